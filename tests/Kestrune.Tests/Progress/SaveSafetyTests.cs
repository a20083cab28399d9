using System.Diagnostics;
using System.Text.Json;

namespace Kestrune.Tests.Progress;

public sealed class SaveSafetyTests
{
    [Fact]
    public void Killing_the_game_at_any_moment_leaves_the_old_or_the_new_save_never_a_broken_one()
    {
        using var data = new TempFolder();
        var save = data.File("prefs.json");
        var random = new Random(7);
        var lastFrame = 0;
        for (var round = 0; round < 8; round++)
        {
            var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var arg in new[] { Executable.Dll, "--headless", "--scene", "StoreTorture", "--data-dir", data.Path })
                start.ArgumentList.Add(arg);
            using var game = Process.Start(start)!;
            game.OutputDataReceived += (_, _) => { };
            game.BeginOutputReadLine();
            game.BeginErrorReadLine();
            // Saves start a second after launch and come once a second, so kills land before, between and during writes.
            Thread.Sleep(random.Next(900, 3200));
            game.Kill(entireProcessTree: true);
            game.WaitForExit();

            Assert.False(File.Exists(save) && new FileInfo(save).Length == 0, "the save is empty");
            Assert.Empty(Directory.GetFiles(data.Path, "prefs.corrupt-*"));
            if (!File.Exists(save))
                continue;
            using var json = JsonDocument.Parse(File.ReadAllText(save));
            var frame = json.RootElement.GetProperty("ints").GetProperty("Frame").GetInt32();
            var shots = json.RootElement.GetProperty("ints").GetProperty("ShootTimes").GetInt32();
            // Each launch counts on from what the last one saved, so the counter only grows.
            Assert.True(shots >= lastFrame, $"round {round}: {shots} shots saved after {lastFrame}");
            Assert.Equal(frame / 2f, json.RootElement.GetProperty("floats").GetProperty("Half").GetSingle());
            lastFrame = shots;
        }
        Assert.True(lastFrame > 0, "no save was ever written");
    }
}
