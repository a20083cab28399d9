/*
 * Checks the file log, the memory log and the device that writes its vibrations to a log. The file
 * tests work in a temporary folder and read the finished files back, with a StringWriter as the
 * console where the echo matters. The memory tests look at order, at loss under parallel writers
 * and at allocation. Line endings are normalised where console text is compared, so the tests hold
 * on each platform.
 */
using Kestrune.Platform;

namespace Kestrune.Tests.Services;

public sealed class LogTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void FileLog_CreatesTheFolder_AppendsAcrossRuns_AndEchoesToTheConsole()
    {
        var path = Path.Combine(_folder.Path, "logs", "kestrune.log");
        var console = new StringWriter();

        // The first log is closed before the second opens the same path, as in two runs of the
        // program.
        using (var first = new FileLog(path, console))
            first.Line("first run");
        using (var second = new FileLog(path, console))
            second.Line("second run");

        Assert.Equal(new[] { "first run", "second run" }, File.ReadAllLines(path));
        Assert.Equal("first run\nsecond run\n", console.ToString().ReplaceLineEndings("\n"));
    }

    [Fact]
    public void FileLog_KeepsEveryLineWhole_UnderConcurrentWriters()
    {
        var path = _folder.File("kestrune.log");
        using var log = new FileLog(path, TextWriter.Null);

        // Four threads of 250 lines make the 1000 expected below. The long tail of x makes a torn
        // or interleaved line fail the pattern.
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (var i = 0; i < 250; i++)
                log.Line($"thread {t} line {i} " + new string('x', 100));
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        // The log is still open here, so lines must reach the file without waiting for Dispose,
        // and others must be able to read it.
        var lines = File.ReadAllLines(path);
        Assert.Equal(1000, lines.Length);
        Assert.All(lines, l => Assert.Matches(@"^thread \d line \d+ x{100}$", l));
    }

    [Fact]
    public void FileLog_ThatCannotOpenItsFile_SaysSoOnce_AndKeepsLoggingToTheConsole()
    {
        // An ordinary file stands where the log's folder should be, so neither folder nor log file
        // can be created.
        var blocker = _folder.File("blocker");
        File.WriteAllText(blocker, "");
        var console = new StringWriter();

        using var log = new FileLog(Path.Combine(blocker, "kestrune.log"), console);
        log.Line("one");
        log.Line("two");

        var lines = console.ToString().ReplaceLineEndings("\n").TrimEnd().Split('\n');
        // One complaint naming the path, then the two lines: the second write must not complain
        // again.
        Assert.Equal(3, lines.Length);
        Assert.Contains(blocker, lines[0]);
        Assert.Equal(new[] { "one", "two" }, lines[1..]);
    }

    [Fact]
    public void FileLog_PastItsSize_KeepsOneOlderFile_AndStartsAfresh()
    {
        var path = _folder.File("kestrune.log");
        var older = _folder.File("kestrune.old.log");
        // This line does not fit the pattern checked below, so the test fails if the old file is
        // kept or appended to instead of replaced.
        File.WriteAllText(older, "from long ago\n");
        // With its number and space a line has 102 characters, so 103 or 104 bytes with the line
        // ending. Ten lines pass the limit of 1000, and 30 lines fill about three files.
        var line = new string('x', 99);

        // Three files' worth across two runs: the newest lines are whole, in order, in the two files.
        using (var first = new FileLog(path, TextWriter.Null, maxBytes: 1000))
        {
            for (var i = 0; i < 15; i++)
                first.Line($"{i:00} {line}");
        }
        using (var second = new FileLog(path, TextWriter.Null, maxBytes: 1000))
        {
            for (var i = 15; i < 30; i++)
                second.Line($"{i:00} {line}");
        }

        var kept = File.ReadAllLines(older).Concat(File.ReadAllLines(path)).ToArray();
        Assert.All(kept, l => Assert.Matches(@"^\d\d x{99}$", l));
        // The kept lines must be the last ones without a gap: if 20 are left, they are 10 to 29.
        Assert.Equal(Enumerable.Range(30 - kept.Length, kept.Length).Select(i => $"{i:00} {line}"), kept);
        // A file may go over its limit by one line at most, which is where 104 comes from. The
        // older file must have reached 1000 before it was set aside.
        Assert.InRange(new FileInfo(path).Length, 1, 1000 + 104);
        Assert.InRange(new FileInfo(older).Length, 1000, 1000 + 104);
        // Sorted because the folder listing promises no order. A third file would mean that older
        // logs pile up.
        Assert.Equal(["kestrune.log", "kestrune.old.log"], Directory.GetFiles(_folder.Path).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void MemoryLog_KeepsLinesFromAllThreads_AndForwardsThem()
    {
        var inner = new MemoryLog();
        var log = new MemoryLog(inner);

        Parallel.For(0, 500, i => log.Line("line " + i));

        Assert.Equal(500, log.Lines.Count);
        // Parallel writers may reach the two logs in different orders, so both are sorted before
        // comparing.
        Assert.Equal(log.Lines.Order(), inner.Lines.Order());
        Assert.Equal(500, log.Lines.Distinct().Count());
    }

    [Theory]
    [InlineData("aabaaa")]
    [InlineData("babb--")]
    public void A_device_and_the_memory_log_keep_repeats_in_order(string pattern)
    {
        // One line a letter; '-' is an empty line.
        var lines = pattern.Select(c => c == '-' ? "" : c.ToString()).ToArray();
        var log = new MemoryLog();
        var device = new DesktopDevice(log, new ManualClock(), []);
        // Maps a to 15, b to 30 and - to 0, so "babb--" gives 30, 15, 30, 30, 0, 0. Runs of
        // repeats and single changes must both come back in order.
        var lengths = lines.Select(l => l.Length == 0 ? 0 : l[0] == 'a' ? 15 : 30).ToArray();

        foreach (var length in lengths)
            device.Vibrate(length);
        foreach (var line in lines)
            log.Line(line);

        Assert.Equal(lengths, device.Vibrations);
        // The device writes to the same log, so its lines come first and the plain ones follow.
        Assert.Equal(lengths.Select(l => $"Vibrate {l} ms").Concat(lines), log.Lines);
    }

    [Fact]
    public void A_held_trigger_s_vibrations_add_nothing_to_the_log_or_the_device()
    {
        var log = new MemoryLog();
        var device = new DesktopDevice(log, new ManualClock(), []);
        // Both lengths are used once before measuring, so one-time allocations are not counted.
        device.Vibrate(30);
        device.Vibrate(15);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10_000; i++)
            device.Vibrate(15);
        // Not one byte may be allocated on this thread over 10,000 repeats, yet the log still has
        // to count them all, plus the two calls before.
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        Assert.Equal(10_002, log.Lines.Count);
    }
}
