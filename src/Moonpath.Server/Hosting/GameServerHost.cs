/*
 * Assembles the web application from its configuration, opens its store and runs two background
 * jobs beside it. BuildStandalone and the embedding GameServer each prepare a builder and hand it
 * to Build, which checks the settings, registers the shared services and lays out the request
 * pipeline. Build does not migrate the store: OpenStoreAsync has to run after it and before the
 * application starts, because endpoints and jobs rely on the schema and the corrected clock.
 * StoreClockSync and Maintenance then run beside the requests on the same store and RankingClock.
 */
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.AspNetCore.Http.Features;
using Moonpath.Protocol;
using OpenTelemetry.Metrics;
using OpenTelemetry.Resources;
using Moonpath.Server.Api;
using Moonpath.Server.Daily;
using Moonpath.Server.Logins;
using Moonpath.Server.Rankings;
using Moonpath.Server.Sessions;
using Moonpath.Server.Storage;

namespace Moonpath.Server.Hosting;

/// <summary>Builds the server application, for the standalone program and for embedding alike.</summary>
public static class GameServerHost
{
    /// <summary>Where the server listens when nothing else is configured: this machine only.</summary>
    public const string DefaultUrls = "http://127.0.0.1:5080";

    /// <summary>Short command-line switches for the settings an operator changes most.</summary>
    public static readonly IReadOnlyDictionary<string, string> SwitchMappings = new Dictionary<string, string>
    {
        ["--db"] = "Moonpath:Storage:SqlitePath",
        ["--postgres"] = "Moonpath:Storage:Postgres",
        ["--secret"] = "Moonpath:Secret",
        ["--client-version"] = "Moonpath:Version",
        ["--download-url"] = "Moonpath:DownloadUrl",
        ["--login"] = "Moonpath:Login:Provider",
        ["--time-zone"] = "Moonpath:Rankings:TimeZone",
    };

