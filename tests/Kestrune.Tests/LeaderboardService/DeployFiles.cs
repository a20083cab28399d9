/*
 * Finds the repository, reads its deployment files and runs external programs for the tests.
 * FindRoot climbs from the test output folder once, when the class is first used, and Folder and
 * Read build on its result. LogicalLines turns a file with continued lines into whole
 * instructions. RunAsync starts a program with a time limit and returns its exit code and output.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Kestrune.Tests.LeaderboardService;

/// <summary>The files under server/deploy, read as the tools they are for would read them, and a way to run those tools.</summary>
public static class DeployFiles
{
    public static string Root { get; } = FindRoot();

    public static string Folder => Path.Combine(Root, "server", "deploy");

    public static string Read(string name) => File.ReadAllText(Path.Combine(Folder, name));

    /// <summary>The lines of a file whose lines may go on after a trailing backslash, joined, without comments and blanks.</summary>
    public static IReadOnlyList<string> LogicalLines(string text)
    {
        var lines = new List<string>();
        var current = "";
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.TrimEnd();
            // Blanks and comments are dropped just between instructions; inside a continued one
            // they are handled as part of it.
            if (current.Length == 0 && (line.TrimStart().StartsWith('#') || line.Trim().Length == 0))
                continue;
            if (line.EndsWith('\\'))
            {
                // "RUN a \" followed by "  b" is gathered as "RUN a " and then completed to "RUN a
                // b".
                current += line[..^1].Trim() + " ";
                continue;
            }
            lines.Add((current + line.Trim()).Trim());
            current = "";
        }
        return lines;
    }

    public static async Task<(int Exit, string Output)> RunAsync(string program, IEnumerable<string> args, string? workingDirectory = null, TimeSpan? limit = null)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? Path.GetTempPath(),
        };
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        // Both reads start before the wait, so a program that writes a lot can't block on a full
        // pipe.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        try
        {
            await process.WaitForExitAsync().WaitAsync(limit ?? TimeSpan.FromMinutes(2));
        }
        catch (TimeoutException)
        {
            // Child processes are ended too, and the caller still sees the TimeoutException.
            process.Kill(entireProcessTree: true);
            throw;
        }
        // Standard error follows standard output whole, so the order in time between the two is
        // lost.
        return (process.ExitCode, (await output + await error).Trim());
    }

    public static int FreePort()
    {
        // Port 0 lets the system choose; the listener closes on return so that the caller's
        // program can bind the number.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Kestrune.slnx")))
                return dir.FullName;
        }
        throw new DirectoryNotFoundException("the repository holding Kestrune.slnx is not above " + AppContext.BaseDirectory);
    }
}
