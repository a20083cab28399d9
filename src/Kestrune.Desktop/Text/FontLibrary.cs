using Kestrune.Platform;
using Raylib_cs;

namespace Kestrune.Desktop;

/// <summary>Finds a bold TrueType font on the system (or the one the settings name) and loads it large, for crisp text.</summary>
internal static unsafe class FontLibrary
{
    public const string SettingKey = "font.path";

    // Large enough that interface text is always drawn at or below this size, where filtered glyphs stay sharp.
    public const int LoadSize = 96;

    private static readonly string[] Candidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation2/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/liberation-sans/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/google-noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSansBold.ttf",
        "/usr/share/fonts/truetype/ubuntu/Ubuntu-B.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
        "/System/Library/Fonts/Supplemental/Verdana Bold.ttf",
    ];

    private static readonly string[] WindowsFonts = ["segoeuib.ttf", "arialbd.ttf", "verdanab.ttf", "tahomabd.ttf"];

    /// <summary>
    /// Printable ASCII, Latin-1 and Latin Extended-A (most European names), Greek and Cyrillic, and the few
    /// symbols interface text tends to use. Anything else draws as the font's question mark.
    /// </summary>
    private static readonly int[] Codepoints =
    [
        .. Enumerable.Range(32, 95),
        .. Enumerable.Range(160, 96),
        .. Enumerable.Range(0x100, 0x80),
        .. Enumerable.Range(0x391, 0x3C9 - 0x391 + 1),
        .. Enumerable.Range(0x400, 0x60),
        0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713, 0x2715,
    ];

    /// <summary>The font and whether it is the built-in one, whose glyphs are narrower and need spacing between them.</summary>
    public static (Font Font, bool BuiltIn) Load(GameSettings settings, ILog log) => Finish(Prepare(settings.Get(SettingKey)), settings, log);

    /// <summary>
    /// Finds, reads and checks the font and draws its glyphs into a picture: the slow part, which needs no
    /// window, so it can run on another thread while the window opens.
    /// </summary>
    /// <param name="chosen">The file the settings name, or empty.</param>
    public static PreparedFont Prepare(string chosen)
    {
        var lines = new List<string>();
        foreach (var file in Places(chosen))
        {
            if (!File.Exists(file))
                continue;
            byte[] bytes;
            try
            {
                // Not File.ReadAllBytes: a pipe in place of the font would hold the start-up.
                bytes = RegularFile.ReadAll(file);
            }
            catch (Exception error) when (error is IOException or UnauthorizedAccessException)
            {
                lines.Add($"Font: cannot read {file}: {error.Message}");
                continue;
            }
            if (FontFileCheck.Problem(bytes) is { } problem)
            {
                lines.Add($"Font: cannot use {file}: {problem}");
                continue;
            }
            if (Glyphs(bytes) is { } glyphs)
                return new PreparedFont(chosen, lines, file, glyphs);
            lines.Add($"Font: cannot use {file}");
        }
        return new PreparedFont(chosen, lines, null, null);
    }

    /// <summary>Makes the prepared font's texture; on the window's thread, once the window is open.</summary>
    public static (Font Font, bool BuiltIn) Finish(PreparedFont prepared, GameSettings settings, ILog log)
    {
        var lines = new List<string>();
        var made = Make(prepared, settings.Get(SettingKey), lines);
        foreach (var line in lines)
            log.Line(line);
        return made;
    }

    /// <summary>
    /// <see cref="Finish"/> before there is a log: the lines it would write are added to <paramref name="lines"/>.
    /// </summary>
    /// <param name="chosen">The file the settings name, or empty.</param>
    public static (Font Font, bool BuiltIn) Make(PreparedFont prepared, string chosen, List<string> lines)
    {
        // Prepared for another choice of file than the settings make: start over.
        if (prepared.Chosen != chosen)
        {
            prepared.Discard();
            prepared = Prepare(chosen);
        }
        lines.AddRange(prepared.Lines);
        if (prepared.File is { } file)
        {
            if (prepared.TakeFont() is { } font)
            {
                lines.Add($"Font: {file}");
                return (font, false);
            }
            lines.Add($"Font: cannot use {file}");
        }
        lines.Add("Font: the window library's built-in font (no TrueType font found)");
        return (Raylib.GetFontDefault(), true);
    }

    private static IEnumerable<string> Places(string chosen)
    {
        if (chosen.Length > 0)
            yield return chosen;
        foreach (var candidate in Candidates)
            yield return candidate;
        var windows = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
        if (windows.Length > 0)
        {
            foreach (var name in WindowsFonts)
                yield return Path.Combine(windows, name);
        }
    }

    // What LoadFontFromMemory does before its texture, which is all it does without the window.
    private static PreparedFont.Atlas? Glyphs(byte[] bytes)
    {
        GlyphInfo* glyphs;
        fixed (byte* data = bytes)
        fixed (int* codepoints = Codepoints)
            glyphs = Raylib.LoadFontData(data, bytes.Length, LoadSize, codepoints, Codepoints.Length, FontType.Default);
        if (glyphs is null)
            return null;
        Rectangle* recs;
        var image = Raylib.GenImageFontAtlas(glyphs, &recs, Codepoints.Length, LoadSize, GlyphPadding, 0);
        if (image.Data is null)
        {
            Raylib.UnloadFontData(glyphs, Codepoints.Length);
            return null;
        }
        // The atlas holds every glyph now; drawing and measuring text read only their places and advances.
        for (var i = 0; i < Codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        return new PreparedFont.Atlas(glyphs, recs, Codepoints.Length, AtlasMipmaps.Add(image));
    }

    // The window library's own padding for TrueType glyphs, so text measures as it did.
    public const int GlyphPadding = 4;
}