    /// <summary>The standalone server: appsettings, environment and command line.</summary>
    public static WebApplication BuildStandalone(string[] args)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = AppContext.BaseDirectory,
        });
        try
        {
            // Added after the sources CreateBuilder set up, so a switch wins over appsettings and
            // the environment: "--db x.db" becomes Moonpath:Storage:SqlitePath = "x.db".
            // CreateBuilder reads the same arguments without the mapping, where "--db" is only a
            // key named "db".
            builder.Configuration.AddCommandLine(args, SwitchMappings.ToDictionary());
        }
        catch (FormatException e)
        {
            throw new GameServerConfigurationException("bad command line: " + e.Message);
        }
        // UseUrls overwrites the "urls" setting, so it may run only when the operator chose no
        // address, neither there nor as Kestrel endpoints.
        if (string.IsNullOrEmpty(builder.Configuration["urls"]) && !builder.Configuration.GetSection("Kestrel:Endpoints").Exists())
            builder.WebHost.UseUrls(DefaultUrls);
        return Build(builder, null, null);
    }

    /// <summary>Adds the server's services and endpoints to <paramref name="builder"/> and builds it.</summary>
    internal static WebApplication Build(WebApplicationBuilder builder, TimeProvider? time, Action<IServiceCollection>? configureServices)
    {
        MoonpathSettings settings;
        try
        {
            // Get returns null when the section is absent, hence the defaults; a value that does
            // not convert, such as text for a number, throws InvalidOperationException and is
            // reported as a configuration error.
            settings = builder.Configuration.GetSection(MoonpathSettings.Section).Get<MoonpathSettings>() ?? new MoonpathSettings();
        }
        catch (InvalidOperationException e)
        {
            throw new GameServerConfigurationException(e.Message);
        }
        // The key is ASPNETCORE_FORWARDEDHEADERS_ENABLED without its prefix, the platform's own
        // switch for forwarded headers; "True" counts as on, "1" does not. All problems found go
        // into one exception, a line each, so they can be corrected together.
        var problems = settings.Problems(string.Equals(builder.Configuration["FORWARDEDHEADERS_ENABLED"], "true", StringComparison.OrdinalIgnoreCase));
        if (problems.Count > 0) throw new GameServerConfigurationException(string.Join(Environment.NewLine, problems));
        RankingClock.TryFindZone(settings.Rankings.TimeZone, out var zone);

        var services = builder.Services;
        services.AddSingleton(settings);
        // The ranking clock and the sessions both take their time from this registration, so a
        // substituted provider moves them together.
        services.AddSingleton(time ?? TimeProvider.System);
        services.AddMetrics();
        services.AddSingleton<ServerMetrics>();
        // A factory rather than a ready instance: the container creates the store on first use and
        // then owns it, disposing it with the application.
        services.AddSingleton<IGameStore>(sp => settings.Storage.UsesPostgres
            ? new PostgresGameStore(settings.Storage.Postgres, settings.Storage.PostgresMaxPoolSize)
            : new SqliteGameStore(settings.Storage.EffectiveSqlitePath, sp.GetRequiredService<ServerMetrics>().Committed));
        // The tag is what puts the check behind ReadyPath; a check registered without it would run
        // at neither health path.
        services.AddHealthChecks().AddCheck<StorageHealthCheck>("storage", tags: [ReadyTag]);
        // The same flag guards the scraping endpoint mapped further down, which needs the exporter
        // registered here; change both together.
        if (settings.Metrics.Enabled)
            services.AddOpenTelemetry()
                .ConfigureResource(r => r.AddService("moonpath-server", serviceVersion: GameVersion.Text))
                .WithMetrics(m => m
                .AddAspNetCoreInstrumentation()
                .AddMeter(ServerMetrics.MeterName)
                .AddPrometheusExporter());
        services.AddSingleton(sp => new RankingClock(zone, sp.GetRequiredService<TimeProvider>()));
        services.AddSingleton(sp => new RankingService(
            sp.GetRequiredService<IGameStore>(), sp.GetRequiredService<RankingClock>(),
            TimeSpan.FromMilliseconds(settings.Rankings.TodayCacheMilliseconds)));
        services.AddSingleton(sp => new SessionService(
            sp.GetRequiredService<IGameStore>(), sp.GetRequiredService<TimeProvider>(), TimeSpan.FromDays(settings.SessionDays),
            TimeSpan.FromMilliseconds(settings.SessionCacheMilliseconds)));
        // The client lives as long as the server, so pooled connections are replaced after five
        // minutes to follow DNS changes. WeChatHandler is not registered here; only
        // configureServices can add it.
        services.AddSingleton<ILoginProvider>(sp => settings.Login.Provider switch
        {
            LoginProviderKind.WeChat => new WeChatLoginProvider(
                new HttpClient(sp.GetService<WeChatHandler>()?.Handler ?? new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
                {
                    BaseAddress = new Uri(settings.Login.WeChat.BaseAddress.TrimEnd('/') + "/"),
                    Timeout = TimeSpan.FromSeconds(settings.Login.WeChat.TimeoutSeconds),
                },
                settings.Login.WeChat.AppId, settings.Login.WeChat.AppSecret,
                sp.GetRequiredService<ILogger<WeChatLoginProvider>>()),
            _ => new LocalLoginProvider(),
        });
        // Evaluated now, not on first use: this loads the lazy game tables, so tables that cannot
        // be read stop the build instead of a player's request.
        services.AddSingleton(RecordRules.FromGameTables(DailyService.Tables));
        // The daily lists share the cache age of today's rankings, so that one setting governs
        // both.
        services.AddSingleton(sp => new DailyService(
            sp.GetRequiredService<IGameStore>(), sp.GetRequiredService<RankingClock>(),
            TimeSpan.FromMilliseconds(settings.Rankings.TodayCacheMilliseconds), TimeSpan.FromMinutes(settings.Daily.GraceMinutes)));
        services.AddSingleton<RefusalLog>();
        Limits.Add(services, settings.Limits, settings.Metrics.Path);
        services.AddSingleton<WireExchange>();
        services.AddSingleton<GameApi>();
        // Hosted services begin with the application, and Maintenance prunes at once, so the
        // schema must exist by then.
        services.AddHostedService<Maintenance>();
        services.AddHostedService<StoreClockSync>();
        // Form limits follow the body limit set on Kestrel below, so a single large value is not
        // refused by a smaller form default. A form with a 17th value fails when it is read.
        services.Configure<FormOptions>(o =>
        {
            o.ValueLengthLimit = settings.MaxBodyBytes;
            o.MultipartBodyLengthLimit = settings.MaxBodyBytes;
            o.ValueCountLimit = 16;
        });
        // Kestrel callbacks add up, so the loopback port chosen by GameServer.StartAsync stays in
        // force.
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = settings.MaxBodyBytes;
        });
        // Runs last because the latest registration of a type is the one resolved: whatever is
        // added here replaces the services above.
        configureServices?.Invoke(services);

        var app = builder.Build();
        var wire = app.Services.GetRequiredService<WireExchange>();
        var metrics = app.Services.GetRequiredService<ServerMetrics>();
        var loggers = app.Services.GetRequiredService<ILoggerFactory>();
        var log = loggers.CreateLogger("Moonpath.Server");
        // First: everything after it (the access log, the limits, the Secure cookie) sees the client.
        app.UseTrustedForwardedHeaders(settings.Proxy);
        // Outside the error handler below, so the line shows the 500 written there rather than the
        // status before the failure.
        if (settings.AccessLog) app.UseAccessLog(loggers.CreateLogger(AccessLog.Category));
        // Once the response has started its status can no longer change, and an aborted request
        // has nobody to answer; in both cases the exception passes on unlogged here.
        app.Use(async (context, next) =>
        {
            try
            {
                await next(context).ConfigureAwait(false);
            }
            catch (Exception e) when (!context.Response.HasStarted && !context.RequestAborted.IsCancellationRequested)
            {
                log.LogError(e, "{Path} failed unexpectedly", context.Request.Path);
                metrics.Refused("", Refusals.ServerError);
                await wire.WriteError(context, StatusCodes.Status500InternalServerError, "server error").ConfigureAwait(false);
            }
        });
        // Acts only on statuses 400 to 599 that have no body yet, so errors already written in
        // wire form, and a failing health check's text, go out unchanged.
        app.UseStatusCodePages(async status =>
        {
            var context = status.HttpContext;
            int code = context.Response.StatusCode;
            log.LogWarning("{Method} {Path} from {Remote} answered {Status}", context.Request.Method, context.Request.Path, context.Connection.RemoteIpAddress, code);
            metrics.Refused("", Refusals.NotFound);
            await wire.WriteError(context, code, code switch
            {
                StatusCodes.Status404NotFound => "unknown endpoint",
                StatusCodes.Status405MethodNotAllowed => "this endpoint does not take that method",
                _ => "request not accepted",
            }).ConfigureAwait(false);
        });
        // Placed inside the error stages, so a refusal that leaves the body empty still gets a
        // wire answer.
        app.UseRateLimiter();
        app.Services.GetRequiredService<GameApi>().Map(app);
        // Liveness: the process answers. Readiness: its storage answers too.
        app.MapHealthChecks(LivePath, new HealthCheckOptions { Predicate = _ => false });
        app.MapHealthChecks(ReadyPath, new HealthCheckOptions { Predicate = c => c.Tags.Contains(ReadyTag) });
        if (settings.Metrics.Enabled) app.MapPrometheusScrapingEndpoint(settings.Metrics.Path);

        var store = app.Services.GetRequiredService<IGameStore>();
        log.LogInformation("Moonpath server: client version {Version}, storage {Store}, login {Login}{Guest}, ranking days in {Zone}",
            settings.EffectiveVersion, store.Description, settings.Login.Provider, settings.Login.AllowGuest ? " and guest" : "", zone.Id);
        if (string.IsNullOrEmpty(settings.DownloadUrl))
            log.LogWarning("Moonpath:DownloadUrl is not set: a client of another version gets an update button that leads nowhere");
        return app;
    }

    public const string LivePath = "/health/live";
    public const string ReadyPath = "/health/ready";
    /// <summary>
    /// Joins the storage check to ReadyPath. LivePath runs no check at all, so a database outage
    /// does not make the process look dead.
    /// </summary>
    const string ReadyTag = "ready";

    /// <summary>Lets tests put a fake WeChat service behind the real provider.</summary>
    internal sealed record WeChatHandler(HttpMessageHandler Handler);

    /// <summary>The store's name for people ("SQLite /var/lib/…", "PostgreSQL host:port/db"), never its password.</summary>
    public static string StoreDescription(WebApplication app) => app.Services.GetRequiredService<IGameStore>().Description;

    /// <summary>Opens the store, creating or migrating its schema, and sets the clock by the database's; run before the server accepts requests.</summary>
    public static async Task OpenStoreAsync(WebApplication app, CancellationToken ct = default)
    {
        var store = app.Services.GetRequiredService<IGameStore>();
        // The schema comes first; the clock follows before start, so the first requests and the
        // first prune already count days by the database's time.
        await store.MigrateAsync(ct).ConfigureAwait(false);
        await StoreClockSync.SyncAsync(store, app.Services.GetRequiredService<RankingClock>(), ct).ConfigureAwait(false);
    }

    /// <summary>
    /// Keeps the clock by the database's, for servers sharing one: measured at start and every
    /// ten seconds (a clock stepped by NTP is followed within that), half the round trip allowed for.
    /// </summary>
    sealed class StoreClockSync(IGameStore store, RankingClock clock, ILogger<StoreClockSync> log) : BackgroundService
    {
        /// <summary>
        /// Leaves the offset as it was when the store answers null.
        /// </summary>
        public static async Task SyncAsync(IGameStore store, RankingClock clock, CancellationToken ct)
        {
            long before = System.Diagnostics.Stopwatch.GetTimestamp();
            // The present offset is taken off first; otherwise each round would measure against an
            // already corrected clock and the offset would swing.
            var local = clock.UtcNow - clock.StoreOffset;
            var theirs = await store.ClockAsync(ct).ConfigureAwait(false);
            if (theirs == null) return;
            var trip = System.Diagnostics.Stopwatch.GetElapsedTime(before);
            // The database is assumed to read its clock halfway through the trip. With local
            // 12:00:00.000, a trip of 40 ms and an answer of 12:00:01.020, the offset is 1.020 s -
            // 0.020 s = 1 s.
            clock.StoreOffset = theirs.Value - (local + trip / 2);
        }

        protected override async Task ExecuteAsync(CancellationToken stop)
        {
            // A store without a clock of its own answers null at once, whatever its state.
            if (store is not PostgresGameStore) return;
            using var timer = new PeriodicTimer(TimeSpan.FromSeconds(10));
            // The first tick comes after ten seconds, as OpenStoreAsync has already measured once.
            // Ticks missed during a slow query merge into one, so queries do not pile up.
            while (await timer.WaitForNextTickAsync(stop).ConfigureAwait(false))
            {
                try
                {
                    await SyncAsync(store, clock, stop).ConfigureAwait(false);
                }
                catch (StoreUnavailableException e)
                {
                    log.LogWarning("The database's clock was not read; the last offset ({Offset} ms) stays: {Reason}", clock.StoreOffset.TotalMilliseconds, e.Message);
                }
            }
        }
    }

    /// <summary>Hourly: drops ranking and daily challenge days past their keeping time and expired sessions.</summary>
    sealed class Maintenance(IGameStore store, RankingClock clock, MoonpathSettings settings, ILogger<Maintenance> log) : BackgroundService
    {
        /// <summary>
        /// The do loop prunes once at start and then hourly, so a server restarted more often than
        /// that still cleans up.
        /// </summary>
        protected override async Task ExecuteAsync(CancellationToken stop)
        {
            using var timer = new PeriodicTimer(TimeSpan.FromHours(1));
            do
            {
                try
                {
                    // The + 1 counts today among the kept days: with KeepDays 30 and Today 1000
                    // the bound is 971, and 971 to 1000 are 30 days.
                    int removed = await store.PruneAsync(clock.Today - settings.Rankings.KeepDays + 1, clock.UnixNow, stop).ConfigureAwait(false);
                    if (removed > 0) log.LogInformation("Maintenance removed {Count} old ranking and daily rows and sessions", removed);
                }
                catch (StoreUnavailableException e)
                {
                    log.LogWarning("Maintenance skipped: {Reason}", e.Message);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    // Other faults are logged and the loop tries again next hour; cancellation is
                    // let through so that stopping the host ends the job.
                    log.LogError(e, "Maintenance failed");
                }
            } while (await timer.WaitForNextTickAsync(stop).ConfigureAwait(false));
        }
    }
}
