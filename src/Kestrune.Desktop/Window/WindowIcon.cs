using Kestrune.Platform;
using Raylib_cs;

namespace Kestrune.Desktop;

/// <summary>
/// The window's icon, painted from the game's own icon picture. The painting (tens of milliseconds before
/// the code is warm) runs on a pool thread so it never delays the first picture; the window takes the icon
/// on the first frame after it is ready. macOS windows show none: there the app's icon is the Dock's.
/// </summary>
internal sealed class WindowIcon
{
    public const string Picture = "Sprites/UI/Icon";

    // Big enough for title bars and task switchers; the window system scales it for smaller places.
    private const int Size = 64;

    private readonly Task<byte[]> _pixels;
    private bool _done;

    /// <param name="content">Read here, on the calling thread: the content store is not shared with the painter.</param>
    public WindowIcon(ContentStore content)
    {
        var picture = content.Sprite(Picture);
        _pixels = Task.Run(() => IconPicture.Paint(picture, Size));
    }

    /// <summary>Call once a frame on the window's thread; gives the window its icon once, as soon as it is painted.</summary>
    public void Update()
    {
        if (_done || !_pixels.IsCompleted)
            return;
        _done = true;
        if (_pixels.IsCompletedSuccessfully)
            Set(_pixels.Result);
    }

    private static unsafe void Set(byte[] pixels)
    {
        fixed (byte* data = pixels)
        {
            // The window library copies the pixels before this returns.
            var image = new Raylib_cs.Image { Data = data, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetWindowIcon(image);
        }
    }
}
