using System.Numerics;

namespace Kestrune.Platform;

/// <summary>
/// A viewport that scrolls its first child (the content) sideways: dragged by the pointer, coasting
/// after release when <see cref="Inertia"/> is on, and springing back when it was pulled past an end.
/// The renderer and the pointer both clip the content to the viewport's rectangle.
/// </summary>
/// <remarks>
/// Content narrower than the viewport can slide inside it: 0 puts its left edge at the viewport's left
/// edge and 1 its right edge at the viewport's right edge, as for wide content. Content exactly as wide
/// as the viewport has nowhere to go: the position reads 0 and setting it leaves the content at the left.
/// The content is assumed unrotated.
/// </remarks>
public sealed class ScrollView : Component
{
    /// <summary>Sideways movement, in reference pixels, before a press becomes a drag; below it a press stays a click.</summary>
    public const float DragThreshold = 10f;

    // How hard the rubber band resists: the larger, the sooner a pull past an end stops gaining.
    private const float RubberStiffness = 0.55f;

    private const float StopSpeed = 1f;

    // Reference pixels from an end within which a set position counts as the end itself.
    private const float EndSnap = 1e-3f;

    private bool _live;
    private float _dragStartLeft;
    private float _dragStartPointer;
    private float _lastLeft;

    // The position last set, and where that put the content: read back unchanged while the content stays
    // there, so code that sets a position and compares what it reads gets exactly its own value.
    private float _setPosition = float.NaN;
    private Measure _setAt;

    public bool Horizontal { get; set; } = true;

    /// <summary>When on, the content coasts on after release and slows down.</summary>
    public bool Inertia { get; set; } = true;

    /// <summary>Seconds the content takes, roughly, to come back when pulled past an end; 0 snaps it back at once.</summary>
    public float Elasticity { get; set; } = 0.1f;

    /// <summary>The share of its speed the coasting content keeps after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Handlers called when a press on the view has moved far enough sideways to become a drag.</summary>
    public List<EventBinding> OnBeginDrag { get; set; } = [];

    /// <summary>Handlers called every frame a drag moved the content.</summary>
    public List<EventBinding> OnDrag { get; set; } = [];

    /// <summary>Handlers called once when the pointer lets go after a drag.</summary>
    public List<EventBinding> OnEndDrag { get; set; } = [];

    /// <summary>The same three moments for code: after the content's own bindings.</summary>
    public event Action<ScrollView>? DragBegan;

    public event Action<ScrollView>? Dragged;

    public event Action<ScrollView>? DragEnded;

    public bool IsDragging { get; private set; }

    /// <summary>The content's sideways speed in the viewport's reference pixels per second.</summary>
    public float Velocity { get; private set; }

    public RectTransform? Viewport => Transform as RectTransform;

    public RectTransform? Content => GameObject.ChildCount > 0 ? GameObject.GetChild(0).Transform as RectTransform : null;

    /// <summary>
    /// 0 with the content's left edge at the viewport's left edge, 1 with its right edge at the viewport's
    /// right edge; beyond 0 or 1 while the content is pulled past an end.
    /// </summary>
    public float HorizontalNormalizedPosition
    {
        get
        {
            ArrangeContent();
            if (!TryMeasure(out var m))
                return 0f;
            if (m == _setAt && !float.IsNaN(_setPosition))
                return _setPosition;
            var hidden = m.Hidden;
            return MathF.Abs(hidden) < 1e-4f ? 0f : (m.ViewLeft - m.ContentLeft) / hidden;
        }
        set
        {
            ArrangeContent();
            if (!TryMeasure(out var m) || !float.IsFinite(value))
                return;
            var hidden = m.Hidden;
            var flat = MathF.Abs(hidden) < 1e-4f;
            if (flat)
                value = 0f;
            // Within a thousandth of a pixel of an end is at the end: a glide that closes in on an end by a
            // share of the distance each frame then arrives, instead of halving an invisible gap for seconds.
            else if (MathF.Abs(value * hidden) < EndSnap)
                value = 0f;
            else if (MathF.Abs((value - 1f) * hidden) < EndSnap)
                value = 1f;
            var left = m.ViewLeft - value * hidden;
            MoveContent(left - m.ContentLeft);
            if (TryMeasure(out var placed))
            {
                _setAt = placed;
                _setPosition = value;
            }
        }
    }

    /// <summary>Stops coasting at once, leaving the content where it is.</summary>
    public void StopMovement() => Velocity = 0f;

    internal void BeginDrag(float pointerX)
    {
        if (!TryMeasure(out var m))
            return;
        IsDragging = true;
        Velocity = 0f;
        _dragStartPointer = pointerX;
        // A press while the content is still out past an end picks it up where it shows, not where the finger would have it.
        var (low, high) = m.Range;
        var over = m.ContentLeft < low ? m.ContentLeft - low : m.ContentLeft > high ? m.ContentLeft - high : 0f;
        _dragStartLeft = over == 0f ? m.ContentLeft : (over < 0f ? low : high) + Unstretch(over, m.ViewWidth);
        _lastLeft = m.ContentLeft;
        EventBinding.InvokeAll(OnBeginDrag, Engine);
        DragBegan?.Invoke(this);
    }

    /// <summary>Moves the content with the pointer; true when it moved.</summary>
    internal bool DragTo(float pointerX, float frameLength)
    {
        if (!TryMeasure(out var m))
            return false;
        var raw = _dragStartLeft + (pointerX - _dragStartPointer);
        var (low, high) = m.Range;
        var left = raw < low ? low + Stretch(raw - low, m.ViewWidth) : raw > high ? high + Stretch(raw - high, m.ViewWidth) : raw;
        var moved = left - m.ContentLeft;
        if (MathF.Abs(moved) > 1e-4f)
            MoveContent(moved);
        if (frameLength > 0f)
        {
            // Smoothed, so one jittery last frame does not decide how far the content coasts.
            var speed = (left - _lastLeft) / frameLength;
            Velocity += (speed - Velocity) * MathF.Min(frameLength * 10f, 1f);
        }
        _lastLeft = left;
        return MathF.Abs(moved) > 1e-4f;
    }

