using nkast.Aether.Physics2D.Dynamics;
using AetherVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Kestrune.Tests.Physics;

/// <summary>Plain physics-library worlds, built the same way each time, to step one way and another and compare.</summary>
internal static class AetherWorlds
{
    public const float Step = 1f / 50f;

    /// <summary>Every number of the body's motion as its bits, so a comparison is bit for bit (a -0 is not a 0).</summary>
    public static int[] Motion(Body body) =>
    [
        BitConverter.SingleToInt32Bits(body.Position.X), BitConverter.SingleToInt32Bits(body.Position.Y),
        BitConverter.SingleToInt32Bits(body.Rotation), BitConverter.SingleToInt32Bits(body.LinearVelocity.X),
        BitConverter.SingleToInt32Bits(body.LinearVelocity.Y), BitConverter.SingleToInt32Bits(body.AngularVelocity),
        body.Awake ? 1 : 0,
    ];

    public static Body Ground(World world)
    {
        var ground = world.CreateBody(new AetherVector2(0f, -1f), 0f, BodyType.Static);
        ground.CreateRectangle(40f, 1f, 1f, AetherVector2.Zero);
        return ground;
    }

    /// <summary>A heap of boxes and balls dropped on the ground, some spun and thrown sideways.</summary>
    public static List<Body> Heap(World world, int count)
    {
        var bodies = new List<Body>();
        for (var i = 0; i < count; i++)
        {
            var body = world.CreateBody(new AetherVector2(-8f + i % 16, 1f + i / 16 * 1.2f), i * 0.3f, BodyType.Dynamic);
            if (i % 3 == 0)
                body.CreateCircle(0.3f, 1f);
            else
                body.CreateRectangle(0.5f, 0.4f, 1f, AetherVector2.Zero);
            body.LinearVelocity = new AetherVector2((i % 5 - 2) * 3f, -(i % 7) * 4f);
            body.AngularVelocity = (i % 4 - 1.5f) * 6f;
            bodies.Add(body);
        }
        return bodies;
    }
}
