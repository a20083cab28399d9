using System.Numerics;

namespace Kestrune.Platform;

/// <summary>
/// A picture drawn in the world that is no object of the scene: looks alone. Nothing finds it, touches it,
/// saves it or writes it into a snapshot, and no body or contact knows of it; the renderer draws it among the
/// scene's sprites by its sorting order. Its owner moves it every frame and takes it out of the scene again.
/// </summary>
public sealed class WorldPicture
{
    public Sprite? Sprite { get; set; }

    /// <summary>Where its centre is, in world units.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Degrees, counter-clockwise, as a transform's.</summary>
    public float Rotation { get; set; }

    /// <summary>Overrides the picture's natural size when set.</summary>
    public Vector2? Size { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>As a sprite renderer's: higher orders are drawn later, on top.</summary>
    public int SortingOrder { get; set; }

    public bool Visible { get; set; }

    public Vector2 DrawSize => Size ?? Sprite?.Size ?? Vector2.One;
}
