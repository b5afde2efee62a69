using System.Text;
using Moonpath.Protocol;
using Moonpath.Server.Logins;
using Moonpath.Server.Rankings;

namespace Moonpath.Server.Hosting;

/// <summary>The "Moonpath" section of the configuration.</summary>
public sealed class MoonpathSettings
{
    public const string Section = "Moonpath";

    /// <summary>The 16-byte key string of the payload cipher, shared with the client build.</summary>
    public string Secret { get; set; } = "";
    /// <summary>The version text a client must report to be let in; the build's own when empty.</summary>
    public string Version { get; set; } = "";
    /// <summary>Where the update button of an outdated client leads.</summary>
    public string DownloadUrl { get; set; } = "";
    public int PackageDays { get; set; }
    public int MaxBodyBytes { get; set; } = 64 * 1024;
    public int SessionDays { get; set; } = 30;
    public int MaxSessionsPerPlayer { get; set; } = 10;
    /// <summary>How long a checked session is trusted without asking the store: the time an ended session may still work here.</summary>
    public int SessionCacheMilliseconds { get; set; } = 1000;
    public StorageSettings Storage { get; set; } = new();
    public LoginSettings Login { get; set; } = new();
    public RankingSettings Rankings { get; set; } = new();
    public DailySettings Daily { get; set; } = new();
    public LimitSettings Limits { get; set; } = new();
    public MetricsSettings Metrics { get; set; } = new();
    public ProxySettings Proxy { get; set; } = new();
    /// <summary>One log line per request (category Moonpath.Server.Access).</summary>
    public bool AccessLog { get; set; }

    public string EffectiveVersion => string.IsNullOrEmpty(Version) ? GameVersion.Text : Version;

    /// <summary>Every problem that keeps the server from starting, worded for the operator.</summary>
    /// <param name="forwardedHeadersEnabled">The framework's ASPNETCORE_FORWARDEDHEADERS_ENABLED is on.</param>
    public List<string> Problems(bool forwardedHeadersEnabled = false)
    {
        var problems = new List<string>();
        if (string.IsNullOrEmpty(Secret))
            problems.Add("Moonpath:Secret is not set: give the 16-byte key string the client build uses (environment variable Moonpath__Secret, --secret, or appsettings)");
        else if (!Hypocrite.IsValidKey(Secret))
            problems.Add($"Moonpath:Secret must be exactly {Hypocrite.KeyBytes} bytes in UTF-8 (the one set is {Encoding.UTF8.GetByteCount(Secret)})");
        if (MaxBodyBytes is < 1024 or > 16 * 1024 * 1024)
            problems.Add("Moonpath:MaxBodyBytes must be between 1024 and 16777216");
        if (SessionDays is < 1 or > 3650)
            problems.Add("Moonpath:SessionDays must be between 1 and 3650");
        if (MaxSessionsPerPlayer is < 1 or > 1000)
            problems.Add("Moonpath:MaxSessionsPerPlayer must be between 1 and 1000");
        if (SessionCacheMilliseconds is < 0 or > 600_000)
            problems.Add("Moonpath:SessionCacheMilliseconds must be between 0 and 600000");
        if (PackageDays < 0)
            problems.Add("Moonpath:PackageDays must not be negative");
        if (!string.IsNullOrEmpty(DownloadUrl) && !Uri.TryCreate(DownloadUrl, UriKind.Absolute, out _))
            problems.Add("Moonpath:DownloadUrl must be an absolute address");
        var version = new VersionData { url = DownloadUrl, version = EffectiveVersion, packageDays = PackageDays };
        string json = WireJson.Write(version);
        if (!NetEnvelope.Survives(NetEnvelope.Write("", NetEnvelope.CodeOk, json), json))
            problems.Add("Moonpath:Version or Moonpath:DownloadUrl holds text the client's answer parser would damage (such as \"}}\")");
        Storage.AddProblems(problems);
        Login.AddProblems(problems);
        Rankings.AddProblems(problems);
        Daily.AddProblems(problems);
        Limits.AddProblems(problems);
        Proxy.AddProblems(problems, forwardedHeadersEnabled);
        if (!Metrics.Path.StartsWith('/') || Metrics.Path.Length < 2) problems.Add("Moonpath:Metrics:Path must be a path such as /metrics");
        return problems;
    }
}

public sealed class StorageSettings
{
    /// <summary>"Sqlite" or "Postgres"; empty picks PostgreSQL when a connection string is set.</summary>
    public string Provider { get; set; } = "";
    /// <summary>The SQLite file; empty means the user's data folder.</summary>
    public string SqlitePath { get; set; } = "";
    public string Postgres { get; set; } = "";
    /// <summary>PostgreSQL connections this server keeps at most (the pool's bound).</summary>
    public int PostgresMaxPoolSize { get; set; } = Storage.PostgresGameStore.DefaultMaxPoolSize;

