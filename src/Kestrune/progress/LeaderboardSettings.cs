using Kestrune.Platform;

namespace Kestrune;

/// <summary>
/// The leaderboard's build settings, from content/settings.json or the environment
/// (KESTRUNE_LEADERBOARD_WEBURL and so on). A value of the wrong form turns the part it feeds off,
/// with a log line that names the setting but never shows a code.
/// </summary>
public sealed record LeaderboardSettings(string webURL, string privateCode, string publicCode, string probeURL)
{
    public const string WebUrlKey = "leaderboard.webURL";
    public const string PrivateCodeKey = "leaderboard.privateCode";
    public const string PublicCodeKey = "leaderboard.publicCode";
    public const string ProbeUrlKey = "leaderboard.probeURL";

    /// <summary>Reads the settings; invalid values come back empty, each with one line in <paramref name="problems"/>.</summary>
    public static LeaderboardSettings Read(GameSettings settings, List<string> problems)
    {
        var webURL = settings.Get(WebUrlKey);
        if (!IsHttpUrl(webURL) || !webURL.EndsWith("/lb/", StringComparison.Ordinal) || webURL.Contains('?') || webURL.Contains('#'))
        {
            problems.Add($"{WebUrlKey} must be an absolute http or https address ending in /lb/");
            webURL = "";
        }
        var privateCode = settings.Get(PrivateCodeKey);
        if (privateCode.Length != 44 || !privateCode.All(char.IsAsciiLetterOrDigit))
        {
            problems.Add($"{PrivateCodeKey} must be 44 ASCII letters and digits");
            privateCode = "";
        }
        var publicCode = settings.Get(PublicCodeKey);
        if (publicCode.Length != 24 || !publicCode.All(c => char.IsAsciiDigit(c) || c is >= 'a' and <= 'f'))
        {
            problems.Add($"{PublicCodeKey} must be 24 lower-case hexadecimal digits");
            publicCode = "";
        }
        var probeURL = settings.Get(ProbeUrlKey);
        if (!IsHttpUrl(probeURL))
        {
            problems.Add($"{ProbeUrlKey} must be an absolute http or https address");
            probeURL = "";
        }
        return new LeaderboardSettings(webURL, privateCode, publicCode, probeURL);
    }

    private static bool IsHttpUrl(string value) =>
        Uri.TryCreate(value, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
}
