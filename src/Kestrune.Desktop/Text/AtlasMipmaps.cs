using Raylib_cs;

namespace Kestrune.Desktop;

/// <summary>
/// The font's glyph picture as its coverage alone, one byte a pixel, with the smaller versions made on the thread
/// that draws the glyphs: each level the average of four pixels of the one above, as the driver makes them for
/// a picture of powers of two. The window library draws the glyphs white into a gray-alpha picture, so its gray
/// half is all white; the texture reads the coverage as alpha under white (<see cref="CoverageTexture"/>), which
/// takes half the room in the driver and samples to the same values.
/// </summary>
internal static unsafe class AtlasMipmaps
{
    /// <summary>
    /// The coverage with every level down to one pixel; the picture as it came when it is not an all-white
    /// gray-alpha square of powers of two.
    /// </summary>
    public static Image Add(Image image)
    {
        var width = image.Width;
        var height = image.Height;
        if (image.Format != PixelFormat.UncompressedGrayAlpha || image.Mipmaps != 1
            || width <= 1 || height <= 1 || !IsPowerOfTwo(width) || !IsPowerOfTwo(height) || !AllWhite(image))
            return image;
        var levels = 1 + (int)Math.Floor(Math.Log2(Math.Max(width, height)));
        var total = Total(width, height, levels, 1);
        var data = (byte*)Raylib.MemAlloc((uint)total);
        if (data is null)
            return image;
        var pixels = (byte*)image.Data;
        for (long i = 0, count = (long)width * height; i < count; i++)
            data[i] = pixels[i * 2 + 1];
        var source = data;
        var sourceWidth = width;
        var sourceHeight = height;
        for (var level = 1; level < levels; level++)
        {
            var target = source + (long)sourceWidth * sourceHeight;
            var w = Math.Max(1, sourceWidth / 2);
            var h = Math.Max(1, sourceHeight / 2);
            // A side already one pixel long stays so: the two neighbours along the other side are averaged.
            var stepX = sourceWidth > 1 ? 1 : 0;
            var stepY = sourceHeight > 1 ? sourceWidth : 0;
            for (var y = 0; y < h; y++)
            {
                var row = source + (long)(sourceHeight > 1 ? y * 2 : 0) * sourceWidth;
                var output = target + (long)y * w;
                for (var x = 0; x < w; x++)
                {
                    var p = row + (sourceWidth > 1 ? x * 2 : 0);
                    output[x] = (byte)((p[0] + p[stepX] + p[stepY] + p[stepX + stepY] + 2) >> 2);
                }
            }
            source = target;
            sourceWidth = w;
            sourceHeight = h;
        }
        Raylib.MemFree(image.Data);
        image.Data = data;
        image.Mipmaps = levels;
        image.Format = PixelFormat.UncompressedGrayscale;
        return image;
    }

    /// <summary>The coverage made gray-alpha again (white, with the coverage as alpha), every level: for a driver that cannot read it as alpha.</summary>
    public static Image GrayAlpha(Image coverage)
    {
        if (coverage.Format != PixelFormat.UncompressedGrayscale)
            return coverage;
        var total = Total(coverage.Width, coverage.Height, coverage.Mipmaps, 1);
        var data = (byte*)Raylib.MemAlloc((uint)(total * 2));
        if (data is null)
            return coverage;
        var pixels = (byte*)coverage.Data;
        for (long i = 0; i < total; i++)
        {
            data[i * 2] = 255;
            data[i * 2 + 1] = pixels[i];
        }
        Raylib.MemFree(coverage.Data);
        coverage.Data = data;
        coverage.Format = PixelFormat.UncompressedGrayAlpha;
        return coverage;
    }

    private static long Total(int width, int height, int levels, int bytes)
    {
        long total = 0;
        for (int level = 0, w = width, h = height; level < levels; level++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
            total += (long)w * h * bytes;
        return total;
    }

    private static bool AllWhite(Image image)
    {
        var pixels = (byte*)image.Data;
        for (long i = 0, count = (long)image.Width * image.Height; i < count; i++)
        {
            if (pixels[i * 2] != 255)
                return false;
        }
        return true;
    }

    private static bool IsPowerOfTwo(int value) => (value & (value - 1)) == 0;
}
