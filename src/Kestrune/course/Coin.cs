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
        StartSequence(CoinDestroy.For(this));
    }

    /// <summary>
    /// The coin's end as a sequence: the picture off and the pop played at once, the coin's object destroyed
    /// 0.7 s later. Finished ones are kept and handed out again, so taking a coin makes no garbage.
    /// </summary>
    private sealed class CoinDestroy : IEnumerator<Wait>
    {
        private const int First = 0;
        private const int Popped = 1;
        private const int Done = 2;

        private static readonly Stack<CoinDestroy> Spare = new();

        private Coin _coin = null!;
        private GameObject? _parent;
        private int _step = Done;

        public Wait Current { get; private set; }

        object System.Collections.IEnumerator.Current => Current;

        public static CoinDestroy For(Coin coin)
        {
            var routine = Spare.TryPop(out var kept) ? kept : new CoinDestroy();
            routine._coin = coin;
            routine._parent = null;
            routine._step = First;
            return routine;
        }

        public bool MoveNext()
        {
            switch (_step)
            {
                case First:
                    // A first step that fails ends the routine, as it would end an iterator.
                    _step = Done;
                    var picture = _coin.GetComponent<SpriteRenderer>();
                    if (picture is not null)
                        picture.Enabled = false;
                    _parent = _coin.GameObject.Parent;
                    _parent?.GetComponent<Animation>()?.Play("CoinDestroy");
                    Current = Wait.Seconds(0.7f);
                    _step = Popped;
                    return true;
                case Popped:
                    _step = Done;
                    if (_parent is not null)
                        Destroy(_parent);
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => throw new NotSupportedException();

        /// <summary>Called once the sequence is over, however it ended.</summary>
        public void Dispose()
        {
            if (_coin is null)
                return;
            _step = Done;
            _coin = null!;
            _parent = null;
            Spare.Push(this);
        }
    }
}
