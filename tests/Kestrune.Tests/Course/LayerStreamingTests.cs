/*
 * Checks how the course is built from layers: which template a slot may take, when layers are
 * added, when they are swept away, and that the result depends on the seed alone. Slots lie 1.5
 * apart, and LayersSpawn.amount is both the number of slots used so far and the index of the next
 * one, so many expectations are worked out from it. Some tests call the spawner directly, while
 * others move the camera or drop objects on the spawner and let the game step. Where the camera is
 * moved by hand, CameraMovement is switched off first so that it stays where it is put.
 */
using System.Numerics;
using Kestrune.Platform;

namespace Kestrune.Tests.Course;

public sealed class LayerStreamingTests
{
    private static List<GameObject> Layers(TestGame game) => game.Scene.FindAllWithTag("Layer");

    /// <summary>
    /// Matches an instance to its template by name. An unknown name gives -1, which the range check
    /// from 0 to 15 rejects as well.
    /// </summary>
    private static int IndexOf(GameObject layer) => Array.FindIndex(Data.layers, t => t.Name == layer.Name);

    [Fact]
    public void The_first_frame_fills_fifteen_slots_from_height_0_to_21()
    {
        using var game = new TestGame();
        game.Step();
        var heights = Layers(game).Select(l => l.Transform.Position.Y).Order().ToArray();
        // Slot k stands at 1.5 * k, so slots 0 to 14 cover heights 0 to 21. These values are exact
        // as floats and can be compared without a tolerance.
        Assert.Equal(Enumerable.Range(0, 15).Select(k => 1.5f * k), heights);
        Assert.Equal(15, LayersSpawn.amount);
        Assert.All(Layers(game), l => Assert.InRange(IndexOf(l), 0, 15));
        // The slot rules reach up to template 20, so the table needs at least 21 entries.
        Assert.True(Data.layers.Length >= 21);
    }

    // Each slot's rule allows exactly these templates; every one of them comes up in enough draws.
    [Theory]
    [InlineData(15, new[] { 8, 9, 10, 11 })]
    [InlineData(16, new[] { 0, 1, 2, 3, 4 })]
    [InlineData(20, new[] { 0, 4, 5, 6, 7 })]
    [InlineData(25, new[] { 0, 12, 13, 14, 15 })]
    [InlineData(40, new[] { 17, 18, 19, 20 })]
    [InlineData(45, new[] { 8, 9, 10, 11 })]
    [InlineData(120, new[] { 17, 18, 19, 20 })]
    public void A_slot_takes_a_template_by_its_rule(int slot, int[] allowed)
    {
        using var game = new TestGame();
        var spawner = game.Scene.FindAll<LayersSpawn>().Single();
        // The list must match exactly, so each allowed template has to turn up. Even at one chance
        // in eight, missing one in 600 draws is practically impossible.
        var seen = Enumerable.Range(0, 600).Select(_ => spawner.ChooseTemplate(slot)).ToList();
        Assert.Equal(allowed, seen.Distinct().Order());
        Assert.DoesNotContain(16, seen);
    }

    /// <summary>
    /// The share is the number of drawn values that end up as template 0, over all values in the
    /// range. For slot 20 the draw runs from 1 to 7 and 4 to 7 are templates of their own, which
    /// leaves 1, 2 and 3 for template 0: 3 / 7.
    /// </summary>
    [Theory]
    [InlineData(20, 3.0 / 7, 1, 7)]
    [InlineData(25, 2.0 / 6, 10, 15)]
    [InlineData(16, 4.0 / 8, -3, 4)]
    public void The_common_template_comes_with_its_share_and_the_draw_stays_in_range(int slot, double share, int low, int high)
    {
        using var game = new TestGame();
        var spawner = game.Scene.FindAll<LayersSpawn>().Single();
        const int draws = 7000;
        var zeros = 0;
        for (var i = 0; i < draws; i++)
        {
            zeros += spawner.ChooseTemplate(slot) == 0 ? 1 : 0;
            // n holds the latest draw only, so it has to be checked after each call and not once
            // after the loop.
            Assert.InRange(spawner.n, low, high);
        }
        // With 7000 draws the standard deviation of the share is at most about 0.006, so a margin
        // of 0.03 is some five deviations wide.
        Assert.InRange(zeros / (double)draws, share - 0.03, share + 0.03);
    }

    [Fact]
    public void Each_layer_reaching_the_spawner_adds_one_layer_and_other_tags_add_none()
    {
        using var game = new TestGame();
        game.Step(3);
        var before = LayersSpawn.amount;
        var spawner = game.Scene.FindAll<LayersSpawn>().Single().Transform.Position;

        // Both probes have the same collider and the same place, so the tag alone can explain the
        // different outcome.
        game.Scene.Instantiate(Probe("Coin", "Visitor"), spawner, 0f);
        game.Step(2);
        Assert.Equal(before, LayersSpawn.amount);

        game.Scene.Instantiate(Probe("Layer", "Layer probe"), spawner, 0f);
        game.Step(2);
        Assert.Equal(before + 1, LayersSpawn.amount);
        // The new layer takes the slot whose index was the old amount; after 15 layers that is 15
        // * 1.5 = 22.5. The probe carries the Layer tag too and is part of this maximum.
        Assert.Equal(1.5f * before, Layers(game).Max(l => l.Transform.Position.Y));
    }

