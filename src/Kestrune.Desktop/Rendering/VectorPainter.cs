using System.Numerics;
using Kestrune.Platform;
using Raylib_cs;
using PlatformColor = Kestrune.Platform.Color;
using RayColor = Raylib_cs.Color;

namespace Kestrune.Desktop;

/// <summary>
/// Draws a picture's vector shapes through any affine transform into texture pixels. Outlines are built
/// on the CPU and edged with a one-pixel fade, which gives smooth edges on render textures (they have no
/// multisampling). Filled polygons may be concave; they are split by ear clipping. A shape wholly outside
/// the picture is not built at all: none of its triangles could colour a pixel.
/// </summary>
internal sealed class VectorPainter(PicturePass pass) : IDisposable
{
    // How far past its outline a shape's triangles may reach, in pixels: the fade, pushed out up to four
    // times at the sharpest mitred corner, and the pixel-wide fade of a hairline or a line's end.
    private const float PixelReach = 3f;

    // The same in the shape's own units, per unit of stroke: half the stroke, mitred up to four times.
    private const float StrokeReach = 2f;

    // Half the width of the fade on each side of an edge, in pixels.
    private const float Fringe = 0.5f;

    // Greatest distance in pixels between a true curve and its straight segments.
    private const float CurveTolerance = 0.2f;

    private const int MaxCurveSegments = 256;

    // Corners counter-clockwise from the top right; arrays, as span literals of floats allocate on every use.
    private static readonly float[] CornerX = [1f, -1f, -1f, 1f];
    private static readonly float[] CornerY = [1f, 1f, -1f, -1f];

    // Sines and cosines of the curves, by segment count: the same few counts come back every frame.
    private static readonly Vector2[]?[] UnitCircles = new Vector2[]?[MaxCurveSegments + 1];
    private static readonly Vector2[]?[] CornerArcs = new Vector2[]?[MaxCurveSegments / 4 + 1];

    private Vector2[] _path = new Vector2[64];
    private Vector2[] _pixels = new Vector2[64];
    private Vector2[] _normals = new Vector2[64];
    private Vector2[] _inner = new Vector2[64];
    private Vector2[] _outer = new Vector2[64];
    private Vector2[] _left = new Vector2[64];
    private Vector2[] _right = new Vector2[64];
    private float[] _coverage = new float[64];
    private int[] _triangles = new int[192];
    private int[] _work = new int[64];
    private readonly ShapeBatch _batch = new();

    // A stroke's corners for each point, in the order they are added.
    private const int Inner = 0;
    private const int Outer = 1;
    private const int Left = 2;
    private const int Right = 3;

    /// <summary>Shapes drawn since the last reset, by kind.</summary>
    public DrawCounts Counts;

    /// <summary>While set, every shape drawn is added to it.</summary>
    public DrawRecord? Record { get; set; }

    public void DrawSprite(Sprite sprite, Matrix3x2 pictureToPixels, PlatformColor tint)
    {
        var shapes = sprite.Shapes;
        for (var i = 0; i < shapes.Count; i++)
            DrawShape(shapes[i], pictureToPixels, tint);
    }

    public void DrawShape(Shape shape, Matrix3x2 toPixels, PlatformColor tint)
    {
        var color = Multiply(shape.Color, tint);
        if (color.A == 0)
            return;
        if (OffPicture(shape, toPixels))
        {
            Counts.OffPicture++;
            return;
        }
        if (!pass.Shape(shape, toPixels, color, Covers(shape, toPixels, color)))
            return;
        Record?.Items.Add(new DrawnItem(DrawnKind.Shape, color, shape, toPixels));
        var pixelScale = PixelScale(toPixels);
        int count;
        switch (shape.Kind)
        {
            case ShapeKind.Rect:
                if (shape.Radius > 0f)
                    Counts.RoundedRects++;
                else
                    Counts.Rects++;
                if (shape.Stroke <= 0f && Box(shape.Center, shape.Size, shape.Radius, shape.Rotation, toPixels, color))
                    return;
                count = RectPath(shape.Center, shape.Size, shape.Radius, shape.Rotation, pixelScale);
                break;
            case ShapeKind.Circle:
                Counts.Circles++;
                if (Ring(shape, toPixels, color))
                    return;
                count = CirclePath(shape.Center, shape.Radius, pixelScale);
                break;
            case ShapeKind.Polygon:
                count = CopyPath(shape.Points);
                Counts.Polygons++;
                break;
            default:
                count = CopyPath(shape.Points);
                Counts.Lines++;
                Stroke(count, closed: false, shape.Stroke, toPixels, color);
                return;
        }
        if (shape.Stroke > 0f)
            Stroke(count, closed: true, shape.Stroke, toPixels, color);
        else
            Fill(count, convex: shape.Kind != ShapeKind.Polygon || Triangulator.IsConvex(_path.AsSpan(0, count)), toPixels, color);
    }

