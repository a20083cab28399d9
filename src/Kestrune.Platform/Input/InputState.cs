using System.Numerics;

namespace Kestrune.Platform;

/// <summary>
/// Input as behaviours see it during a frame: which keys are held, which went down this frame,
/// the back key and the pointer. Key names are lower case ("space", "escape", "a", "left").
/// </summary>
/// <remarks>
/// A press edge counts as the key being held until the next physics step has run, even when the key was up
/// again by the time the window was asked: a tap shorter than a frame, or a frame without a step, would
/// otherwise never reach the per-step readers. The latch lasts one step, so a tap is one press, never two.
/// </remarks>
public sealed class InputState(IInputSource source)
{
    public const string BackKey = "escape";

    private readonly InputFrame _frame = new();
    private readonly HashSet<string> _held = new(StringComparer.Ordinal);
    private readonly HashSet<string> _wentDown = new(StringComparer.Ordinal);
    private readonly HashSet<string> _latched = new(StringComparer.Ordinal);
    private readonly HashSet<string> _consumed = new(StringComparer.Ordinal);
    private readonly HashSet<string> _windowKeys = new(StringComparer.Ordinal);
    private bool _pointerWasDown;

    public IInputSource Source { get; set; } = source;

    /// <summary>Held now, or pressed since the last physics step, unless the interface used it up.</summary>
    public bool GetKey(string name) => (_held.Contains(name) || _latched.Contains(name)) && !_consumed.Contains(name);

    public bool GetKeyDown(string name) => _wentDown.Contains(name) && !_consumed.Contains(name);

    /// <summary>The keys and pad buttons of the shot and the back key, as the display options hold them this frame.</summary>
    public KeyBindings Bindings { get; private set; } = KeyBindings.Default;

    /// <summary>A back key or button went down this frame (Escape, or whatever the player bound).</summary>
    public bool BackPressed => GetKeyDown(Bindings.BackKey) || GetKeyDown(Bindings.BackButton)
        || GetKeyDown(KeyBindings.FixedBackButtons[0]) || GetKeyDown(KeyBindings.FixedBackButtons[1]);

    /// <summary>The shot's key or pad button is held, or was pressed since the last physics step.</summary>
    public bool ShotHeld => GetKey(Bindings.ShotKey) || GetKey(Bindings.ShotButton);

    public bool ShotPressed => GetKeyDown(Bindings.ShotKey) || GetKeyDown(Bindings.ShotButton);

    /// <summary>Uses up the back key's press, whichever of its keys made it.</summary>
    public void ConsumeBack()
    {
        Consume(Bindings.BackKey);
        Consume(Bindings.BackButton);
        foreach (var button in KeyBindings.FixedBackButtons)
            Consume(button);
    }

    /// <summary>How the connected pad labels its buttons; <see cref="PadStyle.None"/> without one.</summary>
    public PadStyle PadStyle { get; private set; }

    /// <summary>The player's last input was a key or a pad button, not the mouse: moving or pressing it ends that.</summary>
    public bool UsingKeys { get; private set; }

    private bool _capturing;

    /// <summary>
    /// The next key or pad button that goes down is taken for a binding: nothing else hears it, nor any other
    /// key that goes down meanwhile. It arrives as <see cref="CapturedKey"/> in its frame.
    /// </summary>
    public void Capture()
    {
        _capturing = true;
        CapturedKey = null;
    }

    public void StopCapture() => _capturing = false;

    public bool Capturing => _capturing;

    /// <summary>The key taken this frame by <see cref="Capture"/>, or null.</summary>
    public string? CapturedKey { get; private set; }

    /// <summary>Held, consumed or not: for the widget that consumed it.</summary>
    internal bool HeldRaw(string name) => _held.Contains(name);

    internal bool WentDownRaw(string name) => _wentDown.Contains(name);

    /// <summary>The text typed this frame, in order (letters with their case, digits, signs, any script).</summary>
    public string TypedText { get; private set; } = "";

    /// <summary>Mouse wheel turned this frame: positive away from the player (up), in notches.</summary>
    public float WheelDelta { get; private set; }

    /// <summary>
    /// The key is used up (by the interface's focus, say): <see cref="GetKey"/> and <see cref="GetKeyDown"/>
    /// report it up until it has been released.
    /// </summary>
    public void Consume(string name)
    {
        if (_held.Contains(name) || _wentDown.Contains(name))
            _consumed.Add(name);
        // A tap the interface used must not come back as a held key for the next physics step.
        _latched.Remove(name);
    }

    /// <summary>
    /// Consumes every key down this frame but the back key's, and the typed text. A back key bound to a letter
    /// or a digit types it in a field instead: the field's text has it, and so it is consumed too.
    /// </summary>
    internal void ConsumeAllButBack()
    {
        foreach (var key in _held)
        {
            if (!KeepsForBack(key))
                _consumed.Add(key);
        }
        foreach (var key in _wentDown)
        {
            if (!KeepsForBack(key))
                _consumed.Add(key);
        }
        _latched.RemoveWhere(key => !KeepsForBack(key));
        TypedText = "";
    }

