using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kestrune.Desktop;

/// <summary>
/// A window destroyed from outside (a window manager's kill, xdotool windowclose) makes the next call on it
/// fail with an X protocol error, and the X library's own handler ends the process on the spot: no final
/// save, no window placement, exit code 1. This handler notes the window as gone instead, so the loop ends
/// and the game shuts down as on a normal close. Where there is no X library nothing is installed.
/// </summary>
internal static unsafe class X11ErrorGuard
{
    private const int BadWindow = 3;
    private const int BadDrawable = 9;

    private static bool _installed;

    /// <summary>An X call failed because the window no longer exists.</summary>
    public static bool WindowGone { get; private set; }

    /// <summary>The error code of the last other X error, 0 when there was none; those are ignored too.</summary>
    public static int LastOtherError { get; private set; }

    /// <summary>
    /// Runs when the connection to the display is gone (the client killed from outside): the X library ends the
    /// process right after, so this is the last chance to save.
    /// </summary>
    public static Action? ConnectionLost { get; set; }

    /// <summary>Installs the handlers; call after the window is open, as the window library sets its own while it opens.</summary>
    public static void Install()
    {
        if (_installed || !OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libX11.so.6", out var library))
            return;
        if (NativeLibrary.TryGetExport(library, "XSetErrorHandler", out var setHandler))
            ((delegate* unmanaged<delegate* unmanaged<nint, XErrorEvent*, int>, nint>)setHandler)(&OnError);
        if (NativeLibrary.TryGetExport(library, "XSetIOErrorHandler", out var setIoHandler))
            ((delegate* unmanaged<delegate* unmanaged<nint, int>, nint>)setIoHandler)(&OnConnectionLost);
        _installed = true;
    }

    [UnmanagedCallersOnly]
    private static int OnConnectionLost(nint display)
    {
        try
        {
            ConnectionLost?.Invoke();
        }
        catch (Exception error)
        {
            Console.Error.WriteLine($"Kestrune: saving after the display went away failed: {error.Message}");
            Environment.Exit(1);
        }
        // Returning would let the X library end the process with its own exit code.
        Environment.Exit(0);
        return 0;
    }

    [UnmanagedCallersOnly]
    private static int OnError(nint display, XErrorEvent* error)
    {
        if (error->ErrorCode is BadWindow or BadDrawable)
            WindowGone = true;
        else
            LastOtherError = error->ErrorCode;
        return 0;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XErrorEvent
    {
        public int Type;
        public nint Display;
        public nint ResourceId;
        public nuint Serial;
        public byte ErrorCode;
        public byte RequestCode;
        public byte MinorCode;
    }
}