    /// <summary>Draws the shapes gathered so far; call before anything else is drawn, so the picture keeps its order.</summary>
    public void Flush() => _batch.Flush();

    public void Dispose() => _batch.Dispose();

    /// <summary>A plain rectangle, for interface images without a picture.</summary>
    public void FillRect(Vector2 center, Vector2 size, Matrix3x2 toPixels, PlatformColor color)
    {
        var tinted = Multiply(color, PlatformColor.White);
        if (tinted.A == 0)
            return;
        var half = Vector2.Abs(size) / 2f;
        if (OffPicture(center - half, center + half, toPixels))
        {
            Counts.OffPicture++;
            return;
        }
        if (!pass.Rect(center, size, toPixels, tinted, tinted.A == 255 && CoversPicture(center - half, center + half, toPixels)))
            return;
        Record?.Items.Add(new DrawnItem(DrawnKind.Shape, tinted, new Shape { Kind = ShapeKind.Rect, Center = center, Size = size }, toPixels));
        Counts.Rects++;
        if (Box(center, size, 0f, 0f, toPixels, tinted))
            return;
        var count = RectPath(center, size, 0f, 0f, 1f);
        Fill(count, convex: true, toPixels, tinted);
    }

    /// <summary>Whether the shape is an opaque upright rectangle over every pixel of the picture, so nothing drawn before it shows.</summary>
    private bool Covers(Shape shape, Matrix3x2 toPixels, RayColor color)
    {
        if (color.A != 255 || shape.Kind != ShapeKind.Rect || shape.Radius > 0f || shape.Stroke > 0f || shape.Rotation != 0f)
            return false;
        var half = Vector2.Abs(shape.Size) / 2f;
        return CoversPicture(shape.Center - half, shape.Center + half, toPixels);
    }

    private bool CoversPicture(Vector2 low, Vector2 high, Matrix3x2 toPixels)
    {
        // Its edges fade over a pixel centred on them, so they must lie on or beyond the picture's.
        const float edge = 0.01f;
        if (toPixels.M12 != 0f || toPixels.M21 != 0f)
            return false;
        var (min, max) = PixelBox(low, high, toPixels);
        return min.X <= edge && min.Y <= edge && max.X >= pass.Area.Width - edge && max.Y >= pass.Area.Height - edge;
    }

    /// <summary>Whether everything the shape would draw lies outside the picture.</summary>
    private bool OffPicture(Shape shape, Matrix3x2 toPixels)
    {
        Vector2 low, high;
        switch (shape.Kind)
        {
            case ShapeKind.Rect:
                // Any turn of the rectangle stays inside the circle through its corners.
                var reach = (Vector2.Abs(shape.Size) / 2f).Length();
                low = shape.Center - new Vector2(reach);
                high = shape.Center + new Vector2(reach);
                break;
            case ShapeKind.Circle:
                low = shape.Center - new Vector2(MathF.Abs(shape.Radius));
                high = shape.Center + new Vector2(MathF.Abs(shape.Radius));
                break;
            default:
                var points = shape.Points;
                if (points.Length == 0)
                    return false;
                low = high = points[0];
                for (var i = 1; i < points.Length; i++)
                {
                    low = Vector2.Min(low, points[i]);
                    high = Vector2.Max(high, points[i]);
                }
                break;
        }
        var stroke = new Vector2(StrokeReach * MathF.Max(shape.Stroke, 0f));
        return OffPicture(low - stroke, high + stroke, toPixels);
    }

