/*
 * Proves that a dump of one PostgreSQL schema brings its players back by doing the whole round. A
 * test server fills the schema through WireScenario and stops, pg_dump saves it, the schema is
 * dropped, and pg_restore rebuilds it. A second server on the same schema is then asked for the
 * same player. The drop has to come before the restore, because the dump creates the schema itself
 * again. Run starts both tools, and OnPath lets the test skip where they are missing.
 */
using System.Diagnostics;
using Moonpath.Protocol;
using Moonpath.Server.Tests.Hosting;
using Moonpath.Server.Tests.Support;
using Npgsql;

namespace Moonpath.Server.Tests.Storage;

/// <summary>The backup docs/server.md gives, done once: pg_dump, the data gone, pg_restore, the players back.</summary>
[Collection(PostgresCollection.Name)]
public class BackupTests
{
    /// <summary>
    /// The connection options go first and args last, so the dump's path ends up as the trailing
    /// argument pg_restore reads its input from. A non-zero exit code fails the test with the
    /// tool's own output.
    /// </summary>
    static async Task<string> Run(string tool, NpgsqlConnectionStringBuilder cs, params string[] args)
    {
        var info = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "--host", cs.Host!, "--port", cs.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--username", cs.Username!, "--dbname", cs.Database! }.Concat(args))
            info.ArgumentList.Add(a);
        // The password goes in the environment, never on a command line.
        info.Environment["PGPASSWORD"] = cs.Password;
        using var p = Process.Start(info)!;
        string output = await p.StandardOutput.ReadToEndAsync() + await p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();
        Assert.True(p.ExitCode == 0, $"{tool} failed: {output}");
        return output;
    }

    static bool OnPath(string tool)
        => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, tool)));

    [SkippableFact]
    public async Task A_pg_dump_of_the_schema_restores_every_player_with_its_versions()
    {
        PostgresStoreTests.SkipWithoutDatabase();
        Skip.IfNot(OnPath("pg_dump") && OnPath("pg_restore"), "pg_dump and pg_restore are needed (Debian's postgresql-client)");
        using var folder = new TempFolder();
        string dump = folder.File("moonpath.dump");
        var admin = new NpgsqlConnectionStringBuilder(PostgresStoreTests.ConnectionString);
        await using var schema = await PostgresSchema.CreateAsync();

        string guid;
        await using (var t = await TestServer.StartAsync(o => o.PostgresConnectionString = schema.ConnectionString))
        {
            using var game = t.NewClient();
            guid = await WireScenario.RunAsync(game, "backed-up", journey: 4321);
        }
        // Disposed Npgsql connections stay open in the pool, so stopping the server is not enough
        // to end its sessions; this closes the idle ones before the dump and the drop.
        NpgsqlConnection.ClearAllPools();
        // pg_restore reads archive formats such as custom, not plain SQL dumps.
        await Run("pg_dump", admin, "--format=custom", "--schema=" + schema.Name, "--file=" + dump);

        // The data is lost…
        await using (var c = new NpgsqlConnection(PostgresStoreTests.ConnectionString))
        {
            await c.OpenAsync();
            await using var drop = new NpgsqlCommand($"DROP SCHEMA {schema.Name} CASCADE", c);
            await drop.ExecuteNonQueryAsync();
        }
        // …and comes back from the dump.
        await Run("pg_restore", admin, "--no-owner", dump);

        await using var restored = await TestServer.StartAsync(o => o.PostgresConnectionString = schema.ConnectionString);
        using var back = restored.NewClient();
        // The same guest name must lead to the restored player; a newly made one would have
        // another guid.
        Assert.Equal(guid, await back.LoginGuestAsync("backed-up"));
        var record = (await back.GetAsync(EndpointPaths.GetPlayer + guid)).Record<NetPlayerInfo>();
        Assert.Equal((4321, 1), (record.journeyNum, record.version));
        Assert.Equal(1, (await back.GetAsync(EndpointPaths.GetShopData + guid)).Record<ShopInfos>().version);
        Assert.Equal(4321, (await back.GetAsync(EndpointPaths.GetSelfRank + guid)).Record<RankInfo>().fighting);
    }
}
