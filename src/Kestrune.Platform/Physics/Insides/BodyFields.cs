// Written for Aether.Physics2D 2.2.0: what this file reaches inside it is listed first and checked at start.
using System.Reflection;
using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Common.PhysicsLogic;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AetherTransform = nkast.Aether.Physics2D.Common.Transform;

namespace Kestrune.Platform;

/// <summary>
/// Every field of a body but its fixture list (which stays, and is emptied instead), copied one by one: a
/// kept body gets back what a body that never joined a world has. The start check also finds every field
/// the library's body has among these, so a field an upgrade adds cannot be left behind.
/// </summary>
internal static class BodyFields
{
    /// <summary>
    /// Each entry pairs a field's exact name with its type, and AetherInsides gathers the list into
    /// the start check. The same names decide what Unlisted leaves out, so an entry, its accessor
    /// and its line in Copy belong together: an entry alone satisfies Unlisted while the value
    /// would still stay behind in a reused body.
    /// </summary>
    internal static readonly InsideMember[] Reaches =
    [
        InsideMember.Field<Body>("_angularDamping", typeof(float)),
        InsideMember.Field<Body>("_bodyType", typeof(AetherBodyType)),
        InsideMember.Field<Body>("_inertia", typeof(float)),
        InsideMember.Field<Body>("_linearDamping", typeof(float)),
        InsideMember.Field<Body>("_mass", typeof(float)),
        InsideMember.Field<Body>("_sleepingAllowed", typeof(bool)),
        InsideMember.Field<Body>("_awake", typeof(bool)),
        InsideMember.Field<Body>("_fixedRotation", typeof(bool)),
        InsideMember.Field<Body>("_enabled", typeof(bool)),
        InsideMember.Field<Body>("_angularVelocity", typeof(float)),
        InsideMember.Field<Body>("_linearVelocity", typeof(Vector2)),
        InsideMember.Field<Body>("_force", typeof(Vector2)),
        InsideMember.Field<Body>("_invI", typeof(float)),
        InsideMember.Field<Body>("_invMass", typeof(float)),
        InsideMember.Field<Body>("_sleepTime", typeof(float)),
        InsideMember.Field<Body>("_sweep", typeof(Sweep)),
        InsideMember.Field<Body>("_torque", typeof(float)),
        InsideMember.Field<Body>("_world", typeof(World)),
        InsideMember.Field<Body>("_xf", typeof(AetherTransform)),
        InsideMember.Field<Body>("_island", typeof(bool)),
        InsideMember.Field<Body>("_lock", typeof(int)),
        InsideMember.Field<Body>("_lockOrder", typeof(int)),
        InsideMember.Field<Body>("ControllerFilter", typeof(ControllerFilter)),
        InsideMember.Field<Body>("<IslandIndex>k__BackingField", typeof(int)),
        InsideMember.Field<Body>("Tag", typeof(object)),
        InsideMember.Field<Body>("<IsBullet>k__BackingField", typeof(bool)),
        InsideMember.Field<Body>("<JointList>k__BackingField", typeof(JointEdge)),
        InsideMember.Field<Body>("<ContactList>k__BackingField", typeof(ContactEdge)),
        InsideMember.Field<Body>("<IgnoreGravity>k__BackingField", typeof(bool)),
        InsideMember.Field<Body>("<IgnoreCCD>k__BackingField", typeof(bool)),
        InsideMember.Field<Body>("onCollisionEventHandler", typeof(OnCollisionEventHandler)),
        InsideMember.Field<Body>("onSeparationEventHandler", typeof(OnSeparationEventHandler)),
    ];

    /// <summary>The body's writable fields that are not listed above.</summary>
    public static IEnumerable<string> Unlisted()
    {
        // Built from the names alone, compared exactly and with case. The set is made when the
        // method is called, while the query below runs only when FindFault enumerates it.
        var listed = Reaches.Select(member => member.Name).ToHashSet();
        // Public and non-public instance fields both count, and an auto-property shows up under
        // its backing field's name, which is why the list spells such names out. Readonly fields
        // are passed over, so an upgrade that adds one is not reported here. A new writable field
        // _x would come back as "_x" and become one line of the start message.
        return typeof(Body).GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(field => !field.IsInitOnly && !listed.Contains(field.Name))
            .Select(field => field.Name);
    }

