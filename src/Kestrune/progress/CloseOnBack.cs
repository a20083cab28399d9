using Kestrune.Platform;

namespace Kestrune;

/// <summary>
/// Closes a sub-menu of the menu canvas on the back key (a gamepad's back buttons arrive as it), back to
/// the main menu; the menu's own buttons keep Enter and space.
/// </summary>
public sealed class CloseOnBack : Behaviour
{
    private long openedOnFrame = -1;

    protected override void OnEnable() => openedOnFrame = Engine.Time.FrameCount;

    protected override void OnFrame()
    {
        // The press that opened the menu must not close it again in the same frame.
        // Where the scene has a back-key handler it closes every sub-menu itself, and reads the press once.
        if (Engine.Time.FrameCount == openedOnFrame || !Engine.Input.BackPressed || MainMenu.escape != 2 || Exit.listening)
            return;
        GameObject.SetActive(false);
        MainMenu.escape = 1;
    }
}
