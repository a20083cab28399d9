using Kestrune.Platform;

namespace Kestrune;

/// <summary>
/// A run never ends while the player is away: when the window loses the focus or is minimised during a
/// run, the run pauses through the pause menu, as the pause button does.
/// </summary>
public sealed class PauseOnFocusLoss : Behaviour
{
    public PauseMenu? pauseMenu;

    protected override void OnFrame()
    {
        // Only a run under way: not in the menus, not after a death, not while already paused by the back key.
        if (!Engine.Input.Focused && MainMenu.escape == 3 && pauseMenu is { GameObject.ActiveSelf: false })
            pauseMenu.Pause();
    }
}
