using Kestrune.Platform;

namespace Kestrune;

/// <summary>
/// Hides the mouse cursor while a run is played with the keyboard or a pad, where it would only sit over the
/// course; moving or pressing the mouse brings it back at once. It sits on the game interface, which shows
/// while a run goes on, and gives the cursor back when that goes.
/// </summary>
public sealed class CursorWhilePlaying : Behaviour
{
    protected override void OnFrame()
    {
        var hidden = Engine.Input.UsingKeys && MainMenu.escape == 3 && !Engine.Paused;
        if (Engine.Display.CursorHidden != hidden)
            Engine.Display.CursorHidden = hidden;
    }

    protected override void OnDisable()
    {
        if (Engine.Display.CursorHidden)
            Engine.Display.CursorHidden = false;
    }
}
