using System.Diagnostics;
using System.Globalization;

namespace Kestrune.Tests;

/// <summary>Starts the game's executable as a child process, as a player or a script would.</summary>
public static class Executable
{
    public static string Dll => Path.Combine(AppContext.BaseDirectory, "Kestrune.Desktop.dll");

    public static (int Code, string Output, string Error) Run(params string[] args) => Launch(["dotnet"], args);

    /// <summary>With some environment variables changed; a null value removes the variable.</summary>
    public static (int Code, string Output, string Error) RunWith(IReadOnlyDictionary<string, string?> environment, params string[] args) =>
        Launch(["dotnet"], args, environment);

    /// <summary>In a window on a virtual X server: a window belongs to one thread, and tests run on pool threads.</summary>
    public static (int Code, string Output, string Error) RunUnderXvfb(string xvfbRun, params string[] args) =>
        RunUnderXvfbWith(xvfbRun, new Dictionary<string, string?>(), args);

    public static (int Code, string Output, string Error) RunUnderXvfbWith(string xvfbRun, IReadOnlyDictionary<string, string?> environment, params string[] args) =>
        RunUnderXvfbFrom(xvfbRun, Dll, environment, args);

    /// <summary>Another copy of the executable (its own content folder beside it, say), in a window.</summary>
    public static (int Code, string Output, string Error) RunUnderXvfbFrom(string xvfbRun, string dll, IReadOnlyDictionary<string, string?> environment, params string[] args) =>
        OnVirtualDisplay(xvfbRun, "1280x1024x24", server => Launch([.. server, "dotnet"], args, environment, dll));

    /// <summary>
    /// A shell script (which starts the game and drives its window from outside) on a virtual X server of its
    /// own; fails the test when it outlives the time given, killing what it started.
    /// </summary>
    public static (int Code, string Output, string Error) RunScriptUnderXvfb(string xvfbRun, string script, string screen, int milliseconds) =>
        OnVirtualDisplay(xvfbRun, screen, server => Start([.. server, "bash", "-c", script], milliseconds));

    private static T OnVirtualDisplay<T>(string xvfbRun, string screen, Func<string[], T> run)
    {
        // An authority file of our own: left to make its own folder, xvfb-run now and then fails to remove it
        // afterwards and turns the game's exit code into its own 5.
        var authority = Path.Combine(Path.GetTempPath(), "kestrune-tests", $"xauth-{Guid.NewGuid():N}");
        Directory.CreateDirectory(Path.GetDirectoryName(authority)!);
        File.WriteAllBytes(authority, []);
        try
        {
            // -a alone starts looking at display 99, and runs started at the same moment (other test runs on this
            // machine) can pick the same one and lose it; a random start makes that unlikely.
            return run([xvfbRun, "-a", "-n", Random.Shared.Next(100, 30000).ToString(CultureInfo.InvariantCulture), "-f", authority, "-s", $"-screen 0 {screen}"]);
        }
        finally
        {
            File.Delete(authority);
        }
    }

    private static (int Code, string Output, string Error) Start(string[] command, int milliseconds)
    {
        var start = new ProcessStartInfo(command[0])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (var arg in command[1..])
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(milliseconds))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the session did not end within {milliseconds / 1000} s");
        }
        process.WaitForExit();
        return (process.ExitCode, output.Result, error.Result);
    }

    /// <summary>
    /// The lines the game itself wrote on a stream, each starting with its name; the libraries under the window
    /// (the display's, the graphics driver's) may write lines of their own there too.
    /// </summary>
    public static string[] GameLines(string stream) =>
        [.. stream.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(line => line.StartsWith("Kestrune: ", StringComparison.Ordinal)).Select(line => line.TrimEnd('\r'))];

    /// <summary>Another copy of the executable, headless or not as the arguments say, with no display needed.</summary>
    public static (int Code, string Output, string Error) RunFrom(string dll, params string[] args) => Launch(["dotnet"], args, dll: dll);

    private static (int Code, string Output, string Error) Launch(string[] command, string[] args, IReadOnlyDictionary<string, string?>? environment = null, string? dll = null)
    {
        var start = new ProcessStartInfo(command[0])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (var arg in (string[])[.. command[1..], dll ?? Dll, .. args])
            start.ArgumentList.Add(arg);
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
                start.Environment.Remove(name);
            else
                start.Environment[name] = value;
        }
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(120_000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not finish within two minutes");
        }
        return (process.ExitCode, output.Result, error.Result);
    }
}
