using Kestrune.Platform;

namespace Kestrune.Demo;

/// <summary>
/// The ad test scene's rig: I shows an interstitial, R a rewarded video through the ad controller, and a
/// line of text says what is ready and what the last video's handlers did. The banner comes by itself.
/// </summary>
public sealed class AdTestRig : Behaviour
{
    public Text? info;

    private string _last = "";
    private (string, bool, string) _shown;

    protected override void OnFrame()
    {
        if (Engine.Input.GetKeyDown("i"))
        {
            // The showcase goes straight to the service: the controller's rate limit would hold a fresh save back for minutes.
            Engine.Ads.Show(AdType.Interstitial);
        }
        if (Engine.Input.GetKeyDown("r") && AdController.instance.RewardBasedVideoIsLoaded())
            AdController.instance.ShowRewardBasedVideo(() => _last = "REWARDED", () => _last += _last.Length == 0 ? "CLOSED" : " + CLOSED");
        if (Engine.Input.GetKeyDown("r"))
            _last = "";
        // Only a changed state is formatted again, so the scene stays free of per-frame garbage.
        var state = (Ready(AdType.Interstitial), AdController.instance.RewardBasedVideoIsLoaded(), _last);
        if (info is null || state == _shown)
            return;
        _shown = state;
        info.Value = $"I: INTERSTITIAL {state.Item1}\nR: REWARDED VIDEO {(state.Item2 ? "READY" : "LOADING")}\n{_last}";
    }

    private string Ready(AdType type) => !Engine.Ads.IsLoaded(type) ? "LOADING" : Engine.Ads.IsPrecache(type) ? "PRECACHE" : "READY";
}
