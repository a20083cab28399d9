using Kestrune.Leaderboard.Storage;

namespace Kestrune.Leaderboard;

/// <summary>
/// Writes one line per kind of storage fault per interval, with how many of that kind it left out since its
/// last line: every add failing on a full disk must not fill the disk further with its own log.
/// </summary>
public sealed class StorageFaultLog(ILogger<StorageFaultLog> logger, TimeProvider time)
{
    public static readonly TimeSpan Interval = TimeSpan.FromSeconds(10);

    private readonly Lock _gate = new();
    private readonly Dictionary<string, Kind> _kinds = new(StringComparer.Ordinal);
    private volatile bool _leftOut;

    public void Failed(StoreUnavailableException fault)
    {
        int leftOut;
        lock (_gate)
        {
            var now = time.GetUtcNow();
            if (_kinds.TryGetValue(fault.Kind, out var kind) && now - kind.Written < Interval)
            {
                kind.LeftOut++;
                _leftOut = true;
                return;
            }
            leftOut = kind?.LeftOut ?? 0;
            _kinds[fault.Kind] = new Kind { Written = now };
        }
        if (leftOut == 0)
            logger.LogError("Storage fault, answering 503: {Fault} ({Detail})", fault.Kind, fault.Detail);
        else
            logger.LogError("Storage fault, answering 503: {Fault} ({Detail}); {LeftOut} more since the last line of this kind", fault.Kind, fault.Detail, leftOut);
    }

    /// <summary>After a request the storage served: the counts left out of faults that have stopped, once their interval is over.</summary>
    public void Served()
    {
        if (!_leftOut)
            return;
        List<(string Fault, int LeftOut)> over = [];
        lock (_gate)
        {
            var now = time.GetUtcNow();
            var anyLeft = false;
            foreach (var (fault, kind) in _kinds)
            {
                if (kind.LeftOut > 0 && now - kind.Written >= Interval)
                {
                    over.Add((fault, kind.LeftOut));
                    kind.LeftOut = 0;
                    kind.Written = now;
                }
                anyLeft |= kind.LeftOut > 0;
            }
            _leftOut = anyLeft;
        }
        foreach (var (fault, leftOut) in over)
            logger.LogWarning("Storage serving again after: {Fault}; {LeftOut} more since the last line of this kind", fault, leftOut);
    }

    private sealed class Kind
    {
        public DateTimeOffset Written { get; set; }
        public int LeftOut { get; set; }
    }
}
