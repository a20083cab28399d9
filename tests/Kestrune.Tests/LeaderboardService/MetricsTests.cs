/*
 * Checks the metrics page by making known requests and comparing the counters with them. Sample
 * finds one series in the scraped text, and Requests and Adds build the exact series names to look
 * for. The first test makes adds of each outcome, then checks the sums and that no code or player
 * name appears. The others check which clients may read the page and how requests over the rate
 * limit are counted. Each test starts its own service and works with totals counted from zero.
 */
using System.Globalization;
using Kestrune.Leaderboard.Storage;
using Microsoft.Extensions.DependencyInjection;

namespace Kestrune.Tests.LeaderboardService;

/// <summary>/metrics as Prometheus reads it: the text format, one sample a line.</summary>
public sealed class MetricsTests
{
    /// <summary>
    /// The endpoint label is the route's template with its placeholders, not the address asked for,
    /// which would carry the code and the name.
    /// </summary>
    private const string Add = "/lb/{code}/add/{name}/{score}";

    /// <summary>The value of the series written exactly so (name and labels, in the exporter's order), or null.</summary>
    public static double? Sample(string scrape, string series)
    {
        // The space after the series keeps a longer name with the same beginning from matching.
        // The line "kestrune_leaderboard_players 3" gives 3; a series that is not there gives
        // null, which differs from a sample of 0.
        foreach (var line in scrape.Split('\n'))
        {
            if (line.StartsWith(series + " ", StringComparison.Ordinal))
                return double.Parse(line[(series.Length + 1)..], CultureInfo.InvariantCulture);
        }
        return null;
    }

    /// <summary>
    /// Label order and the empty controller and action must match the page exactly, because Sample
    /// compares text and does not parse labels.
    /// </summary>
    public static string Requests(string endpoint, int code, string method = "GET") =>
        $"http_requests_received_total{{code=\"{code}\",method=\"{method}\",controller=\"\",action=\"\",endpoint=\"{endpoint}\"}}";

    public static string Adds(string result, string reason) => $"kestrune_leaderboard_adds_total{{result=\"{result}\",reason=\"{reason}\"}}";

    [Fact]
    public async Task Requests_are_counted_by_route_and_status_and_adds_by_reason_and_no_code_or_name_is_in_any_label()
    {
        await using var service = await RunningService.StartAsync(RunningService.Admin);
        // The cast is needed for LimitPagesAsync, which is called on the SQLite store below.
        var store = (SqliteScoreStore)service.Services.GetRequiredService<IScoreStore>();
        // One player sends 100, 50 and 100: the first is stored, the lower and the equal score
        // leave it unchanged. With someone-else that makes two stored and two unchanged.
        await service.AddAsync("Z%c3%a9bulon-the-player", "100");
        await service.AddAsync("Z%c3%a9bulon-the-player", "50");
        await service.AddAsync("Z%c3%a9bulon-the-player", "100");
        await service.AddAsync("someone-else", "7");
        // The public code can't add: this is refused for its code with 404.
        await service.GetAsync($"/lb/{RunningService.PublicCode}/add/intruder-name/5");
        // %7c is the "|" that parts the fields of the pipe table, so the name is refused.
        await service.AddAsync("a%7cb", "5");
        await service.AddAsync("score-fault", "-1");
        await service.AdminAsync("POST", "block", "mallory-the-blocked");
        await service.AddAsync("mallory-the-blocked", "5");
        // Removing lowers the count of players but not the counter of stored adds, so the two
        // differ by one below.
        await service.AdminAsync("POST", "remove", "someone-else");
        await service.TableAsync();
        await service.GetAsync($"/lb/{RunningService.PrivateCode}/pipe/");
        // A full file: the add gets 503, and the scrape's count of players still works from the readers.
        await store.LimitPagesAsync(1, CancellationToken.None);
        var added = 0;
        // Each name is new, so each accepted add is a new player. The add that gets 503 ends the
        // loop uncounted, and the cap stops the test if the limit has no effect.
        while ((await service.AddAsync("filler-" + added.ToString("D5", CultureInfo.InvariantCulture), "1")).Status != 503)
            Assert.True(++added < 5000, "the page limit never filled the file");

        var (status, scrape) = await service.GetAsync("/metrics");

        Assert.Equal(200, status);
        // Two adds from above plus the fillers: with 10 fillers this is 12, while the players are
        // 11 because someone-else was removed.
        Assert.Equal(2 + added, Sample(scrape, Adds("accepted", "stored")));
        Assert.Equal(2, Sample(scrape, Adds("accepted", "unchanged")));
        Assert.Equal(1, Sample(scrape, Adds("refused", "code")));
        Assert.Equal(1, Sample(scrape, Adds("refused", "name")));
        Assert.Equal(1, Sample(scrape, Adds("refused", "score")));
        Assert.Equal(1, Sample(scrape, Adds("refused", "blocked")));
        Assert.Equal(1, Sample(scrape, "kestrune_leaderboard_storage_errors_total{kind=\"sqlite_full\"}"));
        Assert.Equal(1 + added, Sample(scrape, "kestrune_leaderboard_players"));
        Assert.Equal(1, Sample(scrape, "kestrune_leaderboard_blocked_names"));
        // Unchanged adds also answer 200, so the four early adds count here: with 10 fillers, 14.
        // The three 400s are the bad name, the bad score and the blocked name.
        Assert.Equal(4 + added, Sample(scrape, Requests(Add, 200)));
        Assert.Equal(1, Sample(scrape, Requests(Add, 404)));
        Assert.Equal(3, Sample(scrape, Requests(Add, 400)));
        Assert.Equal(1, Sample(scrape, Requests(Add, 503)));
        Assert.Equal(1, Sample(scrape, Requests("/lb/{code}/pipe", 404)));
        Assert.Equal(1, Sample(scrape, Requests("/admin/{code}/remove/{name}", 200, "POST")));
        Assert.Equal(4 + added, Sample(scrape, $"http_request_duration_seconds_count{{code=\"200\",method=\"GET\",controller=\"\",action=\"\",endpoint=\"{Add}\"}}"));
        Assert.Contains("http_request_duration_seconds_bucket{", scrape);

        foreach (var secret in new[] { RunningService.PrivateCode, RunningService.PublicCode, RunningService.AdminCode })
            Assert.DoesNotContain(secret, scrape, StringComparison.OrdinalIgnoreCase);
        // "bulon-the-player" leaves out the start of the name, so it is found whether the accented
        // letter is written escaped or plain.
        foreach (var name in new[] { "bulon-the-player", "someone-else", "intruder-name", "mallory", "score-fault", "filler-" })
            Assert.DoesNotContain(name, scrape, StringComparison.OrdinalIgnoreCase);
    }

