using Kestrune.Platform;

namespace Kestrune;

/// <summary>A coin: pays one into the wallet, counts towards the coin records and vanishes.</summary>
public sealed class Coin : Behaviour
{
    /// <summary>Coins picked up since the last death.</summary>
    public static int coinCount;

    private static readonly int[] Marks = [10, 25, 50];

    protected override void OnContactBegin(Collider other)
    {
        if (!other.GameObject.CompareTag("GunUI"))
            return;
        Wallet.AddCoins(1);
        Keys.Increment(Keys.CollectCoins);
        coinCount++;
        if (Array.IndexOf(Marks, coinCount) >= 0 && Engine.Store.Get(Keys.OneSessionCoins) < coinCount)
            Engine.Store.Set(Keys.OneSessionCoins, coinCount);
        if (ChallengeMenu.challengeActive[3])
            Coroutines.AchieveChallenge(coinCount, 25, 50, 100);
        // The picture goes at once and the pop plays; the coin's object goes 0.7 s later.
        StartSequence(PickupEnd.For(this, "CoinDestroy", hidePicture: true));
    }
}
