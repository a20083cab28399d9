using Raylib_cs;

namespace Kestrune.Desktop;

/// <summary>
/// What the window adds while a recorded run plays: a "REPLAY" mark over the picture, playing faster while
/// the player holds a key, a mouse button or the gamepad's face button, and the back key to stop watching.
/// The recorded input drives the game, so nothing the player presses here reaches it.
/// </summary>
internal static class ReplayView
{
    public const int FastFrames = 4;

    public static bool FastHeld() =>
        Raylib.IsKeyDown(KeyboardKey.F) || Raylib.IsKeyDown(KeyboardKey.Space) || Raylib.IsKeyDown(KeyboardKey.Right)
        || Raylib.IsMouseButtonDown(MouseButton.Left)
        || (Raylib.IsGamepadAvailable(0) && Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceDown));

    public static bool StopPressed() =>
        Raylib.IsKeyPressed(KeyboardKey.Escape)
        || (Raylib.IsGamepadAvailable(0) && (Raylib.IsGamepadButtonPressed(0, GamepadButton.MiddleLeft) || Raylib.IsGamepadButtonPressed(0, GamepadButton.RightFaceRight)));

    /// <summary>Draws the mark into the finished picture, before it is shown.</summary>
    public static void DrawMark(RenderTexture2D target, bool fast)
    {
        Raylib.BeginTextureMode(target);
        var label = fast ? "REPLAY x4" : "REPLAY";
        const int size = 64;
        var width = Raylib.MeasureText(label, size);
        Raylib.DrawRectangle(24, 200, width + 40, size + 24, new Color(20, 24, 36, 200));
        Raylib.DrawText(label, 44, 212, size, new Color(255, 80, 80, 255));
        const string hint = "hold F, space or a click: faster   Esc: stop";
        Raylib.DrawText(hint, 24, 200 + size + 36, 32, new Color(244, 241, 222, 220));
        Raylib.EndTextureMode();
    }
}
