/*
 * Keeps all of the game server's data in one SQLite file, and holds the SQL text for daily
 * challenges and versioned records. MigrateAsync has to run first: it opens the write connection,
 * upgrades the schema, then creates the writer and starts the background checkpoint loop. After
 * that each operation goes through one of two helpers: Write hands a function to the shared
 * writer, and Read runs a query on a short-lived pooled connection. Both ask the Writer property
 * first, which refuses work before migration and after disposal. DisposeAsync stops the loop
 * before the writer and then releases the pooled connections.
 */
using Microsoft.Data.Sqlite;

namespace Moonpath.Server.Storage;

/// <summary>
/// The embedded store: one SQLite file in WAL mode. Reads run on pooled connections in
/// parallel with the writer; every write goes through <see cref="SqliteWriter"/> and is
/// flushed to disk before it is acknowledged (synchronous=FULL).
/// </summary>
sealed class SqliteGameStore : IGameStore
{
    /// <summary>
    /// Entry v takes a database from schema version v to v + 1, and the array's length is the
    /// newest version known. Migrate skips entries a database has already passed, so a change to an
    /// old entry never reaches existing files; schema changes go in as a new entry at the end.
    /// </summary>
    internal static readonly string[] s_Migrations =
    [
        """
        CREATE TABLE players (
          id INTEGER PRIMARY KEY,
          guid TEXT NOT NULL UNIQUE,
          show_id TEXT NOT NULL UNIQUE,
          created_at INTEGER NOT NULL,
          last_seen INTEGER NOT NULL,
          cur_online INTEGER NOT NULL,
          last_offline INTEGER NOT NULL,
          is_first_login INTEGER NOT NULL,
          record TEXT,
          record_saved_at INTEGER,
          shop TEXT,
          shop_saved_at INTEGER
        );
        CREATE TABLE identities (
          identity_hash BLOB PRIMARY KEY,
          kind TEXT NOT NULL,
          player_id INTEGER NOT NULL REFERENCES players(id),
          created_at INTEGER NOT NULL
        );
        CREATE INDEX identities_player ON identities(player_id);
        CREATE TABLE sessions (
          token_hash BLOB PRIMARY KEY,
          player_id INTEGER NOT NULL REFERENCES players(id),
          created_at INTEGER NOT NULL,
          expires_at INTEGER NOT NULL
        );
        CREATE INDEX sessions_player ON sessions(player_id, created_at);
        CREATE INDEX sessions_expiry ON sessions(expires_at);
        CREATE TABLE rank_entries (
          day INTEGER NOT NULL,
          player_id INTEGER NOT NULL REFERENCES players(id),
          fighting INTEGER NOT NULL,
          head_id INTEGER NOT NULL,
          is_reward INTEGER NOT NULL,
          reached_at INTEGER NOT NULL,
          updated_at INTEGER NOT NULL,
          PRIMARY KEY (day, player_id)
        );
        CREATE INDEX rank_entries_top ON rank_entries(day, fighting DESC, reached_at, player_id);
        """,
        """
        ALTER TABLE players ADD COLUMN record_version INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE players ADD COLUMN shop_version INTEGER NOT NULL DEFAULT 0;
        """,
        """
        CREATE TABLE daily_seeds (
          day INTEGER PRIMARY KEY,
          seed INTEGER NOT NULL
        );
        CREATE TABLE daily_runs (
          day INTEGER NOT NULL,
          player_id INTEGER NOT NULL REFERENCES players(id),
          floors INTEGER NOT NULL,
          steps INTEGER NOT NULL,
          hero_id INTEGER NOT NULL,
          hero_level INTEGER NOT NULL,
          reached_at INTEGER NOT NULL,
          record TEXT NOT NULL,
          PRIMARY KEY (day, player_id)
        );
        CREATE INDEX daily_runs_top ON daily_runs(day, floors DESC, steps, reached_at, player_id);
        """,
    ];

    readonly string m_Path;
    readonly string m_ReadConnectionString;
    readonly string m_WriteConnectionString;
    /// <summary>
    /// Null until MigrateAsync succeeds and again after DisposeAsync, so it also serves as the sign
    /// that the store is ready.
    /// </summary>
    SqliteWriter? m_Writer;
    /// <summary>
    /// Lets the Writer property tell a store that was disposed from one that was never migrated,
    /// since m_Writer is null in both cases.
    /// </summary>
    bool m_Closed;
    readonly Action<int>? m_Committed;

