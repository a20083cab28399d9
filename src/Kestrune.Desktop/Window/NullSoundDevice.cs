using System.Runtime.InteropServices;

namespace Kestrune.Desktop;

/// <summary>
/// Tells whether the system's default sound output is ALSA's null device. That device throws every sample
/// away at once and has no clock, so the sound thread feeding it never waits and burns a whole core; there
/// is nothing to hear, so the game runs silent instead of opening it.
/// </summary>
internal static unsafe class NullSoundDevice
{
    private const int PlaybackStream = 0;
    private const int NonBlocking = 1;

    public static bool IsDefault()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var alsa))
            return false;
        try
        {
            if (!NativeLibrary.TryGetExport(alsa, "snd_pcm_open", out var open)
                || !NativeLibrary.TryGetExport(alsa, "snd_pcm_type", out var type)
                || !NativeLibrary.TryGetExport(alsa, "snd_pcm_type_name", out var typeName)
                || !NativeLibrary.TryGetExport(alsa, "snd_pcm_close", out var close))
                return false;
            nint pcm = 0;
            var name = "default\0"u8;
            int opened;
            fixed (byte* device = name)
                opened = ((delegate* unmanaged<nint*, byte*, int, int, int>)open)(&pcm, device, PlaybackStream, NonBlocking);
            if (opened < 0 || pcm == 0)
                return false;
            try
            {
                var kind = ((delegate* unmanaged<nint, int>)type)(pcm);
                var text = Marshal.PtrToStringAnsi(((delegate* unmanaged<int, nint>)typeName)(kind));
                return text == "NULL";
            }
            finally
            {
                ((delegate* unmanaged<nint, int>)close)(pcm);
            }
        }
        finally
        {
            NativeLibrary.Free(alsa);
        }
    }
}
