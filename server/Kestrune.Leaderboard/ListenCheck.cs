/*
 * Decides from the server's listening URLs whether other machines could reach it; anything it
 * cannot parse counts as reachable.
 */
using System.Net;

namespace Kestrune.Leaderboard;

/// <summary>Tells addresses only this machine can reach from those that others can.</summary>
public static class ListenCheck
{
    public static bool IsLoopbackOnly(IEnumerable<string> addresses) => addresses.All(IsLoopback);

    public static bool IsLoopback(string address)
    {
        if (!Uri.TryCreate(address.Replace("://*", "://any-host", StringComparison.Ordinal).Replace("://+", "://any-host", StringComparison.Ordinal), UriKind.Absolute, out var uri))
            return false;
        if (uri.IsLoopback)
            return true;
        return IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip);
    }
}
