using Kestrune.Platform;
using Raylib_cs;

namespace Kestrune.Desktop;

/// <summary>The window's icon, painted from the game's own icon picture (macOS windows show none; the app bundle's icon is the Dock's).</summary>
internal static class WindowIcon
{
    public const string Picture = "Sprites/UI/Icon";

    // Big enough for title bars and task switchers; the window system scales it for smaller places.
    private const int Size = 64;

    public static unsafe void Set(ContentStore content)
    {
        var pixels = IconPicture.Paint(content.Sprite(Picture), Size);
        fixed (byte* data = pixels)
        {
            // The window library copies the pixels before this returns.
            var image = new Raylib_cs.Image { Data = data, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetWindowIcon(image);
        }
    }
}
