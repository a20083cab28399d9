namespace Kestrune.Platform;

/// <summary>
/// Checks the files a run is asked to write at its end (the snapshot, the screenshot) before it starts, so a
/// run of many minutes does not end in a failure that a glance at the path would have shown.
/// </summary>
public static class OutputFiles
{
    /// <exception cref="UsageException">An output file cannot be written, or would replace one of the game's own files.</exception>
    public static void Check(HostOptions options, string? dataDir)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.DumpFile is { } dump)
            Check("--dump", dump, dataDir);
        if (options.ScreenshotFile is { } screenshot)
            Check("--screenshot", screenshot, dataDir);
    }

    private static void Check(string option, string file, string? dataDir)
    {
        string full;
        try
        {
            full = Path.GetFullPath(file);
        }
        catch (Exception error) when (error is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new UsageException($"{option} {file}: not a usable path: {error.Message}");
        }
        if (Directory.Exists(full))
            throw new UsageException($"{option} {file}: is a folder; give a file name");
        if (dataDir is not null && OwnFileNamed(full, dataDir) is { } own)
            throw new UsageException($"{option} {file}: is the game's own {own}; give another file");

        var folder = Path.GetDirectoryName(full);
        try
        {
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            if (File.Exists(full))
            {
                // Opening a pipe for writing would wait for a reader; only a plain file is checked this way.
                if (RegularFile.Problem(full) is { } problem)
                    throw new IOException(problem);
                using (new FileStream(full, FileMode.Open, FileAccess.Write, FileShare.ReadWrite))
                {
                }
            }
            else
            {
                using (new FileStream(full, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
                {
                }
            }
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new UsageException($"{option} {file}: cannot be written: {error.Message}");
        }
    }

    /// <summary>The name of the game file the path would replace, following links on both sides.</summary>
    private static string? OwnFileNamed(string full, string dataDir)
    {
        var target = FinalTarget(full);
        var comparison = OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase;
        foreach (var name in UserDataFolder.OwnFiles)
        {
            var own = Path.Combine(dataDir, name);
            if (string.Equals(full, own, comparison) || string.Equals(target, FinalTarget(own), comparison))
                return name;
        }
        return null;
    }

    private static string FinalTarget(string path)
    {
        try
        {
            var folder = Path.GetDirectoryName(path);
            // The folder may be a link as well: compare where the file really is.
            var realFolder = folder is null ? null : new DirectoryInfo(folder).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? folder;
            var inRealFolder = realFolder is null ? path : Path.Combine(realFolder, Path.GetFileName(path));
            return File.ResolveLinkTarget(inRealFolder, returnFinalTarget: true)?.FullName ?? inRealFolder;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            return path;
        }
    }
}
