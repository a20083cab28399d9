using System.Numerics;

namespace Kestrune.Platform;

/// <summary>The root of an interface, laid out at a portrait reference resolution and scaled to the screen.</summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);

    /// <summary>Canvases with higher orders are drawn later, on top, and hit first by the pointer.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Off, the keyboard's focus never goes to this canvas's buttons (a run's own display, say).</summary>
    public bool Navigable { get; set; } = true;

    /// <summary>Scale from reference pixels to screen pixels, keeping the whole reference area visible.</summary>
    public float ScaleFor(float screenWidth, float screenHeight) =>
        MathF.Min(screenWidth / ReferenceResolution.X, screenHeight / ReferenceResolution.Y);
}
