using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Moonpath.Server.Storage;

/// <summary>
/// The one connection that writes to a SQLite file. Writes queue here; whatever has queued
/// while the previous commit was on disk goes into the next transaction, so one flush serves
/// many players, and a failing write is rolled back alone (the batch is run again with a
/// savepoint per write). A write's task completes after its commit is on disk.
/// </summary>
/// <remarks>
/// With a log to flush (<c>walPath</c>, the connection in synchronous=NORMAL), the writer flushes
/// the write-ahead log itself, on another thread, while the next batches run: a write is
/// acknowledged once a flush that began after its commit has ended, as SQLite's
/// synchronous=FULL would, but the flush no longer holds up the next transaction, and one flush
/// serves every commit made while the one before it was on its way to disk.
/// </remarks>
/// <remarks>
/// SQLite has a single writer per file anyway; writing from many connections would only
/// add lock waits (Microsoft.Data.Sqlite sleeps between busy retries) and a flush each.
/// </remarks>
sealed class SqliteWriter : IAsyncDisposable
{
    const int MaxBatch = 256;

    readonly SqliteConnection m_Connection;
    readonly Channel<Job> m_Jobs = Channel.CreateUnbounded<Job>(new UnboundedChannelOptions { SingleReader = true });
    readonly Dictionary<string, SqliteCommand> m_Commands = new(StringComparer.Ordinal);
    readonly Task m_Loop;
    readonly Action<int>? m_Committed;
    readonly string? m_WalPath;
    FileStream? m_Wal;
    Job[]? m_Done;
    // Commits waiting for a flush, and the one flusher (when running) that takes them all at once.
    readonly object m_FlushLock = new();
    List<Job> m_Unflushed = new(MaxBatch);
    List<Job> m_Flushing = new(MaxBatch);
    bool m_FlusherRunning;
    Task m_Flusher = Task.CompletedTask;

    readonly Action<FileStream>? m_Flush;

    /// <param name="committed">Told how many writes each commit carried.</param>
    /// <param name="walPath">The write-ahead log this writer flushes itself (see remarks); null when SQLite flushes each commit.</param>
    /// <param name="flush">How the log is flushed (tests slow it down); an fsync when null.</param>
    public SqliteWriter(SqliteConnection openConnection, Action<int>? committed = null, string? walPath = null, Action<FileStream>? flush = null)
    {
        m_Connection = openConnection;
        m_Committed = committed;
        m_WalPath = walPath;
        m_Flush = flush;
        m_Loop = Task.Run(LoopAsync);
    }

    /// <summary>Runs <paramref name="work"/> on the writer connection inside a transaction.</summary>
    public Task<T> RunAsync<T>(Func<SqliteWriter, T> work)
    {
        var job = new Job<T>(work);
        if (!m_Jobs.Writer.TryWrite(job)) throw new StoreUnavailableException("the SQLite store is closed");
        return job.Task;
    }

    readonly Dictionary<string, SQLitePCL.sqlite3_stmt> m_Raw = new(StringComparer.Ordinal);

    /// <summary>
    /// Runs a prepared statement with one text and three integer parameters (?1 … ?4) straight on
    /// SQLite and gives the rows it changed: the save of a record, the statement every request of a
    /// busy server makes, without the provider's per-call reader and parameter objects.
    /// </summary>
    public int Execute(string sql, string text, long a, long b, long c)
    {
        var db = m_Connection.Handle!;
        if (!m_Raw.TryGetValue(sql, out var stmt))
        {
            Check(SQLitePCL.raw.sqlite3_prepare_v2(db, sql, out stmt));
            m_Raw[sql] = stmt;
        }
        try
        {
            Check(SQLitePCL.raw.sqlite3_bind_text(stmt, 1, text));
            Check(SQLitePCL.raw.sqlite3_bind_int64(stmt, 2, a));
            Check(SQLitePCL.raw.sqlite3_bind_int64(stmt, 3, b));
            Check(SQLitePCL.raw.sqlite3_bind_int64(stmt, 4, c));
            int rc = SQLitePCL.raw.sqlite3_step(stmt);
            if (rc != SQLitePCL.raw.SQLITE_DONE) Check(rc);
            return SQLitePCL.raw.sqlite3_changes(db);
        }
        finally
        {
            SQLitePCL.raw.sqlite3_reset(stmt);
            SQLitePCL.raw.sqlite3_clear_bindings(stmt);
        }

        void Check(int rc)
        {
            if (rc != SQLitePCL.raw.SQLITE_OK && rc != SQLitePCL.raw.SQLITE_ROW && rc != SQLitePCL.raw.SQLITE_DONE)
                throw new SqliteException(SQLitePCL.raw.sqlite3_errmsg(db).utf8_to_string(), rc);
        }
    }

    /// <summary>A prepared command for <paramref name="sql"/>, reused across writes; parameters are cleared.</summary>
    public SqliteCommand Command(string sql)
    {
        if (!m_Commands.TryGetValue(sql, out var cmd))
        {
            cmd = m_Connection.CreateCommand();
            cmd.CommandText = sql;
            m_Commands[sql] = cmd;
        }
        cmd.Parameters.Clear();
        return cmd;
    }

    async Task LoopAsync()
    {
        var batch = new List<Job>(MaxBatch);
        while (await m_Jobs.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            batch.Clear();
            while (batch.Count < MaxBatch && m_Jobs.Reader.TryRead(out var job)) batch.Add(job);
            if (batch.Count == 0) continue;
            m_Done = null;
            RunBatch(batch);
            if (m_Done is not { } done) continue;
            m_Committed?.Invoke(done.Length);
            if (m_WalPath == null)
            {
                Acknowledge(done);
                continue;
            }
            lock (m_FlushLock)
            {
                m_Unflushed.AddRange(done);
                if (!m_FlusherRunning)
                {
                    m_FlusherRunning = true;
                    m_Flusher = Task.Run(FlushLoop);
                }
            }
        }
        // Nothing is added after the loop; the flusher running last takes what is left.
        Task last;
        lock (m_FlushLock) last = m_Flusher;
        await last.ConfigureAwait(false);
    }

