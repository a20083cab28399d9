/*
 * Checks the reuse of destroyed template copies: Instantiate may hand out the same objects again,
 * but they must look and behave like new ones. A copy is ready for reuse after Destroy and the end
 * of that frame, so the tests step between destroying and asking again, and compare by identity to
 * see whether it was reused. Copies whose components or children no longer fit the template are
 * refused. One test also measures that a copy made ahead enters a running scene without allocating
 * memory.
 */
using System.Numerics;
using Kestrune.Platform;

namespace Kestrune.Tests.Core;

/// <summary>Destroyed copies of a template are handed out again, and nothing a behaviour can see tells them from new ones.</summary>
public sealed class TemplatePoolTests : IDisposable
{
    private readonly SceneFixture _fixture = new("""
        { "objects": [ { "name": "Holder" } ] }
        """,
        ("Prefabs/Pair", """
        { "name": "Pair", "tag": "Box", "position": [3, 0], "rotation": 90, "components": [ { "type": "Probe", "label": "pair", "target": { "ref": "Child" } } ],
          "children": [ { "name": "Child", "position": [0, 1], "components": [ { "type": "Probe", "label": "child", "partner": { "ref": "" } } ] } ] }
        """),
        ("Prefabs/Solid", """
        { "name": "Solid", "components": [ { "type": "BoxCollider", "size": [1, 1] }, { "type": "Probe", "label": "solid" } ] }
        """),
        ("Prefabs/Block", """
        { "name": "Block", "components": [ { "type": "BoxCollider", "size": [1, 1] } ],
          "children": [
            { "name": "Mover", "position": [0, 2], "components": [ { "type": "RigidBody", "bodyType": "Kinematic" }, { "type": "CircleCollider", "radius": 0.4, "isTrigger": true } ] },
            { "name": "Sparks", "components": [ { "type": "ParticleSystem", "count": 6 } ] } ] }
        """));

    public TemplatePoolTests() => Probe.Clear();

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void A_destroyed_copy_comes_back_as_new_its_handlers_run_again_and_it_holds_nothing_of_its_last_use()
    {
        using var game = _fixture.Start();
        var template = game.Engine.Content.Template("Prefabs/Pair");
        var first = game.Scene.Instantiate(template);
        game.Step(3);
        // Copied, because Probe.Calls is one shared list that goes on growing and is cleared
        // below.
        var calls = Probe.Calls.ToList();

        // Everything a behaviour could have changed on its copy.
        var probe = first.GetRequiredComponent<Probe>();
        probe.label = "changed";
        probe.target = null;
        first.Name = "Renamed";
        first.Tag = "Untagged";
        first.Find("Child")!.SetActive(false);
        first.Find("Child")!.GetRequiredComponent<Probe>().Enabled = false;
        first.Transform.Position = new Vector3(-7, -7, 0);
        first.StartSequence(probe.WaitOneSecond());
        // The sequence must be started from OnFrame so that the probe's private handle holds a
        // running sequence when the copy is destroyed; the last uses of StartedRunning depend on
        // it.
        probe.startInFrame = nameof(Probe.WaitOneSecond);
        game.Step();
        Assert.True(probe.StartedRunning);
        game.Scene.Destroy(first);
        game.Step();
        Assert.True(first.IsDestroyed);

        // Drops the entries of the first use, the destruction included, so that the list can equal
        // the one recorded for a new copy.
        Probe.Clear();
        var again = game.Scene.Instantiate(template);
        game.Step(3);

        // Without this the checks below would prove nothing, as a newly made copy passes them too.
        Assert.Same(first, again);
        Assert.False(again.IsDestroyed);
        Assert.Equal(calls, Probe.Calls);
        // The counter stood at 5 after the first use, from 3 + 1 + 1 frames, the frame of the
        // destruction included. Left as it was, it would now read 8.
        Assert.Equal(3, again.GetRequiredComponent<Probe>().frames);
        Assert.Equal("Pair", again.Name);
        Assert.Same(again, game.Scene.FindWithTag("Box"));
        Assert.Same(again.Find("Child"), again.GetRequiredComponent<Probe>().target);
        Assert.Same(again.GetRequiredComponent<Probe>(), again.Find("Child")!.GetRequiredComponent<Probe>().partner);
        Assert.Equal(new Vector3(3, 0, 0), again.Transform.Position);
        Assert.Equal(90f, again.Transform.Rotation);
        Assert.DoesNotContain(Probe.Calls, call => call.Contains("second-done", StringComparison.Ordinal));
        Assert.False(again.GetRequiredComponent<Probe>().StartedRunning);
        // The template itself is untouched.
        Assert.Equal("pair", template.GetRequiredComponent<Probe>().label);
        Assert.Null(template.Scene);
    }