    private bool KeepsForBack(string key) => Bindings.IsBack(key) && key.Length > 1;

    /// <summary>Whether the window has the player's attention (focused and not minimised).</summary>
    public bool Focused { get; private set; } = true;

    /// <summary>The window lost the player's attention in this frame.</summary>
    public bool FocusLost { get; private set; }

    public bool PointerHeld { get; private set; }

    /// <summary>Whether the best run can be watched now (the host's word, heard like input).</summary>
    public bool BestRunWatchable => _frame.BestRunWatchable;

    /// <summary>Why the best run cannot be watched, when the host has a reason to give; else empty.</summary>
    public string BestRunNotice => _frame.BestRunNotice;

    /// <summary>A full-picture ad covers the game in this frame (the host's word, heard like input).</summary>
    public bool AdCovering => _frame.AdCovering;

    public bool PointerWentDown { get; private set; }

    public bool PointerWentUp { get; private set; }

    public Vector2 PointerPosition { get; private set; }

    internal void BeginFrame(Engine engine)
    {
        _frame.Clear();
        Source.Poll(_frame, engine);
        // While an ad covers the picture the game beneath hears nothing: to it, every key and the pointer are up.
        if (engine.Services.AdScreen is { } ads)
        {
            if (ads.Update(engine.Time.FrameLength, _frame, engine.Display.Bindings))
                _frame.Clear();
            _frame.AdCovering = ads.Covering;
        }
        engine.Recorder?.Record(engine.Time.FrameLength, _frame);
        _wentDown.Clear();
        foreach (var key in _frame.HeldKeys)
        {
            if (!_held.Contains(key))
                _wentDown.Add(key);
        }
        foreach (var key in _frame.PressedKeys)
            _wentDown.Add(key);
        _held.Clear();
        foreach (var key in _frame.HeldKeys)
            _held.Add(key);
        TakeWindowShortcuts();
        Bindings = engine.Display.Bindings;
        PadStyle = _frame.PadStyle;
        if (_wentDown.Count > 0)
            UsingKeys = true;
        if (_frame.PointerDown || _frame.PointerTapped || _frame.PointerPosition != PointerPosition)
            UsingKeys = false;
        // One by one: the set's own union walks its argument as any sequence, through an allocated enumerator.
        foreach (var key in _wentDown)
            _latched.Add(key);
        // A consumed key stays consumed while it is held, so its release frees it for the next press.
        if (_consumed.Count > 0)
            _consumed.RemoveWhere(key => !_held.Contains(key));
        // After the release of consumed keys: a tap taken for a binding stays taken for its frame.
        CapturedKey = null;
        if (_capturing)
            TakeCapture();
        TypedText = _frame.TypedText.Length == 0 ? "" : _frame.TypedText.ToString();
        WheelDelta = _frame.WheelDelta;
        FocusLost = Focused && !_frame.Focused;
        Focused = _frame.Focused;

        PointerPosition = _frame.PointerPosition;
        var down = _frame.PointerDown;
        PointerWentDown = (down && !_pointerWasDown) || _frame.PointerTapped;
        PointerWentUp = (!down && _pointerWasDown) || _frame.PointerTapped;
        PointerHeld = down;
        _pointerWasDown = down;
        engine.Scene.DispatchPointer(this);
    }

    private void TakeCapture()
    {
        foreach (var key in _wentDown)
        {
            // Several keys in one frame: the first by name, so the same frames always bind the same key.
            if (CapturedKey is null || string.CompareOrdinal(key, CapturedKey) < 0)
                CapturedKey = key;
        }
        if (CapturedKey is null)
            return;
        _capturing = false;
        foreach (var key in _wentDown)
            _consumed.Add(key);
        _latched.ExceptWith(_wentDown);
    }

    /// <summary>
    /// A key the window took (F11, Alt+Enter, Alt+F4) is neither held nor pressed for the game until it is let
    /// go, so letting go of Alt before Enter does not turn the rest of the press into the game's.
    /// </summary>
    private void TakeWindowShortcuts()
    {
        if (_windowKeys.Count > 0)
            _windowKeys.RemoveWhere(key => !_held.Contains(key));
        var alt = _held.Contains(WindowShortcuts.Alt);
        foreach (var key in _wentDown)
        {
            if (WindowShortcuts.Takes(key, alt))
                _windowKeys.Add(key);
        }
        if (_windowKeys.Count == 0)
            return;
        foreach (var key in _windowKeys)
        {
            _wentDown.Remove(key);
            _held.Remove(key);
        }
    }

    /// <summary>A physics step has seen the presses latched so far.</summary>
    internal void AfterPhysicsStep() => _latched.Clear();
}
