/*
 * Finds where named functions lie in a native library by parsing the bytes of its file, so that
 * unexported ones can be reached too. Read picks the ELF or Mach-O reader by the first four bytes;
 * each reader first finds the address the file's start asks for, then walks the symbols and
 * reports wanted ones through a callback as distances from it. GlfwMouseButtons adds those
 * distances to the real load address and compares exported functions first, to prove that file and
 * loaded library match.
 */
using System.Buffers.Binary;
using System.Text;

namespace Kestrune.Desktop;

/// <summary>
/// The function symbols of a native library file, local ones included, read from the file's own symbol table
/// (64-bit little-endian ELF or Mach-O), as offsets from the address the library's first byte is loaded at.
/// A library built without its symbol table (a stripped one, a Windows DLL) has none to offer.
/// </summary>
internal static class SymbolTable
{
    private const uint ElfMagic = 0x464C457F;
    /// <summary>
    /// As read little-endian. A universal Mach-O file, which bundles several architectures, starts
    /// with another number and is refused.
    /// </summary>
    private const uint MachMagic64 = 0xFEEDFACF;

    /// <summary>The named functions' offsets; a name missing from the table, or defined twice, is left out.</summary>
    /// <exception cref="InvalidDataException">The file is not a library this reader knows, or is cut short.</exception>
    public static Dictionary<string, ulong> Read(byte[] file, IReadOnlyCollection<string> names)
    {
        // 64 bytes is the size of the ELF header, so the fixed header fields of both formats can
        // be read after this.
        if (file.Length < 64)
            throw new InvalidDataException("too short for a library");
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var twice = new HashSet<string>(StringComparer.Ordinal);
        // The same name at the same offset counts as one definition. A conflicting name is only
        // noted here and removed after the whole table is read; removed at once, a third
        // definition would be accepted as if it were the first.
        void Found(string name, ulong offset)
        {
            if (!found.TryAdd(name, offset) && found[name] != offset)
                twice.Add(name);
        }
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        switch (U32(file, 0))
        {
            case ElfMagic:
                ReadElf(file, wanted, Found);
                break;
            case MachMagic64:
                ReadMachO(file, wanted, Found);
                break;
            default:
                throw new InvalidDataException("neither a 64-bit ELF nor a 64-bit Mach-O library");
        }
        foreach (var name in twice)
            found.Remove(name);
        return found;
    }

    private static void ReadElf(byte[] file, HashSet<string> wanted, Action<string, ulong> found)
    {
        const int ClassElf64 = 2;
        const int LittleEndian = 1;
        const uint SectionSymbols = 2;
        const uint ProgramLoad = 1;
        const int SymbolFunction = 2;
        if (file[4] != ClassElf64 || file[5] != LittleEndian)
            throw new InvalidDataException("not a 64-bit little-endian ELF file");
        // Symbol values are addresses the file asks for: the part loaded from its first byte asks for this one.
        var programs = (int)U64(file, 0x20);
        var programSize = U16(file, 0x36);
        ulong? start = null;
        // Takes the first loadable segment whose file offset is 0. If it asks for address 0x1000,
        // a symbol valued 0x1500 gets offset 0x500.
        for (var i = 0; i < U16(file, 0x38) && start is null; i++)
        {
            var at = programs + i * programSize;
            if (U32(file, at) == ProgramLoad && U64(file, at + 0x08) == 0)
                start = U64(file, at + 0x10);
        }
        if (start is not { } lowest)
            throw new InvalidDataException("the ELF file does not load its own start");
        var sections = (int)U64(file, 0x28);
        var sectionSize = U16(file, 0x3A);
        var count = U16(file, 0x3C);
        for (var i = 0; i < count; i++)
        {
            var header = sections + i * sectionSize;
            // Only the full symbol table will do: the dynamic one has another section type and
            // lacks local functions.
            if (U32(file, header + 4) != SectionSymbols)
                continue;
            var symbols = (int)U64(file, header + 0x18);
            var size = (long)U64(file, header + 0x20);
            // The symbol section's link field is the index of the section holding its names, so
            // that header is found by index times header size.
            var strings = sections + (int)U32(file, header + 0x28) * sectionSize;
            var names = (int)U64(file, strings + 0x18);
            // A symbol entry is 24 bytes; a shorter remainder at the end is ignored.
            for (var s = 0L; s + 24 <= size; s += 24)
            {
                var symbol = symbols + (int)s;
                // The low four bits hold the type and the high four the binding, so a local
                // function (0x02) and a global one (0x12) both pass. Value 0 marks a function
                // imported from elsewhere.
                if ((file[symbol + 4] & 0xF) != SymbolFunction || U64(file, symbol + 8) == 0)
                    continue;
                var name = Name(file, names + (int)U32(file, symbol));
                if (wanted.Contains(name))
                    found(name, U64(file, symbol + 8) - lowest);
            }
        }
    }

