/*
 * Star grade rows and their set, read from JSON and listed in DataArray by Init.
 */
namespace Moonpath.Data;

/// <summary>A star grade of the floor result.</summary>
public class StarratingTable : BaseTable, IRowOf<StarratingTables>
{
    public int Star;
    public int GridNum;
    public int RewardId;
    public string Describe = "";
}

public class StarratingTables : BaseTable
{
    /// <summary>
    /// The field name is the JSON key; a file without it loads as an empty table.
    /// </summary>
    public StarratingTable[] StarratingArray = Array.Empty<StarratingTable>();

    public override void Init()
    {
        base.Init();
        foreach (var row in StarratingArray ?? Array.Empty<StarratingTable>())
            DataArray!.Add(row);
    }
}
