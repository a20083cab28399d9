using System.Numerics;

namespace Kestrune.Platform;

public sealed partial class Scene
{
    /// <summary>The pointer's position is given in the reference pixels of this resolution (the interface's).</summary>
    public static readonly Vector2 PointerReference = new(1080, 1920);

    private GameObject? _pointerTarget;

    // Areas let go of before any physics step saw them held: released after the next step, so a quick tap
    // still reaches the per-step readers once.
    private readonly List<PointerArea> _releaseAfterStep = [];

    internal void DispatchPointer(InputState input)
    {
        if (input.PointerWentDown)
            PointerDown(input.PointerPosition);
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
        foreach (var canvas in _canvases.Where(c => c.IsActiveAndEnabled).OrderByDescending(c => c.SortingOrder))
        {
            var hit = HitTestInterface(canvas.GameObject, canvasPoint);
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

    private void PointerDown(Vector2 point)
    {
        var hit = HitTest(point);
        _pointerTarget = hit;
        if (hit is null)
            return;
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
            if (button is { IsActiveAndEnabled: true, Interactable: true })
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

    private static GameObject? HitTestInterface(GameObject item, Vector2 point)
    {
        if (!item.ActiveInHierarchy)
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
                case Button { Enabled: true }:
                case PointerArea { Enabled: true }:
                    return true;
            }
        }
        return false;
    }
}
