using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Kestrune.Platform;

/// <summary>
/// Stand-in for a real analytics backend: every event becomes one JSON line in a local file
/// (<c>{"time":"2025-01-01T00:00:00.000Z","kind":"design","name":"coins","value":5}</c>)
/// and one readable log line.
/// </summary>
/// <remarks>
/// Events come at a run's end, in the frame the player dies, so the game's thread only notes the event
/// in a ring kept for it and logs a line it has usually made before; the JSON line is made and the
/// file opened and written on a pool thread, in the order the events came.
/// </remarks>
public sealed class FileAnalytics : IAnalytics, IThreadPoolWorkItem, IDisposable
{
    /// <summary>How many of the latest events stay in memory (the file keeps them all).</summary>
    public const int KeptEvents = 256;

    // A handful of names and values make nearly every line; a score of a new name gets its own.
    private const int KeptLogLines = 64;

    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly object _gate = new();
    private readonly Entry[] _ring = new Entry[KeptEvents];
    private readonly Dictionary<Entry, string> _logLines = new(KeptLogLines, EntryLineComparer.Instance);
    private readonly HashSet<string> _reportedFailures = new(StringComparer.Ordinal);
    private readonly ILog _log;
    private readonly IClock _clock;
    private long _recorded;
    private long _written;
    private bool _writing;

    /// <param name="filePath">Null keeps the events in memory and the log only.</param>
    public FileAnalytics(string? filePath, ILog log, IClock clock)
    {
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(clock);
        FilePath = filePath is null ? null : Path.GetFullPath(filePath);
        _log = log;
        _clock = clock;
    }

    public string? FilePath { get; }

    /// <summary>The latest events (at most <see cref="KeptEvents"/>), oldest first.</summary>
    public IReadOnlyList<AnalyticsEvent> Events
    {
        get
        {
            lock (_gate)
            {
                var count = (int)Math.Min(_recorded, KeptEvents);
                var events = new AnalyticsEvent[count];
                for (var i = 0; i < count; i++)
                    events[i] = _ring[(_recorded - count + i) % KeptEvents].ToEvent();
                return events;
            }
        }
    }

    public void Initialize() => Record(new Entry(_clock.UtcNow, AnalyticsEvent.InitKind, ""));

    public void DesignEvent(string name, float value)
    {
        ArgumentNullException.ThrowIfNull(name);
        Record(new Entry(_clock.UtcNow, AnalyticsEvent.DesignKind, name, value, HasValue: true));
    }

    public void ProgressionEvent(ProgressionStatus status, string name, int? score = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        Record(new Entry(_clock.UtcNow, AnalyticsEvent.ProgressionKind, name, Status: status, HasStatus: true, Score: score ?? 0, HasScore: score.HasValue));
    }

    /// <summary>Waits until every event recorded so far is in the file (or its failure logged).</summary>
    public void Flush()
    {
        lock (_gate)
        {
            while (_written < _recorded && FilePath is not null)
                Monitor.Wait(_gate);
        }
    }

    /// <summary>Writes what is still waiting; events after this are still written.</summary>
    public void Dispose() => Flush();

    private static string StatusName(ProgressionStatus status) => status switch
    {
        ProgressionStatus.Start => "start",
        ProgressionStatus.Complete => "complete",
        _ => status.ToString().ToLowerInvariant(),
    };

    private void Record(in Entry entry)
    {
        string? line;
        lock (_gate)
        {
            // The writer is never this far behind in play; waiting keeps every event for the file.
            while (FilePath is not null && _recorded - _written >= KeptEvents)
                Monitor.Wait(_gate);
            _ring[_recorded % KeptEvents] = entry;
            _recorded++;
            if (FilePath is not null && !_writing)
            {
                _writing = true;
                ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
            }
            if (!_logLines.TryGetValue(entry, out line))
            {
                line = entry.LogLine();
                if (_logLines.Count < KeptLogLines)
                    _logLines.Add(entry, line);
            }
        }
        _log.Line(line);
    }

    /// <summary>The writer: every event not yet in the file, in order, then it stops until the next.</summary>
    void IThreadPoolWorkItem.Execute()
    {
        while (true)
        {
            Entry entry;
            lock (_gate)
            {
                if (_written == _recorded)
                {
                    _writing = false;
                    return;
                }
                entry = _ring[_written % KeptEvents];
            }
            Append(ToJsonLine(entry));
            lock (_gate)
            {
                _written++;
                Monitor.PulseAll(_gate);
            }
        }
    }

    private void Append(string line)
    {
        try
        {
            var folder = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            if (RegularFile.IsPipeOrDevice(FilePath!))
                throw new IOException("it is a pipe or a device, not a file");
            // Events are rare (a few per level), so opening the file each time is cheap and needs no disposal.
            File.AppendAllText(FilePath!, line + "\n", Encoding.UTF8);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            var message = $"Cannot write analytics file {FilePath}: {ex.Message}";
            if (_reportedFailures.Add(message))
                _log.Line(message);
        }
    }

    private static string ToJsonLine(in Entry e)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            // Test clocks may hand out times not marked as UTC; the clock is UTC by contract, so format it as such.
            writer.WriteString("time", e.Time.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            writer.WriteString("kind", e.Kind);
            writer.WriteString("name", e.Name);
            if (e.HasValue)
            {
                writer.WritePropertyName("value");
                JsonFloats.Write(writer, e.Value);
            }
            if (e.HasStatus)
                writer.WriteString("status", StatusName(e.Status));
            if (e.HasScore)
                writer.WriteNumber("score", e.Score);
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>An event as the ring keeps it: no object of its own, so noting one makes no garbage.</summary>
    private readonly record struct Entry(
        DateTime Time,
        string Kind,
        string Name,
        float Value = 0f,
        bool HasValue = false,
        ProgressionStatus Status = default,
        bool HasStatus = false,
        int Score = 0,
        bool HasScore = false)
    {
        public AnalyticsEvent ToEvent() => new(
            Time, Kind, Name,
            HasValue ? Value : null,
            HasStatus ? Status : null,
            HasScore ? Score : null);

        public string LogLine() => Kind switch
        {
            AnalyticsEvent.InitKind => "Analytics init",
            AnalyticsEvent.DesignKind => $"Analytics design {Name} = {Value.ToString("R", CultureInfo.InvariantCulture)}",
            _ => $"Analytics progression {StatusName(Status)} {Name}{(HasScore ? " score " + Score.ToString(CultureInfo.InvariantCulture) : "")}",
        };
    }

    /// <summary>Two events log the same line when all but their time match; a value compares by its bits, so -0 is not 0.</summary>
    private sealed class EntryLineComparer : IEqualityComparer<Entry>
    {
        public static readonly EntryLineComparer Instance = new();

        public bool Equals(Entry a, Entry b) =>
            string.Equals(a.Kind, b.Kind, StringComparison.Ordinal)
            && string.Equals(a.Name, b.Name, StringComparison.Ordinal)
            && BitConverter.SingleToInt32Bits(a.Value) == BitConverter.SingleToInt32Bits(b.Value)
            && a.HasValue == b.HasValue
            && a.Status == b.Status
            && a.HasStatus == b.HasStatus
            && a.Score == b.Score
            && a.HasScore == b.HasScore;

        public int GetHashCode(Entry e) =>
            HashCode.Combine(e.Kind, e.Name, BitConverter.SingleToInt32Bits(e.Value), e.HasValue, e.Status, e.HasStatus, e.Score, e.HasScore);
    }
}
