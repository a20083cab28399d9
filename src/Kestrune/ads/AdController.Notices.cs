using Kestrune.Platform;

namespace Kestrune;

/// <summary>
/// The ad service's notices. They may come on another thread: the rewarded-video ones only hand their work
/// to the main thread, where the menus that gave the handlers live; the others do their small work at once.
/// </summary>
public sealed partial class AdController : IBannerAdListener, IInterstitialAdListener, IRewardedVideoAdListener, IPermissionListener
{
    public void OnRewardedVideoFinished(double amount, string name) =>
        Game.MainThread.Enqueue(() => AdRewarded?.Invoke());

    public void OnRewardedVideoClosed(bool finished) =>
        Game.MainThread.Enqueue(() => AdClosed?.Invoke());

    public void OnInterstitialClosed() => Ads.Cache(AdType.Interstitial);

    public void OnInterstitialExpired() => Ads.Cache(AdType.Interstitial);

    public void OnBannerLoaded(int height, bool isPrecache)
    {
        if (isbannerLoaded)
            return;
        isbannerLoaded = true;
        ShowBanner();
        Game.Log.Line("Banner showed");
    }

    public void WriteExternalStorageResponse(int result) =>
        Game.Log.Line(result == 0 ? "WRITE_EXTERNAL_STORAGE permission granted" : "WRITE_EXTERNAL_STORAGE permission grant refused");

    public void AccessCoarseLocationResponse(int result) =>
        Game.Log.Line(result == 0 ? "ACCESS_COARSE_LOCATION permission granted" : "ACCESS_COARSE_LOCATION permission grant refused");

    public void OnRewardedVideoLoaded(bool isPrecache) { }

    public void OnRewardedVideoFailedToLoad() { }

    public void OnRewardedVideoShowFailed() { }

    public void OnRewardedVideoShown() { }

    public void OnRewardedVideoExpired() { }

    public void OnRewardedVideoClicked() { }

    public void OnInterstitialLoaded(bool isPrecache) { }

    public void OnInterstitialFailedToLoad() { }

    public void OnInterstitialShowFailed() { }

    public void OnInterstitialShown() { }

    public void OnInterstitialClicked() { }

    public void OnBannerFailedToLoad() { }

    public void OnBannerShown() { }

    public void OnBannerClicked() { }

    public void OnBannerExpired() { }
}
