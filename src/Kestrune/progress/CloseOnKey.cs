using Kestrune.Platform;

namespace Kestrune;

/// <summary>
/// Closes its object on the back key, enter, space or a gamepad's bottom face button, for screens whose only control is the close button; the
/// back key's mode goes back to "main menu" as the close button's does.
/// </summary>
public sealed class CloseOnKey : Behaviour
{
    /// <summary>The cover under the sub-menus, lifted as the screen closes.</summary>
    public Animation? cover;

    private long openedOnFrame = -1;

    protected override void OnEnable() => openedOnFrame = Engine.Time.FrameCount;

    protected override void OnFrame()
    {
        // The press that opened the screen must not close it again in the same frame.
        if (Engine.Time.FrameCount == openedOnFrame)
            return;
        var input = Engine.Input;
        // Where the scene has a back-key handler, the back key is its own: it closes every sub-menu at once.
        if ((input.BackPressed && !Exit.listening) || input.GetKeyDown("enter") || input.GetKeyDown("space") || input.GetKeyDown(PadButtons.Bottom))
        {
            GameObject.SetActive(false);
            SubMenu.Closed(cover);
        }
    }
}
