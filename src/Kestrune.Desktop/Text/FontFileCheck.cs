/*
 * Walks a font's bytes from the outside in and returns the first fault found as a text, or null.
 * Problem reads the header, then the table directory, then the tables, since the glyph count and
 * offset format found in 'maxp' and 'head' decide how long 'hmtx' and 'loca' must be.
 * GlyphsProblem and CharacterMapProblem take over for the glyph offsets and the character maps. No
 * state is kept between calls, and each length has to be tested before the fields it covers are
 * read. FontLibrary.Prepare puts the returned text in its log line and tries the next file.
 */
using System.Buffers.Binary;
using System.Text;

namespace Kestrune.Desktop;

/// <summary>
/// Checks a TrueType or OpenType file before the window library parses it. That parser trusts every offset
/// in the file, so a cut-off or damaged font makes it read past the end of the data and take the whole
/// process down; here every table the text renderer reads is held to the file's bounds first.
/// </summary>
public static class FontFileCheck
{
    private const uint TrueTypeVersion = 0x00010000;
    private const uint HeadMagic = 0x5F0F3CF5;

    /// <summary>Null when the renderer can read the font safely, else what is wrong with it.</summary>
    public static string? Problem(ReadOnlySpan<byte> file)
    {
        if (file.Length < 12)
            return "too short to be a font file";
        // Positions are kept as long, so adding a 32-bit offset from the file to another value
        // cannot wrap around and slip under the length tests.
        long start = 0;
        var version = U32(file, 0);
        if (version == Tag("ttcf"))
        {
            // A collection: the renderer takes its first font.
            if (file.Length < 16)
                return "the font collection is cut off";
            start = U32(file, 12);
            if (start + 12 > file.Length)
                return "the font collection points past the end of the file";
            version = U32(file, start);
        }
        var trueType = version == TrueTypeVersion || version == Tag("true");
        if (!trueType && version != Tag("OTTO"))
            return "not a TrueType or OpenType font";

        var count = U16(file, start + 4);
        if (count == 0)
            return "the font has no tables";
        // The header takes 12 bytes and each directory record 16, so a font with 10 tables needs
        // 172 bytes from its start.
        if (start + 12 + 16L * count > file.Length)
            return "the table directory runs past the end of the file (is the file cut off?)";
        var tables = new Dictionary<uint, (long Offset, long Length)>();
        for (var i = 0; i < count; i++)
        {
            var record = start + 12 + 16L * i;
            var tag = U32(file, record);
            long offset = U32(file, record + 8);
            long length = U32(file, record + 12);
            // Table offsets count from the start of the file, not from start, even inside a
            // collection.
            if (offset + length > file.Length)
                return $"the '{Name(tag)}' table runs past the end of the file (is the file cut off?)";
            tables[tag] = (offset, length);
        }

        // The outline tables differ by kind: 'loca' and 'glyf' for TrueType, 'CFF ' for OpenType.
        // Its trailing space matters, because a tag is four bytes.
        string[] needed = trueType ? ["cmap", "head", "hhea", "hmtx", "maxp", "loca", "glyf"] : ["cmap", "head", "hhea", "hmtx", "maxp", "CFF "];
        foreach (var name in needed)
        {
            if (!tables.ContainsKey(Tag(name)))
                return $"the font has no '{name.Trim()}' table";
        }
        var head = tables[Tag("head")];
        // The length test comes first: 54 bytes cover both the magic number at 12 and the offset
        // format at 50.
        if (head.Length < 54 || U32(file, head.Offset + 12) != HeadMagic)
            return "the 'head' table is damaged";
        var longOffsets = U16(file, head.Offset + 50);
        if (longOffsets > 1)
            return "the 'head' table names an unknown glyph offset format";
        var maxp = tables[Tag("maxp")];
        if (maxp.Length < 6)
            return "the 'maxp' table is cut off";
        var glyphs = U16(file, maxp.Offset + 4);
        if (glyphs == 0)
            return "the font has no glyphs";
        var hhea = tables[Tag("hhea")];
        if (hhea.Length < 36)
            return "the 'hhea' table is cut off";
        var metrics = U16(file, hhea.Offset + 34);
        // Holding metrics to at most glyphs also keeps the subtraction in the next test from going
        // negative.
        if (metrics == 0 || metrics > glyphs)
            return "the 'hhea' table gives a wrong number of glyph metrics";
        // Full metrics take 4 bytes, and each glyph beyond them 2: 100 glyphs with 40 metrics need
        // 160 + 120 = 280 bytes.
        if (tables[Tag("hmtx")].Length < 4L * metrics + 2L * (glyphs - metrics))
            return "the 'hmtx' table is shorter than the glyphs need";
        if (trueType && GlyphsProblem(file, tables[Tag("loca")], tables[Tag("glyf")], glyphs, longOffsets == 1) is { } glyphProblem)
            return glyphProblem;
        return CharacterMapProblem(file, tables[Tag("cmap")]);
    }

