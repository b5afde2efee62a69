/*
 * Defines the row for one rank interval and its set; the three arrays start empty, so check their
 * lengths before indexing into a row.
 */
namespace Moonpath.Data;

/// <summary>The daily ranking reward of a rank interval.</summary>
public class RankingTable : BaseTable, IRowOf<RankingTables>
{
    public int[] CombatRanking = Array.Empty<int>();
    public int[] CombatReward = Array.Empty<int>();
    public int[] CombatRewardNum = Array.Empty<int>();
}

public class RankingTables : BaseTable
{
    public RankingTable[] RankingArray = Array.Empty<RankingTable>();

    public override void Init()
    {
        base.Init();
        foreach (var row in RankingArray ?? Array.Empty<RankingTable>())
            DataArray!.Add(row);
    }
}
