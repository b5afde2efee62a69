/*
 * Runs the StoreContract tests against SqliteGameStore on a database file in a temporary folder,
 * and adds tests for what is particular to SQLite. These cover a failed write inside a shared
 * transaction, the order of commit, flush and acknowledgement in SqliteWriter, and files that
 * cannot be opened. The private helpers read the database through a connection of their own, so
 * they see what was committed and not what the store reports.
 */
using Microsoft.Data.Sqlite;
using Moonpath.Server.Storage;
using Moonpath.Server.Tests.Support;

namespace Moonpath.Server.Tests.Storage;

/// <summary>
/// xUnit builds a new instance for each test, so each test starts with an empty folder and
/// OpenAsync can simply be ReopenAsync.
/// </summary>
public sealed class SqliteStoreTests : StoreContract, IDisposable
{
    readonly TempFolder m_Folder = new();

    string DbPath => m_Folder.File("nested/folder/store.db");

    protected override async Task<IGameStore> OpenAsync() => await ReopenAsync();

    protected override async Task<IGameStore> ReopenAsync()
    {
        var store = new SqliteGameStore(DbPath);
        await store.MigrateAsync();
        return store;
    }

    public void Dispose() => m_Folder.Dispose();

    [Fact]
    public async Task A_failing_write_is_rolled_back_alone_while_its_batch_commits()
    {
        await using var store = (SqliteGameStore)await OpenAsync();
        var a = await store.LoginAsync(Login("guest:a", 1));
        var b = await store.LoginAsync(Login("guest:b", 1));
        // Many writes queued at once share a transaction; one of them breaks a constraint mid-way.
        var writes = Enumerable.Range(0, 50).Select(n => store.SaveShopAsync(n % 2 == 0 ? a.Player.Id : b.Player.Id, n / 2, "{\"n\":" + n + "}", 2)).ToList();
        // The show id is one the default generator cannot return, since that ends at 999999998, so
        // the session hash is the only clash.
        var broken = store.LoginAsync(Login("guest:c", 3, show: () => "999999999") with
        {
            // Same session hash as an existing one: the insert fails after the player rows were written.
            SessionHash = (await FirstSessionHash(store)),
        });
        // Queued behind the failing login, to show that the writes after it survive as well as
        // those before.
        writes.Add(store.SavePlayerRecordAsync(a.Player.Id, 0, "{\"after\":1}", 4));
        await Assert.ThrowsAnyAsync<Exception>(() => broken);
        Assert.All(await Task.WhenAll(writes), w => Assert.Equal(SaveResult.Saved, w.Result));
        Assert.Equal("{\"after\":1}", (await store.GetPlayerAsync(a.Player.Id))!.Record);
        Assert.Null(await FindIdentityPlayer(store, "guest:c"));
    }

