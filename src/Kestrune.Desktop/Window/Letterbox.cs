using System.Numerics;
using Kestrune.Platform;

namespace Kestrune.Desktop;

/// <summary>Where the fixed-size game picture sits in a window of any size: as large as fits, centred, proportions kept.</summary>
public readonly record struct Letterbox(float X, float Y, float Width, float Height)
{
    public static Letterbox Fit(int windowWidth, int windowHeight, int pictureWidth, int pictureHeight)
    {
        // A window shrunk to nothing still gets a picture of at least a pixel, so nothing divides by zero.
        var width = Math.Max(windowWidth, 1);
        var height = Math.Max(windowHeight, 1);
        var scale = MathF.Min(width / (float)Math.Max(pictureWidth, 1), height / (float)Math.Max(pictureHeight, 1));
        var fittedWidth = MathF.Max(1f, MathF.Round(pictureWidth * scale));
        var fittedHeight = MathF.Max(1f, MathF.Round(pictureHeight * scale));
        // Whole-pixel edges keep the picture's border sharp.
        return new Letterbox(MathF.Floor((width - fittedWidth) / 2f), MathF.Floor((height - fittedHeight) / 2f), fittedWidth, fittedHeight);
    }

    /// <summary>The window point as a pixel of the picture (origin top left), or false outside the picture.</summary>
    public bool TryToPicture(Vector2 window, int pictureWidth, int pictureHeight, out Vector2 picture)
    {
        var u = (window.X - X) / Width;
        var v = (window.Y - Y) / Height;
        picture = new Vector2(u * pictureWidth, v * pictureHeight);
        return u >= 0f && u < 1f && v >= 0f && v < 1f;
    }

    /// <summary>
    /// The window point in the pointer's reference pixels (origin bottom left); false on the margin around the
    /// picture, where the point is still mapped, outside the reference area, so nothing in the picture is under it.
    /// </summary>
    public bool TryToPointer(Vector2 window, int pictureWidth, int pictureHeight, out Vector2 pointer)
    {
        var inside = TryToPicture(window, pictureWidth, pictureHeight, out var picture);
        pointer = CanvasMapping.For(Scene.PointerReference, pictureWidth, pictureHeight).ToCanvas(picture);
        return inside;
    }
}
