// Written for Aether.Physics2D 2.2.0: what this file reaches inside it is listed first and checked at start.
using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AetherShape = nkast.Aether.Physics2D.Collision.Shapes.Shape;

namespace Kestrune.Platform;

/// <summary>
/// The continuous part of Aether's step (finding the first time of impact of fast or unmoved bodies and
/// solving it), done here after the library's own step instead of inside it, because the library's version
/// makes two small arrays for every pair it checks, at every step. This is the same computation in the same
/// order on the same values; only the arrays the time-of-impact test reads are kept and refilled.
/// </summary>
/// <remarks>
/// The library runs this pass only while <see cref="Settings.ContinuousPhysics"/> is on, and the setting is
/// the process's; every world in the game is stepped through <see cref="Step"/>, which turns it off once.
/// The pass reaches non-public members of the library, as the library's own step does; an upgrade must
/// compare this with the library's World.SolveTOI again.
/// </remarks>
internal sealed class ContinuousStep
{
    internal static readonly InsideMember[] Reaches =
    [
        InsideMember.Method<World>("set_IsLocked", typeof(void), typeof(bool)),
        InsideMember.Field<World>("_stepComplete", typeof(bool)),
        InsideMember.Field<BodyCollection>("_list", typeof(List<Body>)),
        InsideMember.Field<Body>("_island", typeof(bool)),
        InsideMember.Field<Body>("_sweep", typeof(Sweep)),
        InsideMember.Method<Body>("Advance", typeof(void), typeof(float)),
        InsideMember.Method<Body>("SynchronizeTransform", typeof(void)),
        InsideMember.Method<Body>("SynchronizeFixtures", typeof(void)),
        InsideMember.Method<Contact>("Update", typeof(void), typeof(ContactManager)),
        InsideMember.Field<Contact>("_toiCount", typeof(int)),
        InsideMember.Field<Contact>("_toi", typeof(float)),
        InsideMember.Method<Contact>("get_TOIFlag", typeof(bool)),
        InsideMember.Method<Contact>("set_TOIFlag", typeof(void), typeof(bool)),
        InsideMember.Method<Contact>("get_IslandFlag", typeof(bool)),
        InsideMember.Method<Contact>("set_IslandFlag", typeof(void), typeof(bool)),
        InsideMember.Field<DistanceProxy>("Vertices", typeof(Vector2[])),
        InsideMember.Field<DistanceProxy>("Radius", typeof(float)),
    ];

    // The library gives a pair up after this many impacts in one step.
    private const int MaxImpactsPerPair = 8;

    // A time of impact this close to the step's end is left to the next step.
    private const float LastImpact = 0.9999988f;

    private readonly TOIInput _input = new();
    private Vector2[][] _verticesA = [];
    private Vector2[][] _verticesB = [];

    static ContinuousStep()
    {
        Settings.ContinuousPhysics = false;
    }

    /// <summary>The library's whole step, its continuous part included.</summary>
    public void Step(World world, float dt)
    {
        world.Step(dt);
        if (!world.Enabled || !(dt > 0f))
            return;
        SetLocked(world, true);
        try
        {
            SolveImpacts(world, dt);
        }
        finally
        {
            SetLocked(world, false);
        }
    }

    private void SolveImpacts(World world, float dt)
    {
        var contacts = world.ContactManager;
        var head = contacts.ContactList;
        var island = world.Island;
        island.Reset(64, 32, 0, contacts);
        if (StepComplete(world))
        {
            var bodies = BodyList(world.BodyList);
            for (var i = 0; i < bodies.Count; i++)
            {
                InIsland(bodies[i]) = false;
                SweepOf(bodies[i]).Alpha0 = 0f;
            }
            for (var contact = head.Next; contact != head; contact = contact.Next)
            {
                SetIslandFlag(contact, false);
                SetToiFlag(contact, false);
                ToiCount(contact) = 0;
                Toi(contact) = 1f;
            }
        }
        while (true)
        {
            Contact? first = null;
            var firstTime = 1f;
            for (var contact = head.Next; contact != head; contact = contact.Next)
            {
                if (!contact.Enabled || ToiCount(contact) > MaxImpactsPerPair)
                    continue;
                float time;
                if (GetToiFlag(contact))
                {
                    time = Toi(contact);
                }
                else
                {
                    if (!TryTimeOfImpact(contact, out time))
                        continue;
                    Toi(contact) = time;
                    SetToiFlag(contact, true);
                }
                if (time < firstTime)
                {
                    first = contact;
                    firstTime = time;
                }
            }
            if (first is null || LastImpact < firstTime)
                break;
            SolveImpact(contacts, island, first, firstTime, dt);
        }
        StepComplete(world) = true;
    }

