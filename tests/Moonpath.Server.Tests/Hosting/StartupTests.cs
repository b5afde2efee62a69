/*
 * Checks how the server starts and how it refuses to, both embedded in the test process through
 * GameServer.StartAsync and as a standalone process. Embedded starts report a bad setting as a
 * GameServerConfigurationException. The standalone process reports through its exit code and
 * output: 0 for help, version and migrate, 2 for a rejected setting and 3 for a database it cannot
 * open. Several tests also check that the secret is kept out of messages and that no database file
 * is left by a run that should not have started.
 */
using Moonpath.Protocol;
using Moonpath.Server.Hosting;
using Moonpath.Server.Tests.Support;

namespace Moonpath.Server.Tests.Hosting;

public class StartupTests
{
    /// <summary>
    /// The length is counted in UTF-8 bytes and not in characters: the six Chinese characters take
    /// three bytes each, which makes 18.
    /// </summary>
    [Theory]
    [InlineData("", "not set")]
    [InlineData("fifteen-bytes!!", "exactly 16 bytes in UTF-8 (the one set is 15)")]
    [InlineData("seventeen-bytes!!", "exactly 16 bytes in UTF-8 (the one set is 17)")]
    [InlineData("中文中文中文", "exactly 16 bytes in UTF-8 (the one set is 18)")]
    public async Task A_secret_that_is_not_16_bytes_stops_the_start_and_says_why(string secret, string reason)
    {
        using var folder = new TempFolder();
        var e = await Assert.ThrowsAsync<GameServerConfigurationException>(() =>
            GameServer.StartAsync(new GameServerOptions { Secret = secret, DatabasePath = folder.File("db") }));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
        // An empty text is contained in every string, so the check makes sense only for a secret
        // that was set.
        if (secret.Length > 0) Assert.DoesNotContain(secret, e.Message, StringComparison.Ordinal);
        // The secret has to be checked before the database is opened, or a refused start would
        // leave a file behind.
        Assert.False(File.Exists(folder.File("db")));
    }

