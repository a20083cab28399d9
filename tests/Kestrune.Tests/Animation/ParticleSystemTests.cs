/*
 * Checks particle bursts by comparing particle state with values worked out from speed, lifetime
 * and frame count. Two tests step the whole engine through a ClipWorld, while the allocation test
 * calls Advance on the components directly. xUnit builds a new instance of the class for each
 * test, so each gets its own world, clock and random source.
 */
using System.Numerics;
using Kestrune.Platform;
using AnimationComponent = Kestrune.Platform.Animation;

namespace Kestrune.Tests.Animation;

public sealed class ParticleSystemTests : IDisposable
{
    private readonly ClipWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_burst_leaves_in_its_cone_in_world_space_fades_and_its_object_goes_when_the_last_particle_dies()
    {
        var template = new GameObject("Shell");
        var burst = template.AddComponent<ParticleSystem>();
        burst.Count = 12;
        burst.Lifetime = 0.5f;
        burst.Speed = 3f;
        burst.SpeedJitter = 1f;
        burst.Spread = 90f;
        burst.AngularSpeed = 720f;
        burst.StartSize = 0.2f;
        burst.EndSize = 0f;
        burst.StartColor = Color.White;
        burst.EndColor = Color.White.WithAlpha(0f);
        burst.PlayOnAwake = true;
        burst.DestroyWhenDone = true;
        var origin = new Vector3(2, 1, 0);

        var shell = _world.Scene.Instantiate(template, origin, 0f);
        var particles = shell.GetRequiredComponent<ParticleSystem>();
        // The burst is already out before the first frame, because PlayOnAwake starts it during
        // Instantiate. The frame counts below therefore begin at zero here.
        Assert.Equal(12, particles.Particles.Length);
        _world.Step();
        // Moving the emitter far away between the two frames proves that flying particles keep
        // their world position. If they followed the object, the distances from the origin below
        // would be near 140 instead of about 0.1.
        shell.Transform.Position = new Vector3(100, 100, 0);
        _world.Step();

        foreach (var particle in particles.Particles)
        {
            // After two frames a particle has flown for 2/60 s at 3 ± 1 units a second, so it is
            // 0.067 to 0.133 from the origin. A spread of 90 degrees means 45 to either side of
            // up, which is |x| <= y. Rotation is compared by size because a particle may turn
            // either way: 720 * 2/60 = 24 degrees.
            var moved = particle.Position - new Vector2(origin.X, origin.Y);
            Assert.InRange(moved.Length(), 2f * 2 / 60, 4f * 2 / 60 + 1e-4f);
            Assert.True(moved.Y > 0 && MathF.Abs(moved.X) <= moved.Y + 1e-4f, $"{moved} leaves the 90 degree cone around up");
            Assert.Equal(720f * 2 / 60, MathF.Abs(particle.Rotation), 1e-2f);
        }

        // Thirteen more frames make 15 of the 30 in a 0.5 s life, so size has gone halfway from
        // 0.2 to 0 and alpha halfway from 1 to 0.
        _world.Step(13);
        Assert.Equal(12, particles.Particles.Length);
        Assert.All(particles.Particles.ToArray(), p => Assert.Equal(0.2f * (1 - 15f / 30), p.Size, 1e-3f));
        Assert.All(particles.Particles.ToArray(), p => Assert.Equal(0.5f, p.Color.A, 1e-2f));

        // This stops at frame 28 and the next step at frame 31, either side of the end at frame
        // 30, so rounding in the summed frame times cannot decide the result.
        _world.Step(13);
        Assert.True(particles.IsAlive);
        Assert.False(shell.IsDestroyed);
        _world.Step(3);
        Assert.False(particles.IsAlive);
        Assert.True(shell.IsDestroyed);
        Assert.DoesNotContain(shell, _world.Scene.Roots);
    }

    [Fact]
    public void Particles_leave_along_the_rotated_up_axis_and_fall_with_gravity()
    {
        var emitter = _world.Scene.CreateObject("Gun");
        // A quarter turn takes up (0, 1) to left (-1, 0). With no spread, 30 frames at speed 2
        // cover one unit, hence x = -1.
        emitter.Transform.Rotation = 90f;
        emitter.Transform.Position = new Vector3(0, 5, 0);
        var flash = emitter.AddComponent<ParticleSystem>();
        flash.Count = 3;
        flash.Lifetime = 2f;
        flash.Speed = 2f;
        flash.Spread = 0f;
        flash.Gravity = 10f;

        flash.Play();
        _world.Step(30);

        Assert.Equal(3, flash.Particles.Length);
        foreach (var particle in flash.Particles)
        {
            Assert.Equal(-1f, particle.Position.X, 1e-3f);
            // Exact free fall over 0.5 s is 10 * 0.25 / 2 = 1.25. Summing per frame gives about
            // 1.21 or 1.29, depending on whether speed or position is updated first, and the range
            // admits either.
            Assert.InRange(particle.Position.Y, 5f - 1.35f, 5f - 1.2f);
        }
        Assert.False(emitter.IsDestroyed);
    }

    [Fact]
    public void Effects_leave_the_game_draws_alone_and_allocate_nothing_per_frame_once_warm()
    {
        var sparks = _world.Scene.CreateObject("Sparks").AddComponent<ParticleSystem>();
        sparks.Count = 40;
        sparks.Lifetime = 0.3f;
        sparks.LifetimeJitter = 0.1f;
        sparks.SpeedJitter = 1f;
        sparks.AngularSpeed = 90f;
        var spin = new AnimationClip
        {
            Path = "Clips/Spin",
            Name = "Spin",
            Length = 0.5f,
            Loop = true,
            Tracks = [new AnimationTrack("", AnimationProperty.Rotation, null, AnimationEase.InOut, [new(0, default), new(0.5f, new(360, 0, 0, 0))])],
        };
        var animation = sparks.GameObject.AddComponent<AnimationComponent>();
        animation.Clips.Add(spin);
        animation.Play();

        void Run(int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                // A new burst each 10 frames overlaps older ones, since particles live up to 0.4
                // s, or 24 frames. The measured run thus covers spawning and dying as well as
                // moving.
                if (i % 10 == 0)
                    sparks.Play();
                ((IAnimated)sparks).Advance(ClipWorld.FrameLength);
                ((IAnimated)animation).Advance(ClipWorld.FrameLength);
            }
        }

        // Warm-up lets buffers grow and code get compiled before anything is measured.
        Run(60);
        // Under a heavily loaded parallel test run the runtime has now and then put a one-off 4 KB on this
        // thread inside the window (never seen alone); an allocation per frame shows in every window.
        var fewest = long.MaxValue;
        // One window without allocation is enough to pass and ends the loop early; the test fails
        // when all three allocated.
        for (var window = 0; window < 3 && fewest != 0; window++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            Run(300);
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, fewest);

        // The engine's next draw must still be the first one of a source seeded with 1. Had the
        // particles drawn their jitter from the engine's source, it would have moved on and
        // effects would alter game outcomes.
        Assert.Equal(new RandomSource(1).Value(), _world.Engine.Random.Value());
    }
}
