namespace Kestrune.Platform;

/// <summary>
/// An interface element the keyboard and gamepad can reach: a button or a text field. The focus itself
/// lives in <see cref="Engine.Focus"/>; the element only reports it.
/// </summary>
public abstract class Selectable : Component
{
    private bool _live;

    /// <summary>Off, the element neither reacts to the pointer nor takes focus, and draws dimmed.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Off, arrow keys and Tab pass it by; the pointer and code can still focus it.</summary>
    public bool Navigable { get; set; } = true;

    public bool IsFocused { get; internal set; }

    /// <summary>The pointer is over the element (or over what it holds).</summary>
    public bool IsHovered { get; internal set; }

    /// <summary>Takes part in focus: active, enabled, interactable.</summary>
    public bool CanFocus => _live && Interactable && !GameObject.IsDestroyed;

    /// <summary>Whether the element itself uses Left and Right while focused (a caret, a slider), so they do not move the focus.</summary>
    protected internal virtual bool UsesLeftRight => false;

    /// <summary>Whether every key goes to the element while it is focused, as typing into a field.</summary>
    protected internal virtual bool TakesAllKeys => false;

    /// <summary>Enter (or space, or the gamepad's press button) on the focused element.</summary>
    internal abstract void Press(Engine engine, string key);

    /// <summary>A frame with the focus on this element, for the keys it handles itself.</summary>
    internal virtual void FocusedFrame(Engine engine, InputState input)
    {
    }

    internal virtual void FocusChanged(bool focused)
    {
    }

    /// <summary>The pointer went down on the element, at a point in canvas pixels.</summary>
    internal virtual void PointerDown(System.Numerics.Vector2 canvasPoint)
    {
    }

    internal override void OnLiveChanged(bool live)
    {
        if (live == _live)
            return;
        _live = live;
        if (!live)
            IsHovered = false;
        GameObject.Scene?.Engine.Focus.SetLive(this, live);
    }
}
