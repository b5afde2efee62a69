// Load test of the game server on 127.0.0.1, bounded in time. Each phase drives one endpoint
// from N connections (one player each) for a fixed time and reports requests per second and
// latency percentiles, as a ratio to the bare endpoint /healthz measured in the same run.
//
//   dotnet run -c Release --project bench/Moonpath.Server.Bench -- [--seconds 5] [--connections 64]
//       [--postgres "Host=…"] [--players 1000000]
//
// PostgreSQL phases run when --postgres or MOONPATH_TEST_POSTGRES gives a database; they fill a
// schema of their own with the players and today's ranking rows, and drop it afterwards.

using System.Diagnostics;
using System.Globalization;
using System.Net;
using Moonpath.Protocol;
using Moonpath.Server;
using Moonpath.Server.Rankings;
using Moonpath.Server.Storage;
using Npgsql;
using NpgsqlTypes;

const string Secret = "bench-secret-16b";

double seconds = 5;
int connections = 64;
int players = 1_000_000;
string? postgres = Environment.GetEnvironmentVariable("MOONPATH_TEST_POSTGRES");
string sqliteTopCache = "1000";
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--seconds": seconds = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--connections": connections = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--players": players = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--postgres": postgres = args[++i]; break;
        case "--sqlite-top-cache-ms": sqliteTopCache = args[++i]; break;
        default: Console.Error.WriteLine($"unknown argument {args[i]}"); return 2;
    }
}
if (seconds is <= 0 or > 120 || connections is < 1 or > 1024 || players is < 10 or > 5_000_000)
{
    Console.Error.WriteLine("--seconds 0-120, --connections 1-1024, --players 10-5000000");
    return 2;
}

var deadline = Stopwatch.StartNew();
Console.WriteLine($"Moonpath server load test: {connections} connections, {seconds:0.#} s per phase, {Environment.ProcessorCount} cores, client and server in one process");
Console.WriteLine();

