using System.Collections.Concurrent;
using Moonpath.Protocol;
using Moonpath.Server.Storage;

namespace Moonpath.Server.Rankings;

/// <summary>
/// Today's and yesterday's top lists. Lists are read from the store at most once per cache
/// period, shared by every caller meanwhile; a past day no longer changes, so it is kept longer.
/// </summary>
public sealed class RankingService(IGameStore store, RankingClock clock, TimeSpan todayMaxAge)
{
    public const int TopCount = 10;

    static readonly TimeSpan s_PastDayMaxAge = TimeSpan.FromMinutes(1);

    readonly ConcurrentDictionary<int, Lazy<Entry>> m_Cache = new();

    public RankingClock Clock => clock;

    public Task<IReadOnlyList<RankedPlayer>> TodayAsync(CancellationToken ct) => TopAsync(clock.Today, todayMaxAge, ct);

    public Task<IReadOnlyList<RankedPlayer>> YesterdayAsync(CancellationToken ct) => TopAsync(clock.Today - 1, s_PastDayMaxAge, ct);

    async Task<IReadOnlyList<RankedPlayer>> TopAsync(int day, TimeSpan maxAge, CancellationToken ct)
    {
        if (maxAge <= TimeSpan.Zero) return await store.GetTopAsync(day, TopCount, ct).ConfigureAwait(false);
        var now = clock.UtcNow;
        var lazy = m_Cache.GetOrAdd(day, d => new Lazy<Entry>(() => Load(d)));
        var entry = lazy.Value;
        if (now - entry.LoadedAt >= maxAge || entry.List.IsFaulted || entry.List.IsCanceled)
        {
            var replacement = new Lazy<Entry>(() => Load(day));
            lazy = m_Cache.TryUpdate(day, replacement, lazy) ? replacement : m_Cache.GetOrAdd(day, replacement);
            entry = lazy.Value;
            foreach (int old in m_Cache.Keys)
                if (old < day - 1) m_Cache.TryRemove(old, out _);
        }
        try
        {
            return await entry.List.WaitAsync(ct).ConfigureAwait(false);
        }
        catch (StoreUnavailableException)
        {
            // A failed load must not be served to later callers.
            m_Cache.TryRemove(new KeyValuePair<int, Lazy<Entry>>(day, lazy));
            throw;
        }
    }

    Entry Load(int day) => new(clock.UtcNow, store.GetTopAsync(day, TopCount, CancellationToken.None));

    /// <summary>
    /// The wire form of a top list. Only the asking player's own entry carries a guid, so the
    /// client can find itself and nobody learns another player's id.
    /// </summary>
    public static List<RankInfo> ToWire(IReadOnlyList<RankedPlayer> top, long? viewerId)
        => top.Select(p => new RankInfo
        {
            guid = p.PlayerId == viewerId ? p.Guid : "",
            showId = p.ShowId,
            fighting = p.Fighting,
            isReward = 0,
            headId = p.HeadId,
        }).ToList();

    sealed record Entry(DateTimeOffset LoadedAt, Task<IReadOnlyList<RankedPlayer>> List);
}