    /// <summary>Flushes until no commit waits: each flush begins after the commits it acknowledges.</summary>
    void FlushLoop()
    {
        while (true)
        {
            lock (m_FlushLock)
            {
                if (m_Unflushed.Count == 0)
                {
                    m_FlusherRunning = false;
                    return;
                }
                (m_Unflushed, m_Flushing) = (m_Flushing, m_Unflushed);
            }
            FlushThenAcknowledge(m_Flushing);
            m_Flushing.Clear();
        }
    }

    void FlushThenAcknowledge(List<Job> done)
    {
        try
        {
            m_Wal ??= new FileStream(m_WalPath!, FileMode.Open, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, 1);
            // fsync of the log file: every commit written to it so far is on disk after this.
            if (m_Flush != null) m_Flush(m_Wal);
            else m_Wal.Flush(flushToDisk: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            m_Wal?.Dispose();
            m_Wal = null;
            // Committed, but not known to be on disk: the client sends the save again, which is
            // then acknowledged as the save already stored.
            foreach (var job in done) job.Fail(Unavailable(e));
            return;
        }
        Acknowledge(done);
    }

    static void Acknowledge(IEnumerable<Job> done)
    {
        foreach (var job in done) job.Finish();
    }

    void RunBatch(List<Job> batch)
    {
        try
        {
            Exec("BEGIN IMMEDIATE");
        }
        catch (Exception e)
        {
            foreach (var job in batch) job.Fail(Unavailable(e));
            return;
        }
        // Writes almost never fail, so the batch first runs bare; only when one does is it
        // rolled back and run again with a savepoint per write, so the failure stays its own.
        if (batch.Count == 1 || !RunBare(batch)) RunGuarded(batch);
    }

    /// <summary>True when the batch is settled (committed, or failed as a whole); false when a
    /// write failed and the batch was rolled back, in a fresh transaction, to run again guarded.</summary>
    bool RunBare(List<Job> batch)
    {
        foreach (var job in batch)
        {
            try
            {
                job.Run(this);
            }
            catch (Exception)
            {
                try
                {
                    Exec("ROLLBACK");
                    Exec("BEGIN IMMEDIATE");
                }
                catch (Exception e)
                {
                    AbortBatch(batch, e);
                    return true;
                }
                return false;
            }
        }
        Commit(batch);
        return true;
    }

    void RunGuarded(List<Job> batch)
    {
        foreach (var job in batch)
        {
            job.Error = null;
            try
            {
                Exec("SAVEPOINT w");
                job.Run(this);
                Exec("RELEASE w");
            }
            catch (Exception e)
            {
                job.Error = e is SqliteException ? Unavailable(e) : e;
                try
                {
                    Exec("ROLLBACK TO w");
                    Exec("RELEASE w");
                }
                catch (Exception rollback)
                {
                    // The transaction is unusable: nothing of this batch can be trusted.
                    AbortBatch(batch, rollback);
                    return;
                }
            }
        }
        Commit(batch);
    }

    void Commit(List<Job> batch)
    {
        try
        {
            Exec("COMMIT");
        }
        catch (Exception e)
        {
            AbortBatch(batch, e);
            return;
        }
        m_Done = batch.ToArray();
    }

    void AbortBatch(List<Job> batch, Exception cause)
    {
        try
        {
            if (!m_Connection.AutoCommitMode()) Exec("ROLLBACK");
        }
        catch (SqliteException)
        {
            // Nothing more to undo; the next BEGIN starts clean or fails visibly.
        }
        foreach (var job in batch) job.Fail(Unavailable(cause));
    }

    static StoreUnavailableException Unavailable(Exception e)
        => e as StoreUnavailableException ?? new StoreUnavailableException("the SQLite store failed: " + e.Message, e);

    void Exec(string sql) => Command(sql).ExecuteNonQuery();

    public async ValueTask DisposeAsync()
    {
        m_Jobs.Writer.TryComplete();
        await m_Loop.ConfigureAwait(false);
        foreach (var cmd in m_Commands.Values) cmd.Dispose();
        m_Commands.Clear();
        foreach (var stmt in m_Raw.Values) stmt.Dispose();
        m_Raw.Clear();
        m_Wal?.Dispose();
        await m_Connection.DisposeAsync().ConfigureAwait(false);
    }

    abstract class Job
    {
        public Exception? Error;
        public abstract void Run(SqliteWriter writer);
        public abstract void Finish();
        public abstract void Fail(Exception e);
    }

    sealed class Job<T>(Func<SqliteWriter, T> work) : Job
    {
        readonly TaskCompletionSource<T> m_Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        T? m_Result;

        public Task<T> Task => m_Done.Task;

        public override void Run(SqliteWriter writer) => m_Result = work(writer);

        public override void Finish()
        {
            if (Error != null) m_Done.TrySetException(Error);
            else m_Done.TrySetResult(m_Result!);
        }

        public override void Fail(Exception e) => m_Done.TrySetException(e);
    }
}

static class SqliteConnectionExtensions
{
    /// <summary>True when no transaction is open on the connection.</summary>
    public static bool AutoCommitMode(this SqliteConnection c)
        => SQLitePCL.raw.sqlite3_get_autocommit(c.Handle) != 0;
}
