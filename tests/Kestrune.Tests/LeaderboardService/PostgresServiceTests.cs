/*
 * Runs the service against a real PostgreSQL server, including several instances on one database
 * and a server that is locked, full or unreachable. Most tests run inside WithSchemaAsync, which
 * hands them a connection string bound to a fresh schema; those that count lock waits or set a
 * connection limit use WithDatabaseAsync, since both work per database. StartAsync puts that
 * string into the service's settings. The tests watch and disturb the server through connections
 * of their own, never the service's, and UntilAsync polls until a state is reached before the next
 * step relies on it.
 */
using System.Diagnostics;
using Npgsql;

namespace Kestrune.Tests.LeaderboardService;

/// <summary>The same table behaviour on PostgreSQL. Each test gets a schema of its own, dropped afterwards.</summary>
public sealed class PostgresServiceTests
{
    [PostgresFact]
    public Task Add_keeps_the_higher_score_and_the_table_is_best_first() =>
        WithSchemaAsync(async connection =>
        {
            await using var service = await StartAsync(connection);
            await TableScenarios.AddKeepsTheHigherScoreAndTheTableIsBestFirst(service);
        });

    [PostgresFact]
    public Task Names_escaped_as_the_game_escapes_them_arrive_as_typed() =>
        WithSchemaAsync(async connection =>
        {
            await using var service = await StartAsync(connection);
            await TableScenarios.EscapedNamesArriveAsTyped(service);
        });

    [PostgresFact]
    public Task The_table_answer_is_bounded_in_lines() =>
        WithSchemaAsync(async connection =>
        {
            // The limit is given twice, as the setting and as the number the scenario checks
            // against; the two must stay equal.
            await using var service = await StartAsync(connection, new Dictionary<string, string?> { ["Leaderboard:MaxTableLines"] = "5" });
            await TableScenarios.TheTableIsBoundedInLines(service, 5);
        });

    [PostgresFact]
    public Task With_verified_scores_on_only_verified_scores_are_listed() =>
        WithSchemaAsync(async connection =>
        {
            // Verified scores and moderation are switched on together: the admin settings are laid
            // over the verifying ones and win where a key is in both.
            var settings = VerifiedScoresTests.Verifying;
            foreach (var (key, value) in RunningService.Admin)
                settings[key] = value;
            await using var service = await StartAsync(connection, settings);
            await TableScenarios.OnlyVerifiedScoresAreListedAndModerationTakesThemOut(service);
        });

    [PostgresFact]
    public Task Two_instances_on_one_database_share_the_table() =>
        WithSchemaAsync(async connection =>
        {
            await using var first = await StartAsync(connection);
            await using var second = await StartAsync(connection);
            await first.AddAsync("alpha", "10");
            await second.AddAsync("beta", "20");
            // The second instance raises a score that the first one wrote, 10 to 30. The first has
            // not read the table before the check below, so it has no older copy to answer from.
            await second.AddAsync("alpha", "30");
            Assert.Equal("alpha|30\nbeta|20\n", await first.TableAsync());
        });

    [PostgresFact]
    public Task An_instance_that_has_read_the_table_shows_another_instances_adds_within_its_cache_time() =>
        WithSchemaAsync(async connection =>
        {
            var cache = new Dictionary<string, string?> { ["Leaderboard:TableCacheSeconds"] = "0.5" };
            await using var first = await StartAsync(connection, cache);
            await using var second = await StartAsync(connection, cache);
            await first.AddAsync("alpha", "10");
            // This read gives the first instance a copy of the table without beta, which it may go
            // on showing for its cache time.
            Assert.Equal("alpha|10\n", await first.TableAsync());
            await second.AddAsync("beta", "20");
            // 600 ms is just over the 0.5 s cache time set above, so the next read has to go back
            // to the database.
            await Task.Delay(600);
            Assert.Equal("beta|20\nalpha|10\n", await first.TableAsync());
        });

