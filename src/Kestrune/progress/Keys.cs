using System.Globalization;
using Kestrune.Platform;

namespace Kestrune;

/// <summary>Every key the game saves, each with the type of its value, and the one way a counter grows.</summary>
public static class Keys
{
    public static readonly IntKey HighScore = new("HighScore");
    public static readonly IntKey Coins = new("Coins");
    public static readonly IntKey CollectCoins = new("CollectCoins");
    public static readonly IntKey OneSessionCoins = new("OneSessionCoins");
    public static readonly IntKey CollectSpeed = new("CollectSpeed");
    public static readonly IntKey CollectBullets = new("CollectBullets");
    public static readonly IntKey ShootTimes = new("ShootTimes");
    public static readonly IntKey VerticalShots = new("VerticalShots");
    public static readonly IntKey RunOutAmmo = new("RunOutAmmo");
    public static readonly IntKey GamesPlayed = new("GamesPlayed");
    public static readonly IntKey CollectGifts = new("CollectGifts");
    public static readonly IntKey StartMenu = new("StartMenu");
    public static readonly IntKey Volume = new("Volume");
    public static readonly IntKey Vibration = new("Vibration");

    /// <summary>1: the best run's ghost is off; any other value, and a save from before it existed, on.</summary>
    public static readonly IntKey Ghost = new("Ghost");
    public static readonly FloatKey GiftTimer = new("GiftTimer");
    public static readonly FloatKey LastAdTime = new("lastAdTime");
    public static readonly StringKey Username = new("Username");

    /// <summary>"GunBought" and the gun index, no separator: GunBought3.</summary>
    public static IntKey GunBought(int gun) => new("GunBought" + gun.ToString(CultureInfo.InvariantCulture));

    /// <summary>"Challenge", the gun index, then the challenge index 0 to 5: gun 3, challenge 5 is Challenge35.</summary>
    public static IntKey Challenge(int gun, int challenge) =>
        new("Challenge" + gun.ToString(CultureInfo.InvariantCulture) + challenge.ToString(CultureInfo.InvariantCulture));

    /// <summary>Read (0 when absent), add 1, write back at once. A counter at its largest value stays there
    /// rather than wrapping to a negative count.</summary>
    public static void Increment(IntKey key)
    {
        var store = Engine.Current.Store;
        var value = store.Get(key);
        store.Set(key, value == int.MaxValue ? value : value + 1);
    }
}
