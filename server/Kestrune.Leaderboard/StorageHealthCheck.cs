using Kestrune.Leaderboard.Storage;
using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace Kestrune.Leaderboard;

/// <summary>
/// Readiness: the storage would take an add now (the SQLite file written through a connection of its own,
/// or a PostgreSQL connection from the pool answering). A fault goes to the storage fault log, which writes
/// one line a kind an interval however often a load balancer asks.
/// </summary>
public sealed class StorageHealthCheck(IScoreStore store, StorageFaultLog faults, ServiceMetrics metrics) : IHealthCheck
{
    public const string Name = "storage";

    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
    {
        try
        {
            await store.CheckAsync(cancellationToken);
            faults.Served();
            return HealthCheckResult.Healthy();
        }
        catch (StoreUnavailableException fault)
        {
            faults.Failed(fault);
            metrics.StorageFault(fault);
            return HealthCheckResult.Unhealthy(fault.Kind);
        }
    }
}
