using System.Text;
using Kestrune.Platform;

namespace Kestrune.Leaderboard;

/// <summary>
/// The names an operator has blocked, as this instance last read them from the store. An add checks here, so
/// a blocked name costs no query; the store refuses it too, for the moment before another instance's block
/// reaches this one.
/// </summary>
public sealed class BlockedNames
{
    private readonly Lock _gate = new();
    private volatile HashSet<string> _keys = new(StringComparer.Ordinal);

    /// <summary>The store's count of moderation changes when this list was read.</summary>
    public long Generation { get; private set; } = -1;

    public bool Holds(string name) => _keys.Contains(Key(name));

    public IReadOnlyCollection<string> Keys => _keys;

    public void Replace(long generation, IEnumerable<string> keys)
    {
        lock (_gate)
        {
            _keys = new HashSet<string>(keys, StringComparer.Ordinal);
            Generation = generation;
        }
    }

    /// <summary>One more blocked name, at once, for the instance that blocked it.</summary>
    public void Add(string key)
    {
        lock (_gate)
            _keys = new HashSet<string>(_keys, StringComparer.Ordinal) { key };
    }

    public void Remove(string key)
    {
        lock (_gate)
        {
            var keys = new HashSet<string>(_keys, StringComparer.Ordinal);
            keys.Remove(key);
            _keys = keys;
        }
    }

    /// <summary>
    /// What two names must share to be one name to a block: "Bob", "BOB" and "b\u200Bob" draw as one player on
    /// the table, and a block that a change of case undid would keep nobody out.
    /// </summary>
    public static string Key(string name)
    {
        var key = new StringBuilder(name.Length);
        var space = false;
        foreach (var rune in name.EnumerateRunes())
        {
            if (PlayerNameRule.IsInvisible(rune))
                continue;
            if (Rune.IsWhiteSpace(rune))
            {
                space = key.Length > 0;
                continue;
            }
            if (space)
                key.Append(' ');
            space = false;
            key.Append(Rune.ToUpperInvariant(rune).ToString());
        }
        return key.ToString();
    }
}
