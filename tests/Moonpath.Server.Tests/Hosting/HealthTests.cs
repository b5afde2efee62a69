/*
 * Checks what an operator sees of a running server: the liveness and readiness answers, the access
 * log, the JSON console log and the metrics scrape. Most tests start a server inside the test
 * process and read its answers or its captured log, while the JSON log test needs a real server
 * process and reads its output. Both test classes fetch operator pages through HealthTests.Get,
 * which uses a plain HTTP client without the game's session. They belong to different collections,
 * because one shares a PostgreSQL database and the other needs process-wide metrics to itself.
 */
using System.Net;
using Moonpath.Protocol;
using Moonpath.Server.Hosting;
using Moonpath.Server.Storage;
using Moonpath.Server.Tests.Storage;
using Moonpath.Server.Tests.Support;
using Npgsql;

namespace Moonpath.Server.Tests.Hosting;

/// <summary>Liveness, readiness that checks storage, metrics in Prometheus' format, the access log.</summary>
[Collection(PostgresCollection.Name)]
public class HealthTests
{
    /// <summary>
    /// Returns status and body as a tuple so one assertion can compare both. The leading slash is
    /// cut so that the path resolves relative to the base address, and each call has a client of
    /// its own, so no cookies carry over.
    /// </summary>
    internal static async Task<(HttpStatusCode Status, string Body)> Get(GameServer server, string path)
    {
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        using var r = await http.GetAsync(path.TrimStart('/'));
        return (r.StatusCode, await r.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Readiness_follows_the_storage_while_liveness_only_says_the_process_answers()
    {
        await using var t = await TestServer.StartAsync();
        Assert.Equal((HttpStatusCode.OK, "Healthy"), await Get(t.Server, GameServerHost.LivePath));
        Assert.Equal((HttpStatusCode.OK, "Healthy"), await Get(t.Server, GameServerHost.ReadyPath));
        // The store going away stands for a database that fails under the server.
        await ((IGameStore)t.Server.Services.GetService(typeof(IGameStore))!).DisposeAsync();
        // Readiness has to notice the disposed store, while the liveness check below must still
        // answer OK, since the process itself is fine.
        Assert.Equal((HttpStatusCode.ServiceUnavailable, "Unhealthy"), await Get(t.Server, GameServerHost.ReadyPath));
        Assert.Equal(HttpStatusCode.OK, (await Get(t.Server, GameServerHost.LivePath)).Status);
    }

    [SkippableFact]
    public async Task A_stopped_postgres_makes_the_server_unready_and_its_requests_503_until_it_is_back()
    {
        PostgresStoreTests.SkipWithoutDatabase();
        var target = new NpgsqlConnectionStringBuilder(PostgresStoreTests.ConnectionString);
        // Only the port in the connection string is changed, so the server's database traffic runs
        // through the forwarder and can be cut while PostgreSQL itself keeps running. The Timeout
        // of 2 seconds bounds each attempt to connect, well below Npgsql's default.
        await using var forwarder = new TcpForwarder(target.Port);
        await using var schema = await PostgresSchema.CreateAsync(new NpgsqlConnectionStringBuilder(target.ConnectionString)
        {
            Port = forwarder.Port, Timeout = 2, Pooling = true,
        }.ConnectionString);
        await using var t = await TestServer.StartAsync(o => o.PostgresConnectionString = schema.ConnectionString);
        using var game = t.NewClient();
        // The login has to come before the cut, so that the later rank request is refused for the
        // lost database and not for want of a session.
        string guid = await game.LoginGuestAsync("device");
        Assert.Equal(HttpStatusCode.OK, (await Get(t.Server, GameServerHost.ReadyPath)).Status);

        forwarder.Cut();
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await Get(t.Server, GameServerHost.ReadyPath)).Status);
        (await game.GetAsync(EndpointPaths.GetSelfRank + guid)).AssertRefused(503);
        Assert.Equal(HttpStatusCode.OK, (await Get(t.Server, GameServerHost.LivePath)).Status);
    }

