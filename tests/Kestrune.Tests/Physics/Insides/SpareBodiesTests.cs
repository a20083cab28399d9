/*
 * Checks that SpareBodies.Create leaves a removed body holding the same state as one the world has
 * just made. LivedBody fills a body with state, the test removes it and has it put back, then
 * compares it with a fresh body of the same place, angle and type. The fields come from
 * reflection, so one added to Body later is compared too.
 */
using System.Reflection;
using Kestrune.Platform;
using nkast.Aether.Physics2D.Dynamics;
using AetherVector2 = nkast.Aether.Physics2D.Common.Vector2;
using BodyType = nkast.Aether.Physics2D.Dynamics.BodyType;

namespace Kestrune.Tests.Physics;

/// <summary>A body kept from a destroyed copy and made new against the library's own new body, field by field.</summary>
public sealed class SpareBodiesTests
{
    [Theory]
    [InlineData(BodyType.Dynamic)]
    [InlineData(BodyType.Kinematic)]
    [InlineData(BodyType.Static)]
    public void A_kept_body_put_back_holds_what_the_librarys_new_body_holds_in_every_field(BodyType type)
    {
        var world = new World(new AetherVector2(0f, -9.81f));
        AetherWorlds.Ground(world);
        var used = LivedBody(world);
        world.Remove(used);

        var kept = SpareBodies.Create(world, used, new AetherVector2(3f, 4f), 1.25f, type);
        var fresh = world.CreateBody(new AetherVector2(3f, 4f), 1.25f, type);

        // Without this, a Create that merely made a new body would pass the field checks.
        Assert.Same(used, kept);
        foreach (var field in typeof(Body).GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            // Each body has its own list object, which Equals would tell apart by reference, so
            // the counts are compared instead.
            if (field.Name == nameof(Body.FixtureList))
                Assert.Equal(fresh.FixtureList.Count, kept.FixtureList.Count);
            else
                Assert.True(Equals(field.GetValue(fresh), field.GetValue(kept)), $"{field.Name}: new {field.GetValue(fresh)}, kept {field.GetValue(kept)}");
        }
    }

    /// <summary>A body that has done what a copy's body does: moved, spun, touched, slept a while, carried a tag and a handler.</summary>
    private static Body LivedBody(World world)
    {
        var body = world.CreateBody(new AetherVector2(0f, 3f), 0.4f, BodyType.Dynamic);
        body.CreateRectangle(0.5f, 0.5f, 2f, AetherVector2.Zero);
        body.CreateCircle(0.2f, 1f, new AetherVector2(0.3f, 0f));
        body.LinearVelocity = new AetherVector2(2f, 5f);
        body.AngularVelocity = 7f;
        body.LinearDamping = 0.3f;
        body.AngularDamping = 0.2f;
        body.IsBullet = true;
        body.IgnoreGravity = false;
        body.SleepingAllowed = true;
        body.Tag = "crate";
        body.OnCollision += (_, _, _) => true;
        body.ApplyForce(new AetherVector2(1f, 0f), body.WorldCenter);
        // 120 steps of 1/50 s make 2.4 s; thrown up at 5 from height 3, the body reaches the
        // ground's top at -0.5 after about 1.5 s, so it has touched something before it is
        // removed.
        for (var i = 0; i < 120; i++)
            world.Step(AetherWorlds.Step);
        return body;
    }
}
