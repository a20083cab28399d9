using System.Numerics;

namespace Kestrune.Platform;

/// <summary>An orthographic camera looking at the world from its object's position.</summary>
public sealed class Camera : Component
{
    /// <summary>Half the visible height in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;

    public Color BackgroundColor { get; set; } = Color.Black;

    /// <summary>Converts a world point to pixels on a surface of the given size (origin top-left).</summary>
    public Vector2 WorldToScreen(Vector2 world, float width, float height)
    {
        var pixelsPerUnit = height / (2f * OrthographicSize);
        var centre = Transform.Position;
        return new Vector2(width / 2f + (world.X - centre.X) * pixelsPerUnit, height / 2f - (world.Y - centre.Y) * pixelsPerUnit);
    }

    public Vector2 ScreenToWorld(Vector2 screen, float width, float height)
    {
        var unitsPerPixel = 2f * OrthographicSize / height;
        var centre = Transform.Position;
        return new Vector2(centre.X + (screen.X - width / 2f) * unitsPerPixel, centre.Y - (screen.Y - height / 2f) * unitsPerPixel);
    }
}
