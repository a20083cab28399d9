using System.Numerics;

namespace Kestrune.Platform;

/// <summary>
/// Places the active children of its rectangle left to right, each at its own width, centred vertically,
/// every frame while enabled, and (with <see cref="FitWidth"/>) makes its own rectangle as wide as they
/// need. Disabled, it leaves the children, and its width, where it put them last.
/// </summary>
/// <remarks>Children are anchored to the left middle of the rectangle, keeping the size they had.</remarks>
public sealed class HorizontalLayout : Component
{
    private bool _live;

    public float Spacing { get; set; }
    public float PaddingLeft { get; set; }
    public float PaddingRight { get; set; }

    /// <summary>When on, the rectangle's width follows the children, so a scroll view around it can reach each end.</summary>
    public bool FitWidth { get; set; } = true;

    /// <summary>The width the active children need with the padding and spacing, as of the last arrangement.</summary>
    public float PreferredWidth { get; private set; }

    /// <summary>Places the children now instead of at the start of the next frame.</summary>
    public void Arrange()
    {
        if (Transform is not RectTransform rect)
            return;
        var (min, _) = rect.LocalRect;
        var x = min.X + PaddingLeft;
        var placed = 0;
        var children = GameObject.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (!children[i].ActiveSelf || children[i].IsDestroyed || children[i].Transform is not RectTransform child)
                continue;
            var size = child.Size;
            var scale = child.LocalScale;
            var width = size.X * MathF.Abs(scale.X);
            if (placed > 0)
                x += Spacing;
            child.AnchorMin = new Vector2(0f, 0.5f);
            child.AnchorMax = new Vector2(0f, 0.5f);
            child.SizeDelta = size;
            child.AnchoredPosition = new Vector2(x - min.X + child.Pivot.X * width, (child.Pivot.Y - 0.5f) * size.Y * MathF.Abs(scale.Y));
            x += width;
            placed++;
        }
        PreferredWidth = x - min.X + PaddingRight;
        if (FitWidth)
        {
            // The width is measured against the anchors, so only the part beyond their span changes.
            var span = rect.Size.X - rect.SizeDelta.X;
            rect.SizeDelta = rect.SizeDelta with { X = PreferredWidth - span };
        }
    }

    internal override void OnLiveChanged(bool live)
    {
        if (live == _live)
            return;
        _live = live;
        if (live)
            Arrange();
        GameObject.Scene?.SetWidgetLive(this, live);
    }
}
