namespace Kestrune.Platform;

/// <summary>
/// A pressable area: a click (pointer down and up on it), or Enter or space while it has the focus, calls
/// its bound handlers in order. The image on the same object shows the button's state (<see cref="Look"/>), and the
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

    /// <summary>Tints multiplied into the button's own image: at rest, held down, and when it cannot be pressed.</summary>
    public Color NormalColor { get; set; } = Color.White;
    public Color PressedColor { get; set; } = new(0.62f, 0.62f, 0.62f);
    public Color DisabledColor { get; set; } = new(0.6f, 0.6f, 0.6f, 0.5f);

    /// <summary>How far the image's colour goes toward white while the pointer is over the button.</summary>
    public float HoverLighten { get; set; } = 0.2f;

    /// <summary>How much larger the button is drawn while the pointer is over it (a lift; what it hits stays the same).</summary>
    public float HoverScale { get; set; } = 1.04f;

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

    /// <summary>
    /// The state the button shows: disabled, pressed, then hovered, else normal. The keyboard's focus is not
    /// one of them: the focus ring shows it, so a focused button under the pointer still shows the hover.
    /// </summary>
    public ButtonLook Look =>
        !Interactable ? ButtonLook.Disabled
        : IsPressed || IsKeyPressed ? ButtonLook.Pressed
        : IsHovered ? ButtonLook.Hovered
        : ButtonLook.Normal;

    /// <summary>The colour the button's own image is drawn in for its look.</summary>
    public Color Shade(Color image) => Look switch
    {
        ButtonLook.Disabled => image * DisabledColor,
        ButtonLook.Pressed => image * PressedColor,
        ButtonLook.Hovered => Color.Lerp(image * NormalColor, Color.White with { A = image.A * NormalColor.A }, HoverLighten),
        _ => image * NormalColor,
    };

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
        button.PressedColor = PressedColor;
        button.DisabledColor = DisabledColor;
        button.HoverLighten = HoverLighten;
        button.HoverScale = HoverScale;
    }
}
