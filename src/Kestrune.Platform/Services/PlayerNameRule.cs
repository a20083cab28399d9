using System.Text;

namespace Kestrune.Platform;

/// <summary>
/// Which names can stand on the online table: the game's name field and the leaderboard service share this
/// file, so a name the field takes is never one the service refuses. A name may not break a "name|score"
/// line, reorder the text drawn after it, or look blank on the table.
/// </summary>
// The leaderboard service compiles this file too, as an internal copy: the tests see both assemblies, and
// two public types of one name would make every mention of it ambiguous.
#if PLAYER_NAME_RULE_INTERNAL
internal
#else
public
#endif
static class PlayerNameRule
{
    /// <summary>The longest name the table keeps, in characters (code points).</summary>
    public const int MaxLength = 32;

    /// <summary>
    /// Characters no name may hold: the table's field separator, control characters, line and paragraph
    /// separators, and the directional controls that would turn the rest of a row around.
    /// </summary>
    public static bool IsRefused(Rune rune) =>
        rune.Value == '|'
        || Rune.IsControl(rune)
        || rune.Value is 0x2028 or 0x2029
        || IsDirectionalControl(rune.Value);

    /// <summary>Whether the name shows nothing: empty, white space, or only characters that draw nothing.</summary>
    public static bool IsBlank(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        foreach (var rune in name.EnumerateRunes())
        {
            if (!Rune.IsWhiteSpace(rune) && !IsInvisible(rune))
                return false;
        }
        return true;
    }

    /// <summary>Null when the name can stand on the table, else why not, in words a player understands.</summary>
    public static string? Problem(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (IsBlank(name))
            return "the name is empty";
        var length = 0;
        foreach (var rune in name.EnumerateRunes())
        {
            if (IsRefused(rune))
                return "the name may not hold \"|\", a line break, a direction mark or another control character";
            length++;
        }
        return length > MaxLength ? $"the name is longer than {MaxLength} characters" : null;
    }

    /// <summary>The text with every refused character taken out (what a name field keeps of a paste).</summary>
    public static string WithoutRefused(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var builder = new StringBuilder(text.Length);
        foreach (var rune in text.EnumerateRunes())
        {
            if (!IsRefused(rune))
                builder.Append(rune.ToString());
        }
        return builder.ToString();
    }

    // The characters with the Unicode Bidi_Control property.
    private static bool IsDirectionalControl(int c) =>
        c is 0x061C or 0x200E or 0x200F or (>= 0x202A and <= 0x202E) or (>= 0x2066 and <= 0x2069);

    /// <summary>
    /// Format characters (zero-width space and joiners, the byte-order mark, word joiner), the filler
    /// letters that fonts draw as nothing, and the marks that only choose how the character before them looks
    /// (variation selectors, the combining grapheme joiner): alone they draw nothing either.
    /// </summary>
    public static bool IsInvisible(Rune rune) =>
        Rune.GetUnicodeCategory(rune) == System.Globalization.UnicodeCategory.Format
        || rune.Value is 0x115F or 0x1160 or 0x3164 or 0xFFA0 or 0x2800 or 0x180E or 0x034F or 0x17B4 or 0x17B5
        || rune.Value is (>= 0x180B and <= 0x180D) or 0x180F or (>= 0xFE00 and <= 0xFE0F) or (>= 0xE0100 and <= 0xE01EF);
}
