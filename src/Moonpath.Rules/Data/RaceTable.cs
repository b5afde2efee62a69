/*
 * Defines the hero class row and its set; row ids have to match RoleType, which runs from 19001 to
 * 19005.
 */
namespace Moonpath.Data;

/// <summary>A hero class; ids are the RoleType values.</summary>
public class RaceTable : BaseTable, IRowOf<RaceTables>
{
    public string Name = "";
}

public class RaceTables : BaseTable
{
    public RaceTable[] RaceArray = Array.Empty<RaceTable>();

    public override void Init()
    {
        base.Init();
        foreach (var row in RaceArray ?? Array.Empty<RaceTable>())
            DataArray!.Add(row);
    }
}
