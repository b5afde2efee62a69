namespace Moonpath.Data;

/// <summary>Name, icon and description of a value kind (life, attack, shield, gold).</summary>
public class TreasureTable : BaseTable, IRowOf<TreasureTables>
{
    public int Type;
    public string Path = "";
    public string Describe = "";
    public string Reveal = "";
}

public class TreasureTables : BaseTable
{
    public TreasureTable[] TreasureArray = Array.Empty<TreasureTable>();

    public override void Init()
    {
        base.Init();
        foreach (var row in TreasureArray ?? Array.Empty<TreasureTable>())
            DataArray!.Add(row);
    }
}
