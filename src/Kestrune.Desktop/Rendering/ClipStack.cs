using Raylib_cs;

namespace Kestrune.Desktop;

/// <summary>
/// Nested clipping rectangles in picture pixels: each one drawn inside the ones around it, as a scroll
/// view holding a text field needs. The window library keeps only one scissor, so the stack keeps the rest.
/// </summary>
internal sealed class ClipStack(VectorPainter painter, PicturePass pass)
{
    private Rectangle[] _rects = new Rectangle[8];
    private int _count;

    public void Push(Rectangle rect)
    {
        if (_count > 0)
            rect = Intersect(rect, _rects[_count - 1]);
        if (_count == _rects.Length)
            Array.Resize(ref _rects, _count * 2);
        _rects[_count++] = rect;
        Apply();
    }

    public void Pop()
    {
        if (_count == 0)
            return;
        _count--;
        // What was drawn inside the rectangle is cut by it, so it goes out before the scissor changes.
        painter.Flush();
        Apply();
    }

    /// <summary>
    /// The innermost rectangle as the graphics library's scissor, or the picture's own area when there is none:
    /// the picture may be a part of the window, and nothing it draws may reach beyond it.
    /// </summary>
    private void Apply()
    {
        var area = pass.Area;
        var rect = _count == 0 ? new Rectangle(0, 0, area.Width, area.Height) : Intersect(_rects[_count - 1], new Rectangle(0, 0, area.Width, area.Height));
        pass.Clip(_count == 0 ? null : rect);
        if (pass.Measuring)
            return;
        var x = (int)MathF.Floor(rect.X);
        var y = (int)MathF.Floor(rect.Y);
        var width = Math.Max(0, (int)MathF.Ceiling(rect.X + rect.Width) - x);
        var height = Math.Max(0, (int)MathF.Ceiling(rect.Y + rect.Height) - y);
        // Scissors flush what was batched before them, so the content drawn so far is not cut.
        painter.Flush();
        Rlgl.DrawRenderBatchActive();
        Rlgl.Scissor(area.X + x, area.BottomRow(y, height), width, height);
    }

    /// <summary>The picture's area as the scissor, with no clip inside it; call at the start of each pass.</summary>
    public void Reset()
    {
        _count = 0;
        Apply();
    }

    private static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        var left = MathF.Max(a.X, b.X);
        var top = MathF.Max(a.Y, b.Y);
        var right = MathF.Min(a.X + a.Width, b.X + b.Width);
        var bottom = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(left, top, MathF.Max(0f, right - left), MathF.Max(0f, bottom - top));
    }
}
