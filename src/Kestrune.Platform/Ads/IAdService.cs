namespace Kestrune.Platform;

/// <summary>
/// An advertising service, by the roles the game uses; a real network's software can stand behind it.
/// Queries and requests may be made from any thread; listeners may be called on a thread of the service's own.
/// </summary>
public interface IAdService
{
    /// <summary>The service is not to check for the storage-write permission itself.</summary>
    void DisableWriteExternalStoragePermissionCheck();

    /// <summary>The service is not to check for the location permission itself.</summary>
    void DisableLocationPermissionCheck();

    /// <summary>Starts the service for the kinds given; until then nothing is loaded and nothing can be shown.</summary>
    void Initialize(string appKey, AdType types, bool consent);

    void SetBannerCallbacks(IBannerAdListener listener);

    void SetInterstitialCallbacks(IInterstitialAdListener listener);

    void SetRewardedVideoCallbacks(IRewardedVideoAdListener listener);

    bool IsLoaded(AdType type);

    /// <summary>Whether the loaded ad of the kind is only the cheap first one, while the real one is still on its way.</summary>
    bool IsPrecache(AdType type);

    bool CanShow(AdType type);

    /// <summary>Starts loading an ad of the kind, unless one is loading or loaded already.</summary>
    void Cache(AdType type);

    /// <returns>Whether the ad went on screen.</returns>
    bool Show(AdType type);

    /// <returns>Whether the ad went on screen.</returns>
    bool Show(AdType type, string placement);

    void Hide(AdType type);
}
