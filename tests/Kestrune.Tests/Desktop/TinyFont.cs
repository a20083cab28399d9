/*
 * Builds a font file in memory by hand. Build first makes the table bodies, because their lengths
 * decide the offsets, then writes the header, a directory with one 16-byte entry per table and the
 * bodies in the same order. It returns the bytes together with the positions of entries and
 * bodies, so a caller can aim at a particular table. Numbers go through Writer, which stores them
 * big-endian as TrueType requires.
 */
using System.Buffers.Binary;
using System.Text;

namespace Kestrune.Tests.Desktop;

/// <summary>
/// The smallest TrueType file the text renderer can read: two glyphs (an empty one and a triangle for 'A'),
/// a Unicode character map and the tables their sizes come from, so a test can damage it byte by byte.
/// </summary>
public static class TinyFont
{
    /// <summary>
    /// Positions are counted in bytes from the start of the file; an unknown tag throws from the
    /// dictionary lookup.
    /// </summary>
    public sealed record Layout(Dictionary<string, int> Offsets, Dictionary<string, int> Records)
    {
        public int Offset(string tag) => Offsets[tag];

        /// <summary>Where the table's entry in the table directory starts.</summary>
        public int Record(string tag) => Records[tag];
    }

    public static (byte[] Font, Layout Tables) Build()
    {
        // Ordinal order keeps the directory sorted by tag, and gives the two loops below the same
        // sequence, on which the offsets depend.
        var tables = new SortedDictionary<string, byte[]>(StringComparer.Ordinal)
        {
            ["cmap"] = CharacterMap(),
            ["glyf"] = Glyphs(),
            ["head"] = Header(),
            ["hhea"] = HorizontalHeader(),
            ["hmtx"] = Bytes(w => { w.U16(500); w.U16(0); w.U16(500); w.U16(0); }),
            ["loca"] = Bytes(w => { w.U16(0); w.U16(0); w.U16(15); }),
            ["maxp"] = Bytes(w => { w.U32(0x00005000); w.U16(2); }),
        };
        var font = new Writer();
        font.U32(0x00010000);
        font.U16(tables.Count);
        // Search hints for seven tables: the largest power of two not above 7 is 4, so 4 * 16 =
        // 64, its logarithm is 2 and 7 * 16 - 64 = 48 remains. The first two are constants, right
        // only for four to seven tables.
        font.U16(64);
        font.U16(2);
        font.U16(tables.Count * 16 - 64);
        var offsets = new Dictionary<string, int>();
        var records = new Dictionary<string, int>();
        var at = 12 + 16 * tables.Count;
        foreach (var (tag, body) in tables)
        {
            records[tag] = font.Length;
            offsets[tag] = at;
            font.Tag(tag);
            font.U32(0);
            font.U32((uint)at);
            font.U32((uint)body.Length);
            // Rounds up to a multiple of four, so the 54-byte head takes 56. The padding loop
            // below must agree, or later offsets point at the wrong bytes.
            at += (body.Length + 3) & ~3;
        }
        foreach (var body in tables.Values)
        {
            font.Raw(body);
            while (font.Length % 4 != 0)
                font.U8(0);
        }
        return (font.ToArray(), new Layout(offsets, records));
    }

    private static byte[] Header() => Bytes(w =>
    {
        w.U32(0x00010000);
        w.U32(0x00010000);
        w.U32(0);
        w.U32(0x5F0F3CF5);
        w.U16(0);
        w.U16(1000);
        for (var i = 0; i < 16; i++)
            w.U8(0);
        w.U16(0);
        w.U16(0);
        w.U16(100);
        w.U16(100);
        w.U16(0);
        w.U16(8);
        w.U16(2);
        // Zero selects the short loca format, which stores offsets halved: its last entry 15 means
        // byte 30, the length of glyf.
        w.U16(0);
        w.U16(0);
    });

    private static byte[] HorizontalHeader() => Bytes(w =>
    {
        w.U32(0x00010000);
        w.U16(800);
        // The cast keeps the two's complement bits: -200 is stored as 65336.
        w.U16(unchecked((ushort)-200));
        w.U16(0);
        w.U16(500);
        for (var i = 0; i < 11; i++)
            w.U16(0);
        // Must match the two advance and bearing pairs in hmtx.
        w.U16(2);
    });

    private static byte[] Glyphs() => Bytes(w =>
    {
        // Glyph 1: one closed contour of three points on the curve.
        w.U16(1);
        w.U16(0);
        w.U16(0);
        w.U16(100);
        w.U16(100);
        w.U16(2);
        w.U16(0);
        w.U8(1);
        w.U8(1);
        w.U8(1);
        // Coordinates are differences from the previous point: x 0, +100, -50 and y 0, 0, +100
        // give (0,0), (100,0), (50,100).
        w.U16(0);
        w.U16(100);
        w.U16(unchecked((ushort)-50));
        w.U16(0);
        w.U16(0);
        w.U16(100);
        // Pads 29 bytes to 30, since halved offsets can only express even lengths.
        w.U8(0);
    });

    private static byte[] CharacterMap() => Bytes(w =>
    {
        w.U16(0);
        w.U16(1);
        w.U16(3);
        w.U16(1);
        w.U32(12);
        // Format 4, two segments: 'A' to glyph 1, and the closing 0xFFFF.
        w.U16(4);
        w.U16(32);
        w.U16(0);
        w.U16(4);
        w.U16(4);
        w.U16(1);
        w.U16(0);
        w.U16('A');
        w.U16(0xFFFF);
        w.U16(0);
        w.U16('A');
        w.U16(0xFFFF);
        // Added to the character code modulo 65536: 65 - 64 gives glyph 1. The closing segment's
        // delta of 1 wraps 0xFFFF to glyph 0.
        w.U16(unchecked((ushort)(1 - 'A')));
        w.U16(1);
        w.U16(0);
        w.U16(0);
    });

    private static byte[] Bytes(Action<Writer> write)
    {
        var writer = new Writer();
        write(writer);
        return writer.ToArray();
    }

    private sealed class Writer
    {
        private readonly MemoryStream _bytes = new();

        public int Length => (int)_bytes.Length;

        public void U8(byte value) => _bytes.WriteByte(value);

        public void U16(int value)
        {
            Span<byte> span = stackalloc byte[2];
            BinaryPrimitives.WriteUInt16BigEndian(span, (ushort)value);
            _bytes.Write(span);
        }

        public void U32(uint value)
        {
            Span<byte> span = stackalloc byte[4];
            BinaryPrimitives.WriteUInt32BigEndian(span, value);
            _bytes.Write(span);
        }

        public void Tag(string tag) => _bytes.Write(Encoding.ASCII.GetBytes(tag));

        public void Raw(byte[] bytes) => _bytes.Write(bytes);

        public byte[] ToArray() => _bytes.ToArray();
    }
}
