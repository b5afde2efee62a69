/*
 * Defines the shop offer row and its set; Init keeps the order of MallArray, which is the order of
 * display.
 */
namespace Moonpath.Data;

/// <summary>An offer of the diamond shop, in display order.</summary>
public class MallTable : BaseTable, IRowOf<MallTables>
{
    public int RewardId;
    public int NeedAD;
    public int Limit;
    public int AdsId;
}

public class MallTables : BaseTable
{
    public MallTable[] MallArray = Array.Empty<MallTable>();

    public override void Init()
    {
        base.Init();
        foreach (var row in MallArray ?? Array.Empty<MallTable>())
            DataArray!.Add(row);
    }
}
