namespace Kestrune.Desktop;

/// <summary>
/// The left mouse button's presses counted one by one as the window hears them. The window library reports
/// buttons only as states at each poll, so a click that goes down and up between two polls (an instant
/// click, a touchpad's tap, any click while frames are slow) leaves no trace there; keys have their queue
/// of presses, and this is the button's.
/// </summary>
internal static class MouseButtonEvents
{
    private static (Dictionary<string, nint>? Functions, string? Problem) _found;
    private static int _presses;

    /// <summary>Whether presses are being counted; false where they cannot be, and the buttons are states only.</summary>
    public static bool Counting { get; private set; }

    /// <summary>Looks the window library's functions up in its file; may run before the window opens, on any thread.</summary>
    public static void Prepare()
    {
        if (OperatingSystem.IsWindows())
            return;
        try
        {
            _found = GlfwMouseButtons.Find();
        }
        catch (Exception error)
        {
            // Whatever the library's file turns out to be, the game still plays, with the buttons as states.
            _found = (null, error.Message);
        }
    }

    /// <summary>Starts counting; call on the window's thread once it is open.</summary>
    /// <returns>The line for the log: how clicks are heard.</returns>
    public static string Install()
    {
        string? problem;
        if (OperatingSystem.IsWindows())
            problem = Win32MouseButtons.Install();
        else
            problem = _found.Functions is { } functions ? GlfwMouseButtons.Install(functions) : _found.Problem ?? "not looked up";
        Counting = problem is null;
        return Counting
            ? "Mouse: every press of the button is heard, however short"
            : $"Mouse: a click shorter than a frame may be missed ({problem})";
    }

    /// <summary>The presses heard since the last call.</summary>
    public static int Take()
    {
        var presses = _presses;
        _presses = 0;
        return presses;
    }

    /// <summary>A press, from the window library's thread (the window's) while it handles events.</summary>
    internal static void Heard() => _presses++;
}
