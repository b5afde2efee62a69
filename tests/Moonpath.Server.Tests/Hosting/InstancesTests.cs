using System.Diagnostics;
using Moonpath.Protocol;
using Moonpath.Server.Storage;
using Moonpath.Server.Tests.Storage;
using Moonpath.Server.Tests.Support;
using Npgsql;

namespace Moonpath.Server.Tests.Hosting;

/// <summary>Several servers on one PostgreSQL database, as a deployment behind a load balancer runs them.</summary>
[Collection(PostgresCollection.Name)]
public class InstancesTests
{
    [SkippableFact]
    public async Task Two_server_processes_on_one_database_serve_the_same_players_and_an_ended_session_ends_on_both_within_a_second()
    {
        PostgresStoreTests.SkipWithoutDatabase();
        await using var schema = await PostgresSchema.CreateAsync();
        string[] args = ["--urls", "http://127.0.0.1:0", "--postgres", schema.ConnectionString, "--secret", Repo.DevSecret,
            "--Moonpath:Rankings:TodayCacheMilliseconds=0", "--Moonpath:MaxSessionsPerPlayer=1"];
        // Started together: the migration lock keeps them from migrating the schema twice.
        await using var a = ServerProcess.Start(args);
        await using var b = ServerProcess.Start(args);
        var addressA = await a.WaitListeningAsync();
        var addressB = await b.WaitListeningAsync();

        using var onA = new GameClient(addressA, Repo.DevSecret);
        using var onB = new GameClient(addressB, Repo.DevSecret);
        string first = await WireScenario.RunAsync(onA, "device-a", journey: 500);
        string second = await WireScenario.RunAsync(onB, "device-b", journey: 700);
        // Each sees what the other stored, in one ranking of one day.
        var top = (await onA.GetAsync(EndpointPaths.GetNowRank)).Record<NowRankingListInfos>();
        Assert.Equal([700, 500], top.topTen.Select(r => r.fighting));
        Assert.Equal(700, (await onB.GetAsync(EndpointPaths.GetPlayer + second)).Record<NetPlayerInfo>().journeyNum);
        // Asked on both at once, the day's challenge has one seed.
        var daily = await Task.WhenAll(onA.GetAsync(EndpointPaths.GetDaily + first), onB.GetAsync(EndpointPaths.GetDaily + second));
        Assert.Equal(daily[0].Record<DailyInfo>().seed, daily[1].Record<DailyInfo>().seed);

        // The session of device-a, used on B as well; then the player logs in again on A, which
        // ends that session (one per player here).
        using var sameOnB = new GameClient(addressB, Repo.DevSecret);
        foreach (System.Net.Cookie c in onA.Cookies.GetAllCookies()) sameOnB.Cookies.Add(addressB, new System.Net.Cookie(c.Name, c.Value));
        (await sameOnB.GetAsync(EndpointPaths.GetPlayer + first)).Record<NetPlayerInfo>();
        using var again = new GameClient(addressA, Repo.DevSecret);
        Assert.Equal(first, await again.LoginGuestAsync("device-a"));
        var ended = Stopwatch.StartNew();
        while ((await sameOnB.GetAsync(EndpointPaths.GetPlayer + first)).Code == NetEnvelope.CodeOk)
        {
            Assert.True(ended.Elapsed < TimeSpan.FromSeconds(1.5), "the ended session still works on the other server");
            await Task.Delay(50);
        }
        (await sameOnB.GetAsync(EndpointPaths.GetPlayer + first)).AssertRefused();
        (await again.GetAsync(EndpointPaths.GetPlayer + first)).Record<NetPlayerInfo>();
    }

    [SkippableFact]
    public async Task Ranking_days_come_from_the_databases_clock_not_each_servers()
    {
        PostgresStoreTests.SkipWithoutDatabase();
        await using var schema = await PostgresSchema.CreateAsync();
        // A server whose own clock is off by days, beside one on the system's clock.
        await using var skewed = await TestServer.StartAsync(o => o.PostgresConnectionString = schema.ConnectionString);
        await using var right = await TestServer.StartAsync(o =>
        {
            o.PostgresConnectionString = schema.ConnectionString;
            o.TimeProvider = TimeProvider.System;
        });
        Assert.True(Math.Abs((skewed.Time.Now - DateTimeOffset.UtcNow).TotalDays) > 2);
        using var a = skewed.NewClient();
        string guid = await a.LoginGuestAsync("device");
        (await a.PostAsync(EndpointPaths.UpdateSelfRank, new RankInfo { guid = guid, fighting = 42 })).AssertOk();
        using var b = right.NewClient();
        var today = (await b.GetAsync(EndpointPaths.GetNowRank)).Record<NowRankingListInfos>();
        Assert.Equal([42], today.topTen.Select(r => r.fighting));
        // The time a score was reached is the database's too (it orders ties).
        await using var c = new NpgsqlConnection(schema.ConnectionString);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand("SELECT reached_at FROM rank_entries", c);
        long reached = (long)(await cmd.ExecuteScalarAsync())!;
        Assert.InRange(reached, DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 60, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 60);
    }

    [SkippableFact]
    public async Task The_pools_of_two_servers_fit_a_stock_max_connections_of_100()
    {
        PostgresStoreTests.SkipWithoutDatabase();
        await using var schema = await PostgresSchema.CreateAsync();
        string name = "pool-" + Guid.NewGuid().ToString("N")[..8];
        string cs = new NpgsqlConnectionStringBuilder(schema.ConnectionString) { ApplicationName = name }.ConnectionString;
        await using var one = new PostgresGameStore(cs);
        await using var two = new PostgresGameStore(cs);
        await one.MigrateAsync();
        int peak = 0;
        // Far more logins at once than a pool holds, from both servers.
        var logins = Enumerable.Range(0, 120).Select(n => Task.Run(async () =>
        {
            var store = n % 2 == 0 ? one : two;
            await store.LoginAsync(StoreContract.GuestLogin("guest:" + n, 1_773_000_000));
        })).ToList();
        var watch = Task.Run(async () =>
        {
            await using var admin = new NpgsqlConnection(PostgresStoreTests.ConnectionString);
            await admin.OpenAsync();
            while (logins.Any(l => !l.IsCompleted))
            {
                await using var count = new NpgsqlCommand("SELECT count(*) FROM pg_stat_activity WHERE application_name = @n", admin);
                count.Parameters.AddWithValue("n", name);
                peak = Math.Max(peak, (int)(long)(await count.ExecuteScalarAsync())!);
                await Task.Delay(5);
            }
        });
        await Task.WhenAll(logins);
        await watch;
        Assert.InRange(peak, 1, 2 * PostgresGameStore.DefaultMaxPoolSize);
    }
}

/// <summary>PostgreSQL tests run one after another: together they would be more connections than a stock server allows.</summary>
[CollectionDefinition(Name)]
public sealed class PostgresCollection
{
    public const string Name = "PostgreSQL";
}
