/*
 * Turns a Sprite into pixels by asking, for a grid of points in each pixel, which shapes lie over
 * them. Paint maps the points into picture units and averages what Sample returns. Sample blends
 * the shapes in array order, using the rectangles from Bounds to skip the exact test in Covers.
 * Covers and Bounds must agree on how far a shape reaches, stroke included, or edges get cut off.
 * No state is kept between calls.
 */
using System.Numerics;
using Kestrune.Platform;

namespace Kestrune.Desktop;

/// <summary>
/// Paints a picture's vector shapes into a small square of RGBA pixels on the CPU, with 4×4 samples a
/// pixel for smooth edges: the window icon is needed before anything is drawn, and the release build's
/// desktop icon is made from the same picture without a window at all.
/// </summary>
internal static class IconPicture
{
    private const int Samples = 4;

    /// <returns>size × size pixels, rows from the top, 4 bytes each (straight alpha).</returns>
    public static byte[] Paint(Sprite picture, int size)
    {
        var pixels = new byte[size * size * 4];
        // The longer side fills the square, so the proportions hold and a picture that is not
        // square is centred along its shorter side.
        var scale = Math.Max(picture.Size.X, picture.Size.Y);
        // Dropping fully transparent shapes keeps the order of the rest, which decides what lies
        // on top.
        var shapes = picture.Shapes.Where(s => s.Color.A > 0).ToArray();
        // Each shape's bounds, so the samples far from it skip the exact test: the icon is painted at start-up.
        var bounds = shapes.Select(Bounds).ToArray();
        for (var py = 0; py < size; py++)
        {
            for (var px = 0; px < size; px++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (var sy = 0; sy < Samples; sy++)
                {
                    for (var sx = 0; sx < Samples; sx++)
                    {
                        // Picture units have y up and the centre at 0, 0.
                        var point = new Vector2(
                            ((px + (sx + 0.5f) / Samples) / size - 0.5f) * scale,
                            (0.5f - (py + (sy + 0.5f) / Samples) / size) * scale);
                        var sample = Sample(shapes, bounds, point);
                        // Colours are summed weighted by alpha, so that clear samples do not
                        // darken an edge.
                        r += sample.R * sample.A;
                        g += sample.G * sample.A;
                        b += sample.B * sample.A;
                        a += sample.A;
                    }
                }
                var at = (py * size + px) * 4;
                var count = Samples * Samples;
                // Alpha is averaged over all 16 samples, while colour below is divided by the
                // summed alpha. A pixel half covered by opaque red gets alpha 128 and keeps red at
                // 255.
                pixels[at + 3] = ToByte(a / count);
                // Leaves the colour bytes at zero and avoids dividing by zero.
                if (a <= 0)
                    continue;
                pixels[at] = ToByte(r / a);
                pixels[at + 1] = ToByte(g / a);
                pixels[at + 2] = ToByte(b / a);
            }
        }
        return pixels;
    }

    /// <summary>The shapes over one point, the later ones on top.</summary>
    private static Color Sample(Shape[] shapes, (Vector2 Min, Vector2 Max)[] bounds, Vector2 point)
    {
        var color = Color.Clear;
        for (var i = 0; i < shapes.Length; i++)
        {
            var (min, max) = bounds[i];
            if (point.X < min.X || point.Y < min.Y || point.X > max.X || point.Y > max.Y || !Covers(shapes[i], point))
                continue;
            var top = shapes[i].Color;
            // The lower colour shows through by what the top one leaves: alpha 0.5 over an opaque
            // colour gives 0.5 + 1 × 0.5 = 1, with the two mixed evenly.
            var alpha = top.A + color.A * (1 - top.A);
            color = alpha <= 0 ? Color.Clear : new Color(
                (top.R * top.A + color.R * color.A * (1 - top.A)) / alpha,
                (top.G * top.A + color.G * color.A * (1 - top.A)) / alpha,
                (top.B * top.A + color.B * color.A * (1 - top.A)) / alpha,
                alpha);
        }
        return color;
    }

