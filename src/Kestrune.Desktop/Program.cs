using Kestrune;
using Kestrune.Desktop;
using Kestrune.Platform;

// Parse the options, run the game (in a window, or headless for automation), close cleanly.
HostOptions options;
try
{
    options = CommandLine.Parse(args);
    if (options.Headless && options.ScreenshotFile is not null)
        throw new UsageException("--screenshot needs the window; leave out --headless");
}
catch (UsageException error)
{
    Console.Error.WriteLine($"Kestrune: {error.Message}");
    Console.WriteLine(CommandLine.Usage);
    return 2;
}

try
{
    if (!options.Headless)
        return WindowRunner.Run(options);
    using var host = GameHost.Create(options, GameAssembly.Assembly);
    host.Start();
    host.RunHeadless();
    return 0;
}
catch (ContentException error)
{
    Console.Error.WriteLine($"Kestrune: cannot start, a content file is wrong: {error.Message}");
    return 3;
}
