using System.Runtime.InteropServices;

namespace Kestrune.Desktop;

/// <summary>
/// Gives back what the start-up used and playing does not: once the first picture has been up a while, the
/// collector compacts the managed heap and returns the room the content's reading and the scene's building
/// left free, and the C library returns the free pages of its heap, where the driver's shader compiler and the
/// font's rasteriser left theirs (glibc only; elsewhere the system's allocator keeps its own counsel). Nothing
/// that plays changes: the frames allocate nothing, so the room does not fill up again.
/// </summary>
internal static unsafe class SettledMemory
{
    /// <summary>How long after the first picture: the start-up's helper threads are done by then.</summary>
    public static readonly TimeSpan After = TimeSpan.FromSeconds(2);

    public static void GiveBack()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        if (OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libc.so.6", out var libc))
        {
            if (NativeLibrary.TryGetExport(libc, "malloc_trim", out var trim))
                ((delegate* unmanaged<nuint, int>)trim)(0);
            NativeLibrary.Free(libc);
        }
    }
}
