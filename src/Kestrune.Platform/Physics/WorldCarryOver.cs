using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;

namespace Kestrune.Platform;

/// <summary>
/// What an Aether world grew while the last scene ran, handed to the next scene's new world so that its
/// first runs do not grow it all again: the contact records kept for reuse and the island the solver
/// works in. Neither changes what the new world does: a kept contact is set up afresh when it is taken,
/// and the island only lends the room of its arrays, which it fills anew on every solve.
/// </summary>
/// <remarks>The library keeps both to itself, so this reaches its non-public members (Aether.Physics2D 2.2.0; an upgrade must check them again).</remarks>
internal static class WorldCarryOver
{
    public static void Move(World from, World to)
    {
        SetIsland(to, from.Island);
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

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_Island")]
    private static extern void SetIsland(World world, Island island);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_contactPoolList")]
    private static extern ref ContactListHead ContactPool(ContactManager contacts);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_Next")]
    private static extern void SetNext(Contact contact, Contact next);
}
