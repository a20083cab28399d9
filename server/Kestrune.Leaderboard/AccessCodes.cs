using System.Security.Cryptography;
using System.Text;

namespace Kestrune.Leaderboard;

/// <summary>Checks the codes in a request against the configured ones without leaking, through timing, how much of a guess was right.</summary>
public sealed class AccessCodes(string privateCode, string publicCode, string adminCode = "")
{
    private readonly byte[] _private = Encoding.UTF8.GetBytes(privateCode);
    private readonly byte[] _public = Encoding.UTF8.GetBytes(publicCode);
    private readonly byte[] _admin = Encoding.UTF8.GetBytes(adminCode);

    public bool IsPrivate(string candidate) => Matches(_private, candidate);

    public bool IsPublic(string candidate) => Matches(_public, candidate);

    // Without an admin code nothing matches, the empty candidate least of all.
    public bool IsAdmin(string candidate) => _admin.Length > 0 && Matches(_admin, candidate);

    private static bool Matches(byte[] expected, string candidate)
    {
        // Codes have a fixed length everybody knows, so a length mismatch gives nothing away.
        var bytes = Encoding.UTF8.GetBytes(candidate);
        return CryptographicOperations.FixedTimeEquals(expected, bytes);
    }
}
