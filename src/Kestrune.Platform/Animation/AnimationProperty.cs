namespace Kestrune.Platform;

/// <summary>What an animation track changes on its target object.</summary>
public enum AnimationProperty
{
    /// <summary>Local x, y; the anchored position of an interface element.</summary>
    Position,
    PositionX,
    PositionY,

    /// <summary>Local degrees.</summary>
    Rotation,

    /// <summary>Local x, y.</summary>
    Scale,

    /// <summary>All four channels of the object's image, text or sprite colour.</summary>
    Color,

    /// <summary>Only the alpha channel of that colour.</summary>
    Alpha,

    /// <summary>The object's own active switch.</summary>
    Active,

    /// <summary>The enable switch of the track's component.</summary>
    Enabled,
}
