/*
 * Follows PreferencesStore from values set in memory, through a versioned JSON file, to a second
 * store that reads them back. Many tests use Open, change something and call Reopen, which
 * disposes the old store before loading again. Time comes from a ManualClock, so the write window
 * in Tick and the timestamp in the names of set-aside files are exact. Other tests put something
 * awkward at the path, such as corrupt bytes, a pipe, a link or a missing folder, and check what
 * is kept, what is logged and whether saving goes on.
 */
using System.Text;
using System.Text.Json;
using Kestrune.Platform;

namespace Kestrune.Tests.Services;

public sealed class PreferencesStoreTests : IDisposable
{
    /// <summary>
    /// Shows up in the names of set-aside files as 20250314-093005.
    /// </summary>
    private static readonly DateTime LoadTime = new(2025, 3, 14, 9, 30, 5, DateTimeKind.Utc);

    private readonly TempFolder _folder = new();
    private readonly MemoryLog _log = new();
    private readonly ManualClock _clock = new(LoadTime);

    private string PrefsPath => _folder.File("prefs.json");

    public void Dispose() => _folder.Dispose();

    private PreferencesStore Open() => new(PrefsPath, _log, _clock);

    /// <summary>
    /// Disposing writes out changes not saved yet, so callers need no flush. Opening the new store
    /// before that would load the older file.
    /// </summary>
    private PreferencesStore Reopen(PreferencesStore store)
    {
        store.Dispose();
        return Open();
    }