    /// <summary>
    /// Each row pairs one bad setting with a part of the message that tells the operator what is
    /// wrong. Postgres is a valid provider, but fails here because no connection string goes with
    /// it.
    /// </summary>
    [Theory]
    [InlineData("Moonpath:Rankings:TimeZone", "Mars/Olympus_Mons", "not known on this machine")]
    [InlineData("Moonpath:Storage:Provider", "Oracle", "Sqlite or Postgres")]
    [InlineData("Moonpath:Storage:Provider", "Postgres", "connection string")]
    [InlineData("Moonpath:DownloadUrl", "https://x.example/a}}b", "would damage")]
    [InlineData("Moonpath:MaxBodyBytes", "ten", "Moonpath:MaxBodyBytes")]
    [InlineData("Moonpath:Rankings:KeepDays", "1", "KeepDays")]
    public async Task Other_bad_settings_stop_the_start_and_say_why(string key, string value, string reason)
    {
        using var folder = new TempFolder();
        // Secret and path are valid, so the exception can come only from the setting in the row.
        var options = new GameServerOptions { Secret = Repo.DevSecret, DatabasePath = folder.File("db") };
        options.Settings[key] = value;
        var e = await Assert.ThrowsAsync<GameServerConfigurationException>(() => GameServer.StartAsync(options));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_embedded_server_listens_on_loopback_with_a_free_port()
    {
        using var folder = new TempFolder();
        await using var a = await GameServer.StartAsync(new GameServerOptions { Secret = Repo.DevSecret, DatabasePath = folder.File("a.db") });
        // A second server runs beside the first, so a fixed port would make this start fail.
        await using var b = await GameServer.StartAsync(new GameServerOptions { Secret = Repo.DevSecret, DatabasePath = folder.File("b.db") });
        Assert.Equal("127.0.0.1", a.BaseAddress.Host);
        Assert.NotEqual(0, a.BaseAddress.Port);
        Assert.NotEqual(a.BaseAddress.Port, b.BaseAddress.Port);
        Assert.Equal($"http://127.0.0.1:{a.BaseAddress.Port}", a.PhoneUrl);
        using var client = new GameClient(a.BaseAddress, Repo.DevSecret);
        // Asks for the version over HTTP, to show that the reported address really answers.
        Assert.Equal(GameVersion.Text, (await client.GetAsync(EndpointPaths.Version)).Record<VersionData>().version);
    }

    [Fact]
    public async Task The_standalone_server_refuses_a_bad_secret_with_a_message_and_no_stack_trace()
    {
        await using var p = ServerProcess.Start("--urls", "http://127.0.0.1:0", "--secret", "short-secret");
        // Exit code 2 marks a rejected setting, as opposed to 3 for a database that cannot be
        // opened.
        Assert.Equal(2, await p.WaitExitAsync());
        Assert.Contains("must be exactly 16 bytes", p.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("short-secret", p.Output, StringComparison.Ordinal);
        // Lines of a .NET stack trace begin with this text, so its absence shows that the operator
        // gets a plain message.
        Assert.DoesNotContain("   at ", p.Output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_standalone_server_says_so_when_its_database_cannot_be_opened()
    {
        using var folder = new TempFolder();
        // A plain file stands where the database's folder would have to be, so opening x.db below
        // it fails whatever rights the test runs with.
        File.WriteAllText(folder.File("not-a-folder"), "");
        await using var p = ServerProcess.Start("--urls", "http://127.0.0.1:0", "--secret", Repo.DevSecret, "--db", folder.File("not-a-folder/x.db"));
        Assert.Equal(3, await p.WaitExitAsync());
        Assert.Contains("cannot open the SQLite database", p.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", p.Output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_standalone_server_takes_its_settings_from_the_command_line()
    {
        using var folder = new TempFolder();
        // The secret differs from the one used elsewhere and is 16 bytes long; the client below
        // must be given the same one.
        await using var p = ServerProcess.Start("--urls", "http://127.0.0.1:0", "--db", folder.File("s.db"),
            "--secret", "0123456789abcdef", "--client-version", "2.5.0", "--download-url", "https://moonpath.example/get");
        var address = await p.WaitListeningAsync();
        using var client = new GameClient(address, "0123456789abcdef");
        var version = (await client.GetAsync(EndpointPaths.Version)).Record<VersionData>();
        Assert.Equal(("2.5.0", "https://moonpath.example/get"), (version.version, version.url));
        Assert.True(File.Exists(folder.File("s.db")));
        // A normal start must not print the secret either.
        Assert.DoesNotContain("0123456789abcdef", p.Output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--help", "usage: moonpath-server")]
    [InlineData("-h", "moonpath-server migrate")]
    [InlineData("--version", "moonpath-server ")]
    public async Task Help_and_version_print_and_exit_without_starting(string option, string printed)
    {
        using var folder = new TempFolder();
        // Even with settings that would start a server, and one that would stop it.
        await using var p = ServerProcess.Start("--urls", "http://127.0.0.1:0", "--db", folder.File("s.db"), option, "--secret", "short");
        // The short secret alone would end the process with 2, so 0 shows that the option is
        // handled before the settings are checked.
        Assert.Equal(0, await p.WaitExitAsync());
        Assert.Contains(printed, p.Output, StringComparison.Ordinal);
        // Compares the whole output, so nothing but the version line may be printed.
        if (option == "--version") Assert.Equal("moonpath-server " + GameVersion.Text, p.Output.Trim());
        Assert.DoesNotContain("Now listening", p.Output, StringComparison.Ordinal);
        Assert.False(File.Exists(folder.File("s.db")));
    }

    [Fact]
    public async Task Migrate_brings_the_schema_up_to_date_and_exits()
    {
        using var folder = new TempFolder();
        string db = folder.File("m.db");
        // The block disposes the process before the database file is opened below.
        await using (var p = ServerProcess.Start("migrate", "--db", db, "--secret", Repo.DevSecret))
        {
            Assert.Equal(0, await p.WaitExitAsync());
            Assert.Contains("is up to date", p.Output, StringComparison.Ordinal);
            Assert.DoesNotContain("Now listening", p.Output, StringComparison.Ordinal);
        }
        // Without pooling the connection really closes on dispose, so the file is not held open
        // when the folder is disposed.
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + db + ";Pooling=false"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA user_version";
            // The schema version kept in the file equals the number of migrations, so a new
            // migration needs no change here.
            Assert.Equal((long)Moonpath.Server.Storage.SqliteGameStore.s_Migrations.Length, (long)cmd.ExecuteScalar()!);
        }
        // A setting that keeps the server from starting keeps migrate from running too.
        await using var bad = ServerProcess.Start("migrate", "--db", folder.File("n.db"), "--secret", "short");
        Assert.Equal(2, await bad.WaitExitAsync());
        Assert.False(File.Exists(folder.File("n.db")));
    }
}
