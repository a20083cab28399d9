using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kestrune.Desktop;

/// <summary>
/// Keeps ALSA's own lines ("ALSA lib pcm.c:…: Unknown PCM default", a set for every device name tried) off the
/// error stream while the sound device is looked for and opened: on a machine without sound they all say what
/// the game's one "Running silent" line says. The handlers are set in the process's one copy of the library,
/// which raylib's sound code opens by the same name, so they quiet its attempts as well as the game's probe.
/// </summary>
internal sealed unsafe class AlsaQuiet : IDisposable
{
    private readonly delegate* unmanaged<nint, int> _setErrorHandler;
    private readonly delegate* unmanaged<nint, nint> _setLogHandler;
    private readonly nint _formerLogHandler;

    private AlsaQuiet(nint library, delegate* unmanaged<nint, int> setErrorHandler, delegate* unmanaged<nint, nint> setLogHandler)
    {
        Library = library;
        _setErrorHandler = setErrorHandler;
        _setLogHandler = setLogHandler;
        _setErrorHandler((nint)(delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void>)&IgnoreError);
        if (_setLogHandler != null)
            _formerLogHandler = _setLogHandler((nint)(delegate* unmanaged[Cdecl]<int, int, byte*, int, byte*, int, byte*, nint, void>)&IgnoreLog);
    }

    /// <summary>The library, loaded until this is disposed: unloaded, it would forget the handlers.</summary>
    public nint Library { get; }

    /// <returns>Null where there is no ALSA: not Linux, or the library is not installed.</returns>
    public static AlsaQuiet? Begin()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var library))
            return null;
        if (!NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var setErrorHandler))
        {
            NativeLibrary.Free(library);
            return null;
        }
        // From 1.2.15 on the library writes its lines through a log handler; older ones only have the error handler.
        NativeLibrary.TryGetExport(library, "snd_lib_log_set_handler", out var setLogHandler);
        return new AlsaQuiet(library, (delegate* unmanaged<nint, int>)setErrorHandler, (delegate* unmanaged<nint, nint>)setLogHandler);
    }

    /// <summary>
    /// Puts ALSA's own handlers back. Once the device is open the sound thread must not enter managed code (a
    /// collection would hold it there), and what ALSA says after that, a device lost during play, is news.
    /// </summary>
    public void Dispose()
    {
        _setErrorHandler(0);
        if (_setLogHandler != null)
            _setLogHandler(_formerLogHandler);
        NativeLibrary.Free(Library);
    }

    // Variadic in C; a handler that reads none of its arguments can be declared with the fixed ones alone.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void IgnoreError(byte* file, int line, byte* function, int error, byte* format)
    {
    }

    // The arguments come as a va_list here, unread as well.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void IgnoreLog(int priority, int area, byte* file, int line, byte* function, int error, byte* format, nint arguments)
    {
    }
}
