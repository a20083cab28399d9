using System.Numerics;
using Kestrune.Platform;
using Raylib_cs;
using RayColor = Raylib_cs.Color;

namespace Kestrune.Desktop;

/// <summary>
/// One pass of the renderer over the scene: measuring what the picture would draw, which draws nothing and
/// only writes the <see cref="Signature"/>, or drawing it. Every drawing call goes through here first. The
/// measure finds the last opaque layer covering the whole picture (a menu's ground, a full-picture ad); the
/// draw that follows clears to its colour and leaves out everything under it, which no pixel would show.
/// </summary>
internal sealed class PicturePass
{
    // Drawing calls are counted from 1 in each pass; the measure and the draw of one frame meet the same ones in the same order.
    private int _call;
    private int _coverCall;

    public PictureSignature Signature { get; } = new();

    public bool Measuring { get; private set; }

    public PictureArea Area { get; private set; }

    /// <summary>The colour of the layer found covering the whole picture, which the draw clears to; null when there is none.</summary>
    public RayColor? Cover { get; private set; }

    public void BeginMeasure(PictureArea area)
    {
        Measuring = true;
        Area = area;
        _call = _coverCall = 0;
        Cover = null;
        Signature.Begin();
    }

    /// <summary>Draws what the measure just before, of the same frame and area, found.</summary>
    public void BeginDraw()
    {
        Measuring = false;
        _call = 0;
    }

    /// <summary>A shape of the content (never changed once made) placed by the transform.</summary>
    public bool Shape(Shape shape, in Matrix3x2 toPixels, RayColor color, bool covers)
    {
        if (Admit(covers, color))
            return true;
        if (Measuring)
        {
            Signature.Add(shape);
            Signature.Add(toPixels);
            Signature.Add(color);
        }
        return false;
    }

    public bool Rect(Vector2 center, Vector2 size, in Matrix3x2 toPixels, RayColor color, bool covers)
    {
        if (Admit(covers, color))
            return true;
        if (Measuring)
        {
            Signature.Add(center);
            Signature.Add(size);
            Signature.Add(toPixels);
            Signature.Add(color);
        }
        return false;
    }

    /// <param name="utf8">The line, which the text painter makes anew when the text changes and never changes after.</param>
    public bool Text(byte[] utf8, Vector2 position, float angle, float size, RayColor color)
    {
        if (Admit(false, color))
            return true;
        if (Measuring)
        {
            Signature.Add(utf8);
            Signature.Add(position);
            Signature.Add(angle);
            Signature.Add(size);
            Signature.Add(color);
        }
        return false;
    }

    public bool Image(Texture2D texture, Vector2 size, in Matrix3x2 toPixels, RayColor color)
    {
        if (Admit(false, color))
            return true;
        if (Measuring)
        {
            Signature.Add((int)texture.Id);
            Signature.Add(size);
            Signature.Add(toPixels);
            Signature.Add(color);
        }
        return false;
    }

    /// <summary>A rounded outline (the focus ring, a hover's line), in picture pixels.</summary>
    public bool Outline(Rectangle rect, float roundness, float thickness, RayColor color)
    {
        if (Admit(false, color))
            return true;
        if (Measuring)
        {
            Signature.Add(new Vector2(rect.X, rect.Y));
            Signature.Add(new Vector2(rect.Width, rect.Height));
            Signature.Add(roundness);
            Signature.Add(thickness);
            Signature.Add(color);
        }
        return false;
    }

    /// <summary>A clip begins (or ends, with no rectangle): recorded while measuring, since it cuts what follows.</summary>
    public void Clip(Rectangle? rect)
    {
        if (!Measuring)
            return;
        Signature.Add(rect is null ? -1 : 1);
        if (rect is { } clip)
        {
            Signature.Add(new Vector2(clip.X, clip.Y));
            Signature.Add(new Vector2(clip.Width, clip.Height));
        }
    }

    /// <summary>Whether the call draws: never while measuring; while drawing, not when the cover hides it or is it.</summary>
    private bool Admit(bool covers, RayColor color)
    {
        _call++;
        if (!Measuring)
            return _call > _coverCall;
        if (covers)
        {
            _coverCall = _call;
            Cover = color;
            Signature.Cover();
        }
        return false;
    }
}
