/*
 * Covers command-line reading at two levels. The first two tests call CommandLine.Parse in
 * process, for values and for usage errors. The last runs the executable with options that are
 * well formed but name something unusable, and checks exit code, error text and that files on disk
 * are untouched.
 */
using Kestrune.Platform;

namespace Kestrune.Tests.Core;

public sealed class CommandLineTests
{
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

    /// <summary>
    /// Besides unknown options and bad numbers, the cases cover a hold without an end, one that
    /// ends before it starts, a press without a key, an option without its value, and seconds given
    /// together with frames.
    /// </summary>
    [Theory]
    [InlineData("--fly")]
    [InlineData("--seed", "-3")]
    [InlineData("--seconds", "soon")]
    [InlineData("--frames", "0")]
    [InlineData("--hold", "space@2")]
    [InlineData("--hold", "space@2-1")]
    [InlineData("--press", "@1")]
    [InlineData("--scene")]
    [InlineData("--seconds", "1", "--frames", "2")]
    public void A_wrong_option_or_value_is_a_usage_error(params string[] args) =>
        Assert.Throws<UsageException>(() => CommandLine.Parse(args));

    // {data} is a data folder holding a good save, {file} a plain file, {folder} an empty folder.
    [Theory]
    [InlineData("--dump", "--dump", "{folder}")]
    [InlineData("--dump", "--dump", "{file}/snapshot.json")]
    [InlineData("--dump", "--dump", "{data}/prefs.json")]
    [InlineData("--dump", "--dump", "{data}/window.json")]
    [InlineData("--dump", "--dump", "{link}")]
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
        var good = File.ReadAllBytes(save);
        var file = temp.Write("plain.txt", "not a folder");
        var folder = temp.File("empty");
        Directory.CreateDirectory(folder);
        // The link leads to the save, so a dump written through it would overwrite the save under
        // another name.
        File.CreateSymbolicLink(temp.File("link.json"), save);
        // Placeholders are filled in here because attribute arguments must be constants and the
        // folders are new on each run. A name of 300 characters is longer than the 255 that common
        // file systems allow.
        var filled = args.Select(a => a.Replace("{data}", data).Replace("{file}", file).Replace("{folder}", folder)
            .Replace("{link}", temp.File("link.json")).Replace("{long}", new string('n', 300))).ToArray();
        // Unless the case sets its own data folder, the prepared one is used, which makes
        // prefs.json and window.json in it files that a dump must not replace.
        string[] dataDir = filled.Contains("--data-dir") ? [] : ["--data-dir", data];

        var (code, _, error) = Executable.Run(["--headless", "--frames", "2", .. dataDir, .. filled]);

        Assert.Equal(2, code);
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"Kestrune: {option} ", line);
        Assert.Equal(good, File.ReadAllBytes(save));
        // Refusal has to come before anything is created, even for a data folder that would have
        // been made inside this one.
        Assert.Empty(Directory.GetFileSystemEntries(folder));
    }
}
