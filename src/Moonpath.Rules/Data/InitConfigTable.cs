/*
 * Defines a row holding one number and its set; IRowOf makes "InitConfigTables" the row type's
 * registry key, so renaming the set changes it.
 */
namespace Moonpath.Data;

/// <summary>One global number.</summary>
public class InitConfigTable : BaseTable, IRowOf<InitConfigTables>
{
    public int Type;
    public int Num;
}

public class InitConfigTables : BaseTable
{
    public InitConfigTable[] InitConfigArray = Array.Empty<InitConfigTable>();

    public override void Init()
    {
        base.Init();
        foreach (var row in InitConfigArray ?? Array.Empty<InitConfigTable>())
            DataArray!.Add(row);
    }
}
