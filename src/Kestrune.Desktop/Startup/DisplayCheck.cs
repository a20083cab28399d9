using System.Runtime.InteropServices;

namespace Kestrune.Desktop;

/// <summary>
/// Whether a window can be opened at all. On Linux the window library crashes the process when it cannot
/// reach an X server, so the connection is tried first, directly.
/// </summary>
internal static unsafe class DisplayCheck
{
    /// <returns>Null when a display is reachable (or on systems where the window library fails cleanly), else why not.</returns>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux())
            return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return "no display to open a window on (DISPLAY is not set)";
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
            return "cannot open a window: the X11 library (libX11.so.6) is not installed";
        try
        {
            var open = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            var connection = open(null);
            if (connection == 0)
                return $"cannot reach the display '{display}'";
            close(connection);
            return null;
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }
}
