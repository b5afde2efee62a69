// Load test of the game server on 127.0.0.1, bounded in time. The server runs as its own
// process, as deployed (its runtimeconfig, its garbage collector), beside a bare ASP.NET Core
// app under the same load; each phase drives one endpoint from N connections (one player each)
// for a fixed time. Rates and latencies are reported as ratios to the server's bare endpoint
// /healthz, and resident memory after the load as a ratio to the bare app's, measured in the
// same run. Daily challenge runs (each played again by the server before it answers) are sent
// beside the saves, and reported as levels verified per second against the save rate.
//
//   dotnet run -c Release --project bench/Moonpath.Server.Bench -- [--seconds 5] [--connections 64]
//       [--rounds 3] [--postgres "Host=…"] [--players 1000000] [--server-env DOTNET_gcServer=1 …]
//
// --server-env sets a variable for the server's process (to compare garbage collector settings).
// PostgreSQL phases run when --postgres or MOONPATH_TEST_POSTGRES gives a database; they fill a
// schema of their own with the players and today's ranking rows, and drop it afterwards.

using System.Diagnostics;
using System.Globalization;
using System.Net;
using Moonpath.Protocol;
using Moonpath.Server.Rankings;
using Moonpath.Server.Storage;
using Npgsql;
using NpgsqlTypes;

// Handed to the server on its command line. The constant of the same name in Client must hold the
// same value, or the two sides could not read each other's messages.
const string Secret = "bench-secret-16b";

double seconds = 5;
int connections = 64;
int players = 1_000_000;
int rounds = 3;
string? postgres = Environment.GetEnvironmentVariable("MOONPATH_TEST_POSTGRES");
// Milliseconds, kept as text because it goes straight into a server argument. It applies to the
// SQLite server; the PostgreSQL phases set their own two values.
string sqliteTopCache = "1000";
var serverEnv = new Dictionary<string, string>();
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--seconds": seconds = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--connections": connections = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--players": players = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--rounds": rounds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--postgres": postgres = args[++i]; break;
        case "--sqlite-top-cache-ms": sqliteTopCache = args[++i]; break;
        case "--server-env":
            // Splits at the first equals sign only, so "A=b=c" sets A to "b=c". A name without an
            // equals sign gets an empty value.
            string[] pair = args[++i].Split('=', 2);
            serverEnv[pair[0]] = pair.Length > 1 ? pair[1] : "";
            break;
        default: Console.Error.WriteLine($"unknown argument {args[i]}"); return 2;
    }
}
// Checked before any process, folder or schema is created, so a refused argument leaves nothing to
// tidy up. The lower bound on players matters to the PostgreSQL phase, which insists on a full top
// list.
if (seconds is <= 0 or > 120 || connections is < 1 or > 1024 || players is < 10 or > 5_000_000 || rounds is < 1 or > 9)
{
    Console.Error.WriteLine("--seconds 0-120, --connections 1-1024, --players 10-5000000, --rounds 1-9");
    return 2;
}

// Times the whole run for the closing line and stops nothing; each phase works out its own end
// time.
var deadline = Stopwatch.StartNew();
Console.WriteLine($"Moonpath server load test: {connections} connections, {seconds:0.#} s per phase, {rounds} rounds, {Environment.ProcessorCount} cores");
Console.WriteLine($"  the server and a bare ASP.NET Core app each in a process of its own, the load from this one; machine load {LoadAverage()}");
if (serverEnv.Count > 0) Console.WriteLine("  server environment: " + string.Join(" ", serverEnv.Select(e => e.Key + "=" + e.Value)));
Console.WriteLine();

