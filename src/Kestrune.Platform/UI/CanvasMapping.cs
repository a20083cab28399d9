using System.Numerics;

namespace Kestrune.Platform;

/// <summary>Maps canvas reference pixels (origin bottom left, y up) to screen pixels (origin top left) and back.</summary>
public readonly record struct CanvasMapping(float Scale, Vector2 Offset, float ScreenHeight)
{
    /// <summary>The canvas keeps its proportions and is centred on the screen.</summary>
    public static CanvasMapping For(Canvas canvas, float screenWidth, float screenHeight) =>
        For(canvas.ReferenceResolution, screenWidth, screenHeight);

    public static CanvasMapping For(Vector2 reference, float screenWidth, float screenHeight)
    {
        var scale = MathF.Min(screenWidth / reference.X, screenHeight / reference.Y);
        var offset = new Vector2((screenWidth - reference.X * scale) / 2f, (screenHeight - reference.Y * scale) / 2f);
        return new CanvasMapping(scale, offset, screenHeight);
    }

    public Vector2 ToScreen(Vector2 canvas) => new(Offset.X + canvas.X * Scale, ScreenHeight - Offset.Y - canvas.Y * Scale);

    public Vector2 ToCanvas(Vector2 screen) => new((screen.X - Offset.X) / Scale, (ScreenHeight - Offset.Y - screen.Y) / Scale);
}
