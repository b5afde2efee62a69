using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Moonpath.Server.Hosting;
using Moonpath.Server.Logins;

namespace Moonpath.Server;

/// <summary>What the desktop game passes to run the server inside its own process.</summary>
public sealed class GameServerOptions
{
    /// <summary>The shared 16-byte key string of the payload cipher (the client's too). Required.</summary>
    public string Secret { get; set; } = "";
    /// <summary>The SQLite file; null or empty means the user's data folder. Ignored with <see cref="PostgresConnectionString"/>.</summary>
    public string? DatabasePath { get; set; }
    /// <summary>Use PostgreSQL with this connection string instead of SQLite.</summary>
    public string? PostgresConnectionString { get; set; }
    /// <summary>The version text a client must report; null means this build's.</summary>
    public string? VersionText { get; set; }
    /// <summary>Where an outdated client's update button leads.</summary>
    public string DownloadUrl { get; set; } = "";
    public int PackageDays { get; set; }
    public LoginProviderKind LoginProvider { get; set; } = LoginProviderKind.Local;
    /// <summary>The port on 127.0.0.1; 0 picks a free one.</summary>
    public int Port { get; set; }
    /// <summary>The zone whose midnight starts a ranking day.</summary>
    public string RankingTimeZone { get; set; } = "Asia/Shanghai";
    /// <summary>Further "Moonpath:…" settings by key, as in appsettings (e.g. "Moonpath:Login:WeChat:AppId"); these win over the properties above.</summary>
    public IDictionary<string, string?> Settings { get; } = new Dictionary<string, string?>();
    /// <summary>Where the server's logs go; nowhere when null.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; set; }
    /// <summary>The clock of the server (login times, ranking days); the system's when null.</summary>
    public TimeProvider? TimeProvider { get; set; }

    internal Action<IServiceCollection>? ConfigureServices { get; set; }

    internal Dictionary<string, string?> ToConfiguration()
    {
        var c = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase)
        {
            ["Moonpath:Secret"] = Secret,
            ["Moonpath:Version"] = VersionText ?? "",
            ["Moonpath:DownloadUrl"] = DownloadUrl,
            ["Moonpath:PackageDays"] = PackageDays.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["Moonpath:Login:Provider"] = LoginProvider.ToString(),
            ["Moonpath:Rankings:TimeZone"] = RankingTimeZone,
            // One player on this machine: nobody scrapes metrics from the game.
            ["Moonpath:Metrics:Enabled"] = "false",
        };
        if (!string.IsNullOrEmpty(PostgresConnectionString))
        {
            c["Moonpath:Storage:Provider"] = "Postgres";
            c["Moonpath:Storage:Postgres"] = PostgresConnectionString;
        }
        else
        {
            c["Moonpath:Storage:Provider"] = "Sqlite";
            c["Moonpath:Storage:SqlitePath"] = DatabasePath ?? "";
        }
        foreach (var (key, value) in Settings) c[key] = value;
        return c;
    }
}

/// <summary>Start and stop come from the owner; no signal handling of its own.</summary>
sealed class OwnerLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}

/// <summary>
/// A game server running in this process on 127.0.0.1, for the desktop game. Dispose it to
/// stop it: requests in flight finish and the store is closed.
/// </summary>
public sealed class GameServer : IAsyncDisposable
{
    readonly WebApplication m_App;

    GameServer(WebApplication app, Uri baseAddress)
    {
        m_App = app;
        BaseAddress = baseAddress;
    }

    /// <summary>The address to put in front of every endpoint path, e.g. "http://127.0.0.1:41234/".</summary>
    public Uri BaseAddress { get; }

    /// <summary>The base address in the form the client's endpoint configuration holds (no trailing slash).</summary>
    public string PhoneUrl => BaseAddress.GetLeftPart(UriPartial.Authority);

    internal IServiceProvider Services => m_App.Services;

    /// <summary>Starts a server; throws <see cref="GameServerConfigurationException"/> for bad options and
    /// <see cref="Storage.StoreUnavailableException"/> when the database cannot be opened.</summary>
    public static async Task<GameServer> StartAsync(GameServerOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.Port is < 0 or > 65535) throw new GameServerConfigurationException("the port must be between 0 and 65535");
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = Environments.Production,
        });
        // Only the options count: nothing from the game's folder or environment leaks in.
        builder.Configuration.Sources.Clear();
        builder.Configuration.AddInMemoryCollection(options.ToConfiguration());
        builder.Logging.ClearProviders();
        options.ConfigureLogging?.Invoke(builder.Logging);
        // The slim builder's plain Kestrel: no HTTPS or HTTP/3 on a loopback port.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, options.Port));
        // The process belongs to the program that embeds the server: Ctrl+C or SIGTERM is for it
        // to handle (the game still saves through this server while it quits), not for the server.
        builder.Services.AddSingleton<IHostLifetime, OwnerLifetime>();
        var app = GameServerHost.Build(builder, options.TimeProvider, options.ConfigureServices);
        try
        {
            await GameServerHost.OpenStoreAsync(app, cancellationToken).ConfigureAwait(false);
            await app.StartAsync(cancellationToken).ConfigureAwait(false);
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new GameServer(app, new Uri(address.TrimEnd('/') + "/"));
    }

    public async Task StopAsync(CancellationToken cancellationToken = default)
        => await m_App.StopAsync(cancellationToken).ConfigureAwait(false);

    public async ValueTask DisposeAsync()
    {
        try
        {
            await m_App.StopAsync().ConfigureAwait(false);
        }
        finally
        {
            await m_App.DisposeAsync().ConfigureAwait(false);
        }
    }
}
