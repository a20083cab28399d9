/*
 * Checks how the program reads its command line and refuses what it cannot use. CommandLine.Parse
 * turns arguments into options or throws a UsageException for a wrong option or value. Whether an
 * output path may be written is judged separately, by OutputFiles.Check, which also needs the data
 * folder. Where the whole start matters, a test runs the executable and looks at its exit code,
 * its error output and the files on disk.
 */
using Kestrune.Platform;

namespace Kestrune.Tests.Core;

public sealed class CommandLineTests
{
    /// <summary>
    /// Key names are lower-cased, so SPACE becomes space. A press or a click has one time, stored
    /// as both start and end: escape@3 becomes 3 and 3. A hold or a touch gives both times itself.
    /// </summary>
    [Fact]
    public void Every_automation_option_is_read()
    {
        var options = CommandLine.Parse([
            "--headless", "--scene", "GunTest", "--seed", "7", "--data-dir", "/tmp/k", "--seconds", "2.5",
            "--hold", "SPACE@0.5-1", "--press", "escape@3", "--touch", "Canvas/Game/Touch@1-2", "--click", "Menu/Play@0.25",
            "--dump", "out.json",
        ]);
        Assert.True(options.Headless);
        Assert.Equal("GunTest", options.Scene);
        Assert.Equal(7UL, options.Seed);
        Assert.Equal("/tmp/k", options.DataDir);
        Assert.Equal(2.5, options.Seconds);
        Assert.Equal([new TimedKey("space", 0.5, 1)], options.Holds);
        Assert.Equal([new TimedKey("escape", 3, 3)], options.Presses);
        Assert.Equal([new TimedTouch("Canvas/Game/Touch", 1, 2)], options.Touches);
        Assert.Equal([new TimedTouch("Menu/Play", 0.25, 0.25)], options.Clicks);
        Assert.Equal("out.json", options.DumpFile);
    }

    [Fact]
    public void The_window_options_give_its_size_and_pictures_of_it_each_at_a_size_or_its_own()
    {
        var options = CommandLine.Parse([
            "--window-size", "1280X500", "--screenshot-window", "wide.png", "--screenshot-window", "shots/tall.png@600x1000",
            "--screenshot-window", "me@2x.png",
        ]);
        Assert.Equal((1280, 500), options.WindowSize);
        Assert.Equal([new WindowShot("wide.png", null), new WindowShot("shots/tall.png", (600, 1000)), new WindowShot("me@2x.png", null)], options.WindowScreenshots);
    }

    [Theory]
    [InlineData("--fly")]
    [InlineData("--window-size", "540")]
    [InlineData("--window-size", "0x960")]
    [InlineData("--window-size", "540x-960")]
    [InlineData("--window-size", "16385x100")]
    [InlineData("--window-size", "wide")]
    [InlineData("--screenshot-window", "shot.png@600x0")]
    [InlineData("--screenshot-window", "shot.png@600x99999")]
    [InlineData("--seed", "-3")]
    [InlineData("--seconds", "soon")]
    [InlineData("--frames", "0")]
    [InlineData("--hold", "space@2")]
    [InlineData("--hold", "space@2-1")]
    [InlineData("--press", "@1")]
    [InlineData("--scene")]
    [InlineData("--seconds", "1", "--frames", "2")]
    [InlineData("--seconds", "1e30")]
    [InlineData("--seconds", "86400.5")]
    [InlineData("--frames", "2147483648")]
    [InlineData("--hold", "space@0-1e30")]
    [InlineData("--press", "escape@90000")]
    public void A_wrong_option_or_value_is_a_usage_error(params string[] args) =>
        Assert.Throws<UsageException>(() => CommandLine.Parse(args));

