using Kestrune.Platform;
using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Dynamics;
using AetherVector2 = nkast.Aether.Physics2D.Common.Vector2;
using BodyType = nkast.Aether.Physics2D.Dynamics.BodyType;

namespace Kestrune.Tests.Physics;

/// <summary>
/// The engine's continuous pass, done after the library's step with arrays it keeps, against the library's
/// own pass inside its step: the same scene stepped both ways must move every body to the same bits.
/// </summary>
[Collection(ProcessSettingsCollection.Name)]
public sealed class ContinuousStepTests
{
    private const float WallX = 15f;

    [Fact]
    public void The_engines_continuous_pass_moves_every_body_bit_for_bit_as_the_librarys_own()
    {
        var pass = new ContinuousStep();
        var ours = Build();
        var theirs = Build();
        var without = Build();
        for (var step = 0; step < 200; step++)
        {
            pass.Step(ours.World, AetherWorlds.Step);
            Settings.ContinuousPhysics = true;
            try
            {
                theirs.World.Step(AetherWorlds.Step);
            }
            finally
            {
                Settings.ContinuousPhysics = false;
            }
            without.World.Step(AetherWorlds.Step);
            for (var i = 0; i < ours.Bodies.Count; i++)
                Assert.True(AetherWorlds.Motion(theirs.Bodies[i]).SequenceEqual(AetherWorlds.Motion(ours.Bodies[i])), $"body {i} differs after step {step + 1}");
        }
        // The scene gives the pass work: without it the bullets go through the thin wall.
        Assert.All(ours.Bullets, bullet => Assert.True(bullet.Position.X < WallX, $"a bullet at {bullet.Position.X} went through the wall"));
        Assert.Contains(without.Bullets, bullet => bullet.Position.X > WallX);
    }

    private static (World World, List<Body> Bodies, List<Body> Bullets) Build()
    {
        var world = new World(new AetherVector2(0f, -9.81f));
        var bodies = new List<Body> { AetherWorlds.Ground(world) };
        bodies.AddRange(AetherWorlds.Heap(world, 40));
        var wall = world.CreateBody(new AetherVector2(WallX, 2f), 0f, BodyType.Static);
        wall.CreateRectangle(0.05f, 6f, 1f, AetherVector2.Zero);
        bodies.Add(wall);
        // Bullets at the library's speed limit (2 units a step), through a wall far thinner than a step.
        var bullets = new List<Body>();
        for (var i = 0; i < 4; i++)
        {
            var bullet = world.CreateBody(new AetherVector2(9f, 0.5f + i), 0f, BodyType.Dynamic);
            bullet.CreateCircle(0.05f, 2f);
            bullet.IsBullet = true;
            bullet.IgnoreGravity = i % 2 == 0;
            bullet.LinearVelocity = new AetherVector2(100f, 0f);
            bullets.Add(bullet);
        }
        bodies.AddRange(bullets);
        // A spinning kinematic paddle the heap falls on: a pair the pass takes because one side is not dynamic.
        var paddle = world.CreateBody(new AetherVector2(-3f, 0.5f), 0f, BodyType.Kinematic);
        paddle.CreateRectangle(3f, 0.1f, 1f, AetherVector2.Zero);
        paddle.AngularVelocity = 20f;
        bodies.Add(paddle);
        return (world, bodies, bullets);
    }
}
