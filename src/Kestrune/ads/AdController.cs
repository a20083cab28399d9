using Kestrune.Platform;

namespace Kestrune;

/// <summary>Advertisements: interstitials between runs, a banner and rewarded videos.</summary>
public sealed class AdController : Behaviour
{
    private static AdController? stored;

    /// <summary>The scene's controller; one attached to a new object when there is none.</summary>
    public static AdController instance
    {
        get
        {
            if (stored is null || stored.GameObject.IsDestroyed)
                stored = Engine.Current.Scene.CreateObject("AdController").AddComponent<AdController>();
            return stored;
        }
    }

    protected override void OnCreate() => stored = this;

    /// <summary>True when an interstitial was shown.</summary>
    public bool ShowInterstitial() => false;
}
