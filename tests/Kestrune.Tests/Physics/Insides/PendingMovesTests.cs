using Kestrune.Platform;
using nkast.Aether.Physics2D.Dynamics;
using AetherVector2 = nkast.Aether.Physics2D.Common.Vector2;
using BodyType = nkast.Aether.Physics2D.Dynamics.BodyType;

namespace Kestrune.Tests.Physics;

/// <summary>The engine's placing of a body by code against the library's SetTransform, which always searches for new contacts.</summary>
public sealed class PendingMovesTests
{
    [Theory]
    // Bobbing in place, inside its padded bounds: the search the engine skips would have found nothing.
    [InlineData(0.02f)]
    // Jumping about, out of them: the engine searches too.
    [InlineData(1.5f)]
    public void Placing_bodies_by_code_makes_the_contacts_the_librarys_own_placing_makes_in_the_same_order(float reach)
    {
        var ours = Build();
        var theirs = Build();
        var pass = new ContinuousStep();
        for (var step = 0; step < 120; step++)
        {
            var offset = MathF.Sin(step * 0.7f) * reach;
            for (var i = 0; i < ours.Placed.Count; i++)
            {
                var place = new AetherVector2(-4f + i * 2f + offset, 0.5f + offset * 0.5f);
                PendingMoves.SetTransform(ours.Placed[i], place, offset);
                theirs.Placed[i].SetTransform(place, offset);
            }
            pass.Step(ours.World, AetherWorlds.Step);
            pass.Step(theirs.World, AetherWorlds.Step);
            Assert.Equal(Contacts(theirs.World), Contacts(ours.World));
            for (var i = 0; i < ours.Bodies.Count; i++)
                Assert.True(AetherWorlds.Motion(theirs.Bodies[i]).SequenceEqual(AetherWorlds.Motion(ours.Bodies[i])), $"body {i} differs after step {step + 1}");
        }
    }

    private static (World World, List<Body> Bodies, List<Body> Placed) Build()
    {
        var world = new World(new AetherVector2(0f, -9.81f));
        var bodies = new List<Body> { AetherWorlds.Ground(world) };
        bodies.AddRange(AetherWorlds.Heap(world, 30));
        var placed = new List<Body>();
        for (var i = 0; i < 5; i++)
        {
            var body = world.CreateBody(new AetherVector2(-4f + i * 2f, 0.5f), 0f, i % 2 == 0 ? BodyType.Kinematic : BodyType.Static);
            body.CreateCircle(0.4f, 1f);
            placed.Add(body);
        }
        bodies.AddRange(placed);
        return (world, bodies, placed);
    }

    /// <summary>The world's contacts in the order it keeps them, each as the bodies' places in the list of bodies and whether they touch.</summary>
    private static List<(int, int, bool)> Contacts(World world)
    {
        var list = new List<(int, int, bool)>();
        var head = world.ContactManager.ContactList;
        for (var contact = head.Next; contact != head; contact = contact.Next)
            list.Add((world.BodyList.IndexOf(contact.FixtureA.Body), world.BodyList.IndexOf(contact.FixtureB.Body), contact.IsTouching));
        return list;
    }
}
