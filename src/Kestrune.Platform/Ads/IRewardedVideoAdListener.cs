namespace Kestrune.Platform;

public interface IRewardedVideoAdListener
{
    void OnRewardedVideoLoaded(bool isPrecache);

    void OnRewardedVideoFailedToLoad();

    void OnRewardedVideoShowFailed();

    void OnRewardedVideoShown();

    /// <summary>The video was watched to the end.</summary>
    void OnRewardedVideoFinished(double amount, string name);

    /// <param name="finished">Whether it had been watched to the end.</param>
    void OnRewardedVideoClosed(bool finished);

    void OnRewardedVideoExpired();

    void OnRewardedVideoClicked();
}
