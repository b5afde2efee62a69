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

    readonly DayCache<IReadOnlyList<RankedPlayer>> m_Cache = new(clock, (day, ct) => store.GetTopAsync(day, TopCount, ct));

    public RankingClock Clock => clock;

    public Task<IReadOnlyList<RankedPlayer>> TodayAsync(CancellationToken ct) => TopAsync(clock.Today, todayMaxAge, ct);

    public Task<IReadOnlyList<RankedPlayer>> YesterdayAsync(CancellationToken ct) => TopAsync(clock.Today - 1, s_PastDayMaxAge, ct);

    Task<IReadOnlyList<RankedPlayer>> TopAsync(int day, TimeSpan maxAge, CancellationToken ct) => m_Cache.GetAsync(day, maxAge, ct);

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
}
