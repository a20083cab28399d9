using Kestrune.Platform;

namespace Kestrune;

/// <summary>
/// The one place the game talks to the ad service: initialises it once per program run (never on a device
/// taken for an emulator), shows the banner once it has loaded, interstitials under a rate limit measured in
/// wall-clock time that survives restarts, and rewarded videos whose handlers run on the main thread.
/// Its notice half is in AdController.Notices.cs.
/// </summary>
public sealed partial class AdController : Behaviour
{
    private const float MeasureRestartAfter = 3600f;

    private static AdController? stored;
    private static float lastAdShowed;

    /// <summary>Run on the main thread when the current rewarded video has been watched to the end.</summary>
    public static Action? AdRewarded;

    /// <summary>Run on the main thread when the current rewarded video has been closed.</summary>
    public static Action? AdClosed;

    /// <summary>The ad service's initialisation has been attempted in this program run.</summary>
    public static bool isAdNetworkInitialized;

    /// <summary>The first banner-loaded notice has been handled.</summary>
    public static bool isbannerLoaded;

    /// <summary>Seconds between two interstitials, at least.</summary>
    public static int RateLimitInterstitial = 120;

    /// <summary>Kept beside the interstitial's limit; rewarded videos are not limited.</summary>
    public static int RateLimitRewarder = 180;

    /// <summary>The build's application key (48 lower-case hexadecimal digits); handed to the service only, never logged.</summary>
    private string appKey => Game.Settings.Get(AdSettings.AppKeyKey);

    // The engine this controller was made in: the service's thread may call it after its scene is gone.
    private Engine? _engine;

    private Engine Game => _engine ?? Engine.Current;

    private IAdService Ads => Game.Ads;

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

    /// <summary>
    /// When the last interstitial showed, in seconds since 1970 as a 32-bit float. Read from the store when it
    /// holds the time; on a fresh installation the first read stores now, so the wait starts there.
    /// </summary>
    public static float LastAdShowed
    {
        get
        {
            var store = Engine.Current.Store;
            if (store.HasKey(Keys.LastAdTime))
                lastAdShowed = store.Get(Keys.LastAdTime);
            else
            {
                lastAdShowed = GetCurrentTime();
                store.Set(Keys.LastAdTime, lastAdShowed);
            }
            return lastAdShowed;
        }
        set
        {
            lastAdShowed = value;
            Engine.Current.Store.Set(Keys.LastAdTime, value);
        }
    }

    protected override void OnCreate()
    {
        _engine = Engine;
        stored = this;
        Engine.Analytics.Initialize();
    }

    protected override void OnFirstFrame() => InitializeAdNetwork();

    /// <summary>True when an interstitial was shown.</summary>
    public bool ShowInterstitial()
    {
        // A precache is the network's cheap stand-in: wait for the real one rather than spend the rate limit on it.
        if (!Ads.IsLoaded(AdType.Interstitial) || Ads.IsPrecache(AdType.Interstitial))
        {
            Ads.Cache(AdType.Interstitial);
            return false;
        }
        if (!IsItTimeToShowAd())
            return false;
        LastAdShowed = GetCurrentTime();
        Ads.Show(AdType.Interstitial);
        return true;
    }

    public bool CanShowInterstitial() => Ads.IsLoaded(AdType.Interstitial);

    public bool RewardBasedVideoIsLoaded() => Ads.CanShow(AdType.RewardedVideo);

    /// <summary>
    /// Shows a rewarded video when one can be shown; <paramref name="adRewarded"/> then runs on the main thread
    /// once it has been watched to the end, <paramref name="adClosed"/> once it has been closed. Otherwise
    /// nothing happens and neither will run: ask <see cref="RewardBasedVideoIsLoaded"/> first.
    /// </summary>
    public void ShowRewardBasedVideo(Action adRewarded, Action adClosed)
    {
        if (!Ads.CanShow(AdType.RewardedVideo))
            return;
        // NOTE: stored before the show, on the main thread, so the queued notices read a settled pair.
        AdRewarded = adRewarded;
        AdClosed = adClosed;
        Ads.Show(AdType.RewardedVideo);
    }

    public void ShowBanner()
    {
        if (Ads.IsLoaded(AdType.Banner))
            Ads.Show(AdType.BannerBottom, "default");
    }

    public void HideBanner() => Ads.Hide(AdType.BannerBottom);

    /// <summary>Whether the rate limit lets an interstitial show now; a wait of more than an hour starts over.</summary>
    public bool IsItTimeToShowAd()
    {
        Game.Log.Line("Is time To Show Ad");
        var now = GetCurrentTime();
        // NOTE: 32-bit floats on purpose: at present-day times they step by 128 seconds, and the limit's edges are those steps.
        var difference = now - LastAdShowed;
        if (difference > MeasureRestartAfter)
        {
            LastAdShowed = GetCurrentTime();
            return false;
        }
        return difference > RateLimitInterstitial;
    }

    /// <summary>Seconds since 1970-01-01 00:00 UTC, as a 32-bit float.</summary>
    public static float GetCurrentTime() => (float)(Engine.Current.Device.UtcNow - DateTime.UnixEpoch).TotalSeconds;

    /// <summary>True when any processor type the device lists mentions "86": such a device is taken for an emulator.</summary>
    public static bool IsEmulator()
    {
        var emulator = false;
        foreach (var abi in Engine.Current.Device.SupportedAbis)
            emulator |= abi.Contains("86", StringComparison.Ordinal);
        return emulator;
    }

    private void InitializeAdNetwork()
    {
        if (isAdNetworkInitialized)
            return;
        isAdNetworkInitialized = true;
        if (IsEmulator())
            return;
        Ads.DisableWriteExternalStoragePermissionCheck();
        Ads.DisableLocationPermissionCheck();
        // The game asks the player nothing about consent.
        Ads.Initialize(appKey, AdType.Interstitial | AdType.BannerView | AdType.RewardedVideo, consent: true);
        Ads.SetBannerCallbacks(this);
        Ads.SetInterstitialCallbacks(this);
        Ads.SetRewardedVideoCallbacks(this);
    }
}
