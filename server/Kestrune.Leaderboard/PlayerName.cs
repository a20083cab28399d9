using System.Text;
using Kestrune.Platform;

namespace Kestrune.Leaderboard;

/// <summary>
/// Reads a name as the game escapes it into a path segment: "+" is a space, "%xx" a byte, and the
/// bytes are UTF-8. Refuses what the shared name rule refuses, and anything the game never sends.
/// </summary>
public static class PlayerName
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The decoded name, or null with the reason it was refused.</summary>
    public static string? Decode(string rawSegment, out string problem)
    {
        problem = "";
        var bytes = new List<byte>(rawSegment.Length);
        for (var i = 0; i < rawSegment.Length; i++)
        {
            var c = rawSegment[i];
            if (c == '+')
                bytes.Add((byte)' ');
            else if (c == '%')
            {
                if (i + 2 >= rawSegment.Length || !IsHex(rawSegment[i + 1]) || !IsHex(rawSegment[i + 2]))
                    return Refuse(out problem, "the name has a broken %-escape");
                bytes.Add((byte)Convert.ToInt32(rawSegment.Substring(i + 1, 2), 16));
                i += 2;
            }
            else if (c is > ' ' and < (char)127)
                bytes.Add((byte)c);
            else
                return Refuse(out problem, "the name has a character that should have been escaped");
        }
        string name;
        try
        {
            name = StrictUtf8.GetString(bytes.ToArray());
        }
        catch (DecoderFallbackException)
        {
            return Refuse(out problem, "the name is not valid UTF-8");
        }
        return Check(name, out problem) ? name : null;
    }

    /// <summary>Whether a name can stand in the table as field 0 of a line, by the rule the game's name field follows.</summary>
    public static bool Check(string name, out string problem)
    {
        problem = PlayerNameRule.Problem(name) ?? "";
        return problem.Length == 0;
    }

    private static bool IsHex(char c) => char.IsAsciiHexDigit(c);

    private static string? Refuse(out string problem, string reason)
    {
        problem = reason;
        return null;
    }
}
