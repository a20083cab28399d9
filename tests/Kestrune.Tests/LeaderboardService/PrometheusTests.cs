namespace Kestrune.Tests.LeaderboardService;

/// <summary>The real Prometheus scrapes the real service, and the series are read back through its query API.</summary>
public sealed class PrometheusTests
{
    [ProgramFact(PrometheusServer.Program, "prometheus")]
    public async Task Prometheus_scrapes_the_service_and_gives_back_its_counts_with_no_code_or_name_in_any_label()
    {
        await using var service = await RunningService.StartAsync(RunningService.Admin);
        await using var prometheus = await PrometheusServer.StartAsync(service.BaseUrl);
        await prometheus.UntilValueAsync($"up{{job=\"{PrometheusServer.Job}\"}}", 1);

        for (var i = 0; i < 6; i++)
            await service.AddAsync("player-name-" + i, (i * 10).ToString(System.Globalization.CultureInfo.InvariantCulture));
        await service.AddAsync("player-name-0", "0");
        await service.AddAsync("a%7cb", "1");
        await service.GetAsync($"/lb/{RunningService.PublicCode}/add/player-name-9/5");
        await service.AdminAsync("POST", "block", "player-name-5");
        await service.TableAsync();

        await prometheus.UntilValueAsync("kestrune_leaderboard_adds_total{result=\"accepted\",reason=\"stored\"}", 6);
        await prometheus.UntilValueAsync("kestrune_leaderboard_adds_total{result=\"accepted\",reason=\"unchanged\"}", 1);
        await prometheus.UntilValueAsync("sum(kestrune_leaderboard_adds_total{result=\"refused\"})", 2);
        await prometheus.UntilValueAsync("kestrune_leaderboard_players", 5);
        await prometheus.UntilValueAsync("http_requests_received_total{endpoint=\"/lb/{code}/add/{name}/{score}\",code=\"200\"}", 7);
        await prometheus.UntilValueAsync("http_requests_received_total{endpoint=\"/lb/{code}/add/{name}/{score}\",code=\"404\"}", 1);
        await prometheus.UntilValueAsync("http_request_duration_seconds_count{endpoint=\"/lb/{code}/pipe\",code=\"200\"}", 1);
        var quantile = await prometheus.QueryAsync("histogram_quantile(0.5, sum by (le) (http_request_duration_seconds_bucket{endpoint=\"/lb/{code}/add/{name}/{score}\"}))");
        Assert.InRange(Assert.Single(quantile).Value, 0, 5);

        var series = await prometheus.SeriesAsync();
        Assert.Contains(series, labels => labels.GetValueOrDefault("endpoint") == "/admin/{code}/block/{name}");
        var everyValue = series.SelectMany(labels => labels.Values).Distinct().ToArray();
        foreach (var secret in new[] { RunningService.PrivateCode, RunningService.PublicCode, RunningService.AdminCode, "player-name" })
            Assert.DoesNotContain(everyValue, value => value.Contains(secret, StringComparison.OrdinalIgnoreCase));
    }
}
