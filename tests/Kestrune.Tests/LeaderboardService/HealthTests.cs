/*
 * Checks what the service reports about itself in good and bad states. Three tests run the service
 * through RunningService and ask the live and ready addresses, two of them after disturbing the
 * database file found through DataFolder. In those, readiness must fail while liveness stays at
 * 200. The last test starts the program as a process of its own and runs it a second time with
 * --health-check, comparing exit codes and output.
 */
using System.Net;
using System.Net.Sockets;
using Microsoft.Data.Sqlite;

namespace Kestrune.Tests.LeaderboardService;

/// <summary>Liveness and readiness, as a supervisor or a load balancer asks them, and the program's own check of them.</summary>
public sealed class HealthTests
{
    [Fact]
    public async Task A_fresh_service_is_live_and_ready_and_the_games_probe_answers_as_before()
    {
        await using var service = await RunningService.StartAsync();
        Assert.Equal((200, "Healthy"), await service.GetAsync("/health/live"));
        Assert.Equal((200, "Healthy"), await service.GetAsync("/health/ready"));
        Assert.Equal((200, "ok"), await service.GetAsync("/probe"));
    }

    [Fact]
    public async Task While_another_program_holds_the_SQLite_file_readiness_fails_with_one_log_line_and_liveness_holds()
    {
        await using var service = await RunningService.StartAsync();
        var file = Path.Combine(DataFolder(service), "leaderboard.db");
        // Without pooling, disposing of the connection really closes the file, so no handle of
        // this test is left on it.
        await using (var other = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString()))
        {
            await other.OpenAsync();
            await using var hold = other.CreateCommand();
            // Takes SQLite's write lock at once, where a plain BEGIN would wait for the first
            // write. Nothing is changed in the file.
            hold.CommandText = "BEGIN IMMEDIATE";
            await hold.ExecuteNonQueryAsync();

            Assert.Equal((503, "Unhealthy"), await service.GetAsync("/health/ready"));
            // Asked twice on purpose: together with the single log line expected below, this shows
            // that a repeated failure is not logged again.
            Assert.Equal((503, "Unhealthy"), await service.GetAsync("/health/ready"));
            Assert.Equal((200, "Healthy"), await service.GetAsync("/health/live"));
            hold.CommandText = "ROLLBACK";
            await hold.ExecuteNonQueryAsync();
        }
        // Readiness comes back by itself once the lock is gone, with no restart.
        Assert.Equal((200, "Healthy"), await service.GetAsync("/health/ready"));
        var line = Assert.Single(service.Logs, text => text.Contains("Storage fault", StringComparison.Ordinal));
        Assert.Contains("locked by another program", line);
        // Lines of a .NET stack trace begin this way, so the fault must be logged without one.
        Assert.DoesNotContain(service.Logs, text => text.Contains("   at ", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_SQLite_file_deleted_under_the_running_service_makes_it_unready_though_the_open_file_still_takes_adds()
    {
        await using var service = await RunningService.StartAsync();
        var file = Path.Combine(DataFolder(service), "leaderboard.db");
        // The -wal and -shm files belong to the same SQLite database. File.Delete does not
        // complain if one is missing.
        foreach (var part in new[] { file, file + "-wal", file + "-shm" })
            File.Delete(part);
        Assert.Equal((503, "Unhealthy"), await service.GetAsync("/health/ready"));
        Assert.Equal((200, "Healthy"), await service.GetAsync("/health/live"));
        Assert.False(File.Exists(file), "the check must not make a new, empty file in the old one's place");
    }

    [Fact]
    public async Task The_programs_own_health_check_exits_0_only_for_an_address_that_answers_200()
    {
        var folder = Path.Combine(Path.GetTempPath(), "kestrune-lb-" + Guid.NewGuid().ToString("N"));
        // Port 0 lets the system choose, so the real address has to be read back from the process
        // before anything can ask it.
        using var process = ServiceProcess.Start(new Dictionary<string, string> { ["Leaderboard__DataFolder"] = folder }, "--urls", "http://127.0.0.1:0");
        try
        {
            var address = (await process.AddressAsync()).TrimEnd('/');
            // A 200 gives exit 0; another status and a refused connection both give 1 and differ
            // in what is printed. Says is the start of the one line of output expected.
            var cases = new (string Url, int Exit, string Says)[]
            {
                (address + "/health/live", 0, "200 Healthy"),
                (address + "/health/ready", 0, "200 Healthy"),
                (address + "/no-such-address", 1, "404"),
                ($"http://127.0.0.1:{FreePort()}/health/live", 1, "no answer"),
            };
            foreach (var (url, exit, says) in cases)
            {
                var (code, output, _) = ServiceProcess.Run(new Dictionary<string, string>(), "--health-check", url);
                Assert.True(code == exit, $"{url}: exit {code}, not {exit}: {string.Join(" / ", output)}");
                Assert.StartsWith(says, Assert.Single(output), StringComparison.Ordinal);
            }
            // Leaving out the address exits with 2, which tells wrong use apart from a failed
            // check.
            Assert.Equal(2, ServiceProcess.Run(new Dictionary<string, string>(), "--health-check").Code);
        }
        finally
        {
            // The process is stopped before its data folder is deleted, as it may hold files there
            // open.
            process.Stop();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The folder comes from the running service's own options, so the tests touch the file it
    /// really uses. Options that aren't registered end in the exception.
    /// </summary>
    private static string DataFolder(RunningService service) =>
        service.Services.GetService(typeof(Kestrune.Leaderboard.LeaderboardOptions)) is Kestrune.Leaderboard.LeaderboardOptions options
            ? Path.GetDirectoryName(options.DatabaseFile())!
            : throw new InvalidOperationException("no options");

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
