using Raylib_cs;

namespace Kestrune.Desktop;

/// <summary>
/// A font found and drawn into a picture off the window's thread (<see cref="FontLibrary.Prepare"/>), waiting
/// for its texture; or the finding that no file would do. The log lines of the search wait with it, since
/// the log does not exist yet while it runs.
/// </summary>
internal sealed unsafe class PreparedFont(string chosen, List<string> lines, string? file, PreparedFont.Atlas? atlas)
{
    /// <summary>The glyphs, their places and the picture holding them, as the window library allocated them.</summary>
    public sealed class Atlas(GlyphInfo* glyphs, Rectangle* recs, int count, Image image)
    {
        public GlyphInfo* Glyphs { get; } = glyphs;
        public Rectangle* Recs { get; } = recs;
        public int Count { get; } = count;
        public Image Image { get; } = image;
    }

    private Atlas? _atlas = atlas;

    /// <summary>The file the settings named when this was prepared ("" for none).</summary>
    public string Chosen { get; } = chosen;
    public IReadOnlyList<string> Lines { get; } = lines;
    /// <summary>The file whose glyphs were drawn; null when none could be used.</summary>
    public string? File { get; } = file;

    /// <summary>Starts preparing on a thread of its own.</summary>
    /// <param name="chosen">Reads the file the settings name, on that thread too.</param>
    public static Task<PreparedFont> Start(Func<string> chosen) =>
        Task.Factory.StartNew(() => FontLibrary.Prepare(chosen()), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    /// <summary>The font with its texture made, once; null when the texture cannot be made.</summary>
    public Font? TakeFont()
    {
        if (_atlas is not { } atlas)
            return null;
        _atlas = null;
        var image = atlas.Image;
        if (image.Format == PixelFormat.UncompressedGrayscale && !CoverageTexture.Available)
            image = AtlasMipmaps.GrayAlpha(image);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (texture.Id != 0 && image.Format == PixelFormat.UncompressedGrayscale)
            CoverageTexture.ReadAsAlpha(texture.Id);
        if (texture.Id == 0)
        {
            Raylib.UnloadFontData(atlas.Glyphs, atlas.Count);
            Raylib.MemFree(atlas.Recs);
            return null;
        }
        var font = new Font
        {
            BaseSize = FontLibrary.LoadSize,
            GlyphCount = atlas.Count,
            GlyphPadding = FontLibrary.GlyphPadding,
            Texture = texture,
            Recs = atlas.Recs,
            Glyphs = atlas.Glyphs,
        };
        // Mipmaps keep small text smooth; the glyphs are drawn well below their loaded size. Made here only
        // when the picture came without them (the driver's mipmaps cost a tenth of a second in software).
        if (image.Mipmaps <= 1)
            Raylib.GenTextureMipmaps(&font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    /// <summary>Frees what was prepared and will not be used.</summary>
    public void Discard()
    {
        if (_atlas is not { } atlas)
            return;
        _atlas = null;
        Raylib.UnloadImage(atlas.Image);
        Raylib.UnloadFontData(atlas.Glyphs, atlas.Count);
        Raylib.MemFree(atlas.Recs);
    }
}
