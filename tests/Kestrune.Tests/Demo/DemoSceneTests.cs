/*
 * Runs the Demo scene for set times and checks the static counters of its gate, markers and
 * dropper, the texts and sounds, and the snapshot written at the end. Most tests drive the scene
 * in process through TestGame, with clicks scheduled on the game's clock, and the last one starts
 * the executable and reads its dump file. Times and expected counts belong together: changing a
 * speed or position in the scene moves the moments at which these checks hold.
 */
using System.Diagnostics;
using System.Text.Json;
using Kestrune.Demo;
using Kestrune.Platform;

namespace Kestrune.Tests.Demo;

/// <summary>The demo scene uses every engine mechanism at once: a falling body, trigger areas, a clip event, a sound, text and a button.</summary>
public sealed class DemoSceneTests
{
    [Fact]
    public void A_falling_crate_passes_the_gate_once_and_the_clip_event_and_sound_follow()
    {
        using var game = new TestGame("Demo");
        game.StepSeconds(3);

        Assert.Equal(1, DemoGate.entered);
        Assert.Equal(1, DemoGate.left);
        Assert.Equal(1, DemoGate.flashes);
        Assert.Equal("GATE 1/1  MARKS 0", game.Find("Interface/Counter").GetRequiredComponent<Text>().Value);
        Assert.Contains("Sounds/Demo/Blip", ((SilentAudioOutput)game.Engine.Audio.Output).Played);
    }

    [Fact]
    public void The_camera_borne_view_area_lights_and_releases_static_markers_as_it_climbs()
    {
        using var game = new TestGame("Demo");
        // Rising 0.6 a second, the view (4.89 above and below the camera) reaches the first marker,
        // at 7 with a radius of 0.35, after about 2.9 seconds, and leaves it after about 20.4.
        game.StepSeconds(2.5);
        Assert.Equal(0, DemoMarker.seen);
        game.StepSeconds(1);
        Assert.Equal(1, DemoMarker.seen);
        Assert.Equal(0, DemoMarker.passed);

        // Brings the total to 21.5 seconds, past the 20.4 at which the first marker leaves the
        // view.
        game.StepSeconds(18);
        Assert.Equal(1, DemoMarker.passed);
        // Other markers may have come into view by now, so the number of lit ones is worked out
        // from the counters. A marker that was passed but kept its lit colour makes the two sides
        // differ.
        Assert.Equal(DemoMarker.seen - DemoMarker.passed, game.Scene.FindAll<DemoMarker>().Count(m => m.GetComponent<SpriteRenderer>()!.Color == m.lit));
    }

    [Fact]
    public void Clicking_the_drop_button_drops_a_new_crate_from_the_top()
    {
        using var game = new TestGame("Demo");
        // The click is scheduled before any stepping and takes effect when the game's clock
        // reaches 0.5, halfway through the second that follows.
        game.Input.Click("Interface/Drop", 0.5);
        game.StepSeconds(1);

        Assert.Equal(1, DemoDropper.dropped);
        // The crate that the scene starts with is still there, so one drop makes two.
        Assert.Equal(2, game.Scene.FindAllWithTag("Crate").Count);
    }

    [Fact]
    public void The_same_script_and_seed_give_the_same_snapshot()
    {
        string Run()
        {
            using var data = new TempFolder();
            var dump = data.File("dump.json");
            // The inner using ends the game before its dump is read, while the folder stays until
            // the text has been taken out of it.
            using (var game = new TestGame("Demo", seed: 42, configure: o => o.DumpFile = dump))
            {
                game.Input.Click("Interface/Drop", 0.3);
                game.Input.Click("Interface/Drop", 1.1);
                game.StepSeconds(4);
            }
            var snapshot = JsonDocument.Parse(File.ReadAllText(dump));
            // The raw text is compared, so a change in the order of objects or in the last digit
            // of a number counts as a difference.
            return snapshot.RootElement.GetProperty("objects").GetRawText();
        }

        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void The_executable_runs_the_demo_headless_and_writes_the_snapshot()
    {
        using var data = new TempFolder();
        var dump = data.File("out.json");
        var (code, _, error) = Executable.Run("--headless", "--scene", "Demo", "--seconds", "3", "--data-dir", data.Path, "--dump", dump);

        // The process's error output serves as the failure message, since nothing else would tell
        // why the run failed.
        Assert.True(code == 0, error);
        using var snapshot = JsonDocument.Parse(File.ReadAllText(dump));
        // Three seconds at 60 frames a second make 180 frames.
        Assert.Equal(180, snapshot.RootElement.GetProperty("frames").GetInt32());
        var objects = snapshot.RootElement.GetProperty("objects").EnumerateArray().ToList();
        var counter = objects.Single(o => o.GetProperty("path").GetString() == "Interface/Counter");
        Assert.Equal("GATE 1/1  MARKS 0", counter.GetProperty("text").GetString());
        Assert.Equal(4, counter.GetProperty("color").GetArrayLength());
        var crate = objects.Single(o => o.GetProperty("path").GetString() == "Crate");
        Assert.True(crate.GetProperty("position")[1].GetDouble() < -1.5);
        Assert.Equal("Crate", crate.GetProperty("tag").GetString());
        Assert.True(snapshot.RootElement.GetProperty("store").ValueKind == JsonValueKind.Object);
    }
}