// A fresh name for each run keeps two runs from sharing a database. Both SQLite files live here
// and go with the folder in the finally block.
string folder = Path.Combine(Path.GetTempPath(), "moonpath-bench-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(folder);
try
{
    string db = Path.Combine(folder, "bench.db");
    // Port 0 lets the system choose a free port, which Child reads back from the output. Both
    // processes are disposed at the end of this block, before the store is measured alone and
    // before the folder holding the database is deleted.
    await using (var server = await Child.StartAsync("server", "Moonpath.Server.dll", serverEnv, ServerArgs(["--db", db], sqliteTopCache)))
    await using (var bareApp = await Child.StartAsync("bare app", "Moonpath.Server.Bench.Bare.dll", new Dictionary<string, string>(), "--urls", "http://127.0.0.1:0"))
    {
        Console.WriteLine($"SQLite ({db}), server GC: {GcMode(serverEnv)}; bare app: the framework's defaults");
        using var clients = await Clients.LoginAsync(server.BaseAddress, connections);
        using var plain = Clients.Plain(bareApp.BaseAddress, connections);
        // Gives every player a ranking entry as well as warming the server up. TopList throws on
        // an empty list, so this has to come before the rounds.
        await Phase.RunAsync("POST UPDATESELFRANK", clients, 1, c => c.SaveRank());
        await Phase.RunAsync("(bare app warm-up)", plain, 1, c => c.PostLike());
        // The daily runs need the players' heroes stored: one save each first.
        await Phase.RunAsync("(first saves)", clients, 0.2, c => c.Save());
        // Needs the server for today's seed, and plays both runs here once, outside the timed
        // phases.
        var daily = await clients.PrepareDailyAsync();
        Console.WriteLine($"  daily runs: a careful player's of {daily.Typical} actions, and one at the bound of {daily.Cap} (the first floor played again)");
        // Interleaved rounds, so load from elsewhere on the machine weighs on all phases alike.
        var dailyRounds = new List<(PhaseResult Typical, PhaseResult Cap)>();
        var serverRounds = new List<(PhaseResult Bare, PhaseResult Save, PhaseResult Top)>();
        var appRounds = new List<(PhaseResult Bare, PhaseResult Save, PhaseResult Top)>();
        for (int round = 1; round <= rounds; round++)
        {
            Console.WriteLine($"  round {round}");
            // Tuple elements are evaluated from left to right and each is awaited, so the phases
            // run one after another and never compete with each other for the machine.
            serverRounds.Add((await Phase.RunAsync("GET /healthz (bare)", clients, seconds, c => c.Bare()),
                await Phase.RunAsync("POST UPDATEPLAYER", clients, seconds, c => c.Save()),
                await Phase.RunAsync("GET GETNOWYRANK", clients, seconds, c => c.TopList())));
            dailyRounds.Add((await Phase.RunAsync($"POST UPDATEDAILY ({daily.Typical})", clients, seconds, c => c.Daily(false)),
                await Phase.RunAsync($"POST UPDATEDAILY ({daily.Cap})", clients, seconds, c => c.Daily(true))));
            appRounds.Add((await Phase.RunAsync("bare app: GET /healthz", plain, seconds, c => c.Bare()),
                await Phase.RunAsync("bare app: POST a save", plain, seconds, c => c.PostLike()),
                await Phase.RunAsync("bare app: GET a list", plain, seconds, c => c.GetLike())));
        }
        // From here on the figures are medians over the rounds, so one disturbed round does not
        // decide a ratio or a goal.
        var bare = Report.Median(serverRounds.Select(r => r.Bare));
        var save = Report.Median(serverRounds.Select(r => r.Save));
        var top = Report.Median(serverRounds.Select(r => r.Top));
        var appSave = Report.Median(appRounds.Select(r => r.Save));
        Console.WriteLine("  median of the rounds");
        foreach (var r in new[] { bare, save, top, Report.Median(appRounds.Select(r => r.Bare)), appSave, Report.Median(appRounds.Select(r => r.Top)) }) Phase.Print(r);
        Report.Ratios(bare, save, top);
        var typical = Report.Median(dailyRounds.Select(r => r.Typical));
        var cap = Report.Median(dailyRounds.Select(r => r.Cap));
        Phase.Print(typical);
        Phase.Print(cap);
        Console.WriteLine($"    levels verified per second beside the save: {typical.Rps:N0} ({typical.Rps / save.Rps:0.00}x the save rate), at the bound {cap.Rps:N0} ({cap.Rps / save.Rps:0.00}x)");
        // Runs in this process while both servers are idle, giving the cost of the rules without
        // HTTP, cipher or storage.
        DailyAlone(daily);
        await ServerSide(server.BaseAddress);
        // Save and bare rates come from the same server in the same run, so the limit is a ratio
        // and depends less on the machine: 6,000 saves against 12,000 bare requests a second is
        // 0.5 and meets it.
        Report.Goal("saves at >= 40 % of the bare rate", save.Rps / bare.Rps >= 0.40);
        Report.Goal("save p99 < 5 ms", save.P99 < 5);
        Report.Goal("a careful player's daily run verified at >= 25 % of the save rate", typical.Rps / save.Rps >= 0.25);
        Report.Goal("a daily run at the bound of actions verified at >= 10 % of the save rate", cap.Rps / save.Rps >= 0.10);

        // Must be read before the block ends, since the figures come from the live processes.
        var (serverNow, serverPeak) = server.Memory();
        var (appNow, appPeak) = bareApp.Memory();
        Console.WriteLine($"  resident memory after the load: server {serverNow:0} MiB (peak {serverPeak:0}), bare app {appNow:0} MiB (peak {appPeak:0})");
        Console.WriteLine($"    server's memory: {serverNow / appNow:0.00}x the bare app's (peak {serverPeak / appPeak:0.00}x)");
        Report.Goal("resident memory after the load <= 2x the bare app's", serverNow / appNow <= 2);
    }
    // Starts only after both servers are gone, so they take no processor time from the store.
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
string[] ServerArgs(string[] storage, string topCacheMs) =>
[
    "--urls", "http://127.0.0.1:0", .. storage, "--secret", Secret,
    "--Moonpath:Limits:RequestsPerSecond=0", "--Moonpath:Limits:NewGuestsPerAddress=0",
    "--Moonpath:Rankings:TodayCacheMilliseconds=" + topCacheMs,
];

// The server's own view of the time a save takes (its metrics), beside the clients' round trip.
static async Task ServerSide(Uri server)
{
    using var http = new HttpClient { BaseAddress = server };
    string text = await http.GetStringAsync("metrics");
    // The metrics may hold several lines for this route, split by other labels, so sums and counts
    // are added up before dividing. 2.5 s over 5,000 requests gives 0.5 ms. The average covers
    // everything since the server started, warm-ups and first saves included.
    double sum = 0, count = 0;
    foreach (string line in text.Split('\n'))
    {
        if (!line.Contains("http_route=\"/player/update\"", StringComparison.Ordinal)) continue;
        // The value is the text after the last space, so spaces inside the labels do no harm.
        double value = double.Parse(line[(line.LastIndexOf(' ') + 1)..], CultureInfo.InvariantCulture);
        if (line.StartsWith("http_server_request_duration_seconds_sum", StringComparison.Ordinal)) sum += value;
        else if (line.StartsWith("http_server_request_duration_seconds_count", StringComparison.Ordinal)) count += value;
    }
    // With no matching line the count stays 0; nothing is printed and the division is avoided.
    if (count > 0) Console.WriteLine($"    a save inside the server (its metrics): {sum / count * 1000:0.000} ms on average over {count:N0} saves");
}

// Tells only whether any variable was passed with --server-env; it does not look at which ones or
// ask the server what it uses.
static string GcMode(IReadOnlyDictionary<string, string> env)
    => env.Count == 0 ? "as built (the server's runtimeconfig)" : "as built, changed by the environment above";

// The first field of the file is the average over the last minute, a hint of how busy the machine
// already was.
static string LoadAverage()
    => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "unknown";

// Playing the runs again alone, on one core, as the server does before it answers: the part of
// a daily submission that is the rules' own.
static void DailyAlone(DailyForms daily)
{
    foreach (var (name, record) in new[] { ("careful player's run", daily.TypicalRecord), ("run at the bound", daily.CapRecord) })
    {
        var sw = Stopwatch.StartNew();
        int n = 0;
        // Runs for at least a second and at least five replays: a quick run is averaged over many,
        // and a slow one still gets more than a single sample.
        while (sw.Elapsed.TotalSeconds < 1 || n < 5)
        {
            var verdict = Moonpath.Rules.DailyChallenge.Replay(Moonpath.Server.Daily.DailyService.Tables, record);
            // A replay that stops early at a refusal would give a meaningless speed, so the
            // benchmark ends instead.
            if (!verdict.Verified) throw new InvalidOperationException("the bench's run does not verify: " + verdict.Reason);
            n++;
        }
        double perSecond = n / sw.Elapsed.TotalSeconds;
        Console.WriteLine($"    rules alone, one core, {name} ({record.Actions.Count} actions): {perSecond:N0} levels/s, {1000 / perSecond:0.00} ms a level");
    }
}

// The SQLite store on its own, without HTTP, cipher or JSON: how much of a save's cost is storage.
async Task StoreAlone(string path)
{
    await using var store = new SqliteGameStore(path);
    // The tables have to exist before the logins below write to them.
    await store.MigrateAsync();
    long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
    var ids = new long[connections];
    for (int i = 0; i < connections; i++)
    {
        // The hash is taken from the loop index, so each connection logs in with a different key
        // and saves to a player of its own.
        var login = await store.LoginAsync(new LoginRequest("guest", System.Security.Cryptography.SHA256.HashData(BitConverter.GetBytes(i)), now,
            System.Security.Cryptography.RandomNumberGenerator.GetBytes(32), now + 3600, 5,
            () => Guid.NewGuid().ToString("N"), () => Random.Shared.Next(100_000_000, 999_999_999).ToString(CultureInfo.InvariantCulture)));
        ids[i] = login.Player.Id;
    }
    string record = new string('x', 1200);
    // One list per task, so the tasks add their timings without a lock. The capacity keeps the
    // lists from growing, and being copied, during the first 65,536 saves.
    var latencies = ids.Select(_ => new List<double>(65_536)).ToArray();
    // The end is a point on the Stopwatch scale, which the loops can compare cheaply: 5 s is five
    // times Frequency ticks from now.
    long end = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
    var sw = Stopwatch.StartNew();
    await Task.WhenAll(ids.Select((id, i) => Task.Run(async () =>
    {
        // The version starts at 0 for the new player and goes up by one with each save, the same
        // way Client.Save counts. The end is checked between saves, so a save in progress is
        // finished and timed.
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
    // The rate is the total of all connections over the elapsed time, and the percentiles come
    // from the merged list, which has to be sorted first.
    Phase.Print(new PhaseResult("store save", all.Count / sw.Elapsed.TotalSeconds, Report.Pct(all, 0.5), Report.Pct(all, 0.99)));
}

async Task PostgresPhases(string cs)
{
    // Identifiers cannot be sent as SQL parameters, so the name is put into the statements as
    // text. It consists of lower-case letters, digits and an underscore, and therefore needs no
    // quoting. The random part keeps runs on one database apart.
    string schema = "bench_" + Guid.NewGuid().ToString("N")[..12];
    // The search path sends unqualified table names, in the stores as in Seed, to this run's
    // schema. The caller's own connection string stays unchanged for creating and dropping it.
    var builder = new NpgsqlConnectionStringBuilder(cs) { SearchPath = schema, MaxPoolSize = Math.Max(connections, 64) };
    Console.WriteLine();
    Console.WriteLine($"PostgreSQL {builder.Host}:{builder.Port}/{builder.Database}, schema {schema}, {players:N0} players ranked today");
    await using (var admin = new NpgsqlConnection(cs))
    {
        await admin.OpenAsync();
        await using var create = new NpgsqlCommand($"CREATE SCHEMA {schema}", admin);
        await create.ExecuteNonQueryAsync();
    }
    // Entered only once the schema exists, so the finally block has something to drop whichever
    // later step fails.
    try
    {
        // Migration creates the tables that Seed then fills, so the order cannot be turned round.
        await using (var store = new PostgresGameStore(builder.ConnectionString))
            await store.MigrateAsync();
        var seed = Stopwatch.StartNew();
        // The rows must carry the same day number that the ranking is queried for, so it comes
        // from the ranking clock and not from the machine's local date.
        int today = new RankingClock(TimeZoneInfo.FindSystemTimeZoneById("Asia/Shanghai"), TimeProvider.System).Today;
        await Seed(builder.ConnectionString, players, today);
        Console.WriteLine($"  seeded in {seed.Elapsed.TotalSeconds:0.0} s");

        // The query the top list costs when nothing is cached, alone on one connection.
        await using (var store = new PostgresGameStore(builder.ConnectionString))
        {
            // With 300 samples, p50 is the 150th smallest time and p99 the 297th, so the three
            // slowest queries lie above the reported p99.
            var times = new List<double>();
            for (int i = 0; i < 300; i++)
            {
                var sw = Stopwatch.StartNew();
                var top = await store.GetTopAsync(today, RankingService.TopCount);
                times.Add(sw.Elapsed.TotalMilliseconds);
                // A short list would mean the query did not see the seeded rows, and its time
                // would say nothing about a full ranking.
                if (top.Count != RankingService.TopCount) throw new InvalidOperationException("the seeded ranking is missing");
            }
            times.Sort();
            Console.WriteLine($"  top-ten query alone: p50 {Report.Pct(times, 0.50):0.000} ms, p99 {Report.Pct(times, 0.99):0.000} ms");
        }

        // Each pass starts a new server on the same seeded data and disposes it at the end of the
        // pass, so the cached and uncached figures do not share a process or a warm cache.
        foreach (int cacheMs in new[] { 1000, 0 })
        {
            // One server alone on the database: a connection for each client, within a stock max_connections.
            await using var server = await Child.StartAsync("server", "Moonpath.Server.dll", serverEnv, ServerArgs(
                ["--postgres", builder.ConnectionString, "--Moonpath:Storage:PostgresMaxPoolSize=" + Math.Min(connections, 90).ToString(CultureInfo.InvariantCulture)],
                cacheMs.ToString(CultureInfo.InvariantCulture)));
            using var clients = await Clients.LoginAsync(server.BaseAddress, connections);
            string label = cacheMs > 0 ? $"cached {cacheMs} ms" : "no cache";
            Console.WriteLine($"  server with today's list {label}:");
            // Measured anew because this is another server process; the ratios below must compare
            // figures of the same one.
            var bare = await Phase.RunAsync("GET /healthz (bare)", clients, seconds, c => c.Bare());
            var top = await Phase.RunAsync("GET GETNOWYRANK", clients, seconds, c => c.TopList());
            Report.Ratios(bare, null, top);
            Report.Goal($"top list p99 < 2 ms ({label})", top.P99 < 2);
            // With many connections and no cache, requests also wait for each other. The extra
            // phase with a single player leaves that waiting out.
            if (cacheMs == 0)
            {
                // One player asking alone: every answer goes to the database.
                using var one = await Clients.LoginAsync(server.BaseAddress, 1);
                // At most 2 s, even when the other phases are longer; a shorter setting is kept.
                var alone = await Phase.RunAsync("GET GETNOWYRANK, 1 conn", one, Math.Min(seconds, 2), c => c.TopList());
                Report.Goal("top list answered in < 2 ms at p99, one connection, no cache", alone.P99 < 2);
            }
            if (cacheMs > 0)
            {
                // Saves are measured in the cached pass only, as the setting under test concerns
                // the top list.
                var save = await Phase.RunAsync("POST UPDATEPLAYER", clients, seconds, c => c.Save());
                Report.Ratios(bare, save, null);
            }
        }
    }
    finally
    {
        // Closes this process's idle pooled connections, which belong to the schema about to go.
        NpgsqlConnection.ClearAllPools();
        await using var admin = new NpgsqlConnection(cs);
        await admin.OpenAsync();
        // CASCADE takes the tables and their contents along; without it PostgreSQL refuses to drop
        // a schema that is not empty.
        await using var drop = new NpgsqlCommand($"DROP SCHEMA {schema} CASCADE", admin);
        await drop.ExecuteNonQueryAsync();
    }
}

static async Task Seed(string cs, int count, int day)
{
    await using var c = new NpgsqlConnection(cs);
    await c.OpenAsync();
    long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
    // A binary COPY loads a million rows far faster than single inserts. It converts nothing: the
    // writes in each row must follow the column list in order, number and type.
    await using (var copy = await c.BeginBinaryImportAsync(
        "COPY players (id, guid, show_id, created_at, last_seen, cur_online, last_offline, is_first_login) FROM STDIN (FORMAT BINARY)"))
    {
        for (long id = 1; id <= count; id++)
        {
            await copy.StartRowAsync();
            await copy.WriteAsync(id, NpgsqlDbType.Bigint);
            // 32 hexadecimal digits padded with zeros, so id 255 becomes thirty zeros followed by
            // "ff" and every id has a text of its own.
            await copy.WriteAsync(id.ToString("x32", CultureInfo.InvariantCulture), NpgsqlDbType.Text);
            await copy.WriteAsync((100_000_000 + id).ToString(CultureInfo.InvariantCulture), NpgsqlDbType.Text);
            // Fills the four time columns from created_at to last_offline with the same moment.
            for (int t = 0; t < 4; t++) await copy.WriteAsync(now, NpgsqlDbType.Bigint);
            await copy.WriteAsync(0, NpgsqlDbType.Integer);
        }
        // Without this call, disposing the importer cancels the load and no row is kept.
        await copy.CompleteAsync();
    }
    // A fixed seed gives the same scores in every run with the same number of players, so runs
    // query the same ranking.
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
            // Spreads the rows over 18001 to 18005: id 5 gets 18001 and id 7 gets 18003.
            await copy.WriteAsync(18001 + (int)(id % 5), NpgsqlDbType.Integer);
            await copy.WriteAsync(0, NpgsqlDbType.Integer);
            // Somewhere within the last 24 hours, from 0 to 86,399 seconds ago, so entries with
            // equal scores mostly differ in time.
            await copy.WriteAsync(now - random.Next(0, 86_400), NpgsqlDbType.Bigint);
            await copy.WriteAsync(now, NpgsqlDbType.Bigint);
        }
        await copy.CompleteAsync();
    }
    // The ids were written explicitly, which leaves the sequence behind; unless it is moved to the
    // highest id, the next login would be given an id already taken. ANALYZE gives the query
    // planner statistics for the freshly filled tables.
    await using var fix = new NpgsqlCommand("SELECT setval(pg_get_serial_sequence('players', 'id'), (SELECT max(id) FROM players)); ANALYZE players; ANALYZE rank_entries", c);
    await fix.ExecuteNonQueryAsync();
}

/// <summary>One player per connection, logged in, with its save enciphered once up front.</summary>
sealed class Clients : IDisposable
{
    /// <summary>
    /// The position in this array is also the position of the client's latency list in Phase.
    /// </summary>
    public required Client[] All { get; init; }

    /// <summary>Clients of the bare app: no login, the same requests in shape and size.</summary>
    public static Clients Plain(Uri address, int n) => new() { All = Enumerable.Range(0, n).Select(_ => Client.Plain(address)).ToArray() };

    public static async Task<Clients> LoginAsync(Uri address, int n)
    {
        var all = new Client[n];
        // The logins run one after another, before anything is timed. The new GUID in the device
        // name makes each call log in devices not used before, even against the same database.
        for (int i = 0; i < n; i++) all[i] = await Client.LoginAsync(address, "bench-device-" + i + "-" + Guid.NewGuid());
        return new Clients { All = all };
    }

    /// <summary>Today's seed from the server, the two runs played on it, and each player's forms of them.</summary>
    public async Task<DailyForms> PrepareDailyAsync()
    {
        // One client asks for all, since the seed belongs to the day and not to a player. The runs
        // are likewise played once; only the forms are made for each client, because they carry
        // the player's guid.
        var today = await All[0].DailyAsync();
        var tables = Moonpath.Server.Daily.DailyService.Tables;
        var typical = DailyRuns.Typical(tables, today.seed, Client.HeroLevel);
        var cap = DailyRuns.AtTheCap(tables, today.seed, Client.HeroLevel);
        foreach (var c in All) c.SetDaily(today.day, typical, cap);
        return new DailyForms(typical.Actions.Count, cap.Actions.Count, typical, cap);
    }

    public void Dispose()
    {
        foreach (var c in All) c.Dispose();
    }
}

/// <summary>
/// The two numbers are action counts for the labels; the records are kept so that DailyAlone can
/// replay them.
/// </summary>
sealed record DailyForms(int Typical, int Cap, Moonpath.Rules.LevelRecord TypicalRecord, Moonpath.Rules.LevelRecord CapRecord);

/// <summary>
/// One simulated player with one connection. The save version and the sampling counter are changed
/// without a lock, so a client may have only one request under way; Phase keeps to this with one
/// loop per client and one phase at a time.
/// </summary>
sealed class Client : IDisposable
{
    const string Secret = "bench-secret-16b";
    readonly HttpClient m_Http;
    NetPlayerInfo m_Record = new();
    byte[] m_RankForm = [];
    byte[] m_PlainForm = [];

    Client(Uri address)
    {
        // A single connection that is never retired for age, so the phases measure requests and
        // not new connections. The cookie container belongs to this client, which keeps its
        // session apart from the other players'.
        m_Http = new HttpClient(new SocketsHttpHandler
        {
            CookieContainer = new CookieContainer(),
            UseCookies = true,
            MaxConnectionsPerServer = 1,
            PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
        })
        { BaseAddress = address };
    }

    public static Client Plain(Uri address)
    {
        // Needs no login, so the guid is a fixed text. The body is the same sample record in the
        // same cipher, which gives it the size of a real save.
        var c = new Client(address);
        c.m_Record = Sample("0123456789abcdef0123456789abcdef");
        c.m_PlainForm = Form(WireJson.Write(c.m_Record));
        return c;
    }

    /// <summary>
    /// A record with enough heroes, skills and saved level data to have a realistic size. Its
    /// heroes stand at HeroLevel and include the one DailyRuns plays, so the stored record agrees
    /// with the daily runs sent later.
    /// </summary>
    static NetPlayerInfo Sample(string guid) => new()
    {
        guid = guid,
        curLife = 30,
        lifeMax = 40,
        atk = 6,
        goldNum = 120,
        diamondNum = 900,
        journeyNum = 3500,
        weaponId = 50003,
        myHeros = Enumerable.Range(0, 5).Select(h => new NetHeroData { mHeroId = 18001 + h, mHeroLevel = HeroLevel, mHeroBaseSkillId = 60001 + h, mFullLevelTakeSkills = [60010], mSkillIdList = [60011, 60012, 60013] }).ToList(),
        curSelectNetHero = new NetHeroData { mHeroId = 18001, mHeroLevel = 7 },
        netQuitData = new NetQuitSaveLevelData { quitFloorId = 42007, quitShopWeapons = [50001, 50002, 51001], quitShopSkills = [60003, 60004] },
        unlockMazeIds = [40001, 40002, 40003, 40004],
    };

    public static async Task<Client> LoginAsync(Uri address, string device)
    {
        var c = new Client(address);
        // The guid in the answer goes into both the record and the ranking form, so everything
        // sent later names the player this client logged in as.
        string guid = Read<LoginData>(await c.Post(EndpointPaths.LoginGuest, Form(WireJson.Write(new LoginGuestData(device))))).guid;
        c.m_Record = Sample(guid);
        c.m_RankForm = Form(WireJson.Write(new RankInfo { guid = guid, fighting = Random.Shared.Next(100_000), headId = 18001 }));
        return c;
    }

    // The ranking record is enciphered once: the load generator should spend its time sending.
    // A save carries the next version each time, so it is written anew.
    static byte[] Form(string json) => System.Text.Encoding.ASCII.GetBytes("data=" + Uri.EscapeDataString(Hypocrite.ToHypocrite(json, Secret)));

    static readonly System.Net.Http.Headers.MediaTypeHeaderValue s_FormType = new("application/x-www-form-urlencoded");

    /// <summary>
    /// The leading slash is dropped so that the path resolves under the base address. A status
    /// other than 200 throws, which ends the phase instead of counting a failed request as a fast
    /// one.
    /// </summary>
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

    /// <summary>
    /// True for the 1st, 33rd, 65th call and so on, so a client's first counted answer is always
    /// read in full. The requests that sample share one counter, whatever their kind.
    /// </summary>
    bool Sample() => ++m_Count % 32 == 1;

    /// <summary>
    /// Throws both when the answer cannot be unwrapped and when its code is not the OK code, so a
    /// refusal sent with HTTP 200 is still noticed.
    /// </summary>
    static T Read<T>(string body) where T : class, IWireRecord<T>
    {
        var u = NetEnvelope.Unwrap(Hypocrite.FromHypocrite(body, Secret));
        if (u == null || u.Code != NetEnvelope.CodeOk) throw new InvalidOperationException("refused: " + u?.Msg);
        return WireJson.Read<T>(u.Data);
    }

    /// <summary>
    /// Serves both the game server and the bare app, which answer the same health path.
    /// </summary>
    public async Task Bare()
    {
        using var r = await m_Http.GetAsync(EndpointPaths.Health.TrimStart('/'));
        if (r.StatusCode != HttpStatusCode.OK) throw new InvalidOperationException("bare endpoint failed");
        await r.Content.ReadAsStringAsync();
    }

    /// <summary>
    /// Built at the first save, then used for the client's later ones; it holds the record's text
    /// up to the version number.
    /// </summary>
    SaveForms? m_Saves;

    public async Task Save()
    {
        if (m_Saves == null)
        {
            string json = WireJson.Write(m_Record);
            string version = "\"version\":" + m_Record.version.ToString(CultureInfo.InvariantCulture) + "}";
            // The shortcut replaces only the end of the text, so the version must be the record's
            // last property. If a property were added after it, this stops the run instead of
            // sending broken saves.
            if (!json.EndsWith(version, StringComparison.Ordinal)) throw new InvalidOperationException("the record no longer ends with its version");
            // Cuts off the number and the closing brace. For a record at version 12 the ending is
            // 13 characters and the property name with its colon 10, so the last 3, "12}", go and
            // the text stops right after the colon.
            m_Saves = new SaveForms(json[..^(version.Length - "\"version\":".Length)], Secret);
            // A check that the shortcut gives what a client sends.
            if (Hypocrite.FromHypocrite(Uri.UnescapeDataString(System.Text.Encoding.ASCII.GetString(m_Saves.For(m_Record.version))[5..]), Secret) != json)
                throw new InvalidOperationException("the save forms differ from a client's");
        }
        // A save is sent with the version the client holds, and the acknowledgement is expected to
        // carry the next one. The local version therefore goes up before the comparison: a save
        // sent with 12 must be answered with 13.
        string body = await Post(EndpointPaths.UpdatePlayer, m_Saves.For(m_Record.version));
        m_Record.version++;
        if (Sample() && Read<SaveAck>(body).version != m_Record.version) throw new InvalidOperationException("a save was not stored");
    }

    /// <summary>The bare app's counterpart of a save: a body of a save's size, posted.</summary>
    public async Task PostLike() => await Post(EndpointPaths.UpdatePlayer, m_PlainForm);

    /// <summary>
    /// Uses the path of the real top list but only reads the body, as the bare app's answer is a
    /// fixed text with nothing to decipher.
    /// </summary>
    public async Task GetLike()
    {
        using var r = await m_Http.GetAsync(EndpointPaths.GetNowRank.TrimStart('/'));
        await r.Content.ReadAsStringAsync();
        if (r.StatusCode != HttpStatusCode.OK) throw new InvalidOperationException("the bare app failed");
    }

    /// <summary>
    /// Sends the same form every time, so after the first request it repeats an entry the player
    /// already has.
    /// </summary>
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
        // The answer is deciphered only on sampled calls. An empty list counts as a failure
        // because the ranking was filled before this phase, by SaveRank or by Seed.
        if (Sample() && Read<NowRankingListInfos>(body).topTen.Count == 0) throw new InvalidOperationException("empty top list");
    }

    /// <summary>The level of every hero in the saved record.</summary>
    public const int HeroLevel = 7;

    byte[] m_DailyForm = [], m_CapForm = [];

    public async Task<DailyInfo> DailyAsync()
    {
        using var r = await m_Http.GetAsync((EndpointPaths.GetDaily + m_Record.guid).TrimStart('/'));
        return Read<DailyInfo>(await r.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The score in each form comes from replaying the record, so it agrees with what the rules
    /// work out. That costs two replays per client, 128 for 64 connections, which is why it is done
    /// before the timed phases.
    /// </summary>
    public void SetDaily(int day, Moonpath.Rules.LevelRecord typical, Moonpath.Rules.LevelRecord cap)
    {
        var tables = Moonpath.Server.Daily.DailyService.Tables;
        byte[] FormOf(Moonpath.Rules.LevelRecord record)
            => Form(WireJson.Write(Moonpath.Rules.DailyChallenge.ToWire(record, Moonpath.Rules.DailyChallenge.Replay(tables, record).Score, day, m_Record.guid)));
        m_DailyForm = FormOf(typical);
        m_CapForm = FormOf(cap);
    }

    /// <summary>A daily run sent again: verified every time, kept the first time only.</summary>
    public async Task Daily(bool atTheCap)
    {
        string body = await Post(EndpointPaths.UpdateDaily, atTheCap ? m_CapForm : m_DailyForm);
        if (Sample()) Read<DailyResult>(body);
    }

    public void Dispose() => m_Http.Dispose();
}

/// <summary>
/// Requests per second over all connections, and latencies in milliseconds. With no samples the
/// percentiles are NaN.
/// </summary>
sealed record PhaseResult(string Name, double Rps, double P50, double P99);

static class Phase
{
    /// <summary>
    /// The warm-up is as long as the phase but at most 1 s: a phase of 0.2 s warms up for 0.2 s and
    /// one of 5 s for 1 s. Its requests are real, so they move save versions and server metrics on,
    /// although their times are not recorded.
    /// </summary>
    public static async Task<PhaseResult> RunAsync(string name, Clients clients, double seconds, Func<Client, Task> request)
    {
        // A short warm-up, then the measured window; every loop stops at its deadline.
        await Loop(clients, TimeSpan.FromSeconds(Math.Min(1, seconds)), request, null);
        // Each loop adds to its own list, so timing needs no lock; the lists are merged and sorted
        // once the loops have ended.
        var latencies = clients.All.Select(_ => new List<double>(16_384)).ToArray();
        var sw = Stopwatch.StartNew();
        await Loop(clients, TimeSpan.FromSeconds(seconds), request, latencies);
        // Taken after the last loop has finished, so requests that run past the end count in the
        // time as well as in the total.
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
        // Each client sends its next request only after the last answer, so at most one request
        // per connection is in flight, and slower answers also lower the rate. A request that
        // throws ends its own loop; the error surfaces once the other loops have stopped.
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
    /// <summary>
    /// The list must be in ascending order. The position is the share of the samples rounded up,
    /// less one: of 10 samples, p50 is at index 4 and p99 at index 9. An empty list gives NaN.
    /// </summary>
    public static double Pct(List<double> sorted, double p)
        => sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(p * sorted.Count) - 1)];

    public static PhaseResult Median(IEnumerable<PhaseResult> results)
    {
        var list = results.ToList();
        // Sorts and takes the element at half the count: index 1 of three rounds, and the higher
        // of the two with two rounds. Each figure is picked separately, so one result may combine
        // values from different rounds.
        static double Mid(IEnumerable<double> v) => v.OrderBy(x => x).ElementAt(v.Count() / 2);
        return new PhaseResult(list[0].Name, Mid(list.Select(r => r.Rps)), Mid(list.Select(r => r.P50)), Mid(list.Select(r => r.P99)));
    }

    /// <summary>
    /// Either result may be null when a caller did not measure it, and is then passed over. A p99
    /// ratio above 1 means slower than the bare endpoint, a rate ratio below 1 fewer requests.
    /// </summary>
    public static void Ratios(PhaseResult bare, PhaseResult? save, PhaseResult? top)
    {
        foreach (var r in new[] { save, top })
        {
            if (r == null) continue;
            Console.WriteLine($"    {r.Name}: rate {r.Rps / bare.Rps:0.00}x bare, p99 {r.P99 / bare.P99:0.00}x bare");
        }
    }

    /// <summary>
    /// Only prints. A missed goal does not change the exit code, which stays 0 for a run that
    /// completes.
    /// </summary>
    public static void Goal(string goal, bool met) => Console.WriteLine($"    goal {goal}: {(met ? "met" : "NOT met")}");
}
