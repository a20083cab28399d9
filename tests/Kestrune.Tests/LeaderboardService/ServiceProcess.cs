using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Kestrune.Tests.LeaderboardService;

/// <summary>
/// The service's own executable as a child process, as an operator starts it: its real console logging,
/// its exit code, every line it writes.
/// </summary>
public sealed partial class ServiceProcess : IDisposable
{
    private readonly Process _process;
    private readonly ConcurrentQueue<string> _output = new();
    private readonly ConcurrentQueue<string> _error = new();

    private ServiceProcess(Process process)
    {
        _process = process;
        process.OutputDataReceived += (_, line) => { if (line.Data is not null) _output.Enqueue(line.Data); };
        process.ErrorDataReceived += (_, line) => { if (line.Data is not null) _error.Enqueue(line.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public IReadOnlyList<string> Output => [.. _output];
    public IReadOnlyList<string> Error => [.. _error];

    public static ServiceProcess Start(IReadOnlyDictionary<string, string> environment, params string[] args) =>
        StartProgram("dotnet", environment, [Path.Combine(AppContext.BaseDirectory, "Kestrune.Leaderboard.dll"), .. args]);

    /// <summary>Another build of it (a published copy), started as <paramref name="program"/> with these arguments.</summary>
    public static ServiceProcess StartProgram(string program, IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetTempPath(),
        };
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        foreach (var (name, value) in environment)
            start.Environment[name] = value;
        return new ServiceProcess(Process.Start(start)!);
    }

    /// <summary>Runs it until it exits by itself: a start that fails.</summary>
    public static (int Code, IReadOnlyList<string> Output, IReadOnlyList<string> Error) Run(IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        using var service = Start(environment, args);
        if (!service._process.WaitForExit(60_000))
        {
            service._process.Kill(entireProcessTree: true);
            throw new TimeoutException("the service was still running after a minute: " + string.Join(" / ", service.Output));
        }
        service._process.WaitForExit();
        return (service._process.ExitCode, service.Output, service.Error);
    }

    /// <summary>The address it listens on, from its own "Now listening on" line.</summary>
    public async Task<string> AddressAsync()
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            foreach (var line in _output)
            {
                var listening = ListeningLine().Match(line);
                if (listening.Success)
                    return listening.Groups[1].Value;
            }
            if (_process.HasExited)
                break;
            await Task.Delay(20);
        }
        throw new TimeoutException("the service never said where it listens: " + string.Join(" / ", Output.Concat(Error)));
    }

    /// <summary>Ends it as a supervisor would, with SIGTERM, and waits for its last line.</summary>
    public int Stop()
    {
        Terminate();
        return WaitForExit();
    }

    /// <summary>SIGTERM, without waiting: the test goes on talking to it while it stops.</summary>
    public void Terminate()
    {
        if (!_process.HasExited)
            Assert.Equal(0, SendSignal(_process.Id, Sigterm));
    }

    /// <summary>Its exit code, killing it if it has not exited within half a minute.</summary>
    public int WaitForExit()
    {
        if (!_process.WaitForExit(30_000))
            _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
            _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }

    private const int Sigterm = 15;

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);

    [GeneratedRegex(@"Now listening on: (http://\S+)")]
    private static partial Regex ListeningLine();
}
