using System.Numerics;
using Kestrune.Platform;
using Raylib_cs;
using RayColor = Raylib_cs.Color;

namespace Kestrune.Desktop;

/// <summary>
/// Everything one frame handed to the graphics library, in drawing order, with where it went in picture
/// pixels; the drawing benchmark replays it with the library's own calls. Only filled while someone asks.
/// </summary>
internal sealed class DrawRecord
{
    public List<DrawnItem> Items { get; } = [];
}

internal enum DrawnKind
{
    Shape,
    Text,
    Image,
}

/// <param name="Shape">The shape, placed by <paramref name="ToPixels"/>, in <paramref name="Color"/> (tint applied).</param>
/// <param name="Utf8">A line of text, zero-terminated, drawn at <paramref name="Position"/> turned by <paramref name="Angle"/> degrees.</param>
/// <param name="Texture">An image, stretched over the picture-space square of <paramref name="Size"/> placed by <paramref name="ToPixels"/>.</param>
internal readonly record struct DrawnItem(
    DrawnKind Kind,
    RayColor Color,
    Shape? Shape = null,
    Matrix3x2 ToPixels = default,
    byte[]? Utf8 = null,
    Vector2 Position = default,
    float Angle = 0f,
    float FontSize = 0f,
    float Spacing = 0f,
    Texture2D Texture = default,
    Vector2 Size = default);
