/*
 * Defines the monster row and its set; Init adds the rows as BaseTable, so a reader of DataArray
 * must cast them back to MonsterTable.
 */
namespace Moonpath.Data;

/// <summary>One monster kind.</summary>
public class MonsterTable : BaseTable, IRowOf<MonsterTables>
{
    public string Name = "";
    public int Hp;
    public int Atk;
    public string Describe = "";
    public int Type;
    public int Skill;
    public int DropGroup;
    public int Path;
    public int HitPath;
    public int DeadAudio;
}

public class MonsterTables : BaseTable
{
    public MonsterTable[] MonsterArray = Array.Empty<MonsterTable>();

    public override void Init()
    {
        base.Init();
        foreach (var row in MonsterArray ?? Array.Empty<MonsterTable>())
            DataArray!.Add(row);
    }
}