    /// <summary>The pair's time of impact within the rest of the step, or false when it takes no part.</summary>
    private bool TryTimeOfImpact(Contact contact, out float time)
    {
        time = 1f;
        var fixtureA = contact.FixtureA;
        var fixtureB = contact.FixtureB;
        if (fixtureA.IsSensor || fixtureB.IsSensor)
            return false;
        var bodyA = fixtureA.Body;
        var bodyB = fixtureB.Body;
        var typeA = bodyA.BodyType;
        var typeB = bodyB.BodyType;
        var activeA = bodyA.Awake && typeA != AetherBodyType.Static;
        var activeB = bodyB.Awake && typeB != AetherBodyType.Static;
        if (!activeA && !activeB)
            return false;
        var continuousA = (bodyA.IsBullet || typeA != AetherBodyType.Dynamic) && !bodyA.IgnoreCCD;
        var continuousB = (bodyB.IsBullet || typeB != AetherBodyType.Dynamic) && !bodyB.IgnoreCCD;
        if (!continuousA && !continuousB)
            return false;
        // Both sweeps start from the later of their two starting times.
        ref var sweepA = ref SweepOf(bodyA);
        ref var sweepB = ref SweepOf(bodyB);
        var alpha = sweepA.Alpha0;
        if (sweepA.Alpha0 < sweepB.Alpha0)
        {
            alpha = sweepB.Alpha0;
            sweepA.Advance(alpha);
        }
        else if (sweepB.Alpha0 < sweepA.Alpha0)
        {
            alpha = sweepA.Alpha0;
            sweepB.Advance(alpha);
        }
        Fill(ref _input.ProxyA, fixtureA.Shape, contact.ChildIndexA, ref _verticesA);
        Fill(ref _input.ProxyB, fixtureB.Shape, contact.ChildIndexB, ref _verticesB);
        _input.SweepA = sweepA;
        _input.SweepB = sweepB;
        _input.TMax = 1f;
        var input = _input;
        TimeOfImpact.CalculateTimeOfImpact(out var output, ref input);
        time = output.State == TOIOutputState.Touching ? Math.Min(alpha + (1f - alpha) * output.T, 1f) : 1f;
        return true;
    }

    /// <summary>Moves the pair to its time of impact and solves it with the shapes it then touches.</summary>
    private static void SolveImpact(ContactManager contacts, Island island, Contact contact, float time, float dt)
    {
        var bodyA = contact.FixtureA.Body;
        var bodyB = contact.FixtureB.Body;
        var backupA = SweepOf(bodyA);
        var backupB = SweepOf(bodyB);
        Advance(bodyA, time);
        Advance(bodyB, time);
        Update(contact, contacts);
        SetToiFlag(contact, false);
        ToiCount(contact)++;
        if (!contact.Enabled || !contact.IsTouching)
        {
            // Not touching after all: the pair is left out of this step and the bodies go back.
            contact.Enabled = false;
            SweepOf(bodyA) = backupA;
            SweepOf(bodyB) = backupB;
            SynchronizeTransform(bodyA);
            SynchronizeTransform(bodyB);
            return;
        }
        bodyA.Awake = true;
        bodyB.Awake = true;
        island.Clear();
        island.Add(bodyA);
        island.Add(bodyB);
        island.Add(contact);
        InIsland(bodyA) = true;
        InIsland(bodyB) = true;
        SetIslandFlag(contact, true);
        GatherTouching(contacts, island, bodyA, time);
        GatherTouching(contacts, island, bodyB, time);
        // The library marks the island index obsolete for games, not for its own solver, which this is.
#pragma warning disable CS0612
        ImpactIsland.Solver.Solve(island, (1f - time) * dt, 1f / ((1f - time) * dt), Settings.TOIPositionIterations, Settings.TOIVelocityIterations, bodyA.IslandIndex, bodyB.IslandIndex);
#pragma warning restore CS0612
        for (var i = 0; i < island.BodyCount; i++)
        {
            var body = island.Bodies[i];
            InIsland(body) = false;
            if (body.BodyType != AetherBodyType.Dynamic)
                continue;
            SynchronizeFixtures(body);
            for (var edge = body.ContactList; edge is not null; edge = edge.Next)
            {
                SetToiFlag(edge.Contact, false);
                SetIslandFlag(edge.Contact, false);
            }
        }
        PendingMoves.FindNewContacts(contacts);
    }

