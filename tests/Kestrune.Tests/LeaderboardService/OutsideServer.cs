using System.Diagnostics;

namespace Kestrune.Tests.LeaderboardService;

/// <summary>The end of a real server a test started beside the service (nginx, Prometheus): the process and its folder.</summary>
internal static class OutsideServer
{
    /// <summary>Kills the process with whatever it started, waits for it, and removes its folder (one a process still holds open is left).</summary>
    public static async Task StopAsync(Process process, string folder)
    {
        if (!process.HasExited)
            process.Kill(entireProcessTree: true);
        await process.WaitForExitAsync();
        process.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
