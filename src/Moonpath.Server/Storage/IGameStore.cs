namespace Moonpath.Server.Storage;

/// <summary>
/// Everything the server keeps. Each write is atomic: it happens whole or not at all, and
/// its task completes only once it is durable.
/// </summary>
/// <remarks>Times are Unix seconds; days are <see cref="DateOnly.DayNumber"/> in the ranking time zone.</remarks>
public interface IGameStore : IAsyncDisposable
{
    /// <summary>A short name for logs ("SQLite …", "PostgreSQL …"), never holding a password.</summary>
    string Description { get; }

    /// <summary>
    /// The database's own clock, for a store several servers share; null when the store has
    /// none but the process's (one server, one file).
    /// </summary>
    Task<DateTimeOffset?> ClockAsync(CancellationToken ct = default);

    /// <summary>Answers when the storage does; throws <see cref="StoreUnavailableException"/> when it cannot.</summary>
    Task PingAsync(CancellationToken ct = default);

    /// <summary>Creates the schema or brings it up to date; refuses a schema newer than this build.</summary>
    Task MigrateAsync(CancellationToken ct = default);

    /// <summary>Finds or creates the player of an identity, updates the login times and opens a session.</summary>
    Task<LoginOutcome> LoginAsync(LoginRequest login, CancellationToken ct = default);

    /// <summary>Whether an identity already has a player (a login with it makes none).</summary>
    Task<bool> IdentityExistsAsync(byte[] identityHash, CancellationToken ct = default);

    /// <summary>The player of a session that has not expired at <paramref name="now"/>.</summary>
    Task<SessionPlayer?> FindSessionAsync(byte[] sessionHash, long now, CancellationToken ct = default);

    Task<StoredPlayer?> GetPlayerAsync(long playerId, CancellationToken ct = default);

    /// <summary>
    /// Stores the player's record text when the stored one is still at <paramref name="baseVersion"/>,
    /// which then becomes one more. The same text again right after it was stored is
    /// <see cref="SaveResult.AlreadySaved"/> (a retry whose answer was lost); anything else based on
    /// an older version is <see cref="SaveResult.Stale"/> and changes nothing.
    /// </summary>
    Task<SaveOutcome> SavePlayerRecordAsync(long playerId, int baseVersion, string recordJson, long now, CancellationToken ct = default);

    /// <summary>Stores the player's shop record text, versioned as <see cref="SavePlayerRecordAsync"/>.</summary>
    Task<SaveOutcome> SaveShopAsync(long playerId, int baseVersion, string shopJson, long now, CancellationToken ct = default);

    Task<RankRow?> GetRankAsync(long playerId, int day, CancellationToken ct = default);

    /// <summary>Stores the player's ranking values for a day; false when there is no such player.</summary>
    Task<bool> SaveRankAsync(long playerId, int day, RankUpdate update, long now, CancellationToken ct = default);

    /// <summary>The best <paramref name="count"/> of a day: highest fighting first, then who reached it first, then the oldest player.</summary>
    Task<IReadOnlyList<RankedPlayer>> GetTopAsync(int day, int count, CancellationToken ct = default);

    /// <summary>The daily challenge's seed of a day: <paramref name="proposed"/> when the day has none
    /// yet, otherwise the one stored first (servers sharing a database agree on it).</summary>
    Task<int> DailySeedAsync(int day, int proposed, CancellationToken ct = default);

    /// <summary>The seed stored for a day; null before anyone asked for it.</summary>
    Task<int?> GetDailySeedAsync(int day, CancellationToken ct = default);

    /// <summary>Keeps a verified daily run when it is the player's first of the day or beats the
    /// best kept (more floors, or as many in fewer steps); true when it was kept.</summary>
    Task<bool> SaveDailyRunAsync(long playerId, int day, DailyRunRow run, long now, CancellationToken ct = default);

    /// <summary>A day's best <paramref name="count"/> runs, in order (floors, then fewer steps, then
    /// who got there first, then the oldest player), and how many players have a run that day.</summary>
    Task<DailyTop> GetDailyTopAsync(int day, int count, CancellationToken ct = default);

    /// <summary>The player's best run of a day and its place in that order; null without a run.</summary>
    Task<DailyOwn?> GetDailyOwnAsync(int day, long playerId, CancellationToken ct = default);

    /// <summary>Drops ranking and daily challenge days before <paramref name="firstKeptDay"/> and sessions expired at <paramref name="now"/>.</summary>
    Task<int> PruneAsync(int firstKeptDay, long now, CancellationToken ct = default);
}

public sealed record PlayerAccount(long Id, string Guid, string ShowId);

/// <param name="IdentityHash">SHA-256 of the identity ("guest:…", "local:…", "wechat:…"); the identity itself is never stored.</param>
/// <param name="NewGuid">Makes the id of a new player; called again on a collision.</param>
/// <param name="NewShowId">Makes the public id of a new player; called again on a collision.</param>
public sealed record LoginRequest(
    string IdentityKind,
    byte[] IdentityHash,
    long Now,
    byte[] SessionHash,
    long SessionExpiresAt,
    int MaxSessionsPerPlayer,
    Func<string> NewGuid,
    Func<string> NewShowId);

public sealed record LoginOutcome(PlayerAccount Player, bool Created, bool IsFirstLogin, long CurOnlineTime, long LastOfflineTime);

public sealed record SessionPlayer(PlayerAccount Player, long ExpiresAt);

/// <param name="Record">The stored player record text, null until the first save.</param>
/// <param name="Shop">The stored shop record text, null until the first save.</param>
/// <param name="RecordVersion">Saves of the player record so far (0 before the first).</param>
/// <param name="ShopVersion">Saves of the shop record so far.</param>
public sealed record StoredPlayer(PlayerAccount Player, bool IsFirstLogin, long CurOnlineTime, long LastOfflineTime, string? Record, string? Shop,
    int RecordVersion = 0, int ShopVersion = 0);

public enum SaveResult
{
    Saved,
    /// <summary>The very text was stored by the save just before: nothing changed, the save counts as done.</summary>
    AlreadySaved,
    /// <summary>The stored record is newer than the one the save was based on.</summary>
    Stale,
    NoPlayer,
}

/// <param name="Version">The stored record's version after the save (the newer one when stale).</param>
public readonly record struct SaveOutcome(SaveResult Result, int Version)
{
    public bool Accepted => Result is SaveResult.Saved or SaveResult.AlreadySaved;
}

public sealed record RankRow(int Fighting, int HeadId, int IsReward, long ReachedAt);

public sealed record RankUpdate(int Fighting, int HeadId, int IsReward);

public sealed record RankedPlayer(long PlayerId, string Guid, string ShowId, int Fighting, int HeadId);

/// <param name="Record">The run's wire record as the server wrote it, kept to be watched or checked again.</param>
public sealed record DailyRunRow(int Floors, int Steps, int HeroId, int HeroLevel, string Record);

public sealed record DailyRanked(long PlayerId, string Guid, string ShowId, int Floors, int Steps, int HeroId, int HeroLevel);

public sealed record DailyTop(IReadOnlyList<DailyRanked> Runs, int Players);

public sealed record DailyOwn(int Floors, int Steps, int HeroId, int HeroLevel, long ReachedAt, int Rank);

/// <summary>The store cannot do its work (unreachable, full disk, newer schema); not the caller's fault.</summary>
public sealed class StoreUnavailableException(string message, Exception? inner = null) : Exception(message, inner);
