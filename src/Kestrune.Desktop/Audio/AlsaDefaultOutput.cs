using System.Runtime.InteropServices;

namespace Kestrune.Desktop;

/// <summary>
/// What ALSA's default output is, found by opening it without waiting and closing it again. The null device
/// throws every sample away at once and has no clock, so the sound thread feeding it never waits and burns a
/// whole core; there is nothing to hear, so the game runs silent instead of opening it.
/// </summary>
/// <param name="IsNull">The default output is the null device.</param>
/// <param name="Failure">Why the default output could not be opened; null when it could, or when there is no ALSA.</param>
internal readonly unsafe record struct AlsaDefaultOutput(bool IsNull, string? Failure)
{
    private const int PlaybackStream = 0;
    private const int NonBlocking = 1;

    /// <param name="alsa">The loaded library; keep it quiet meanwhile (<see cref="AlsaQuiet"/>), as a failed open writes its own lines.</param>
    public static AlsaDefaultOutput Probe(nint alsa)
    {
        if (!NativeLibrary.TryGetExport(alsa, "snd_pcm_open", out var open)
            || !NativeLibrary.TryGetExport(alsa, "snd_pcm_type", out var type)
            || !NativeLibrary.TryGetExport(alsa, "snd_pcm_type_name", out var typeName)
            || !NativeLibrary.TryGetExport(alsa, "snd_pcm_close", out var close)
            || !NativeLibrary.TryGetExport(alsa, "snd_strerror", out var describe))
            return default;
        nint pcm = 0;
        var name = "default\0"u8;
        int opened;
        fixed (byte* device = name)
            opened = ((delegate* unmanaged<nint*, byte*, int, int, int>)open)(&pcm, device, PlaybackStream, NonBlocking);
        if (opened < 0 || pcm == 0)
        {
            var reason = Marshal.PtrToStringAnsi(((delegate* unmanaged<int, nint>)describe)(opened));
            return new AlsaDefaultOutput(false, $"ALSA cannot open its default output: {reason}");
        }
        try
        {
            var kind = ((delegate* unmanaged<nint, int>)type)(pcm);
            return new AlsaDefaultOutput(Marshal.PtrToStringAnsi(((delegate* unmanaged<int, nint>)typeName)(kind)) == "NULL", null);
        }
        finally
        {
            ((delegate* unmanaged<nint, int>)close)(pcm);
        }
    }
}
