namespace Kestrune.Platform;

/// <summary>
/// A pressable area: a click (pointer down and up on it), or Enter or space while it has the focus, calls
/// its bound handlers in order. The image on the same object is tinted by the button's state, and the
/// handlers bound to going down and coming up (a press animation) run as the pointer or the key goes down
/// on it and comes up again, however the press ends.
/// </summary>
public sealed class Button : Selectable
{
    private bool _pressed;
    private bool _keyPressed;
    private bool _down;

    public List<EventBinding> OnClick { get; set; } = [];

    /// <summary>Called as the button goes down under the pointer or its key; a binding without a target acts on the button's own object.</summary>
    public List<EventBinding> OnDown { get; set; } = [];

    /// <summary>Called as it comes up again: released, dragged away into a scroll, or gone from the screen.</summary>
    public List<EventBinding> OnUp { get; set; } = [];

    /// <summary>Tints multiplied into the button's own image for each state.</summary>
    public Color NormalColor { get; set; } = Color.White;
    public Color HoverColor { get; set; } = new(0.85f, 0.85f, 0.85f);
    public Color PressedColor { get; set; } = new(0.62f, 0.62f, 0.62f);
    public Color DisabledColor { get; set; } = new(0.6f, 0.6f, 0.6f, 0.5f);

    /// <summary>Whether the pointer went down on this button and has not been released yet.</summary>
    public bool IsPressed
    {
        get => _pressed;
        internal set
        {
            _pressed = value;
            PressChanged();
        }
    }

    /// <summary>Whether the key that pressed the focused button is still held.</summary>
    public bool IsKeyPressed
    {
        get => _keyPressed;
        internal set
        {
            _keyPressed = value;
            PressChanged();
        }
    }

    /// <summary>The tint for the current state: disabled, pressed, then hovered or focused, else normal.</summary>
    public Color StateColor =>
        !Interactable ? DisabledColor
        : IsPressed || IsKeyPressed ? PressedColor
        : IsHovered || IsFocused ? HoverColor
        : NormalColor;

    private void PressChanged()
    {
        var down = _pressed || _keyPressed;
        if (down == _down)
            return;
        _down = down;
        if (GameObject is { IsDestroyed: false } own)
            EventBinding.InvokeAll(down ? OnDown : OnUp, Engine, own);
    }

    /// <summary>Calls the bound handlers, as a click does.</summary>
    public void Click(Engine engine) => EventBinding.InvokeAll(OnClick, engine);

    internal override void Press(Engine engine, string key)
    {
        IsKeyPressed = true;
        Click(engine);
    }

    internal override void FocusChanged(bool focused)
    {
        if (!focused)
            IsKeyPressed = false;
    }

    internal override void OnLiveChanged(bool live)
    {
        if (!live)
        {
            IsPressed = false;
            IsKeyPressed = false;
        }
        base.OnLiveChanged(live);
    }

    internal override void CopyTo(Component target, CloneMap map)
    {
        var button = (Button)target;
        button.OnClick = EventBinding.CopyAll(OnClick, map);
        button.OnDown = EventBinding.CopyAll(OnDown, map);
        button.OnUp = EventBinding.CopyAll(OnUp, map);
        button.Interactable = Interactable;
        button.Navigable = Navigable;
        button.NormalColor = NormalColor;
        button.HoverColor = HoverColor;
        button.PressedColor = PressedColor;
        button.DisabledColor = DisabledColor;
    }
}
