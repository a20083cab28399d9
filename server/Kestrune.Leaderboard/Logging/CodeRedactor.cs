using System.Globalization;
using System.Text;

namespace Kestrune.Leaderboard.Logging;

/// <summary>
/// Finds the access codes in text bound for a log and puts a mark in their place. A code counts in any case
/// and with any of its characters %-escaped: a request target is logged as sent, and whoever reads the log
/// could undo either.
/// </summary>
public sealed class CodeRedactor(params string[] codes)
{
    public const string Mark = "[code]";

    private readonly string[] _codes = codes.Where(code => code.Length > 0).ToArray();

    public bool Holds(string? text) => text is not null && Find(text, 0, out _, out _);

    public string Redact(string text)
    {
        if (!Find(text, 0, out var start, out var end))
            return text;
        var redacted = new StringBuilder(text.Length);
        var from = 0;
        do
        {
            redacted.Append(text, from, start - from).Append(Mark);
            from = end;
        }
        while (Find(text, from, out start, out end));
        return redacted.Append(text, from, text.Length - from).ToString();
    }

    private bool Find(string text, int from, out int start, out int end)
    {
        for (var at = from; at < text.Length; at++)
        {
            foreach (var code in _codes)
            {
                if (MatchesAt(text, at, code, out end))
                {
                    start = at;
                    return true;
                }
            }
        }
        start = end = -1;
        return false;
    }

    private static bool MatchesAt(string text, int at, string code, out int end)
    {
        end = at;
        foreach (var expected in code)
        {
            if (end < text.Length && SameLetter(text[end], expected))
                end++;
            else if (end < text.Length && text[end] == '%' && IsEscapeOf(text, end + 1, expected))
                end += 3;
            else
                return false;
        }
        return true;
    }

    private static bool IsEscapeOf(string text, int at, char expected) =>
        at + 2 <= text.Length
        && int.TryParse(text.AsSpan(at, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var value)
        && SameLetter((char)value, expected);

    private static bool SameLetter(char a, char b) => char.ToUpperInvariant(a) == char.ToUpperInvariant(b);
}
