/*
 * Reports on the running server in two ways that GameServerHost.Build wires in: a storage check
 * for the readiness path, and an optional middleware that logs requests. The two share no state;
 * the check depends on the store's ping, the middleware only on its place in the pipeline.
 */
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Moonpath.Server.Storage;

namespace Moonpath.Server.Hosting;

/// <summary>Ready means the storage answers: a query within a couple of seconds.</summary>
sealed class StorageHealthCheck(IGameStore store) : IHealthCheck
{
    static readonly TimeSpan s_Limit = TimeSpan.FromSeconds(2);

    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken ct = default)
    {
        // Cancelled by the caller or by the time limit, whichever comes first.
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(ct);
        limit.CancelAfter(s_Limit);
        try
        {
            await store.PingAsync(limit.Token).ConfigureAwait(false);
            return HealthCheckResult.Healthy(store.Description);
        }
        catch (StoreUnavailableException e)
        {
            return HealthCheckResult.Unhealthy(e.Message);
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
            // With the caller's token untouched, only the limit can have fired, so this is a slow
            // store; a caller's own cancellation propagates instead.
            return HealthCheckResult.Unhealthy($"the storage did not answer within {s_Limit.TotalSeconds:0} s");
        }
    }
}

/// <summary>One line per request when asked for: method, path (never the query, which can hold a login code), status, time, address.</summary>
static class AccessLog
{
    public const string Category = "Moonpath.Server.Access";

    public static IApplicationBuilder UseAccessLog(this IApplicationBuilder app, ILogger log)
        => app.Use(async (context, next) =>
        {
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            try
            {
                await next(context).ConfigureAwait(false);
            }
            finally
            {
                // In a finally block, so a request that throws is logged too, with the status the
                // response holds at that moment.
                var elapsed = System.Diagnostics.Stopwatch.GetElapsedTime(start);
                log.LogInformation("{Method} {Path} {Status} {Milliseconds} ms {Remote}",
                    context.Request.Method, context.Request.Path.Value, context.Response.StatusCode,
                    Math.Round(elapsed.TotalMilliseconds, 3), context.Connection.RemoteIpAddress);
            }
        });
}
