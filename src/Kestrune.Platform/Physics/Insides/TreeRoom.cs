// Written for Aether.Physics2D 2.2.0: what this file reaches inside it is listed first and checked at start.
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;

namespace Kestrune.Platform;

/// <summary>
/// Gives a new, empty broad-phase tree the old tree's node array when it is larger, every node cleared and
/// linked free in order, as a new tree links its own. The nodes are a struct of the library's own, which
/// code here can name only as a type parameter: the work is done by a class made for that type, and the
/// array itself, whose type no accessor can name, is read and written through its field.
/// </summary>
internal abstract class TreeRoom
{
    private static readonly FieldInfo NodesField = typeof(DynamicTree<FixtureProxy>).GetField("_nodes", BindingFlags.Instance | BindingFlags.NonPublic)!;
    // Named in full, so that the trimmer finds the type, and keeps what the start check and the class below look up in it.
    [DynamicallyAccessedMembers(InsideMember.Looked | DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)]
    private static readonly Type NodeType = Type.GetType(
        "nkast.Aether.Physics2D.Collision.TreeNode`1[[nkast.Aether.Physics2D.Dynamics.FixtureProxy, Aether.Physics2D]], Aether.Physics2D", throwOnError: true)!;

    internal static readonly InsideMember[] Reaches =
    [
        InsideMember.Field<DynamicTree<FixtureProxy>>("_nodes", NodeType.MakeArrayType()),
        InsideMember.Field<DynamicTree<FixtureProxy>>("_nodeCapacity", typeof(int)),
        InsideMember.Field<DynamicTree<FixtureProxy>>("_nodeCount", typeof(int)),
        InsideMember.Field<DynamicTree<FixtureProxy>>("_freeList", typeof(int)),
        InsideMember.Field<DynamicTree<FixtureProxy>>("_root", typeof(int)),
        InsideMember.Field(NodeType, "Parent", typeof(int)),
        InsideMember.Field(NodeType, "Height", typeof(int)),
    ];

    private static TreeRoom? _mover;

    // Made at the first change of scene, after the start check has found what it reaches.
    public static TreeRoom Mover => _mover ??= (TreeRoom)Activator.CreateInstance(typeof(TreeRoom<>).MakeGenericType(NodeType))!;

    public abstract void Move(DynamicTree<FixtureProxy> from, DynamicTree<FixtureProxy> to);

    private protected static Array Nodes(DynamicTree<FixtureProxy> tree) => (Array)NodesField.GetValue(tree)!;

    private protected static void SetNodes(DynamicTree<FixtureProxy> tree, Array nodes) => NodesField.SetValue(tree, nodes);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_nodeCapacity")]
    private protected static extern ref int Capacity(DynamicTree<FixtureProxy> tree);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_nodeCount")]
    private protected static extern ref int Count(DynamicTree<FixtureProxy> tree);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_freeList")]
    private protected static extern ref int FreeList(DynamicTree<FixtureProxy> tree);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_root")]
    private protected static extern ref int Root(DynamicTree<FixtureProxy> tree);
}

internal sealed class TreeRoom<TTreeNode> : TreeRoom where TTreeNode : struct
{
    public override void Move(DynamicTree<FixtureProxy> from, DynamicTree<FixtureProxy> to)
    {
        // Only an empty new tree, and only for more room than it has.
        if (Count(to) != 0 || Capacity(from) <= Capacity(to))
            return;
        var nodes = (TTreeNode[])Nodes(from);
        Array.Clear(nodes);
        // The free list runs through the nodes' parent field: node i leads to i + 1, the last to none.
        for (var i = 0; i < nodes.Length; i++)
        {
            Parent(ref nodes[i]) = i + 1;
            Height(ref nodes[i]) = -1;
        }
        Parent(ref nodes[^1]) = -1;
        // The new tree takes the array; the old one, which is thrown away, keeps a reference to nothing it uses.
        SetNodes(to, nodes);
        Capacity(to) = nodes.Length;
        FreeList(to) = 0;
        Root(to) = -1;
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "Parent")]
    private static extern ref int Parent(ref TTreeNode node);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "Height")]
    private static extern ref int Height(ref TTreeNode node);
}
