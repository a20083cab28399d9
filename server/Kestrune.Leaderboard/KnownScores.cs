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

    /// <summary>True when the store already holds this score or a higher one for the player.</summary>
    public bool Covers(string name, int score) => _atLeast.TryGetValue(name, out var known) && known >= score;

    /// <summary>The store now holds at least this score for the player.</summary>
    public void Stored(string name, int score)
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

    public void Forget(string name)
    {
        if (_atLeast.TryRemove(name, out _))
            Interlocked.Decrement(ref _players);
    }
}
