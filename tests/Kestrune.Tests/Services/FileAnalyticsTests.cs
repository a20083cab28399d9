using System.Text.Json;
using Kestrune.Platform;

namespace Kestrune.Tests.Services;

public sealed class FileAnalyticsTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly MemoryLog _log = new();
    private readonly ManualClock _clock = new(new DateTime(2025, 6, 1, 12, 0, 0, DateTimeKind.Utc));

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void EachEvent_IsOneJsonLine_OneLogLine_AndRecorded()
    {
        var path = Path.Combine(_folder.Path, "sub", "analytics.jsonl");
        var analytics = new FileAnalytics(path, _log, _clock);

        analytics.Initialize();
        _clock.Advance(1.25);
        analytics.DesignEvent("coins:collected", 2.5f);
        analytics.ProgressionEvent(ProgressionStatus.Start, "level \"1\"");
        analytics.ProgressionEvent(ProgressionStatus.Complete, "level \"1\"", 1200);
        analytics.DesignEvent("ratio", float.NaN);

        var lines = File.ReadAllLines(path);
        Assert.Equal(5, lines.Length);
        Assert.Equal(5, _log.Lines.Count);
        var parsed = lines.Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.Equal(new[] { "init", "design", "progression", "progression", "design" }, parsed.Select(p => p.GetProperty("kind").GetString()));
        Assert.Equal("2025-06-01T12:00:00.000Z", parsed[0].GetProperty("time").GetString());
        Assert.Equal("2025-06-01T12:00:01.250Z", parsed[1].GetProperty("time").GetString());
        Assert.Equal("coins:collected", parsed[1].GetProperty("name").GetString());
        Assert.Equal(2.5f, parsed[1].GetProperty("value").GetSingle());
        Assert.Equal("level \"1\"", parsed[2].GetProperty("name").GetString());
        Assert.Equal("start", parsed[2].GetProperty("status").GetString());
        Assert.False(parsed[2].TryGetProperty("score", out _));
        Assert.Equal("complete", parsed[3].GetProperty("status").GetString());
        Assert.Equal(1200, parsed[3].GetProperty("score").GetInt32());
        Assert.Equal("NaN", parsed[4].GetProperty("value").GetString());

        Assert.Equal(
            new AnalyticsEvent(_clock.UtcNow, "progression", "level \"1\"", Status: ProgressionStatus.Complete, Score: 1200),
            analytics.Events[3]);
        Assert.Equal("Analytics progression complete level \"1\" score 1200", _log.Lines[3]);
    }

    [Fact]
    public void FileFailures_AreLoggedOnce_AndEventsAreStillKept()
    {
        var blocker = _folder.File("blocker");
        File.WriteAllText(blocker, "");
        var analytics = new FileAnalytics(Path.Combine(blocker, "analytics.jsonl"), _log, _clock);

        analytics.Initialize();
        analytics.DesignEvent("a", 1);
        analytics.DesignEvent("b", 2);

        Assert.Equal(3, analytics.Events.Count);
        Assert.Single(_log.Lines, l => l.Contains(blocker));
        Assert.Equal(4, _log.Lines.Count);
    }
}
