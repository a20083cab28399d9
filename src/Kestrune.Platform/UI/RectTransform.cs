using System.Numerics;

namespace Kestrune.Platform;

/// <summary>
/// Placement of an interface element: a rectangle anchored to its parent's rectangle. Positions are in
/// the canvas's reference pixels, origin at the bottom left, y up.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100, 100);
    private Vector2 _anchoredPosition;

    public Vector2 AnchorMin { get => _anchorMin; set => Set(ref _anchorMin, value); }

    public Vector2 AnchorMax { get => _anchorMax; set => Set(ref _anchorMax, value); }

    public Vector2 Pivot { get => _pivot; set => Set(ref _pivot, value); }

    /// <summary>The size measured against the anchors: the rectangle is the anchors' span plus this.</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set => Set(ref _sizeDelta, value); }

    /// <summary>The pivot's offset from the anchors' reference point.</summary>
    public Vector2 AnchoredPosition { get => _anchoredPosition; set => Set(ref _anchoredPosition, value); }

    public RectTransform? ParentRect => GameObject.Parent?.Transform as RectTransform;

    /// <summary>The rectangle's size in reference pixels.</summary>
    public Vector2 Size
    {
        get
        {
            var parent = ParentRect;
            return parent is null ? _sizeDelta : (_anchorMax - _anchorMin) * parent.Size + _sizeDelta;
        }
    }

    /// <summary>The rectangle in its own space: the pivot at the origin.</summary>
    public (Vector2 Min, Vector2 Max) LocalRect
    {
        get
        {
            var size = Size;
            var min = -_pivot * size;
            return (min, min + size);
        }
    }

    public override Vector3 LocalPosition
    {
        get
        {
            var offset = LocalOffset();
            return new Vector3(offset, base.LocalPosition.Z);
        }
        set
        {
            var parent = ParentRect;
            _anchoredPosition = parent is null ? new Vector2(value.X, value.Y) : new Vector2(value.X, value.Y) - AnchorReference(parent);
            SetLocalPositionSilently(new Vector3(0, 0, value.Z));
            MarkWorldDirty();
        }
    }

    /// <summary>The corners of the rectangle in canvas space (bottom-left, top-left, top-right, bottom-right).</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        var (min, max) = LocalRect;
        corners[0] = TransformPoint(min);
        corners[1] = TransformPoint(new Vector2(min.X, max.Y));
        corners[2] = TransformPoint(max);
        corners[3] = TransformPoint(new Vector2(max.X, min.Y));
    }

    /// <summary>Whether a canvas point lies inside the rectangle (rotation and scale included).</summary>
    public bool Contains(Vector2 canvasPoint)
    {
        var local = InverseTransformPoint(canvasPoint);
        var (min, max) = LocalRect;
        return local.X >= min.X && local.X <= max.X && local.Y >= min.Y && local.Y <= max.Y;
    }

    protected override Vector2 LocalOffset()
    {
        var parent = ParentRect;
        if (parent is null)
        {
            // A canvas root spans its reference resolution from the origin.
            return _pivot * _sizeDelta + _anchoredPosition;
        }
        return AnchorReference(parent) + _anchoredPosition;
    }

    /// <summary>Where the anchors put the pivot, relative to the parent's pivot.</summary>
    private Vector2 AnchorReference(RectTransform parent)
    {
        var (parentMin, _) = parent.LocalRect;
        var parentSize = parent.Size;
        var anchorMin = parentMin + _anchorMin * parentSize;
        var anchorMax = parentMin + _anchorMax * parentSize;
        return anchorMin + (anchorMax - anchorMin) * _pivot;
    }

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value)
            return;
        field = value;
        MarkWorldDirty();
    }

    internal override void CopyPlacementFrom(Transform other)
    {
        base.CopyPlacementFrom(other);
        if (other is not RectTransform rect)
            return;
        _anchorMin = rect._anchorMin;
        _anchorMax = rect._anchorMax;
        _pivot = rect._pivot;
        _sizeDelta = rect._sizeDelta;
        _anchoredPosition = rect._anchoredPosition;
    }
}