    [Fact]
    public void The_sweep_removes_layers_strictly_more_than_100_below_the_camera_and_appends_one_for_each()
    {
        using var game = new TestGame();
        game.Step(2);
        var camera = game.Find("Main Camera");
        camera.GetRequiredComponent<CameraMovement>().Enabled = false;
        camera.Transform.Position = new Vector3(0, 300, -1);
        var template = Data.layers[0];
        // With the camera at 300 this layer is exactly 100 below and stays, while the next one,
        // 100.5 below, goes.
        var kept = game.Scene.Instantiate(template, new Vector3(0, 200, 0), 0f);
        var swept = game.Scene.Instantiate(template, new Vector3(0, 199.5f, 0), 0f);
        var amount = LayersSpawn.amount;
        // Counted before the sweep, and it includes the layers of the first frames as well as the
        // one placed at 199.5.
        var below = Layers(game).Count(l => 300 - l.Transform.Position.Y > 100);

        // The wait must cover one sweep only. The appended layers continue from the low slots,
        // still more than 100 below the camera, so another sweep would replace them too and raise
        // the amount again.
        game.StepSeconds(15.05);
        Assert.False(kept.IsDestroyed);
        Assert.True(swept.IsDestroyed);
        Assert.Equal(amount + below, LayersSpawn.amount);
    }

    [Fact]
    public void The_best_score_line_stands_16_above_the_next_slot()
    {
        using var game = new TestGame();
        game.Step();
        // Slot 40 stands at 40 * 1.5 = 60, and 16 above that is 76. The line uses up no slot, so
        // the amount stays at 40.
        LayersSpawn.amount = 40;
        LayersSpawn.SpawnHighscoreLine();
        var line = game.Scene.FindAll<HighscoreLine>().Single();
        Assert.Equal(76f, line.Transform.Position.Y);
        Assert.Equal(40, LayersSpawn.amount);
    }

    [Fact]
    public void A_long_climb_keeps_the_number_of_live_layers_bounded()
    {
        using var game = new TestGame();
        game.Step(2);
        var camera = game.Find("Main Camera");
        camera.GetRequiredComponent<CameraMovement>().Enabled = false;
        var most = 0;
        for (var frame = 0; frame < 60 * 60; frame++)
        {
            // Climb at 5 units a second for a minute: 300 units, 200 slots.
            camera.Transform.Position = new Vector3(0, 1 + frame * 5f / 60f, -1);
            game.Step();
            // The peak over all frames is kept, so a pile-up that is cleared again before the end
            // also fails the test.
            most = Math.Max(most, Layers(game).Count);
        }
        Assert.True(LayersSpawn.amount > 200);
        Assert.InRange(most, 15, 30);
    }

    /// <summary>
    /// The collider is a trigger, so the probe is noticed by what it overlaps without pushing it.
    /// Name and tag are separate because only the tag should matter to the spawner.
    /// </summary>
    private static GameObject Probe(string tag, string name)
    {
        var probe = new GameObject(name) { Tag = tag };
        probe.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector2(0.5f, 0.5f) });
        return probe;
    }

    [Fact]
    public void The_same_seed_builds_the_same_course_whether_the_camera_shakes_or_not()
    {
        // Returns the name and height of each layer from bottom to top. If shaking took numbers
        // from the random sequence that picks the templates, later picks would shift and the names
        // would differ.
        static List<string> Course(bool shake)
        {
            using var game = new TestGame(seed: 7);
            game.StartRun();
            if (shake)
            {
                // The trigger held on an empty magazine shakes the camera every step, and more shakes on top.
                Gun.ammo = 0;
                game.Input.Hold("space", game.Now, game.Now + 1);
                for (var i = 0; i < 20; i++)
                    game.Scene.FindWithTag("Gun")!.StartSequence(CameraShake.Shake(0.5f, 0.2f));
            }
            game.StepSeconds(1.2);
            var spawner = game.Scene.FindAll<LayersSpawn>().Single();
            // Sixty direct spawns on top of the first fifteen layers give the 75 that the test
            // asks for, enough picks for a shifted sequence to show.
            for (var i = 0; i < 60; i++)
                spawner.Spawn();
            game.Step();
            return game.Scene.FindAllWithTag("Layer").OrderBy(l => l.Transform.Position.Y)
                .Select(l => $"{l.Name} at {l.Transform.Position.Y}").ToList();
        }

        var still = Course(shake: false);
        var shaken = Course(shake: true);
        Assert.True(still.Count >= 75, $"only {still.Count} layers");
        Assert.Equal(still, shaken);
    }
}
