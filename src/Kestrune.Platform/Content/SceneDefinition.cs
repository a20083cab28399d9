using System.Numerics;

namespace Kestrune.Platform;

/// <summary>A scene as its file describes it: the root templates that every load copies, and world settings.</summary>
public sealed class SceneDefinition
{
    public required string Name { get; init; }
    public required IReadOnlyList<GameObject> Roots { get; init; }
    public Vector2 Gravity { get; init; } = new(0f, -9.81f);
}
