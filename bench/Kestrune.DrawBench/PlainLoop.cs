using System.Numerics;
using Kestrune.Desktop;
using Kestrune.Platform;
using Raylib_cs;
using RayColor = Raylib_cs.Color;

namespace Kestrune.DrawBench;

/// <summary>
/// Raylib alone: the shapes, texts and images of one engine frame, each handed to Raylib's own call for
/// its kind once, where the engine put it in the picture (rectangles as rectangles, rounded ones as rounded
/// ones, circles as circles, polygons as triangle fans, lines as lines), into a render texture of the
/// picture's size. Everything a program drawing that picture with Raylib would need is worked out here,
/// before the loop; what the loop does each frame is only the drawing calls.
/// </summary>
internal sealed unsafe class PlainLoop : IDisposable
{
    private readonly PlainItem[] _items;
    private readonly RayColor _background;
    private readonly Font _font;
    private readonly bool _ownFont;

    public PlainLoop(DrawRecord record, RayColor background, string fontFile, int width, int height)
    {
        _background = background;
        Target = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(Target.Texture, TextureFilter.Bilinear);
        if (fontFile.Length > 0 && File.Exists(fontFile))
        {
            _font = Raylib.LoadFontEx(fontFile, FontLibrary.LoadSize, null, 0);
            // The same filtering as the game's text, so both sample the glyphs alike.
            var texture = _font.Texture;
            Raylib.GenTextureMipmaps(&texture);
            _font.Texture = texture;
            Raylib.SetTextureFilter(_font.Texture, TextureFilter.Trilinear);
            _ownFont = true;
        }
        else
            _font = Raylib.GetFontDefault();
        _items = record.Items.Select(Plan).Where(item => item.Kind != PlainKind.Nothing).ToArray();
    }

    public RenderTexture2D Target { get; }

    /// <summary>Raylib calls the loop makes each frame, by kind, for the report.</summary>
    public string Calls => string.Join(", ", _items.GroupBy(item => item.Kind).OrderBy(group => group.Key).Select(group => $"{group.Count()} {group.Key}"));

    /// <summary>Draws into the picture only; showing it is the caller's, as for the engine.</summary>
    public void DrawPicture()
    {
        Raylib.BeginTextureMode(Target);
        Raylib.ClearBackground(_background);
        // As the engine: shapes are seen from either side, whichever way the picture's y axis turns them.
        Rlgl.DisableBackfaceCulling();
        foreach (ref readonly var item in _items.AsSpan())
        {
            switch (item.Kind)
            {
                case PlainKind.Rectangle:
                    Raylib.DrawRectanglePro(item.Box, item.Origin, item.Angle, item.Color);
                    break;
                case PlainKind.RoundedRectangle:
                    Turned(in item);
                    Raylib.DrawRectangleRounded(item.Box, item.Roundness, 0, item.Color);
                    Unturned(in item);
                    break;
                case PlainKind.RectangleOutline:
                    Turned(in item);
                    Raylib.DrawRectangleLinesEx(item.Box, item.Thickness, item.Color);
                    Unturned(in item);
                    break;
                case PlainKind.RoundedOutline:
                    Turned(in item);
                    Raylib.DrawRectangleRoundedLinesEx(item.Box, item.Roundness, 0, item.Thickness, item.Color);
                    Unturned(in item);
                    break;
                case PlainKind.Circle:
                    Raylib.DrawCircleV(item.Origin, item.Radius, item.Color);
                    break;
                case PlainKind.Ring:
                    Raylib.DrawRing(item.Origin, item.Radius - item.Thickness / 2f, item.Radius + item.Thickness / 2f, 0f, 360f, 0, item.Color);
                    break;
                case PlainKind.TriangleFan:
                    Raylib.DrawTriangleFan(item.Points!, item.Points!.Length, item.Color);
                    break;
                case PlainKind.Triangles:
                    for (var i = 0; i + 2 < item.Points!.Length; i += 3)
                        Raylib.DrawTriangle(item.Points[i], item.Points[i + 1], item.Points[i + 2], item.Color);
                    break;
                case PlainKind.Line:
                    Raylib.DrawLineEx(item.Points![0], item.Points[1], item.Thickness, item.Color);
                    break;
                case PlainKind.Polyline:
                    Raylib.DrawSplineLinear(item.Points!, item.Points!.Length, item.Thickness, item.Color);
                    break;
                case PlainKind.Text:
                    fixed (byte* text = item.Utf8)
                        Raylib.DrawTextPro(_font, (sbyte*)text, item.Origin, Vector2.Zero, item.Angle, item.Radius, item.Thickness, item.Color);
                    break;
                case PlainKind.Image:
                    Raylib.DrawTexturePro(item.Texture, new Rectangle(0, 0, item.Texture.Width, item.Texture.Height), item.Box,
                        new Vector2(item.Box.Width / 2f, item.Box.Height / 2f), item.Angle, item.Color);
                    break;
            }
        }
        Raylib.EndTextureMode();
    }

