/*
 * Defines the percent interval row and its set, whose Init replaces DataArray with a new list of
 * the RateArray rows.
 */
namespace Moonpath.Data;

/// <summary>A percent interval of a gift draw.</summary>
public class RateTable : BaseTable, IRowOf<RateTables>
{
    public int[] Rate = Array.Empty<int>();
    public int MaxNum;
}

public class RateTables : BaseTable
{
    public RateTable[] RateArray = Array.Empty<RateTable>();

    public override void Init()
    {
        base.Init();
        foreach (var row in RateArray ?? Array.Empty<RateTable>())
            DataArray!.Add(row);
    }
}
