using Microsoft.AspNetCore.Http.Features;

namespace Kestrune.Leaderboard;

/// <summary>
/// The request's path segments exactly as sent. Routing sees the path already %-decoded (all but
/// "/"), and a name holding "%25" or "+" must be decoded once, by the game's own rules.
/// </summary>
public static class RawPath
{
    public static string[]? Segments(HttpContext context)
    {
        var target = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? "";
        var query = target.IndexOfAny(['?', '#']);
        if (query >= 0)
            target = target[..query];
        // A proxy-style absolute target: keep only its path.
        if (!target.StartsWith('/') && Uri.TryCreate(target, UriKind.Absolute, out var absolute))
            target = absolute.GetComponents(UriComponents.Path | UriComponents.KeepDelimiter, UriFormat.UriEscaped);
        var segments = target.Split('/');
        // Dot segments are resolved before routing, so the raw segments would no longer line up with the route.
        if (segments.Any(s => Uri.UnescapeDataString(s) is "." or ".."))
            return null;
        return segments;
    }
}
