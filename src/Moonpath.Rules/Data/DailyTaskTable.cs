namespace Moonpath.Data;

/// <summary>A daily task. No part of the game reads this table yet.</summary>
public class DailyTaskTable : BaseTable, IRowOf<DailyTaskTables>
{
    public int DailyType;
    public string Describe = "";
    public int Num;
    public int RewardId;
    public int Reward;
}

public class DailyTaskTables : BaseTable
{
    public DailyTaskTable[] DailyTaskArray = Array.Empty<DailyTaskTable>();

    public override void Init()
    {
        base.Init();
        foreach (var row in DailyTaskArray ?? Array.Empty<DailyTaskTable>())
            DataArray!.Add(row);
    }
}