    /// <summary>
    /// A press may join keys with +, and the message names the part that fails: kay, not ctrl+kay.
    /// A hold takes a single key, so ctrl+v is looked up whole and refused.
    /// </summary>
    [Theory]
    [InlineData("--hold", "nokey@1-2", "'nokey' is not a key")]
    [InlineData("--press", "+@1", "has an empty key name")]
    [InlineData("--press", "ctrl+@1", "has an empty key name")]
    [InlineData("--press", "ctrl+kay@1", "'kay' is not a key")]
    [InlineData("--hold", "ctrl+v@1-2", "'ctrl+v' is not a key")]
    public void An_unknown_key_is_refused_with_the_names_of_the_keys(string option, string value, string problem)
    {
        var error = Assert.Throws<UsageException>(() => CommandLine.Parse([option, value]));
        Assert.Contains(problem, error.Message);
        // A stretch of the list of key names, enough to show that the message carries it.
        Assert.Contains("space, t, tab, u, up", error.Message);
    }

    /// <summary>
    /// The accepted side of the limits: exactly 86400 seconds, a hold that spans the whole run from
    /// 0, and a press of two joined keys, kept as one name.
    /// </summary>
    [Fact]
    public void The_longest_run_and_every_key_the_game_reads_are_accepted()
    {
        var options = CommandLine.Parse(["--seconds", "86400", "--hold", "SPACE@0-86400", "--press", "shift+tab@1", "--press", "f12@2"]);
        Assert.Equal(86400, options.Seconds);
        Assert.Equal(new TimedKey("shift+tab", 1, 1), options.Presses[0]);
        // 86400 seconds at 60 frames a second make 5184000 frames, so both ways of giving a length
        // share one limit.
        Assert.Equal(CommandLine.MaxFrames, CommandLine.Parse(["--frames", "5184000"]).Frames);
    }

    // {data} is a data folder holding a good save, {file} a plain file, {folder} an empty folder.
    [Theory]
    [InlineData("--dump", "--dump", "{folder}")]
    [InlineData("--dump", "--dump", "{file}/snapshot.json")]
    [InlineData("--dump", "--dump", "{data}/prefs.json")]
    [InlineData("--dump", "--dump", "{data}/window.json")]
    [InlineData("--dump", "--dump", "{link}")]
    [InlineData("--dump", "--dump", "{data}/best-run.replay")]
    [InlineData("--dump", "--dump", "{data}/last-run.replay")]
    [InlineData("--dump", "--dump", "{data}/prefs.corrupt-20270101T000000Z.json")]
    [InlineData("--dump", "--dump", "{data}/kestrune.log")]
    [InlineData("--dump", "--dump", "{datalink}/analytics.jsonl")]
    [InlineData("--dump", "--dump", "{install}/content/settings.json")]
    [InlineData("--dump", "--dump", "{install}/Kestrune.Platform.dll")]
    [InlineData("--dump", "--dump", "{install}/a-new-snapshot.json")]
    [InlineData("--dump", "--dump", "{installink}/content/Scenes/Kestrune.json")]
    [InlineData("--dump", "--dump", "/proc/self/mem")]
    [InlineData("--dump", "--dump", "/dev/null")]
    [InlineData("--data-dir", "--data-dir", "{file}")]
    [InlineData("--data-dir", "--data-dir", "{file}/deeper")]
    [InlineData("--data-dir", "--data-dir", "{folder}/{long}")]
    [InlineData("--scene", "--scene", "NoSuchScene")]
    [InlineData("--scene", "--scene", "../Scenes/Demo")]
    public void A_path_or_name_that_cannot_be_used_stops_before_the_run_with_code_2_and_one_line(string option, params string[] args)
    {
        using var temp = new TempFolder();
        var data = temp.File("data");
        Directory.CreateDirectory(data);
        var save = temp.Write("data/prefs.json", """{"version":1,"ints":{"coins":250}}""");
        // Kept to show after the run that the save has not changed by a single byte.
        var good = File.ReadAllBytes(save);
        var file = temp.Write("plain.txt", "not a folder");
        var folder = temp.File("empty");
        Directory.CreateDirectory(folder);
        // Rows aim at these files by name; their known text lets the comparison at the end show
        // that a refused run left them alone.
        foreach (var own in new[] { "best-run.replay", "last-run.replay", "prefs.corrupt-20270101T000000Z.json", "kestrune.log", "analytics.jsonl" })
            temp.Write($"data/{own}", "kept");
        // The links reach the save, the data folder and the install folder under other names, so a
        // check that compared only the text of a path would let them through.
        File.CreateSymbolicLink(temp.File("link.json"), save);
        Directory.CreateSymbolicLink(temp.File("datalink"), data);
        Directory.CreateSymbolicLink(temp.File("installink"), AppContext.BaseDirectory);
        // A placeholder is matched with its closing brace, so {data} leaves {datalink} alone. The
        // 300-letter name is longer than common file systems allow for one part of a path. The
        // install folder loses its trailing separator because the rows bring their own.
        var filled = args.Select(a => a.Replace("{data}", data).Replace("{file}", file).Replace("{folder}", folder)
            .Replace("{link}", temp.File("link.json")).Replace("{long}", new string('n', 300))
            .Replace("{datalink}", temp.File("datalink")).Replace("{installink}", temp.File("installink"))
            .Replace("{install}", Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory))).ToArray();
        // A row about --data-dir brings its own folder; the others get the prepared one.
        string[] dataDir = filled.Contains("--data-dir") ? [] : ["--data-dir", data];
        // The value under test is the last argument of each row; for --scene it is a name and not
        // a path.
        var target = filled[^1];
        // Entries under /proc and /dev are not ordinary files with contents to compare, so they
        // are left out.
        var before = File.Exists(target) && !target.StartsWith("/proc/", StringComparison.Ordinal) && !target.StartsWith("/dev/", StringComparison.Ordinal)
            ? File.ReadAllBytes(target) : null;

