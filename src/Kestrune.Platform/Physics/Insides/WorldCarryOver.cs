// Written for Aether.Physics2D 2.2.0: what this file reaches inside it is listed first and checked at start.
using System.Reflection;
using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;

namespace Kestrune.Platform;

/// <summary>
/// What an Aether world grew while the last scene ran, handed to the next scene's new world so that its
/// first runs do not grow it all again: the contact records kept for reuse, the island the solver works
/// in and its scratch stack, the room of the list of bodies, and the room of the broad phase (its tree's
/// nodes and its buffers of moved shapes and pairs). None changes what the new world does: a kept contact
/// is set up afresh when it is taken, the island and the stack only lend the room of their arrays, which
/// are filled anew before they are read, and the tree's nodes are linked free in order as a new tree's
/// are, so shapes get the node numbers they would get in a new tree that grew (it grows only once every
/// node is in use, and then goes on in order from there).
/// </summary>
/// <remarks>The library keeps all of these to itself, so this reaches its non-public members (an upgrade must check them again).</remarks>
internal static class WorldCarryOver
{
    internal static readonly InsideMember[] Reaches =
    [
        InsideMember.Field<DynamicTreeBroadPhase<FixtureProxy>>("_moveBuffer", typeof(int[])),
        InsideMember.Field<DynamicTreeBroadPhase<FixtureProxy>>("_moveCapacity", typeof(int)),
        InsideMember.Field<DynamicTreeBroadPhase<FixtureProxy>>("_moveCount", typeof(int)),
        InsideMember.Field<DynamicTreeBroadPhase<FixtureProxy>>("_pairBuffer", Type.GetType("nkast.Aether.Physics2D.Collision.Pair, Aether.Physics2D", throwOnError: true)!.MakeArrayType()),
        InsideMember.Field<DynamicTreeBroadPhase<FixtureProxy>>("_pairCapacity", typeof(int)),
        InsideMember.Field<DynamicTreeBroadPhase<FixtureProxy>>("_pairCount", typeof(int)),
        InsideMember.Field<DynamicTreeBroadPhase<FixtureProxy>>("_tree", typeof(DynamicTree<FixtureProxy>)),
        InsideMember.Field<World>("_stack", typeof(Body[])),
        InsideMember.Field<BodyCollection>("_list", typeof(List<Body>)),
        InsideMember.Method<World>("set_Island", typeof(void), typeof(Island)),
        InsideMember.Field<ContactManager>("_contactPoolList", typeof(ContactListHead)),
        InsideMember.Method<Contact>("set_Next", typeof(void), typeof(Contact)),
    ];

    // The pair buffer holds a struct of the library's own, which an accessor cannot name; its field is read and written as a plain value.
    private static readonly FieldInfo PairBufferField = typeof(DynamicTreeBroadPhase<FixtureProxy>).GetField("_pairBuffer", BindingFlags.Instance | BindingFlags.NonPublic)!;

    public static void Move(World from, World to)
    {
        SetIsland(to, from.Island);
        // The solver's scratch stack, read only below what it pushed, and the room of the list of bodies.
        if (SolveStack(from).Length > SolveStack(to).Length)
            SolveStack(to) = SolveStack(from);
        var bodies = BodyListOf(to.BodyList);
        bodies.Capacity = Math.Max(bodies.Capacity, BodyListOf(from.BodyList).Capacity);
        if (from.ContactManager.BroadPhase is DynamicTreeBroadPhase<FixtureProxy> oldPhase
            && to.ContactManager.BroadPhase is DynamicTreeBroadPhase<FixtureProxy> newPhase)
            MoveRoom(oldPhase, newPhase);
        // The kept contacts form a chain from the pool's head back to the head.
        var source = ContactPool(from.ContactManager);
        if (ReferenceEquals(source.Next, source))
            return;
        var target = ContactPool(to.ContactManager);
        var last = source.Next;
        while (!ReferenceEquals(last.Next, source))
            last = last.Next;
        SetNext(last, target.Next);
        SetNext(target, source.Next);
        SetNext(source, source);
    }

    /// <summary>The old broad phase's buffers and tree nodes go to the new one, which has no shape yet.</summary>
    private static void MoveRoom(DynamicTreeBroadPhase<FixtureProxy> from, DynamicTreeBroadPhase<FixtureProxy> to)
    {
        if (to.ProxyCount != 0 || MoveCount(to) != 0 || PairCount(to) != 0)
            return;
        if (MoveCapacity(from) > MoveCapacity(to))
        {
            MoveBuffer(to) = MoveBuffer(from);
            MoveCapacity(to) = MoveCapacity(from);
        }
        if (PairCapacity(from) > PairCapacity(to))
        {
            PairBufferField.SetValue(to, PairBufferField.GetValue(from));
            PairCapacity(to) = PairCapacity(from);
        }
        TreeRoom.Mover.Move(TreeOf<FixtureProxy>.Tree(from), TreeOf<FixtureProxy>.Tree(to));
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_moveBuffer")]
    private static extern ref int[] MoveBuffer(DynamicTreeBroadPhase<FixtureProxy> broadPhase);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_moveCapacity")]
    private static extern ref int MoveCapacity(DynamicTreeBroadPhase<FixtureProxy> broadPhase);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_pairCapacity")]
    private static extern ref int PairCapacity(DynamicTreeBroadPhase<FixtureProxy> broadPhase);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_moveCount")]
    private static extern ref int MoveCount(DynamicTreeBroadPhase<FixtureProxy> broadPhase);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_pairCount")]
    private static extern ref int PairCount(DynamicTreeBroadPhase<FixtureProxy> broadPhase);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_stack")]
    private static extern ref Body[] SolveStack(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_list")]
    private static extern ref List<Body> BodyListOf(BodyCollection bodies);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_Island")]
    private static extern void SetIsland(World world, Island island);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_contactPoolList")]
    private static extern ref ContactListHead ContactPool(ContactManager contacts);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_Next")]
    private static extern void SetNext(Contact contact, Contact next);
}

/// <summary>The broad phase's tree; a field whose type names the broad phase's own type parameter is reached through one of the same shape.</summary>
internal static class TreeOf<TNode> where TNode : struct
{
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_tree")]
    public static extern ref DynamicTree<TNode> Tree(DynamicTreeBroadPhase<TNode> broadPhase);
}
