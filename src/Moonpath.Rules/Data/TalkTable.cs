/*
 * Shopkeeper lines and their set, which Init makes readable by id through DataArray.
 */
namespace Moonpath.Data;

/// <summary>A line of the shopkeeper.</summary>
public class TalkTable : BaseTable, IRowOf<TalkTables>
{
    public string Name = "";
    public string Info = "";
    public int LiftRight;
    public int Mirror;
    public int PicturePath;
    public int Multiple;
}

public class TalkTables : BaseTable
{
    public TalkTable[] TalkArray = Array.Empty<TalkTable>();

    public override void Init()
    {
        // Must come before the loop, which adds to DataArray without a null check.
        base.Init();
        foreach (var row in TalkArray ?? Array.Empty<TalkTable>())
            DataArray!.Add(row);
    }
}
