using System.Numerics;
using Kestrune.Platform;
using Raylib_cs;

namespace Kestrune.Desktop;

/// <summary>Maps a window point to the pointer's reference pixels; false where the point is outside the picture.</summary>
internal delegate bool PointerMapping(Vector2 windowPoint, out Vector2 pointer);

/// <summary>
/// The player's keyboard, mouse, touches and gamepads, read from the window. The pointer is mapped through
/// the letterbox into the interface's reference pixels; on the margin around the picture it is not down.
/// The window's own shortcuts (F11, Alt+Enter: fullscreen) are read here too, from the same presses, so a
/// tap shorter than a frame toggles the window as surely as it fires the gun; a click shorter than a frame
/// reaches the game from the presses the window counts (<see cref="MouseButtonEvents"/>).
/// </summary>
internal sealed class RaylibInput(IWindowInput window, PointerMapping toPointer) : IInputSource
{
    private const int Gamepads = 4;

    // How far the stick must lean to count as an arrow, and how far back it must come to let go of it.
    private const float StickOn = 0.6f;
    private const float StickOff = 0.35f;

    private readonly bool[,] _stick = new bool[Gamepads, 4];
    private readonly string?[] _padNames = new string?[Gamepads];

    /// <summary>The pad button of a name, or null for a name that is not a pad button's.</summary>
    public static GamepadButton? ButtonOf(string name)
    {
        foreach (var (button, key) in PadButtons)
        {
            if (key == name)
                return button;
        }
        return null;
    }

    internal static readonly (GamepadButton Button, string Key)[] PadButtons =
    [
        // The face and shoulder buttons by their place, which the bindings name; the D-pad moves as the arrows do.
        (GamepadButton.RightFaceDown, Platform.PadButtons.Bottom),
        (GamepadButton.RightFaceRight, Platform.PadButtons.Right),
        (GamepadButton.RightFaceLeft, Platform.PadButtons.Left),
        (GamepadButton.RightFaceUp, Platform.PadButtons.Top),
        (GamepadButton.LeftTrigger1, "padl1"),
        (GamepadButton.RightTrigger1, "padr1"),
        (GamepadButton.LeftTrigger2, "padl2"),
        (GamepadButton.RightTrigger2, "padr2"),
        (GamepadButton.LeftThumb, "padl3"),
        (GamepadButton.RightThumb, "padr3"),
        (GamepadButton.MiddleLeft, Platform.PadButtons.Select),
        (GamepadButton.MiddleRight, Platform.PadButtons.Start),
        (GamepadButton.LeftFaceUp, "up"),
        (GamepadButton.LeftFaceDown, "down"),
        (GamepadButton.LeftFaceLeft, "left"),
        (GamepadButton.LeftFaceRight, "right"),
    ];

    private int _fullscreenToggles;
    private bool _altAtLastPoll;

    // The Enter of an Alt+Enter, still held: the window's until it is let go, even once Alt is up.
    private bool _chordEnter;

    private bool _reportedDown;
    private int _owedPresses;
    private Vector2 _pointerAtLastPoll;

    private readonly HashSet<string> _heldBack = new(StringComparer.Ordinal);
    private bool _holdBackNext;
    private bool _pointerHeldBack;

    /// <summary>
    /// Whatever is held at the next poll (a key, a pad button, the pointer) stays away from the game until
    /// it is let go: the Esc or click that ended a watched replay must not press anything in the menu it returns to.
    /// </summary>
    public void HoldBack() => _holdBackNext = true;

    /// <summary>
    /// Whether the last poll heard the player: a key or button pressed or held, text typed, the wheel or the
    /// pointer moved. The window draws its answer at once, however calm the screen it shows.
    /// </summary>
    public bool Heard { get; private set; }

    /// <summary>Whether the player asked for fullscreen (or out of it) an odd number of times since the last call.</summary>
    public bool TakeFullscreenToggle()
    {
        var toggle = _fullscreenToggles % 2 == 1;
        _fullscreenToggles = 0;
        return toggle;
    }

