using System.Numerics;

namespace Kestrune.Platform;

/// <summary>A seeded random source (xoshiro128**), so a replay with the same seed draws the same numbers.</summary>
public sealed class RandomSource
{
    private uint _s0, _s1, _s2, _s3;

    public RandomSource(ulong seed) => Reseed(seed);

    public void Reseed(ulong seed)
    {
        // SplitMix64 spreads any seed, 0 included, over the whole state.
        _s0 = (uint)SplitMix(ref seed);
        _s1 = (uint)SplitMix(ref seed);
        _s2 = (uint)SplitMix(ref seed);
        _s3 = (uint)SplitMix(ref seed);
    }

    /// <summary>A uniform integer from min to max, both included; the bounds may come in either order.</summary>
    public int Range(int min, int max)
    {
        if (min > max)
            (min, max) = (max, min);
        var span = (ulong)((long)max - min + 1);
        // Rejection keeps every value equally likely.
        var limit = ulong.MaxValue - (ulong.MaxValue % span);
        ulong draw;
        do
            draw = ((ulong)NextUInt() << 32) | NextUInt();
        while (draw >= limit);
        return (int)(min + (long)(draw % span));
    }

    /// <summary>A uniform float from min to max; both ends can come up.</summary>
    public float Range(float min, float max)
    {
        const uint steps = 1u << 24;
        var unit = (NextUInt() % (steps + 1)) / (float)steps;
        return min + (max - min) * unit;
    }

    /// <summary>A uniform float in [0, 1).</summary>
    public float Value() => (NextUInt() >> 8) / (float)(1 << 24);

    private uint NextUInt()
    {
        var result = BitOperations.RotateLeft(_s1 * 5, 7) * 9;
        var t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = BitOperations.RotateLeft(_s3, 11);
        return result;
    }

    private static ulong SplitMix(ref ulong x)
    {
        x += 0x9E3779B97F4A7C15UL;
        var z = x;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
