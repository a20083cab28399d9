using System.Globalization;
using Kestrune.Platform;

namespace Kestrune;

/// <summary>
/// The window's options in the settings screen: fullscreen, vertical sync and the window's size. The desktop
/// keeps them in its own file, so the restore does not erase them; without a window the rows are hidden.
/// The two switches show a face for on and one for off, as the sound and vibration switches do.
/// </summary>
public sealed class DisplaySettings : Behaviour
{
    public GameObject? rows;
    public GameObject? fullscreenOn;
    public GameObject? fullscreenOff;
    public GameObject? verticalSyncOn;
    public GameObject? verticalSyncOff;
    public Text? sizeText;

    protected override void OnEnable() => Show();

    protected override void OnFrame() => Show();

    public void Fullscreen() => Engine.Display.Fullscreen = !Engine.Display.Fullscreen;

    public void VerticalSync() => Engine.Display.VerticalSync = !Engine.Display.VerticalSync;

    /// <summary>The next size offered, round to the smallest after the largest.</summary>
    public void WindowSize()
    {
        var display = Engine.Display;
        if (display.Sizes.Count > 0)
            display.Size = (display.Size + 1) % display.Sizes.Count;
    }

    private void Show()
    {
        var display = Engine.Display;
        if (rows is not null && rows.ActiveSelf != display.HasWindow)
            rows.SetActive(display.HasWindow);
        if (!display.HasWindow)
            return;
        Show(fullscreenOn, display.Fullscreen);
        Show(fullscreenOff, !display.Fullscreen);
        Show(verticalSyncOn, display.VerticalSync);
        Show(verticalSyncOff, !display.VerticalSync);
        // The size the window really has: after a drag from outside it is none of the offered ones, and the
        // row says so until the player picks one of them.
        var (width, height) = display.WindowSize;
        Set(sizeText, display.Fullscreen
            ? "FULLSCREEN"
            : width.ToString(CultureInfo.InvariantCulture) + " x " + height.ToString(CultureInfo.InvariantCulture));
    }

    private static void Show(GameObject? face, bool shown)
    {
        if (face is not null && face.ActiveSelf != shown)
            face.SetActive(shown);
    }

    private static void Set(Text? text, string value)
    {
        // Compared first: a text set to the same string every frame would still be laid out again.
        if (text is not null && text.Value != value)
            text.Value = value;
    }
}
