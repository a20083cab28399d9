using System.Numerics;

namespace Kestrune.Platform;

/// <summary>Draws a picture at its object's place in the world.</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;

    /// <summary>Higher orders are drawn later, on top.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Overrides the picture's natural size when set.</summary>
    public Vector2? Size { get; set; }

    // Everything it holds is design state.
    internal override bool Reusable => true;

    public Vector2 DrawSize => Size ?? Sprite?.Size ?? Vector2.One;
}
