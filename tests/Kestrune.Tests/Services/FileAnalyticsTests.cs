/*
 * Tests the analytics recorder that sends each event to three places: a line of JSON in a file, a
 * line in the log and a list in memory. The tests call Flush, or dispose the recorder, before they
 * read the file, because an event need not be on disk when its method returns. The list keeps only
 * the latest KeptEvents events, while file and log keep them all. Time comes from a ManualClock,
 * so timestamps can be compared exactly.
 */
using System.Text.Json;
using Kestrune.Platform;

namespace Kestrune.Tests.Services;

public sealed class FileAnalyticsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so folder, log and clock are never
    /// shared between tests.
    /// </summary>
    private readonly TempFolder _folder = new();
    private readonly MemoryLog _log = new();
    private readonly ManualClock _clock = new(new DateTime(2025, 6, 1, 12, 0, 0, DateTimeKind.Utc));

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void EachEvent_IsOneJsonLine_OneLogLine_AndRecorded()
    {
        // The "sub" folder is not created here, so the recorder has to do it.
        var path = Path.Combine(_folder.Path, "sub", "analytics.jsonl");
        using var analytics = new FileAnalytics(path, _log, _clock);

        analytics.Initialize();
        _clock.Advance(1.25);
        analytics.DesignEvent("coins:collected", 2.5f);
        // The quotes in the name check that it is escaped in the file; the log line at the end
        // shows them as they are.
        analytics.ProgressionEvent(ProgressionStatus.Start, "level \"1\"");
        analytics.ProgressionEvent(ProgressionStatus.Complete, "level \"1\"", 1200);
        // JSON has no number for NaN, so the value is expected as the string "NaN".
        analytics.DesignEvent("ratio", float.NaN);
        analytics.Flush();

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
        // A progression event without a score leaves the property out rather than writing null or
        // 0.
        Assert.False(parsed[2].TryGetProperty("score", out _));
        Assert.Equal("complete", parsed[3].GetProperty("status").GetString());
        Assert.Equal(1200, parsed[3].GetProperty("score").GetInt32());
        Assert.Equal("NaN", parsed[4].GetProperty("value").GetString());

        // The clock has not moved since that event, so its current time is still the event's time.
        Assert.Equal(
            new AnalyticsEvent(_clock.UtcNow, "progression", "level \"1\"", Status: ProgressionStatus.Complete, Score: 1200),
            analytics.Events[3]);
        Assert.Equal("Analytics progression complete level \"1\" score 1200", _log.Lines[3]);
    }

    [Fact]
    public void FileFailures_AreLoggedOnce_AndEventsAreStillKept()
    {
        // An ordinary file stands where the path needs a folder, so the analytics file can never
        // be opened.
        var blocker = _folder.File("blocker");
        File.WriteAllText(blocker, "");
        using var analytics = new FileAnalytics(Path.Combine(blocker, "analytics.jsonl"), _log, _clock);

        analytics.Initialize();
        analytics.DesignEvent("a", 1);
        analytics.DesignEvent("b", 2);
        analytics.Flush();

        Assert.Equal(3, analytics.Events.Count);
        Assert.Single(_log.Lines, l => l.Contains(blocker));
        // Three event lines plus one about the failure; a recorder that complained for each event
        // would log more.
        Assert.Equal(4, _log.Lines.Count);
    }

    [Fact]
    public void A_long_session_keeps_every_line_in_order_and_the_latest_events_in_memory()
    {
        var path = Path.Combine(_folder.Path, "analytics.jsonl");
        // Twice the kept amount plus 17 makes the memory list overflow more than once and end at
        // an uneven position.
        var total = FileAnalytics.KeptEvents * 2 + 17;
        using (var analytics = new FileAnalytics(path, _log, _clock))
        {
            for (var i = 0; i < total; i++)
            {
                _clock.Advance(0.001);
                analytics.ProgressionEvent(ProgressionStatus.Complete, "PlayerDead", i % 3);
            }
            analytics.Flush();

            var events = analytics.Events;
            Assert.Equal(FileAnalytics.KeptEvents, events.Count);
            // Event i has score i % 3, and the oldest event still kept is number total -
            // KeptEvents.
            Assert.Equal((total - FileAnalytics.KeptEvents) % 3, events[0].Score);
            Assert.Equal(_clock.UtcNow, events[^1].Time);
        }

        var scores = File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("score").GetInt32());
        Assert.Equal(Enumerable.Range(0, total).Select(i => i % 3), scores);
        Assert.Equal(Enumerable.Range(0, total).Select(i => $"Analytics progression complete PlayerDead score {i % 3}"), _log.Lines);
    }

    /// <summary>
    /// 0 and -0 compare equal while NaN differs even from itself, so text reused on the strength of
    /// == would print the wrong sign here. In the first case 0 follows -0 and must lose the sign
    /// again.
    /// </summary>
    [Theory]
    [InlineData(0f, "Analytics design v = 0")]
    [InlineData(-0f, "Analytics design v = -0")]
    [InlineData(float.NaN, "Analytics design v = NaN")]
    public void Values_that_compare_equal_still_log_as_themselves(float value, string line)
    {
        // A null path means that no file is written; memory and log still work.
        var analytics = new FileAnalytics(null, _log, _clock);
        analytics.DesignEvent("v", 0f);
        analytics.DesignEvent("v", -0f);
        analytics.DesignEvent("v", value);
        Assert.Equal(line, _log.Lines[^1]);
    }

    [Fact]
    public void Events_at_a_runs_end_make_no_garbage_on_the_games_thread()
    {
        // The silent log keeps a log's own storage out of the measurement.
        using var analytics = new FileAnalytics(Path.Combine(_folder.Path, "analytics.jsonl"), new QuietLog(), _clock);
        void RunEnd()
        {
            analytics.DesignEvent("Dead", 1);
            analytics.ProgressionEvent(ProgressionStatus.Complete, "PlayerDead", 37);
            analytics.DesignEvent("PlayerDead", 1f);
        }

        // The first run is not measured, as it bears one-time costs such as compiling the methods.
        RunEnd();
        analytics.Flush();
        // The lowest of five runs counts, so a stray allocation by the runtime in one of them does
        // not fail the test. Only this thread's allocations are measured, and Flush stays outside
        // the measured part.
        var fewest = long.MaxValue;
        for (var i = 0; i < 5; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            RunEnd();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
            analytics.Flush();
        }
        Assert.Equal(0, fewest);
    }

    private sealed class QuietLog : ILog
    {
        public void Line(string text)
        {
        }
    }
}
