using System.Numerics;

namespace Kestrune.Platform;

public sealed partial class Scene
{
    /// <summary>The pointer's position is given in the reference pixels of this resolution (the interface's).</summary>
    public static readonly Vector2 PointerReference = new(1080, 1920);

    private readonly List<(Canvas Canvas, int Sequence)> _hitOrder = [];
    private GameObject? _pointerTarget;
    private ScrollView? _dragView;
    private Vector2 _dragFrom;
    private Selectable? _hovered;
    private Vector2 _hoverAt = new(float.NaN);

    // Areas let go of before any physics step saw them held: released after the next step, so a quick tap
    // still reaches the per-step readers once.
    private readonly List<PointerArea> _releaseAfterStep = [];

    internal void DispatchPointer(InputState input)
    {
        TrackHover(input);
        if (input.PointerWentDown)
            PointerDown(input.PointerPosition);
        TrackDrag(input);
        if (input.PointerWentUp)
            PointerUp(input.PointerPosition);
    }

    internal void AfterPhysicsStep()
    {
        Engine.Input.AfterPhysicsStep();
        if (_releaseAfterStep.Count == 0)
            return;
        var areas = _releaseAfterStep.ToArray();
        _releaseAfterStep.Clear();
        foreach (var area in areas)
        {
            if (area.IsHeld)
                area.Up(Engine);
        }
    }

    /// <summary>The topmost interface element under a point, or the world object whose collider holds it.</summary>
    public GameObject? HitTest(Vector2 canvasPoint)
    {
        // Topmost canvas first; equal orders keep the scene's order. Sorted in place: this runs every frame.
        _hitOrder.Clear();
        for (var i = 0; i < _canvases.Count; i++)
        {
            if (_canvases[i].IsActiveAndEnabled)
                _hitOrder.Add((_canvases[i], i));
        }
        _hitOrder.Sort(static (a, b) => a.Canvas.SortingOrder != b.Canvas.SortingOrder
            ? b.Canvas.SortingOrder.CompareTo(a.Canvas.SortingOrder)
            : a.Sequence.CompareTo(b.Sequence));
        for (var i = 0; i < _hitOrder.Count; i++)
        {
            var hit = HitTestInterface(_hitOrder[i].Canvas.GameObject, canvasPoint);
            if (hit is not null)
                return hit;
        }
        var camera = MainCamera;
        if (camera is null)
            return null;
        var screen = Engine.Screen;
        var mapping = CanvasMapping.For(PointerReference, screen.Width, screen.Height);
        var world = camera.ScreenToWorld(mapping.ToScreen(canvasPoint), screen.Width, screen.Height);
        return Physics.ColliderAt(world)?.GameObject;
    }

    /// <summary>The element under the pointer shows it; looked up again only when the pointer moved.</summary>
    private void TrackHover(InputState input)
    {
        var point = input.PointerPosition;
        if (point == _hoverAt && !input.PointerWentDown && !input.PointerWentUp && _hovered is not { CanFocus: false })
            return;
        _hoverAt = point;
        Selectable? found = null;
        for (var item = HitTest(point); item is not null && found is null; item = item.Parent)
            found = item.GetComponent<Selectable>();
        if (found == _hovered)
            return;
        if (_hovered is not null)
            _hovered.IsHovered = false;
        _hovered = found is { CanFocus: true } ? found : null;
        if (_hovered is not null)
            _hovered.IsHovered = true;
    }