    /// <summary>
    /// Writes straight into the fields of the target through the refs the accessors return, so no
    /// property setter of the library runs and none can adjust another field on the way. Each line
    /// touches one field of its own, so their order does not matter. Structs are copied by value;
    /// for reference fields both bodies hold the same object afterwards. Neither body may be null.
    /// </summary>
    public static void Copy(Body from, Body to)
    {
        AngularDamping(to) = AngularDamping(from);
        BodyTypeOf(to) = BodyTypeOf(from);
        Inertia(to) = Inertia(from);
        LinearDamping(to) = LinearDamping(from);
        Mass(to) = Mass(from);
        SleepingAllowed(to) = SleepingAllowed(from);
        Awake(to) = Awake(from);
        FixedRotation(to) = FixedRotation(from);
        Enabled(to) = Enabled(from);
        AngularVelocity(to) = AngularVelocity(from);
        LinearVelocity(to) = LinearVelocity(from);
        Force(to) = Force(from);
        InvI(to) = InvI(from);
        // The inverse is taken over as it stands, not worked out from the mass, so the two agree
        // exactly as they do in the source: a mass of 4 with an inverse of 0.25 arrives as 4 and
        // 0.25. The same goes for the inertia and its inverse.
        InvMass(to) = InvMass(from);
        SleepTime(to) = SleepTime(from);
        // The whole struct goes over, with the Alpha0 that ContinuousStep advances during a step,
        // so no part-way time from the target's earlier use remains.
        SweepOf(to) = SweepOf(from);
        Torque(to) = Torque(from);
        WorldOf(to) = WorldOf(from);
        // Copied along with the sweep, so position and transform match as in the source without a
        // call to SynchronizeTransform.
        TransformOf(to) = TransformOf(from);
        // ContinuousStep reads this same flag in GatherTouching, where true means the body is
        // already in the island and is neither advanced nor added again.
        InIsland(to) = InIsland(from);
        Lock(to) = Lock(from);
        LockOrder(to) = LockOrder(from);
        Filter(to) = Filter(from);
        IslandIndex(to) = IslandIndex(from);
        // Replaces the reference, so the target no longer holds on to the object it carried
        // before.
        Tag(to) = Tag(from);
        IsBullet(to) = IsBullet(from);
        // Only the head of the linked list is written; the edges themselves are not touched. A
        // null head in the source leaves the target with no joints, and the next line does the
        // same for contacts.
        JointList(to) = JointList(from);
        ContactList(to) = ContactList(from);
        IgnoreGravity(to) = IgnoreGravity(from);
        IgnoreCcd(to) = IgnoreCcd(from);
        // Assigning the delegate field replaces all handlers at once, where += would add to those
        // already there. Delegates are immutable, so a later subscription on one body does not
        // reach the other.
        OnCollision(to) = OnCollision(from);
        OnSeparation(to) = OnSeparation(from);
    }

    /// <summary>
    /// For this and the accessors below, the runtime finds the field by the Name string, on the
    /// type of the first parameter, and the return type must be the field's own type. A mismatch
    /// compiles and fails only when the accessor is called, which is why each has its entry in
    /// Reaches.
    /// </summary>
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_angularDamping")]
    private static extern ref float AngularDamping(Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_bodyType")]
    private static extern ref AetherBodyType BodyTypeOf(Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_inertia")]
    private static extern ref float Inertia(Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_linearDamping")]
    private static extern ref float LinearDamping(Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_mass")]
    private static extern ref float Mass(Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_sleepingAllowed")]
    private static extern ref bool SleepingAllowed(Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_awake")]
    private static extern ref bool Awake(Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_fixedRotation")]
    private static extern ref bool FixedRotation(Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_enabled")]
    private static extern ref bool Enabled(Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_angularVelocity")]
    private static extern ref float AngularVelocity(Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_linearVelocity")]
    private static extern ref Vector2 LinearVelocity(Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_force")]
    private static extern ref Vector2 Force(Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_invI")]
    private static extern ref float InvI(Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_invMass")]
    private static extern ref float InvMass(Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_sleepTime")]
    private static extern ref float SleepTime(Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_sweep")]
    private static extern ref Sweep SweepOf(Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_torque")]
    private static extern ref float Torque(Body body);

    /// <summary>
    /// The question mark is only a compiler annotation and plays no part in finding the field; it
    /// lets a null world be copied.
    /// </summary>
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_world")]
    private static extern ref World? WorldOf(Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_xf")]
    private static extern ref AetherTransform TransformOf(Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_island")]
    private static extern ref bool InIsland(Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_lock")]
    private static extern ref int Lock(Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_lockOrder")]
    private static extern ref int LockOrder(Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "ControllerFilter")]
    private static extern ref ControllerFilter Filter(Body body);

    /// <summary>
    /// C# code cannot write a backing field's name as an identifier, so the string is the only way
    /// to name it. It holds the property's name, so a renamed property needs a change here and in
    /// Reaches.
    /// </summary>
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "<IslandIndex>k__BackingField")]
    private static extern ref int IslandIndex(Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "Tag")]
    private static extern ref object? Tag(Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "<IsBullet>k__BackingField")]
    private static extern ref bool IsBullet(Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "<JointList>k__BackingField")]
    private static extern ref JointEdge? JointList(Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "<ContactList>k__BackingField")]
    private static extern ref ContactEdge? ContactList(Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "<IgnoreGravity>k__BackingField")]
    private static extern ref bool IgnoreGravity(Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "<IgnoreCCD>k__BackingField")]
    private static extern ref bool IgnoreCcd(Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "onCollisionEventHandler")]
    private static extern ref OnCollisionEventHandler? OnCollision(Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "onSeparationEventHandler")]
    private static extern ref OnSeparationEventHandler? OnSeparation(Body body);
}
