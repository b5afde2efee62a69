using Moonpath.Server.Tests.Storage;
using Npgsql;

namespace Moonpath.Server.Tests.Support;

/// <summary>A schema of its own in the test database, dropped at the end: tests share one database, never their tables.</summary>
public sealed class PostgresSchema : IAsyncDisposable
{
    readonly string m_Name;

    PostgresSchema(string name, string connectionString)
    {
        m_Name = name;
        ConnectionString = connectionString;
    }

    /// <summary>Where the server under test connects: <paramref name="server"/> (the test database unless given) in this schema.</summary>
    public string ConnectionString { get; }

    public string Name => m_Name;

    public static async Task<PostgresSchema> CreateAsync(string? server = null)
    {
        string name = "t_" + Guid.NewGuid().ToString("N");
        await Admin($"CREATE SCHEMA {name}");
        var cs = new NpgsqlConnectionStringBuilder(server ?? PostgresStoreTests.ConnectionString) { SearchPath = name };
        return new PostgresSchema(name, cs.ConnectionString);
    }

    static async Task Admin(string sql)
    {
        await using var c = new NpgsqlConnection(PostgresStoreTests.ConnectionString);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand(sql, c);
        await cmd.ExecuteNonQueryAsync();
    }

    public async ValueTask DisposeAsync()
    {
        NpgsqlConnection.ClearAllPools();
        await Admin($"DROP SCHEMA {m_Name} CASCADE");
    }
}
