/*
 * Defines the potion row and its set, whose Init rebuilds DataArray from DrugArray and treats a
 * null array as empty.
 */
namespace Moonpath.Data;

/// <summary>A potion of the floor shop.</summary>
public class DrugTable : BaseTable, IRowOf<DrugTables>
{
    public string Name = "";
    public int Cost;
    public string Describe = "";
    public int Path;
}

public class DrugTables : BaseTable
{
    public DrugTable[] DrugArray = Array.Empty<DrugTable>();

    public override void Init()
    {
        base.Init();
        foreach (var row in DrugArray ?? Array.Empty<DrugTable>())
            DataArray!.Add(row);
    }
}
