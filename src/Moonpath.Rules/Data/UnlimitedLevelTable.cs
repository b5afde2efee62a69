/*
 * Endless maze stages and their set; Level deals a floor and grows its monsters from the current
 * stage.
 */
namespace Moonpath.Data;

/// <summary>One stage of the endless maze.</summary>
public class UnlimitedLevelTable : BaseTable, IRowOf<UnlimitedLevelTables>
{
    public int BackgroundPath;
    public int MapChange;
    public int Type;
    public int MaxBlank;
    /// <summary>
    /// One element is the count itself; two exclude the upper end, so [2, 5] gives 2 to 4, capped
    /// at the free squares.
    /// </summary>
    public int[] LifeMaxNum = Array.Empty<int>();
    public int[] AtkMaxNum = Array.Empty<int>();
    public int[] ShadowMaxNum = Array.Empty<int>();
    public int[] GoldMaxNum = Array.Empty<int>();
    public int[] MonsterGroupId = Array.Empty<int>();
    public int MonsterNum;
    /// <summary>
    /// Multiplied by the endless floor count: 5 at count 3 adds 15 hit points.
    /// </summary>
    public int HpAdd;
    public int AtkAdd;
    public int ShopId;
    public int NPCTalk;
    public int NPCReward;
    public int RewardNum;
    public string Reveal = "";
}

public class UnlimitedLevelTables : BaseTable
{
    public UnlimitedLevelTable[] UnlimitedLevelArray = Array.Empty<UnlimitedLevelTable>();

    public override void Init()
    {
        base.Init();
        foreach (var row in UnlimitedLevelArray ?? Array.Empty<UnlimitedLevelTable>())
            DataArray!.Add(row);
    }
}
