using System.Numerics;
using Kestrune.Platform;
using Raylib_cs;

namespace Kestrune.Desktop;

/// <summary>
/// The player's keyboard, mouse, touches and gamepads, read from the window. The pointer is mapped through
/// the letterbox into the interface's reference pixels; on the margin around the picture it is not down.
/// </summary>
internal sealed class RaylibInput(DesktopWindow window) : IInputSource
{
    private const int Gamepads = 4;

    // How far the stick must lean to count as an arrow, and how far back it must come to let go of it.
    private const float StickOn = 0.6f;
    private const float StickOff = 0.35f;

    private readonly bool[,] _stick = new bool[Gamepads, 4];

    private static readonly (GamepadButton Button, string Key)[] PadButtons =
    [
        (GamepadButton.RightFaceDown, "space"),
        (GamepadButton.LeftFaceUp, "up"),
        (GamepadButton.LeftFaceDown, "down"),
        (GamepadButton.LeftFaceLeft, "left"),
        (GamepadButton.LeftFaceRight, "right"),
        (GamepadButton.MiddleLeft, InputState.BackKey),
        (GamepadButton.MiddleRight, InputState.BackKey),
    ];

    public void Poll(InputFrame frame, Engine engine)
    {
        var alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        foreach (var (key, name) in KeyNames.All)
        {
            // Alt+Enter belongs to the window (fullscreen), not to the game.
            if (Raylib.IsKeyDown(key) && !(alt && key is KeyboardKey.Enter or KeyboardKey.KpEnter))
                frame.HeldKeys.Add(name);
        }
        // Taps shorter than a frame are only in the queue of presses.
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
        {
            if (alt && key is KeyboardKey.Enter or KeyboardKey.KpEnter)
                continue;
            if (KeyNames.Of(key) is { } name)
                frame.PressedKeys.Add(name);
        }

        // Typed characters come in their own queue, with the keyboard layout and shift applied.
        for (var code = Raylib.GetCharPressed(); code != 0; code = Raylib.GetCharPressed())
        {
            if (code >= 0x20 && code != 0x7F && code <= 0x10FFFF && (code < 0xD800 || code > 0xDFFF))
                frame.TypedText.Append(char.ConvertFromUtf32(code));
        }
        frame.WheelDelta += Raylib.GetMouseWheelMove();

        PollPointer(frame);
        PollGamepads(frame);
    }

    private void PollPointer(InputFrame frame)
    {
        // The window library reports buttons by state at each poll, so a click shorter than a frame goes
        // unseen (keys, unlike buttons, also have a queue of presses); at 60 frames a second clicks last longer.
        var touches = Raylib.GetTouchPointCount();
        var down = Raylib.IsMouseButtonDown(MouseButton.Left) || touches > 0;
        var at = touches > 0 ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        if (!window.TryToPointer(at, out var pointer))
            return;
        frame.PointerPosition = pointer;
        if (down)
            frame.PointerDown = true;
    }

    private void PollGamepads(InputFrame frame)
    {
        for (var pad = 0; pad < Gamepads; pad++)
        {
            if (!Raylib.IsGamepadAvailable(pad))
                continue;
            foreach (var (button, key) in PadButtons)
            {
                if (Raylib.IsGamepadButtonDown(pad, button))
                    frame.HeldKeys.Add(key);
                if (Raylib.IsGamepadButtonPressed(pad, button))
                    frame.PressedKeys.Add(key);
            }
            PollStick(frame, pad);
        }
    }

    /// <summary>The left stick leaning past a threshold holds the arrow key of that side, like the D-pad.</summary>
    private void PollStick(InputFrame frame, int pad)
    {
        var x = Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX);
        var y = Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY);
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
