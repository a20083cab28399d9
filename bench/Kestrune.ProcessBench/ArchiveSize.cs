using System.Formats.Tar;
using System.IO.Compression;

namespace Kestrune.ProcessBench;

/// <summary>
/// A release archive's size as a player downloads it and as it lies unpacked, and what its folder holds at the
/// top (what the player sees beside the executable), in MB of a million bytes. Target for the game's: at most 20 MB compressed.
/// </summary>
internal static class ArchiveSize
{
    private const double TargetMegabytes = 20;

    public static int Run(string archive, string? plainArchive)
    {
        var game = Read(archive);
        Report("game", archive, game);
        if (plainArchive is not null)
            Report("plain window", plainArchive, Read(plainArchive));
        Console.WriteLine($"release archive, compressed: {game.Compressed:F1} MB (target at most {TargetMegabytes:F0} MB): {(game.Compressed <= TargetMegabytes ? "met" : "NOT met")}");
        return 0;
    }

    private static void Report(string what, string archive, (double Compressed, double Unpacked, int Files, List<string> Top) size) =>
        Console.WriteLine($"{what}, {Path.GetFileName(archive)}: {size.Compressed:F1} MB compressed, {size.Unpacked:F1} MB unpacked, "
            + $"{size.Files} files; its folder holds {size.Top.Count}: {string.Join(", ", size.Top.Take(8))}{(size.Top.Count > 8 ? $" and {size.Top.Count - 8} more" : "")}");

    private static (double Compressed, double Unpacked, int Files, List<string> Top) Read(string archive)
    {
        long unpacked = 0;
        var files = 0;
        var top = new SortedSet<string>(StringComparer.Ordinal);
        void Add(string path, long length, bool isFile)
        {
            // Every archive holds one folder; what lies directly in it is what the player sees.
            var parts = path.Replace('\\', '/').Split('/', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length >= 2)
                top.Add(parts[1] + (parts.Length > 2 || !isFile ? "/" : ""));
            if (isFile)
            {
                unpacked += length;
                files++;
            }
        }
        if (archive.EndsWith(".zip", StringComparison.OrdinalIgnoreCase))
        {
            using var zip = ZipFile.OpenRead(archive);
            foreach (var entry in zip.Entries)
                Add(entry.FullName, entry.Length, !entry.FullName.EndsWith('/'));
        }
        else
        {
            using var file = File.OpenRead(archive);
            using var gzip = new GZipStream(file, CompressionMode.Decompress);
            using var tar = new TarReader(gzip);
            while (tar.GetNextEntry() is { } entry)
                Add(entry.Name, entry.Length, entry.EntryType is TarEntryType.RegularFile or TarEntryType.V7RegularFile);
        }
        return (new FileInfo(archive).Length / 1e6, unpacked / 1e6, files, [.. top]);
    }
}
