namespace Moonpath.Data;

/// <summary>A catalogue entry of an effect view. Effects are loaded by id, so nothing reads this table.</summary>
public class EffectTable : BaseTable, IRowOf<EffectTables>
{
    public int Type;
    public int Path;
    public string comment = "";
}

public class EffectTables : BaseTable
{
    public EffectTable[] EffectArray = Array.Empty<EffectTable>();

    public override void Init()
    {
        base.Init();
        foreach (var row in EffectArray ?? Array.Empty<EffectTable>())
            DataArray!.Add(row);
    }
}
