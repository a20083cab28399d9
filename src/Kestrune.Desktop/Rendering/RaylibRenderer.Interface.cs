using System.Numerics;
using Kestrune.Platform;
using Raylib_cs;
using Image = Kestrune.Platform.Image;
using PlatformColor = Kestrune.Platform.Color;

namespace Kestrune.Desktop;

/// <summary>The interface canvases by sorting order: their elements, texts, images and particles, the focus ring and the hover outline.</summary>
internal sealed unsafe partial class RaylibRenderer
{
    private void DrawInterface(Engine engine)
    {
        _canvases.Clear();
        var canvases = engine.Scene.Canvases;
        for (var i = 0; i < canvases.Count; i++)
        {
            if (canvases[i].IsActiveAndEnabled)
                _canvases.Add((canvases[i], i));
        }
        _canvases.Sort(static (a, b) => a.Canvas.SortingOrder != b.Canvas.SortingOrder
            ? a.Canvas.SortingOrder.CompareTo(b.Canvas.SortingOrder)
            : a.Sequence.CompareTo(b.Sequence));
        foreach (var (canvas, _) in _canvases)
        {
            var toPixels = CanvasToPixels(canvas, out _);
            DrawElement(engine, canvas.GameObject, toPixels, root: true);
            DrawCanvasParticles(engine, toPixels);
        }
        DrawFocusRing(engine);
    }

    /// <summary>
    /// An interface's particles (coins bursting from a button) fly over the rest of their canvas, in canvas
    /// pixels, so a burst is not hidden behind the buttons next to it.
    /// </summary>
    private void DrawCanvasParticles(Engine engine, Matrix3x2 canvasToPixels)
    {
        if (_canvasParticles.Count == 0)
            return;
        // Stable, so equal orders keep the order they were met in.
        var ordered = _canvasParticles.Count == 1 ? _canvasParticles : [.. _canvasParticles.OrderBy(static p => p.SortingOrder)];
        foreach (var particles in ordered)
            DrawParticles(engine, particles, canvasToPixels);
        _canvasParticles.Clear();
    }

    /// <summary>A ring around the focused element, over everything, once the keyboard or gamepad has been used.</summary>
    private void DrawFocusRing(Engine engine)
    {
        var focus = engine.Focus;
        if (!focus.ShowRing || focus.Focused is not { CanFocus: true } focused || focused.Transform is not RectTransform rect)
            return;
        Canvas? canvas = null;
        for (var item = focused.GameObject; item is not null && canvas is null; item = item.Parent)
            canvas = item.GetComponent<Canvas>();
        if (canvas is not { IsActiveAndEnabled: true })
            return;
        var toPixels = CanvasToPixels(canvas, out var scale);
        var bounds = PixelBounds(rect, toPixels);
        var gap = FocusRingGap * scale * _pixelsPerDesign;
        var ring = new Rectangle(bounds.X - gap, bounds.Y - gap, bounds.Width + 2 * gap, bounds.Height + 2 * gap);
        var thickness = MathF.Max(2f, FocusRingWidth * scale) * _pixelsPerDesign;
        var roundness = MathF.Min(0.5f, 24f * scale * _pixelsPerDesign / MathF.Max(1f, MathF.Min(ring.Width, ring.Height)));
        // Dark under light, so the ring reads on bright and on dark buttons alike.
        Outline(ring, roundness, thickness + 4f * _pixelsPerDesign, new Raylib_cs.Color(20, 24, 36, 200));
        Outline(ring, roundness, thickness, new Raylib_cs.Color(255, 214, 92, 255));
    }

