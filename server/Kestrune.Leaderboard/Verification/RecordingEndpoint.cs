using System.Globalization;
using Kestrune.Leaderboard.Storage;

namespace Kestrune.Leaderboard.Verification;

/// <summary>
/// POST /lb/{privateCode}/replay/{name}/{score}, the run's recording as the body: the game sends it after the score
/// itself. Answered at once: 202 "Queued" once it waits for a worker, "OK" when a run of that score or better is
/// verified already, 400 with the reason for a recording no worker could play the same, 413 for one too large,
/// 503 with Retry-After while the queue is full. Only mapped with verification on; without it, a plain 404.
/// </summary>
public static class RecordingEndpoint
{
    public const string Route = "/lb/{code}/replay/{name}/{score}";

    // Positions in "/lb/{code}/replay/{name}/{score}" split at "/": "" first.
    private const int CodeSegment = 2;
    private const int NameSegment = 4;
    private const int ScoreSegment = 5;

    /// <summary>How long a client whose recording found the queue full should wait before sending it again.</summary>
    public const int RetryAfterSeconds = 60;

    public static void Map(WebApplication app) => app.MapPost(Route, TakeAsync);

    private static async Task<IResult> TakeAsync(HttpContext context, AccessCodes codes, LeaderboardOptions options, IScoreStore store,
        BlockedNames blocked, VerificationQueue queue, ServiceMetrics metrics, ILogger<VerificationQueue> logger, CancellationToken token)
    {
        var segments = RawPath.Segments(context);
        if (segments is null || segments.Length <= ScoreSegment || !codes.IsPrivate(segments[CodeSegment]))
            return Results.NotFound();
        var client = LeaderboardApp.ClientAddress(context);
        var name = PlayerName.Decode(segments[NameSegment], out var problem);
        if (name is null)
            return Endpoints.Refused(problem);
        if (!Endpoints.TryParseScore(segments[ScoreSegment], out var score))
            return Endpoints.Refused("the score must be a whole number from 0 to 2147483647, in decimal digits");
        if (blocked.Holds(name))
            return Endpoints.Refused("the name is blocked on this table");
        var limit = options.Verification.MaxRecordingBytes;
        var recording = await ReadCappedAsync(context.Request, limit, token);
        IResult Refuse(string reason, int status = StatusCodes.Status400BadRequest)
        {
            metrics.Recording("early");
            logger.LogWarning("Recording refused: {Name}'s run of {Score} from {Client}: {Reason}", name, score, client, reason);
            return Results.Text("Refused: " + reason + "\n", "text/plain; charset=utf-8", System.Text.Encoding.UTF8, status);
        }
        if (recording is null)
            return Refuse($"the recording is larger than {limit.ToString(CultureInfo.InvariantCulture)} bytes", StatusCodes.Status413PayloadTooLarge);
        var head = RecordingHead.Read(recording.Value.Span, out var damage);
        if (head is null)
            return Refuse("the recording cannot be played: " + damage);
        var game = queue.Game;
        if (head.GameVersion != game.Version)
            return Refuse($"the recording was made by Kestrune {head.GameVersion}; this table plays back runs of Kestrune {game.Version}");
        if (head.ContentVersion != game.ContentVersion)
            return Refuse($"the recording was made with other game content (fingerprint {head.ContentVersion}; this table's game has {game.ContentVersion})");
        if (await store.VerifiedScoreAsync(name, token) is { } verified && verified >= score)
            return Results.Text("OK");
        if (!await queue.TryEnqueueAsync(name, score, recording.Value, client, token))
        {
            context.Response.Headers.RetryAfter = RetryAfterSeconds.ToString(CultureInfo.InvariantCulture);
            return Refuse("the table is busy playing back other runs; send it again later", StatusCodes.Status503ServiceUnavailable);
        }
        return Results.Text("Queued", statusCode: StatusCodes.Status202Accepted);
    }

    /// <summary>The body, or null as soon as it turns out larger than the cap (a Content-Length that says so is believed at once).</summary>
    private static async Task<ReadOnlyMemory<byte>?> ReadCappedAsync(HttpRequest request, int limit, CancellationToken token)
    {
        if (request.ContentLength > limit)
            return null;
        var body = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await request.Body.ReadAsync(chunk, token)) > 0)
        {
            if (body.Length + read > limit)
                return null;
            body.Write(chunk, 0, read);
        }
        return body.GetBuffer().AsMemory(0, (int)body.Length);
    }
}
