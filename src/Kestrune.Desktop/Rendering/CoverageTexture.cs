using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kestrune.Desktop;

/// <summary>
/// Makes a one-channel texture read as white with that channel as alpha, as the gray-alpha glyph picture it
/// stands for reads. The window library's own swizzle for such a texture is gray with full alpha, and it has no
/// call for another, so this sets the texture's swizzle through the system's OpenGL library (GL 3.3, which the
/// window library needs anyway).
/// </summary>
internal static unsafe class CoverageTexture
{
    private const int Texture2D = 0x0DE1;
    private const int SwizzleR = 0x8E42;
    private const int SwizzleG = 0x8E43;
    private const int SwizzleB = 0x8E44;
    private const int SwizzleA = 0x8E45;
    private const int One = 1;
    private const int Red = 0x1903;

    private static readonly delegate* unmanaged<int, int, int, void> TexParameteri = Find();

    /// <summary>Whether a texture can be set to read so; when not, the picture goes up as gray-alpha.</summary>
    public static bool Available => TexParameteri != null;

    /// <summary>Sets the swizzle of the texture; on the window's thread, with its context current.</summary>
    public static void ReadAsAlpha(uint texture)
    {
        Rlgl.EnableTexture(texture);
        TexParameteri(Texture2D, SwizzleR, One);
        TexParameteri(Texture2D, SwizzleG, One);
        TexParameteri(Texture2D, SwizzleB, One);
        TexParameteri(Texture2D, SwizzleA, Red);
        Rlgl.DisableTexture();
    }

    private static delegate* unmanaged<int, int, int, void> Find()
    {
        // A function of OpenGL 1.0, which each system's OpenGL library exports by name.
        var library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (NativeLibrary.TryLoad(library, out var handle) && NativeLibrary.TryGetExport(handle, "glTexParameteri", out var function))
            return (delegate* unmanaged<int, int, int, void>)function;
        return null;
    }
}
