using System.Numerics;
using Kestrune.Platform;
using Xunit.Abstractions;
using static Kestrune.Tests.Physics.PhysicsTestEngine;

namespace Kestrune.Tests.Physics;

public sealed class PhysicsPerformanceTests(ITestOutputHelper output) : IDisposable
{
    private readonly PhysicsTestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// A course of 1,000 objects: 800 solid static pieces and 200 static trigger areas, a camera whose
    /// kinematic trigger areas sweep up and down over them, resting crates and falling balls that go back
    /// to the top by code and pass through the triggers on the way.
    /// </summary>
    private void BuildBusyScene()
    {
        for (var i = 0; i < 800; i++)
            _engine.Add(Box($"Piece{i}", new Vector2(i % 40 * 3f, -2f - i / 40 * 3f), new Vector2(2f, 0.5f)));
        for (var i = 0; i < 200; i++)
        {
            var coin = Box($"Coin{i}", new Vector2(i % 20 * 2f, 2f + i / 20 * 2f), new Vector2(0.8f, 0.8f), trigger: true);
            coin.AddComponent<ContactCounter>();
            _engine.Add(coin);
        }

        var camera = new GameObject("Camera");
        camera.AddComponent<RigidBody>().BodyType = BodyType.Kinematic;
        var mover = camera.AddComponent<CodeMover>();
        mover.perFrame = new Vector2(0f, 0.05f);
        mover.turnEvery = 400;
        mover.beforeEachStep = true;
        for (var i = 0; i < 3; i++)
        {
            var area = Child(camera, $"Area{i}", new Vector2(i * 12f, 0f));
            var box = area.AddComponent<BoxCollider>();
            box.Size = new Vector2(10f, 1f);
            box.IsTrigger = true;
            area.AddComponent<ContactCounter>();
        }
        _engine.Add(camera);

        for (var i = 0; i < 10; i++)
            _engine.Add(Box($"Crate{i}", new Vector2(i * 3f, -1.25f), Vector2.One, body: BodyType.Dynamic));
        for (var i = 0; i < 10; i++)
        {
            var ball = new GameObject($"Ball{i}");
            ball.Transform.LocalPosition = new Vector3(i * 4f, 20f + i, 0f);
            ball.AddComponent<RigidBody>();
            ball.AddComponent<CircleCollider>().Radius = 0.3f;
            var recycler = ball.AddComponent<FallRecycler>();
            recycler.bottom = 1.5f;
            recycler.top = 24f;
            ball.AddComponent<ContactCounter>();
            _engine.Add(ball);
        }
    }

    [Fact]
    public void A_busy_scene_allocates_nothing_per_step_in_steady_state()
    {
        BuildBusyScene();
        var physics = _engine.Physics;
        // Warm up: lists reach their working sizes, contacts come and go, crates fall asleep.
        for (var i = 0; i < 800; i++)
            _engine.Frame();
        var notices = CountNotices();
        Assert.True(notices > 0, "the scene should produce contacts");

        // Timing belongs to the benchmark; what a test can pin exactly is that steady stepping allocates nothing.
        const int steps = 1000;
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < steps; i++)
            physics.RunSteps(GameClock.FixedStep);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        output.WriteLine($"{allocated} bytes allocated over {steps} steps, {CountNotices() - notices} notices");

        Assert.True(CountNotices() > notices, "contacts should keep coming while measured");
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Continuous_bodies_passing_close_to_solid_shapes_allocate_nothing_per_step()
    {
        // Each ball falls a hair's breadth beside a tall post: their padded bounds overlap all the way
        // down, so every step sweeps each pair for a time of impact.
        for (var i = 0; i < 10; i++)
        {
            _engine.Add(Box($"Post{i}", new Vector2(i * 4f + 0.6f, 12f), new Vector2(0.5f, 30f)));
            var ball = new GameObject($"Ball{i}");
            ball.Transform.LocalPosition = new Vector3(i * 4f, 20f + i, 0f);
            ball.AddComponent<RigidBody>().Continuous = true;
            ball.AddComponent<CircleCollider>().Radius = 0.3f;
            var recycler = ball.AddComponent<FallRecycler>();
            recycler.bottom = 1.5f;
            recycler.top = 24f;
            _engine.Add(ball);
        }
        for (var i = 0; i < 300; i++)
            _engine.Frame();

        const int steps = 1000;
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < steps; i++)
            _engine.Physics.RunSteps(GameClock.FixedStep);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        output.WriteLine($"{allocated} bytes allocated over {steps} steps");
        Assert.Equal(0, allocated);
    }

    private int CountNotices()
    {
        var count = 0;
        foreach (var counter in _engine.Scene.FindAll<ContactCounter>())
            count += counter.notices;
        return count;
    }
}
