using Raylib_cs;

namespace Kestrune.Desktop;

/// <summary>Writes the game picture itself to a PNG file, whatever the window's size, from the render texture rather than the screen.</summary>
internal static unsafe class Screenshot
{
    public static void Write(RenderTexture2D target, string file)
    {
        var path = Path.GetFullPath(file);
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        var image = Raylib.LoadImageFromTexture(target.Texture);
        try
        {
            // Textures are stored bottom-up.
            Raylib.ImageFlipVertical(&image);
            var size = 0;
            byte* png;
            fixed (byte* type = ".png\0"u8)
                png = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
            if (png is null || size <= 0)
                throw new IOException("the picture could not be encoded as PNG");
            try
            {
                File.WriteAllBytes(path, new ReadOnlySpan<byte>(png, size));
            }
            finally
            {
                Raylib.MemFree(png);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
