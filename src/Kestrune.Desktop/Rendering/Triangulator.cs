/*
 * Turns an outline into index triples by repeatedly cutting off a corner whose triangle holds no
 * other remaining corner. Triangulate keeps the uncut corners as a ring of indices in the caller's
 * work span, so nothing is allocated and the points stay untouched. SignedArea sets the ring's
 * direction, which IsEar's sign tests depend on. IsConvex lets a caller choose a simple fan
 * instead.
 */
using System.Numerics;

namespace Kestrune.Desktop;

/// <summary>Splits a simple polygon, convex or not, into triangles by clipping ears.</summary>
public static class Triangulator
{
    /// <summary>
    /// Writes 3 × (n − 2) corner indices into <paramref name="triangles"/> and returns how many it wrote.
    /// Self-crossing outlines still give triangles covering them, just not exactly.
    /// </summary>
    public static int Triangulate(ReadOnlySpan<Vector2> points, Span<int> triangles, Span<int> work)
    {
        var n = points.Length;
        if (n < 3)
            return 0;
        var counterClockwise = SignedArea(points) >= 0f;
        // The ring must run with positive area, so a negative outline is listed backwards; work
        // needs room for n entries.
        for (var i = 0; i < n; i++)
            work[i] = counterClockwise ? i : n - 1 - i;
        var remaining = n;
        var written = 0;
        var cursor = 0;
        var misses = 0;
        while (remaining > 3)
        {
            var a = work[(cursor + remaining - 1) % remaining];
            var b = work[cursor % remaining];
            var c = work[(cursor + 1) % remaining];
            // With no ear left (a crossing outline), clip anyway so the loop always ends.
            if (IsEar(points, work[..remaining], a, b, c) || misses > remaining)
            {
                triangles[written++] = a;
                triangles[written++] = b;
                triangles[written++] = c;
                // The cursor stays put: closing the gap brings the next corner under it, and the
                // modulo wraps it at the end.
                RemoveAt(work, cursor % remaining, remaining);
                remaining--;
                misses = 0;
            }
            else
            {
                cursor++;
                misses++;
            }
        }
        // Five corners give two cuts plus this last triangle: nine indices.
        triangles[written++] = work[0];
        triangles[written++] = work[1];
        triangles[written++] = work[2];
        return written;
    }

    public static float SignedArea(ReadOnlySpan<Vector2> points)
    {
        var sum = 0f;
        for (var i = 0; i < points.Length; i++)
        {
            var p = points[i];
            var q = points[i + 1 == points.Length ? 0 : i + 1];
            // Shoelace sum: the square (0,0), (1,0), (1,1), (0,1) adds 0 + 1 + 1 + 0, giving area
            // 1; reversed, -1.
            sum += p.X * q.Y - q.X * p.Y;
        }
        return sum / 2f;
    }

    public static bool IsConvex(ReadOnlySpan<Vector2> points)
    {
        var sign = 0;
        for (var i = 0; i < points.Length; i++)
        {
            var cross = Cross(points[(i + 1) % points.Length] - points[i], points[(i + 2) % points.Length] - points[(i + 1) % points.Length]);
            // Straight or repeated corners have no turn direction, so they don't count against
            // convexity.
            if (MathF.Abs(cross) < 1e-9f)
                continue;
            var s = cross > 0f ? 1 : -1;
            if (sign != 0 && s != sign)
                return false;
            sign = s;
        }
        return true;
    }

    private static bool IsEar(ReadOnlySpan<Vector2> points, ReadOnlySpan<int> ring, int a, int b, int c)
    {
        var pa = points[a];
        var pb = points[b];
        var pc = points[c];
        if (Cross(pb - pa, pc - pb) <= 0f)
            return false;
        foreach (var index in ring)
        {
            if (index == a || index == b || index == c)
                continue;
            var p = points[index];
            // Corners on the triangle's border count as inside and block the cut.
            if (Cross(pb - pa, p - pa) >= 0f && Cross(pc - pb, p - pb) >= 0f && Cross(pa - pc, p - pc) >= 0f)
                return false;
        }
        return true;
    }

    private static void RemoveAt(Span<int> ring, int index, int count)
    {
        for (var i = index; i < count - 1; i++)
            ring[i] = ring[i + 1];
    }

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
}
