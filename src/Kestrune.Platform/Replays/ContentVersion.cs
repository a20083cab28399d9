using System.Security.Cryptography;
using System.Text;

namespace Kestrune.Platform;

/// <summary>
/// A fingerprint of every content file (names and bytes): a replay is exact only against the content it was
/// recorded with, so a changed layer, template or setting must show.
/// </summary>
public static class ContentVersion
{
    private static readonly Dictionary<string, string> Known = new(StringComparer.Ordinal);

    /// <summary>The content of a folder is read once per program: it does not change under a running game.</summary>
    public static string Of(string contentRoot)
    {
        var root = Path.GetFullPath(contentRoot);
        lock (Known)
        {
            if (!Known.TryGetValue(root, out var version))
                Known[root] = version = Compute(root);
            return version;
        }
    }

    /// <summary>The fingerprint of the folder as it is on the disk now, for content about to be read again.</summary>
    public static string Now(string contentRoot) => Compute(Path.GetFullPath(contentRoot));

    private static string Compute(string root)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        if (Directory.Exists(root))
        {
            var files = Directory.GetFiles(root, "*", SearchOption.AllDirectories)
                .Select(file => (Name: Path.GetRelativePath(root, file).Replace('\\', '/'), File: file))
                .OrderBy(entry => entry.Name, StringComparer.Ordinal);
            foreach (var (name, file) in files)
            {
                hash.AppendData(Encoding.UTF8.GetBytes(name));
                hash.AppendData([0]);
                hash.AppendData(ReadOrMark(file));
                hash.AppendData([0]);
            }
        }
        return Convert.ToHexStringLower(hash.GetHashAndReset())[..16];
    }

    // Only regular files are read (a pipe would block the start for ever); a file that cannot be read counts
    // by its name alone, and the content check at start reports it.
    private static byte[] ReadOrMark(string file)
    {
        try
        {
            return RegularFile.ReadAll(file);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return "unreadable"u8.ToArray();
        }
    }
}
