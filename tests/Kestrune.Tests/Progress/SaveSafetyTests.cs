/*
 * Checks that a player's progress survives a kill, a signal, a blocked snapshot path and a data
 * folder that cannot be used. Tests that need a real process start the built game through dotnet
 * with the StoreTorture scene, while the snapshot test steps a TestGame inside the test process.
 * That scene stores numbers that must agree with each other, so reading prefs.json back shows
 * whether a save is whole and which frame it came from. Each test works in a temporary folder of
 * its own, so no state passes between them.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;
using Kestrune.Platform;

namespace Kestrune.Tests.Progress;

public sealed class SaveSafetyTests
{
    [Fact]
    public void Killing_the_game_at_any_moment_leaves_the_old_or_the_new_save_never_a_broken_one()
    {
        using var data = new TempFolder();
        var save = data.File("prefs.json");
        // The fixed seed gives the same series of delays on each test run, so a failing round
        // comes up again with the same wait.
        var random = new Random(7);
        // Holds the ShootTimes value of the last save read, not a frame number.
        var lastFrame = 0;
        for (var round = 0; round < 8; round++)
        {
            var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var arg in new[] { Executable.Dll, "--headless", "--scene", "StoreTorture", "--data-dir", data.Path })
                start.ArgumentList.Add(arg);
            using var game = Process.Start(start)!;
            // Both redirected streams must be drained, or the game would block on a full pipe and
            // stop saving.
            game.OutputDataReceived += (_, _) => { };
            game.BeginOutputReadLine();
            game.BeginErrorReadLine();
            // Saves start a second after launch and come once a second, so kills land before, between and during writes.
            Thread.Sleep(random.Next(900, 3200));
            // On Unix this sends SIGKILL, which a process cannot catch, so no exit code runs and
            // no final save is made.
            game.Kill(entireProcessTree: true);
            game.WaitForExit();

            Assert.False(File.Exists(save) && new FileInfo(save).Length == 0, "the save is empty");
            Assert.Empty(Directory.GetFiles(data.Path, "prefs.corrupt-*"));
            // The kill can come before the first save, and then there is nothing to read in this
            // round.
            if (!File.Exists(save))
                continue;
            using var json = JsonDocument.Parse(File.ReadAllText(save));
            var frame = json.RootElement.GetProperty("ints").GetProperty("Frame").GetInt32();
            var shots = json.RootElement.GetProperty("ints").GetProperty("ShootTimes").GetInt32();
            // Each launch counts on from what the last one saved, so the counter only grows.
            Assert.True(shots >= lastFrame, $"round {round}: {shots} shots saved after {lastFrame}");
            // Frame and Half sit in different sections of the file, so a mix of two saves would
            // show here: frame 81 must come with 40.5. Halving a count this small is exact in a
            // float, so no tolerance is needed.
            Assert.Equal(frame / 2f, json.RootElement.GetProperty("floats").GetProperty("Half").GetSingle());
            lastFrame = shots;
        }
        // Without this check the test would pass even if each round had skipped its reading for
        // want of a file.
        Assert.True(lastFrame > 0, "no save was ever written");
    }

    [Fact]
    public void A_snapshot_that_cannot_be_written_at_exit_costs_none_of_the_run()
    {
        using var temp = new TempFolder();
        var dump = temp.File("out/snapshot.json");
        using var game = new TestGame("StoreTorture", configure: o => o.DumpFile = dump);
        game.Step(40);
        // The folder goes away during the run and a file takes its place.
        File.WriteAllText(temp.File("out"), "in the way");

        // False reports the failed snapshot. The save is checked separately below, since the one
        // failure must not cost the other file.
        Assert.False(game.Host.Shutdown());

        using var json = JsonDocument.Parse(File.ReadAllText(Path.Combine(game.DataDir, "prefs.json")));
        // One count for each of the 40 steps, so the save holds the last frame and not an earlier
        // periodic one.
        Assert.Equal(40, json.RootElement.GetProperty("ints").GetProperty("Frame").GetInt32());
        Assert.Contains(game.Log.Lines, l => l.Contains("cannot write the snapshot", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(Sigterm)]
    [InlineData(Sigint)]
    [InlineData(Sighup)]
    public void A_signal_ends_the_game_like_a_window_close_with_the_final_save_and_the_snapshot(int signal)
    {
        using var data = new TempFolder();
        var save = data.File("prefs.json");
        var dump = data.File("snapshot.json");
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { Executable.Dll, "--headless", "--scene", "StoreTorture", "--data-dir", data.Path, "--dump", dump })
            start.ArgumentList.Add(arg);
        using var game = Process.Start(start)!;
        game.OutputDataReceived += (_, _) => { };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        var waited = Stopwatch.StartNew();
        // The first save shows that the game is past its startup and running frames. A signal sent
        // sooner could end a process that is not ready to handle it.
        while (!File.Exists(save) && waited.Elapsed < TimeSpan.FromSeconds(20))
            Thread.Sleep(50);

        Assert.Equal(0, SendSignal(game.Id, signal));
        // The wait is bounded so that a game ignoring the signal fails the test, and it is killed
        // first so that it does not outlive it.
        if (!game.WaitForExit(20_000))
        {
            game.Kill(entireProcessTree: true);
            Assert.Fail("the game did not end on the signal");
        }

        // A process that dies of the signal itself gets 128 plus its number from .NET, such as 143
        // for 15, so 0 means the game ended by its own path.
        Assert.Equal(0, game.ExitCode);
        using var snapshot = JsonDocument.Parse(File.ReadAllText(dump));
        using var saved = JsonDocument.Parse(File.ReadAllText(save));
        // The last frame's values reached the save: the snapshot, written after the final save, shows the same.
        var frame = snapshot.RootElement.GetProperty("store").GetProperty("Frame").GetInt32();
        Assert.True(frame > 0);
        Assert.Equal(frame, saved.RootElement.GetProperty("ints").GetProperty("Frame").GetInt32());
    }

    [Fact]
    public void Without_a_user_data_folder_the_game_plays_without_saving_and_says_so()
    {
        using var temp = new TempFolder();
        // A folder cannot be created beneath a regular file, so a data folder under this home is
        // impossible even for a user with full rights.
        var home = temp.Write("home", "a file where the home folder should be");

        var (code, _, error) = Executable.RunWith(
            new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = null },
            "--headless", "--scene", "StoreTorture", "--frames", "30");

        Assert.Equal(0, code);
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("Playing without saving", line);
        // The game must not fall back to writing somewhere else beside the home file.
        Assert.Equal(["home"], Directory.GetFileSystemEntries(temp.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void Pipes_in_place_of_the_data_folders_files_do_not_hold_up_the_game()
    {
        using var data = new TempFolder();
        // Opening a pipe to read normally waits until somebody opens the other end, and nobody
        // does here, so a plain open of one of these files would hang the launch.
        foreach (var name in new[] { UserDataFolder.Preferences, UserDataFolder.Log, UserDataFolder.Analytics, "window.json" })
            data.Fifo(name);

        var (code, output, error) = Executable.Run("--headless", "--scene", "StoreTorture", "--frames", "30", "--data-dir", data.Path);

        Assert.True(code == 0, $"exit code {code}: {error}");
        Assert.Contains("saving nothing this run", output);
        Assert.Contains("pipe", output);
        Assert.Contains("playing without saving", Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    private const int Sighup = 1;
    private const int Sigint = 2;
    private const int Sigterm = 15;

    /// <summary>
    /// Process.Kill cannot send a chosen signal, so the C library is called directly. It returns 0
    /// once the signal is sent and -1 on failure.
    /// </summary>
    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);
}
