using Kestrune.Leaderboard.Storage;
using Prometheus;

namespace Kestrune.Leaderboard;

/// <summary>
/// The service's own series, in a registry of its own (several services in one test process must not count
/// into each other). Every label value is one of a fixed few written here or a route's template: never a
/// path, a name or a code.
/// </summary>
public sealed class ServiceMetrics
{
    public const string Prefix = "kestrune_leaderboard_";

    private readonly Counter _adds;
    private readonly Counter _rateLimited;
    private readonly Counter _storageErrors;
    private readonly Counter _moderation;
    private readonly Counter _recordings;

    public ServiceMetrics()
    {
        Registry = Metrics.NewCustomRegistry();
        var factory = Metrics.WithCustomRegistry(Registry);
        _adds = factory.CreateCounter(Prefix + "adds_total",
            "Adds answered, by result (accepted, refused) and reason: stored and unchanged when accepted; code, name, score and blocked when refused.",
            "result", "reason");
        _rateLimited = factory.CreateCounter(Prefix + "rate_limited_total", "Requests turned away with 429 by the per-client rate limit, by endpoint.", "endpoint");
        _storageErrors = factory.CreateCounter(Prefix + "storage_errors_total", "Storage faults answered 503 or met by the readiness check, by kind.", "kind");
        _moderation = factory.CreateCounter(Prefix + "moderation_total", "Moderation changes made through this instance, by action (remove, block, unblock).", "action");
        _recordings = factory.CreateCounter(Prefix + "recordings_total",
            "Recordings of runs taken for verification and played back, by result (verified, refused), or refused before playing (early).", "result");
        RecordingsWaiting = factory.CreateGauge(Prefix + "recordings_waiting", "Recordings taken for verification and not yet played to the end.");
        Players = factory.CreateGauge(Prefix + "players", "Players in the table, counted when scraped.");
        Blocked = factory.CreateGauge(Prefix + "blocked_names", "Names blocked from the table, as this instance last read them.");
        DotNetStats.Register(Registry);
        // Every add series from the start, at 0: a rate over a series that appears only at its first count
        // misses that count, and a dashboard shows nothing rather than none.
        Accepted(stored: true, count: 0);
        Accepted(stored: false, count: 0);
        foreach (var reason in Enum.GetValues<AddRefusal>())
            Refused(reason, count: 0);
        foreach (var result in new[] { "verified", "refused", "early" })
            _recordings.WithLabels(result).Inc(0);
    }

    public CollectorRegistry Registry { get; }

    public Gauge Players { get; }

    public Gauge RecordingsWaiting { get; }

    public Gauge Blocked { get; }

    public void Accepted(bool stored, int count = 1) => _adds.WithLabels("accepted", stored ? "stored" : "unchanged").Inc(count);

    public void Refused(AddRefusal reason, int count = 1) => _adds.WithLabels("refused", reason switch
    {
        AddRefusal.Code => "code",
        AddRefusal.Name => "name",
        AddRefusal.Score => "score",
        _ => "blocked",
    }).Inc(count);

    public void RateLimited(HttpContext context) => _rateLimited.WithLabels(EndpointLabel(context)).Inc();

    public void StorageFault(StoreUnavailableException fault) => _storageErrors.WithLabels(fault.Label).Inc();

    public void Recording(string result) => _recordings.WithLabels(result).Inc();

    public void Moderated(string action) => _moderation.WithLabels(action).Inc();

    /// <summary>The route's template, as the request metrics label it; empty for an address no endpoint has.</summary>
    public static string EndpointLabel(HttpContext context) => (context.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText ?? "";
}

public enum AddRefusal
{
    Code,
    Name,
    Score,
    Blocked,
}