    [Theory]
    [InlineData("", "", "", 200)]                                           // loopback by default
    [InlineData("127.0.0.1", "", "203.0.113.9", 404)]                        // a client of the proxy in front
    [InlineData("", "", "203.0.113.9", 200)]                                 // the header means nothing from an untrusted peer
    [InlineData("", "192.0.2.0/24", "", 404)]
    [InlineData("127.0.0.1", "192.0.2.0/24, 198.51.100.7", "192.0.2.50", 200)] // Prometheus elsewhere, named
    [InlineData("", " ", "", 404)]                                            // empty: nobody
    public async Task Metrics_answer_only_the_clients_listed(string trustedProxies, string metricsClients, string forwardedFor, int expected)
    {
        var settings = new Dictionary<string, string?> { ["Leaderboard:TrustedProxies"] = trustedProxies };
        // An empty argument leaves the setting out, so the default applies; a single space is
        // passed on as a list with nobody in it.
        if (metricsClients.Length > 0)
            settings["Leaderboard:MetricsClients"] = metricsClients;
        await using var service = await RunningService.StartAsync(settings);
        var answer = forwardedFor.Length > 0 ? await service.SendAsync("/metrics", "X-Forwarded-For: " + forwardedFor) : await service.SendAsync("/metrics");
        Assert.Equal(expected, answer.Status);
        // A refused client must not get the figures in the body of the 404 either.
        Assert.Equal(expected == 200, answer.Body.Contains("kestrune_leaderboard_adds_total", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Rate_limited_requests_are_counted_by_route_and_a_made_up_method_never_becomes_a_label()
    {
        await using var service = await RunningService.StartAsync(new Dictionary<string, string?>
        {
            ["Leaderboard:TrustedProxies"] = "127.0.0.1",
            ["Leaderboard:RateLimit:PerSecond"] = "1",
            ["Leaderboard:RateLimit:Burst"] = "5",
        });
        var limited = 0;
        // All twelve carry one forwarded address from a trusted proxy, so they draw on one
        // client's allowance.
        for (var i = 0; i < 12; i++)
        {
            if ((await service.SendAsync("/probe", "X-Forwarded-For: 198.51.100.7")).Status == 429)
                limited++;
        }
        // Sent without the forwarded address, so it is not held to the allowance just used up and
        // gets 405 rather than 429.
        Assert.Equal(405, (await service.RequestAsync("MADEUPMETHOD", "/probe")).Status);

        var (_, scrape) = await service.GetAsync("/metrics");
        // Twelve requests less a burst of 5 leaves 7 refused. At one more per second, up to two
        // may be let through while the loop runs, which gives 5.
        Assert.InRange(limited, 5, 7);
        // The service's own counter and the general request counter must both agree with the
        // refusals the client saw.
        Assert.Equal(limited, Sample(scrape, "kestrune_leaderboard_rate_limited_total{endpoint=\"/probe\"}"));
        Assert.Equal(limited, Sample(scrape, Requests("/probe", 429)));
        Assert.DoesNotContain("MADEUPMETHOD", scrape, StringComparison.OrdinalIgnoreCase);
    }
}