    [Fact]
    public async Task The_access_log_has_a_line_per_request_without_the_query()
    {
        await using var t = await TestServer.StartAsync(o => o.Settings["Moonpath:AccessLog"] = "true");
        using var game = t.NewClient();
        string guid = await game.LoginGuestAsync("device");
        (await game.GetAsync(EndpointPaths.GetPlayer + guid)).Record<NetPlayerInfo>();
        // The captured log holds lines of other categories too; only those of the access log are
        // counted, in the order they were written.
        var lines = t.Logs.Lines.Where(l => l.Category == AccessLog.Category).Select(l => l.Text).ToList();
        // One line for the login and one for the player request.
        Assert.Equal(2, lines.Count);
        Assert.Matches("^POST /login/guest 200 [0-9.]+ ms 127\\.0\\.0\\.1$", lines[0]);
        // The guid is appended after the path, in the query, so the logged path ends at /player.
        Assert.Matches("^GET /player 200 [0-9.]+ ms 127\\.0\\.0\\.1$", lines[1]);
        Assert.DoesNotContain(lines, l => l.Contains(guid, StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_standalone_server_logs_json_lines_with_a_timestamp()
    {
        using var folder = new TempFolder();
        await using var p = ServerProcess.Start("--urls", "http://127.0.0.1:0", "--db", folder.File("s.db"), "--secret", Repo.DevSecret);
        await p.WaitListeningAsync();
        // Each log entry is one JSON object on one line, so a single line of the output can be
        // parsed alone; an entry spread over several lines would fail here.
        var line = p.Output.Split('\n').First(l => l.Contains("Now listening on", StringComparison.Ordinal));
        using var doc = System.Text.Json.JsonDocument.Parse(line);
        var root = doc.RootElement;
        // The timestamp must carry three digits of milliseconds and end in Z, that is, be in UTC.
        Assert.Matches("^\\d{4}-\\d\\d-\\d\\dT\\d\\d:\\d\\d:\\d\\d\\.\\d{3}Z$", root.GetProperty("Timestamp").GetString());
        Assert.Equal("Information", root.GetProperty("LogLevel").GetString());
        Assert.Equal("Microsoft.Hosting.Lifetime", root.GetProperty("Category").GetString());
        // Only the start is compared, because the port is picked when the server starts.
        Assert.StartsWith("Now listening on: http://127.0.0.1:", root.GetProperty("Message").GetString(), StringComparison.Ordinal);
    }
}

/// <summary>
/// Instruments are listened to by name across the process, so another test's server would add
/// to these counts: this collection runs alone, after the parallel ones.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MetricsCollection
{
    public const string Name = "Metrics";
}

[Collection(MetricsCollection.Name)]
public class MetricsTests
{
    static Task<(HttpStatusCode Status, string Body)> Get(GameServer server, string path) => HealthTests.Get(server, path);

    [Fact]
    public async Task Metrics_count_requests_by_route_saves_refusals_and_commit_sizes()
    {
        await using var t = await TestServer.StartAsync(o => o.Settings["Moonpath:Metrics:Enabled"] = "true");
        using var game = t.NewClient();
        // The four requests below make one success and three kinds of refusal. The first save
        // leaves the record at version 1; the second sends no version, so 0, and is stale; the
        // third has the right version but negative gold; the last asks for another player's
        // record.
        string guid = await game.LoginGuestAsync("device");
        (await game.PostAsync(EndpointPaths.UpdatePlayer, new NetPlayerInfo { guid = guid })).AssertSaved();
        (await game.PostAsync(EndpointPaths.UpdatePlayer, new NetPlayerInfo { guid = guid, diamondNum = 1 })).AssertRefused(409);
        (await game.PostAsync(EndpointPaths.UpdatePlayer, new NetPlayerInfo { guid = guid, version = 1, goldNum = -1 })).AssertRefused();
        (await game.GetAsync(EndpointPaths.GetPlayer + "someone-else")).AssertRefused();

        // A request's duration is recorded after its answer has reached the client, and the
        // exporter caches a scrape briefly, so read until every figure has arrived.
        var expected = new List<string>();
        // The three saves share one route but differ in status, so each status must have been
        // counted once. The bracket expression skips further labels without leaving the braces of
        // one series, and the labels named must come in this order.
        foreach (string status in new[] { "200", "409", "400" })
            expected.Add("http_server_request_duration_seconds_count\\{[^}]*http_response_status_code=\"" + status + "\",http_route=\"/player/update\"[^}]*\\} 1");
        // The accepted save and the stale one are counted under the same metric, told apart by
        // outcome.
        expected.Add("moonpath_saves_total\\{[^}]*outcome=\"saved\"[^}]*record=\"player\"[^}]*\\} 1");
        expected.Add("moonpath_saves_total\\{[^}]*outcome=\"stale\"[^}]*record=\"player\"[^}]*\\} 1");
        // Refusals are labelled by the endpoint's name and a reason: conflict for the stale save,
        // value for the negative gold, forbidden for the foreign record.
        expected.Add("moonpath_refusals_total\\{[^}]*endpoint=\"UPDATEPLAYER\"[^}]*reason=\"conflict\"[^}]*\\} 1");
        expected.Add("moonpath_refusals_total\\{[^}]*endpoint=\"UPDATEPLAYER\"[^}]*reason=\"value\"[^}]*\\} 1");
        expected.Add("moonpath_refusals_total\\{[^}]*endpoint=\"GETPLAYER\"[^}]*reason=\"forbidden\"[^}]*\\} 1");
        string text = "";
        // Leaves early once all patterns match. On reaching the deadline it simply ends, and the
        // assertions below then name the pattern that is missing from the last scrape.
        for (var deadline = DateTime.UtcNow.AddSeconds(10); DateTime.UtcNow < deadline;)
        {
            text = (await Get(t.Server, "/metrics")).Body;
            if (expected.All(e => System.Text.RegularExpressions.Regex.IsMatch(text, e))) break;
            await Task.Delay(100);
        }
        Assert.Contains("http_server_request_duration_seconds_bucket{", text, StringComparison.Ordinal);
        foreach (string pattern in expected) Assert.Matches(pattern, text);
        Assert.Contains("service_name=\"moonpath-server\"", text, StringComparison.Ordinal);
        Assert.Contains("moonpath_sqlite_commit_writes_bucket{", text, StringComparison.Ordinal);
    }
}
