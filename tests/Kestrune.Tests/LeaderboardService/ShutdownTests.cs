/*
 * Stops the service's process with SIGTERM in three situations and checks what is left on disk.
 * Each test makes its own folder, starts the process there, learns the address from its output and
 * deletes the folder at the end. The first two then start a second process on the same folder and
 * read the table over HTTP; the first process must be gone by then, so that what is read comes
 * from the file and not from its memory. The third looks at SQLite's write-ahead log itself.
 * OpenAsync and ExecuteAsync play another program using the same database file.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using Microsoft.Data.Sqlite;

namespace Kestrune.Tests.LeaderboardService;

/// <summary>The executable stopped with SIGTERM, as a supervisor stops it, and started again on the same data folder.</summary>
public sealed class ShutdownTests
{
    /// <summary>
    /// High enough that the load is neither throttled nor the table cut short, since a line cut
    /// from the answer would look like a lost add. Start copies this dictionary before adding the
    /// folder, so the shared one stays unchanged.
    /// </summary>
    private static readonly Dictionary<string, string> Unlimited = new()
    {
        ["Leaderboard__RateLimit__PerSecond"] = "100000000",
        ["Leaderboard__RateLimit__Burst"] = "100000000",
        ["Leaderboard__MaxTableLines"] = "1000000",
    };

    [Fact]
    public async Task Every_add_answered_OK_before_or_during_a_SIGTERM_under_load_is_in_the_table_after_the_restart()
    {
        var folder = NewFolder();
        try
        {
            var acknowledged = new ConcurrentDictionary<string, int>();
            var failedAfterTerm = 0;
            var terminated = false;
            using (var service = Start(folder))
            {
                var address = await service.AddressAsync();
                using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 16 }) { BaseAddress = new Uri(address), Timeout = TimeSpan.FromSeconds(20) };
                var clock = Stopwatch.StartNew();
                // One client for each of the 16 allowed connections. A client ends after three
                // failures in all, not in a row, because a success does not reset the count, or
                // after twenty seconds.
                var clients = Enumerable.Range(0, 16).Select(client => Task.Run(async () =>
                {
                    var failures = 0;
                    for (var i = 0; failures < 3 && clock.Elapsed < TimeSpan.FromSeconds(20); i++)
                    {
                        var name = $"c{client}-{i}";
                        // Client 3 at its add 42 sends c3-42 with 300042. No name is sent twice,
                        // so each has one expected score.
                        var score = client * 100_000 + i;
                        try
                        {
                            using var answer = await http.GetAsync($"/lb/{RunningService.PrivateCode}/add/{name}/{score}");
                            // Only an answer read to its end counts. An add whose answer was cut
                            // off may still be stored, so the check after the restart does not ask
                            // that it be absent.
                            if (answer.IsSuccessStatusCode && await answer.Content.ReadAsStringAsync() == "OK")
                            {
                                acknowledged[name] = score;
                                continue;
                            }
                        }
                        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException)
                        {
                        }
                        if (Volatile.Read(ref terminated))
                            Interlocked.Increment(ref failedAfterTerm);
                        failures++;
                    }
                })).ToArray();
                await Task.Delay(1500);
                // Set before the signal, so that a failure the signal causes is counted in
                // failedAfterTerm.
                Volatile.Write(ref terminated, true);
                service.Terminate();
                await Task.WhenAll(clients);
                // WaitForExit also waits until the redirected output is read to its end, so the
                // shutdown line looked for next cannot still be on its way.
                Assert.Equal(0, service.WaitForExit());
                Assert.Contains(service.Output, line => line.Contains("Application is shutting down", StringComparison.Ordinal));
            }
            // Without enough adds, or without a client that met the stop, the comparison below
            // would pass and prove little.
            Assert.True(acknowledged.Count > 200, $"only {acknowledged.Count} adds went through before the stop");
            Assert.True(failedAfterTerm > 0, "the clients never noticed the service had stopped");

            using var again = Start(folder);
            using var reader = new HttpClient { BaseAddress = new Uri(await again.AddressAsync()) };
            // A line "c3-42|300042" gives the key c3-42 and the value 300042; further fields are
            // ignored. ToDictionary throws if a name is listed twice.
            var table = (await reader.GetStringAsync($"/lb/{RunningService.PublicCode}/pipe/"))
                .Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(line => line.Split('|'))
                .ToDictionary(fields => fields[0], fields => int.Parse(fields[1], CultureInfo.InvariantCulture));
            var missing = acknowledged.Where(add => !table.TryGetValue(add.Key, out var stored) || stored < add.Value).Select(add => add.Key).ToArray();
            Assert.True(missing.Length == 0, $"{missing.Length} of {acknowledged.Count} acknowledged adds are missing, such as {string.Join(", ", missing.Take(5))}");
            again.Stop();
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task A_SIGTERM_turns_new_connections_away_and_lets_the_add_in_flight_finish_and_be_kept()
    {
        var folder = NewFolder();
        try
        {
            using (var service = Start(folder))
            {
                var address = new Uri(await service.AddressAsync());
                await using var other = await OpenAsync(Path.Combine(folder, "leaderboard.db"));
                // IMMEDIATE takes SQLite's write lock at once instead of at the first write, so
                // the service can read but not commit until the ROLLBACK.
                await ExecuteAsync(other, "BEGIN IMMEDIATE");
                // The service's writer waits for the file with this add.
                var inFlight = RunningService.RequestToAsync(address.ToString(), "GET", $"/lb/{RunningService.PrivateCode}/add/in-flight/77", []);
                await Task.Delay(500);
                Assert.False(inFlight.IsCompleted, "the add did not wait for the held file");

                service.Terminate();
                // The lock is released only after connections are refused. Released earlier, the
                // add could finish before the listener closed, and the test would not show that
                // the stop waits for it.
                await UntilAsync(() => !Accepts(address), "the service to stop accepting connections");
                Assert.False(inFlight.IsCompleted, "the add in flight was cut off at the stop");
                await ExecuteAsync(other, "ROLLBACK");

                var answer = await inFlight;
                Assert.Equal((200, "OK"), (answer.Status, answer.Body));
                Assert.Equal(0, service.WaitForExit());
            }
            using var again = Start(folder);
            using var reader = new HttpClient { BaseAddress = new Uri(await again.AddressAsync()) };
            Assert.Equal("in-flight|77\n", await reader.GetStringAsync($"/lb/{RunningService.PublicCode}/pipe/"));
            again.Stop();
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task On_the_way_out_the_log_is_folded_into_the_file_even_while_another_program_holds_it_open()
    {
        var folder = NewFolder();
        var file = Path.Combine(folder, "leaderboard.db");
        try
        {
            using var service = Start(folder);
            using (var http = new HttpClient { BaseAddress = new Uri(await service.AddressAsync()) })
            {
                for (var i = 0; i < 200; i++)
                    await http.GetStringAsync($"/lb/{RunningService.PrivateCode}/add/player-{i}/{i}");
            }
            // A backup tool or the sqlite3 shell, idle after a read, keeps the service's close from being the last one.
            await using var other = await OpenAsync(file);
            await using var count = other.CreateCommand();
            count.CommandText = "SELECT count(*) FROM scores";
            // The first read makes this connection a user of the log. SQLite deletes the log when
            // its last user closes, so this one must stay open across the stop.
            Assert.Equal(200L, await count.ExecuteScalarAsync());
            // A log that was empty already would make the zero length after the stop meaningless.
            Assert.True(new FileInfo(file + "-wal").Length > 0, "the adds never reached the log");

            Assert.Equal(0, service.Stop());

            Assert.True(File.Exists(file + "-wal"), "the service's close was the last one after all");
            // Still there but empty: its pages were moved into the main file and the log
            // truncated. The count below then has to find all 200 rows in the main file.
            Assert.Equal(0, new FileInfo(file + "-wal").Length);
            Assert.Equal(200L, await count.ExecuteScalarAsync());
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Port 0 lets the system choose a free port, so the address is known only from AddressAsync
    /// and may differ after a restart.
    /// </summary>
    private static ServiceProcess Start(string folder) =>
        ServiceProcess.Start(new Dictionary<string, string>(Unlimited) { ["Leaderboard__DataFolder"] = folder }, "--urls", "http://127.0.0.1:0");

    private static string NewFolder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "kestrune-lb-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }

    private static async Task<SqliteConnection> OpenAsync(string file)
    {
        // With pooling, disposing would hand the connection back to the pool and leave the file
        // open; without it, disposing closes the file.
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString());
        await connection.OpenAsync();
        return connection;
    }

    private static async Task ExecuteAsync(SqliteConnection connection, string sql)
    {
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// A connection that opens is closed again at once without a request; a refused one arrives as
    /// a SocketException and means false.
    /// </summary>
    private static bool Accepts(Uri address)
    {
        try
        {
            using var client = new TcpClient();
            client.Connect(address.Host, address.Port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>
    /// Tests the condition first, then every 20 ms, and throws after ten seconds so that a service
    /// that never gets there fails the test instead of hanging it.
    /// </summary>
    private static async Task UntilAsync(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10))
                throw new TimeoutException("still waiting for " + what);
            await Task.Delay(20);
        }
    }
}
