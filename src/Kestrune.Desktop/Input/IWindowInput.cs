using System.Numerics;
using Raylib_cs;

namespace Kestrune.Desktop;

/// <summary>The window library's input calls the input source makes, behind one seam so tests can feed it presses.</summary>
internal interface IWindowInput
{
    bool IsKeyDown(KeyboardKey key);

    /// <summary>The next key pressed since the last poll of the window, in order; <see cref="KeyboardKey.Null"/> when none is left.</summary>
    KeyboardKey NextKeyPressed();

    bool IsMouseButtonDown(MouseButton button);

    /// <summary>Presses of the left button heard since the last call, quick ones included; 0 where they cannot be heard.</summary>
    int TakeMousePresses();

    int TouchPointCount { get; }

    Vector2 TouchPosition { get; }

    Vector2 MousePosition { get; }

    bool IsGamepadAvailable(int pad);

    /// <summary>The name the pad reports, which tells how its buttons are labelled.</summary>
    string GamepadName(int pad);

    bool IsGamepadButtonDown(int pad, GamepadButton button);

    bool IsGamepadButtonPressed(int pad, GamepadButton button);

    float GamepadAxis(int pad, GamepadAxis axis);

    /// <summary>The next character typed since the last poll, with layout and shift applied; 0 when none is left.</summary>
    int NextCharPressed();

    /// <summary>Wheel notches turned since the last poll.</summary>
    float MouseWheelMove { get; }

    /// <summary>The window has the keyboard focus and is not minimised.</summary>
    bool HasPlayer { get; }
}

/// <summary>The real window's input.</summary>
internal sealed class RaylibWindowInput : IWindowInput
{
    public bool IsKeyDown(KeyboardKey key) => Raylib.IsKeyDown(key);

    public KeyboardKey NextKeyPressed() => (KeyboardKey)Raylib.GetKeyPressed();

    public bool IsMouseButtonDown(MouseButton button) => Raylib.IsMouseButtonDown(button);

    public int TakeMousePresses() => MouseButtonEvents.Take();

    public int TouchPointCount => Raylib.GetTouchPointCount();

    public Vector2 TouchPosition => Raylib.GetTouchPosition(0);

    // Until the cursor first comes over the window the library reports its middle, and after it leaves, the
    // last place it was seen: either would leave a button looking hovered. Held down, it is a drag and goes on.
    public Vector2 MousePosition => Raylib.IsCursorOnScreen() || Raylib.IsMouseButtonDown(MouseButton.Left)
        ? Raylib.GetMousePosition()
        : new Vector2(-1f, -1f);

    public bool IsGamepadAvailable(int pad) => Raylib.IsGamepadAvailable(pad);

    public string GamepadName(int pad) => Raylib.GetGamepadName_(pad);

    public bool IsGamepadButtonDown(int pad, GamepadButton button) => Raylib.IsGamepadButtonDown(pad, button);

    public bool IsGamepadButtonPressed(int pad, GamepadButton button) => Raylib.IsGamepadButtonPressed(pad, button);

    public float GamepadAxis(int pad, GamepadAxis axis) => Raylib.GetGamepadAxisMovement(pad, axis);

    public int NextCharPressed() => Raylib.GetCharPressed();

    public float MouseWheelMove => Raylib.GetMouseWheelMove();

    public bool HasPlayer => Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();
}
