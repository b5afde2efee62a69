using Moonpath.Data;
using Moonpath.Protocol;

namespace Moonpath.Rules;

/// <summary>
/// The diamond shop's counting: for each offer of the mall table, the videos watched towards
/// its next claim and the claims made today, up to the offer's daily limit. The counts are the
/// server's record itself (one entry per offer), so they go back to it as they stand.
/// </summary>
public sealed class DiamondShop
{
    readonly ITableSource m_Tables;

    public DiamondShop(ITableSource tables)
    {
        m_Tables = tables;
    }

    /// <summary>The counts, one entry per offer; also entries of offers the table no longer
    /// has, which go back to the server unchanged.</summary>
    public List<ShopInfo> Counts { get; private set; } = new();

    /// <summary>True once the counts were read from the server or made from the table: only
    /// then may they be saved (an unread list would overwrite the server's counts with nothing).</summary>
    public bool IsLoaded { get; private set; }

    /// <summary>The server's counts; none kept there makes a zeroed entry per offer. Counts
    /// saved on an earlier day than this login are not today's and start again.</summary>
    public IReadOnlyList<ProfileEvent> Load(List<ShopInfo>? fromServer, bool countedOnEarlierDay)
    {
        Counts = fromServer ?? new List<ShopInfo>();
        IsLoaded = true;
        if (Counts.Count == 0)
        {
            Reset();
            return ProfileEventList.None;
        }
        return countedOnEarlierDay ? NewDay() : ProfileEventList.None;
    }

    /// <summary>One zeroed entry per offer of the table, in table order.</summary>
    public void Reset()
    {
        var list = new List<ShopInfo>();
        foreach (var row in m_Tables.GetTables<MallTable>() ?? new List<MallTable>())
            list.Add(new ShopInfo(row.Id, 0, 0));
        Counts = list;
        IsLoaded = true;
    }

    /// <summary>The counts of an offer; null when none are kept for it.</summary>
    public ShopInfo? Entry(int shopId) => Counts.Find(s => s.shopId == shopId);

    /// <summary>No further claim or watch today.</summary>
    public bool IsExhausted(int shopId)
    {
        var entry = Entry(shopId);
        var row = m_Tables.FindTableById<MallTable>(shopId);
        return entry == null || row == null || entry.getTimes >= row.Limit;
    }

    /// <summary>Whether a video may be watched for the offer now; a refusal says why not.</summary>
    public IReadOnlyList<ProfileEvent> CanWatch(int shopId)
    {
        var entry = Entry(shopId);
        var row = m_Tables.FindTableById<MallTable>(shopId);
        if (entry == null || row == null) return ProfileEventList.Refuse(Refusal.NoCounts);
        return entry.getTimes >= row.Limit ? ProfileEventList.Refuse(Refusal.DailyLimitReached) : ProfileEventList.None;
    }

    /// <summary>
    /// A video was watched for the offer: it counts towards the next claim, and the one that
    /// completes it claims the offer: the counts start again (or stay at the limit) and the
    /// reward row's diamonds go to <paramref name="profile"/>.
    /// </summary>
    public IReadOnlyList<ProfileEvent> VideoWatched(int shopId, PlayerProfile profile)
    {
        var refused = CanWatch(shopId);
        if (refused.Count > 0) return refused;
        var entry = Entry(shopId)!;
        var row = m_Tables.FindTableById<MallTable>(shopId)!;
        entry.lookTimes += 1;
        if (entry.lookTimes < row.NeedAD) return [new ShopVideoCounted(shopId, entry.lookTimes, row.NeedAD)];
        // Below the limit here (a claim past it is refused above).
        entry.lookTimes = 0;
        entry.getTimes += 1;
        int diamonds = m_Tables.FindTableById<RewardTable>(row.RewardId)?.RewardNum ?? 0;
        var events = new List<ProfileEvent> { new ShopOfferClaimed(shopId, entry.getTimes, row.Limit, diamonds) };
        events.AddRange(profile.ChangeDiamonds(diamonds, DiamondSource.DiamondShop));
        return events;
    }

    /// <summary>A new day: every offer needs all its videos again and has no claim.</summary>
    public IReadOnlyList<ProfileEvent> NewDay()
    {
        foreach (var s in Counts)
        {
            s.getTimes = 0;
            s.lookTimes = 0;
        }
        return [new ShopCountsReset()];
    }
}
