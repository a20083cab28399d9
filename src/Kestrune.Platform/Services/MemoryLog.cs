namespace Kestrune.Platform;

/// <summary>Keeps every line in memory, optionally passing it on to another log.</summary>
public sealed class MemoryLog : ILog
{
    private readonly object _gate = new();
    private readonly List<string> _lines = [];
    private readonly ILog? _inner;

    public MemoryLog(ILog? inner = null)
    {
        _inner = inner;
    }

    /// <summary>A snapshot: safe to enumerate while other threads keep logging.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_gate)
                return _lines.ToArray();
        }
    }

    public void Line(string text)
    {
        lock (_gate)
            _lines.Add(text);
        _inner?.Line(text);
    }
}
