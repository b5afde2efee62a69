/*
 * Checks the browsable roster of heroes: what an entry shows for an owned and an unowned hero, how
 * the current entry moves, and how a single entry reacts to level changes. The tests start an
 * engine and log a player in through Login before they touch the roster, so a profile with a
 * current hero exists when OnInitData builds the list. Expected numbers come from the hero table
 * or from the profile's own calculation, not from constants. RoleDataMgr and PlayerInfoDataMgr are
 * reached through their singletons, while one test builds a RoleData directly from a table row.
 */
namespace Moonpath.Tests.Profile;

public class RoleDataMgrTests
{
    static void Login(GameTestEngine e)
        => PlayerInfoDataMgr.Instance.InitData(new NetPlayerInfo { guid = "g", isFirstLogin = true, curOnlineTime = Tools.ConvertDateTimeInt(DateTime.Now) });

    [Fact]
    public void The_roster_shows_owned_heroes_at_their_level_and_the_rest_at_their_table_level()
    {
        using var e = new GameTestEngine();
        Login(e);
        var mine = PlayerInfoDataMgr.Instance.CurPlayerInfo!.CurHeroData!;
        // At level 3 the owned hero is expected to have Hp + 2 * HpInc, so an entry that left out
        // the growth would fail for a hero that grows.
        mine.HeroLevel = 3;
        int changes = 0;
        // Subscribed before OnInitData, so the one change counted below is the announcement made
        // while the roster is built.
        EventManager.OnChangeRoleData.Subscribe(() => changes++);
        var roster = RoleDataMgr.Instance;
        roster.OnInitData();
        var rows = TableManager.Instance!.GetTables<HeroTable>()!;
        Assert.Equal(rows.Select(r => r.Id), roster.m_PresonDataList.Select(r => r.Id));
        foreach (var entry in roster.m_PresonDataList)
        {
            bool owned = entry.Id == mine.HeroId;
            Assert.Equal(owned, entry.IsUnlock);
            Assert.Equal(owned ? 3 : entry.m_heroTable.Level, entry.Level);
            Assert.Equal(entry.m_heroTable.Hp + entry.m_heroTable.HpInc * (entry.Level - 1), entry.Hp);
            Assert.Equal(entry.m_heroTable.Atk + entry.m_heroTable.AtkInc * (entry.Level - 1), entry.Atk);
            Assert.False(string.IsNullOrEmpty(entry.RoleTypeName));
        }
        Assert.Same(roster.m_PresonDataList[0], roster.CurRoleData);
        Assert.Equal(1, changes);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void The_roster_shows_the_life_attack_and_shield_a_level_starts_with(int level)
    {
        using var e = new GameTestEngine();
        Login(e);
        var p = PlayerInfoDataMgr.Instance.CurPlayerInfo!;
        p.CurHeroData!.HeroLevel = level;
        var roster = RoleDataMgr.Instance;
        roster.OnInitData();
        var mine = roster.m_PresonDataList.First(r => r.Id == p.CurHeroData.HeroId);
        // The profile works out the same three values by its own route here, after the roster was
        // built, so the two calculations are held against each other.
        p.ResetValueByStartLevel();
        Assert.Equal((p.MaxLife, p.Atk, p.ShadowMax), (mine.Hp, mine.Atk, mine.Shield));
    }

    [Fact]
    public void Browsing_stops_at_both_ends()
    {
        using var e = new GameTestEngine();
        Login(e);
        var roster = RoleDataMgr.Instance;
        roster.OnInitData();
        var list = roster.m_PresonDataList;
        // From the first entry this asks for index -1, which is refused with a log line and leaves
        // the current entry as it was.
        roster.LastRole();
        Assert.Same(list[0], roster.CurRoleData);
        Assert.Contains(e.Infos, l => l == " 角色更新失败。输入索引: -1 不合理。");
        // With 3 heroes this makes 5 steps: two reach the last entry and three ask for index 3 and
        // are refused.
        for (int i = 0; i < list.Count + 2; i++) roster.NextRole();
        Assert.Same(list[^1], roster.CurRoleData);
        Assert.Contains(e.Infos, l => l == $" 角色更新失败。输入索引: {list.Count} 不合理。");
        // One step back must land on the last but one; had the refused steps moved the index past
        // the end, it would not.
        roster.LastRole();
        Assert.Same(list[^2], roster.CurRoleData);
    }

    [Fact]
    public void Levels_are_capped_negative_ones_ignored_and_a_bought_hero_found_by_id()
    {
        using var e = new GameTestEngine();
        Login(e);
        var row = TableManager.Instance!.GetTables<HeroTable>()![1];
        // Built without a profile record, so GetNetData gives null until AddNewHero puts a hero
        // with this row's id into the profile.
        var data = new RoleData(row, null);
        data.SetLevel(2);
        // Kept at level 2 to show that the ignored -1 leaves the upgrade price alone as well as
        // the level.
        int price = data.UpLevelSubDiamond;
        data.SetLevel(-1);
        Assert.Equal(2, data.Level);
        Assert.Equal(price, data.UpLevelSubDiamond);
        data.SetLevel(row.MaxLevel + 5);
        Assert.Equal(row.MaxLevel, data.Level);
        Assert.True(data.IsMaxLevel);
        Assert.Null(data.GetNetData());
        PlayerInfoDataMgr.Instance.AddNewHero(row.Id);
        Assert.Equal(row.Id, data.GetNetData()!.HeroId);
    }
}
