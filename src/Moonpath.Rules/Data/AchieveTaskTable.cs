namespace Moonpath.Data;

/// <summary>An achievement task. No part of the game reads this table yet.</summary>
public class AchieveTaskTable : BaseTable, IRowOf<AchieveTaskTables>
{
    public int TaskType;
    public string Describe = "";
    public int Num;
    public int RewardId;
    public int Reward;
}

public class AchieveTaskTables : BaseTable
{
    public AchieveTaskTable[] AchieveTaskArray = Array.Empty<AchieveTaskTable>();

    public override void Init()
    {
        base.Init();
        foreach (var row in AchieveTaskArray ?? Array.Empty<AchieveTaskTable>())
            DataArray!.Add(row);
    }
}
