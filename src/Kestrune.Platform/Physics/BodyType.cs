namespace Kestrune.Platform;

public enum BodyType
{
    /// <summary>Moved by forces, gravity and contacts.</summary>
    Dynamic,

    /// <summary>Moved only by its object's transform (or velocity); meets static objects too.</summary>
    Kinematic,

    /// <summary>Never moves on its own.</summary>
    Static,
}