    private void DrawElement(Engine engine, GameObject item, Matrix3x2 canvasToPixels, bool root)
    {
        if (!item.ActiveInHierarchy || item.IsDestroyed || (!root && HasCanvas(item)))
            return;
        var clipped = false;
        var button = ButtonOf(item) is { Enabled: true } own ? own : null;
        var hovered = button is { Look: ButtonLook.Hovered } && item.Transform is RectTransform;
        if (hovered)
            canvasToPixels = Lifted((RectTransform)item.Transform, button!.HoverScale) * canvasToPixels;
        if (item.Transform is RectTransform rect)
        {
            var toPixels = rect.WorldMatrix * canvasToPixels;
            var (min, max) = rect.LocalRect;
            var components = item.Components;
            clipped = ScrollViewOf(item) is { Enabled: true };
            for (var i = 0; i < components.Count; i++)
            {
                switch (components[i])
                {
                    case Image { Enabled: true } image:
                        // A button shades its own picture by its state (hovered, pressed, disabled).
                        DrawImage(engine, image, toPixels, min, max, button is null ? image.Color : button.Shade(image.Color));
                        break;
                    case Text { Enabled: true, Clip: true } text:
                        _clips.Push(PixelBounds(rect, canvasToPixels));
                        DrawText(engine, text, toPixels, min, max);
                        _clips.Pop();
                        break;
                    case Text { Enabled: true } text:
                        DrawText(engine, text, toPixels, min, max);
                        break;
                    case TextField { CaretVisible: true, Text: { } fieldText } field:
                        DrawCaret(field, fieldText, canvasToPixels);
                        break;
                    case ParticleSystem { Enabled: true, IsAlive: true } particles:
                        _canvasParticles.Add(particles);
                        break;
                }
            }
        }
        if (clipped)
            _clips.Push(PixelBounds((RectTransform)item.Transform, canvasToPixels));
        var children = item.Children;
        for (var i = 0; i < children.Count; i++)
            DrawElement(engine, children[i], canvasToPixels, root: false);
        if (clipped)
            _clips.Pop();
        if (hovered)
            DrawHoverOutline((RectTransform)item.Transform, canvasToPixels);
    }

    /// <summary>A scale about the rectangle's centre, in canvas space, so the element and everything on it grow together.</summary>
    private static Matrix3x2 Lifted(RectTransform rect, float scale)
    {
        var (min, max) = rect.LocalRect;
        var centre = Vector2.Transform((min + max) / 2f, rect.WorldMatrix);
        return Matrix3x2.CreateScale(scale, centre);
    }

    /// <summary>
    /// A thin light line hugging the hovered button: it shows the hover on buttons without a picture of their
    /// own (an award's front), and it is plainly not the focus ring, which is gold, thicker and stands off.
    /// </summary>
    private void DrawHoverOutline(RectTransform rect, Matrix3x2 canvasToPixels)
    {
        var bounds = PixelBounds(rect, canvasToPixels);
        var scale = Vector2.TransformNormal(Vector2.UnitX, canvasToPixels).Length();
        var gap = HoverOutlineGap * scale;
        var outline = new Rectangle(bounds.X - gap, bounds.Y - gap, bounds.Width + 2 * gap, bounds.Height + 2 * gap);
        // About the corners of the button picture, whose radius is near 0.3 of its height.
        Outline(outline, 0.6f, MathF.Max(1.5f * _pixelsPerDesign, HoverOutlineWidth * scale), new Raylib_cs.Color(244, 241, 222, 220));
    }

    /// <summary>A canvas's reference pixels (origin bottom left) onto the picture's, and its scale at the design resolution.</summary>
    private Matrix3x2 CanvasToPixels(Canvas canvas, out float scale)
    {
        var mapping = CanvasMapping.For(canvas, _designWidth, _designHeight);
        scale = mapping.Scale;
        return Matrix3x2.CreateScale(mapping.Scale, -mapping.Scale) * Matrix3x2.CreateTranslation(mapping.Offset.X, _designHeight - mapping.Offset.Y) * _toArea;
    }

    private void Outline(Rectangle rect, float roundness, float thickness, Raylib_cs.Color color)
    {
        if (!_pass.Outline(rect, roundness, thickness, color))
            return;
        _painter.Flush();
        Raylib.DrawRectangleRoundedLinesEx(rect, roundness, 8, thickness, color);
    }

