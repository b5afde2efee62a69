/*
 * Holds reward rows and their set, whose Init copies the deserialized array into DataArray for
 * TableSet to index by id.
 */
namespace Moonpath.Data;

/// <summary>One reward: diamonds, a skill or gold.</summary>
public class RewardTable : BaseTable, IRowOf<RewardTables>
{
    public int Type;
    public int RewardNum;
    public int TypeId;
    public string Path = "";
    public int AdsId;
    public string Reveal = "";
}

public class RewardTables : BaseTable
{
    public RewardTable[] RewardArray = Array.Empty<RewardTable>();

    public override void Init()
    {
        base.Init();
        // A JSON null overwrites the initializer; it counts as no rows.
        foreach (var row in RewardArray ?? Array.Empty<RewardTable>())
            DataArray!.Add(row);
    }
}