    [PostgresFact]
    public Task Three_instances_under_200_clients_stay_within_their_pools_and_answer_no_500() =>
        WithSchemaAsync(async connection =>
        {
            // The name marks the connections of this run in pg_stat_activity, so that other tests
            // on the same server are not counted. The watcher connects with the base string and
            // does not count itself.
            var application = "kestrune-load-" + Guid.NewGuid().ToString("N")[..8];
            connection = new NpgsqlConnectionStringBuilder(connection) { ApplicationName = application }.ToString();
            var instances = new[] { await StartAsync(connection), await StartAsync(connection), await StartAsync(connection) };
            try
            {
                var statuses = new System.Collections.Concurrent.ConcurrentDictionary<int, int>();
                var most = 0;
                using var done = new CancellationTokenSource();
                // Samples the number of open connections every 20 ms while the clients run. Only
                // this task writes the highest count, and it is read after the task has ended.
                var watching = Task.Run(async () =>
                {
                    while (!done.IsCancellationRequested)
                    {
                        most = Math.Max(most, await ConnectionsAsync(application));
                        await Task.Delay(20);
                    }
                });
                // 200 clients send 8 requests each, 1600 in all, spread by client % 3 as 67, 67
                // and 66 per instance. Requests 3 and 7 of each client read the table and the
                // other six add a score under a name of their own: client 12 at i = 5 adds c12-5
                // with 125.
                await Task.WhenAll(Enumerable.Range(0, 200).Select(client => Task.Run(async () =>
                {
                    var service = instances[client % 3];
                    for (var i = 0; i < 8; i++)
                    {
                        var (status, _) = i % 4 == 3 ? await service.GetAsync($"/lb/{RunningService.PublicCode}/pipe/") : await service.AddAsync($"c{client}-{i}", (client * 10 + i).ToString());
                        statuses.AddOrUpdate(status, 1, (_, count) => count + 1);
                    }
                })));
                // The watcher must have finished before its count is checked; awaiting it also
                // brings out any error it met.
                await done.CancelAsync();
                await watching;
                // Waiting for a connection is what a pool of 20 for 67 clients is for: every request is served.
                Assert.Equal([200], statuses.Keys);
                // The lower bound shows that the watcher really saw the service's connections. The
                // upper one is three pools of 20, so 60.
                Assert.InRange(most, 1, 3 * 20);
                foreach (var instance in instances)
                    Assert.DoesNotContain(instance.Logs, line => line.Contains("Storage fault", StringComparison.Ordinal) || line.Contains("   at ", StringComparison.Ordinal));
            }
            finally
            {
                foreach (var instance in instances)
                    await instance.DisposeAsync();
            }
        });

    [PostgresFact]
    public Task A_pool_busy_for_the_whole_wait_answers_503_and_the_next_request_is_served() =>
        WithDatabaseAsync(async (database, connection) =>
        {
            // With one connection in the pool, a single stuck write is enough to use it up, and
            // the wait of one second keeps the test short.
            await using var service = await StartAsync(connection, new Dictionary<string, string?>
            {
                ["Leaderboard:PostgresPoolSize"] = "1",
                ["Leaderboard:PostgresWaitSeconds"] = "1",
            });
            // The lock comes after the service has started: the database is new, and LOCK TABLE
            // fails if there is no scores table yet.
            await using var holder = await LockScoresAsync(connection);
            // The one connection of the pool waits for the lock with this add...
            var blocked = service.AddAsync("blocked", "1");
            // Without this wait the second add could take the only connection first, and the two
            // would swap roles.
            await UntilAsync(async () => await WaitingOnLocksAsync(database) == 1, "the add to wait for the lock");
            // ...so this one waits its second for a connection, then gets 503.
            var clock = Stopwatch.StartNew();
            var refused = await service.SendAsync($"/lb/{RunningService.PrivateCode}/add/second/2");
            Assert.Equal(503, refused.Status);
            // 0.9 s leaves a little room for timers under the one second set above; 10 s catches a
            // request that waits on the lock instead of giving up.
            Assert.InRange(clock.Elapsed, TimeSpan.FromSeconds(0.9), TimeSpan.FromSeconds(10));
            Assert.Equal("1", refused.Headers["Retry-After"]);

            // Committing lets go of the lock. The add that already had its connection then
            // succeeds: only the wait for a connection is limited to a second here, not the wait
            // for the table.
            await holder.CommitAsync();
            Assert.Equal(200, (await blocked).Status);
            Assert.Equal(200, (await service.AddAsync("second", "2")).Status);
            Assert.Equal("second|2\nblocked|1\n", await service.TableAsync());
            // One line for the whole fault, naming the setting an operator can change, and without
            // an exception text.
            var line = Assert.Single(service.Logs, text => text.Contains("Storage fault", StringComparison.Ordinal));
            Assert.Contains("PostgresWaitSeconds", line);
            Assert.DoesNotContain("Exception", line);
        });

