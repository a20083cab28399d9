using System.Numerics;

namespace Kestrune.Platform;

/// <summary>
/// Everything a collider's Aether shape is made from: two equal keys make equal shapes, so a kept fixture
/// with the key a new one would have serves in its place.
/// </summary>
internal readonly record struct ShapeKey(Matrix3x2 ToBody, float Density, Vector2 Offset, Vector2 Size, float Radius, Vector2[]? Points);