    public void Dispose()
    {
        if (_ownFont)
            Raylib.UnloadFont(_font);
        Raylib.UnloadRenderTexture(Target);
    }

    /// <summary>Raylib's rounded rectangles and outlines lie square to the picture; a turned one is drawn through the matrix stack.</summary>
    private static void Turned(in PlainItem item)
    {
        if (item.Angle == 0f)
            return;
        Rlgl.PushMatrix();
        Rlgl.Translatef(item.Origin.X, item.Origin.Y, 0f);
        Rlgl.Rotatef(item.Angle, 0f, 0f, 1f);
    }

    private static void Unturned(in PlainItem item)
    {
        if (item.Angle != 0f)
            Rlgl.PopMatrix();
    }

    private static PlainItem Plan(DrawnItem drawn) => drawn.Kind switch
    {
        DrawnKind.Text => new PlainItem
        {
            Kind = PlainKind.Text, Color = drawn.Color, Utf8 = drawn.Utf8, Origin = drawn.Position, Angle = drawn.Angle,
            Radius = drawn.FontSize, Thickness = drawn.Spacing,
        },
        DrawnKind.Image => PlanImage(drawn),
        _ => drawn.Shape!.Kind switch
        {
            ShapeKind.Rect => PlanRect(drawn.Shape, drawn.ToPixels, drawn.Color),
            ShapeKind.Circle => PlanCircle(drawn.Shape, drawn.ToPixels, drawn.Color),
            ShapeKind.Polygon => PlanPolygon(drawn.Shape, drawn.ToPixels, drawn.Color),
            _ => PlanLine(drawn.Shape, drawn.ToPixels, drawn.Color),
        },
    };

    private static PlainItem PlanRect(Shape shape, Matrix3x2 toPixels, RayColor color)
    {
        var turn = shape.Rotation * MathF.PI / 180f;
        var across = Vector2.TransformNormal(new Vector2(MathF.Cos(turn), MathF.Sin(turn)), toPixels);
        var up = Vector2.TransformNormal(new Vector2(-MathF.Sin(turn), MathF.Cos(turn)), toPixels);
        var width = across.Length() * MathF.Abs(shape.Size.X);
        var height = up.Length() * MathF.Abs(shape.Size.Y);
        var centre = Vector2.Transform(shape.Center, toPixels);
        var angle = MathF.Atan2(across.Y, across.X) * 180f / MathF.PI;
        var radius = Math.Clamp(shape.Radius, 0f, MathF.Min(MathF.Abs(shape.Size.X), MathF.Abs(shape.Size.Y)) / 2f) * MathF.Min(across.Length(), up.Length());
        var thickness = shape.Stroke * VectorPainter.PixelScale(toPixels);
        var item = new PlainItem { Color = color, Angle = angle, Origin = centre, Thickness = thickness };
        if (shape.Radius <= 0f && shape.Stroke <= 0f)
            return item with { Kind = PlainKind.Rectangle, Box = new Rectangle(centre.X, centre.Y, width, height), Origin = new Vector2(width / 2f, height / 2f) };
        // The outline is centred on the edge, as the engine draws it; Raylib's lies inside the box.
        if (shape.Stroke > 0f)
        {
            width += thickness;
            height += thickness;
            radius += thickness / 2f;
        }
        var box = angle == 0f
            ? new Rectangle(centre.X - width / 2f, centre.Y - height / 2f, width, height)
            : new Rectangle(-width / 2f, -height / 2f, width, height);
        var roundness = MathF.Min(1f, 2f * radius / MathF.Max(1e-6f, MathF.Min(width, height)));
        return item with
        {
            Kind = shape.Stroke > 0f
                ? shape.Radius > 0f ? PlainKind.RoundedOutline : PlainKind.RectangleOutline
                : PlainKind.RoundedRectangle,
            Box = box,
            Roundness = roundness,
        };
    }

