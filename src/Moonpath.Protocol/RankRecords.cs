namespace Moonpath.Protocol;

/// <summary>One player's daily ranking record.</summary>
public class RankInfo : IWireRecord<RankInfo>
{
    /// <summary>The player's id; in top lists the server fills it only in the asking player's own entry.</summary>
    public string guid = "";
    /// <summary>The short public id shown to other players.</summary>
    public string showId = "";
    public int fighting;
    /// <summary>1 when yesterday's ranking reward has been taken today, else 0.</summary>
    public int isReward;
    public int headId;

    public RankInfo() { }

    public RankInfo(int fighting) => this.fighting = fighting;

    public static WireSchema<RankInfo> Schema { get; } = new WireSchema<RankInfo>(() => new RankInfo())
        .String("guid", r => r.guid, (r, v) => r.guid = v)
        .String("showId", r => r.showId, (r, v) => r.showId = v)
        .Int("fighting", r => r.fighting, (r, v) => r.fighting = v)
        .Int("isReward", r => r.isReward, (r, v) => r.isReward = v)
        .Int("headId", r => r.headId, (r, v) => r.headId = v);
}

/// <summary>Yesterday's top list, best first.</summary>
public class YesterdayRankListInfos : IWireRecord<YesterdayRankListInfos>
{
    public List<RankInfo> yesterdayTopTen = new();

    public static WireSchema<YesterdayRankListInfos> Schema { get; } = new WireSchema<YesterdayRankListInfos>(() => new YesterdayRankListInfos())
        .Records("yesterdayTopTen", r => r.yesterdayTopTen, (r, v) => r.yesterdayTopTen = v);
}

/// <summary>Today's top list, best first.</summary>
public class NowRankingListInfos : IWireRecord<NowRankingListInfos>
{
    public List<RankInfo> topTen = new();

    public static WireSchema<NowRankingListInfos> Schema { get; } = new WireSchema<NowRankingListInfos>(() => new NowRankingListInfos())
        .Records("topTen", r => r.topTen, (r, v) => r.topTen = v);
}
