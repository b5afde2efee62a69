/*
 * Defines the row of one maze floor and the set that lists the floors; the row's arrays start
 * empty, not null.
 */
namespace Moonpath.Data;

/// <summary>One floor of a maze.</summary>
public class GameLevelTable : BaseTable, IRowOf<GameLevelTables>
{
    public int Maze;
    public int Floor;
    public int Type;
    public int MaxBlank;
    public int MonsterGroup;
    public int MonsterNum;
    public int[] LifeMaxNum = Array.Empty<int>();
    public int[] AtkMaxNum = Array.Empty<int>();
    public int[] ShadowMaxNum = Array.Empty<int>();
    public int[] GoldMaxNum = Array.Empty<int>();
    public int RewardId;
    public int ShopId;
    public int NPCTalk;
    public int NPCReward;
    public int BattleBgm;
    public int MapPath;
}

public class GameLevelTables : BaseTable
{
    public GameLevelTable[] GameLevelArray = Array.Empty<GameLevelTable>();

    public override void Init()
    {
        // Must come first, as it creates the list the loop adds to. It makes a new list on each
        // call, so a second Init does not double the rows.
        base.Init();
        foreach (var row in GameLevelArray ?? Array.Empty<GameLevelTable>())
            DataArray!.Add(row);
    }
}
