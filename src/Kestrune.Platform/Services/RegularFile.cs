using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Kestrune.Platform;

/// <summary>
/// Reads files that a player or another program may have replaced with something else. A named pipe in
/// place of a file would block an ordinary open until some writer appears, so on Unix the file is opened
/// without blocking and refused unless it can seek like a plain file.
/// </summary>
public static partial class RegularFile
{
    /// <summary>Far above any file the game reads; stops an endless device from filling memory.</summary>
    public const int DefaultMaxBytes = 64 * 1024 * 1024;

    /// <summary>The whole file.</summary>
    /// <exception cref="FileNotFoundException">Nothing is there (or a link points nowhere).</exception>
    /// <exception cref="DirectoryNotFoundException">Part of the path is a file, not a folder.</exception>
    /// <exception cref="IOException">A folder, a pipe, a device, a file too large, or a read error.</exception>
    /// <exception cref="UnauthorizedAccessException">No permission.</exception>
    public static byte[] ReadAll(string path, int maxBytes = DefaultMaxBytes)
    {
        ArgumentNullException.ThrowIfNull(path);
        using var stream = Open(path);
        // A plain file says its size: read it into an array of that size. A file that grows meanwhile, or one
        // that says 0 but has more (as the kernel's own files do), goes on the long way from where it stands.
        var expected = stream.CanSeek ? stream.Length : 0;
        if (expected > maxBytes)
            throw new IOException($"{path} is larger than {maxBytes} bytes");
        var start = new byte[expected];
        var filled = 0;
        int read;
        while (filled < start.Length && (read = stream.Read(start, filled, start.Length - filled)) > 0)
            filled += read;
        if (filled < start.Length)
            return start[..filled];
        var next = stream.ReadByte();
        if (next < 0)
            return start;
        if (filled + 1 > maxBytes)
            throw new IOException($"{path} is larger than {maxBytes} bytes");
        var content = new MemoryStream();
        content.Write(start, 0, filled);
        content.WriteByte((byte)next);
        var buffer = new byte[81920];
        while ((read = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            if (content.Length + read > maxBytes)
                throw new IOException($"{path} is larger than {maxBytes} bytes");
            content.Write(buffer, 0, read);
        }
        return content.ToArray();
    }

    /// <summary>Null when the path names a plain file that can be opened for reading, else why not.</summary>
    public static string? Problem(string path)
    {
        try
        {
            using var stream = Open(path);
            return null;
        }
        catch (Exception error) when (error is FileNotFoundException or DirectoryNotFoundException)
        {
            return "the file does not exist";
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return error.Message;
        }
    }

    /// <summary>
    /// True when something other than a plain file stands at the path: opening it to write would wait for a
    /// reader (a pipe) or write somewhere else entirely (a device), so it is better left alone.
    /// </summary>
    public static bool IsPipeOrDevice(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!File.Exists(path))
            return false;
        try
        {
            using var stream = Open(path);
            return false;
        }
        catch (IOException error) when (error.Message.EndsWith(NotAFile, StringComparison.Ordinal))
        {
            return true;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Unreadable is not the question here; the write that follows says whatever is wrong.
            return false;
        }
    }

    private const string NotAFile = "is a pipe or a device, not a file";

    private static FileStream Open(string path)
    {
        if (Directory.Exists(path))
            throw new IOException($"{path} is a folder, not a file");
        if (OperatingSystem.IsWindows())
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan);
        var fd = OpenNonBlocking(path, ReadOnlyNonBlocking);
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            var reason = Marshal.GetPInvokeErrorMessage(errno);
            throw errno switch
            {
                NoSuchFile => new FileNotFoundException($"{path}: {reason}", path),
                // A file where a folder of the path should be: nothing can stand at the path itself.
                NotAFolder => new DirectoryNotFoundException($"{path}: {reason}"),
                PermissionDenied => new UnauthorizedAccessException($"{path}: {reason}"),
                _ => new IOException($"{path}: {reason}"),
            };
        }
        var stream = new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.Read, 1);
        if (!stream.CanSeek)
        {
            stream.Dispose();
            throw new IOException($"{path} {NotAFile}");
        }
        return stream;
    }

    private const int NoSuchFile = 2;
    private const int PermissionDenied = 13;
    private const int NotAFolder = 20;

    // O_RDONLY | O_NONBLOCK | O_CLOEXEC: the flag values are the kernel's, and differ between the BSDs and Linux.
    private static int ReadOnlyNonBlocking =>
        OperatingSystem.IsMacOS() || OperatingSystem.IsIOS() || OperatingSystem.IsFreeBSD() ? 0x0004 | 0x01000000 : 0x0800 | 0x80000;

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int OpenNonBlocking(string path, int flags);
}
