using System.Globalization;
using Kestrune.Platform;

namespace Kestrune;

/// <summary>
/// The reward offer after a run of 100 points or more: the coins of the run and three times as many.
/// Keep leaves them as they are; the video, once watched to the end, triples them. Both end on the death menu.
/// </summary>
/// <remarks>
/// Layout: child 0 is the panel; child 1 of the panel's child 0 shows the coins, child 1 of its child 1
/// the tripled coins. The video button shows only while a video can really be played.
/// </remarks>
public sealed class RewardMenu : Behaviour
{
    public GameObject? deadMenu;

    /// <summary>The button that plays the video; hidden while offline or while no video is ready.</summary>
    public GameObject? videoButton;

    private bool leaving;

    private static bool VideoOffered => Coroutines.isConnected && AdController.instance.RewardBasedVideoIsLoaded();

    protected override void OnFirstFrame()
    {
        var e = Wallet.coins - Wallet.startCoins;
        SetText(0, e);
        SetText(1, 3 * e);
        ShowVideoButton();
    }

    protected override void OnFrame() => ShowVideoButton();

    public void Claim()
    {
        StartSequence(ExitReward());
        Engine.Analytics.DesignEvent("ClaimX1", 1f);
    }

    public void ClaimX8()
    {
        if (!Coroutines.isConnected)
            return;
        // Once the offer is on its way out, a second video would pay the run a second time.
        if (AdController.instance.RewardBasedVideoIsLoaded() && !leaving)
            StartSequence(StartVideoAd());
        Engine.Analytics.DesignEvent("ClaimX3", 1f);
    }

    public IEnumerator<Wait> StartVideoAd()
    {
        leaving = true;
        yield return Wait.Seconds(0.5f);
        AdController.instance.ShowRewardBasedVideo(OnAdRewarded, () => StartSequence(ExitReward()));
    }

    public void OnAdRewarded()
    {
        var e = Wallet.coins - Wallet.startCoins;
        Wallet.removeCoins(e);
        Wallet.AddCoins(3 * e);
        StartSequence(ExitReward());
    }

    public IEnumerator<Wait> ExitReward()
    {
        leaving = true;
        Wallet.CoinBlast();
        GetComponent<Animation>()?.Play("FadeOut");
        if (GameObject.ChildCount > 0)
            GameObject.GetChild(0).SetActive(false);
        if (deadMenu is not null)
        {
            deadMenu.SetActive(true);
            if (deadMenu.GetComponent<Animation>() is { } animation)
                animation.Enabled = false;
            if (deadMenu.GetComponent<Image>() is { } image)
                image.Color = new Color(0f, 0f, 0f, 1f);
        }
        yield return Wait.Seconds(0.5f);
        GameObject.SetActive(false);
    }

    private void ShowVideoButton()
    {
        if (videoButton is not null && videoButton.ActiveSelf != VideoOffered)
            videoButton.SetActive(VideoOffered);
    }

    private void SetText(int row, int value)
    {
        if (GameObject.ChildCount == 0)
            return;
        var panel = GameObject.GetChild(0);
        if (row < panel.ChildCount && panel.GetChild(row) is { ChildCount: > 1 } line && line.GetChild(1).GetComponent<Text>() is { } text)
            text.Value = value.ToString(CultureInfo.InvariantCulture);
    }
}
