using Kestrune.Platform;

namespace Kestrune;

/// <summary>The saved counters' keys and the one way they grow.</summary>
public static class Keys
{
    public const string ShootTimes = "ShootTimes";
    public const string VerticalShots = "VerticalShots";
    public const string RunOutAmmo = "RunOutAmmo";

    /// <summary>Read (0 when absent), add 1, write back at once.</summary>
    public static void Increment(string key)
    {
        var store = Engine.Current.Store;
        store.SetInt(key, store.GetInt(key) + 1);
    }
}
