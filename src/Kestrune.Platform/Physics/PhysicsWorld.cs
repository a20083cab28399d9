using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;

namespace Kestrune.Platform;

/// <summary>The scene's 2D physics: fixed steps from an accumulator, contacts handed out after each step.</summary>
/// <remarks>
/// The simulation is Aether.Physics2D; nothing outside this folder sees its types, and what reaches its
/// non-public members lives in Insides, checked before the first world is made. Each step pushes the
/// placements code gave to objects into their bodies, steps the world, writes the moving bodies back to
/// their objects and then hands out the contact notices recorded meanwhile. Behaviours never run while
/// the Aether world is locked, so everything they do to bodies and colliders (switching
/// <see cref="RigidBody.Simulated"/>, adding or removing colliders) happens between steps.
/// Aether's per-step limits, Settings.MaxTranslation and Settings.MaxRotation, stay at their defaults.
/// </remarks>
internal sealed partial class PhysicsWorld
{
    // Frame lengths are sums of floats; a step that is due up to rounding counts as due.
    private const double Tolerance = 1e-7;

    private readonly Scene _scene;
    private readonly BeginContactDelegate _beginContact;
    private readonly EndContactDelegate _endContact;
    private readonly CollisionFilterDelegate _contactFilter;
    private readonly PreSolveDelegate _preSolve;
    private double _accumulator;
    private Vector2 _gravity = new(0f, -9.81f);
    private World _world;
    private readonly ContinuousStep _continuous = new();

    public PhysicsWorld(Scene scene)
    {
        AetherInsides.EnsureChecked();
        _scene = scene;
        // Made once and handed to every world this scene creates, so contacts allocate nothing.
        _beginContact = OnBeginContact;
        _endContact = OnEndContact;
        _contactFilter = MayTouch;
        _preSolve = KeepTriggersApart;
        _world = CreateWorld();
    }

    /// <summary>World units per second squared; applies at once, including to a running scene.</summary>
    public Vector2 Gravity
    {
        get => _gravity;
        set
        {
            _gravity = value;
            _world.Gravity = value.ToAether();
        }
    }

    public int StepCount { get; private set; }

    public void RunSteps(float frameLength)
    {
        _accumulator += frameLength;
        while (_accumulator + Tolerance >= GameClock.FixedStep)
        {
            _accumulator -= GameClock.FixedStep;
            StepCount++;
            _scene.RunPhysicsStepHandlers();
            SimulateStep();
            _scene.AfterPhysicsStep();
        }
    }

    /// <summary>How far the next step is, from 0 to 1: lets drawing blend between the last two steps.</summary>
    public float Alpha => (float)Math.Clamp(_accumulator / GameClock.FixedStep, 0, 1);

    public void Reset()
    {
        _accumulator = 0;
        ResetWorld();
    }

    partial void SimulateStep();

    partial void ResetWorld();

    /// <summary>The first collider whose shape holds the world point, trigger or solid.</summary>
    public Collider? ColliderAt(Vector2 world) => _world.TestPoint(world.ToAether())?.Tag as Collider;

    private World CreateWorld()
    {
        var world = new World(_gravity.ToAether());
        world.ContactManager.BeginContact = _beginContact;
        world.ContactManager.EndContact = _endContact;
        world.ContactManager.ContactFilter = _contactFilter;
        world.ContactManager.PreSolve = _preSolve;
        return world;
    }

    /// <summary>Contacts between the shapes of one rigid body (its body and its trigger carrier) never count.</summary>
    private static bool MayTouch(Fixture a, Fixture b) => ((PhysicsBody)a.Body.Tag).Group != ((PhysicsBody)b.Body.Tag).Group;

    /// <summary>
    /// Triggers are not Aether sensors: Aether's sensor test allocates on every step of every sensor contact,
    /// its contact manifold does not. A trigger's fixture is an ordinary one whose contacts are switched off
    /// here, on every step after Aether has judged (and reported) the touching and before anything is
    /// solved or swept, so a trigger pushes nothing. Touching is judged as for sensors: within the 0.01
    /// units of skin Aether gives polygons.
    /// </summary>
    private static void KeepTriggersApart(Contact contact, ref Manifold oldManifold)
    {
        if (IsTrigger(contact.FixtureA) || IsTrigger(contact.FixtureB))
            contact.Enabled = false;
    }

    internal static bool IsTrigger(Fixture fixture) => ((Collider)fixture.Tag).IsTrigger;
}
