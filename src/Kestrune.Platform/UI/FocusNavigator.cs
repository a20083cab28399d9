using System.Numerics;

namespace Kestrune.Platform;

/// <summary>
/// The keyboard and gamepad focus over the interface: one element at a time. Arrow keys (and the gamepad's
/// D-pad and stick, which arrive as arrow keys) move it to the nearest element in that direction, Tab and
/// Shift+Tab through the elements in reading order, and Enter or space (the gamepad's press button arrives
/// as space) presses the focused element. The ring shows after keyboard use and hides at the next pointer press.
/// </summary>
/// <remarks>
/// Keys the focus uses are consumed: the game does not see them until they are released. Nothing is
/// focused until a <see cref="FocusScope"/> opens, code calls <see cref="SetFocus(Selectable?, bool)"/>, or a
/// navigation key finds an element, so with no menu open the keys belong to the game. A screen that uses
/// keys itself (a carousel's Left and Right, a run's space) claims them with <see cref="ClaimKeys"/>.
/// </remarks>
public sealed class FocusNavigator
{
    private const int HistoryLength = 16;

    private readonly Engine _engine;
    private readonly List<Selectable> _live = [];
    private readonly List<FocusScope> _scopes = [];
    private readonly List<FocusScope> _opening = [];
    private readonly List<Selectable> _history = [];
    private readonly List<(Component Owner, string Key, Func<bool>? While)> _claims = [];
    private readonly List<Selectable> _candidates = [];
    private long _openings;
    private bool _restore;

    internal FocusNavigator(Engine engine) => _engine = engine;

    public Selectable? Focused { get; private set; }

    /// <summary>Whether the focus ring is drawn: after the keyboard or gamepad moved or used the focus.</summary>
    public bool ShowRing { get; private set; }

    /// <summary>Moves the focus to the element (none clears it); the ring shows only when asked.</summary>
    public void SetFocus(Selectable? target, bool showRing = false)
    {
        if (target is not null && !target.CanFocus)
            return;
        if (target != Focused)
        {
            if (Focused is { } old)
            {
                old.IsFocused = false;
                old.FocusChanged(false);
                Remember(old);
            }
            Focused = target;
            if (target is not null)
            {
                _history.Remove(target);
                target.IsFocused = true;
                target.FocusChanged(true);
            }
        }
        _restore = false;
        if (showRing)
            ShowRing = true;
    }

    /// <summary>Focuses the button or field on the object, if it has one that can take the focus.</summary>
    public void SetFocus(GameObject? target, bool showRing = false) => SetFocus(target?.GetComponent<Selectable>(), showRing);

    public void ClearFocus() => SetFocus((Selectable?)null);

    /// <summary>
    /// The keys are the owner's while it is active and enabled and the focus is in the owner's scope:
    /// focus navigation leaves them alone (a carousel's "left" and "right", a run's "space"). A panel
    /// opened over the owner, with a scope of its own, gets them back.
    /// </summary>
    public void ClaimKeys(Component owner, params string[] keys) => ClaimKeysWhile(owner, null, keys);

    /// <summary>
    /// As <see cref="ClaimKeys"/>, and only while the condition holds: a carousel keeps Left and Right while
    /// the focus is on it, and leaves them to the focus among the buttons around it.
    /// </summary>
    public void ClaimKeysWhile(Component owner, Func<bool>? condition, params string[] keys)
    {
        foreach (var key in keys)
        {
            _claims.RemoveAll(c => c.Owner == owner && c.Key == key);
            _claims.Add((owner, key, condition));
        }
    }

    public void ReleaseKeys(Component owner) => _claims.RemoveAll(c => c.Owner == owner);

    public bool IsClaimed(string key)
    {
        FocusScope? current = null;
        var looked = false;
        for (var i = 0; i < _claims.Count; i++)
        {
            if (_claims[i].Key != key || !_claims[i].Owner.IsActiveAndEnabled || _claims[i].While?.Invoke() == false)
                continue;
            if (!looked)
            {
                current = ScopeOf(Focused) ?? LatestScope();
                looked = true;
            }
            if (current is null || IsInside(_claims[i].Owner.GameObject, current.GameObject))
                return true;
        }
        return false;
    }

    private static bool IsInside(GameObject? item, GameObject ancestor)
    {
        for (; item is not null; item = item.Parent)
        {
            if (item == ancestor)
                return true;
        }
        return false;
    }

    /// <summary>The elements the keys can reach now, in reading order (top row first, left to right).</summary>
    public IReadOnlyList<Selectable> Reachable()
    {
        Collect(ScopeOf(Focused) ?? (Focused is null ? LatestScope() : null));
        return _candidates.ToArray();
    }