    /// <param name="committed">Told how many writes each commit carried (for the metrics).</param>
    public SqliteGameStore(string path, Action<int>? committed = null)
    {
        m_Committed = committed;
        // Made absolute once, so a later change of the process's working directory cannot make the
        // connections and the log path point at different files.
        m_Path = Path.GetFullPath(path);
        // For the short reads: pooling makes opening one per query cheap, and ReadWrite without
        // Create means a read fails on a missing file instead of leaving an empty database behind.
        m_ReadConnectionString = new SqliteConnectionStringBuilder
        {
            DataSource = m_Path,
            Mode = SqliteOpenMode.ReadWrite,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
        }.ToString();
        m_WriteConnectionString = new SqliteConnectionStringBuilder
        {
            DataSource = m_Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = false,
        }.ToString();
    }

    public string Description => "SQLite " + m_Path;

    public Task MigrateAsync(CancellationToken ct = default)
    {
        // A second call while the store is open does nothing, so there is never a second writer or
        // checkpoint loop.
        if (m_Writer != null) return Task.CompletedTask;
        try
        {
            // SQLite creates a missing database file but not a missing folder, so the folder has
            // to exist before Open.
            string? folder = Path.GetDirectoryName(m_Path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            var connection = new SqliteConnection(m_WriteConnectionString);
            connection.Open();
            try
            {
                Exec(connection, "PRAGMA journal_mode=WAL");
                // The schema changes are committed with full flushing; the setting is lowered only
                // after Migrate has returned.
                Exec(connection, "PRAGMA synchronous=FULL");
                Exec(connection, "PRAGMA foreign_keys=ON");
                // Checkpoints run beside the writer (below), not inside one of its commits.
                Exec(connection, "PRAGMA wal_autocheckpoint=0");
                Migrate(connection);
                // From here the writer flushes the log after each commit itself, beside the next
                // one (SqliteWriter): NORMAL keeps SQLite from flushing it a second time inside.
                Exec(connection, "PRAGMA synchronous=NORMAL");
            }
            catch
            {
                // No writer holds the connection yet, so a failed setup has to close it here.
                // m_Writer stays null and MigrateAsync can be called again.
                connection.Dispose();
                throw;
            }
            // The connection now belongs to the writer. The last argument is the log's path:
            // SQLite names it after the database file with "-wal" added.
            m_Writer = new SqliteWriter(connection, m_Committed, m_Path + "-wal");
            // Started only now, when the schema is in place. Automatic checkpoints are off on the
            // write connection, so this loop is what moves the log's pages into the database file
            // while the store runs.
            m_Checkpoints = Task.Run(CheckpointLoop);
            return Task.CompletedTask;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            // Turns failures of the file, folder or database into the exception callers know for
            // an unusable store. The one Migrate throws for a newer schema does not match the
            // filter and passes through with its own message.
            throw new StoreUnavailableException($"cannot open the SQLite database {m_Path}: {e.Message}", e);
        }
    }

    static void Migrate(SqliteConnection c)
    {
        // SQLite keeps this number in the file's header and it is 0 in a new database, so a new
        // file runs through every migration.
        long version = Scalar<long>(c, "PRAGMA user_version");
        // Stops before anything is changed: a later schema may have rules this code would break by
        // writing to it.
        if (version > s_Migrations.Length)
            throw new StoreUnavailableException($"the database has schema version {version}, newer than this server knows ({s_Migrations.Length}); use a newer server");
        // A database at version 1 runs entries 1 and 2 and ends at version 3; one already at 3
        // skips the loop.
        for (long v = version; v < s_Migrations.Length; v++)
        {
            // One transaction per step. If step 2 fails, step 1 stays committed with its version
            // number, and the next start resumes at step 2.
            using var tx = c.BeginTransaction();
            using (var cmd = c.CreateCommand())
            {
                cmd.Transaction = tx;
                cmd.CommandText = s_Migrations[v] + $";PRAGMA user_version={v + 1}";
                cmd.ExecuteNonQuery();
            }
            tx.Commit();
        }
    }

    /// <summary>
    /// The gate for all use of the store. A closed store gives StoreUnavailableException, which
    /// Write and Read turn into a failed task; a missing MigrateAsync is a programming error, and
    /// its InvalidOperationException is thrown straight at the caller.
    /// </summary>
    SqliteWriter Writer => m_Writer
        ?? (m_Closed ? throw new StoreUnavailableException("the SQLite store is closed") : throw new InvalidOperationException("MigrateAsync must run before the store is used"));

    /// <summary>
    /// The whole login is one function given to the writer, so the lookup, a new player, the
    /// identity and the session are stored together or not at all. It either creates a player for
    /// an unknown identity or refreshes the known one, and both paths then open the session.
    /// </summary>
    public Task<LoginOutcome> LoginAsync(LoginRequest login, CancellationToken ct = default)
        => Write(w =>
        {
            long? playerId = null;
            var find = w.Command("SELECT player_id FROM identities WHERE identity_hash=$h");
            find.Parameters.AddWithValue("$h", login.IdentityHash);
            // SQLite integers arrive as long. Without a matching row the result is null, the
            // pattern fails, and playerId stays null, which means a new player.
            if (find.ExecuteScalar() is long found) playerId = found;

            PlayerAccount account;
            bool created = playerId == null;
            bool first;
            long lastOffline;
            if (created)
            {
                string guid, show;
                int attempts = 0;
                do
                {
                    // Fifty pairs are tried and the next round throws. Nothing has been written at
                    // that point, so giving up leaves no half-made player.
                    if (++attempts > 50) throw new InvalidOperationException("no free player id found");
                    guid = login.NewGuid();
                    show = login.NewShowId();
                    // Either id being taken rejects the pair and both are made anew. Checking
                    // first lets a collision be retried instead of failing the insert on a UNIQUE
                    // column.
                    var taken = w.Command("SELECT 1 FROM players WHERE guid=$g OR show_id=$s");
                    taken.Parameters.AddWithValue("$g", guid);
                    taken.Parameters.AddWithValue("$s", show);
                    if (taken.ExecuteScalar() == null) break;
                } while (true);
                // RETURNING hands back the id SQLite assigned, which the identity and session rows
                // need. Record and shop stay NULL and their versions start at 0 by the column
                // defaults.
                var insert = w.Command("""
                    INSERT INTO players (guid, show_id, created_at, last_seen, cur_online, last_offline, is_first_login)
                    VALUES ($g, $s, $now, $now, $now, $now, 1) RETURNING id
                    """);
                insert.Parameters.AddWithValue("$g", guid);
                insert.Parameters.AddWithValue("$s", show);
                insert.Parameters.AddWithValue("$now", login.Now);
                long id = (long)insert.ExecuteScalar()!;
                // Ties the identity to the player in the same write; without this row the next
                // login with it would make another player.
                var identity = w.Command("INSERT INTO identities (identity_hash, kind, player_id, created_at) VALUES ($h, $k, $p, $now)");
                identity.Parameters.AddWithValue("$h", login.IdentityHash);
                identity.Parameters.AddWithValue("$k", login.IdentityKind);
                identity.Parameters.AddWithValue("$p", id);
                identity.Parameters.AddWithValue("$now", login.Now);
                identity.ExecuteNonQuery();
                account = new PlayerAccount(id, guid, show);
                first = true;
                lastOffline = login.Now;
            }
            else
            {
                // last_seen has to be read before the update below overwrites it, because its old
                // value becomes the last offline time. Seen at 1000 and logging in at 5000 gives
                // lastOffline 1000 and cur_online 5000. Saves of the record or shop also move
                // last_seen.
                var read = w.Command("SELECT guid, show_id, last_seen, record_saved_at IS NULL FROM players WHERE id=$p");
                read.Parameters.AddWithValue("$p", playerId!.Value);
                using (var r = read.ExecuteReader())
                {
                    if (!r.Read()) throw new InvalidOperationException("an identity names a missing player");
                    account = new PlayerAccount(playerId.Value, r.GetString(0), r.GetString(1));
                    lastOffline = r.GetInt64(2);
                    // A login counts as the first until the player record has been saved once,
                    // however often the player logs in before that. Saving only the shop does not
                    // end it.
                    first = r.GetInt64(3) != 0;
                }
                var update = w.Command("UPDATE players SET last_seen=$now, cur_online=$now, last_offline=$off, is_first_login=$f WHERE id=$p");
                update.Parameters.AddWithValue("$now", login.Now);
                update.Parameters.AddWithValue("$off", lastOffline);
                update.Parameters.AddWithValue("$f", first ? 1 : 0);
                update.Parameters.AddWithValue("$p", account.Id);
                update.ExecuteNonQuery();
            }

            // Inserted before the clean-up below, so that the new session is counted among the
            // newest ones that are kept.
            var session = w.Command("INSERT INTO sessions (token_hash, player_id, created_at, expires_at) VALUES ($t, $p, $now, $exp)");
            session.Parameters.AddWithValue("$t", login.SessionHash);
            session.Parameters.AddWithValue("$p", account.Id);
            session.Parameters.AddWithValue("$now", login.Now);
            session.Parameters.AddWithValue("$exp", login.SessionExpiresAt);
            session.ExecuteNonQuery();
            // Drops the player's expired sessions and those beyond the newest $max. With a limit
            // of 3 and sessions from 10, 20 and 30, a login at 40 keeps 40, 30 and 20 and removes
            // 10. Times are whole seconds, so rowid decides between sessions opened in the same
            // one. A limit of 0 would remove the new session too.
            var prune = w.Command("""
                DELETE FROM sessions WHERE player_id=$p AND (expires_at <= $now OR token_hash NOT IN
                  (SELECT token_hash FROM sessions WHERE player_id=$p ORDER BY created_at DESC, rowid DESC LIMIT $max))
                """);
            prune.Parameters.AddWithValue("$p", account.Id);
            prune.Parameters.AddWithValue("$now", login.Now);
            prune.Parameters.AddWithValue("$max", login.MaxSessionsPerPlayer);
            prune.ExecuteNonQuery();

            return new LoginOutcome(account, created, first, login.Now, lastOffline);
        });

    public Task<DateTimeOffset?> ClockAsync(CancellationToken ct = default) => Task.FromResult<DateTimeOffset?>(null);

    // The writer must be alive too: a store whose writer stopped can read but not save.
    public Task PingAsync(CancellationToken ct = default)
        => Write(w => w.Command("SELECT 1").ExecuteScalar());

    public Task<bool> IdentityExistsAsync(byte[] identityHash, CancellationToken ct = default)
        => Read(c =>
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT 1 FROM identities WHERE identity_hash=$h";
            cmd.Parameters.AddWithValue("$h", identityHash);
            return cmd.ExecuteScalar() != null;
        });

