using System.Security.Cryptography;
using System.Text;

namespace Kestrune.Leaderboard;

/// <summary>Checks the codes in a request against the configured ones without leaking, through timing, how much of a guess was right.</summary>
public sealed class AccessCodes(string privateCode, string publicCode)
{
    private readonly byte[] _private = Encoding.UTF8.GetBytes(privateCode);
    private readonly byte[] _public = Encoding.UTF8.GetBytes(publicCode);

    public bool IsPrivate(string candidate) => Matches(_private, candidate);

    public bool IsPublic(string candidate) => Matches(_public, candidate);

    private static bool Matches(byte[] expected, string candidate)
    {
        // Codes have a fixed length everybody knows, so a length mismatch gives nothing away.
        var bytes = Encoding.UTF8.GetBytes(candidate);
        return CryptographicOperations.FixedTimeEquals(expected, bytes);
    }
}
