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
public sealed class FileAnalytics : IAnalytics
{
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly object _gate = new();
    private readonly List<AnalyticsEvent> _events = [];
    private readonly HashSet<string> _reportedFailures = new(StringComparer.Ordinal);
    private readonly ILog _log;
    private readonly IClock _clock;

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

    public IReadOnlyList<AnalyticsEvent> Events
    {
        get
        {
            lock (_gate)
                return _events.ToArray();
        }
    }

    public void Initialize() =>
        Record(new AnalyticsEvent(_clock.UtcNow, AnalyticsEvent.InitKind, ""), "Analytics init");

    public void DesignEvent(string name, float value)
    {
        ArgumentNullException.ThrowIfNull(name);
        Record(
            new AnalyticsEvent(_clock.UtcNow, AnalyticsEvent.DesignKind, name, Value: value),
            $"Analytics design {name} = {value.ToString("R", CultureInfo.InvariantCulture)}");
    }

    public void ProgressionEvent(ProgressionStatus status, string name, int? score = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        var scoreText = score is { } s ? " score " + s.ToString(CultureInfo.InvariantCulture) : "";
        Record(
            new AnalyticsEvent(_clock.UtcNow, AnalyticsEvent.ProgressionKind, name, Status: status, Score: score),
            $"Analytics progression {StatusName(status)} {name}{scoreText}");
    }

    private static string StatusName(ProgressionStatus status) => status switch
    {
        ProgressionStatus.Start => "start",
        ProgressionStatus.Complete => "complete",
        _ => status.ToString().ToLowerInvariant(),
    };

    private void Record(AnalyticsEvent analyticsEvent, string logLine)
    {
        var json = ToJsonLine(analyticsEvent);
        lock (_gate)
        {
            _events.Add(analyticsEvent);
            Append(json);
        }
        _log.Line(logLine);
    }

    private void Append(string line)
    {
        if (FilePath is null)
            return;
        try
        {
            var folder = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            if (RegularFile.IsPipeOrDevice(FilePath))
                throw new IOException("it is a pipe or a device, not a file");
            // Events are rare (a few per level), so opening the file each time is cheap and needs no disposal.
            File.AppendAllText(FilePath, line + "\n", Encoding.UTF8);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            var message = $"Cannot write analytics file {FilePath}: {ex.Message}";
            if (_reportedFailures.Add(message))
                _log.Line(message);
        }
    }

    private static string ToJsonLine(AnalyticsEvent e)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            // Test clocks may hand out times not marked as UTC; the clock is UTC by contract, so format it as such.
            writer.WriteString("time", e.Time.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            writer.WriteString("kind", e.Kind);
            writer.WriteString("name", e.Name);
            if (e.Value is { } value)
            {
                writer.WritePropertyName("value");
                JsonFloats.Write(writer, value);
            }
            if (e.Status is { } status)
                writer.WriteString("status", StatusName(status));
            if (e.Score is { } score)
                writer.WriteNumber("score", score);
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
