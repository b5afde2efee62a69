using System.Globalization;
using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;
using Moonpath.Protocol;
using Moonpath.Server.Api;
using Moonpath.Server.Sessions;

namespace Moonpath.Server.Hosting;

/// <summary>The "Moonpath:Limits" section: how fast one player or one address may go.</summary>
public sealed class LimitSettings
{
    /// <summary>Requests a second one session may make over time (an address, without a session); 0 turns the limit off.</summary>
    public double RequestsPerSecond { get; set; } = 10;
    /// <summary>Requests a session may make at once before the rate above holds it back.</summary>
    public int RequestBurst { get; set; } = 60;
    /// <summary>New guest players one address may make per <see cref="NewGuestsWindowMinutes"/>; 0 turns the limit off.</summary>
    public int NewGuestsPerAddress { get; set; } = 10;
    public int NewGuestsWindowMinutes { get; set; } = 60;

    internal void AddProblems(List<string> problems)
    {
        if (RequestsPerSecond is < 0 or > 100_000) problems.Add("Moonpath:Limits:RequestsPerSecond must be between 0 (off) and 100000");
        if (RequestBurst is < 1 or > 1_000_000) problems.Add("Moonpath:Limits:RequestBurst must be between 1 and 1000000");
        if (NewGuestsPerAddress is < 0 or > 1_000_000) problems.Add("Moonpath:Limits:NewGuestsPerAddress must be between 0 (off) and 1000000");
        if (NewGuestsWindowMinutes is < 1 or > 10_080) problems.Add("Moonpath:Limits:NewGuestsWindowMinutes must be between 1 and 10080 (a week)");
    }
}

/// <summary>
/// The server's rate limits, on ASP.NET Core's rate limiter: a token bucket per session for
/// every game request (per address for requests without one), and a window per address for
/// new guest players, taken only when a guest login would make a player. Refusals are HTTP 429
/// inside the error envelope, with Retry-After.
/// </summary>
static class Limits
{
    public static void Add(IServiceCollection services, LimitSettings limits, string metricsPath)
    {
        bool IsGameRequest(PathString path)
            => !path.StartsWithSegments("/health", StringComparison.Ordinal) && !path.StartsWithSegments(EndpointPaths.Health, StringComparison.Ordinal)
               && !path.StartsWithSegments(metricsPath, StringComparison.Ordinal);

        services.AddSingleton(new NewGuestLimiter(limits));
        services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            if (limits.RequestsPerSecond > 0)
            {
                var bucket = new TokenBucketRateLimiterOptions
                {
                    TokenLimit = limits.RequestBurst,
                    TokensPerPeriod = Math.Max(1, (int)Math.Round(limits.RequestsPerSecond * PeriodOf(limits).TotalSeconds)),
                    ReplenishmentPeriod = PeriodOf(limits),
                    QueueLimit = 0,
                    AutoReplenishment = true,
                };
                o.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(c =>
                    IsGameRequest(c.Request.Path)
                        ? RateLimitPartition.GetTokenBucketLimiter(PartitionKey(c), _ => bucket)
                        : RateLimitPartition.GetNoLimiter(""));
            }
            o.OnRejected = (rejected, ct) =>
            {
                var c = rejected.HttpContext;
                TimeSpan? wait = rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var retry) ? retry : null;
                return new ValueTask(Refuse(c, "requests", "too many requests from this player", wait));
            };
        });
    }

    // With a session the player is the unit; without one (the version check, logins) the address.
    static string PartitionKey(HttpContext c)
        => c.Request.Cookies.TryGetValue(SessionService.CookieName, out var token) && token is { Length: > 0 and <= 64 }
            ? "s:" + token
            : "a:" + (c.Connection.RemoteIpAddress?.ToString() ?? "");

    static TimeSpan PeriodOf(LimitSettings limits)
        // Whole tokens per period: a tenth of a second for rates of ten a second or more, else one token's time.
        => limits.RequestsPerSecond >= 10 ? TimeSpan.FromMilliseconds(100) : TimeSpan.FromSeconds(1 / limits.RequestsPerSecond);

    /// <summary>Writes the 429 answer: the error envelope, and when to try again.</summary>
    public static Task Refuse(HttpContext c, string kind, string why, TimeSpan? wait)
    {
        int seconds = wait is { } w ? Math.Max(1, (int)Math.Ceiling(w.TotalSeconds)) : 1;
        c.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
        c.RequestServices.GetRequiredService<RefusalLog>().Note(c, kind, why);
        // Any path can be limited, so the path is no label: its kinds would be without end.
        c.RequestServices.GetRequiredService<ServerMetrics>().Refused("", Refusals.RateLimited);
        return c.RequestServices.GetRequiredService<WireExchange>()
            .WriteError(c, StatusCodes.Status429TooManyRequests, $"{why}; try again in {seconds} s");
    }
}

/// <summary>New guest players per address: a fixed window, taken only for a login that makes a player.</summary>
sealed class NewGuestLimiter(LimitSettings limits) : IDisposable
{
    readonly PartitionedRateLimiter<IPAddress> m_Limiter = PartitionedRateLimiter.Create<IPAddress, IPAddress>(address =>
        limits.NewGuestsPerAddress <= 0
            ? RateLimitPartition.GetNoLimiter(address)
            : RateLimitPartition.GetFixedWindowLimiter(address, _ => new FixedWindowRateLimiterOptions
            {
                PermitLimit = limits.NewGuestsPerAddress,
                Window = TimeSpan.FromMinutes(limits.NewGuestsWindowMinutes),
                QueueLimit = 0,
                AutoReplenishment = true,
            }));

    /// <summary>True when the address may make one more guest player now; else when it may again.</summary>
    public bool TryTake(IPAddress? address, out TimeSpan? retryAfter)
    {
        using var lease = m_Limiter.AttemptAcquire(address ?? IPAddress.None);
        retryAfter = !lease.IsAcquired && lease.TryGetMetadata(MetadataName.RetryAfter, out var wait) ? wait : null;
        return lease.IsAcquired;
    }

    public void Dispose() => m_Limiter.Dispose();
}

/// <summary>
/// A flood of refusals must not become a flood of log lines: each kind of refusal from one
/// address is logged at most once a minute, with how many there were since.
/// </summary>
sealed class RefusalLog(ILogger<RefusalLog> log, TimeProvider time)
{
    readonly System.Collections.Concurrent.ConcurrentDictionary<(string, string), Seen> m_Seen = new();

    /// <param name="kind">What was refused, the same text for every refusal of its kind.</param>
    public void Note(HttpContext c, string kind, string why)
    {
        string address = c.Connection.RemoteIpAddress?.ToString() ?? "";
        var now = time.GetUtcNow();
        var seen = m_Seen.AddOrUpdate((address, kind), _ => new Seen(now, 0, true),
            (_, s) => now - s.Logged >= TimeSpan.FromMinutes(1) ? new Seen(now, s.Quiet, true) : s with { Quiet = s.Quiet + 1, Log = false });
        if (!seen.Log) return;
        if (m_Seen.Count > 10_000) m_Seen.Clear();
        log.LogWarning("{Path} refused for {Remote}: {Reason}{Since}", c.Request.Path, address, why,
            seen.Quiet > 0 ? $" ({seen.Quiet} more like it in the last minute)" : "");
        if (seen.Quiet > 0) m_Seen[(address, kind)] = seen with { Quiet = 0 };
    }

    sealed record Seen(DateTimeOffset Logged, int Quiet, bool Log);
}
