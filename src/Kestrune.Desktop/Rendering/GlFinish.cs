using System.Runtime.InteropServices;

namespace Kestrune.Desktop;

/// <summary>
/// OpenGL's glFinish, from the system's OpenGL library, which hands it to the window's context: returns once
/// everything drawn so far is in the picture. The window library has no call for it. Where the library
/// cannot be found it does nothing, and the picture is finished by the buffer swap instead.
/// </summary>
internal static unsafe class GlFinish
{
    private static readonly delegate* unmanaged<void> Function = Find();

    public static bool Available => Function is not null;

    public static void Call()
    {
        if (Function is not null)
            Function();
    }

    private static delegate* unmanaged<void> Find()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in names)
        {
            if (NativeLibrary.TryLoad(name, out var library) && NativeLibrary.TryGetExport(library, "glFinish", out var finish))
                return (delegate* unmanaged<void>)finish;
        }
        return null;
    }
}
