using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace Pileup.Server.Storage;

/// <summary>Ready while the store answers a read and a write through the paths requests take.</summary>
internal sealed class StoreHealthCheck(SqlBackendStore store, ILogger<StoreHealthCheck> log) : IHealthCheck
{
    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
    {
        try
        {
            await store.PingAsync(cancellationToken);
            return HealthCheckResult.Healthy();
        }
        catch (Exception e) when (e is not OperationCanceledException || !cancellationToken.IsCancellationRequested)
        {
            // The reason goes to the log only: the answer is public and says no more than that the store is away.
            log.LogWarning("the store does not answer: {Reason}", e.Message);
            return new HealthCheckResult(context.Registration.FailureStatus, "the store does not answer");
        }
    }
}

/// <summary>Healthy while Redis answers a ping; when it does not the service goes on without it, degraded.</summary>
internal sealed class RedisHealthCheck(SqlBackendStore store, ILogger<RedisHealthCheck> log) : IHealthCheck
{
    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
    {
        if (store is not PostgresBackendStore pg) return HealthCheckResult.Healthy();
        try
        {
            await pg.PingRedisAsync().WaitAsync(cancellationToken);
            return HealthCheckResult.Healthy();
        }
        catch (Exception e) when (e is not OperationCanceledException || !cancellationToken.IsCancellationRequested)
        {
            log.LogWarning("Redis does not answer: {Reason}", e.Message);
            return new HealthCheckResult(context.Registration.FailureStatus, "Redis does not answer");
        }
    }
}
