using System.Reflection;
using Kestrune.Platform;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AetherVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Kestrune.Tests.Physics;

/// <summary>A new world given the room an old one grew, against a new world of the library's own making.</summary>
public sealed class WorldCarryOverTests
{
    [Fact]
    public void A_world_given_the_last_worlds_room_numbers_and_moves_its_bodies_as_a_new_world_does()
    {
        var grown = new World(new AetherVector2(0f, -9.81f));
        AetherWorlds.Ground(grown);
        var crowd = AetherWorlds.Heap(grown, 150);
        for (var i = 0; i < 60; i++)
            grown.Step(AetherWorlds.Step);
        // As a scene's end leaves it: every body gone, the room they took kept.
        foreach (var body in grown.BodyList.ToList())
            grown.Remove(body);
        var carried = new World(new AetherVector2(0f, -9.81f));
        WorldCarryOver.Move(grown, carried);
        var fresh = new World(new AetherVector2(0f, -9.81f));
        Assert.True(NodeCapacity(carried) > NodeCapacity(fresh), "the tree's nodes were not carried over");

        var pass = new ContinuousStep();
        var ours = Fill(carried);
        var theirs = Fill(fresh);
        for (var step = 0; step < 150; step++)
        {
            pass.Step(carried, AetherWorlds.Step);
            pass.Step(fresh, AetherWorlds.Step);
            for (var i = 0; i < ours.Count; i++)
            {
                Assert.True(AetherWorlds.Motion(theirs[i]).SequenceEqual(AetherWorlds.Motion(ours[i])), $"body {i} differs after step {step + 1}");
                Assert.Equal(theirs[i].FixtureList[0].Proxies[0].ProxyId, ours[i].FixtureList[0].Proxies[0].ProxyId);
            }
            Assert.Equal(fresh.ContactCount, carried.ContactCount);
        }
    }

    // More bodies than a new tree has nodes for, fewer than the old one grew.
    private static List<Body> Fill(World world) => [AetherWorlds.Ground(world), .. AetherWorlds.Heap(world, 90)];

    private static int NodeCapacity(World world)
    {
        var tree = typeof(DynamicTreeBroadPhase<FixtureProxy>).GetField("_tree", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(world.ContactManager.BroadPhase)!;
        return (int)tree.GetType().GetField("_nodeCapacity", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(tree)!;
    }
}
