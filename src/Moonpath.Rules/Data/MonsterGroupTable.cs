/*
 * Defines a row that holds an array of numbers for one monster pool, and the set that lists the
 * pools in asset order.
 */
namespace Moonpath.Data;

/// <summary>A pool of monsters a floor draws from.</summary>
public class MonsterGroupTable : BaseTable, IRowOf<MonsterGroupTables>
{
    public int[] MonsterGroup = Array.Empty<int>();
}

public class MonsterGroupTables : BaseTable
{
    public MonsterGroupTable[] MonsterGroupArray = Array.Empty<MonsterGroupTable>();

    public override void Init()
    {
        base.Init();
        foreach (var row in MonsterGroupArray ?? Array.Empty<MonsterGroupTable>())
            DataArray!.Add(row);
    }
}
