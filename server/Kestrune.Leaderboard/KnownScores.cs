using System.Collections.Concurrent;

namespace Kestrune.Leaderboard;

/// <summary>
/// A lower bound on each player's stored score, from the adds this instance has seen. Scores only ever rise,
/// so an add at or below the bound changes nothing and needs no write: the game sends its best score again at
/// every scene load, which is most adds. Another instance's raise only lifts the real score further above the
/// bound, so a shared database keeps it true. Whatever removes or lowers a row must forget that player here.
/// </summary>
public sealed class KnownScores
{
    /// <summary>Past this many players new ones are not remembered: their adds go to the store as before.</summary>
    public const int MaxPlayers = 250_000;

    private readonly ConcurrentDictionary<string, int> _atLeast = new(StringComparer.Ordinal);

    // Counted here: the dictionary's own count takes every one of its locks.
    private int _players;
    private long _epoch;

    /// <summary>
    /// Moves on at every forgetting. An add reads it before its write and passes it to <see cref="Stored"/>: a
    /// removal that lands between the write and the record must not leave behind a bound the row no longer has.
    /// </summary>
    public long Epoch => Interlocked.Read(ref _epoch);

    /// <summary>True when the store already holds this score or a higher one for the player.</summary>
    public bool Covers(string name, int score) => _atLeast.TryGetValue(name, out var known) && known >= score;

    /// <summary>The store held at least this score for the player when <see cref="Epoch"/> was <paramref name="epoch"/>.</summary>
    public void Stored(string name, int score, long epoch)
    {
        if (Epoch != epoch)
            return;
        Raise(name, score);
        // A forgetting between the check above and the raise: the bound may be one a removal took away.
        if (Epoch != epoch)
            Forget(name);
    }

    /// <summary>The player's row was removed or lowered.</summary>
    public void Forget(string name)
    {
        Interlocked.Increment(ref _epoch);
        if (_atLeast.TryRemove(name, out _))
            Interlocked.Decrement(ref _players);
    }

    /// <summary>Rows changed elsewhere (another instance's moderation), and which is not known.</summary>
    public void ForgetAll()
    {
        Interlocked.Increment(ref _epoch);
        foreach (var name in _atLeast.Keys)
            Forget(name);
    }

    private void Raise(string name, int score)
    {
        while (true)
        {
            if (_atLeast.TryGetValue(name, out var known))
            {
                if (known >= score || _atLeast.TryUpdate(name, score, known))
                    return;
            }
            else if (Volatile.Read(ref _players) >= MaxPlayers)
                return;
            else if (_atLeast.TryAdd(name, score))
            {
                Interlocked.Increment(ref _players);
                return;
            }
        }
    }
}
