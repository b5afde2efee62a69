namespace Moonpath.Data;

/// <summary>A map look: maze picture, battle background, cloud layer and music.</summary>
public class MapTable : BaseTable, IRowOf<MapTables>
{
    public string MapPath = "";
    public string BackgroundPath = "";
    public int Cloud;
    public int Bgm;
}

public class MapTables : BaseTable
{
    public MapTable[] MapArray = Array.Empty<MapTable>();

    public override void Init()
    {
        base.Init();
        foreach (var row in MapArray ?? Array.Empty<MapTable>())
            DataArray!.Add(row);
    }
}
