namespace Moonpath.Data;

/// <summary>An advertising placement. No part of the game reads this table yet.</summary>
public class AdsTable : BaseTable, IRowOf<AdsTables>
{
    public int Type;
    public int Code;
    public string Info = "";
}

public class AdsTables : BaseTable
{
    public AdsTable[] AdsArray = Array.Empty<AdsTable>();

    public override void Init()
    {
        base.Init();
        foreach (var row in AdsArray ?? Array.Empty<AdsTable>())
            DataArray!.Add(row);
    }
}