    [Fact]
    public void A_copy_made_ahead_enters_a_scene_as_a_new_one_does_and_makes_nothing_as_it_enters()
    {
        using var game = _fixture.Start();
        var template = game.Engine.Content.Template("Prefabs/Block");
        // Two, because the test places two copies: one to warm up the code and one to be measured.
        game.Scene.KeepReady(template, 2);
        // The first copy, and the game's first frames, also run their code for the first time.
        game.Scene.Instantiate(template, new Vector3(-5, 0, 0), 0f);
        game.Step(5);

        // The counter covers this thread alone and does not fall when garbage is collected, so a
        // difference of zero means that nothing was allocated here in between.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var copy = game.Scene.Instantiate(template, new Vector3(5, 0, 0), 0f);
        game.Step();
        // Child 1 is Sparks, after Mover. Playing it inside the measured stretch makes the
        // particles' first use count as well.
        copy.GetChild(1).GetRequiredComponent<ParticleSystem>().Play();
        game.Step();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // The box reaches half a unit around (5, 0), and the trigger circle of radius 0.4 sits at
        // (5, 2), so the two points cannot hit each other's collider. This shows that reused
        // colliders are registered at the new place.
        Assert.Same(copy.GetComponent<BoxCollider>(), game.Scene.Physics.ColliderAt(new Vector2(5, 0)));
        Assert.Same(copy.Find("Mover")!.GetComponent<CircleCollider>(), game.Scene.Physics.ColliderAt(new Vector2(5, 2)));
    }

    [Fact]
    public void A_copy_whose_tree_changed_is_never_handed_out_again()
    {
        using var game = _fixture.Start();
        var pair = game.Engine.Content.Template("Prefabs/Pair");

        var grown = game.Scene.Instantiate(pair);
        // The template's root has one Probe; with a second one the copy no longer matches it.
        grown.AddComponent<Probe>();
        game.Scene.Destroy(grown);
        game.Step();
        Assert.NotSame(grown, game.Scene.Instantiate(pair));

        // A child that went on living elsewhere, or that was destroyed as part of another tree, is not the copy's to take back.
        var holder = game.Find("Holder");
        var movedAway = game.Scene.Instantiate(pair);
        // The child now belongs to Holder and lives on when its old root is destroyed. Reusing
        // that root would have to pull a living object out of the scene.
        movedAway.Find("Child")!.SetParent(holder);
        game.Scene.Destroy(movedAway);
        game.Step();
        Assert.NotSame(movedAway, game.Scene.Instantiate(pair));

        var lostWithOther = game.Scene.Instantiate(pair);
        var other = game.Scene.CreateObject("Other");
        lostWithOther.Find("Child")!.SetParent(other);
        game.Scene.Destroy(other);
        // The step destroys the child together with Other before its old root is destroyed, which
        // sets this case apart from the one above, where the child was still alive.
        game.Step();
        game.Scene.Destroy(lostWithOther);
        game.Step();
        Assert.NotSame(lostWithOther, game.Scene.Instantiate(pair));
    }

    [Fact]
    public void A_copy_with_a_child_destroyed_on_its_own_comes_back_whole_with_the_childs_handlers_run_again()
    {
        using var game = _fixture.Start();
        var pair = game.Engine.Content.Template("Prefabs/Pair");
        var first = game.Scene.Instantiate(pair);
        game.Step(2);
        var child = first.Find("Child")!;
        // Here the child is destroyed by itself while it still hangs under its own root, so the
        // copy may take it back, unlike a child moved to another parent.
        game.Scene.Destroy(child);
        game.Step();
        // The end of the frame also took the child off its parent, so reuse has to attach it
        // again.
        Assert.Empty(first.Children);
        game.Scene.Destroy(first);
        game.Step();

        Probe.Clear();
        var again = game.Scene.Instantiate(pair);
        game.Step();

        Assert.Same(first, again);
        Assert.Same(child, Assert.Single(again.Children));
        Assert.False(child.IsDestroyed);
        Assert.True(child.ActiveInHierarchy);
        // The first copy is in use, so this call yields another one, whose child shows where the
        // template puts it.
        Assert.Equal(game.Scene.Instantiate(pair).Find("Child")!.Transform.Position, child.Transform.Position);
        Assert.Contains("child:create", Probe.Calls);
        Assert.Contains("child:first", Probe.Calls);
        // The root's reference must lead to the child that was put back.
        Assert.Same(child, again.GetRequiredComponent<Probe>().target);
    }

    [Fact]
    public void Live_copies_are_never_shared_and_a_copy_destroyed_in_a_frame_waits_for_the_frame_to_end()
    {
        using var game = _fixture.Start();
        var template = game.Engine.Content.Template("Prefabs/Pair");
        var one = game.Scene.Instantiate(template);
        var two = game.Scene.Instantiate(template, game.Find("Holder"));
        Assert.NotSame(one, two);

        game.Scene.Destroy(two);
        // Still in the scene until the end of the frame, so a copy made meanwhile is another one.
        Assert.NotSame(two, game.Scene.Instantiate(template));
        game.Step();
        // The destroyed copy has left Holder, so the parent found after reuse comes from the new
        // call and not from the last use.
        Assert.Empty(game.Find("Holder").Children);
        var reused = game.Scene.Instantiate(template, game.Find("Holder"));
        Assert.Same(two, reused);
        Assert.Same(game.Find("Holder"), reused.Parent);
    }
}
