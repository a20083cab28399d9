using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Dynamics;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AetherVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Kestrune.Platform;

/// <summary>
/// Aether bodies and fixtures kept from a destroyed copy of a template, put back into a world in exactly the
/// state new ones would have, so the copy that reuses them meets, touches and moves as a new copy does.
/// </summary>
/// <remarks>
/// A kept body is made what <c>new Body()</c> makes (every field copied from one that never joined a world,
/// its fixtures taken off), then placed and added as <see cref="World.CreateBody"/> does. A kept fixture
/// keeps only its shape; it is added to its body again as a new one is, in the order the colliders take
/// part. The library offers no way to take fixtures off a body that has left its world, so that reaches
/// its non-public members (Aether.Physics2D 2.2.0; an upgrade must check them again).
/// </remarks>
internal static class SpareBodies
{
    private static readonly Body Pristine = new();
    private static readonly Action<Body, Body> CopyFields = BuildCopy();

    /// <summary>A new body in the world, or the kept one made new and put in; the same calls, in the same order, as CreateBody.</summary>
    public static Body Create(World world, Body? kept, AetherVector2 position, float rotation, AetherBodyType type)
    {
        if (kept is null)
            return world.CreateBody(position, rotation, type);
        TakeFixturesOff(kept);
        CopyFields(Pristine, kept);
        kept.Position = position;
        kept.Rotation = rotation;
        kept.BodyType = type;
        world.Add(kept);
        return kept;
    }

    /// <summary>Whether a kept fixture is free to go on a body as a new one would.</summary>
    public static bool IsFree(Fixture fixture) => fixture.Body is null && fixture.ProxyCount == 0;

    private static void TakeFixturesOff(Body body)
    {
        var fixtures = FixtureList(body.FixtureList);
        for (var i = 0; i < fixtures.Count; i++)
        {
            // Its proxies went with the world it was in.
            SetBody(fixtures[i], null);
            SetProxyCount(fixtures[i], 0);
        }
        fixtures.Clear();
        Generation(body.FixtureList)++;
    }

    private static Action<Body, Body> BuildCopy()
    {
        var copy = new DynamicMethod("CopyBodyFields", null, [typeof(Body), typeof(Body)], typeof(Body).Module, skipVisibility: true);
        var il = copy.GetILGenerator();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var type = typeof(Body); type is not null && type != typeof(object); type = type.BaseType)
        {
            foreach (var field in type.GetFields(flags))
            {
                // The body's own fixture list stays: it is emptied instead.
                if (field.IsInitOnly)
                    continue;
                il.Emit(OpCodes.Ldarg_1);
                il.Emit(OpCodes.Ldarg_0);
                il.Emit(OpCodes.Ldfld, field);
                il.Emit(OpCodes.Stfld, field);
            }
        }
        il.Emit(OpCodes.Ret);
        return copy.CreateDelegate<Action<Body, Body>>();
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_list")]
    private static extern ref List<Fixture> FixtureList(FixtureCollection fixtures);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_generationStamp")]
    private static extern ref int Generation(FixtureCollection fixtures);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_Body")]
    private static extern void SetBody(Fixture fixture, Body? body);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_ProxyCount")]
    private static extern void SetProxyCount(Fixture fixture, int count);
}
