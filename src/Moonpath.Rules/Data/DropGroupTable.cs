namespace Moonpath.Data;

/// <summary>What a dead monster leaves: life, attack or gold, chosen by percent intervals.</summary>
public class DropGroupTable : BaseTable, IRowOf<DropGroupTables>
{
    public int DropHP;
    public int DropAtk;
    public int DropGold;
    public int[] DropHPRate = Array.Empty<int>();
    public int[] DropAtkRate = Array.Empty<int>();
    public int[] DropGoldRate = Array.Empty<int>();
}

public class DropGroupTables : BaseTable
{
    public DropGroupTable[] DropGroupArray = Array.Empty<DropGroupTable>();

    public override void Init()
    {
        base.Init();
        foreach (var row in DropGroupArray ?? Array.Empty<DropGroupTable>())
            DataArray!.Add(row);
    }
}