    [PostgresFact]
    public Task A_server_out_of_connection_slots_answers_503_not_500() =>
        WithDatabaseAsync(async (database, connection) =>
        {
            // The default pool has room for more connections here, so it is the server that
            // refuses and not the pool. PostgreSQL does not hold superusers to a database's
            // connection limit, so the test needs an ordinary role that may create databases.
            await using var service = await StartAsync(connection);
            await using var holder = await LockScoresAsync(connection);
            var blocked = service.AddAsync("blocked", "1");
            await UntilAsync(async () => await WaitingOnLocksAsync(database) == 1, "the add to wait for the lock");
            // The holder and the blocked add are all the database takes now: the next connection gets 53300.
            await AdminAsync($"ALTER DATABASE {database} CONNECTION LIMIT 2");
            // Five adds at once, each in need of a connection while the only one in the service's
            // hands is stuck behind the lock.
            var answers = await Task.WhenAll(Enumerable.Range(0, 5).Select(i => service.SendAsync($"/lb/{RunningService.PrivateCode}/add/p{i}/{i}")));
            Assert.All(answers, answer => Assert.Equal(503, answer.Status));
            Assert.All(answers, answer => Assert.Equal("1", answer.Headers["Retry-After"]));

            // -1 means no limit. It has to be lifted before the later add, which may need a new
            // connection.
            await AdminAsync($"ALTER DATABASE {database} CONNECTION LIMIT -1");
            await holder.CommitAsync();
            Assert.Equal(200, (await blocked).Status);
            Assert.Equal(200, (await service.AddAsync("later", "2")).Status);
            // Five requests failed but one line is expected: the same fault must not fill the log.
            // 53300 is PostgreSQL's code for too many connections.
            var line = Assert.Single(service.Logs, text => text.Contains("Storage fault", StringComparison.Ordinal));
            Assert.Contains("53300", line);
            Assert.DoesNotContain(service.Logs, text => text.Contains("   at ", StringComparison.Ordinal));
        });

    [PostgresFact]
    public Task A_block_or_removal_through_one_instance_reaches_the_others_within_a_second_or_two() =>
        WithSchemaAsync(async connection =>
        {
            await using var first = await StartAsync(connection, RunningService.Admin);
            await using var second = await StartAsync(connection, RunningService.Admin);
            await second.AddAsync("alpha", "900");
            await second.AddAsync("mallory", "800");
            Assert.Equal(200, (await first.AdminAsync("POST", "block", "mallory")).Status);
            // Before the second instance has read the block, the database itself keeps the name out.
            Assert.Equal(200, (await second.AddAsync("Mallory", "5000")).Status);
            Assert.Equal(200, (await first.AdminAsync("POST", "remove", "alpha")).Status);

            // Each try is itself an add. Until the second instance knows of the block it gets 200
            // with nothing stored, and the first 400 ends the wait.
            await UntilAsync(async () => (await second.AddAsync("MALLORY", "1")).Status == 400, "the second instance to refuse the blocked name");
            // The second instance had seen 900 stored for alpha; once it has heard of the removal, a lower add is written.
            Assert.Equal(200, (await second.AddAsync("alpha", "10")).Status);
            // The single row settles both points: none of mallory's adds got in, and alpha's 10
            // was not dropped against the old 900.
            Assert.Equal("alpha|10\n", await first.TableAsync());
            Assert.Equal("mallory\n", (await second.RequestAsync("GET", $"/admin/{RunningService.AdminCode}/blocked")).Body);
        });

    [PostgresFact]
    public Task Readiness_fails_while_PostgreSQL_takes_no_connection_and_liveness_holds() =>
        WithDatabaseAsync(async (database, connection) =>
        {
            var application = "kestrune-ready-" + Guid.NewGuid().ToString("N")[..8];
            await using var service = await StartAsync(new NpgsqlConnectionStringBuilder(connection) { ApplicationName = application }.ToString());
            Assert.Equal((200, "Healthy"), await service.GetAsync("/health/ready"));

            // No new connection, and none of the pooled ones left.
            await AdminAsync($"ALTER DATABASE {database} CONNECTION LIMIT 0");
            // Ends the service's sessions, found by the name given above. The query runs over the
            // base connection, so it does not end itself; the count it returns is not needed.
            await CountAsync($"SELECT count(pg_terminate_backend(pid)) FROM pg_stat_activity WHERE application_name = '{application}'");
            await UntilAsync(async () => (await service.GetAsync("/health/ready")).Status == 503, "readiness to fail");
            // Liveness must not follow the database, or whatever watches it would restart a
            // process that has nothing wrong with it.
            Assert.Equal((200, "Healthy"), await service.GetAsync("/health/live"));
            Assert.Equal((200, "ok"), await service.GetAsync("/probe"));

            await AdminAsync($"ALTER DATABASE {database} CONNECTION LIMIT -1");
            // Readiness may take a moment to notice that connections are possible again, so it is
            // polled. The add after it shows that the service recovers without a restart.
            await UntilAsync(async () => (await service.GetAsync("/health/ready")).Status == 200, "readiness to come back");
            Assert.Equal(200, (await service.AddAsync("after", "1")).Status);
            Assert.DoesNotContain(service.Logs, text => text.Contains("   at ", StringComparison.Ordinal));
        });

    /// <summary>
    /// Works on a copy, so a test can give the same settings to two instances. The connection is
    /// set last and replaces any value the caller had under that key.
    /// </summary>
    private static Task<RunningService> StartAsync(string connection, Dictionary<string, string?>? more = null)
    {
        var settings = new Dictionary<string, string?>(more ?? []) { ["Leaderboard:PostgresConnection"] = connection };
        return RunningService.StartAsync(settings);
    }