    public bool UsesPostgres => Provider.Equals("Postgres", StringComparison.OrdinalIgnoreCase)
        || Provider.Equals("PostgreSQL", StringComparison.OrdinalIgnoreCase)
        || (Provider.Length == 0 && Postgres.Length > 0);

    public string EffectiveSqlitePath
    {
        get
        {
            if (SqlitePath.Length > 0) return SqlitePath;
            string data = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            return data.Length == 0 ? "" : Path.Combine(data, "Moonpath", "moonpath-server.db");
        }
    }

    internal void AddProblems(List<string> problems)
    {
        if (Provider.Length > 0 && !UsesPostgres && !Provider.Equals("Sqlite", StringComparison.OrdinalIgnoreCase))
            problems.Add($"Moonpath:Storage:Provider must be Sqlite or Postgres, not \"{Provider}\"");
        else if (UsesPostgres && Postgres.Length == 0)
            problems.Add("Moonpath:Storage:Postgres (--postgres) must hold a connection string for PostgreSQL storage");
        else if (UsesPostgres)
        {
            if (PostgresMaxPoolSize is < 1 or > 1000) problems.Add("Moonpath:Storage:PostgresMaxPoolSize must be between 1 and 1000");
            if (PostgresProblem() is string problem) problems.Add(problem);
        }
        else if (EffectiveSqlitePath.Length == 0)
            problems.Add("there is no user data folder for the database: set Moonpath:Storage:SqlitePath (--db)");
    }

    // A method of its own, so a server on SQLite never loads the PostgreSQL driver.
    string? PostgresProblem()
    {
        try
        {
            _ = new Npgsql.NpgsqlConnectionStringBuilder(Postgres);
            return null;
        }
        catch (ArgumentException e)
        {
            return "Moonpath:Storage:Postgres is not a valid connection string: " + e.Message;
        }
    }
}

public sealed class LoginSettings
{
    public LoginProviderKind Provider { get; set; } = LoginProviderKind.Local;
    /// <summary>Whether "LOGINGUEST" (login by device id) is open.</summary>
    public bool AllowGuest { get; set; } = true;
    public WeChatSettings WeChat { get; set; } = new();

    internal void AddProblems(List<string> problems)
    {
        if (Provider != LoginProviderKind.WeChat) return;
        if (string.IsNullOrWhiteSpace(WeChat.AppId) || string.IsNullOrWhiteSpace(WeChat.AppSecret))
            problems.Add("WeChat login needs Moonpath:Login:WeChat:AppId and Moonpath:Login:WeChat:AppSecret");
        if (!Uri.TryCreate(WeChat.BaseAddress, UriKind.Absolute, out _))
            problems.Add("Moonpath:Login:WeChat:BaseAddress must be an absolute address");
        if (WeChat.TimeoutSeconds is < 1 or > 120)
            problems.Add("Moonpath:Login:WeChat:TimeoutSeconds must be between 1 and 120");
    }
}

public sealed class WeChatSettings
{
    public string AppId { get; set; } = "";
    public string AppSecret { get; set; } = "";
    public string BaseAddress { get; set; } = "https://api.weixin.qq.com/";
    public int TimeoutSeconds { get; set; } = 10;
}

public sealed class RankingSettings
{
    /// <summary>The zone whose midnight starts a ranking day: an IANA name or "UTC+08:00".</summary>
    public string TimeZone { get; set; } = "Asia/Shanghai";
    /// <summary>Days of rankings kept; older days are deleted.</summary>
    public int KeepDays { get; set; } = 30;
    /// <summary>How long today's top list may be served from memory.</summary>
    public int TodayCacheMilliseconds { get; set; } = 1000;

    internal void AddProblems(List<string> problems)
    {
        if (RankingClock.TryFindZone(TimeZone, out _) is string error) problems.Add(error);
        if (KeepDays < 2) problems.Add("Moonpath:Rankings:KeepDays must be at least 2 (yesterday is needed)");
        if (TodayCacheMilliseconds is < 0 or > 600_000) problems.Add("Moonpath:Rankings:TodayCacheMilliseconds must be between 0 and 600000");
    }
}

public sealed class DailySettings
{
    /// <summary>Minutes after midnight during which a run of the day just ended still counts for it.</summary>
    public int GraceMinutes { get; set; } = 60;

    internal void AddProblems(List<string> problems)
    {
        if (GraceMinutes is < 0 or > 720) problems.Add("Moonpath:Daily:GraceMinutes must be between 0 and 720");
    }
}

public sealed class MetricsSettings
{
    /// <summary>Serve OpenTelemetry metrics in Prometheus' text format at <see cref="Path"/>.</summary>
    public bool Enabled { get; set; } = true;
    public string Path { get; set; } = "/metrics";
}

/// <summary>The server cannot start with these settings; the message says why.</summary>
public sealed class GameServerConfigurationException(string message) : Exception(message);
