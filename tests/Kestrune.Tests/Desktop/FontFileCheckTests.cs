/*
 * Checks that FontFileCheck.Problem returns null for a whole font and a telling message for a
 * damaged one. The first test builds a tiny font in memory and spoils it in one place per case,
 * and the second cuts real font files short. In the tiny font, tables.Record gives the position of
 * a table's entry in the directory and tables.Offset the position of its data, and each case
 * depends on using the right one.
 */
using System.Buffers.Binary;
using System.Text;
using Kestrune.Desktop;

namespace Kestrune.Tests.Desktop;

public sealed class FontFileCheckTests
{
    /// <summary>
    /// The first value picks the damage in the switch and the second is a part of the expected
    /// message. The intact row has no case, so the font stays whole; a misspelt name would do the
    /// same and then fail, because no problem is found.
    /// </summary>
    [Theory]
    [InlineData("intact", null)]
    [InlineData("cut to 11 bytes", "too short")]
    [InlineData("cut inside the table directory", "table directory runs past the end")]
    [InlineData("cut in half", "runs past the end of the file")]
    [InlineData("last table cut short", "'maxp' table runs past the end of the file")]
    [InlineData("compressed web font", "not a TrueType or OpenType font")]
    [InlineData("no character map", "no 'cmap' table")]
    [InlineData("a table offset past the end", "'glyf' table runs past the end")]
    [InlineData("damaged header", "'head' table is damaged")]
    [InlineData("glyph offset past the glyphs", "'loca' table points outside the glyphs")]
    [InlineData("more glyphs than metrics", "shorter than the glyphs need")]
    [InlineData("character map outside its table", "points outside the 'cmap' table")]
    [InlineData("only a Macintosh character map", "no Unicode character map")]
    public void A_font_file_is_checked_before_the_renderer_reads_it(string damage, string? problem)
    {
        var (font, tables) = TinyFont.Build();
        switch (damage)
        {
            // A font file begins with a 12-byte header, so 11 bytes are one too few.
            case "cut to 11 bytes": font = font[..11]; break;
            // The header takes 12 bytes and each directory entry 16, so 40 bytes end inside the
            // second entry, before its length.
            case "cut inside the table directory": font = font[..40]; break;
            case "cut in half": font = font[..(font.Length / 2)]; break;
            case "last table cut short": font = font[..(tables.Offset("maxp") + 5)]; break;
            case "compressed web font": Encoding.ASCII.GetBytes("wOFF").CopyTo(font, 0); break;
            // Only the tag in the directory changes. The table's data is still there but can no
            // longer be found by name.
            case "no character map": Encoding.ASCII.GetBytes("cmaq").CopyTo(font, tables.Record("cmap")); break;
            // A directory entry holds tag, checksum, offset and length, four bytes each, so the
            // offset is at 8.
            case "a table offset past the end": Put32(font, tables.Record("glyf") + 8, 0x7FFF0000); break;
            // The head table keeps its fixed magic number at byte 12.
            case "damaged header": Put32(font, tables.Offset("head") + 12, 0); break;
            case "glyph offset past the glyphs": Put16(font, tables.Offset("loca") + 4, 0x4000); break;
            // Byte 4 of maxp holds the number of glyphs, raised here without adding any metrics.
            case "more glyphs than metrics": Put16(font, tables.Offset("maxp") + 4, 300); break;
            case "character map outside its table": Put32(font, tables.Offset("cmap") + 8, 5000); break;
            // The first character map's entry starts at byte 4 with its platform and encoding; 1
            // and 0 mean Macintosh Roman.
            case "only a Macintosh character map": Put16(font, tables.Offset("cmap") + 4, 1); Put16(font, tables.Offset("cmap") + 6, 0); break;
        }

        var found = FontFileCheck.Problem(font);

        if (problem is null)
            Assert.Null(found);
        else
            Assert.Contains(problem, found);
    }

    [Fact]
    public void The_fonts_the_game_looks_for_pass_whole_and_fail_cut_off()
    {
        // Fonts that are not installed are left out, so the loop may have nothing to do on some
        // machines.
        var fonts = new[] { "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf" }
            .Where(File.Exists).ToArray();
        foreach (var file in fonts)
        {
            var bytes = File.ReadAllBytes(file);
            Assert.Null(FontFileCheck.Problem(bytes));
            // The lengths go from an empty file and a bare header to a file that lacks just its
            // last 100 bytes.
            foreach (var length in new[] { 0, 12, 100, bytes.Length / 3, bytes.Length - 100 })
                Assert.NotNull(FontFileCheck.Problem(bytes.AsSpan(0, length)));
        }
    }

    /// <summary>
    /// Font files store numbers with the high byte first, whatever the machine's own order. The
    /// cast keeps the low 16 bits only.
    /// </summary>
    private static void Put16(byte[] font, int at, int value) => BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(at), (ushort)value);

    private static void Put32(byte[] font, int at, uint value) => BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(at), value);
}