    /// <summary>Adds to the island what a dynamic body of the impact touches at that time and must be solved with.</summary>
    private static void GatherTouching(ContactManager contacts, Island island, Body body, float time)
    {
        if (body.BodyType != AetherBodyType.Dynamic)
            return;
        for (var edge = body.ContactList; edge is not null; edge = edge.Next)
        {
            var contact = edge.Contact;
            if (island.BodyCount == island.BodyCapacity || island.ContactCount == island.ContactCapacity)
                break;
            if (GetIslandFlag(contact))
                continue;
            var other = edge.Other;
            if ((other.BodyType == AetherBodyType.Dynamic && !body.IsBullet && !other.IsBullet) || contact.FixtureA.IsSensor || contact.FixtureB.IsSensor)
                continue;
            var backup = SweepOf(other);
            if (!InIsland(other))
                Advance(other, time);
            Update(contact, contacts);
            if (!contact.Enabled || !contact.IsTouching)
            {
                SweepOf(other) = backup;
                SynchronizeTransform(other);
                continue;
            }
            SetIslandFlag(contact, true);
            island.Add(contact);
            if (InIsland(other))
                continue;
            InIsland(other) = true;
            if (other.BodyType != AetherBodyType.Static)
                other.Awake = true;
            island.Add(other);
        }
    }

    /// <summary>What the library's distance proxy holds for the shape, in kept arrays of the length it would make.</summary>
    private static void Fill(ref DistanceProxy proxy, AetherShape shape, int index, ref Vector2[][] kept)
    {
        switch (shape.ShapeType)
        {
            case ShapeType.Circle:
            {
                var circle = (CircleShape)shape;
                var vertices = Room(ref kept, 1);
                vertices[0] = circle.Position;
                Vertices(ref proxy) = vertices;
                Radius(ref proxy) = circle.Radius;
                break;
            }
            case ShapeType.Polygon:
            {
                var polygon = (PolygonShape)shape;
                var vertices = Room(ref kept, polygon.Vertices.Count);
                for (var i = 0; i < vertices.Length; i++)
                    vertices[i] = polygon.Vertices[i];
                Vertices(ref proxy) = vertices;
                Radius(ref proxy) = polygon.Radius;
                break;
            }
            case ShapeType.Chain:
            {
                var chain = (ChainShape)shape;
                var vertices = Room(ref kept, 2);
                vertices[0] = chain.Vertices[index];
                vertices[1] = index + 1 < chain.Vertices.Count ? chain.Vertices[index + 1] : chain.Vertices[0];
                Vertices(ref proxy) = vertices;
                Radius(ref proxy) = chain.Radius;
                break;
            }
            case ShapeType.Edge:
            {
                var edge = (EdgeShape)shape;
                var vertices = Room(ref kept, 2);
                vertices[0] = edge.Vertex1;
                vertices[1] = edge.Vertex2;
                Vertices(ref proxy) = vertices;
                Radius(ref proxy) = edge.Radius;
                break;
            }
            default:
                Vertices(ref proxy) = [];
                Radius(ref proxy) = 0f;
                break;
        }
    }

    /// <summary>A kept array of exactly this length: the test reads every vertex the array holds.</summary>
    private static Vector2[] Room(ref Vector2[][] kept, int length)
    {
        if (length >= kept.Length)
            Array.Resize(ref kept, length + 1);
        return kept[length] ??= new Vector2[length];
    }

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_IsLocked")]
    private static extern void SetLocked(World world, bool locked);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_stepComplete")]
    private static extern ref bool StepComplete(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_list")]
    private static extern ref List<Body> BodyList(BodyCollection bodies);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_island")]
    private static extern ref bool InIsland(Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_sweep")]
    private static extern ref Sweep SweepOf(Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "Advance")]
    private static extern void Advance(Body body, float alpha);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "SynchronizeTransform")]
    private static extern void SynchronizeTransform(Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "SynchronizeFixtures")]
    private static extern void SynchronizeFixtures(Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "Update")]
    private static extern void Update(Contact contact, ContactManager contacts);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_toiCount")]
    private static extern ref int ToiCount(Contact contact);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_toi")]
    private static extern ref float Toi(Contact contact);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "get_TOIFlag")]
    private static extern bool GetToiFlag(Contact contact);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_TOIFlag")]
    private static extern void SetToiFlag(Contact contact, bool value);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "get_IslandFlag")]
    private static extern bool GetIslandFlag(Contact contact);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_IslandFlag")]
    private static extern void SetIslandFlag(Contact contact, bool value);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "Vertices")]
    private static extern ref Vector2[] Vertices(ref DistanceProxy proxy);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "Radius")]
    private static extern ref float Radius(ref DistanceProxy proxy);
}
