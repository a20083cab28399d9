using System.Numerics;

namespace Kestrune.Platform;

/// <summary>
/// A track's value at a time. Every property fits in four numbers: x, y for positions and scales,
/// r, g, b, a for colours, the first number alone for angles, alphas and switches (1 on, 0 off).
/// </summary>
public readonly record struct AnimationKey(float Time, Vector4 Value);
