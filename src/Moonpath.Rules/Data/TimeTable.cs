/*
 * Countdown rows and their set, which Init lists in DataArray in file order.
 */
namespace Moonpath.Data;

/// <summary>A countdown length in seconds.</summary>
public class TimeTable : BaseTable, IRowOf<TimeTables>
{
    public int Type;
    public int Time;
    public int AdsId;
}

public class TimeTables : BaseTable
{
    public TimeTable[] TimeArray = Array.Empty<TimeTable>();

    public override void Init()
    {
        base.Init();
        // Of two rows with one id, lookups return the first.
        foreach (var row in TimeArray ?? Array.Empty<TimeTable>())
            DataArray!.Add(row);
    }
}
