using System.Reflection;
using System.Reflection.Emit;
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
/// <remarks>The library keeps all of these to itself, so this reaches its non-public members (Aether.Physics2D 2.2.0; an upgrade must check them again).</remarks>
internal static class WorldCarryOver
{
    private static readonly Action<object, object> MoveTreeNodes = BuildMoveTreeNodes();
    private static readonly Action<object, object> MoveMoveBuffer = BuildMoveBuffer("_moveBuffer", "_moveCapacity");
    private static readonly Action<object, object> MovePairBuffer = BuildMoveBuffer("_pairBuffer", "_pairCapacity");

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
        MoveMoveBuffer(from, to);
        MovePairBuffer(from, to);
        MoveTreeNodes(TreeOf<FixtureProxy>.Tree(from), TreeOf<FixtureProxy>.Tree(to));
    }

    /// <summary>
    /// Gives the new, empty tree the old one's node array when it is larger, every node cleared and linked
    /// free in order, as a new tree links its own; the node type is the library's own, so this is made here.
    /// </summary>
    private static Action<object, object> BuildMoveTreeNodes()
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
        var treeType = typeof(DynamicTree<FixtureProxy>);
        var nodesField = treeType.GetField("_nodes", flags)!;
        var capacityField = treeType.GetField("_nodeCapacity", flags)!;
        var countField = treeType.GetField("_nodeCount", flags)!;
        var freeField = treeType.GetField("_freeList", flags)!;
        var rootField = treeType.GetField("_root", flags)!;
        var nodeType = nodesField.FieldType.GetElementType()!;
        var nextField = nodeType.GetField("Parent", flags)!;
        var heightField = nodeType.GetField("Height", flags)!;
        var clear = typeof(Array).GetMethod(nameof(Array.Clear), [typeof(Array)])!;

        var method = new DynamicMethod("MoveTreeNodes", null, [typeof(object), typeof(object)], treeType.Module, skipVisibility: true);
        var il = method.GetILGenerator();
        var from = il.DeclareLocal(treeType);
        var to = il.DeclareLocal(treeType);
        var nodes = il.DeclareLocal(nodesField.FieldType);
        var count = il.DeclareLocal(typeof(int));
        var i = il.DeclareLocal(typeof(int));
        var done = il.DefineLabel();
        var loop = il.DefineLabel();
        var test = il.DefineLabel();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, treeType);
        il.Emit(OpCodes.Stloc, from);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Castclass, treeType);
        il.Emit(OpCodes.Stloc, to);
        // Only an empty new tree, and only for more room than it has.
        il.Emit(OpCodes.Ldloc, to);
        il.Emit(OpCodes.Ldfld, countField);
        il.Emit(OpCodes.Brtrue, done);
        il.Emit(OpCodes.Ldloc, from);
        il.Emit(OpCodes.Ldfld, capacityField);
        il.Emit(OpCodes.Ldloc, to);
        il.Emit(OpCodes.Ldfld, capacityField);
        il.Emit(OpCodes.Ble, done);
        il.Emit(OpCodes.Ldloc, from);
        il.Emit(OpCodes.Ldfld, nodesField);
        il.Emit(OpCodes.Stloc, nodes);
        il.Emit(OpCodes.Ldloc, nodes);
        il.Emit(OpCodes.Call, clear);
        il.Emit(OpCodes.Ldloc, nodes);
        il.Emit(OpCodes.Ldlen);
        il.Emit(OpCodes.Conv_I4);
        il.Emit(OpCodes.Stloc, count);
        // nodes[i].Next = i + 1 (the last: -1), nodes[i].Height = -1
        il.Emit(OpCodes.Ldc_I4_0);
        il.Emit(OpCodes.Stloc, i);
        il.Emit(OpCodes.Br, test);
        il.MarkLabel(loop);
        il.Emit(OpCodes.Ldloc, nodes);
        il.Emit(OpCodes.Ldloc, i);
        il.Emit(OpCodes.Ldelema, nodeType);
        il.Emit(OpCodes.Ldloc, i);
        il.Emit(OpCodes.Ldc_I4_1);
        il.Emit(OpCodes.Add);
        il.Emit(OpCodes.Stfld, nextField);
        il.Emit(OpCodes.Ldloc, nodes);
        il.Emit(OpCodes.Ldloc, i);
        il.Emit(OpCodes.Ldelema, nodeType);
        il.Emit(OpCodes.Ldc_I4_M1);
        il.Emit(OpCodes.Stfld, heightField);
        il.Emit(OpCodes.Ldloc, i);
        il.Emit(OpCodes.Ldc_I4_1);
        il.Emit(OpCodes.Add);
        il.Emit(OpCodes.Stloc, i);
        il.MarkLabel(test);
        il.Emit(OpCodes.Ldloc, i);
        il.Emit(OpCodes.Ldloc, count);
        il.Emit(OpCodes.Blt, loop);
        il.Emit(OpCodes.Ldloc, nodes);
        il.Emit(OpCodes.Ldloc, count);
        il.Emit(OpCodes.Ldc_I4_1);
        il.Emit(OpCodes.Sub);
        il.Emit(OpCodes.Ldelema, nodeType);
        il.Emit(OpCodes.Ldc_I4_M1);
        il.Emit(OpCodes.Stfld, nextField);
        // The new tree takes the array; the old one, which is thrown away, keeps a reference to nothing it uses.
        il.Emit(OpCodes.Ldloc, to);
        il.Emit(OpCodes.Ldloc, nodes);
        il.Emit(OpCodes.Stfld, nodesField);
        il.Emit(OpCodes.Ldloc, to);
        il.Emit(OpCodes.Ldloc, count);
        il.Emit(OpCodes.Stfld, capacityField);
        il.Emit(OpCodes.Ldloc, to);
        il.Emit(OpCodes.Ldc_I4_0);
        il.Emit(OpCodes.Stfld, freeField);
        il.Emit(OpCodes.Ldloc, to);
        il.Emit(OpCodes.Ldc_I4_M1);
        il.Emit(OpCodes.Stfld, rootField);
        il.MarkLabel(done);
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Action<object, object>>();
    }

    /// <summary>A buffer and its capacity go to the new broad phase when larger; what lies past its count is never read.</summary>
    private static Action<object, object> BuildMoveBuffer(string bufferName, string capacityName)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.NonPublic;
        var phaseType = typeof(DynamicTreeBroadPhase<FixtureProxy>);
        var buffer = phaseType.GetField(bufferName, flags)!;
        var capacity = phaseType.GetField(capacityName, flags)!;
        var method = new DynamicMethod("Move" + bufferName, null, [typeof(object), typeof(object)], phaseType.Module, skipVisibility: true);
        var il = method.GetILGenerator();
        var done = il.DefineLabel();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, phaseType);
        il.Emit(OpCodes.Ldfld, capacity);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Castclass, phaseType);
        il.Emit(OpCodes.Ldfld, capacity);
        il.Emit(OpCodes.Ble, done);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Castclass, phaseType);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, phaseType);
        il.Emit(OpCodes.Ldfld, buffer);
        il.Emit(OpCodes.Stfld, buffer);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Castclass, phaseType);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, phaseType);
        il.Emit(OpCodes.Ldfld, capacity);
        il.Emit(OpCodes.Stfld, capacity);
        il.MarkLabel(done);
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Action<object, object>>();
    }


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