    /// <summary>
    /// A box that may be too large but must not be too small. Half the stroke is added because a
    /// stroke lies on both sides of the outline.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) Bounds(Shape shape)
    {
        var reach = new Vector2(shape.Stroke / 2f);
        switch (shape.Kind)
        {
            case ShapeKind.Rect:
                // Half the diagonal holds the rectangle at any rotation: a 3 by 4 one reaches 2.5
                // each way.
                var half = shape.Size.Length() / 2f;
                return (shape.Center - new Vector2(half) - reach, shape.Center + new Vector2(half) + reach);
            case ShapeKind.Circle:
                return (shape.Center - new Vector2(shape.Radius) - reach, shape.Center + new Vector2(shape.Radius) + reach);
            default:
                // The minimum lies above the maximum, so no point passes the test in Sample;
                // Aggregate would throw on an empty array.
                if (shape.Points.Length == 0)
                    return (Vector2.Zero, -Vector2.One);
                var min = shape.Points.Aggregate(Vector2.Min);
                var max = shape.Points.Aggregate(Vector2.Max);
                return (min - reach, max + reach);
        }
    }

    private static bool Covers(Shape shape, Vector2 point)
    {
        var halfStroke = shape.Stroke / 2f;
        switch (shape.Kind)
        {
            case ShapeKind.Rect:
                // Turns the point back by the shape's rotation, so the rectangle can be treated as
                // upright and centred on zero.
                var turn = -shape.Rotation * MathF.PI / 180f;
                var local = Vector2.Transform(point - shape.Center, Matrix3x2.CreateRotation(turn));
                var half = Vector2.Abs(shape.Size) / 2f;
                var radius = Math.Clamp(shape.Radius, 0f, MathF.Min(half.X, half.Y));
                var q = Vector2.Abs(local) - half + new Vector2(radius);
                // Distance to the rounded outline, negative inside. With half sizes 4 and 2 and
                // radius 1, the point (4, 0) gives 0, while the square corner (4, 2) gives about
                // 0.41 and is outside.
                var edge = Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
                return shape.Stroke > 0 ? MathF.Abs(edge) <= halfStroke : edge <= 0;
            case ShapeKind.Circle:
                var distance = Vector2.Distance(point, shape.Center) - shape.Radius;
                return shape.Stroke > 0 ? MathF.Abs(distance) <= halfStroke : distance <= 0;
            case ShapeKind.Polygon:
                return shape.Stroke > 0 ? NearPath(shape.Points, point, halfStroke, closed: true) : Inside(shape.Points, point);
            case ShapeKind.Line:
                return NearPath(shape.Points, point, halfStroke, closed: false);
            default:
                return false;
        }
    }

    /// <summary>
    /// Counts the edges crossed to the right of the point; an odd number means inside, so areas
    /// crossed an even number of times stay empty.
    /// </summary>
    private static bool Inside(Vector2[] corners, Vector2 point)
    {
        var inside = false;
        for (int i = 0, j = corners.Length - 1; i < corners.Length; j = i++)
        {
            var (a, b) = (corners[i], corners[j]);
            // The first test passes only when the ends lie on different sides of the point's
            // height, so the division never meets a level edge.
            if ((a.Y > point.Y) != (b.Y > point.Y) && point.X < (b.X - a.X) * (point.Y - a.Y) / (b.Y - a.Y) + a.X)
                inside = !inside;
        }
        return inside;
    }

    /// <summary>
    /// Measures to the nearest place on each segment, which gives round ends and joints. Closed
    /// adds the edge from the last point to the first; an open path with fewer than two points
    /// covers nothing.
    /// </summary>
    private static bool NearPath(Vector2[] points, Vector2 point, float reach, bool closed)
    {
        var segments = closed ? points.Length : points.Length - 1;
        for (var i = 0; i < segments; i++)
        {
            var (a, b) = (points[i], points[(i + 1) % points.Length]);
            var along = b - a;
            // Clamping keeps the nearest place on the segment: from (0, 0) to (4, 0), the point
            // (5, 1) gives 1.25, cut to 1. Coinciding ends use 0 instead of dividing by zero.
            var t = along.LengthSquared() <= 0 ? 0 : Math.Clamp(Vector2.Dot(point - a, along) / along.LengthSquared(), 0f, 1f);
            if (Vector2.Distance(point, a + along * t) <= reach)
                return true;
        }
        return false;
    }

    /// <summary>
    /// Clamped before the cast, so values outside 0 to 1 end at 0 or 255 rather than wrapping.
    /// </summary>
    private static byte ToByte(float value) => (byte)Math.Clamp(MathF.Round(value * 255f), 0f, 255f);
}