    public Task<SessionPlayer?> FindSessionAsync(byte[] sessionHash, long now, CancellationToken ct = default)
        => Read(c =>
        {
            using var cmd = c.CreateCommand();
            // A session ends at the very second of expires_at: with 1000 it is found at 999 and
            // not at 1000. The deletes in LoginAsync and PruneAsync use <= to match, so they never
            // remove a session this query would still return.
            cmd.CommandText = """
                SELECT p.id, p.guid, p.show_id, s.expires_at FROM sessions s JOIN players p ON p.id = s.player_id
                WHERE s.token_hash=$t AND s.expires_at > $now
                """;
            cmd.Parameters.AddWithValue("$t", sessionHash);
            cmd.Parameters.AddWithValue("$now", now);
            using var r = cmd.ExecuteReader();
            return r.Read() ? new SessionPlayer(new PlayerAccount(r.GetInt64(0), r.GetString(1), r.GetString(2)), r.GetInt64(3)) : null;
        });

    public Task<StoredPlayer?> GetPlayerAsync(long playerId, CancellationToken ct = default)
        => Read(c =>
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT guid, show_id, is_first_login, cur_online, last_offline, record, shop, record_version, shop_version FROM players WHERE id=$p";
            cmd.Parameters.AddWithValue("$p", playerId);
            using var r = cmd.ExecuteReader();
            if (!r.Read()) return null;
            // The values are taken by position, so the order of the SELECT list and the numbers
            // here have to change together. Record and shop are NULL until their first save and
            // need the IsDBNull test, as GetString throws on NULL.
            return new StoredPlayer(
                new PlayerAccount(playerId, r.GetString(0), r.GetString(1)),
                r.GetInt64(2) != 0, r.GetInt64(3), r.GetInt64(4),
                r.IsDBNull(5) ? null : r.GetString(5),
                r.IsDBNull(6) ? null : r.GetString(6),
                r.GetInt32(7), r.GetInt32(8));
        });

    public Task<SaveOutcome> SavePlayerRecordAsync(long playerId, int baseVersion, string recordJson, long now, CancellationToken ct = default)
        => Write(w => SaveVersioned(w, VersionedColumns.Record, playerId, baseVersion, recordJson, now));

    public Task<SaveOutcome> SaveShopAsync(long playerId, int baseVersion, string shopJson, long now, CancellationToken ct = default)
        => Write(w => SaveVersioned(w, VersionedColumns.Shop, playerId, baseVersion, shopJson, now));

    /// <summary>
    /// Saves one text only if the stored version is still baseVersion, and otherwise finds out why
    /// not. The check sits in the UPDATE's WHERE clause, so comparing and raising the version are
    /// one step.
    /// </summary>
    static SaveOutcome SaveVersioned(SqliteWriter w, VersionedColumns columns, long playerId, int baseVersion, string text, long now)
    {
        // The arguments are bound by position to ?1 to ?4 of RawUpdate, so their order matters.
        // One changed row means the player exists and the version matched: a save based on 4
        // stores version 5.
        if (w.Execute(columns.RawUpdate, text, now, playerId, baseVersion) == 1) return new SaveOutcome(SaveResult.Saved, baseVersion + 1);
        var read = w.Command(columns.Read);
        read.Parameters.AddWithValue("$t", text);
        read.Parameters.AddWithValue("$p", playerId);
        using var r = read.ExecuteReader();
        // No row was updated because there is no such player, which is different from a version
        // that has moved on.
        if (!r.Read()) return new SaveOutcome(SaveResult.NoPlayer, 0);
        int stored = r.GetInt32(0);
        // The query tests for NULL before comparing, so a column never saved gives 0 here and not
        // a NULL that GetInt64 could not read.
        bool same = r.GetInt64(1) != 0;
        // Take a save based on 4 that is sent twice. The second finds version 5 with the same text
        // and is AlreadySaved. If the text differs, or the version has reached 6, it is Stale.
        // Both return the stored version, so the caller learns where the record stands.
        return new SaveOutcome(stored == baseVersion + 1 && same ? SaveResult.AlreadySaved : SaveResult.Stale, stored);
    }

    public Task<RankRow?> GetRankAsync(long playerId, int day, CancellationToken ct = default)
        => Read(c =>
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT fighting, head_id, is_reward, reached_at FROM rank_entries WHERE day=$d AND player_id=$p";
            cmd.Parameters.AddWithValue("$d", day);
            cmd.Parameters.AddWithValue("$p", playerId);
            using var r = cmd.ExecuteReader();
            return r.Read() ? new RankRow(r.GetInt32(0), r.GetInt32(1), r.GetInt32(2), r.GetInt64(3)) : null;
        });

    public Task<bool> SaveRankAsync(long playerId, int day, RankUpdate update, long now, CancellationToken ct = default)
        => Write(w =>
        {
            // Without this check an unknown player would break the foreign key and fail the write,
            // where callers expect false.
            var exists = w.Command("SELECT 1 FROM players WHERE id=$p");
            exists.Parameters.AddWithValue("$p", playerId);
            if (exists.ExecuteScalar() == null) return false;
            // The latest value replaces the day's entry even when it is lower. With 500 reached at
            // 100, saving 500 again at 200 keeps 100 as the time reached, while saving 600 or 400
            // at 300 sets it to 300.
            var cmd = w.Command(RankUpsertSql);
            cmd.Parameters.AddWithValue("$d", day);
            cmd.Parameters.AddWithValue("$p", playerId);
            cmd.Parameters.AddWithValue("$f", update.Fighting);
            cmd.Parameters.AddWithValue("$h", update.HeadId);
            cmd.Parameters.AddWithValue("$r", update.IsReward);
            cmd.Parameters.AddWithValue("$now", now);
            cmd.ExecuteNonQuery();
            return true;
        });

    /// <summary>The time a value was reached moves only when the value changes, so ties go to whoever got there first.</summary>
    internal const string RankUpsertSql = """
        INSERT INTO rank_entries (day, player_id, fighting, head_id, is_reward, reached_at, updated_at)
        VALUES ($d, $p, $f, $h, $r, $now, $now)
        ON CONFLICT (day, player_id) DO UPDATE SET
          reached_at = CASE WHEN rank_entries.fighting = excluded.fighting THEN rank_entries.reached_at ELSE excluded.reached_at END,
          fighting = excluded.fighting,
          head_id = excluded.head_id,
          is_reward = excluded.is_reward,
          updated_at = excluded.updated_at
        """;

    public Task<IReadOnlyList<RankedPlayer>> GetTopAsync(int day, int count, CancellationToken ct = default)
        => Read<IReadOnlyList<RankedPlayer>>(c =>
        {
            using var cmd = c.CreateCommand();
            // The order is the same as in the index rank_entries_top, so SQLite can read the top
            // rows from it without sorting the whole day. The player id comes last and makes the
            // order complete.
            cmd.CommandText = """
                SELECT r.player_id, p.guid, p.show_id, r.fighting, r.head_id
                FROM rank_entries r JOIN players p ON p.id = r.player_id
                WHERE r.day=$d ORDER BY r.fighting DESC, r.reached_at, r.player_id LIMIT $n
                """;
            cmd.Parameters.AddWithValue("$d", day);
            cmd.Parameters.AddWithValue("$n", count);
            using var r = cmd.ExecuteReader();
            // The count also sets the list's capacity, so it must not be negative.
            var list = new List<RankedPlayer>(count);
            while (r.Read()) list.Add(new RankedPlayer(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetInt32(3), r.GetInt32(4)));
            return list;
        });

    public Task<int> DailySeedAsync(int day, int proposed, CancellationToken ct = default)
        => Write(w =>
        {
            // Insert first, then read back. If the day already has seed 7 and 9 is proposed, the
            // insert does nothing and the read returns 7, so every caller of a day gets the same
            // seed.
            var insert = w.Command(DailySql.InsertSeed);
            insert.Parameters.AddWithValue("$d", day);
            insert.Parameters.AddWithValue("$s", proposed);
            insert.ExecuteNonQuery();
            var read = w.Command(DailySql.ReadSeed);
            read.Parameters.AddWithValue("$d", day);
            return Convert.ToInt32(read.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        });

    public Task<int?> GetDailySeedAsync(int day, CancellationToken ct = default)
        => Read(c =>
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = DailySql.ReadSeed;
            cmd.Parameters.AddWithValue("$d", day);
            // A day without a seed gives null from ExecuteScalar, which fails the pattern and
            // becomes a null result. Nothing is stored here, unlike in DailySeedAsync.
            return cmd.ExecuteScalar() is long seed ? (int?)seed : null;
        });

    public Task<bool> SaveDailyRunAsync(long playerId, int day, DailyRunRow run, long now, CancellationToken ct = default)
        => Write(w =>
        {
            var cmd = w.Command(DailySql.KeepBetter);
            cmd.Parameters.AddWithValue("$d", day);
            cmd.Parameters.AddWithValue("$p", playerId);
            cmd.Parameters.AddWithValue("$f", run.Floors);
            cmd.Parameters.AddWithValue("$s", run.Steps);
            cmd.Parameters.AddWithValue("$h", run.HeroId);
            cmd.Parameters.AddWithValue("$l", run.HeroLevel);
            cmd.Parameters.AddWithValue("$now", now);
            cmd.Parameters.AddWithValue("$r", run.Record);
            // An insert or a replacement changes one row; when the kept run is as good or better,
            // the statement's WHERE leaves 0. Against a kept run of 12 floors in 300 steps, 12 in
            // 280 gives true, while 12 in 300 and 11 in 100 give false.
            return cmd.ExecuteNonQuery() == 1;
        });

    public Task<DailyTop> GetDailyTopAsync(int day, int count, CancellationToken ct = default)
        => Read(c =>
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = DailySql.Top;
            cmd.Parameters.AddWithValue("$d", day);
            cmd.Parameters.AddWithValue("$n", count);
            var list = new List<DailyRanked>(count);
            using (var r = cmd.ExecuteReader())
                while (r.Read()) list.Add(new DailyRanked(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetInt32(3), r.GetInt32(4), r.GetInt32(5), r.GetInt32(6)));
            // The list stops at count, so the number of players needs a query of its own.
            using var players = c.CreateCommand();
            players.CommandText = DailySql.Players;
            players.Parameters.AddWithValue("$d", day);
            return new DailyTop(list, Convert.ToInt32(players.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture));
        });

    public Task<DailyOwn?> GetDailyOwnAsync(int day, long playerId, CancellationToken ct = default)
        => Read(c =>
        {
            // One snapshot: the run and its place are read in the same transaction.
            using var tx = c.BeginTransaction(deferred: true);
            using var cmd = c.CreateCommand();
            // Microsoft.Data.Sqlite refuses a command that does not name the connection's open
            // transaction, so both commands are given it.
            cmd.Transaction = tx;
            cmd.CommandText = DailySql.Own;
            cmd.Parameters.AddWithValue("$d", day);
            cmd.Parameters.AddWithValue("$p", playerId);
            int floors, steps, hero, level;
            long reached;
            using (var r = cmd.ExecuteReader())
            {
                // Leaving here disposes the transaction uncommitted, as the normal path does too;
                // it only reads, so nothing is lost.
                if (!r.Read()) return null;
                (floors, steps, hero, level, reached) = (r.GetInt32(0), r.GetInt32(1), r.GetInt32(2), r.GetInt32(3), r.GetInt64(4));
            }
            using var ahead = c.CreateCommand();
            ahead.Transaction = tx;
            ahead.CommandText = DailySql.Ahead;
            ahead.Parameters.AddWithValue("$d", day);
            ahead.Parameters.AddWithValue("$p", playerId);
            ahead.Parameters.AddWithValue("$f", floors);
            ahead.Parameters.AddWithValue("$s", steps);
            ahead.Parameters.AddWithValue("$r", reached);
            // The place is one more than the number of runs ahead. For 10 floors in 200 steps
            // reached at 50, runs of 12 floors, of 10 in 180, and of 10 in 200 reached at 40 are
            // ahead, so the rank is 4.
            int rank = 1 + Convert.ToInt32(ahead.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
            return new DailyOwn(floors, steps, hero, level, reached, rank);
        });

    /// <summary>
    /// Returns the number of rows deleted from all the tables together. firstKeptDay itself stays,
    /// since the statements compare with &lt;.
    /// </summary>
    public Task<int> PruneAsync(int firstKeptDay, long now, CancellationToken ct = default)
        => Write(w =>
        {
            int n = 0;
            foreach (string sql in DailySql.PruneDays)
            {
                var days = w.Command(sql);
                days.Parameters.AddWithValue("$d", firstKeptDay);
                n += days.ExecuteNonQuery();
            }
            var sessions = w.Command("DELETE FROM sessions WHERE expires_at <= $now");
            sessions.Parameters.AddWithValue("$now", now);
            return n + sessions.ExecuteNonQuery();
        });

    /// <summary>
    /// Every write passes through here to the writer. A closed store comes back as a failed task,
    /// so callers meet it where they await, like other failures of the store.
    /// </summary>
    Task<T> Write<T>(Func<SqliteWriter, T> work)
    {
        try
        {
            return Writer.RunAsync(work);
        }
        catch (StoreUnavailableException e)
        {
            return Task.FromException<T>(e);
        }
    }

    /// <summary>
    /// Runs the query on the calling thread and returns a finished task. The connection goes back
    /// to the pool on return, so a query has to build its whole result first and must not hand out
    /// an open reader.
    /// </summary>
    Task<T> Read<T>(Func<SqliteConnection, T> query)
    {
        try
        {
            // Only the check in the property matters here: a pooled connection could otherwise
            // open the file before migration or after disposal.
            _ = Writer;
            using var c = new SqliteConnection(m_ReadConnectionString);
            c.Open();
            return Task.FromResult(query(c));
        }
        catch (SqliteException e)
        {
            return Task.FromException<T>(new StoreUnavailableException("the SQLite store failed: " + e.Message, e));
        }
        catch (StoreUnavailableException e)
        {
            return Task.FromException<T>(e);
        }
    }

    static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    static T Scalar<T>(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return (T)Convert.ChangeType(cmd.ExecuteScalar()!, typeof(T), System.Globalization.CultureInfo.InvariantCulture);
    }

    readonly CancellationTokenSource m_Stop = new();
    /// <summary>
    /// Null until MigrateAsync has started the loop; DisposeAsync waits for it.
    /// </summary>
    Task? m_Checkpoints;

    /// <summary>
    /// Copies the log's pages into the database file every quarter second on a connection of its
    /// own. Left to the writer, SQLite does it inside whichever commit passes a thousand pages,
    /// and that save waits for the copy and its flush.
    /// </summary>
    async Task CheckpointLoop()
    {
        // Ticks missed during a slow checkpoint merge into one, so checkpoints neither overlap nor
        // pile up.
        using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(250));
        SqliteConnection? c = null;
        try
        {
            while (await timer.WaitForNextTickAsync(m_Stop.Token).ConfigureAwait(false))
            {
                try
                {
                    // The connection is kept between ticks and opened again only at the start or
                    // after a failure has set it to null.
                    if (c == null)
                    {
                        c = new SqliteConnection(m_WriteConnectionString);
                        c.Open();
                        // A checkpoint flushes the log before it copies it and the file after.
                        Exec(c, "PRAGMA synchronous=FULL");
                    }
                    // PASSIVE waits for neither readers nor the writer. It copies the pages it can
                    // and leaves the rest for a later tick.
                    Exec(c, "PRAGMA wal_checkpoint(PASSIVE)");
                }
                catch (SqliteException)
                {
                    // Busy or failing: the next tick tries again; the log only grows meanwhile.
                    c?.Dispose();
                    c = null;
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
        finally
        {
            c?.Dispose();
        }
    }

    public async ValueTask DisposeAsync()
    {
        // The loop goes first, so that no checkpoint runs on its own connection while the writer
        // shuts down. It catches its own cancellation, so awaiting it does not throw for that.
        m_Stop.Cancel();
        if (m_Checkpoints != null) await m_Checkpoints.ConfigureAwait(false);
        if (m_Writer != null) await m_Writer.DisposeAsync().ConfigureAwait(false);
        m_Writer = null;
        // From here on, use of the store reports that it is closed and not that MigrateAsync was
        // forgotten.
        m_Closed = true;
        // Pooled readers keep the file open otherwise.
        using (var c = new SqliteConnection(m_ReadConnectionString)) SqliteConnection.ClearPool(c);
    }
}

/// <summary>The daily challenge's statements, the same text for both databases ($ becomes @ for PostgreSQL).</summary>
static class DailySql
{
    public const string InsertSeed = "INSERT INTO daily_seeds (day, seed) VALUES ($d, $s) ON CONFLICT (day) DO NOTHING";
    public const string ReadSeed = "SELECT seed FROM daily_seeds WHERE day=$d";

    /// <summary>The first run of the day, or one that beats the kept one; otherwise nothing changes.</summary>
    public const string KeepBetter = """
        INSERT INTO daily_runs (day, player_id, floors, steps, hero_id, hero_level, reached_at, record)
        VALUES ($d, $p, $f, $s, $h, $l, $now, $r)
        ON CONFLICT (day, player_id) DO UPDATE SET
          floors = excluded.floors, steps = excluded.steps, hero_id = excluded.hero_id,
          hero_level = excluded.hero_level, reached_at = excluded.reached_at, record = excluded.record
        WHERE excluded.floors > daily_runs.floors OR (excluded.floors = daily_runs.floors AND excluded.steps < daily_runs.steps)
        """;

    /// <summary>
    /// This order, the index daily_runs_top and the comparison in Ahead have to agree, or a
    /// player's own rank would not match the place in the list.
    /// </summary>
    public const string Top = """
        SELECT r.player_id, p.guid, p.show_id, r.floors, r.steps, r.hero_id, r.hero_level
        FROM daily_runs r JOIN players p ON p.id = r.player_id
        WHERE r.day=$d ORDER BY r.floors DESC, r.steps, r.reached_at, r.player_id LIMIT $n
        """;

    /// <summary>
    /// Counts players because the primary key allows each of them one run per day.
    /// </summary>
    public const string Players = "SELECT COUNT(*) FROM daily_runs WHERE day=$d";

    public const string Own = "SELECT floors, steps, hero_id, hero_level, reached_at FROM daily_runs WHERE day=$d AND player_id=$p";

    /// <summary>The runs ahead of one, in the list's order.</summary>
    public const string Ahead = """
        SELECT COUNT(*) FROM daily_runs WHERE day=$d AND (floors > $f OR (floors = $f AND (steps < $s
          OR (steps = $s AND (reached_at < $r OR (reached_at = $r AND player_id < $p))))))
        """;

    /// <summary>
    /// Each statement takes the first kept day as $d. PruneAsync runs them one after another and
    /// adds up the rows, so a new table kept by day needs its own line here.
    /// </summary>
    public static readonly string[] PruneDays =
    [
        "DELETE FROM rank_entries WHERE day < $d",
        "DELETE FROM daily_runs WHERE day < $d",
        "DELETE FROM daily_seeds WHERE day < $d",
    ];
}

/// <summary>The statements of one versioned record column; the same text serves both databases ($ becomes @).</summary>
sealed record VersionedColumns(string Update, string Read)
{
    /// <summary>
    /// A column named here needs companions ending in _saved_at and _version in the players table.
    /// Record and shop count their versions separately, so saving one does not make a pending save
    /// of the other stale.
    /// </summary>
    public static readonly VersionedColumns Record = Of("record");
    public static readonly VersionedColumns Shop = Of("shop");

    /// <summary>The update with numbered parameters: ?1 the text, ?2 now, ?3 the player, ?4 the version it is based on.</summary>
    public string RawUpdate { get; } = Update.Replace("$t", "?1").Replace("$now", "?2").Replace("$p", "?3").Replace("$v", "?4");

    // The name is one of the two above, never outside input.
    static VersionedColumns Of(string column) => new(
        $"UPDATE players SET {column}=$t, {column}_saved_at=$now, last_seen=$now, {column}_version={column}_version+1 WHERE id=$p AND {column}_version=$v",
        $"SELECT {column}_version, {column} IS NOT NULL AND {column}=$t FROM players WHERE id=$p");
}
