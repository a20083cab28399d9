/*
 * Runs the shared TableScenarios against the storage the service uses when no PostgreSQL
 * connection is configured, a database file in its data folder. The first three tests leave that
 * folder to RunningService, while the restart test brings its own so that it outlives the first
 * service.
 */
namespace Kestrune.Tests.Service;

public sealed class SqliteServiceTests
{
    [Fact]
    public async Task Add_keeps_the_higher_score_and_the_table_is_best_first()
    {
        await using var service = await RunningService.StartAsync();
        await TableScenarios.AddKeepsTheHigherScoreAndTheTableIsBestFirst(service);
    }

    [Fact]
    public async Task Names_escaped_as_the_game_escapes_them_arrive_as_typed()
    {
        await using var service = await RunningService.StartAsync();
        await TableScenarios.EscapedNamesArriveAsTyped(service);
    }

    [Fact]
    public async Task The_table_answer_is_bounded_in_lines()
    {
        await using var service = await RunningService.StartAsync(new Dictionary<string, string?> { ["Leaderboard:MaxTableLines"] = "5" });
        await TableScenarios.TheTableIsBoundedInLines(service, 5);
    }

    [Fact]
    public async Task The_file_is_created_on_first_start_and_the_table_survives_a_restart()
    {
        // Neither the unique parent nor the folder in it exists yet, and RunningService creates
        // only folders it chose itself, so the application has to create this one.
        var folder = Path.Combine(Path.GetTempPath(), "kestrune-lb-" + Guid.NewGuid().ToString("N"), "not yet there");
        try
        {
            // The first service is fully disposed at the end of this statement, so the second
            // reads what was stored on disk.
            await using (var first = await RunningService.StartAsync(dataFolder: folder))
                await first.AddAsync("alpha", "7");
            Assert.True(File.Exists(Path.Combine(folder, "leaderboard.db")));
            await using var second = await RunningService.StartAsync(dataFolder: folder);
            Assert.Equal("alpha|7\n", await second.TableAsync());
        }
        finally
        {
            // The unique parent is removed, which takes the inner folder with it.
            Directory.Delete(Path.GetDirectoryName(folder)!, recursive: true);
        }
    }
}
