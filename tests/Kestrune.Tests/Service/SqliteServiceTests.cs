/*
 * Runs the leaderboard service in process and checks it through its web answers, its database file
 * and its log. The table rules live in the shared TableScenarios, which get a running service
 * handed to them, while the restart and full-disk tests drive the service themselves. Each test
 * starts its own RunningService and disposes it asynchronously, so no scores carry over between
 * tests. The full-disk test also reaches into the service's container for the store and steps the
 * clock by hand.
 */
using Kestrune.Leaderboard;
using Kestrune.Leaderboard.Storage;
using Microsoft.Extensions.DependencyInjection;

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
        // The setting and the scenario's argument are the same limit, so change both 5s together.
        await using var service = await RunningService.StartAsync(new Dictionary<string, string?> { ["Leaderboard:MaxTableLines"] = "5" });
        await TableScenarios.TheTableIsBoundedInLines(service, 5);
    }

    [Fact]
    public async Task The_file_is_created_on_first_start_and_the_table_survives_a_restart()
    {
        // The last folder does not exist yet, so the service has to make it. The unique parent
        // keeps parallel runs apart.
        var folder = Path.Combine(Path.GetTempPath(), "kestrune-lb-" + Guid.NewGuid().ToString("N"), "not yet there");
        try
        {
            // The first service must be fully stopped before the second opens the same database,
            // hence the inner block.
            await using (var first = await RunningService.StartAsync(dataFolder: folder))
                await first.AddAsync("alpha", "7");
            Assert.True(File.Exists(Path.Combine(folder, "leaderboard.db")));
            await using var second = await RunningService.StartAsync(dataFolder: folder);
            Assert.Equal("alpha|7\n", await second.TableAsync());
        }
        finally
        {
            // Deletes the unique parent, which takes the data folder inside it along.
            Directory.Delete(Path.GetDirectoryName(folder)!, recursive: true);
        }
    }

    [Fact]
    public async Task A_full_disk_answers_503_with_one_log_line_a_kind_an_interval_and_adds_work_again_once_there_is_room()
    {
        var time = new SteppedTime();
        await using var service = await RunningService.StartAsync(time: time);
        var store = (SqliteScoreStore)service.Services.GetRequiredService<IScoreStore>();
        // SQLite's own page limit, held where the file is now: the same "database or disk is full" as a full disk.
        await store.LimitPagesAsync(1, CancellationToken.None);
        static string Player(int i) => "a-player-with-a-long-name-" + i.ToString("D4");

        RunningService.Answer? full = null;
        var added = 0;
        // Existing pages still have room for some rows, so adds succeed until one needs a new
        // page. The bound of 2000 makes a limit that never bites fail at the null check instead of
        // looping on.
        while (full is null && added < 2000)
        {
            var answer = await service.SendAsync($"/lb/{RunningService.PrivateCode}/add/{Player(added)}/{added}");
            if (answer.Status == 503)
                full = answer;
            else
                Assert.Equal(200, answer.Status);
            added++;
        }
        Assert.NotNull(full);
        Assert.Equal(StorageFaultAnswers.Body, full.Body);
        Assert.True(int.Parse(full.Headers["Retry-After"]) >= 1);
        // The clock stands still here, so these 50 refusals fall in the interval of the line
        // already logged and are only counted.
        for (var i = 0; i < 50; i++)
            Assert.Equal(503, (await service.AddAsync(Player(5000 + i), "1")).Status);
        // Reading the table needs no room.
        Assert.Equal(200, (await service.GetAsync($"/lb/{RunningService.PublicCode}/pipe/")).Status);

        string[] FaultLines() => service.Logs.Where(line => line.Contains("is full", StringComparison.Ordinal)).ToArray();
        var first = Assert.Single(FaultLines());
        Assert.Contains("database or disk is full", first);
        Assert.DoesNotContain("Exception", first);

        // Once the interval has passed, the next refusal writes the second line, which carries the
        // count of the 50 kept back.
        time.Advance(StorageFaultLog.Interval);
        Assert.Equal(503, (await service.AddAsync(Player(6000), "1")).Status);
        Assert.Equal(2, FaultLines().Length);
        Assert.Contains("50 more since the last line", FaultLines()[1]);

        await store.LimitPagesAsync(null, CancellationToken.None);
        // The largest int outranks the scores added above, so this row must come first in the
        // table.
        Assert.Equal(200, (await service.AddAsync("after-the-clean-up", "2147483647")).Status);
        Assert.StartsWith("after-the-clean-up|2147483647\n", await service.TableAsync());
        // Stack trace lines start with this text, so none may have reached the log during the
        // whole test.
        Assert.DoesNotContain(service.Logs, line => line.Contains("   at ", StringComparison.Ordinal));
    }
}
