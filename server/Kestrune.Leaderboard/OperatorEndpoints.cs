using System.Net;
using Kestrune.Leaderboard.Storage;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Prometheus;

namespace Kestrune.Leaderboard;

/// <summary>What a supervisor, a load balancer and Prometheus ask: is it alive, may it take traffic, how is it doing.</summary>
public static class OperatorEndpoints
{
    public const string LivePath = "/health/live";
    public const string ReadyPath = "/health/ready";
    public const string MetricsPath = "/metrics";

    public static void Map(WebApplication app, LeaderboardOptions options)
    {
        // Liveness runs no check: a process that answers at all is alive, and restarting it would not mend a database.
        app.MapHealthChecks(LivePath, new HealthCheckOptions { Predicate = _ => false });
        app.MapHealthChecks(ReadyPath, new HealthCheckOptions { Predicate = check => check.Name == StorageHealthCheck.Name });

        var metrics = app.Services.GetRequiredService<ServiceMetrics>();
        // The store is asked for at the first scrape, not here: making it is where a bad data folder shows.
        var services = app.Services;
        metrics.Registry.AddBeforeCollectCallback(async token =>
        {
            try
            {
                metrics.Players.Set(await services.GetRequiredService<IScoreStore>().CountAsync(token));
            }
            catch (StoreUnavailableException fault)
            {
                // The gauge keeps its last count; the fault is counted like any other.
                metrics.StorageFault(fault);
            }
        });
        var clients = Networks(options.MetricsClientList());
        app.MapGet(MetricsPath, async context =>
        {
            var client = context.Connection.RemoteIpAddress;
            if (client is null || !clients.Any(network => network.Contains(client.IsIPv4MappedToIPv6 ? client.MapToIPv4() : client)))
            {
                context.Response.StatusCode = StatusCodes.Status404NotFound;
                return;
            }
            context.Response.ContentType = "text/plain; version=0.0.4; charset=utf-8";
            await metrics.Registry.CollectAndExportAsTextAsync(context.Response.Body, context.RequestAborted);
        });
    }

    private static IReadOnlyList<IPNetwork> Networks(IReadOnlyList<string> entries) =>
        entries.Select(entry => IPAddress.TryParse(entry, out var address) ? new IPNetwork(address, address.GetAddressBytes().Length * 8) : IPNetwork.Parse(entry)).ToArray();
}
