/*
 * Shop stock rows as read from JSON, and the set whose Init hands them to DataArray for lookup by
 * id.
 */
namespace Moonpath.Data;

/// <summary>The stock of a floor shop.</summary>
public class ShopTable : BaseTable, IRowOf<ShopTables>
{
    public int DrugId;
    public int DrugNum;
    /// <summary>
    /// A JSON null here is turned into an empty array by TableFiles.Complete.
    /// </summary>
    public int[] WeaponId = Array.Empty<int>();
    public int WeaponNum;
    public int[] SkillId = Array.Empty<int>();
    public int SkillNum;
    public int ShopBgm;
}

public class ShopTables : BaseTable
{
    public ShopTable[] ShopArray = Array.Empty<ShopTable>();

    public override void Init()
    {
        base.Init();
        foreach (var row in ShopArray ?? Array.Empty<ShopTable>())
            DataArray!.Add(row);
    }
}
