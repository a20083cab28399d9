/*
 * Maps the probe, the score add and the table read to their handlers. An add passes the code,
 * name, score and block checks in that order, then reaches the store only if KnownScores cannot
 * show that the score is already covered. A table read checks the public code and sends the bytes
 * TableCache returns. Both report to StorageFaultLog once they have succeeded.
 */
using System.Globalization;
using System.Text;
using Kestrune.Leaderboard.Storage;

namespace Kestrune.Leaderboard;

/// <summary>The three addresses the game calls. Nothing here answers with more than the game reads.</summary>
public static class Endpoints
{
    public const string ProbePath = "/probe";
    public const string ProbeText = "ok";

    // Positions in "/lb/{code}/add/{name}/{score}" split at "/": "" first.
    private const int CodeSegment = 2;
    private const int NameSegment = 4;
    /// <summary>
    /// For "/lb/CODE/add/bob/120" the name is segment 4 and the score segment 5.
    /// </summary>
    private const int ScoreSegment = 5;

    public static void Map(WebApplication app)
    {
        app.MapGet(ProbePath, () => Results.Text(ProbeText));
        app.MapGet("/lb/{code}/add/{name}/{score}", AddAsync);
        app.MapGet("/lb/{code}/pipe", PipeAsync);
    }

    private static async Task<IResult> AddAsync(HttpContext context, AccessCodes codes, IScoreStore store, TableCache table, KnownScores known,
        BlockedNames blocked, ServiceMetrics metrics, StorageFaultLog faults, CancellationToken token)
    {
        var segments = RawPath.Segments(context);
        if (segments is null || segments.Length <= ScoreSegment)
            return Results.NotFound();
        // The code first, so that someone without it learns nothing from the other checks.
        if (!codes.IsPrivate(segments[CodeSegment]))
            return Refused(metrics, AddRefusal.Code);
        var name = PlayerName.Decode(segments[NameSegment], out var problem);
        if (name is null)
            return Refused(metrics, AddRefusal.Name, problem);
        if (!TryParseScore(segments[ScoreSegment], out var score))
            return Refused(metrics, AddRefusal.Score, "the score must be a whole number from 0 to 2147483647, in decimal digits");
        // Checked before the store is touched, so a name on this list costs no query.
        if (blocked.Holds(name))
            return Refused(metrics, AddRefusal.Blocked, "the name is blocked on this table");
        var stored = false;
        if (!known.Covers(name, score))
        {
            // Must be read before the write. If a moderator removes the row while AddAsync runs,
            // the epoch moves on and Stored drops the bound; otherwise later adds would be skipped
            // for a row that is gone.
            var epoch = known.Epoch;
            stored = await store.AddAsync(name, score, token);
            if (stored)
                table.Added(score);
            known.Stored(name, score, epoch);
        }
        // The caller gets the same OK whether or not a row changed; only the metrics see the
        // difference.
        metrics.Accepted(stored);
        faults.Served();
        return Results.Text("OK");
    }

    private static async Task<IResult> PipeAsync(HttpContext context, AccessCodes codes, TableCache table, StorageFaultLog faults, CancellationToken token)
    {
        var segments = RawPath.Segments(context);
        if (segments is null || segments.Length <= CodeSegment || !codes.IsPublic(segments[CodeSegment]))
            return Results.NotFound();
        var answer = await table.ReadAsync(token);
        faults.Served();
        return Results.Bytes(answer, "text/plain; charset=utf-8");
    }

    /// <summary>Decimal digits only: no sign, no spaces, and it must fit a 32-bit integer.</summary>
    public static bool TryParseScore(string text, out int score)
    {
        // Set first because the tests below can stop before TryParse assigns it. "2147483647"
        // passes, "2147483648" is all digits but overflows, and "", "+5" and " 5" fail the digit
        // tests.
        score = 0;
        return text.Length > 0 && text.All(char.IsAsciiDigit)
            && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out score);
    }

    private static IResult Refused(ServiceMetrics metrics, AddRefusal reason, string problem = "")
    {
        metrics.Refused(reason);
        // A wrong code looks like an unknown address, while the other refusals give a 400 with the
        // reason.
        return reason == AddRefusal.Code ? Results.NotFound() : Refused(problem);
    }

    public static IResult Refused(string problem) => Results.Text("Refused: " + problem + "\n", "text/plain; charset=utf-8", Encoding.UTF8, StatusCodes.Status400BadRequest);
}