    /// <summary>Moves the focus to the nearest reachable element in the direction (canvas axes, y up); false when there is none.</summary>
    public bool Move(Vector2 direction)
    {
        if (Focused is not { } from)
            return false;
        Collect(ScopeOf(from));
        var origin = Centre(from);
        Selectable? target = null;
        var bestScore = float.MaxValue;
        foreach (var candidate in _candidates)
        {
            if (candidate == from)
                continue;
            var d = Centre(candidate) - origin;
            var along = Vector2.Dot(d, direction);
            if (along <= 0.5f)
                continue;
            // Sideways distance counts double, so the one most nearly straight ahead wins over a nearer one off to the side.
            var across = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            var score = along + 2f * across;
            if (score < bestScore)
                (target, bestScore) = (candidate, score);
        }
        if (target is null)
            return false;
        SetFocus(target, showRing: true);
        return true;
    }

    /// <summary>Tab: the next reachable element in reading order, round to the first after the last.</summary>
    public bool Step(bool backwards)
    {
        Collect(ScopeOf(Focused) ?? (Focused is null ? LatestScope() : null));
        if (_candidates.Count == 0)
            return false;
        var index = Focused is null ? -1 : _candidates.IndexOf(Focused);
        var next = index < 0 ? (backwards ? _candidates.Count - 1 : 0) : (index + (backwards ? -1 : 1) + _candidates.Count) % _candidates.Count;
        SetFocus(_candidates[next], showRing: true);
        return true;
    }

    internal void SetLive(Selectable element, bool live)
    {
        if (live)
        {
            _live.Add(element);
            return;
        }
        _live.Remove(element);
        element.IsHovered = false;
        if (element == Focused)
        {
            element.IsFocused = false;
            element.FocusChanged(false);
            Focused = null;
            _restore = true;
        }
    }

    internal void SetScopeLive(FocusScope scope, bool live)
    {
        if (live)
        {
            scope.OpenedAt = ++_openings;
            scope.OpenedTime = _engine.Time.GameTime;
            _scopes.Add(scope);
            if (scope.TakesFocus)
                _opening.Add(scope);
            return;
        }
        _scopes.Remove(scope);
        _opening.Remove(scope);
    }

    /// <summary>A pointer press: the ring hides, and a pressed element takes the focus.</summary>
    internal void PointerPressed(GameObject? hit, Vector2 point)
    {
        ShowRing = false;
        for (var item = hit; item is not null; item = item.Parent)
        {
            if (item.GetComponent<Selectable>() is { } element)
            {
                if (element.CanFocus)
                {
                    SetFocus(element);
                    element.PointerDown(point);
                }
                return;
            }
        }
    }

    /// <summary>One frame of keys, after the pointer and before the game's handlers see the keys.</summary>
    internal void Update(InputState input)
    {
        _claims.RemoveAll(static c => c.Owner.GameObject is null || c.Owner.GameObject.IsDestroyed);
        TakeFocusForOpenedScopes();
        if (Focused is not null && !Focused.CanFocus)
        {
            var lost = Focused;
            lost.IsFocused = false;
            lost.FocusChanged(false);
            Focused = null;
            _restore = true;
        }
        if (Focused is null && _restore)
            Restore();
        // The pressing key is consumed, so its state is read as it is.
        if (Focused is Button { IsKeyPressed: true } held && !input.HeldRaw("enter") && !input.HeldRaw("space") && !input.HeldRaw(PadButtons.Bottom))
            held.IsKeyPressed = false;

        var focused = Focused;
        if (focused is { TakesAllKeys: true })
        {
            focused.FocusedFrame(_engine, input);
            Navigate(input, leftRight: false);
            // The field has the keyboard: the game sees no typing, only the back key.
            input.ConsumeAllButBack();
            return;
        }
        if (focused is { UsesLeftRight: true })
            focused.FocusedFrame(_engine, input);
        Navigate(input, leftRight: focused is not { UsesLeftRight: true });
        if (Focused is { } target && target == focused)
        {
            // Space and the gamepad's bottom face button press as Enter does.
            if (Pressed(input, "enter") || Pressed(input, "space") || Pressed(input, PadButtons.Bottom))
            {
                ShowRing = true;
                if (TakesPresses(target))
                    target.Press(_engine, "enter");
            }
        }
    }

    /// <summary>Whether the element may be pressed now: no panel around it opened more recently than it ignores presses for.</summary>
    internal bool TakesPresses(Selectable element)
    {
        var now = _engine.Time.GameTime;
        for (var item = element.GameObject; item is not null; item = item.Parent)
        {
            if (item.GetComponent<FocusScope>() is { IsActiveAndEnabled: true } scope && now - scope.OpenedTime < scope.IgnorePressesFor)
                return false;
        }
        return true;
    }

    internal void Clear()
    {
        if (Focused is { } old)
            old.IsFocused = false;
        Focused = null;
        ShowRing = false;
        _restore = false;
        _live.Clear();
        _scopes.Clear();
        _opening.Clear();
        _history.Clear();
        _claims.Clear();
    }