    // The interface's parts looked up by their own types: a sealed type's test is one comparison, where the
    // engine's general lookup goes through the runtime's cast helper for every part of every element.
    private static bool HasCanvas(GameObject item)
    {
        var components = item.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Canvas)
                return true;
        }
        return false;
    }

    private static ScrollView? ScrollViewOf(GameObject item)
    {
        var components = item.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ScrollView view)
                return view;
        }
        return null;
    }

    private static Button? ButtonOf(GameObject item)
    {
        var components = item.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Button button)
                return button;
        }
        return null;
    }

    private void DrawText(Engine engine, Text text, Matrix3x2 toPixels, Vector2 min, Vector2 max)
    {
        var (centre, side) = _text.Draw(text, toPixels, min, max);
        if (side <= 0f || text.Icon is not { } icon)
            return;
        var natural = MathF.Max(MathF.Max(icon.Size.X, icon.Size.Y), 1e-4f);
        // The icon fades with its text.
        DrawPicture(engine, icon, Matrix3x2.CreateScale(side / natural) * Matrix3x2.CreateTranslation(centre) * toPixels,
            PlatformColor.White with { A = text.Color.A });
    }

    /// <summary>The field's caret: a bar the height of the text at its place in the line, inside the text's rectangle.</summary>
    private void DrawCaret(TextField field, Text text, Matrix3x2 canvasToPixels)
    {
        if (text.Transform is not RectTransform textRect || !text.GameObject.ActiveInHierarchy)
            return;
        var toPixels = textRect.WorldMatrix * canvasToPixels;
        var (min, max) = textRect.LocalRect;
        var middle = (min.Y + max.Y) / 2f;
        var half = text.FontSize * 0.55f;
        var width = MathF.Max(3f, text.FontSize * 0.08f);
        var x = Math.Clamp(field.CaretX, min.X + width / 2f, max.X - width / 2f);
        var centre = new Vector2(x, middle);
        _clips.Push(PixelBounds(textRect, canvasToPixels));
        _painter.FillRect(centre, new Vector2(width, 2f * half), toPixels, text.Color with { A = 1f });
        _clips.Pop();
    }

    /// <summary>The rectangle's bounding box in picture pixels, for clipping what lies inside it.</summary>
    private static Rectangle PixelBounds(RectTransform rect, Matrix3x2 canvasToPixels)
    {
        var (min, max) = rect.LocalRect;
        var (low, high) = VectorPainter.PixelBox(min, max, rect.WorldMatrix * canvasToPixels);
        return new Rectangle(low, high - low);
    }

    private void DrawImage(Engine engine, Image image, Matrix3x2 toPixels, Vector2 min, Vector2 max, PlatformColor color)
    {
        var size = max - min;
        var centre = (min + max) / 2f;
        if (image.Sprite is not { } sprite)
        {
            _painter.FillRect(centre, size, toPixels, color);
            if (color.A > 0f && CoversPicture(min, max, toPixels))
                _ground = Over(_ground, color);
            return;
        }
        var natural = sprite.Size;
        var scale = new Vector2(natural.X == 0f ? 1f : size.X / natural.X, natural.Y == 0f ? 1f : size.Y / natural.Y);
        if (image.PreserveAspect)
            scale = new Vector2(MathF.Min(scale.X, scale.Y));
        DrawPicture(engine, sprite, Matrix3x2.CreateScale(scale) * Matrix3x2.CreateTranslation(centre) * toPixels, color);
    }

    private bool CoversPicture(Vector2 min, Vector2 max, Matrix3x2 toPixels)
    {
        var (low, high) = VectorPainter.PixelBox(min, max, toPixels);
        return low.X <= 0.5f && low.Y <= 0.5f && high.X >= Width - 0.5f && high.Y >= Height - 0.5f;
    }
}
