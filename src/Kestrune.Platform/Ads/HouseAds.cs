namespace Kestrune.Platform;

/// <summary>The game's own advertisements, served by <see cref="HouseAdService"/> in turn, each kind from its own list.</summary>
[ContentAsset(Path)]
public sealed class HouseAds
{
    public const string Path = "Ads/HouseAds";

    public HouseAd[] Interstitials { get; set; } = [];
    public HouseAd[] RewardedVideos { get; set; } = [];
    public HouseAd[] Banners { get; set; } = [];
}

/// <summary>One advertisement: a headline, a line or two of text, a picture and the colour behind it.</summary>
public sealed class HouseAd
{
    public string Title { get; set; } = "";
    public string Text { get; set; } = "";
    public Sprite? Picture { get; set; }
    public Color Background { get; set; } = new(0.08f, 0.13f, 0.24f, 1f);

    /// <summary>
    /// The saved key that says the player has what the ad offers (a gun bought); while it holds anything but 0
    /// the ad is left out. Empty: the ad is always in.
    /// </summary>
    public string OwnedKey { get; set; } = "";

    /// <summary>Whether the player already has what the ad offers.</summary>
    public bool Owned(PreferencesStore? store) => OwnedKey.Length > 0 && store?.GetInt(OwnedKey) is not (null or 0);
}
