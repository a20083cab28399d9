namespace Kestrune.Platform;

public interface IBannerAdListener
{
    /// <param name="height">The banner's height in pixels of the picture.</param>
    void OnBannerLoaded(int height, bool isPrecache);

    void OnBannerFailedToLoad();

    void OnBannerShown();

    void OnBannerClicked();

    void OnBannerExpired();
}
