/*
 * Weapon rows and their set, copied to DataArray by Init so that table sources can find them by
 * id.
 */
namespace Moonpath.Data;

/// <summary>One weapon.</summary>
public class WeaponTable : BaseTable, IRowOf<WeaponTables>
{
    public int Type;
    public string Name = "";
    public string Describe = "";
    public int Price;
    public int Path;
    public int AtkNum;
    public int Durability;
    public int BasNum;
    public int AddNum;
    public string Reveal = "";
}

public class WeaponTables : BaseTable
{
    public WeaponTable[] WeaponArray = Array.Empty<WeaponTable>();

    /// <summary>
    /// TableFiles.Load calls this before TableSet.AddSet, which refuses a set whose DataArray is
    /// null.
    /// </summary>
    public override void Init()
    {
        base.Init();
        foreach (var row in WeaponArray ?? Array.Empty<WeaponTable>())
            DataArray!.Add(row);
    }
}
