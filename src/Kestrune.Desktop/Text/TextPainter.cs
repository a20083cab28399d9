using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using Kestrune.Platform;
using Raylib_cs;

namespace Kestrune.Desktop;

/// <summary>
/// Draws interface text inside its rectangle: lines aligned left, centred or right, the block centred
/// vertically, rotated and scaled with the rectangle. Each text's lines are kept as zero-terminated UTF-8
/// with their measured widths until its value changes, so unchanged text costs no allocation per frame.
/// </summary>
internal sealed unsafe class TextPainter(Font font, bool builtIn) : ITextMeasure, IDisposable
{
    private const float LineSpacing = 1.15f;

    // Between a line and its icon, and how far below the line's top the icon's middle sits, as shares of the size.
    private const float IconGap = 0.22f;
    private const float IconMiddle = 0.56f;

    // Directions of the outline's copies: eight around the letters close the ring at the widths in use.
    private static readonly Vector2[] Ring = BuildRing(8);

    private readonly ConditionalWeakTable<Text, Layout> _layouts = new();

    // The built-in font's glyphs sit tight; a tenth of the size between them reads better.
    private readonly float _spacing = builtIn ? 0.1f : 0f;

    /// <summary>The game's font, for what the window draws over the picture itself.</summary>
    public Font Font => font;

    /// <summary>Lines of text drawn since the last reset, a shadow and each copy of an outline counting as one more.</summary>
    public int Lines { get; set; }

    /// <summary>The shapes' painter, whose gathered shapes are drawn before each line so the text lies over them.</summary>
    public VectorPainter? Painter { get; set; }

    /// <summary>While set, every line drawn is added to it.</summary>
    public DrawRecord? Record { get; set; }

    /// <summary>The renderer's pass, which every line goes through first; none for text drawn on its own.</summary>
    public PicturePass? Pass { get; set; }

    /// <summary>Draws the text in its rectangle (in the text's own units).</summary>
    /// <returns>Where its icon goes, centre and side in the same units; a side of 0 when there is none to draw.</returns>
    public (Vector2 Centre, float Side) Draw(Text text, Matrix3x2 toPixels, Vector2 min, Vector2 max)
    {
        if (text.Color.A <= 0f || text.Value.Length == 0)
            return default;
        var xAxis = Vector2.TransformNormal(Vector2.UnitX, toPixels);
        var yAxis = Vector2.TransformNormal(Vector2.UnitY, toPixels);
        var scaleX = xAxis.Length();
        var scaleY = yAxis.Length();
        if (scaleX < 1e-6f || scaleY < 1e-6f)
            return default;
        var layout = LayoutOf(text);
        var fontSize = text.FontSize;
        var icon = text.Icon is null ? 0f : text.IconScale;
        if (text.ShrinkToFit)
            fontSize *= FitFactor(text, layout, min, max, scaleX, scaleY, icon);
        var size = fontSize * scaleY;
        if (size < 1f)
            return default;
        var angle = MathF.Atan2(xAxis.Y, xAxis.X) * 180f / MathF.PI;
        var advance = fontSize * LineSpacing;
        var block = fontSize + (layout.Lines.Length - 1) * advance;
        var top = (min.Y + max.Y) / 2f + block / 2f;
        var color = VectorPainter.Multiply(text.Color, Kestrune.Platform.Color.White);
        var shadow = new Raylib_cs.Color((byte)0, (byte)0, (byte)0, (byte)(color.A * 0.55f));
        var shadowOffset = new Vector2(0.04f, -0.06f) * fontSize;
        var outline = VectorPainter.Multiply(text.OutlineColor, Kestrune.Platform.Color.White);
        outline.A = (byte)(outline.A * (color.A / 255f));
        var outlineWidth = text.Outline * fontSize / text.FontSize;
        var iconSide = icon * fontSize;
        var iconGap = icon > 0f ? IconGap * fontSize : 0f;
        var iconAt = Vector2.Zero;

        for (var i = 0; i < layout.Lines.Length; i++)
        {
            var line = layout.Lines[i];
            var width = line.Width / font.BaseSize * size / scaleX;
            // The icon belongs to the last line and is aligned with it as one piece.
            var extra = i == layout.Lines.Length - 1 ? iconGap + iconSide : 0f;
            var x = text.Alignment switch
            {
                TextAlignment.Left => min.X,
                TextAlignment.Right => max.X - width - extra,
                _ => (min.X + max.X) / 2f - (width + extra) / 2f,
            } - text.ScrollX;
            var corner = new Vector2(x, top - i * advance);
            if (extra > 0f)
                iconAt = new Vector2(x + width + iconGap + iconSide / 2f, corner.Y - fontSize * IconMiddle);
            fixed (byte* utf8 = line.Utf8)
            {
                if (text.Shadow)
                    DrawLine(line.Utf8, utf8, Vector2.Transform(corner + shadowOffset, toPixels), angle, size, shadow);
                if (outlineWidth > 0f)
                {
                    foreach (var direction in Ring)
                        DrawLine(line.Utf8, utf8, Vector2.Transform(corner + direction * outlineWidth, toPixels), angle, size, outline);
                }
                DrawLine(line.Utf8, utf8, Vector2.Transform(corner, toPixels), angle, size, color);
            }
        }
        return (iconAt, iconSide);
    }

