/*
 * Starts a Prometheus process for a test and reads back what it scraped, so metrics are checked as
 * a dashboard would see them. StartAsync is the way in: it writes the configuration, launches the
 * program and returns only once the server says it is ready. QueryAsync and SeriesAsync then ask
 * its HTTP API, and UntilValueAsync repeats a query until scraping has caught up. All waiting goes
 * through one polling loop that also notices when the process has died. Disposal kills the process
 * and removes its folder.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;

namespace Kestrune.Tests.LeaderboardService;

/// <summary>
/// A real Prometheus from the distribution's packages, on a free loopback port with a folder and a
/// configuration of its own, scraping the given targets every second; read back through its query API.
/// </summary>
public sealed class PrometheusServer : IAsyncDisposable
{
    public const string Program = "/usr/bin/prometheus";
    /// <summary>
    /// Written into the configuration and used again as the selector in SeriesAsync, so both sides
    /// stay in step.
    /// </summary>
    public const string Job = "kestrune-leaderboard";

    private readonly Process _process;
    private readonly string _folder;
    private readonly HttpClient _http;

    private PrometheusServer(Process process, string folder, string address)
    {
        _process = process;
        _folder = folder;
        _http = new HttpClient { BaseAddress = new Uri(address), Timeout = TimeSpan.FromSeconds(10) };
    }

    public static async Task<PrometheusServer> StartAsync(params string[] targets)
    {
        var folder = Path.Combine(Path.GetTempPath(), "kestrune-prometheus-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var config = Path.Combine(folder, "prometheus.yml");
        await File.WriteAllTextAsync(config, $"""
            global:
              scrape_interval: 1s
              scrape_timeout: 1s
            scrape_configs:
              - job_name: {Job}
                static_configs:
                  - targets: [{string.Join(", ", targets.Select(target => "'" + new Uri(target).Authority + "'"))}]
            """);
        // The port is chosen up front because both the command line and the client's base address
        // need it.
        var listen = "127.0.0.1:" + FreePort();
        var start = new ProcessStartInfo(Program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = folder,
        };
        foreach (var arg in new[] { "--config.file=" + config, "--storage.tsdb.path=" + Path.Combine(folder, "data"), "--web.listen-address=" + listen })
            start.ArgumentList.Add(arg);
        var process = Process.Start(start)!;
        // Its log is on standard error; read both so that neither pipe fills.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // Built before the server is ready, because the wait below uses its client and its
        // process.
        var server = new PrometheusServer(process, folder, "http://" + listen);
        // Until the port is open TryGetAsync gives null, which counts as not ready and is tried
        // again.
        await server.UntilAsync(async () => (await server.TryGetAsync("/-/ready"))?.StatusCode == HttpStatusCode.OK, "Prometheus to be ready");
        return server;
    }

    /// <summary>The instant vector of a PromQL query: each series' labels and value.</summary>
    public async Task<IReadOnlyList<(Dictionary<string, string> Labels, double Value)>> QueryAsync(string promql)
    {
        using var answer = await _http.GetAsync("/api/v1/query?query=" + Uri.EscapeDataString(promql));
        using var json = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        Assert.Equal("success", json.RootElement.GetProperty("status").GetString());
        // Each value is a pair of a timestamp and the number as a string, such as [1700000000,
        // "0.5"], hence index 1. The invariant culture keeps the point a decimal point on any
        // machine. A query that matches nothing gives an empty list.
        return json.RootElement.GetProperty("data").GetProperty("result").EnumerateArray().Select(series => (
            series.GetProperty("metric").EnumerateObject().ToDictionary(label => label.Name, label => label.Value.GetString() ?? ""),
            double.Parse(series.GetProperty("value")[1].GetString()!, System.Globalization.CultureInfo.InvariantCulture))).ToArray();
    }

    /// <summary>Every label set Prometheus holds for the job: what a dashboard or an alert could ever show.</summary>
    public async Task<IReadOnlyList<Dictionary<string, string>>> SeriesAsync()
    {
        // The doubled braces are literal ones, so the selector reads {job="kestrune-leaderboard"}
        // before it is escaped.
        using var answer = await _http.GetAsync("/api/v1/series?match[]=" + Uri.EscapeDataString($"{{job=\"{Job}\"}}"));
        using var json = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        return json.RootElement.GetProperty("data").EnumerateArray()
            .Select(series => series.EnumerateObject().ToDictionary(label => label.Name, label => label.Value.GetString() ?? "")).ToArray();
    }

    /// <summary>Waits until the query's single value is the one given: a scrape a second, so within a few.</summary>
    public async Task<double> UntilValueAsync(string promql, double expected)
    {
        double? last = null;
        await UntilAsync(async () =>
        {
            var result = await QueryAsync(promql);
            // No series, or more than one, counts as no value and keeps the wait going. The
            // comparison is exact, which suits whole counts better than computed fractions.
            last = result.Count == 1 ? result[0].Value : null;
            return last == expected;
        }, $"{promql} to be {expected} (last {last?.ToString() ?? "no single series"})");
        return last!.Value;
    }

    public async ValueTask DisposeAsync()
    {
        _http.Dispose();
        await OutsideServer.StopAsync(_process, _folder);
    }

    /// <summary>
    /// Turns a failed connection into null for the polling loop. A request that runs into the
    /// client's ten-second timeout throws another exception and is not caught here.
    /// </summary>
    private async Task<HttpResponseMessage?> TryGetAsync(string path)
    {
        try
        {
            return await _http.GetAsync(path);
        }
        catch (HttpRequestException)
        {
            return null;
        }
    }

    private async Task UntilAsync(Func<Task<bool>> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!await condition())
        {
            // Checked before the deadline, so a rejected configuration fails at once with its exit
            // code instead of after 30 seconds.
            if (_process.HasExited)
                throw new InvalidOperationException($"Prometheus exited with {_process.ExitCode} while waiting for {what}");
            if (clock.Elapsed > TimeSpan.FromSeconds(30))
                throw new TimeoutException("still waiting for " + what);
            await Task.Delay(100);
        }
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick a free port. The listener is closed on return, which leaves
        // the port for Prometheus to open.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
