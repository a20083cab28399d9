using Kestrune.Platform;

namespace Kestrune;

/// <summary>The advertising settings record of the configuration asset.</summary>
public sealed class Ads
{
    public bool testMode;
    public string androidAppID = "";
    public string iphoneAppID = "";
    public string androidUnitID = "";
    public string iphoneUnitID = "";
}

/// <summary>The leaderboard settings record of the configuration asset.</summary>
public sealed class Leaderboards
{
    public string privateCode = "";
    public string publicCode = "";
}

/// <summary>The configuration asset "Data/Data"; nothing in the game reads it, the services keep their own settings.</summary>
#pragma warning disable CA1707, IDE1006 // the asset's class keeps its established name
[ContentAsset("Data/Data")]
public sealed class KSR_Data
#pragma warning restore CA1707, IDE1006
{
    public Ads ads = new();
    public Leaderboards lead = new();
}
