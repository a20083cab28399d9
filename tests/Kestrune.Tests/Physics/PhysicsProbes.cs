using System.Numerics;
using Kestrune.Platform;

namespace Kestrune.Tests.Physics;

/// <summary>Writes down the contact notices its object hears, with the physics step they arrive after.</summary>
public sealed class ContactRecorder : Behaviour
{
    /// <summary>Every notice and every physics-step handler of the test, in the order they happened.</summary>
    public static readonly List<string> Timeline = [];

    public string label = "";
    public int begins;
    public int ends;
    public readonly List<string> others = [];

    /// <summary>The world y of this object when each notice arrived.</summary>
    public readonly List<float> heightsAtNotice = [];

    public static void Clear() => Timeline.Clear();

    protected internal override void OnContactBegin(Collider other)
    {
        Assert.False(PhysicsStepMarker.Inside, "a contact notice arrived during a physics-step handler");
        begins++;
        others.Add("+" + other.Name);
        heightsAtNotice.Add(Transform.Position.Y);
        Timeline.Add($"{label}+{other.Name}@{Engine.Scene.Physics.StepCount}");
    }

    protected internal override void OnContactEnd(Collider other)
    {
        Assert.False(PhysicsStepMarker.Inside, "a contact notice arrived during a physics-step handler");
        ends++;
        others.Add("-" + other.Name);
        heightsAtNotice.Add(Transform.Position.Y);
        Timeline.Add($"{label}-{other.Name}@{Engine.Scene.Physics.StepCount}");
    }
}

/// <summary>Marks each physics-step handler call in the timeline.</summary>
public sealed class PhysicsStepMarker : Behaviour
{
    public static bool Inside { get; private set; }

    protected internal override void OnPhysicsStep()
    {
        Inside = true;
        ContactRecorder.Timeline.Add($"step{Engine.Scene.Physics.StepCount}");
        Inside = false;
    }
}

/// <summary>Moves its object by code after every frame, the way a camera follows the player.</summary>
public sealed class CodeMover : Behaviour
{
    public Vector2 perFrame;

    /// <summary>When above zero, the motion turns back every this many moves.</summary>
    public int turnEvery;

    /// <summary>Moves before each physics step instead, for tests that run the steps alone.</summary>
    public bool beforeEachStep;

    private int _moves;

    protected internal override void OnPhysicsStep()
    {
        if (beforeEachStep)
            Move();
    }

    protected internal override void OnAfterFrame()
    {
        if (!beforeEachStep)
            Move();
    }

    private void Move()
    {
        Transform.Position += new Vector3(perFrame, 0f);
        if (turnEvery > 0 && ++_moves % turnEvery == 0)
            perFrame = -perFrame;
    }
}

/// <summary>Puts a falling body back on top with no speed once it is low enough.</summary>
public sealed class FallRecycler : Behaviour
{
    public float bottom = -10f;
    public float top = 10f;

    private RigidBody? _body;

    protected internal override void OnCreate() => _body = GetComponent<RigidBody>();

    protected internal override void OnPhysicsStep()
    {
        var position = Transform.Position;
        if (position.Y >= bottom)
            return;
        Transform.Position = position with { Y = top };
        _body!.Velocity = Vector2.Zero;
    }
}

/// <summary>Counts contact notices and allocates nothing doing so.</summary>
public sealed class ContactCounter : Behaviour
{
    public int notices;

    protected internal override void OnContactBegin(Collider other) => notices++;

    protected internal override void OnContactEnd(Collider other) => notices++;
}

/// <summary>
/// Writes its handlers and contact notices, with the frame and physics step, into one list; holds nothing of
/// its own, so copies of templates that carry it are kept and reused.
/// </summary>
public sealed class NoticeLog : Behaviour
{
    public static readonly List<string> Entries = [];

    public string label = "";

    protected internal override void OnCreate() => Write("create");

    protected internal override void OnEnable() => Write("enable");

    protected internal override void OnFirstFrame() => Write("first");

    protected internal override void OnContactBegin(Collider other) => Write("+" + other.Name);

    protected internal override void OnContactEnd(Collider other) => Write("-" + other.Name);

    private void Write(string what) =>
        Entries.Add($"{label} {what} frame {Engine.Time.FrameCount} step {Engine.Scene.Physics.StepCount}");
}