    private void PointerDown(Vector2 point)
    {
        var hit = HitTest(point);
        _pointerTarget = hit;
        _dragView = null;
        Engine.Focus.PointerPressed(hit, point);
        if (hit is null)
            return;
        for (var item = hit; item is not null && _dragView is null; item = item.Parent)
        {
            if (item.GetComponent<ScrollView>() is { IsActiveAndEnabled: true, Horizontal: true } view)
                _dragView = view;
        }
        // A finger put down on coasting content stops it, as on a phone.
        _dragView?.StopMovement();
        _dragFrom = point;
        DispatchPointerPressed(hit);
        for (var item = hit; item is not null; item = item.Parent)
        {
            var area = item.GetComponent<PointerArea>();
            var button = item.GetComponent<Button>();
            if (area is { IsActiveAndEnabled: true })
            {
                _releaseAfterStep.Remove(area);
                area.Down(Engine, Physics.StepCount);
            }
            // A button not yet taking presses never counts as pressed, so letting go later does not click it either.
            if (button is { IsActiveAndEnabled: true, Interactable: true } && Engine.Focus.TakesPresses(button))
                button.IsPressed = true;
            if (area is not null || button is not null)
                return;
        }
    }

    private void PointerUp(Vector2 point)
    {
        var target = _pointerTarget;
        _pointerTarget = null;
        for (var item = target; item is not null; item = item.Parent)
        {
            var area = item.GetComponent<PointerArea>();
            var button = item.GetComponent<Button>();
            if (area is { IsHeld: true })
            {
                if (area.HeldSinceStep == Physics.StepCount)
                    _releaseAfterStep.Add(area);
                else
                    area.Up(Engine);
            }
            if (button is { IsPressed: true })
            {
                button.IsPressed = false;
                var inside = item.Transform is RectTransform rect && rect.Contains(point);
                if (inside && button.IsActiveAndEnabled && button.Interactable)
                    button.Click(Engine);
            }
            if (area is not null || button is not null)
                return;
        }
    }

    /// <summary>A press on a scroll view (or anything in it) that moves far enough sideways becomes a drag, and no longer a click.</summary>
    private void TrackDrag(InputState input)
    {
        var view = _dragView;
        if (view is null)
            return;
        if (!view.IsActiveAndEnabled)
        {
            _dragView = null;
            return;
        }
        var point = input.PointerPosition;
        if (!view.IsDragging && (input.PointerHeld || input.PointerWentUp) && MathF.Abs(point.X - _dragFrom.X) >= ScrollView.DragThreshold)
        {
            view.BeginDrag(ViewportX(view, _dragFrom));
            CancelPress(view.GameObject);
        }
        if (view.IsDragging && view.DragTo(ViewportX(view, point), Engine.Time.FrameLength))
            view.Drag(Engine);
        if (!input.PointerWentUp && input.PointerHeld)
            return;
        _dragView = null;
        view.EndDrag(Engine);
    }

    private static float ViewportX(ScrollView view, Vector2 canvasPoint) => view.Transform.InverseTransformPoint(canvasPoint).X;

    /// <summary>The button the drag started on will not click when the pointer comes up.</summary>
    private void CancelPress(GameObject until)
    {
        for (var item = _pointerTarget; item is not null && item != until; item = item.Parent)
        {
            if (item.GetComponent<Button>() is { } button)
                button.IsPressed = false;
        }
    }

    private static GameObject? HitTestInterface(GameObject item, Vector2 point)
    {
        if (!item.ActiveInHierarchy)
            return null;
        // What a scroll view shows is clipped to its viewport; the pointer cannot reach the rest.
        if (item.GetComponent<ScrollView>() is { Enabled: true } && item.Transform is RectTransform viewport && !viewport.Contains(point))
            return null;
        // Later children are drawn on top, so they are hit first.
        for (var i = item.Children.Count - 1; i >= 0; i--)
        {
            var hit = HitTestInterface(item.Children[i], point);
            if (hit is not null)
                return hit;
        }
        if (item.Transform is not RectTransform rect || !IsPointerTarget(item))
            return null;
        return rect.Contains(point) ? item : null;
    }

    private static bool IsPointerTarget(GameObject item)
    {
        foreach (var component in item.Components)
        {
            switch (component)
            {
                case Image { RaycastTarget: true, Enabled: true }:
                case Selectable { Enabled: true }:
                case PointerArea { Enabled: true }:
                case ScrollView { Enabled: true }:
                    return true;
            }
        }
        return false;
    }
}
