using Kestrune.Leaderboard;
using Kestrune.Leaderboard.Storage;
using Microsoft.Extensions.DependencyInjection;

namespace Kestrune.Tests.LeaderboardService;

/// <summary>What every storage must do, run against SQLite always and against PostgreSQL where one is set up.</summary>
public static class TableScenarios
{
    public static async Task AddKeepsTheHigherScoreAndTheTableIsBestFirst(RunningService service)
    {
        Assert.Equal("", await service.TableAsync());
        await service.AddAsync("alpha", "120");
        await service.AddAsync("beta", "95");
        await service.AddAsync("Beta", "95");
        await service.AddAsync("alpha", "100");
        await service.AddAsync("beta", "130");
        // beta and Beta are two players; of two equal scores the one reached first ranks higher.
        Assert.Equal("beta|130\nalpha|120\nBeta|95\n", await service.TableAsync());
    }

    public static async Task EscapedNamesArriveAsTyped(RunningService service)
    {
        foreach (var (escaped, score) in new[] { ("big+shot", 5), ("a%26b%2fc", 4), ("%c3%a9", 3), ("1%2b1%3d2", 2), ("100%25", 1) })
            Assert.Equal(200, (await service.AddAsync(escaped, score.ToString())).Status);
        Assert.Equal("big shot|5\na&b/c|4\né|3\n1+1=2|2\n100%|1\n", await service.TableAsync());
    }

    public static async Task TheTableIsBoundedInLines(RunningService service, int bound)
    {
        for (var i = 0; i < bound + 3; i++)
            await service.AddAsync("p" + i, i.ToString());
        var lines = (await service.TableAsync()).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(bound, lines.Length);
        Assert.Equal($"p{bound + 2}|{bound + 2}", lines[0]);
    }

    /// <summary>With verified scores on (and moderation): the table lists the verified scores alone, and a removal or a block takes them out.</summary>
    public static async Task OnlyVerifiedScoresAreListedAndModerationTakesThemOut(RunningService service)
    {
        var store = service.Services.GetRequiredService<IScoreStore>();
        var table = service.Services.GetRequiredService<TableCache>();
        async Task Verify(string name, int score, bool changes)
        {
            // As the queue's worker marks a run that played back true.
            Assert.Equal(changes, await store.VerifiedAsync(name, score, CancellationToken.None));
            if (changes)
                table.Added(score);
        }
        await service.AddAsync("alpha", "500");
        await service.AddAsync("beta", "30");
        await Verify("beta", 30, changes: true);
        await Verify("gamma", 40, changes: true);
        await Verify("beta", 20, changes: false);
        await Verify("delta", 40, changes: true);
        Assert.Equal("gamma|40\ndelta|40\nbeta|30\n", await service.TableAsync());
        Assert.Equal(30, await store.VerifiedScoreAsync("beta", CancellationToken.None));

        Assert.Equal(200, (await service.AdminAsync("POST", "remove", "beta")).Status);
        Assert.Null(await store.VerifiedScoreAsync("beta", CancellationToken.None));
        Assert.Equal(200, (await service.AdminAsync("POST", "block", "gamma")).Status);
        await Verify("gamma", 50, changes: false);
        Assert.Equal("delta|40\n", await service.TableAsync());
    }
}