    private static void ReadMachO(byte[] file, HashSet<string> wanted, Action<string, ulong> found)
    {
        const uint Segment64 = 0x19;
        const uint Symbols = 0x2;
        const int DebugEntries = 0xE0;
        const int KindMask = 0x0E;
        const int DefinedInSection = 0x0E;
        var commands = U32(file, 16);
        var at = 32;
        ulong? text = null;
        (int Symbols, int Count, int Strings)? table = null;
        for (var i = 0; i < commands; i++)
        {
            var command = U32(file, at);
            // The segment at file offset 0 holds the library's first byte, and its address is what
            // symbol values are measured from.
            if (command == Segment64 && U64(file, at + 40) == 0)
                text = U64(file, at + 24);
            else if (command == Symbols)
                table = ((int)U32(file, at + 8), (int)U32(file, at + 12), (int)U32(file, at + 16));
            // Each command states its own size, which is how the kinds not handled here are
            // stepped over.
            at += (int)U32(file, at + 4);
        }
        if (text is not { } first || table is not { } symbols)
            throw new InvalidDataException("the Mach-O file has no symbol table or no segment at its start");
        for (var i = 0; i < symbols.Count; i++)
        {
            var entry = symbols.Symbols + i * 16;
            var type = file[entry + 4];
            // The lowest bit, set on external symbols, is not tested, so local (0x0E) and external
            // (0x0F) definitions both pass, while an undefined external (0x01) is skipped.
            if ((type & DebugEntries) != 0 || (type & KindMask) != DefinedInSection)
                continue;
            // C names carry a leading underscore in this format.
            var name = Name(file, symbols.Strings + (int)U32(file, entry));
            // "_InitWindow" is matched and reported as "InitWindow", so callers use the same names
            // for both formats.
            if (name.Length > 1 && name[0] == '_' && wanted.Contains(name[1..]))
                found(name[1..], U64(file, entry + 8) - first);
        }
    }

    private static string Name(byte[] file, int at)
    {
        if (at < 0 || at >= file.Length)
            throw new InvalidDataException("a symbol's name lies outside the file");
        // A name runs to its zero byte, or to the end of the file if none follows.
        var end = Array.IndexOf(file, (byte)0, at);
        return Encoding.ASCII.GetString(file, at, (end < 0 ? file.Length : end) - at);
    }

    private static ushort U16(byte[] file, int at) => BinaryPrimitives.ReadUInt16LittleEndian(Span(file, at, 2));

    private static uint U32(byte[] file, int at) => BinaryPrimitives.ReadUInt32LittleEndian(Span(file, at, 4));

    private static ulong U64(byte[] file, int at) => BinaryPrimitives.ReadUInt64LittleEndian(Span(file, at, 8));

    /// <summary>
    /// Subtracting from the file's length, rather than adding to the position, keeps a huge
    /// position from overflowing past the check; a negative one, as a narrowing cast can give, is
    /// refused too.
    /// </summary>
    private static ReadOnlySpan<byte> Span(byte[] file, int at, int length) =>
        at >= 0 && at <= file.Length - length ? file.AsSpan(at, length) : throw new InvalidDataException("the library file is cut short");
}
