namespace Kestrune.Platform;

/// <summary>
/// The places where a "file" is the operating system's own window into memory, devices or the kernel:
/// they look like plain files, open for writing, and then fail or do harm when written.
/// </summary>
public static class SystemFiles
{
    /// <summary>Whether the real (link-free) path lies in one of those places.</summary>
    public static bool Holds(string realPath)
    {
        ArgumentNullException.ThrowIfNull(realPath);
        if (OperatingSystem.IsWindows())
            return realPath.StartsWith(@"\\.\", StringComparison.Ordinal) || realPath.StartsWith(@"\\?\GLOBALROOT", StringComparison.OrdinalIgnoreCase);
        // Shared memory under /dev is an ordinary in-memory folder that programs use for scratch files.
        if (RealPath.IsInside(realPath, "/dev/shm"))
            return false;
        return RealPath.IsInside(realPath, "/dev") || (OperatingSystem.IsLinux() && (RealPath.IsInside(realPath, "/proc") || RealPath.IsInside(realPath, "/sys")));
    }
}
