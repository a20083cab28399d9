namespace Kestrune.Platform;

/// <summary>A picture (or a plain colour) filling its object's rectangle.</summary>
public sealed class Image : Component
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer can land on this image; off for decoration over buttons.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Keeps the picture's proportions inside the rectangle instead of stretching it.</summary>
    public bool PreserveAspect { get; set; }
}