    [Fact]
    public void FreshStore_ReturnsDefaults_AndWritesNothingUntilChanged()
    {
        // The store is disposed before the file is looked for, so this also shows that disposing
        // an unchanged store writes nothing.
        using (var store = Open())
        {
            Assert.Equal(0, store.GetInt("coins"));
            Assert.Equal(0f, store.GetFloat("volume"));
            Assert.Equal("", store.GetString("name"));
            Assert.False(store.HasKey("coins"));
            Assert.Empty(store.Entries);
        }

        Assert.False(File.Exists(PrefsPath));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void Values_SurviveRestart()
    {
        var store = Open();
        store.SetInt("coins", -42);
        store.SetInt("best", int.MaxValue);
        store.SetFloat("volume", 0.75f);
        // Quotes, a backslash, a newline and a non-ASCII letter all have to survive JSON escaping
        // and the file's encoding.
        store.SetString("name", "Zoë \"the\" \\ pilot\nline two");
        store.SetString("empty", "");

        using var restarted = Reopen(store);

        Assert.Equal(-42, restarted.GetInt("coins"));
        Assert.Equal(int.MaxValue, restarted.GetInt("best"));
        Assert.Equal(0.75f, restarted.GetFloat("volume"));
        Assert.Equal("Zoë \"the\" \\ pilot\nline two", restarted.GetString("name"));
        // GetString gives an empty string for a missing key too, so only HasKey can show that this
        // one was stored.
        Assert.True(restarted.HasKey("empty"));
        // Entries come sorted by key across the three types, not in the order they were set.
        Assert.Equal(new[] { "best", "coins", "empty", "name", "volume" }, restarted.Entries.Select(e => e.Key));
    }

    [Fact]
    public void Keys_AreCaseSensitive_AcrossRestart()
    {
        var store = Open();
        store.SetInt("Coins", 1);
        store.SetInt("coins", 2);

        using var restarted = Reopen(store);

        Assert.Equal(1, restarted.GetInt("Coins"));
        Assert.Equal(2, restarted.GetInt("coins"));
        Assert.False(restarted.HasKey("COINS"));
    }

    [Fact]
    public void SettingUnderAnotherType_ReplacesTheKey()
    {
        var store = Open();
        store.SetInt("level", 5);
        store.SetString("level", "five");
        store.SetFloat("speed", 2.5f);
        store.SetInt("speed", 3);

        using var restarted = Reopen(store);

        // A key holds one value of one type. Reading it as another type gives that type's default
        // with no conversion, so speed, now the int 3, reads as 0 through GetFloat.
        Assert.Equal(0, restarted.GetInt("level"));
        Assert.Equal(0f, restarted.GetFloat("level"));
        Assert.Equal("five", restarted.GetString("level"));
        Assert.Equal(3, restarted.GetInt("speed"));
        Assert.Equal(0f, restarted.GetFloat("speed"));
        Assert.Equal(new KeyValuePair<string, object>[] { new("level", "five"), new("speed", 3) }, restarted.Entries);
    }

    [Fact]
    public void DeleteAll_Persists()
    {
        var store = Open();
        store.SetInt("coins", 10);
        store.SetString("name", "x");
        // Puts the old values on disk first, so the test would fail if DeleteAll cleared only
        // memory.
        store.FlushAndWait();
        store.DeleteAll();

        Assert.False(store.HasKey("coins"));
        using var restarted = Reopen(store);
        Assert.Empty(restarted.Entries);
    }

    [Fact]
    public void FlushAndWait_LeavesAReadableVersionedFile()
    {
        using var store = Open();
        store.SetInt("coins", 7);
        store.SetFloat("volume", 0.5f);
        store.SetString("name", "ann");

        store.FlushAndWait();

        var text = File.ReadAllText(PrefsPath);
        // A newline within the trimmed text shows that the JSON is spread over several lines.
        Assert.Contains('\n', text.TrimEnd());
        using var json = JsonDocument.Parse(text);
        var root = json.RootElement;
        Assert.Equal(1, root.GetProperty("version").GetInt32());
        Assert.Equal(7, root.GetProperty("ints").GetProperty("coins").GetInt32());
        Assert.Equal(0.5f, root.GetProperty("floats").GetProperty("volume").GetSingle());
        Assert.Equal("ann", root.GetProperty("strings").GetProperty("name").GetString());
        // Once a write has finished, no temporary file may stay beside the real one.
        Assert.False(File.Exists(PrefsPath + ".tmp"));
    }

    [Fact]
    public void Tick_CoalescesChangesIntoOneWritePerWindow()
    {
        using var store = Open();
        // Binary-exact steps so the window boundary is hit exactly: 10 x 1/16 s, then 3/8 s.
        for (var i = 1; i <= 10; i++)
        {
            store.SetInt("score", i);
            store.Tick();
            _clock.Advance(0.0625);
        }
        // A write may still be running after Tick returns, so the file's absence proves something
        // only after this wait.
        store.WaitForWrites();
        Assert.False(File.Exists(PrefsPath));

        // Time is now 0.625 + 0.375 = 1 second after the first change but only 0.4375 after the
        // last, which came at 0.5625. The write is due all the same, so a steady stream of changes
        // cannot keep putting it off.
        _clock.Advance(0.375);
        store.Tick();
        store.WaitForWrites();
        Assert.Equal(1, store.CompletedWrites);
        Assert.Equal(10, ScoreOnDisk());

        store.SetInt("score", 11);
        // Half a second is too short for another write, so the disk still holds 10 while memory
        // holds 11; the second half makes it due.
        _clock.Advance(0.5);
        store.Tick();
        store.WaitForWrites();
        Assert.Equal(10, ScoreOnDisk());

        _clock.Advance(0.5);
        store.Tick();
        store.WaitForWrites();
        Assert.Equal(11, ScoreOnDisk());

        // Nothing changed since: time passing alone must not rewrite the file.
        _clock.Advance(10);
        store.Tick();
        store.WaitForWrites();
        Assert.Equal(2, store.CompletedWrites);
    }

    [Fact]
    public void SettingTheSameValue_IsNotAChange()
    {
        using var store = Open();
        store.SetInt("coins", 3);
        store.FlushAndWait();

        // Storing an equal value leaves nothing to save, so neither the passing of 5 seconds nor
        // the explicit flush adds a second write.
        store.SetInt("coins", 3);
        _clock.Advance(5);
        store.Tick();
        store.FlushAndWait();

        Assert.Equal(1, store.CompletedWrites);
    }

    /// <summary>
    /// JSON has no number for NaN or the infinities, so the file must hold them in some other form.
    /// The rest try the extremes of the range, the sign of zero and fractions that need enough
    /// digits to come back exactly.
    /// </summary>
    [Theory]
    [InlineData(0.1f)]
    [InlineData(1e-30f)]
    [InlineData(float.MaxValue)]
    [InlineData(float.MinValue)]
    [InlineData(float.Epsilon)]
    [InlineData(-0f)]
    [InlineData(1f / 3f)]
    [InlineData(16777216f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void Floats_RoundTripBitExactly(float value)
    {
        var store = Open();
        store.SetFloat("f", value);

        using var restarted = Reopen(store);

        // Bits are compared because an ordinary comparison treats -0 and 0 as equal and would miss
        // a lost sign.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(restarted.GetFloat("f")));
        Assert.Empty(_log.Lines);
    }

    /// <summary>
    /// One bad part condemns the whole file, so valid values beside it are not kept. The version
    /// must be present and 1, sections must be known, and a key may stand in only one of them.
    /// Numbers must fit their type: 4294967296 is 2^32, beyond an int, and 1e39 is above the
    /// largest float, about 3.4e38.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"ints\":{}}")]
    [InlineData("{\"version\":2,\"ints\":{}}")]
    [InlineData("{\"version\":1,\"ints\":{\"coins\":\"ten\"}}")]
    [InlineData("{\"version\":1,\"ints\":{\"coins\":1.5}}")]
    [InlineData("{\"version\":1,\"ints\":{\"coins\":4294967296}}")]
    [InlineData("{\"version\":1,\"floats\":{\"volume\":\"loud\"}}")]
    [InlineData("{\"version\":1,\"floats\":{\"volume\":1e39}}")]
    [InlineData("{\"version\":1,\"strings\":{\"name\":7}}")]
    [InlineData("{\"version\":1,\"ints\":[]}")]
    [InlineData("{\"version\":1,\"ints\":{\"k\":1},\"strings\":{\"k\":\"dup\"}}")]
    [InlineData("{\"version\":1,\"bools\":{}}")]
    [InlineData("{\"version\":1,\"ints\":{\"coins\":5},\"strings\":{\"name\":\"ok\"}")]
    // A name saved by an editor that writes Latin-1: the single byte E9 is not UTF-8.
    [InlineData("{\"version\":1,\"strings\":{\"Username\":\"Jos\u00e9\"}}")]
    [InlineData("{\"version\":1,\"strings\":{\"Jos\u00e9\":\"name\"}}")]
    // UTF-8 cut off inside a character, and an overlong encoding of '/'.
    [InlineData("{\"version\":1,\"strings\":{\"name\":\"Zo\u00c3\"}}")]
    [InlineData("{\"version\":1,\"strings\":{\"name\":\"a\u00c0\u00afb\"}}")]
    // Half of a surrogate pair, escaped: valid JSON, but no string can hold it.
    [InlineData("{\"version\":1,\"strings\":{\"name\":\"x\\ud800\"}}")]
    [InlineData("{\"version\":1,\"strings\":{\"\\udc00\":\"x\"}}")]
    [InlineData("{\"version\":1,\"ints\":{\"\\ud83d\":1}}")]
    public void CorruptFile_IsSetAsideIntact_AndStoreStartsEmpty(string latin1)
    {
        // Each character of the case is one byte of the file, so bytes that are not UTF-8 can be written as they are.
        var content = Encoding.Latin1.GetBytes(latin1);
        File.WriteAllBytes(PrefsPath, content);

        using var store = Open();

        Assert.Empty(store.Entries);
        Assert.False(File.Exists(PrefsPath));
        var aside = _folder.File("prefs.corrupt-20250314-093005.json");
        // The set-aside copy must match byte for byte, so a player's data can still be recovered
        // by hand.
        Assert.Equal(content, File.ReadAllBytes(aside));
        // A single log line names both the original path and the new one.
        var line = Assert.Single(_log.Lines);
        Assert.Contains(PrefsPath, line);
        Assert.Contains(aside, line);
    }

    // Permissions do not stop a test run as root, so the failing read is handed in.
    [Theory]
    [InlineData("permission")]
    [InlineData("locked")]
    [InlineData("read error")]
    public void UnreadableFile_IsNeverWrittenOver_AndLoadsOnTheNextLaunch(string failure)
    {
        // A real store writes the good file first; its bytes are kept to compare at the end.
        var first = Open();
        first.SetInt("coins", 250);
        first.SetString("name", "Ann");
        first.Dispose();
        var good = File.ReadAllBytes(PrefsPath);
        Exception error = failure switch
        {
            "permission" => new UnauthorizedAccessException($"Access to the path '{PrefsPath}' is denied."),
            "locked" => new IOException("The process cannot access the file because it is being used by another process."),
            _ => new IOException("Input/output error"),
        };

        // The last argument takes the place of reading the file, and here it throws. A failed read
        // says nothing about the content, so the file is neither set aside nor replaced; the store
        // starts empty with Saving off.
        using (var store = new PreferencesStore(PrefsPath, _log, _clock, _ => throw error))
        {
            Assert.False(store.Saving);
            Assert.Empty(store.Entries);
            // The run plays on with what it sets, it just keeps none of it.
            store.SetInt("coins", 1);
            Assert.Equal(1, store.GetInt("coins"));
            // Tries the timed write and the explicit one while saving is off; disposal at the end
            // of the block is a third chance to write.
            _clock.Advance(10);
            store.Tick();
            store.FlushAndWait();
        }

        Assert.Equal(good, File.ReadAllBytes(PrefsPath));
        Assert.False(File.Exists(PrefsPath + ".tmp"));
        var line = Assert.Single(_log.Lines);
        Assert.Contains(PrefsPath, line);
        Assert.Contains("saving nothing this run", line);
        // Opened with normal reading, the store finds 250 from the first run and not the 1 set
        // while saving was off.
        using var later = Open();
        Assert.Equal(250, later.GetInt("coins"));
        Assert.Equal("Ann", later.GetString("name"));
    }

    [Fact]
    public async Task APipeInPlaceOfTheFile_DoesNotHoldUpTheStart_AndIsLeftAlone()
    {
        // Opening a named pipe for reading normally blocks until something opens it for writing,
        // so the store has to recognise the pipe before it tries to read.
        _folder.Fifo("prefs.json");

        // Times out, rather than hanging the test run, if opening waits on the pipe.
        using (var store = await Task.Run(Open).WaitAsync(TimeSpan.FromSeconds(10)))
        {
            Assert.False(store.Saving);
            // With a change pending, the flush and the disposal must both return without writing
            // to the pipe.
            store.SetInt("coins", 3);
            store.FlushAndWait();
        }

        // Still the pipe: nothing was moved over it.
        Assert.Contains("pipe", RegularFile.Problem(PrefsPath));
        Assert.Contains("pipe", Assert.Single(_log.Lines));
    }

    [Fact]
    public void ALinkedFile_IsWrittenThroughTheLink_AndStaysALink()
    {
        var target = _folder.File("synced/prefs.json");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        // Creates the target through its own path, so the link made next points at a valid file
        // holding 5.
        using (var seed = new PreferencesStore(target, _log, _clock))
            seed.SetInt("coins", 5);
        File.CreateSymbolicLink(PrefsPath, target);

        using (var store = Open())
        {
            Assert.Equal(5, store.GetInt("coins"));
            store.SetInt("coins", 6);
        }

        // Moving a new file onto the link's path would replace the link and leave the target at 5.
        // Both are checked: the path is still a link, and a store opened on the target reads 6.
        Assert.Equal(target, new FileInfo(PrefsPath).LinkTarget);
        // The search goes into subfolders because a temporary file could be left beside the link
        // or beside its target.
        Assert.Empty(Directory.GetFiles(_folder.Path, "*.tmp", SearchOption.AllDirectories));
        using var again = new PreferencesStore(target, new MemoryLog(), _clock);
        Assert.Equal(6, again.GetInt("coins"));
    }

    [Fact]
    public void CorruptFile_GetsACounter_WhenTheAsideNameIsTaken_AndTheStoreKeepsWorking()
    {
        // The clock stands at LoadTime, so this is the very name the store would pick. The earlier
        // file must not be overwritten; the next name tried ends in -2.
        var taken = _folder.File("prefs.corrupt-20250314-093005.json");
        File.WriteAllText(taken, "earlier");
        File.WriteAllText(PrefsPath, "{broken");

        var store = Open();
        store.SetInt("coins", 1);
        // Setting the broken file aside freed PrefsPath, so the same store can save there and the
        // next one loads normally.
        using var restarted = Reopen(store);

        Assert.Equal("earlier", File.ReadAllText(taken));
        Assert.Equal("{broken", File.ReadAllText(_folder.File("prefs.corrupt-20250314-093005-2.json")));
        Assert.Equal(1, restarted.GetInt("coins"));
    }

    [Fact]
    public void LeftoverTempFile_IsDeleted_AndTheRealFileStillLoads()
    {
        var first = Open();
        first.SetInt("coins", 9);
        first.Dispose();
        // Imitates a write cut off halfway. The leftover is thrown away without being read as
        // data, and coins still comes from the real file.
        File.WriteAllText(PrefsPath + ".tmp", "{\"version\":1,\"ints\":{\"coi");

        using var store = Open();

        Assert.False(File.Exists(PrefsPath + ".tmp"));
        Assert.Equal(9, store.GetInt("coins"));
    }

    [Fact]
    public void WriteFailure_IsLoggedOnce_NeverThrown_AndRetriedOnTheNextChange()
    {
        // A plain file in place of the parent folder makes writes fail whatever the user's
        // permissions.
        var blocker = _folder.File("blocker");
        File.WriteAllText(blocker, "a file where the folder should be");
        var path = Path.Combine(blocker, "prefs.json");
        using var store = new PreferencesStore(path, _log, _clock);

        store.SetInt("coins", 1);
        store.FlushAndWait();
        store.SetInt("coins", 2);
        store.FlushAndWait();

        // Two writes failed but only the first was logged, and memory still holds the latest
        // value.
        var line = Assert.Single(_log.Lines);
        Assert.Contains(path, line);
        Assert.Equal(2, store.GetInt("coins"));

        // Nothing is left at the folder's path now, so the next write has to create the folder
        // before the file.
        File.Delete(blocker);
        store.SetInt("coins", 3);
        store.FlushAndWait();

        // The first store is still open, but FlushAndWait has returned, so the file is complete
        // and can be loaded.
        using var restarted = new PreferencesStore(path, new MemoryLog(), _clock);
        Assert.Equal(3, restarted.GetInt("coins"));
    }

    /// <summary>
    /// Parses the file itself rather than asking the store, whose memory may be ahead of the disk.
    /// It throws if no file has been written yet.
    /// </summary>
    private int ScoreOnDisk()
    {
        using var json = JsonDocument.Parse(File.ReadAllText(PrefsPath));
        return json.RootElement.GetProperty("ints").GetProperty("score").GetInt32();
    }
}
