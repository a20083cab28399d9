using System.Numerics;
using Kestrune.Platform;

namespace Kestrune.Tests.Physics;

/// <summary>
/// An engine on an empty content folder with test services, for scenes built in code. Each
/// <see cref="Frame"/> is exactly one physics step long.
/// </summary>
internal sealed class PhysicsTestEngine : IDisposable
{
    private readonly string _folder;

    public PhysicsTestEngine()
    {
        _folder = Path.Combine(Path.GetTempPath(), "kestrune-physics-tests", Guid.NewGuid().ToString("N"));
        var content = Path.Combine(_folder, "content");
        Directory.CreateDirectory(content);
        Log = new MemoryLog();
        Engine = new Engine(new ContentStore(content), TestServices.In(_folder, Log)) { ThrowOnHandlerError = true };
    }

    public Engine Engine { get; }

    public MemoryLog Log { get; }

    public Scene Scene => Engine.Scene;

    internal PhysicsWorld Physics => Engine.Scene.Physics;

    public int Steps => Physics.StepCount;

    /// <summary>A live copy of the template in the scene.</summary>
    public GameObject Add(GameObject template) => Scene.Instantiate(template);

    public void Frame(int count = 1)
    {
        for (var i = 0; i < count; i++)
            Engine.Frame(GameClock.FixedStep);
    }

    /// <summary>Runs frames until the condition holds; fails after the limit.</summary>
    public void FrameUntil(Func<bool> condition, int limit = 500)
    {
        for (var i = 0; i < limit; i++)
        {
            if (condition())
                return;
            Frame();
        }
        Assert.Fail($"condition not met within {limit} frames");
    }

    public void Dispose()
    {
        Engine.Dispose();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    // Template builders: objects are copied into the scene by Add.

    public static GameObject Box(string name, Vector2 position, Vector2 size, bool trigger = false, BodyType? body = null)
    {
        var item = new GameObject(name);
        item.Transform.LocalPosition = new Vector3(position, 0f);
        if (body is { } type)
            item.AddComponent<RigidBody>().BodyType = type;
        var collider = item.AddComponent<BoxCollider>();
        collider.Size = size;
        collider.IsTrigger = trigger;
        return item;
    }

    public static GameObject Child(GameObject parent, string name, Vector2 localPosition)
    {
        var child = new GameObject(name);
        child.SetParent(parent, keepWorldPlacement: false);
        child.Transform.LocalPosition = new Vector3(localPosition, 0f);
        return child;
    }
}