    private static string? GlyphsProblem(ReadOnlySpan<byte> file, (long Offset, long Length) loca, (long Offset, long Length) glyf, int glyphs, bool longOffsets)
    {
        var size = longOffsets ? 4 : 2;
        // There is one entry more than there are glyphs, because a glyph ends where the next entry
        // begins.
        if (loca.Length < (glyphs + 1L) * size)
            return "the 'loca' table is shorter than the glyphs need";
        long previous = 0;
        // Equal neighbours mean an empty glyph. Offsets 0, 0, 8 give an empty glyph and then one
        // of 8 bytes, which is refused. The first entry ends no glyph, so its size is not tested.
        for (var i = 0; i <= glyphs; i++)
        {
            var at = loca.Offset + (long)i * size;
            // Short entries store half the offset: 50 means byte 100.
            long offset = longOffsets ? U32(file, at) : U16(file, at) * 2L;
            if (offset < previous || offset > glyf.Length)
                return "the 'loca' table points outside the glyphs";
            // A glyph that is not empty starts with a ten-byte header the renderer reads as it is.
            if (i > 0 && offset > previous && offset - previous < 10)
                return "a glyph is too short";
            previous = offset;
        }
        return null;
    }

    private static string? CharacterMapProblem(ReadOnlySpan<byte> file, (long Offset, long Length) cmap)
    {
        if (cmap.Length < 4)
            return "the 'cmap' table is cut off";
        var count = U16(file, cmap.Offset + 2);
        if (4 + 8L * count > cmap.Length)
            return "the 'cmap' table is cut off";
        var unicode = false;
        for (var i = 0; i < count; i++)
        {
            var record = cmap.Offset + 4 + 8L * i;
            var platform = U16(file, record);
            var encoding = U16(file, record + 2);
            // The records the renderer looks at: Unicode, and Microsoft's Unicode encodings.
            if (platform != 0 && !(platform == 3 && encoding is 1 or 10))
                continue;
            unicode = true;
            long offset = U32(file, record + 4);
            if (SubtableProblem(file, cmap.Offset + offset, cmap.Offset + cmap.Length) is { } problem)
                return problem;
        }
        return unicode ? null : "the font has no Unicode character map";
    }

    /// <summary>
    /// Both at and end are positions in the file, not in the table.
    /// </summary>
    private static string? SubtableProblem(ReadOnlySpan<byte> file, long at, long end)
    {
        if (at + 8 > end)
            return "a character map points outside the 'cmap' table";
        var format = U16(file, at);
        // Formats 12 and 13 hold a 32-bit length further in, and need 16 bytes present because
        // their group count at 12 is read below.
        long length = format switch
        {
            0 or 4 or 6 => U16(file, at + 2),
            12 or 13 when at + 16 <= end => U32(file, at + 4),
            _ => -1,
        };
        if (length < 0)
            return $"a character map of format {format}, which the renderer cannot read";
        if (at + length > end)
            return "a character map runs past the end of the 'cmap' table";
        // Ten bytes also cover the entry count that format 6 keeps at 8.
        if (length < 10)
            return "a character map is cut off";
        // Format 4 stores twice its segment count, and each segment takes 8 bytes: a stored 20 is
        // 10 segments, so 96 bytes.
        long needed = format switch
        {
            0 => 262,
            4 => 16 + 8L * (U16(file, at + 6) / 2),
            6 => 10 + 2L * U16(file, at + 8),
            _ => 16 + 12L * U32(file, at + 12),
        };
        return needed > length ? "a character map is shorter than its entries need" : null;
    }

    /// <summary>
    /// Packs the first character into the highest byte, as U32 does with a tag in the file, so the
    /// two compare directly. The name must have at least four characters.
    /// </summary>
    private static uint Tag(string name) => BinaryPrimitives.ReadUInt32BigEndian(Encoding.ASCII.GetBytes(name));

    /// <summary>
    /// A damaged directory can hold any bytes as a tag, so one with unprintable bytes is shown in
    /// hexadecimal.
    /// </summary>
    private static string Name(uint tag)
    {
        Span<byte> bytes = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(bytes, tag);
        foreach (var b in bytes)
        {
            if (b is < 0x20 or > 0x7E)
                return $"0x{tag:X8}";
        }
        return Encoding.ASCII.GetString(bytes).Trim();
    }

    /// <summary>
    /// Callers test the bounds first; a position inside the span fits an int, so the cast loses
    /// nothing.
    /// </summary>
    private static uint U32(ReadOnlySpan<byte> file, long at) => BinaryPrimitives.ReadUInt32BigEndian(file.Slice((int)at, 4));

    private static int U16(ReadOnlySpan<byte> file, long at) => BinaryPrimitives.ReadUInt16BigEndian(file.Slice((int)at, 2));
}
