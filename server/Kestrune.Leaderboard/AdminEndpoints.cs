using System.Globalization;
using System.Text;
using Kestrune.Leaderboard.Storage;

namespace Kestrune.Leaderboard;

/// <summary>
/// Moderation for whoever holds the admin code: take a player's row out, keep a name off the table, let it
/// back. Not mapped at all without an admin code, so every one of these is then a plain 404. The changes are
/// POST and DELETE, never GET, so that nothing that follows links (a preview, a crawler) can make one.
/// </summary>
public static class AdminEndpoints
{
    // Positions in "/admin/{code}/remove/{name}" split at "/": "" first.
    private const int CodeSegment = 2;
    private const int NameSegment = 4;

    public static void Map(WebApplication app)
    {
        app.MapPost("/admin/{code}/remove/{name}", RemoveAsync);
        app.MapPost("/admin/{code}/block/{name}", BlockAsync);
        app.MapDelete("/admin/{code}/block/{name}", UnblockAsync);
        app.MapGet("/admin/{code}/blocked", ListAsync);
    }

    private static async Task<IResult> RemoveAsync(HttpContext context, Moderation moderation, CancellationToken token)
    {
        if (Named(context, moderation.Codes, out var name) is { } answer)
            return answer;
        var removed = await moderation.RemoveAsync(name!, context, token);
        return Text(removed is { } score ? $"Removed {name}|{Score(score)}" : $"Not in the table: {name}");
    }

    private static async Task<IResult> BlockAsync(HttpContext context, Moderation moderation, CancellationToken token)
    {
        if (Named(context, moderation.Codes, out var name) is { } answer)
            return answer;
        var (newly, removed) = await moderation.BlockAsync(name!, context, token);
        var text = newly ? $"Blocked {name}" : $"Already blocked: {name}";
        return Text(removed is { } score ? $"{text}; removed {name}|{Score(score)}" : text);
    }

    private static async Task<IResult> UnblockAsync(HttpContext context, Moderation moderation, CancellationToken token)
    {
        if (Named(context, moderation.Codes, out var name) is { } answer)
            return answer;
        return Text(await moderation.UnblockAsync(name!, context, token) ? $"Unblocked {name}" : $"Not blocked: {name}");
    }

    private static async Task<IResult> ListAsync(HttpContext context, Moderation moderation, IScoreStore store, CancellationToken token)
    {
        var segments = RawPath.Segments(context);
        if (segments is null || segments.Length <= CodeSegment || !moderation.Codes.IsAdmin(segments[CodeSegment]))
            return Results.NotFound();
        var (_, names) = await store.BlockedAsync(token);
        var text = new StringBuilder();
        foreach (var blocked in names)
            text.Append(blocked.Name).Append('\n');
        return Results.Text(text.ToString(), "text/plain; charset=utf-8");
    }

    /// <summary>Null with the name when the code is right and the name one the table could hold; else the answer to give.</summary>
    private static IResult? Named(HttpContext context, AccessCodes codes, out string? name)
    {
        name = null;
        var segments = RawPath.Segments(context);
        if (segments is null || segments.Length <= NameSegment || !codes.IsAdmin(segments[CodeSegment]))
            return Results.NotFound();
        name = PlayerName.Decode(segments[NameSegment], out var problem);
        return name is null ? Endpoints.Refused(problem) : null;
    }

    private static string Score(int score) => score.ToString(CultureInfo.InvariantCulture);

    private static IResult Text(string line) => Results.Text(line + "\n", "text/plain; charset=utf-8");
}
