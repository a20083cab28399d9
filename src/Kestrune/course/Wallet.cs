using System.Globalization;
using Kestrune.Platform;

namespace Kestrune;

/// <summary>The coin balance, mirrored under "Coins" after every change and shown by the coin display.</summary>
public sealed class Wallet : Behaviour
{
    public static int coins;
    public static int startCoins;
    public static Animation? coinAnim;
    public static AudioSource? coinSound;
    private static Text? coinsText;

    protected override void OnFirstFrame()
    {
        coinAnim = GetComponent<Animation>();
        coinSound = GetComponent<AudioSource>();
        coinsText = GetComponent<Text>();
        coins = Engine.Store.Get(Keys.Coins);
        startCoins = coins;
        WalletUpdate();
    }

    public static void AddCoins(int amount)
    {
        coins += amount;
        Engine.Current.Store.Set(Keys.Coins, coins);
        WalletUpdate();
    }

    /// <summary>Takes coins without testing the balance: a caller that must not overdraw checks first.</summary>
    public static void removeCoins(int amount)
    {
        coins -= amount;
        Engine.Current.Store.Set(Keys.Coins, coins);
        startCoins = coins;
        WalletUpdate();
    }

    public static void CoinBlast()
    {
        coinAnim?.Play("CoinBlast");
        coinSound?.Play();
    }

    public static void WalletUpdate()
    {
        if (coinsText is not null && !coinsText.GameObject.IsDestroyed)
            coinsText.Value = NumberText.Of(coins);
    }
}
