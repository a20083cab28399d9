using System.Text;

namespace Kestrune.Tests.LeaderboardService;

public sealed class RandomPathTests
{
    private static readonly string[] Pieces =
    [
        "/", "lb", "add", "pipe", "probe", RunningService.PrivateCode, RunningService.PublicCode, "%", "%2", "%2f", "%2F", "%00", "%0a",
        "%c3", "%a9", "%ff", "%7c", "+", "..", ".", "%2e", "|", "-", "0", "7", "2147483647", "99999999999", "-5", "é", "?", "#", "&",
        "=", ";", "~", "x", "A", " ", "\t",
    ];

    [Fact]
    public async Task Random_paths_never_get_a_server_error_and_the_table_stays_well_formed()
    {
        await using var service = await RunningService.StartAsync();
        var random = new Random(14);
        var statuses = new Dictionary<int, int>();
        var deadline = DateTime.UtcNow.AddSeconds(60);
        for (var i = 0; i < 3000 && DateTime.UtcNow < deadline; i++)
        {
            var (status, _) = await service.GetAsync(RandomPath(random));
            statuses[status] = statuses.GetValueOrDefault(status) + 1;
        }
        // 0 would be a connection dropped without an answer.
        Assert.DoesNotContain(statuses.Keys, status => status >= 500 || status == 0);
        Assert.True(statuses.GetValueOrDefault(200) > 0, "no request of the mix reached a real endpoint: " + string.Join(", ", statuses));

        foreach (var line in (await service.TableAsync()).Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var fields = line.Split('|');
            Assert.Equal(2, fields.Length);
            Assert.False(fields[0].Any(char.IsControl), line);
            Assert.True(int.TryParse(fields[1], out var score) && score >= 0, line);
        }
    }

    private static string RandomPath(Random random)
    {
        var path = new StringBuilder(random.Next(2) == 0 ? "/lb/" : "/");
        if (random.Next(3) > 0)
            path.Append(random.Next(2) == 0 ? RunningService.PrivateCode + "/add/" : RunningService.PublicCode + "/pipe/");
        var count = random.Next(0, 12);
        for (var i = 0; i < count; i++)
            path.Append(Pieces[random.Next(Pieces.Length)]);
        if (random.Next(4) == 0)
            path.Append('/').Append(random.Next(-10, 1000));
        return path.ToString();
    }
}
