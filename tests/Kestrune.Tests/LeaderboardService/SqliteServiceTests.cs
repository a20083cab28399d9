/*
 * Checks the service on its SQLite store, through HTTP calls made by RunningService. The first
 * tests only choose settings and leave the steps to TableScenarios. The later ones also take the
 * store out of the service's container, either to compare the served table with the stored one or
 * to cap the file's size and so imitate a full disk. Under such a cap the order matters: store
 * what is needed, set the cap, add until a 503 comes, check, then lift the cap.
 */
using Kestrune.Leaderboard;
using Kestrune.Leaderboard.Storage;
using Microsoft.Extensions.DependencyInjection;

namespace Kestrune.Tests.LeaderboardService;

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
    public async Task With_verified_scores_on_only_verified_scores_are_listed()
    {
        // The admin settings are laid over the verification ones; where both have a key, the admin
        // value wins.
        var settings = VerifiedScoresTests.Verifying;
        foreach (var (key, value) in RunningService.Admin)
            settings[key] = value;
        await using var service = await RunningService.StartAsync(settings);
        await TableScenarios.OnlyVerifiedScoresAreListedAndModerationTakesThemOut(service);
    }

    [Fact]
    public async Task The_table_answer_is_bounded_in_lines()
    {
        await using var service = await RunningService.StartAsync(new Dictionary<string, string?> { ["Leaderboard:MaxTableLines"] = "5" });
        await TableScenarios.TheTableIsBoundedInLines(service, 5);
    }

    /// <summary>
    /// Reads answer from a copy kept in memory; every read that starts after an add was answered shows that add,
    /// while adds and reads run together, with a table small enough that most adds cannot reach it.
    /// </summary>
    [Theory]
    [InlineData(1000)]
    [InlineData(3)]
    public async Task A_read_shows_every_add_answered_before_it_began_while_adds_and_reads_run_together(int lines)
    {
        // An hour outlasts the test, so a stale copy cannot be put right by expiring and stays
        // visible to the comparison. The high rate limit keeps adds from being turned away.
        await using var service = await RunningService.StartAsync(new Dictionary<string, string?>
        {
            ["Leaderboard:MaxTableLines"] = lines.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["Leaderboard:TableCacheSeconds"] = "3600",
            ["Leaderboard:RateLimit:PerSecond"] = "100000", ["Leaderboard:RateLimit:Burst"] = "100000",
        });
        var store = service.Services.GetRequiredService<IScoreStore>();
        // Asks the store directly, past the copy in memory, for as many lines as the service may
        // list, and writes them in the form of the HTTP answer.
        async Task<string> Truth() => string.Concat((await store.TopAsync(lines, CancellationToken.None)).Select(r => $"{r.Name}|{r.Score}\n"));

        // The fixed seed gives the same names and scores on each run, as they are drawn one after
        // another on the test's own path; how the requests interleave still varies.
        var random = new Random(5);
        for (var round = 0; round < 40; round++)
        {
            // Twelve names for 320 adds means many repeats, and a score at or below the stored one
            // changes nothing. With 3 lines, up to nine players stay outside the table.
            var adds = Enumerable.Range(0, 8).Select(_ => service.AddAsync("p" + random.Next(12), random.Next(100).ToString(System.Globalization.CultureInfo.InvariantCulture))).ToArray();
            // What these reads return is not compared; they make the service build its copy while
            // adds are under way. The comparison comes once all are answered, when nothing can
            // change between its two sides.
            var reads = Enumerable.Range(0, 4).Select(_ => service.TableAsync()).ToArray();
            await Task.WhenAll(adds);
            await Task.WhenAll(reads);
            Assert.Equal(await Truth(), await service.TableAsync());
        }
    }

    [Fact]
    public async Task An_add_at_or_below_a_score_already_stored_needs_no_write_even_on_a_full_disk()
    {
        await using var service = await RunningService.StartAsync();
        var store = (SqliteScoreStore)service.Services.GetRequiredService<IScoreStore>();
        await service.AddAsync("alpha", "50");
        // SQLite does not set its page limit below the file's present size, so 1 means the file
        // may not grow. Alpha is stored before this.
        await store.LimitPagesAsync(1, CancellationToken.None);

        var added = 0;
        // Long names use up the room left in the existing pages until an add gets 503. The cap of
        // 2000 ends the loop if that never happens.
        while ((await service.AddAsync("a-player-with-a-long-name-" + added.ToString("D4"), "1")).Status != 503)
            Assert.True(++added < 2000, "the page limit never filled the file");

        // A new name has just been refused for want of room, so a 200 for 50 and for 7 against the
        // stored 50 shows that neither needed a write.
        Assert.Equal(200, (await service.AddAsync("alpha", "50")).Status);
        Assert.Equal(200, (await service.AddAsync("alpha", "7")).Status);
        await store.LimitPagesAsync(null, CancellationToken.None);
        Assert.Equal(200, (await service.AddAsync("alpha", "51")).Status);
        Assert.StartsWith("alpha|51\n", await service.TableAsync(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_file_is_created_on_first_start_and_the_table_survives_a_restart()
    {
        // Neither of the two levels exists yet, so the service has to create both; the clean-up
        // deletes the upper one.
        var folder = Path.Combine(Path.GetTempPath(), "kestrune-lb-" + Guid.NewGuid().ToString("N"), "not yet there");
        try
        {
            // The first service is disposed before the second starts, so alpha can only come from
            // the file.
            await using (var first = await RunningService.StartAsync(dataFolder: folder))
                await first.AddAsync("alpha", "7");
            Assert.True(File.Exists(Path.Combine(folder, "leaderboard.db")));
            await using var second = await RunningService.StartAsync(dataFolder: folder);
            Assert.Equal("alpha|7\n", await second.TableAsync());
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(folder)!, recursive: true);
        }
    }

    [Fact]
    public async Task A_full_disk_answers_503_with_one_log_line_a_kind_an_interval_and_adds_work_again_once_there_is_room()
    {
        // With a clock that stands still, no log interval can pass by itself, and the number of
        // fault lines is exact.
        var time = new SteppedTime();
        await using var service = await RunningService.StartAsync(time: time);
        var store = (SqliteScoreStore)service.Services.GetRequiredService<IScoreStore>();
        // SQLite's own page limit, held where the file is now: the same "database or disk is full" as a full disk.
        await store.LimitPagesAsync(1, CancellationToken.None);
        static string Player(int i) => "a-player-with-a-long-name-" + i.ToString("D4");

        RunningService.Answer? full = null;
        var added = 0;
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
        // New names, so each needs a row of its own. These 50 fail at the same clock time as the
        // first and must add no line.
        for (var i = 0; i < 50; i++)
            Assert.Equal(503, (await service.AddAsync(Player(5000 + i), "1")).Status);
        // Reading the table needs no room.
        Assert.Equal(200, (await service.GetAsync($"/lb/{RunningService.PublicCode}/pipe/")).Status);

        string[] FaultLines() => service.Logs.Where(line => line.Contains("is full", StringComparison.Ordinal)).ToArray();
        var first = Assert.Single(FaultLines());
        Assert.Contains("database or disk is full", first);
        Assert.DoesNotContain("Exception", first);

        // The first failure wrote a line and the next 50 were only counted. Once the interval has
        // passed, failure 52 writes the second line and reports those 50.
        time.Advance(StorageFaultLog.Interval);
        Assert.Equal(503, (await service.AddAsync(Player(6000), "1")).Status);
        Assert.Equal(2, FaultLines().Length);
        Assert.Contains("50 more since the last line", FaultLines()[1]);

        await store.LimitPagesAsync(null, CancellationToken.None);
        // The largest int beats every score added before it, so this player must head the table.
        Assert.Equal(200, (await service.AddAsync("after-the-clean-up", "2147483647")).Status);
        Assert.StartsWith("after-the-clean-up|2147483647\n", await service.TableAsync());
        Assert.DoesNotContain(service.Logs, line => line.Contains("   at ", StringComparison.Ordinal));
    }
}
