using Kestrune;
using Kestrune.Desktop;
using Kestrune.Platform;

// Parse the options, run the game (in a window, or headless for automation), close cleanly.
StartupTimes.Mark("runtime");
HostOptions options;
try
{
    options = CommandLine.Parse(args);
    if (options.ShowVersion)
    {
        Console.WriteLine($"Kestrune {GameVersion.Text}");
        return 0;
    }
    if (options.ShowContentVersion)
    {
        Console.WriteLine(ContentVersion.Of(options.ContentDir));
        return 0;
    }
    if (options.Headless && options.ScreenshotFile is not null)
        throw new UsageException("--screenshot needs the window; leave out --headless");
    if (options.Headless && options.WindowScreenshots.Count > 0)
        throw new UsageException("--screenshot-window needs the window; leave out --headless");
    if (options.Headless && options.WindowSize is not null)
        throw new UsageException("--window-size needs the window; leave out --headless");
    // NOTE: before anything runs, so a folder or file that cannot be used is one line now, not a lost run later.
    OutputFiles.Check(options, UserDataFolder.TryResolve(options.DataDir, out _));
}
catch (UsageException error)
{
    Console.Error.WriteLine($"Kestrune: {error.Message}");
    Console.WriteLine(CommandLine.Usage);
    return 2;
}

// A terminal closing, Ctrl+C or a kill ends the game the way closing its window does.
using var signals = new QuitSignals();
try
{
    if (!options.Headless)
        return WindowRunner.Run(options, signals);
    // The class-wide fields' starting values go on record first, for the best run played aside to start from.
    using var host = GameHost.Create(options, GameAssembly.Assembly, freshProgram: true);
    signals.Attach(host.RequestQuit);
    host.Start();
    host.RunHeadless();
    return host.Shutdown() ? 0 : 1;
}
catch (UsageException error)
{
    Console.Error.WriteLine($"Kestrune: {error.Message}");
    return 2;
}
catch (ContentException error)
{
    Console.Error.WriteLine($"Kestrune: cannot start, a content file is wrong: {error.Message}");
    return 3;
}
