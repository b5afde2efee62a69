namespace Moonpath.Protocol;

/// <summary>One player's daily ranking record.</summary>
public class RankInfo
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
}

/// <summary>Yesterday's top list, best first.</summary>
public class YesterdayRankListInfos
{
    public List<RankInfo> yesterdayTopTen = new();
}

/// <summary>Today's top list, best first.</summary>
public class NowRankingListInfos
{
    public List<RankInfo> topTen = new();
}
