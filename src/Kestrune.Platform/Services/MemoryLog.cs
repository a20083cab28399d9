namespace Kestrune.Platform;

/// <summary>Keeps every line in memory, optionally passing it on to another log.</summary>
/// <remarks>
/// A line that repeats the one before it (a vibration at every shot) is counted, not stored again, so
/// steady play adds nothing to the list; room for a long session's other lines is made up front.
/// </remarks>
public sealed class MemoryLog : ILog
{
    private const int Room = 4096;

    private readonly object _gate = new();
    private readonly List<(string Text, int Count)> _runs = new(Room);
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
            {
                var count = 0;
                foreach (var run in _runs)
                    count += run.Count;
                var lines = new string[count];
                var at = 0;
                foreach (var (text, times) in _runs)
                {
                    Array.Fill(lines, text, at, times);
                    at += times;
                }
                return lines;
            }
        }
    }

    public void Line(string text)
    {
        lock (_gate)
        {
            if (_runs.Count > 0 && string.Equals(_runs[^1].Text, text, StringComparison.Ordinal))
                _runs[^1] = (text, _runs[^1].Count + 1);
            else
                _runs.Add((text, 1));
        }
        _inner?.Line(text);
    }
}
