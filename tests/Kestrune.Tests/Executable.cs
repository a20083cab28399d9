using System.Diagnostics;

namespace Kestrune.Tests;

/// <summary>Starts the game's executable as a child process, as a player or a script would.</summary>
public static class Executable
{
    public static string Dll => Path.Combine(AppContext.BaseDirectory, "Kestrune.Desktop.dll");

    public static (int Code, string Output, string Error) Run(params string[] args) => RunWith(null, args);

    public static (int Code, string Output, string Error) RunWith(string? wrapper, params string[] args)
    {
        var start = new ProcessStartInfo(wrapper ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        if (wrapper is not null)
            start.ArgumentList.Add("dotnet");
        start.ArgumentList.Add(Dll);
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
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
