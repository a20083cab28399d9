using Kestrune.Desktop;
using Raylib_cs;

namespace Kestrune.Tests.Desktop;

public sealed unsafe class AtlasMipmapsTests
{
    // A 4 x 4 glyph picture as the window library draws it: white, with the glyph's coverage as alpha.
    private static readonly byte[] Coverage = [0, 64, 128, 255, 10, 20, 30, 40, 255, 255, 0, 0, 1, 2, 3, 4];

    private static Image GrayAlpha(byte gray)
    {
        var data = (byte*)Raylib.MemAlloc((uint)(Coverage.Length * 2));
        for (var i = 0; i < Coverage.Length; i++)
        {
            data[i * 2] = gray;
            data[i * 2 + 1] = Coverage[i];
        }
        return new Image { Data = data, Width = 4, Height = 4, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
    }

    private static byte[] Bytes(Image image, int count) => new ReadOnlySpan<byte>(image.Data, count).ToArray();

    [Fact]
    public void The_glyph_picture_keeps_only_its_coverage_with_every_smaller_level_averaged()
    {
        var coverage = AtlasMipmaps.Add(GrayAlpha(255));
        try
        {
            Assert.Equal(PixelFormat.UncompressedGrayscale, coverage.Format);
            Assert.Equal(3, coverage.Mipmaps);
            // Each smaller pixel is the rounded mean of the four above it: (0 + 64 + 10 + 20 + 2) / 4 = 24, and so on.
            byte[] levels = [.. Coverage, 24, 113, 128, 2, 67];
            Assert.Equal(levels, Bytes(coverage, levels.Length));
        }
        finally
        {
            Raylib.UnloadImage(coverage);
        }
    }

    [Fact]
    public void Made_gray_alpha_again_it_is_the_white_picture_with_the_same_levels()
    {
        // What goes up to a driver that cannot read the coverage as alpha: the picture the library would have made.
        var picture = AtlasMipmaps.GrayAlpha(AtlasMipmaps.Add(GrayAlpha(255)));
        try
        {
            Assert.Equal(PixelFormat.UncompressedGrayAlpha, picture.Format);
            Assert.Equal(3, picture.Mipmaps);
            byte[] alphas = [.. Coverage, 24, 113, 128, 2, 67];
            var bytes = Bytes(picture, alphas.Length * 2);
            Assert.All(Enumerable.Range(0, alphas.Length), i => Assert.Equal((255, alphas[i]), (bytes[i * 2], bytes[i * 2 + 1])));
        }
        finally
        {
            Raylib.UnloadImage(picture);
        }
    }

    [Fact]
    public void A_picture_that_is_not_all_white_is_left_as_it_came()
    {
        var image = GrayAlpha(200);
        var result = AtlasMipmaps.Add(image);
        try
        {
            Assert.Equal(PixelFormat.UncompressedGrayAlpha, result.Format);
            Assert.Equal(1, result.Mipmaps);
            Assert.True(result.Data == image.Data);
        }
        finally
        {
            Raylib.UnloadImage(result);
        }
    }
}
