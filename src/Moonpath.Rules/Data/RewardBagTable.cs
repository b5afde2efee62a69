/*
 * Defines the reward draw row, with its reward and rate id arrays, and the set whose Init lists
 * the rows in asset order.
 */
namespace Moonpath.Data;

/// <summary>A draw among rewards.</summary>
public class RewardBagTable : BaseTable, IRowOf<RewardBagTables>
{
    public int Type;
    public int[] RewardId = Array.Empty<int>();
    public int[] RateId = Array.Empty<int>();
    public string Reveal = "";
}

public class RewardBagTables : BaseTable
{
    public RewardBagTable[] RewardBagArray = Array.Empty<RewardBagTable>();

    public override void Init()
    {
        base.Init();
        foreach (var row in RewardBagArray ?? Array.Empty<RewardBagTable>())
            DataArray!.Add(row);
    }
}
