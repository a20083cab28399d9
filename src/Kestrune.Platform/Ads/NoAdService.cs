/*
 * Answers each query and show request with false and ignores everything else, keeping no state, so
 * calls may come in any order and from any thread. Listeners are not kept and hear nothing, not
 * even a failed show, so a caller must go by what Show returns.
 */
namespace Kestrune.Platform;

/// <summary>Advertising turned off: nothing ever loads, so nothing is shown and no reward is offered.</summary>
public sealed class NoAdService : IAdService
{
    public void DisableWriteExternalStoragePermissionCheck() { }

    public void DisableLocationPermissionCheck() { }

    public void Initialize(string appKey, AdType types, bool consent) { }

    public void SetBannerCallbacks(IBannerAdListener listener) { }

    public void SetInterstitialCallbacks(IInterstitialAdListener listener) { }

    public void SetRewardedVideoCallbacks(IRewardedVideoAdListener listener) { }

    public bool IsLoaded(AdType type) => false;

    public bool IsPrecache(AdType type) => false;

    public bool CanShow(AdType type) => false;

    public void Cache(AdType type) { }

    public bool Show(AdType type) => false;

    public bool Show(AdType type, string placement) => false;

    public void Hide(AdType type) { }
}
