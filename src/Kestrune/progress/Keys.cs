using System.Globalization;
using Kestrune.Platform;

namespace Kestrune;

/// <summary>Every key the game saves, and the one way a counter grows.</summary>
public static class Keys
{
    public const string HighScore = "HighScore";
    public const string Coins = "Coins";
    public const string CollectCoins = "CollectCoins";
    public const string OneSessionCoins = "OneSessionCoins";
    public const string CollectSpeed = "CollectSpeed";
    public const string CollectBullets = "CollectBullets";
    public const string ShootTimes = "ShootTimes";
    public const string VerticalShots = "VerticalShots";
    public const string RunOutAmmo = "RunOutAmmo";
    public const string GamesPlayed = "GamesPlayed";
    public const string CollectGifts = "CollectGifts";
    public const string StartMenu = "StartMenu";
    public const string Volume = "Volume";
    public const string Vibration = "Vibration";
    public const string GiftTimer = "GiftTimer";
    public const string LastAdTime = "lastAdTime";
    public const string Username = "Username";

    /// <summary>"GunBought" and the gun index, no separator: GunBought3.</summary>
    public static string GunBought(int gun) => "GunBought" + gun.ToString(CultureInfo.InvariantCulture);

    /// <summary>"Challenge", the gun index, then the challenge index 0 to 5: gun 3, challenge 5 is Challenge35.</summary>
    public static string Challenge(int gun, int challenge) =>
        "Challenge" + gun.ToString(CultureInfo.InvariantCulture) + challenge.ToString(CultureInfo.InvariantCulture);

    /// <summary>Read (0 when absent), add 1, write back at once.</summary>
    public static void Increment(string key)
    {
        var store = Engine.Current.Store;
        store.SetInt(key, store.GetInt(key) + 1);
    }
}