string folder = Path.Combine(Path.GetTempPath(), "moonpath-bench-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(folder);
try
{
    var sqliteOptions = new GameServerOptions { Secret = Secret, DatabasePath = Path.Combine(folder, "bench.db") };
    sqliteOptions.Settings["Moonpath:Rankings:TodayCacheMilliseconds"] = sqliteTopCache;
    NoLimits(sqliteOptions);
    await using (var server = await GameServer.StartAsync(sqliteOptions))
    {
        Console.WriteLine($"SQLite ({Path.Combine(folder, "bench.db")})");
        var clients = await Clients.LoginAsync(server.BaseAddress, connections);
        await Phase.RunAsync("POST UPDATESELFRANK", clients, 1, c => c.SaveRank());
        // Interleaved rounds, so load from elsewhere on the machine weighs on all phases alike.
        var rounds = new List<(PhaseResult Bare, PhaseResult Save, PhaseResult Top)>();
        for (int round = 1; round <= 3; round++)
        {
            Console.WriteLine($"  round {round}");
            rounds.Add((await Phase.RunAsync("GET /healthz (bare)", clients, seconds, c => c.Bare()),
                await Phase.RunAsync("POST UPDATEPLAYER", clients, seconds, c => c.Save()),
                await Phase.RunAsync("GET GETNOWYRANK", clients, seconds, c => c.TopList())));
        }
        var bare = Report.Median(rounds.Select(r => r.Bare));
        var save = Report.Median(rounds.Select(r => r.Save));
        var top = Report.Median(rounds.Select(r => r.Top));
        Console.WriteLine("  median of the rounds");
        foreach (var r in new[] { bare, save, top }) Phase.Print(r);
        Report.Ratios(bare, save, top);
        Report.Goal("saves at >= 40 % of the bare rate", save.Rps / bare.Rps >= 0.40);
        Report.Goal("save p99 < 5 ms", save.P99 < 5);
        clients.Dispose();
    }
    await StoreAlone(Path.Combine(folder, "store.db"));


    if (string.IsNullOrEmpty(postgres))
    {
        Console.WriteLine();
        Console.WriteLine("PostgreSQL: skipped (set MOONPATH_TEST_POSTGRES or pass --postgres; .ci/start-postgres starts one)");
    }
    else
    {
        await PostgresPhases(postgres);
    }
}
finally
{
    Directory.Delete(folder, recursive: true);
}
Console.WriteLine();
Console.WriteLine($"done in {deadline.Elapsed.TotalSeconds:0.0} s");
return 0;

// The load comes from one address and far faster than any player: the limits would measure themselves.
static void NoLimits(GameServerOptions options)
{
    options.Settings["Moonpath:Limits:RequestsPerSecond"] = "0";
    options.Settings["Moonpath:Limits:NewGuestsPerAddress"] = "0";
}

// The SQLite store on its own, without HTTP, cipher or JSON: how much of a save's cost is storage.
async Task StoreAlone(string path)
{
    await using var store = new SqliteGameStore(path);
    await store.MigrateAsync();
    long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
    var ids = new long[connections];
    for (int i = 0; i < connections; i++)
    {
        var login = await store.LoginAsync(new LoginRequest("guest", System.Security.Cryptography.SHA256.HashData(BitConverter.GetBytes(i)), now,
            System.Security.Cryptography.RandomNumberGenerator.GetBytes(32), now + 3600, 5,
            () => Guid.NewGuid().ToString("N"), () => Random.Shared.Next(100_000_000, 999_999_999).ToString(CultureInfo.InvariantCulture)));
        ids[i] = login.Player.Id;
    }
    string record = new string('x', 1200);
    var latencies = ids.Select(_ => new List<double>(65_536)).ToArray();
    long end = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
    var sw = Stopwatch.StartNew();
    await Task.WhenAll(ids.Select((id, i) => Task.Run(async () =>
    {
        for (int version = 0; Stopwatch.GetTimestamp() < end; version++)
        {
            long start = Stopwatch.GetTimestamp();
            await store.SavePlayerRecordAsync(id, version, record, now);
            latencies[i].Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
    })));
    var all = latencies.SelectMany(l => l).ToList();
    all.Sort();
    Console.WriteLine();
    Console.WriteLine("SQLite store alone (no HTTP, cipher or JSON)");
    Phase.Print(new PhaseResult("store save", all.Count / sw.Elapsed.TotalSeconds, Report.Pct(all, 0.5), Report.Pct(all, 0.99)));
}

async Task PostgresPhases(string cs)
{
    string schema = "bench_" + Guid.NewGuid().ToString("N")[..12];
    var builder = new NpgsqlConnectionStringBuilder(cs) { SearchPath = schema, MaxPoolSize = Math.Max(connections, 64) };
    Console.WriteLine();
    Console.WriteLine($"PostgreSQL {builder.Host}:{builder.Port}/{builder.Database}, schema {schema}, {players:N0} players ranked today");
    await using (var admin = new NpgsqlConnection(cs))
    {
        await admin.OpenAsync();
        await using var create = new NpgsqlCommand($"CREATE SCHEMA {schema}", admin);
        await create.ExecuteNonQueryAsync();
    }
    try
    {
        await using (var store = new PostgresGameStore(builder.ConnectionString))
            await store.MigrateAsync();
        var seed = Stopwatch.StartNew();
        int today = new RankingClock(TimeZoneInfo.FindSystemTimeZoneById("Asia/Shanghai"), TimeProvider.System).Today;
        await Seed(builder.ConnectionString, players, today);
        Console.WriteLine($"  seeded in {seed.Elapsed.TotalSeconds:0.0} s");

        // The query the top list costs when nothing is cached, alone on one connection.
        await using (var store = new PostgresGameStore(builder.ConnectionString))
        {
            var times = new List<double>();
            for (int i = 0; i < 300; i++)
            {
                var sw = Stopwatch.StartNew();
                var top = await store.GetTopAsync(today, RankingService.TopCount);
                times.Add(sw.Elapsed.TotalMilliseconds);
                if (top.Count != RankingService.TopCount) throw new InvalidOperationException("the seeded ranking is missing");
            }
            times.Sort();
            Console.WriteLine($"  top-ten query alone: p50 {Report.Pct(times, 0.50):0.000} ms, p99 {Report.Pct(times, 0.99):0.000} ms");
        }

        foreach (int cacheMs in new[] { 1000, 0 })
        {
            var options = new GameServerOptions { Secret = Secret, PostgresConnectionString = builder.ConnectionString };
            options.Settings["Moonpath:Rankings:TodayCacheMilliseconds"] = cacheMs.ToString(CultureInfo.InvariantCulture);
            // One server alone on the database: a connection for each client, within a stock max_connections.
            options.Settings["Moonpath:Storage:PostgresMaxPoolSize"] = Math.Min(connections, 90).ToString(CultureInfo.InvariantCulture);
            NoLimits(options);
            await using var server = await GameServer.StartAsync(options);
            using var clients = await Clients.LoginAsync(server.BaseAddress, connections);
            string label = cacheMs > 0 ? $"cached {cacheMs} ms" : "no cache";
            Console.WriteLine($"  server with today's list {label}:");
            var bare = await Phase.RunAsync("GET /healthz (bare)", clients, seconds, c => c.Bare());
            var top = await Phase.RunAsync("GET GETNOWYRANK", clients, seconds, c => c.TopList());
            Report.Ratios(bare, null, top);
            Report.Goal($"top list p99 < 2 ms ({label})", top.P99 < 2);
            if (cacheMs == 0)
            {
                // One player asking alone: every answer goes to the database.
                using var one = await Clients.LoginAsync(server.BaseAddress, 1);
                var alone = await Phase.RunAsync("GET GETNOWYRANK, 1 conn", one, Math.Min(seconds, 2), c => c.TopList());
                Report.Goal("top list answered in < 2 ms at p99, one connection, no cache", alone.P99 < 2);
            }
            if (cacheMs > 0)
            {
                var save = await Phase.RunAsync("POST UPDATEPLAYER", clients, seconds, c => c.Save());
                Report.Ratios(bare, save, null);
            }
        }
    }
    finally
    {
        NpgsqlConnection.ClearAllPools();
        await using var admin = new NpgsqlConnection(cs);
        await admin.OpenAsync();
        await using var drop = new NpgsqlCommand($"DROP SCHEMA {schema} CASCADE", admin);
        await drop.ExecuteNonQueryAsync();
    }
}

static async Task Seed(string cs, int count, int day)
{
    await using var c = new NpgsqlConnection(cs);
    await c.OpenAsync();
    long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
    await using (var copy = await c.BeginBinaryImportAsync(
        "COPY players (id, guid, show_id, created_at, last_seen, cur_online, last_offline, is_first_login) FROM STDIN (FORMAT BINARY)"))
    {
        for (long id = 1; id <= count; id++)
        {
            await copy.StartRowAsync();
            await copy.WriteAsync(id, NpgsqlDbType.Bigint);
            await copy.WriteAsync(id.ToString("x32", CultureInfo.InvariantCulture), NpgsqlDbType.Text);
            await copy.WriteAsync((100_000_000 + id).ToString(CultureInfo.InvariantCulture), NpgsqlDbType.Text);
            for (int t = 0; t < 4; t++) await copy.WriteAsync(now, NpgsqlDbType.Bigint);
            await copy.WriteAsync(0, NpgsqlDbType.Integer);
        }
        await copy.CompleteAsync();
    }
    var random = new Random(42);
    await using (var copy = await c.BeginBinaryImportAsync(
        "COPY rank_entries (day, player_id, fighting, head_id, is_reward, reached_at, updated_at) FROM STDIN (FORMAT BINARY)"))
    {
        for (long id = 1; id <= count; id++)
        {
            await copy.StartRowAsync();
            await copy.WriteAsync(day, NpgsqlDbType.Integer);
            await copy.WriteAsync(id, NpgsqlDbType.Bigint);
            await copy.WriteAsync(random.Next(0, 100_000), NpgsqlDbType.Integer);
            await copy.WriteAsync(18001 + (int)(id % 5), NpgsqlDbType.Integer);
            await copy.WriteAsync(0, NpgsqlDbType.Integer);
            await copy.WriteAsync(now - random.Next(0, 86_400), NpgsqlDbType.Bigint);
            await copy.WriteAsync(now, NpgsqlDbType.Bigint);
        }
        await copy.CompleteAsync();
    }
    await using var fix = new NpgsqlCommand("SELECT setval(pg_get_serial_sequence('players', 'id'), (SELECT max(id) FROM players)); ANALYZE players; ANALYZE rank_entries", c);
    await fix.ExecuteNonQueryAsync();
}

/// <summary>One player per connection, logged in, with its save enciphered once up front.</summary>
sealed class Clients : IDisposable
{
    public required Client[] All { get; init; }

    public static async Task<Clients> LoginAsync(Uri address, int n)
    {
        var all = new Client[n];
        for (int i = 0; i < n; i++) all[i] = await Client.LoginAsync(address, "bench-device-" + i + "-" + Guid.NewGuid());
        return new Clients { All = all };
    }

    public void Dispose()
    {
        foreach (var c in All) c.Dispose();
    }
}

sealed class Client : IDisposable
{
    const string Secret = "bench-secret-16b";
    readonly HttpClient m_Http;
    NetPlayerInfo m_Record = new();
    byte[] m_RankForm = [];

    Client(Uri address)
    {
        m_Http = new HttpClient(new SocketsHttpHandler
        {
            CookieContainer = new CookieContainer(),
            UseCookies = true,
            MaxConnectionsPerServer = 1,
            PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
        })
        { BaseAddress = address };
    }

    public static async Task<Client> LoginAsync(Uri address, string device)
    {
        var c = new Client(address);
        string guid = Read<LoginData>(await c.Post(EndpointPaths.LoginGuest, Form(WireJson.Write(new LoginGuestData(device))))).guid;
        var record = new NetPlayerInfo
        {
            guid = guid,
            curLife = 30,
            lifeMax = 40,
            atk = 6,
            goldNum = 120,
            diamondNum = 900,
            journeyNum = 3500,
            weaponId = 50003,
            myHeros = Enumerable.Range(0, 5).Select(h => new NetHeroData { mHeroId = 18001 + h, mHeroLevel = 7, mHeroBaseSkillId = 60001 + h, mFullLevelTakeSkills = [60010], mSkillIdList = [60011, 60012, 60013] }).ToList(),
            curSelectNetHero = new NetHeroData { mHeroId = 18001, mHeroLevel = 7 },
            netQuitData = new NetQuitSaveLevelData { quitFloorId = 42007, quitShopWeapons = [50001, 50002, 51001], quitShopSkills = [60003, 60004] },
            unlockMazeIds = [40001, 40002, 40003, 40004],
        };
        c.m_Record = record;
        c.m_RankForm = Form(WireJson.Write(new RankInfo { guid = guid, fighting = Random.Shared.Next(100_000), headId = 18001 }));
        return c;
    }

    // The ranking record is enciphered once: the load generator should spend its time sending.
    // A save carries the next version each time, so it is written anew.
    static byte[] Form(string json) => System.Text.Encoding.ASCII.GetBytes("data=" + Uri.EscapeDataString(Hypocrite.ToHypocrite(json, Secret)));

    static readonly System.Net.Http.Headers.MediaTypeHeaderValue s_FormType = new("application/x-www-form-urlencoded");

    async Task<string> Post(string path, byte[] form)
    {
        using var content = new ByteArrayContent(form);
        content.Headers.ContentType = s_FormType;
        using var r = await m_Http.PostAsync(path.TrimStart('/'), content);
        string body = await r.Content.ReadAsStringAsync();
        if (r.StatusCode != HttpStatusCode.OK) throw new InvalidOperationException($"{path} answered HTTP {(int)r.StatusCode}");
        return body;
    }

    // The load generator shares the machine with the server: it checks every answer's status but
    // deciphers and unwraps only one in 32, so its own parsing does not pass for server latency.
    int m_Count;

    bool Sample() => ++m_Count % 32 == 1;

    static T Read<T>(string body) where T : class, IWireRecord<T>
    {
        var u = NetEnvelope.Unwrap(Hypocrite.FromHypocrite(body, Secret));
        if (u == null || u.Code != NetEnvelope.CodeOk) throw new InvalidOperationException("refused: " + u?.Msg);
        return WireJson.Read<T>(u.Data);
    }

    public async Task Bare()
    {
        using var r = await m_Http.GetAsync(EndpointPaths.Health.TrimStart('/'));
        if (r.StatusCode != HttpStatusCode.OK) throw new InvalidOperationException("bare endpoint failed");
        await r.Content.ReadAsStringAsync();
    }

    public async Task Save()
    {
        string body = await Post(EndpointPaths.UpdatePlayer, Form(WireJson.Write(m_Record)));
        m_Record.version++;
        if (Sample() && Read<SaveAck>(body).version != m_Record.version) throw new InvalidOperationException("a save was not stored");
    }

    public async Task SaveRank()
    {
        string body = await Post(EndpointPaths.UpdateSelfRank, m_RankForm);
        if (Sample()) Read<HttpData>(body);
    }

    public async Task TopList()
    {
        using var r = await m_Http.GetAsync(EndpointPaths.GetNowRank.TrimStart('/'));
        string body = await r.Content.ReadAsStringAsync();
        if (r.StatusCode != HttpStatusCode.OK) throw new InvalidOperationException($"GETNOWYRANK answered HTTP {(int)r.StatusCode}");
        if (Sample() && Read<NowRankingListInfos>(body).topTen.Count == 0) throw new InvalidOperationException("empty top list");
    }

    public void Dispose() => m_Http.Dispose();
}

sealed record PhaseResult(string Name, double Rps, double P50, double P99);

static class Phase
{
    public static async Task<PhaseResult> RunAsync(string name, Clients clients, double seconds, Func<Client, Task> request)
    {
        // A short warm-up, then the measured window; every loop stops at its deadline.
        await Loop(clients, TimeSpan.FromSeconds(Math.Min(1, seconds)), request, null);
        var latencies = clients.All.Select(_ => new List<double>(16_384)).ToArray();
        var sw = Stopwatch.StartNew();
        await Loop(clients, TimeSpan.FromSeconds(seconds), request, latencies);
        double elapsed = sw.Elapsed.TotalSeconds;
        var all = latencies.SelectMany(l => l).ToList();
        all.Sort();
        var result = new PhaseResult(name, all.Count / elapsed, Report.Pct(all, 0.50), Report.Pct(all, 0.99));
        Print(result);
        return result;
    }

    public static void Print(PhaseResult r)
        => Console.WriteLine($"  {r.Name,-24} {r.Rps,10:N0} req/s   p50 {r.P50,7:0.000} ms   p99 {r.P99,7:0.000} ms");

    static Task Loop(Clients clients, TimeSpan length, Func<Client, Task> request, List<double>[]? latencies)
    {
        long end = Stopwatch.GetTimestamp() + (long)(length.TotalSeconds * Stopwatch.Frequency);
        return Task.WhenAll(clients.All.Select((c, i) => Task.Run(async () =>
        {
            while (Stopwatch.GetTimestamp() < end)
            {
                long start = Stopwatch.GetTimestamp();
                await request(c);
                latencies?[i].Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
        })));
    }
}

static class Report
{
    public static double Pct(List<double> sorted, double p)
        => sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(p * sorted.Count) - 1)];

    public static PhaseResult Median(IEnumerable<PhaseResult> results)
    {
        var list = results.ToList();
        static double Mid(IEnumerable<double> v) => v.OrderBy(x => x).ElementAt(v.Count() / 2);
        return new PhaseResult(list[0].Name, Mid(list.Select(r => r.Rps)), Mid(list.Select(r => r.P50)), Mid(list.Select(r => r.P99)));
    }

    public static void Ratios(PhaseResult bare, PhaseResult? save, PhaseResult? top)
    {
        foreach (var r in new[] { save, top })
        {
            if (r == null) continue;
            Console.WriteLine($"    {r.Name}: rate {r.Rps / bare.Rps:0.00}x bare, p99 {r.P99 / bare.P99:0.00}x bare");
        }
    }

    public static void Goal(string goal, bool met) => Console.WriteLine($"    goal {goal}: {(met ? "met" : "NOT met")}");
}
