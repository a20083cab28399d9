namespace Kestrune.Platform;

/// <summary>
/// Checks the files a run is asked to write at its end (the snapshot, the screenshot) before it starts, so a
/// run of many minutes does not end in a failure that a glance at the path would have shown, and so no path
/// a player types can write over the game itself or what it keeps for them.
/// </summary>
public static class OutputFiles
{
    /// <exception cref="UsageException">An output file cannot be written, or would replace one of the game's own files.</exception>
    public static void Check(HostOptions options, string? dataDir) => Check(options, dataDir, AppContext.BaseDirectory);

    /// <param name="installDir">The folder the game runs from; tests give a folder of their own.</param>
    public static void Check(HostOptions options, string? dataDir, string installDir)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(installDir);
        if (options.DumpFile is { } dump)
            Check("--dump", dump, dataDir, installDir, options.ContentDir);
        if (options.ScreenshotFile is { } screenshot)
            Check("--screenshot", screenshot, dataDir, installDir, options.ContentDir);
        foreach (var shot in options.WindowScreenshots)
            Check("--screenshot-window", shot.File, dataDir, installDir, options.ContentDir);
    }

    private static void Check(string option, string file, string? dataDir, string installDir, string contentDir)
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
        var target = RealPath.Of(full);
        if (RealPath.IsInside(target, installDir) || RealPath.IsInside(target, contentDir))
            throw new UsageException($"{option} {file}: is inside the game's own folder; give a file elsewhere");
        if (dataDir is not null && OwnFileNamed(full, target, dataDir) is { } own)
            throw new UsageException($"{option} {file}: would replace the game's {own}; give a file elsewhere");
        if (SystemFiles.Holds(target))
            throw new UsageException($"{option} {file}: is one of the system's own files, not a plain file; give a file elsewhere");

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

    /// <summary>
    /// What of the player's the path would replace: any file already in the data folder (the save, the
    /// window placement, the log, the analytics, the replays, the damaged files set aside), or one of the
    /// names the game writes there even before it exists.
    /// </summary>
    private static string? OwnFileNamed(string full, string target, string dataDir)
    {
        if (!RealPath.IsInside(target, dataDir))
            return null;
        var name = Path.GetFileName(target);
        if (UserDataFolder.OwnFiles.Any(own => RealPath.SameName(own, name)))
            return name;
        return File.Exists(full) || File.Exists(target) ? $"file {name} in its data folder" : null;
    }
}
