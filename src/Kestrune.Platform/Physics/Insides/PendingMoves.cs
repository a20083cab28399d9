// Written for Aether.Physics2D 2.2.0: what this file reaches inside it is listed first and checked at start.
using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;

namespace Kestrune.Platform;

/// <summary>
/// Whether a body's move left Aether's broad phase anything to search. Aether's SetTransform places the body
/// and then searches for new contacts among the shapes whose padded bounds it had to move; a shape that stays
/// inside its padded bounds (a coin bobbing in place) moves none, and the search then finds nothing and
/// changes nothing. Skipping it in that case keeps every contact, and the order they are made in, as it was.
/// </summary>
internal static class PendingMoves
{
    internal static readonly InsideMember[] Reaches =
    [
        InsideMember.Method<ContactManager>("FindNewContacts", typeof(void)),
        InsideMember.Field<DynamicTreeBroadPhase<FixtureProxy>>("_moveCount", typeof(int)),
    ];

    /// <summary>Places the body as SetTransform does, searching only when the move left something to search.</summary>
    public static void SetTransform(Body body, nkast.Aether.Physics2D.Common.Vector2 position, float radians)
    {
        body.SetTransformIgnoreContacts(ref position, radians);
        var contacts = body.World.ContactManager;
        if (contacts.BroadPhase is not DynamicTreeBroadPhase<FixtureProxy> tree || Count(tree) > 0)
            FindNewContacts(contacts);
    }

    // What SetTransform calls after placing the body; the library keeps it to itself.
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "FindNewContacts")]
    internal static extern void FindNewContacts(ContactManager contacts);

    // The broad phase keeps the moved shapes in a buffer it empties on each search; it does not tell how full it is.
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_moveCount")]
    private static extern ref int Count(DynamicTreeBroadPhase<FixtureProxy> broadPhase);
}