        // Two frames, so that a run that starts after all still ends by itself.
        var (code, _, error) = Executable.Run(["--headless", "--frames", "2", .. dataDir, .. filled]);

        Assert.Equal(2, code);
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"Kestrune: {option} ", line);
        // Checked for every row, since a write through link.json would land in the save.
        Assert.Equal(good, File.ReadAllBytes(save));
        Assert.Empty(Directory.GetFileSystemEntries(folder));
        // A target that existed must keep its bytes. One that did not must not appear; this is
        // checked for relative names and for the install folder, as with a-new-snapshot.json.
        if (before is not null)
            Assert.Equal(before, File.ReadAllBytes(target));
        else if (!target.StartsWith('/') || target.StartsWith(AppContext.BaseDirectory, StringComparison.Ordinal))
            Assert.False(File.Exists(target));
    }

    [Theory]
    [InlineData("--screenshot", "{data}/best-run.replay")]
    [InlineData("--screenshot", "{install}/content/Sprites/menu.png")]
    [InlineData("--screenshot", "/proc/self/mem")]
    [InlineData("--screenshot-window", "{data}/best-run.replay")]
    [InlineData("--screenshot-window", "{install}/content/Sprites/menu.png@600x1000")]
    public void A_screenshot_is_held_to_the_same_rule(string option, string path)
    {
        using var temp = new TempFolder();
        var data = temp.File("data");
        Directory.CreateDirectory(data);
        temp.Write("data/best-run.replay", "kept");
        var options = CommandLine.Parse([option, path.Replace("{data}", data).Replace("{install}", AppContext.BaseDirectory)]);

        var error = Assert.Throws<UsageException>(() => OutputFiles.Check(options, data));

        // The space matters: --screenshot is also the beginning of --screenshot-window, and the
        // message must name the right one.
        Assert.StartsWith(option + " ", error.Message);
    }

    /// <summary>
    /// The counterpart of the refusals: a file outside the data and install folders may be
    /// overwritten. The opening brace tells the new snapshot from the old text. The data folder is
    /// not created beforehand, and the run still ends with code 0.
    /// </summary>
    [Fact]
    public void A_players_earlier_snapshot_elsewhere_is_replaced()
    {
        using var temp = new TempFolder();
        var earlier = temp.Write("snapshot.json", "an earlier run");

        var (code, _, _) = Executable.Run(["--headless", "--frames", "2", "--data-dir", temp.File("data"), "--dump", earlier]);

        Assert.Equal(0, code);
        Assert.StartsWith("{", File.ReadAllText(earlier));
    }
}
