namespace Kestrune.Platform;

/// <summary>
/// The key combinations the window takes for itself: F11 and Alt+Enter switch fullscreen, Alt+F4 closes
/// the window. Whatever the input comes from, such a press reaches no button, no field and no shot.
/// </summary>
public static class WindowShortcuts
{
    public const string Alt = "alt";

    /// <summary>Whether the key, going down with Alt held or not, is the window's.</summary>
    public static bool Takes(string key, bool altHeld) => key == "f11" || (altHeld && key is "enter" or "f4");
}