    private void Navigate(InputState input, bool leftRight)
    {
        var tab = Pressed(input, "tab");
        var direction = Pressed(input, "up") ? Vector2.UnitY
            : Pressed(input, "down") ? -Vector2.UnitY
            : leftRight && Pressed(input, "left") ? -Vector2.UnitX
            : leftRight && Pressed(input, "right") ? Vector2.UnitX
            : Vector2.Zero;
        if (!tab && direction == Vector2.Zero)
            return;
        if (Focused is not null && !ShowRing)
        {
            // The first key after pointer use shows where the focus is before moving it.
            ShowRing = true;
            return;
        }
        if (Focused is null)
        {
            var first = FirstOf(LatestScope());
            if (first is not null)
                SetFocus(first, showRing: true);
            return;
        }
        if (tab)
            Step(input.GetKey("shift"));
        else
            Move(direction);
    }

    /// <summary>A press of a key the focus may use: not claimed by the game; used, it is consumed.</summary>
    private bool Pressed(InputState input, string key)
    {
        if (!input.GetKeyDown(key) || IsClaimed(key))
            return false;
        input.Consume(key);
        return true;
    }

    private void TakeFocusForOpenedScopes()
    {
        if (_opening.Count == 0)
            return;
        // The latest opened wins; the earlier ones were covered by it within the same frame.
        for (var i = _opening.Count - 1; i >= 0; i--)
        {
            if (FirstOf(_opening[i]) is { } first)
            {
                SetFocus(first, ShowRing);
                break;
            }
        }
        _opening.Clear();
    }

    private Selectable? FirstOf(FocusScope? scope)
    {
        if (scope?.First?.GetComponent<Selectable>() is { CanFocus: true } chosen)
            return chosen;
        Collect(scope);
        return _candidates.Count > 0 ? _candidates[0] : null;
    }

    private void Restore()
    {
        _restore = false;
        for (var i = _history.Count - 1; i >= 0; i--)
        {
            var earlier = _history[i];
            _history.RemoveAt(i);
            if (earlier.CanFocus)
            {
                SetFocus(earlier);
                return;
            }
        }
    }

    private void Remember(Selectable element)
    {
        _history.Remove(element);
        _history.Add(element);
        if (_history.Count > HistoryLength)
            _history.RemoveAt(0);
    }

    private FocusScope? LatestScope()
    {
        FocusScope? latest = null;
        foreach (var scope in _scopes)
        {
            if (scope.IsActiveAndEnabled && (latest is null || scope.OpenedAt > latest.OpenedAt))
                latest = scope;
        }
        return latest;
    }

    /// <summary>The innermost open scope around the element.</summary>
    private static FocusScope? ScopeOf(Selectable? element)
    {
        for (var item = element?.GameObject; item is not null; item = item.Parent)
        {
            if (item.GetComponent<FocusScope>() is { IsActiveAndEnabled: true } scope)
                return scope;
        }
        return null;
    }

    /// <summary>The reachable elements inside the scope (all of them without one), in reading order.</summary>
    private void Collect(FocusScope? scope)
    {
        _candidates.Clear();
        foreach (var element in _live)
        {
            if (element.CanFocus && element.Navigable && Reachable(element, scope))
                _candidates.Add(element);
        }
        // Reading order: rows from the top (centres within a few pixels count as one row), then left to right.
        _candidates.Sort(static (a, b) =>
        {
            var ca = Centre(a);
            var cb = Centre(b);
            var rowA = MathF.Round(ca.Y / 8f);
            var rowB = MathF.Round(cb.Y / 8f);
            return rowA != rowB ? rowB.CompareTo(rowA) : ca.X.CompareTo(cb.X);
        });
    }

    private static bool Reachable(Selectable element, FocusScope? scope)
    {
        var insideScope = scope is null;
        var centre = Centre(element);
        for (var item = element.GameObject; item is not null; item = item.Parent)
        {
            if (scope is not null && item == scope.GameObject)
                insideScope = true;
            // Scrolled out of a viewport is out of reach.
            if (item != element.GameObject && item.GetComponent<ScrollView>() is { Enabled: true } && item.Transform is RectTransform viewport && !viewport.Contains(centre))
                return false;
            if (item.GetComponent<Canvas>() is { } canvas && (!canvas.Navigable || !canvas.IsActiveAndEnabled))
                return false;
        }
        return insideScope;
    }

    private static Vector2 Centre(Selectable element)
    {
        if (element.Transform is not RectTransform rect)
            return new Vector2(element.Transform.Position.X, element.Transform.Position.Y);
        var (min, max) = rect.LocalRect;
        return rect.TransformPoint((min + max) / 2f);
    }
}