    public void Poll(InputFrame frame, Engine engine)
    {
        // The held states miss taps that went down and up between two polls; the queue of presses has them all.
        var altNow = window.IsKeyDown(KeyboardKey.LeftAlt) || window.IsKeyDown(KeyboardKey.RightAlt);
        // Alt held at the last poll counts too: a quick Alt+Enter can let go of Alt before the poll that hears Enter.
        var alt = altNow || _altAtLastPoll;
        _altAtLastPoll = altNow;
        for (var key = window.NextKeyPressed(); key != KeyboardKey.Null; key = window.NextKeyPressed())
        {
            if (key is KeyboardKey.LeftAlt or KeyboardKey.RightAlt)
                alt = true;
            // Alt+Enter belongs to the window (fullscreen), not to the game, and so does the rest of that press.
            if (key == KeyboardKey.F11 || (alt && IsEnter(key)))
                _fullscreenToggles++;
            if (alt && IsEnter(key))
            {
                _chordEnter = true;
                continue;
            }
            if (KeyNames.Of(key) is { } name)
                frame.PressedKeys.Add(name);
        }
        _chordEnter &= window.IsKeyDown(KeyboardKey.Enter) || window.IsKeyDown(KeyboardKey.KpEnter);
        foreach (var (key, name) in KeyNames.All)
        {
            if (window.IsKeyDown(key) && !((alt || _chordEnter) && IsEnter(key)))
                frame.HeldKeys.Add(name);
        }

        // Typed characters come in their own queue, with the keyboard layout and shift applied.
        for (var code = window.NextCharPressed(); code != 0; code = window.NextCharPressed())
        {
            if (code >= 0x20 && code != 0x7F && code <= 0x10FFFF && (code < 0xD800 || code > 0xDFFF))
                frame.TypedText.Append(char.ConvertFromUtf32(code));
        }
        frame.WheelDelta += window.MouseWheelMove;

        PollPointer(frame);
        PollGamepads(frame);
        if (!window.HasPlayer)
            frame.Focused = false;
        ApplyHoldBack(frame);
        _reportedDown = frame.PointerDown;
        Heard = frame.PressedKeys.Count > 0 || frame.HeldKeys.Count > 0 || frame.TypedText.Length > 0 || frame.WheelDelta != 0f
            || frame.PointerDown || frame.PointerTapped || frame.PointerPosition != _pointerAtLastPoll || _fullscreenToggles > 0;
        _pointerAtLastPoll = frame.PointerPosition;
    }

    private void ApplyHoldBack(InputFrame frame)
    {
        if (_holdBackNext)
        {
            _holdBackNext = false;
            _heldBack.UnionWith(frame.HeldKeys);
            _pointerHeldBack |= frame.PointerDown;
        }
        if (_heldBack.Count > 0)
        {
            // A key let go is the game's again, with a press that came after.
            _heldBack.RemoveWhere(key => !frame.HeldKeys.Contains(key));
            foreach (var key in _heldBack)
            {
                frame.HeldKeys.Remove(key);
                frame.PressedKeys.Remove(key);
            }
        }
        if (_pointerHeldBack)
        {
            _pointerHeldBack = frame.PointerDown;
            frame.PointerDown = false;
            frame.PointerTapped = false;
        }
    }

    private static bool IsEnter(KeyboardKey key) => key is KeyboardKey.Enter or KeyboardKey.KpEnter;

    /// <summary>
    /// The window library reports buttons by state at each poll, so the presses are counted as well: one the
    /// states did not show is owed to the game and handed over a frame at a time (after the release of a press
    /// the game still holds, as a click, or as the press still held if it is the last), as a key's tap is.
    /// </summary>
    private void PollPointer(InputFrame frame)
    {
        var touches = window.TouchPointCount;
        var down = window.IsMouseButtonDown(MouseButton.Left) || touches > 0;
        var at = touches > 0 ? window.TouchPosition : window.MousePosition;
        // Presses heard while a watched replay had the window are not the game's.
        var heard = window.TakeMousePresses();
        if (_holdBackNext)
            _owedPresses = heard = 0;
        var inside = toPointer(at, out var pointer);
        // Off the picture a press lands nowhere, but the pointer has left whatever it hovered.
        frame.PointerPosition = pointer;
        if (!inside)
        {
            // On the margin around the picture nothing is down, and nothing is owed for later.
            _owedPresses = 0;
            return;
        }
        _owedPresses += heard;
        if (_owedPresses > 0 && _reportedDown)
            return;
        if (_owedPresses > 0)
        {
            _owedPresses--;
            if (_owedPresses > 0 || !down)
            {
                frame.PointerTapped = true;
                return;
            }
        }
        if (down)
            frame.PointerDown = true;
    }

    private void PollGamepads(InputFrame frame)
    {
        for (var pad = 0; pad < Gamepads; pad++)
        {
            if (!window.IsGamepadAvailable(pad))
            {
                _padNames[pad] = null;
                continue;
            }
            // The name is a native string to copy: asked once per connection, not every frame.
            _padNames[pad] ??= window.GamepadName(pad);
            if (frame.PadStyle == PadStyle.None)
                frame.PadStyle = Platform.PadButtons.StyleOf(_padNames[pad]);
            foreach (var (button, key) in PadButtons)
            {
                if (window.IsGamepadButtonDown(pad, button))
                    frame.HeldKeys.Add(key);
                if (window.IsGamepadButtonPressed(pad, button))
                    frame.PressedKeys.Add(key);
            }
            PollStick(frame, pad);
        }
    }

    /// <summary>The left stick leaning past a threshold holds the arrow key of that side, like the D-pad.</summary>
    private void PollStick(InputFrame frame, int pad)
    {
        var x = window.GamepadAxis(pad, GamepadAxis.LeftX);
        var y = window.GamepadAxis(pad, GamepadAxis.LeftY);
        // The stick's y grows downwards.
        Lean(frame, pad, 0, -y, "up");
        Lean(frame, pad, 1, y, "down");
        Lean(frame, pad, 2, -x, "left");
        Lean(frame, pad, 3, x, "right");
    }

    private void Lean(InputFrame frame, int pad, int side, float amount, string key)
    {
        _stick[pad, side] = _stick[pad, side] ? amount > StickOff : amount > StickOn;
        if (_stick[pad, side])
            frame.HeldKeys.Add(key);
    }
}
