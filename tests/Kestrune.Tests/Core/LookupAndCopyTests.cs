/*
 * Checks how objects are found by tag, component, path and index, and how a template is copied
 * into a scene. The scene has an inactive tagged Root ahead of an active Holder with two tagged
 * children, so activity and hierarchy order both decide what a lookup returns. The prefab Pair has
 * references in both directions between its root and its child, which a copy must turn towards its
 * own objects.
 */
using System.Numerics;
using Kestrune.Platform;

namespace Kestrune.Tests.Core;

public sealed class LookupAndCopyTests : IDisposable
{
    private readonly SceneFixture _fixture = new("""
        { "objects": [
            { "name": "Root", "tag": "Box", "active": false },
            { "name": "Holder", "children": [
                { "name": "Inner", "tag": "Box", "position": [1, 2] },
                { "name": "Second", "tag": "Box" }
            ] }
        ] }
        """,
        ("Prefabs/Pair", """
        { "name": "Pair", "position": [3, 0], "rotation": 90, "components": [ { "type": "Probe", "label": "pair", "target": { "ref": "Child" } } ],
          "children": [ { "name": "Child", "position": [0, 1], "components": [ { "type": "Probe", "label": "child", "partner": { "ref": "" } } ] } ] }
        """));

    public LookupAndCopyTests() => Probe.Clear();

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void Tag_lookup_skips_objects_under_inactive_parents_and_finds_in_hierarchy_order()
    {
        using var game = _fixture.Start();
        // Root has the tag and comes first but is inactive, so the search goes on to Inner, which
        // stands before Second.
        Assert.Same(game.Find("Holder/Inner"), game.Scene.FindWithTag("Box"));

        game.Find("Holder").SetActive(false);
        // Inner and Second are still active themselves; the inactive parent alone hides them.
        Assert.Null(game.Scene.FindWithTag("Box"));

        game.Find("Root").SetActive(true);
        Assert.Same(game.Find("Root"), game.Scene.FindWithTag("Box"));
    }

    [Fact]
    public void Lookups_into_a_kept_list_and_of_the_first_component_find_what_the_allocating_ones_do()
    {
        using var game = _fixture.Start();
        var pair = game.Scene.Instantiate(game.Engine.Content.Template("Prefabs/Pair"), game.Find("Holder"));
        pair.Tag = "Box";
        // The list starts with Root, which is inactive and no match, so a lookup that added to the
        // list without emptying it would fail the comparison.
        var kept = new List<GameObject> { game.Find("Root") };
        foreach (var active in new[] { true, false })
        {
            // The list is filled twice, first with Inner, Second and Pair, then with Inner and
            // Pair, so the second fill must also drop an entry of the first.
            game.Find("Holder/Second").SetActive(active);
            game.Scene.FindAllWithTag("Box", kept);
            Assert.Equal(game.Scene.FindAllWithTag("Box"), kept);
            Assert.Same(game.Scene.FindAll<Probe>().First(), game.Scene.FindFirst<Probe>());
        }
        Assert.Equal(["Inner", "Pair"], kept.Select(item => item.Name));
        Assert.Null(game.Scene.FindFirst<Camera>());
    }

    [Fact]
    public void Children_are_found_by_index_and_know_their_sibling_index()
    {
        using var game = _fixture.Start();
        var holder = game.Find("Holder");
        Assert.Same(game.Find("Holder/Second"), holder.GetChild(1));
        Assert.Equal(1, game.Find("Holder/Second").SiblingIndex);
        // A path part "#1" picks a child by its index, counted from zero, so it leads to Second.
        Assert.Same(game.Find("Holder/Second"), game.Scene.Find("Holder/#1"));
    }

    [Fact]
    public void A_copy_remaps_references_into_itself_and_leaves_the_template_unchanged()
    {
        using var game = _fixture.Start();
        var template = game.Engine.Content.Template("Prefabs/Pair");
        var templateProbe = template.GetRequiredComponent<Probe>();

        var copy = game.Scene.Instantiate(template, new Vector3(-2, 5, 0), 0f, game.Find("Holder"));
        // The copy is changed on purpose, a field on its root and the active state of its child,
        // so that the checks on the template below would notice shared objects.
        copy.GetRequiredComponent<Probe>().label = "changed";
        copy.Find("Child")!.SetActive(false);

        var probe = copy.GetRequiredComponent<Probe>();
        Assert.Same(copy.Find("Child"), probe.target);
        Assert.Same(probe, copy.Find("Child")!.GetRequiredComponent<Probe>().partner);
        Assert.Same(game.Find("Holder"), copy.Parent);
        Assert.Equal(new Vector3(-2, 5, 0), copy.Transform.Position);

        Assert.Equal("pair", templateProbe.label);
        Assert.Same(template.Find("Child"), templateProbe.target);
        Assert.True(template.Find("Child")!.ActiveSelf);
        // A template belongs to no scene, which keeps it out of scene lookups.
        Assert.Null(template.Scene);
        // Instantiate creates and enables the root and then the child, without waiting for a
        // frame. The last entry comes from SetActive above, and no entry comes from the template.
        Assert.Equal(["pair:create", "pair:enable", "child:create", "child:enable", "child:disable"], Probe.Calls);
    }

    [Fact]
    public void A_copy_at_the_template_placement_keeps_its_local_position_and_rotation()
    {
        using var game = _fixture.Start();
        var copy = game.Scene.Instantiate(game.Engine.Content.Template("Prefabs/Pair"));
        Assert.Equal(new Vector3(3, 0, 0), copy.Transform.Position);
        Assert.Equal(90f, copy.Transform.Rotation);
        // The child sits one unit above its parent, turned with it.
        var child = copy.Find("Child")!.Transform.Position;
        // The child's local (0, 1) turned by 90 degrees becomes (-1, 0), and with the parent at
        // (3, 0) it lands on (2, 0). Five decimals leave room for rounding in the rotation.
        Assert.Equal(2f, child.X, 5);
        Assert.Equal(0f, child.Y, 5);
    }
}