    internal void EndDrag(Engine engine)
    {
        if (!IsDragging)
            return;
        IsDragging = false;
        if (!Inertia)
            Velocity = 0f;
        EventBinding.InvokeAll(OnEndDrag, engine);
        DragEnded?.Invoke(this);
    }

    internal void Drag(Engine engine)
    {
        EventBinding.InvokeAll(OnDrag, engine);
        Dragged?.Invoke(this);
    }

    /// <summary>One frame without a finger on it: coast, slow down, spring back inside the ends.</summary>
    internal void Settle(float frameLength)
    {
        if (IsDragging || frameLength <= 0f || !TryMeasure(out var m))
            return;
        var (low, high) = m.Range;
        var left = m.ContentLeft;
        var over = left < low ? left - low : left > high ? left - high : 0f;
        var velocity = Velocity;
        if (over != 0f)
        {
            var target = left - over;
            left = Elasticity <= 0f ? target : SmoothTowards(left, target, ref velocity, Elasticity, frameLength);
            if (MathF.Abs(left - target) < 0.01f)
            {
                left = target;
                velocity = 0f;
            }
        }
        else if (Inertia && velocity != 0f)
        {
            velocity *= MathF.Pow(Math.Clamp(DecelerationRate, 0f, 1f), frameLength);
            left += velocity * frameLength;
        }
        else
            velocity = 0f;
        if (MathF.Abs(velocity) < StopSpeed)
            velocity = 0f;
        Velocity = velocity;
        if (left != m.ContentLeft)
            MoveContent(left - m.ContentLeft);
    }

    internal override void OnLiveChanged(bool live)
    {
        if (live == _live)
            return;
        _live = live;
        if (!live)
        {
            IsDragging = false;
            Velocity = 0f;
        }
        GameObject.Scene?.SetWidgetLive(this, live);
    }

    internal override void CopyTo(Component target, CloneMap map)
    {
        var view = (ScrollView)target;
        view.Horizontal = Horizontal;
        view.Inertia = Inertia;
        view.Elasticity = Elasticity;
        view.DecelerationRate = DecelerationRate;
        view.OnBeginDrag = EventBinding.CopyAll(OnBeginDrag, map);
        view.OnDrag = EventBinding.CopyAll(OnDrag, map);
        view.OnEndDrag = EventBinding.CopyAll(OnEndDrag, map);
    }

    /// <summary>How far a pull of <paramref name="overshoot"/> past an end shows: less and less, never a whole viewport.</summary>
    internal static float Stretch(float overshoot, float viewWidth)
    {
        if (viewWidth <= 0f)
            return 0f;
        return (1f - 1f / (MathF.Abs(overshoot) * RubberStiffness / viewWidth + 1f)) * viewWidth * MathF.Sign(overshoot);
    }

    private static float Unstretch(float shown, float viewWidth)
    {
        if (viewWidth <= 0f)
            return 0f;
        var share = MathF.Min(MathF.Abs(shown) / viewWidth, 0.99f);
        return (1f / (1f - share) - 1f) * viewWidth / RubberStiffness * MathF.Sign(shown);
    }

    /// <summary>A critically damped spring: reaches the target in about <paramref name="time"/> without overshooting it.</summary>
    private static float SmoothTowards(float current, float target, ref float velocity, float time, float frameLength)
    {
        var omega = 2f / MathF.Max(time, 1e-4f);
        var x = omega * frameLength;
        var decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * frameLength;
        velocity = (velocity - omega * temp) * decay;
        var result = target + (change + temp) * decay;
        if ((target - current > 0f) == (result > target))
        {
            result = target;
            velocity = 0f;
        }
        return result;
    }

    /// <summary>
    /// Children added or switched on this frame are laid out before a position is read or set, so the
    /// position is worked out against the content's real width, not last frame's.
    /// </summary>
    private void ArrangeContent()
    {
        if (Content?.GetComponent<HorizontalLayout>() is { IsActiveAndEnabled: true } layout)
            layout.Arrange();
    }

    private void MoveContent(float dx)
    {
        if (Content is not { } content)
            return;
        var position = content.AnchoredPosition;
        content.AnchoredPosition = position with { X = position.X + dx };
    }

    private bool TryMeasure(out Measure measure)
    {
        measure = default;
        if (!Horizontal || GameObject is null || Viewport is not { } viewport || Content is not { } content)
            return false;
        var (viewMin, viewMax) = viewport.LocalRect;
        var (contentMin, contentMax) = content.LocalRect;
        var scale = content.LocalScale.X;
        var origin = content.LocalPosition.X;
        measure = new Measure(viewMin.X, viewMax.X - viewMin.X, origin + contentMin.X * scale, (contentMax.X - contentMin.X) * scale);
        return true;
    }

    private readonly record struct Measure(float ViewLeft, float ViewWidth, float ContentLeft, float ContentWidth)
    {
        /// <summary>How much of the content the viewport cannot show; negative when the content is narrower.</summary>
        public float Hidden => ContentWidth - ViewWidth;

        /// <summary>Where the content's left edge may rest.</summary>
        public (float Low, float High) Range => Hidden >= 0f ? (ViewLeft - Hidden, ViewLeft) : (ViewLeft, ViewLeft - Hidden);
    }
}
