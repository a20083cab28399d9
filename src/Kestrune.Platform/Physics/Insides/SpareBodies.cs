// Written for Aether.Physics2D 2.2.0: what this file reaches inside it is listed first and checked at start.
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
/// see <see cref="BodyFields"/>, its fixtures taken off), then placed and added as
/// <see cref="World.CreateBody"/> does. A kept fixture keeps only its shape; it is added to its body again as
/// a new one is, in the order the colliders take part. The library offers no way to take fixtures off a
/// body that has left its world, so that reaches its non-public members (an upgrade must check them again).
/// </remarks>
internal static class SpareBodies
{
    internal static readonly InsideMember[] Reaches =
    [
        InsideMember.Field<FixtureCollection>("_list", typeof(List<Fixture>)),
        InsideMember.Field<FixtureCollection>("_generationStamp", typeof(int)),
        InsideMember.Method<Fixture>("set_Body", typeof(void), typeof(Body)),
        InsideMember.Method<Fixture>("set_ProxyCount", typeof(void), typeof(int)),
    ];

    private static readonly Body Pristine = new();

    /// <summary>A new body in the world, or the kept one made new and put in; the same calls, in the same order, as CreateBody.</summary>
    public static Body Create(World world, Body? kept, AetherVector2 position, float rotation, AetherBodyType type)
    {
        if (kept is null)
            return world.CreateBody(position, rotation, type);
        TakeFixturesOff(kept);
        BodyFields.Copy(Pristine, kept);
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

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_list")]
    private static extern ref List<Fixture> FixtureList(FixtureCollection fixtures);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_generationStamp")]
    private static extern ref int Generation(FixtureCollection fixtures);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_Body")]
    private static extern void SetBody(Fixture fixture, Body? body);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_ProxyCount")]
    private static extern void SetProxyCount(Fixture fixture, int count);
}
