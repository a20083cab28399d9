namespace Kestrune.Platform;

/// <summary>
/// Where a path really leads once every link along it is followed, so that a link to a folder cannot carry a
/// write into a place the plain path would never be allowed.
/// </summary>
public static class RealPath
{
    // More links than this in a row is a loop or a trap, not a path anyone means.
    private const int MaxLinks = 40;

    private static StringComparison Comparison =>
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    /// <summary>The absolute path with the links of every folder along it, and of the file itself, followed.</summary>
    public static string Of(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var links = 0;
        return Resolve(Path.GetFullPath(path), ref links);
    }

    /// <summary>Whether the real path lies in the folder (or is the folder), after following the folder's links too.</summary>
    public static bool IsInside(string realPath, string folder)
    {
        ArgumentNullException.ThrowIfNull(realPath);
        ArgumentNullException.ThrowIfNull(folder);
        var real = Path.TrimEndingDirectorySeparator(Of(folder));
        return string.Equals(realPath, real, Comparison)
            || realPath.StartsWith(real + Path.DirectorySeparatorChar, Comparison)
            || (Path.AltDirectorySeparatorChar != Path.DirectorySeparatorChar && realPath.StartsWith(real + Path.AltDirectorySeparatorChar, Comparison));
    }

    /// <summary>Whether two file names are the same file name on this system.</summary>
    public static bool SameName(string a, string b) => string.Equals(a, b, Comparison);

    private static string Resolve(string full, ref int links)
    {
        var root = Path.GetPathRoot(full) ?? "";
        var current = root;
        foreach (var part in full[root.Length..].Split([Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar], StringSplitOptions.RemoveEmptyEntries))
        {
            var next = Path.Combine(current, part);
            if (LinkTarget(next) is { } target && links++ < MaxLinks)
                next = Resolve(Path.GetFullPath(target, current), ref links);
            current = next;
        }
        return current;
    }

    private static string? LinkTarget(string path)
    {
        try
        {
            FileSystemInfo info = Directory.Exists(path) ? new DirectoryInfo(path) : new FileInfo(path);
            return info.LinkTarget;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }
}
