namespace Moonpath.Data;

/// <summary>A prize wheel slot. No part of the game reads this table yet.</summary>
public class RotaryTableTable : BaseTable, IRowOf<RotaryTableTables>
{
    public int RotaryRateId;
    public int RewardId;
    public int Reward;
    public int RotaryAudio;
}

public class RotaryTableTables : BaseTable
{
    public RotaryTableTable[] RotaryTableArray = Array.Empty<RotaryTableTable>();

    public override void Init()
    {
        base.Init();
        foreach (var row in RotaryTableArray ?? Array.Empty<RotaryTableTable>())
            DataArray!.Add(row);
    }
}
