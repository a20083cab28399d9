/*
 * Runs the shared TableScenarios, plus a test with two service instances, against a PostgreSQL
 * server. WithSchemaAsync creates a schema, hands the test a connection string bound to it and
 * drops it afterwards; StartAsync passes that string to RunningService as a setting. Each test
 * body disposes its services before it returns, so they have stopped by the time the schema is
 * dropped.
 */
using Npgsql;

namespace Kestrune.Tests.Service;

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
            await using var service = await StartAsync(connection, new Dictionary<string, string?> { ["Leaderboard:MaxTableLines"] = "5" });
            await TableScenarios.TheTableIsBoundedInLines(service, 5);
        });

    [PostgresFact]
    public Task Two_instances_on_one_database_share_the_table() =>
        WithSchemaAsync(async connection =>
        {
            await using var first = await StartAsync(connection);
            await using var second = await StartAsync(connection);
            await first.AddAsync("alpha", "10");
            await second.AddAsync("beta", "20");
            // The second instance raises a score that the first one wrote, and the table is read
            // through the first, so an instance answering from its own memory would still show
            // alpha with 10.
            await second.AddAsync("alpha", "30");
            Assert.Equal("alpha|30\nbeta|20\n", await first.TableAsync());
        });

    private static Task<RunningService> StartAsync(string connection, Dictionary<string, string?>? more = null)
    {
        // The connection is set after the copy, so it wins over an entry of the same key in the
        // extra settings.
        var settings = new Dictionary<string, string?>(more ?? []) { ["Leaderboard:PostgresConnection"] = connection };
        return RunningService.StartAsync(settings);
    }

    private static async Task WithSchemaAsync(Func<string, Task> test)
    {
        // The value cannot be null here, because PostgresFact skips the test when the variable is
        // missing or blank.
        var baseConnection = Environment.GetEnvironmentVariable(PostgresFactAttribute.Variable)!;
        // The leading letter and the 32 hex digits form a name that needs no quoting in SQL and
        // that parallel runs will not share.
        var schema = "t_" + Guid.NewGuid().ToString("N");
        await using var admin = new NpgsqlConnection(baseConnection);
        await admin.OpenAsync();
        await using (var create = new NpgsqlCommand($"CREATE SCHEMA {schema}", admin))
            await create.ExecuteNonQueryAsync();
        try
        {
            // With the search path set, table names without a schema resolve to this one, so the
            // service needs no knowledge of it.
            await test(new NpgsqlConnectionStringBuilder(baseConnection) { SearchPath = schema }.ToString());
        }
        finally
        {
            await using var drop = new NpgsqlCommand($"DROP SCHEMA {schema} CASCADE", admin);
            await drop.ExecuteNonQueryAsync();
        }
    }
}