    /// <summary>The upright box around the box's four corners once the transform has carried them into the picture.</summary>
    public static (Vector2 Min, Vector2 Max) PixelBox(Vector2 low, Vector2 high, Matrix3x2 toPixels)
    {
        var a = Vector2.Transform(low, toPixels);
        var b = Vector2.Transform(high, toPixels);
        var c = Vector2.Transform(new Vector2(low.X, high.Y), toPixels);
        var d = Vector2.Transform(new Vector2(high.X, low.Y), toPixels);
        return (Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }

    /// <summary>Whether the box, carried into the picture by the transform, lies wholly outside it.</summary>
    private bool OffPicture(Vector2 low, Vector2 high, Matrix3x2 toPixels)
    {
        var (min, max) = PixelBox(low, high, toPixels);
        // NaN corners compare false everywhere, so a broken transform is drawn (and shows) rather than hidden.
        return max.X < -PixelReach || max.Y < -PixelReach || min.X > pass.Area.Width + PixelReach || min.Y > pass.Area.Height + PixelReach;
    }

    public static RayColor Multiply(PlatformColor shape, PlatformColor tint) => new(
        Byte(shape.R * tint.R), Byte(shape.G * tint.G), Byte(shape.B * tint.B), Byte(shape.A * tint.A));

    /// <summary>How many pixels one unit of the transform's source spans, at most.</summary>
    public static float PixelScale(Matrix3x2 m) =>
        MathF.Sqrt(MathF.Max(m.M11 * m.M11 + m.M12 * m.M12, m.M21 * m.M21 + m.M22 * m.M22));

    private static byte Byte(float channel) => (byte)Math.Clamp(MathF.Round(channel * 255f), 0f, 255f);

    private static int CurveSegments(float pixelRadius)
    {
        if (pixelRadius <= CurveTolerance * 2f)
            return 8;
        var segments = MathF.Ceiling(MathF.PI / MathF.Acos(1f - CurveTolerance / pixelRadius));
        return (int)Math.Clamp(segments, 8f, MaxCurveSegments);
    }

    private int RectPath(Vector2 center, Vector2 size, float radius, float rotation, float pixelScale)
    {
        var half = Vector2.Abs(size) / 2f;
        var r = Math.Clamp(radius, 0f, MathF.Min(half.X, half.Y));
        var corner = r * pixelScale < 0.25f ? 1 : Math.Max(2, CurveSegments(r * pixelScale) / 4);
        Ensure(4 * (corner + 1));
        var count = 0;
        for (var c = 0; c < 4; c++)
        {
            var arcCenter = new Vector2(CornerX[c] * (half.X - r), CornerY[c] * (half.Y - r));
            if (corner == 1)
            {
                count = Add(count, new Vector2(CornerX[c] * half.X, CornerY[c] * half.Y));
                continue;
            }
            var arc = CornerArc(corner);
            for (var s = 0; s <= corner; s++)
                count = Add(count, arcCenter + arc[c * (corner + 1) + s] * r);
        }
        if (count > 1 && Vector2.DistanceSquared(_path[0], _path[count - 1]) < 1e-12f)
            count--;
        var turn = Matrix3x2.CreateRotation(rotation * MathF.PI / 180f) * Matrix3x2.CreateTranslation(center);
        for (var i = 0; i < count; i++)
            _path[i] = Vector2.Transform(_path[i], turn);
        return count;
    }

    /// <summary>
    /// Draws a circle, or its outline, as one quad whose shader fades the edges; false, with nothing drawn,
    /// when the shader is missing or the shape is too thin for it to fade the way the triangles do.
    /// </summary>
    private bool Ring(Shape shape, Matrix3x2 toPixels, RayColor color)
    {
        if (!_batch.DrawsRings)
            return false;
        var radius = MathF.Abs(shape.Radius);
        var outer = radius;
        var inner = 0f;
        if (shape.Stroke > 0f)
        {
            outer = radius + shape.Stroke / 2f;
            inner = radius - shape.Stroke / 2f;
        }
        // The triangles fade anything under a pixel across by its strength instead, and a stroke wider
        // than the circle folds over its centre; those keep the triangles' look.
        var thinnest = SmallestScale(toPixels);
        var across = shape.Stroke > 0f ? outer - inner : 2f * outer;
        if (inner < 0f || !(across * thinnest >= 2f * Fringe) || !(outer * thinnest >= 2f * Fringe))
            return false;
        // Out to a pixel and a half beyond the edge, past the fade's reach in every direction.
        var reach = 1f + 1.5f / (outer * thinnest);
        Span<Vector2> corners = stackalloc Vector2[4];
        Span<Vector2> places = stackalloc Vector2[4];
        for (var i = 0; i < 4; i++)
        {
            places[i] = new Vector2(CornerX[i] * reach, CornerY[i] * reach);
            corners[i] = Vector2.Transform(shape.Center + places[i] * outer, toPixels);
        }
        if (!_batch.Reserve(4, 6))
            return true;
        _batch.Ring(corners, places, inner / outer, color);
        return true;
    }

    /// <summary>
    /// Fills a rectangle, its corners rounded or not, as one quad whose shader fades the edges; false, with
    /// nothing drawn, when the shader is missing or a side is under a pixel across, which the triangles fade
    /// by its strength instead.
    /// </summary>
    private bool Box(Vector2 center, Vector2 size, float radius, float rotation, Matrix3x2 toPixels, RayColor color)
    {
        if (!_batch.DrawsBoxes)
            return false;
        var half = Vector2.Abs(size) / 2f;
        var turn = Matrix3x2.CreateRotation(rotation * MathF.PI / 180f) * Matrix3x2.CreateTranslation(center);
        var placed = turn * toPixels;
        // Pixels a unit of the rectangle's own width and height spans.
        var across = Vector2.TransformNormal(Vector2.UnitX, placed).Length();
        var up = Vector2.TransformNormal(Vector2.UnitY, placed).Length();
        if (!(2f * half.X * across >= 2f * Fringe) || !(2f * half.Y * up >= 2f * Fringe))
            return false;
        // Out to a pixel and a half beyond the edge along both of its sides, past the fade's reach.
        var reach = half + new Vector2(1.5f / across, 1.5f / up);
        Span<Vector2> corners = stackalloc Vector2[4];
        Span<Vector2> places = stackalloc Vector2[4];
        for (var i = 0; i < 4; i++)
        {
            places[i] = new Vector2(CornerX[i] * reach.X, CornerY[i] * reach.Y);
            corners[i] = Vector2.Transform(places[i], placed);
        }
        if (!_batch.Reserve(4, 6))
            return true;
        _batch.Box(corners, places, half, Math.Clamp(radius, 0f, MathF.Min(half.X, half.Y)), color);
        return true;
    }

    /// <summary>How many pixels one unit of the transform's source spans, at least (its smaller singular value).</summary>
    internal static float SmallestScale(Matrix3x2 m)
    {
        var e = (m.M11 + m.M22) / 2f;
        var f = (m.M11 - m.M22) / 2f;
        var g = (m.M12 + m.M21) / 2f;
        var h = (m.M12 - m.M21) / 2f;
        return MathF.Abs(MathF.Sqrt(e * e + h * h) - MathF.Sqrt(f * f + g * g));
    }

    private int CirclePath(Vector2 center, float radius, float pixelScale)
    {
        var segments = CurveSegments(MathF.Abs(radius) * pixelScale);
        Ensure(segments);
        var ring = UnitCircle(segments);
        for (var i = 0; i < segments; i++)
            _path[i] = center + ring[i] * radius;
        return segments;
    }

    /// <summary>The points of a unit circle split into this many segments, worked out once for each count.</summary>
    private static Vector2[] UnitCircle(int segments)
    {
        if (UnitCircles[segments] is { } known)
            return known;
        var ring = new Vector2[segments];
        for (var i = 0; i < segments; i++)
        {
            var angle = i * 2f * MathF.PI / segments;
            ring[i] = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        }
        return UnitCircles[segments] = ring;
    }

    /// <summary>The four quarter circles of a rounded corner split into this many steps, one after the other.</summary>
    private static Vector2[] CornerArc(int steps)
    {
        if (CornerArcs[steps] is { } known)
            return known;
        var arc = new Vector2[4 * (steps + 1)];
        for (var c = 0; c < 4; c++)
        {
            for (var s = 0; s <= steps; s++)
            {
                var angle = (c + s / (float)steps) * MathF.PI / 2f;
                arc[c * (steps + 1) + s] = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            }
        }
        return CornerArcs[steps] = arc;
    }

    private int CopyPath(Vector2[] points)
    {
        Ensure(points.Length);
        var count = 0;
        foreach (var point in points)
            count = Add(count, point);
        return count;
    }

    /// <summary>Appends a point unless it repeats the last one (a zero-length edge has no direction).</summary>
    private int Add(int count, Vector2 point)
    {
        if (count > 0 && Vector2.DistanceSquared(_path[count - 1], point) < 1e-12f)
            return count;
        _path[count] = point;
        return count + 1;
    }

    private void Fill(int count, bool convex, Matrix3x2 toPixels, RayColor color)
    {
        if (count < 3)
            return;
        var pixels = _pixels.AsSpan(0, count);
        for (var i = 0; i < count; i++)
            pixels[i] = Vector2.Transform(_path[i], toPixels);
        var area = Triangulator.SignedArea(pixels);
        if (MathF.Abs(area) < 1e-3f)
            return;
        // Edge normals point left of the edge, which is inward for a counter-clockwise outline.
        var outward = area > 0f ? -1f : 1f;
        for (var i = 0; i < count; i++)
            _normals[i] = EdgeNormal(pixels, i, i + 1 == count ? 0 : i + 1) * outward;
        for (var i = 0; i < count; i++)
        {
            var previous = _normals[i == 0 ? count - 1 : i - 1];
            var next = _normals[i];
            var offset = Miter(previous, next) * Fringe;
            _inner[i] = pixels[i] - offset;
            _outer[i] = pixels[i] + offset;
        }

        var faded = color with { A = 0 };
        var triangleCount = convex ? count - 2 : Triangulate(count);
        if (!_batch.Reserve(2 * count, 3 * triangleCount + 6 * count))
            return;
        // Each corner twice: on the outline in full colour, and a fringe's width out, faded to nothing.
        var inner = _batch.Add(_inner[0], color);
        for (var i = 1; i < count; i++)
            _batch.Add(_inner[i], color);
        var outer = _batch.Add(_outer[0], faded);
        for (var i = 1; i < count; i++)
            _batch.Add(_outer[i], faded);
        if (convex)
        {
            for (var i = 1; i < count - 1; i++)
                _batch.Triangle(inner, inner + i, inner + i + 1);
        }
        else
        {
            for (var t = 0; t < triangleCount * 3; t += 3)
                _batch.Triangle(inner + _triangles[t], inner + _triangles[t + 1], inner + _triangles[t + 2]);
        }
        for (var i = 0; i < count; i++)
        {
            var j = i + 1 == count ? 0 : i + 1;
            _batch.Quad(inner + i, outer + i, outer + j, inner + j);
        }
    }

    private int Triangulate(int count)
    {
        if (_triangles.Length < 3 * count)
            _triangles = new int[3 * count];
        if (_work.Length < count)
            _work = new int[count];
        return Triangulator.Triangulate(_path.AsSpan(0, count), _triangles, _work) / 3;
    }

    /// <summary>A band of the given width centred on the path, with mitred corners.</summary>
    private void Stroke(int count, bool closed, float width, Matrix3x2 toPixels, RayColor color)
    {
        if (count < 2 || width <= 0f)
            return;
        var half = width / 2f;
        for (var i = 0; i < count; i++)
        {
            var hasPrevious = closed || i > 0;
            var hasNext = closed || i < count - 1;
            var previous = hasPrevious ? EdgeNormal(_path, i == 0 ? count - 1 : i - 1, i) : Vector2.Zero;
            var next = hasNext ? EdgeNormal(_path, i, i + 1 == count ? 0 : i + 1) : Vector2.Zero;
            var offset = !hasPrevious ? next : !hasNext ? previous : Miter(previous, next);
            _left[i] = Vector2.Transform(_path[i] + offset * half, toPixels);
            _right[i] = Vector2.Transform(_path[i] - offset * half, toPixels);
        }
        Ribbon(count, closed, color);
    }

    /// <summary>Fills between the left and right sides, each edge faded over a pixel; hairlines fade in strength instead.</summary>
    private void Ribbon(int count, bool closed, RayColor color)
    {
        for (var i = 0; i < count; i++)
        {
            var across = _left[i] - _right[i];
            var width = across.Length();
            Vector2 unit;
            if (width > 1e-6f)
                unit = across / width;
            else
            {
                var along = _left[Math.Min(i + 1, count - 1)] - _left[Math.Max(i - 1, 0)];
                unit = along.LengthSquared() > 1e-12f ? Vector2.Normalize(new Vector2(-along.Y, along.X)) : Vector2.UnitY;
            }
            if (width >= 2f * Fringe)
            {
                _coverage[i] = 1f;
                _inner[i] = _left[i] - unit * Fringe;
                _outer[i] = _right[i] + unit * Fringe;
                _left[i] += unit * Fringe;
                _right[i] -= unit * Fringe;
            }
            else
            {
                // Thinner than a pixel: a pixel-wide fade whose strength carries the width.
                var middle = (_left[i] + _right[i]) / 2f;
                _coverage[i] = width;
                _inner[i] = middle;
                _outer[i] = middle;
                _left[i] = middle + unit;
                _right[i] = middle - unit;
            }
        }

        var segments = closed ? count : count - 1;
        if (!_batch.Reserve(4 * count + 4, 18 * segments + 24))
            return;
        // Four corners a point: the band's two sides in the line's strength, and a fringe beyond each, faded.
        var zero = color with { A = 0 };
        var first = _batch.Add(_inner[0], Fade(color, _coverage[0]));
        _batch.Add(_outer[0], Fade(color, _coverage[0]));
        _batch.Add(_left[0], zero);
        _batch.Add(_right[0], zero);
        for (var i = 1; i < count; i++)
        {
            var strength = Fade(color, _coverage[i]);
            _batch.Add(_inner[i], strength);
            _batch.Add(_outer[i], strength);
            _batch.Add(_left[i], zero);
            _batch.Add(_right[i], zero);
        }
        for (var s = 0; s < segments; s++)
        {
            var i = first + 4 * s;
            var j = first + 4 * (s + 1 == count ? 0 : s + 1);
            _batch.Quad(i + Inner, i + Outer, j + Outer, j + Inner);
            _batch.Quad(i + Inner, i + Left, j + Left, j + Inner);
            _batch.Quad(i + Outer, i + Right, j + Right, j + Outer);
        }
        if (!closed)
        {
            Cap(first, 0, 1, color);
            Cap(first, count - 1, count - 2, color);
        }
    }

    /// <summary>Fades the flat end of an open line outward over a pixel.</summary>
    private void Cap(int first, int end, int neighbour, RayColor color)
    {
        var middle = (_inner[end] + _outer[end]) / 2f;
        var away = middle - (_inner[neighbour] + _outer[neighbour]) / 2f;
        if (away.LengthSquared() < 1e-12f)
            return;
        var push = Vector2.Normalize(away) * (2f * Fringe);
        var zero = color with { A = 0 };
        var corner = first + 4 * end;
        var innerOut = _batch.Add(_inner[end] + push, zero);
        var outerOut = _batch.Add(_outer[end] + push, zero);
        _batch.Quad(corner + Inner, innerOut, outerOut, corner + Outer);
        _batch.Triangle(corner + Inner, corner + Left, innerOut);
        _batch.Triangle(corner + Outer, corner + Right, outerOut);
    }

    private static RayColor Fade(RayColor color, float coverage) =>
        coverage >= 1f ? color : color with { A = (byte)(color.A * Math.Clamp(coverage, 0f, 1f)) };

    /// <summary>The unit normal to the left of the edge from a to b (zero for a zero-length edge).</summary>
    private static Vector2 EdgeNormal(ReadOnlySpan<Vector2> points, int a, int b)
    {
        var edge = points[b] - points[a];
        var length = edge.Length();
        return length > 1e-9f ? new Vector2(-edge.Y, edge.X) / length : Vector2.Zero;
    }

    /// <summary>The corner offset that keeps both edges at distance 1, limited at sharp corners.</summary>
    private static Vector2 Miter(Vector2 previous, Vector2 next)
    {
        if (previous == Vector2.Zero)
            return next;
        if (next == Vector2.Zero)
            return previous;
        var sum = previous + next;
        var length = sum.Length();
        if (length < 1e-3f)
            return next;
        var direction = sum / length;
        return direction / MathF.Max(Vector2.Dot(direction, next), 0.25f);
    }

    private void Ensure(int count)
    {
        if (_path.Length >= count)
            return;
        var size = Math.Max(count, _path.Length * 2);
        _path = new Vector2[size];
        _pixels = new Vector2[size];
        _normals = new Vector2[size];
        _inner = new Vector2[size];
        _outer = new Vector2[size];
        _left = new Vector2[size];
        _right = new Vector2[size];
        _coverage = new float[size];
    }
}