    /// <summary>How much smaller than its size the text must be drawn for its widest line (and icon) and its lines' height to fit.</summary>
    private float FitFactor(Text text, Layout layout, Vector2 min, Vector2 max, float scaleX, float scaleY, float icon)
    {
        var widest = 0f;
        for (var i = 0; i < layout.Lines.Length; i++)
        {
            var extra = i == layout.Lines.Length - 1 && icon > 0f ? (IconGap + icon) * text.FontSize : 0f;
            widest = MathF.Max(widest, layout.Lines[i].Width / font.BaseSize * text.FontSize * scaleY / scaleX + extra);
        }
        var block = text.FontSize * (1f + (layout.Lines.Length - 1) * LineSpacing);
        var room = max - min;
        var factor = MathF.Min(widest > room.X ? room.X / widest : 1f, block > room.Y ? room.Y / block : 1f);
        return MathF.Max(factor, 0f);
    }

    private void DrawLine(byte[] line, byte* utf8, Vector2 position, float angle, float size, Raylib_cs.Color color)
    {
        if (Pass is { } pass && !pass.Text(line, position, angle, size, color))
            return;
        Painter?.Flush();
        Raylib.DrawTextPro(font, (sbyte*)utf8, position, Vector2.Zero, angle, size, _spacing * size, color);
        Lines++;
        Record?.Items.Add(new DrawnItem(DrawnKind.Text, color, Utf8: line, Position: position, Angle: angle, FontSize: size, Spacing: _spacing * size));
    }

    private static Vector2[] BuildRing(int count)
    {
        var ring = new Vector2[count];
        for (var i = 0; i < count; i++)
        {
            var angle = i * 2f * MathF.PI / count;
            ring[i] = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        }
        return ring;
    }

    /// <summary>How wide the line is drawn at the size, for a text field's caret and scrolling.</summary>
    public float Width(string line, float fontSize)
    {
        if (line.Length == 0)
            return 0f;
        var utf8 = new byte[Encoding.UTF8.GetByteCount(line) + 1];
        Encoding.UTF8.GetBytes(line, utf8);
        fixed (byte* pointer = utf8)
            return Raylib.MeasureTextEx(font, (sbyte*)pointer, font.BaseSize, _spacing * font.BaseSize).X / font.BaseSize * fontSize;
    }

    public void Dispose()
    {
        if (!builtIn)
            Raylib.UnloadFont(font);
    }

    private Layout LayoutOf(Text text)
    {
        if (_layouts.TryGetValue(text, out var known) && string.Equals(known.Value, text.Value, StringComparison.Ordinal))
            return known;
        var lines = text.Value.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        var layout = new Layout(text.Value, new Line[lines.Length]);
        for (var i = 0; i < lines.Length; i++)
        {
            var utf8 = new byte[Encoding.UTF8.GetByteCount(lines[i]) + 1];
            Encoding.UTF8.GetBytes(lines[i], utf8);
            float width;
            fixed (byte* pointer = utf8)
                width = Raylib.MeasureTextEx(font, (sbyte*)pointer, font.BaseSize, _spacing * font.BaseSize).X;
            layout.Lines[i] = new Line(utf8, width);
        }
        _layouts.AddOrUpdate(text, layout);
        return layout;
    }

    private sealed record Layout(string Value, Line[] Lines);

    private readonly record struct Line(byte[] Utf8, float Width);
}
