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
        StartSequence(CoinDestroy());
    }

    private IEnumerator<Wait> CoinDestroy()
    {
        var picture = GetComponent<SpriteRenderer>();
        if (picture is not null)
            picture.Enabled = false;
        var parent = GameObject.Parent;
        parent?.GetComponent<Animation>()?.Play("CoinDestroy");
        yield return Wait.Seconds(0.7f);
        if (parent is not null)
            Destroy(parent);
    }
}
