/*
 * Receives the interstitial notices; HouseAdService calls it on its notice thread, not the main
 * thread.
 */
namespace Kestrune.Platform;

public interface IInterstitialAdListener
{
    void OnInterstitialLoaded(bool isPrecache);

    void OnInterstitialFailedToLoad();

    void OnInterstitialShowFailed();

    void OnInterstitialShown();

    void OnInterstitialClicked();

    void OnInterstitialClosed();

    void OnInterstitialExpired();
}
