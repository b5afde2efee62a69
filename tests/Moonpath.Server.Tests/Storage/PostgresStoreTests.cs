/*
 * Runs the StoreContract tests against PostgresGameStore. OpenAsync creates a schema named for
 * this test instance and points the connection string's search path at it, so tests can share one
 * database without seeing each other's tables. ReopenAsync connects to that schema again, and
 * DisposeAsync drops it with all it holds. Without a connection string in the environment the
 * tests are skipped.
 */
using Moonpath.Server.Storage;
using Npgsql;

namespace Moonpath.Server.Tests.Storage;

/// <summary>The store suite on PostgreSQL, in a schema of its own per test; skipped without a database.</summary>
[Collection(Hosting.PostgresCollection.Name)]
public sealed class PostgresStoreTests : StoreContract, IAsyncLifetime
{
    public const string Variable = "MOONPATH_TEST_POSTGRES";

    /// <summary>
    /// xUnit makes a new instance for each test, hence a new name. The prefix makes it start with a
    /// letter and the rest is lower-case hex, so it can stand unquoted in the SQL below.
    /// </summary>
    readonly string m_Schema = "t_" + Guid.NewGuid().ToString("N");
    /// <summary>
    /// Null until OpenAsync has created the schema; DisposeAsync reads null as nothing to drop,
    /// which covers skipped tests.
    /// </summary>
    string? m_ConnectionString;

    public static string? ConnectionString => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } s ? s : null;

    public static void SkipWithoutDatabase()
        => Skip.If(ConnectionString == null, $"PostgreSQL tests need a database: set {Variable} to a connection string (.ci/start-postgres prints one)");

    protected override async Task<IGameStore> OpenAsync()
    {
        SkipWithoutDatabase();
        if (m_ConnectionString == null)
        {
            await using (var c = new NpgsqlConnection(ConnectionString))
            {
                await c.OpenAsync();
                await using var cmd = new NpgsqlCommand($"CREATE SCHEMA {m_Schema}", c);
                await cmd.ExecuteNonQueryAsync();
            }
            m_ConnectionString = new NpgsqlConnectionStringBuilder(ConnectionString) { SearchPath = m_Schema }.ConnectionString;
        }
        return await ReopenAsync();
    }

    protected override async Task<IGameStore> ReopenAsync()
    {
        var store = new PostgresGameStore(m_ConnectionString!);
        await store.MigrateAsync();
        return store;
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        if (m_ConnectionString == null) return;
        await using var c = new NpgsqlConnection(ConnectionString);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand($"DROP SCHEMA {m_Schema} CASCADE", c);
        await cmd.ExecuteNonQueryAsync();
    }

    [SkippableFact]
    public async Task An_unreachable_database_is_reported_as_unavailable_without_its_password()
    {
        SkipWithoutDatabase();
        // Nothing is expected to listen on port 1, and the two-second timeout keeps the test short
        // if the attempt hangs instead of being refused.
        var cs = new NpgsqlConnectionStringBuilder(ConnectionString) { Port = 1, Password = "p4ssw0rd-secret", Timeout = 2 };
        await using var store = new PostgresGameStore(cs.ConnectionString);
        var e = await Assert.ThrowsAsync<StoreUnavailableException>(() => store.MigrateAsync());
        Assert.DoesNotContain("p4ssw0rd-secret", e.Message + store.Description, StringComparison.Ordinal);
    }
}
