using Raylib_cs;

namespace Kestrune.Desktop;

/// <summary>
/// The smaller versions of the font's glyph picture, made on the thread that draws the glyphs: each level the
/// average of four pixels of the one above, as the driver makes them for a picture of powers of two.
/// </summary>
internal static unsafe class AtlasMipmaps
{
    /// <summary>The picture with every level down to one pixel; as it came when it is not a gray-alpha square of powers of two.</summary>
    public static Image Add(Image image)
    {
        var width = image.Width;
        var height = image.Height;
        if (image.Format != PixelFormat.UncompressedGrayAlpha || image.Mipmaps != 1
            || width <= 1 || height <= 1 || !IsPowerOfTwo(width) || !IsPowerOfTwo(height))
            return image;
        var levels = 1 + (int)Math.Floor(Math.Log2(Math.Max(width, height)));
        long total = 0;
        for (int level = 0, w = width, h = height; level < levels; level++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
            total += (long)w * h * 2;
        var data = (byte*)Raylib.MemAlloc((uint)total);
        if (data is null)
            return image;
        Buffer.MemoryCopy(image.Data, data, total, (long)width * height * 2);
        var source = data;
        var sourceWidth = width;
        var sourceHeight = height;
        for (var level = 1; level < levels; level++)
        {
            var target = source + (long)sourceWidth * sourceHeight * 2;
            var w = Math.Max(1, sourceWidth / 2);
            var h = Math.Max(1, sourceHeight / 2);
            // A side already one pixel long stays so: the two neighbours along the other side are averaged.
            var stepX = sourceWidth > 1 ? 2 : 0;
            var stepY = sourceHeight > 1 ? sourceWidth * 2 : 0;
            for (var y = 0; y < h; y++)
            {
                var row = source + (long)(sourceHeight > 1 ? y * 2 : 0) * sourceWidth * 2;
                var output = target + (long)y * w * 2;
                for (var x = 0; x < w; x++)
                {
                    var p = row + (sourceWidth > 1 ? x * 4 : 0);
                    for (var channel = 0; channel < 2; channel++)
                        output[x * 2 + channel] = (byte)((p[channel] + p[channel + stepX] + p[channel + stepY] + p[channel + stepX + stepY] + 2) >> 2);
                }
            }
            source = target;
            sourceWidth = w;
            sourceHeight = h;
        }
        Raylib.MemFree(image.Data);
        image.Data = data;
        image.Mipmaps = levels;
        return image;
    }

    private static bool IsPowerOfTwo(int value) => (value & (value - 1)) == 0;
}
