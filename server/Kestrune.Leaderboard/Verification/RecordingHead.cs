using System.Text;

namespace Kestrune.Leaderboard.Verification;

/// <summary>
/// The start of a recording as the game writes it: "KSTRPLAY", a format byte, then the game's version and the
/// content's fingerprint as length-prefixed UTF-8. Enough to refuse a recording no worker could play the same,
/// before it waits in the queue; the game itself checks the rest when it plays it.
/// </summary>
public sealed record RecordingHead(int Format, string GameVersion, string ContentVersion)
{
    private static ReadOnlySpan<byte> Magic => "KSTRPLAY"u8;

    // Longer than any version or fingerprint the game writes.
    private const int MaxText = 256;

    /// <summary>The head, or null with the reason the bytes are not a recording.</summary>
    public static RecordingHead? Read(ReadOnlySpan<byte> bytes, out string problem)
    {
        problem = "";
        if (bytes.Length < Magic.Length + 1 || !bytes[..Magic.Length].SequenceEqual(Magic))
        {
            problem = "it is not a Kestrune recording";
            return null;
        }
        var at = Magic.Length;
        var format = bytes[at++];
        if (ReadText(bytes, ref at) is not { } game || ReadText(bytes, ref at) is not { } content)
        {
            problem = "it is cut short or damaged";
            return null;
        }
        return new RecordingHead(format, game, content);
    }

    private static string? ReadText(ReadOnlySpan<byte> bytes, ref int at)
    {
        // The length in 7-bit groups, low first, as the game's writer puts it.
        var length = 0;
        for (var shift = 0; ; shift += 7)
        {
            if (at >= bytes.Length || shift > 14)
                return null;
            var b = bytes[at++];
            length |= (b & 0x7f) << shift;
            if ((b & 0x80) == 0)
                break;
        }
        if (length > MaxText || at + length > bytes.Length)
            return null;
        try
        {
            var text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes.Slice(at, length));
            at += length;
            return text;
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }
}