    private static PlainItem PlanCircle(Shape shape, Matrix3x2 toPixels, RayColor color) => new()
    {
        Kind = shape.Stroke > 0f ? PlainKind.Ring : PlainKind.Circle,
        Color = color,
        Origin = Vector2.Transform(shape.Center, toPixels),
        Radius = MathF.Abs(shape.Radius) * VectorPainter.PixelScale(toPixels),
        Thickness = shape.Stroke * VectorPainter.PixelScale(toPixels),
    };

    private static PlainItem PlanPolygon(Shape shape, Matrix3x2 toPixels, RayColor color)
    {
        var points = shape.Points.Select(point => Vector2.Transform(point, toPixels)).ToArray();
        if (points.Length < 3)
            return default;
        if (shape.Stroke > 0f)
            return new PlainItem { Kind = PlainKind.Polyline, Color = color, Points = [.. points, points[0]], Thickness = shape.Stroke * VectorPainter.PixelScale(toPixels) };
        // Raylib's fan wants its corners counter-clockwise on the screen, whose y axis points down.
        if (Triangulator.SignedArea(points) > 0f)
            Array.Reverse(points);
        if (Triangulator.IsConvex(points))
            return new PlainItem { Kind = PlainKind.TriangleFan, Color = color, Points = points };
        // Raylib fills no hollow polygon: split it once, as a program drawing it would keep its triangles.
        var corners = new int[3 * points.Length];
        var count = Triangulator.Triangulate(points, corners, new int[points.Length]);
        return new PlainItem { Kind = PlainKind.Triangles, Color = color, Points = corners.Take(count).Select(i => points[i]).ToArray() };
    }

    private static PlainItem PlanLine(Shape shape, Matrix3x2 toPixels, RayColor color)
    {
        var points = shape.Points.Select(point => Vector2.Transform(point, toPixels)).ToArray();
        var thickness = shape.Stroke * VectorPainter.PixelScale(toPixels);
        if (points.Length < 2 || thickness <= 0f)
            return default;
        return new PlainItem { Kind = points.Length == 2 ? PlainKind.Line : PlainKind.Polyline, Color = color, Points = points, Thickness = thickness };
    }

    private static PlainItem PlanImage(DrawnItem drawn)
    {
        var across = Vector2.TransformNormal(Vector2.UnitX, drawn.ToPixels);
        var up = Vector2.TransformNormal(Vector2.UnitY, drawn.ToPixels);
        var centre = Vector2.Transform(Vector2.Zero, drawn.ToPixels);
        var width = across.Length() * drawn.Size.X;
        var height = up.Length() * drawn.Size.Y;
        return new PlainItem
        {
            Kind = PlainKind.Image, Color = drawn.Color, Texture = drawn.Texture,
            Box = new Rectangle(centre.X, centre.Y, width, height), Angle = MathF.Atan2(across.Y, across.X) * 180f / MathF.PI,
        };
    }

    private enum PlainKind
    {
        Nothing,
        Rectangle,
        RoundedRectangle,
        RectangleOutline,
        RoundedOutline,
        Circle,
        Ring,
        TriangleFan,
        Triangles,
        Line,
        Polyline,
        Text,
        Image,
    }

    /// <summary>One Raylib call, ready to make: a text's size rides in <see cref="Radius"/> and its spacing in <see cref="Thickness"/>.</summary>
    private readonly record struct PlainItem
    {
        public PlainKind Kind { get; init; }
        public RayColor Color { get; init; }
        public Rectangle Box { get; init; }
        public Vector2 Origin { get; init; }
        public float Angle { get; init; }
        public float Radius { get; init; }
        public float Roundness { get; init; }
        public float Thickness { get; init; }
        public Vector2[]? Points { get; init; }
        public byte[]? Utf8 { get; init; }
        public Texture2D Texture { get; init; }
    }
}
