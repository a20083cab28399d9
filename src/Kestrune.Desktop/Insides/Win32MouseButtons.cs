using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kestrune.Desktop;

/// <summary>
/// The left button's presses one by one, heard in the game window's own message procedure (Windows).
/// </summary>
/// <remarks>
/// Written for raylib 5.5 with its GLFW 3.4, as Raylib-cs 7.0.2 ships them (raylib.dll, which keeps no symbol
/// table). It reaches the procedure GLFW gave the window (GetWindowHandle is the window's HWND there) and
/// puts one in front of it that counts WM_LBUTTONDOWN and hands every message on unchanged. Checked at
/// start: the window must have had a procedure to hand on to; otherwise nothing is changed.
/// </remarks>
internal static unsafe class Win32MouseButtons
{
    private const int WindowProcedure = -4;
    private const uint LeftButtonDown = 0x0201;

    private static nint _glfwProcedure;
    private static delegate* unmanaged[Stdcall]<nint, nint, uint, nuint, nint, nint> _callWindowProc;

    /// <returns>Null when installed, else why not.</returns>
    public static string? Install()
    {
        var window = (nint)Raylib.GetWindowHandle();
        if (window == 0)
            return "the window has no handle";
        if (!NativeLibrary.TryLoad("user32.dll", out var user32)
            || !NativeLibrary.TryGetExport(user32, "SetWindowLongPtrW", out var setLong)
            || !NativeLibrary.TryGetExport(user32, "CallWindowProcW", out var call))
            return "the system's window functions cannot be found";
        _callWindowProc = (delegate* unmanaged[Stdcall]<nint, nint, uint, nuint, nint, nint>)call;
        var set = (delegate* unmanaged[Stdcall]<nint, int, nint, nint>)setLong;
        var previous = set(window, WindowProcedure, (nint)(delegate* unmanaged[Stdcall]<nint, uint, nuint, nint, nint>)&OnMessage);
        if (previous == 0)
            return "the window had no message procedure to hand on to";
        _glfwProcedure = previous;
        return null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvStdcall)])]
    private static nint OnMessage(nint window, uint message, nuint wParam, nint lParam)
    {
        if (message == LeftButtonDown)
            MouseButtonEvents.Heard();
        return _callWindowProc(_glfwProcedure, window, message, wParam, lParam);
    }
}
