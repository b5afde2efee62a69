namespace Moonpath.Data;

/// <summary>A sound or a music track; `Loop` 1 loops the clip.</summary>
public class AudioTable : BaseTable, IRowOf<AudioTables>
{
    public string Name = "";
    public int Type;
    public int Loop;
    public string AudioPath = "";
}

public class AudioTables : BaseTable
{
    public AudioTable[] AudioArray = Array.Empty<AudioTable>();

    public override void Init()
    {
        base.Init();
        foreach (var row in AudioArray ?? Array.Empty<AudioTable>())
            DataArray!.Add(row);
    }
}
