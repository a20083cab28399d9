namespace Kestrune.Platform;

/// <summary>The kinds of advertisement a service knows; flags, so initialisation can ask for several at once.</summary>
[Flags]
public enum AdType
{
    None = 0,
    Interstitial = 1,

    /// <summary>The plain banner: loaded and asked about as one kind, shown at an edge.</summary>
    Banner = 2,

    /// <summary>The banner shown along the bottom edge of the picture.</summary>
    BannerBottom = 4,

    /// <summary>A banner the game places itself, as a view.</summary>
    BannerView = 8,
    RewardedVideo = 16,
}