    /// <summary>
    /// Creates a schema with a random name, runs the test with a connection string that points to
    /// it, and drops it whether the test passes or fails. The admin connection stays open all
    /// along, so the drop does not need a new one.
    /// </summary>
    private static async Task WithSchemaAsync(Func<string, Task> test)
    {
        var baseConnection = Environment.GetEnvironmentVariable(PostgresFactAttribute.Variable)!;
        var schema = "t_" + Guid.NewGuid().ToString("N");
        await using var admin = new NpgsqlConnection(baseConnection);
        await admin.OpenAsync();
        await using (var create = new NpgsqlCommand($"CREATE SCHEMA {schema}", admin))
            await create.ExecuteNonQueryAsync();
        try
        {
            // With this search path, table names without a schema resolve inside the test's own
            // schema, so tests can share a database without seeing each other's rows.
            await test(new NpgsqlConnectionStringBuilder(baseConnection) { SearchPath = schema }.ToString());
        }
        finally
        {
            // CASCADE takes the tables along with the schema. The test's services are disposed by
            // then, as their scope ends inside the callback.
            await using var drop = new NpgsqlCommand($"DROP SCHEMA {schema} CASCADE", admin);
            await drop.ExecuteNonQueryAsync();
        }
    }

    /// <summary>
    /// The value is not null in a test marked PostgresFact, which is skipped when the variable is
    /// blank. A test with a plain Fact must not use the helpers here.
    /// </summary>
    private static string BaseConnection => Environment.GetEnvironmentVariable(PostgresFactAttribute.Variable)!;

    /// <summary>A database of the test's own (the connection limit is a database's), dropped afterwards.</summary>
    private static async Task WithDatabaseAsync(Func<string, string, Task> test)
    {
        var database = "kestrune_t_" + Guid.NewGuid().ToString("N")[..12];
        await AdminAsync($"CREATE DATABASE {database}");
        try
        {
            await test(database, new NpgsqlConnectionStringBuilder(BaseConnection) { Database = database }.ToString());
        }
        finally
        {
            // FORCE ends sessions that are still connected, such as pooled ones or a lock holder
            // after a failed test; PostgreSQL otherwise refuses to drop a database in use.
            await AdminAsync($"DROP DATABASE IF EXISTS {database} WITH (FORCE)");
        }
    }

    private static async Task AdminAsync(string sql)
    {
        // Connects to the base database, so a limit set on the test's own database cannot shut it
        // out. Without pooling the session really ends on dispose and leaves no idle connection
        // behind.
        await using var admin = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(BaseConnection) { Pooling = false }.ToString());
        await admin.OpenAsync();
        await using var command = new NpgsqlCommand(sql, admin);
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>A transaction holding the table, so that the service's next write waits on it with its connection.</summary>
    private static async Task<NpgsqlTransaction> LockScoresAsync(string connection)
    {
        // A connection outside any pool, so holding the lock does not use up one of the service's.
        // The caller gets only the transaction and frees the table by committing it.
        var holder = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(connection) { Pooling = false }.ToString());
        await holder.OpenAsync();
        var transaction = await holder.BeginTransactionAsync();
        // This mode conflicts with every other table lock, plain reads included.
        await using var command = new NpgsqlCommand("LOCK TABLE scores IN ACCESS EXCLUSIVE MODE", holder, transaction);
        await command.ExecuteNonQueryAsync();
        return transaction;
    }

    /// <summary>
    /// Counts sessions of one database only, so lock waits in tests running beside this one do not
    /// disturb an expected count of exactly 1.
    /// </summary>
    private static Task<int> WaitingOnLocksAsync(string database) =>
        CountAsync($"SELECT count(*) FROM pg_stat_activity WHERE datname = '{database}' AND wait_event_type = 'Lock'");

    private static Task<int> ConnectionsAsync(string application) =>
        CountAsync($"SELECT count(*) FROM pg_stat_activity WHERE application_name = '{application}'");

    private static async Task<int> CountAsync(string sql)
    {
        await using var admin = new NpgsqlConnection(BaseConnection);
        await admin.OpenAsync();
        await using var command = new NpgsqlCommand(sql, admin);
        // PostgreSQL's count is a 64-bit number and arrives as a long, so it is converted rather
        // than cast.
        return Convert.ToInt32(await command.ExecuteScalarAsync());
    }

    /// <summary>
    /// Tries the condition at once and then every 20 ms. The 15 seconds are checked only between
    /// tries, so a slow try is not cut short, and an exception from the condition ends the wait.
    /// </summary>
    private static async Task UntilAsync(Func<Task<bool>> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!await condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(15))
                throw new TimeoutException("still waiting for " + what);
            await Task.Delay(20);
        }
    }
}