    [Fact]
    public async Task A_write_is_acknowledged_by_a_flush_begun_after_its_commit_and_one_flush_serves_all_commits_made_meanwhile()
    {
        string path = m_Folder.File("writer.db");
        var connection = new SqliteConnection("Data Source=" + path + ";Pooling=False");
        connection.Open();
        using (var setup = connection.CreateCommand())
        {
            // In WAL mode with synchronous=NORMAL, SQLite does not sync the log at each commit, so
            // a commit alone may be lost in a power cut. That is why the writer's own flush
            // matters here.
            setup.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; CREATE TABLE t (n INTEGER)";
            setup.ExecuteNonQuery();
        }
        // One pair of gates per flush: Started tells the test that the flush has begun, and Go
        // lets it finish. The last pair is a spare for the next flush, so the count is flushes
        // begun plus one.
        var flushes = new List<(SemaphoreSlim Started, SemaphoreSlim Go)>();
        int commits = 0;
        var writer = new SqliteWriter(connection, n => Interlocked.Add(ref commits, n), path + "-wal", wal =>
        {
            (SemaphoreSlim Started, SemaphoreSlim Go) flush;
            lock (flushes) flush = flushes[^1];
            lock (flushes) flushes.Add((new SemaphoreSlim(0), new SemaphoreSlim(0)));
            flush.Started.Release();
            flush.Go.Wait();
            wal.Flush(flushToDisk: true);
        });
        // The first pair must be there before any write, because the flush callback takes the last
        // element of the list.
        flushes.Add((new SemaphoreSlim(0), new SemaphoreSlim(0)));
        await using (writer)
        {
            Task<int> Insert(int n) => writer.RunAsync(w => w.Execute("INSERT INTO t (n) VALUES (?4)", "", 0, 0, n));
            var first = Insert(1);
            Assert.True(await flushes[0].Started.WaitAsync(TimeSpan.FromSeconds(10)), "the first commit was never flushed");
            // Committed while the first flush is on its way: that flush began before them.
            var later = Enumerable.Range(2, 5).Select(Insert).ToList();
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (Volatile.Read(ref commits) < 6 && clock.Elapsed < TimeSpan.FromSeconds(10)) await Task.Delay(5);
            Assert.Equal(6, Volatile.Read(ref commits));
            Assert.False(first.IsCompleted || later.Any(t => t.IsCompleted), "a write was acknowledged before its flush ended");
            flushes[0].Go.Release();
            Assert.Equal(1, await first);
            Assert.True(await flushes[1].Started.WaitAsync(TimeSpan.FromSeconds(10)), "the later commits were never flushed");
            // Gives a wrong early acknowledgement time to show before the check.
            await Task.Delay(50);
            Assert.False(later.Any(t => t.IsCompleted), "a write was acknowledged by a flush that began before its commit");
            flushes[1].Go.Release();
            Assert.All(await Task.WhenAll(later), changed => Assert.Equal(1, changed));
            // The second flush took all five: nothing was left for a third.
            await Task.Delay(50);
            lock (flushes) Assert.Equal(3, flushes.Count);
            // Three pairs mean two flushes and an unused spare; its Started was never released.
            Assert.Equal(0, flushes[2].Started.CurrentCount);
        }
    }

    [Fact]
    public async Task A_database_from_a_newer_server_is_refused()
    {
        // Creates and migrates the file first, so that only the version number set below can cause
        // the refusal.
        await (await OpenAsync()).DisposeAsync();
        using (var c = new SqliteConnection("Data Source=" + DbPath + ";Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA user_version=99";
            cmd.ExecuteNonQuery();
        }
        var e = await Assert.ThrowsAsync<StoreUnavailableException>(() => new SqliteGameStore(DbPath).MigrateAsync());
        Assert.Contains("newer", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task An_unwritable_place_is_reported_as_unavailable()
    {
        // A plain file stands where the database's folder would have to be, so the path cannot be
        // created whatever the user's rights.
        File.WriteAllText(m_Folder.File("file"), "");
        await Assert.ThrowsAsync<StoreUnavailableException>(() => new SqliteGameStore(m_Folder.File("file/store.db")).MigrateAsync());
    }

    static Task<byte[]> FirstSessionHash(SqliteGameStore store) => Query(store, "SELECT token_hash FROM sessions LIMIT 1", r => (byte[])r.GetValue(0));

    /// <summary>
    /// The hash must be made as StoreContract.Hash makes it, SHA-256 over UTF-8, or the lookup
    /// finds nothing even for a stored identity.
    /// </summary>
    static Task<long?> FindIdentityPlayer(SqliteGameStore store, string identity)
        => Query<long?>(store, "SELECT player_id FROM identities WHERE identity_hash=x'" + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(identity))) + "'", r => r.GetInt64(0));

    /// <summary>
    /// Relies on the store's Description being "SQLite " followed by the database path. With no row
    /// it returns the default, which is null for both callers; the work is done before the task is
    /// returned.
    /// </summary>
    static Task<T> Query<T>(SqliteGameStore store, string sql, Func<SqliteDataReader, T> read)
    {
        using var c = new SqliteConnection("Data Source=" + store.Description["SQLite ".Length..] + ";Mode=ReadOnly");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        using var r = cmd.ExecuteReader();
        return Task.FromResult(r.Read() ? read(r) : default!);
    }
}
