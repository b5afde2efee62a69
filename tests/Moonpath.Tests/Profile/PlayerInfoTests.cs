/*
 * Tests the player's profile: how a stored record becomes the current player, the rules for
 * changing its values, heroes and mazes, and how an unfinished run is saved and resumed. NewPlayer
 * feeds a record to PlayerInfoDataMgr.InitData, after which the tests act on the profile, the
 * manager or the board and compare values, raised events and the record that would be saved. The
 * managers are reached through shared instances, so a test needs its engine before it touches them
 * and works on one current player at a time. Expected numbers come from the game's tables where
 * the rule depends on them.
 */
namespace Moonpath.Tests.Profile;

public class PlayerInfoTests
{
    /// <summary>
    /// Builds a first-login record dated now, lets the caller edit it, and only then hands it to
    /// InitData, so an edit takes part in the initialisation. A second call in the same test
    /// replaces the current player.
    /// </summary>
    static PlayerInfo NewPlayer(GameTestEngine e, Action<NetPlayerInfo>? edit = null)
    {
        var record = new NetPlayerInfo { guid = "g-1", isFirstLogin = true, curOnlineTime = Tools.ConvertDateTimeInt(DateTime.Now) };
        edit?.Invoke(record);
        PlayerInfoDataMgr.Instance.InitData(record);
        return PlayerInfoDataMgr.Instance.CurPlayerInfo!;
    }

    [Fact]
    public void A_first_login_gets_the_default_hero_current_and_the_open_mazes()
    {
        using var e = new GameTestEngine();
        // A floor left in a first-login record must not offer a resume; the last assertion expects
        // it to be back at 0.
        var p = NewPlayer(e, r => r.netQuitData.quitFloorId = 42005);
        int heroId = TableManager.Instance!.GetTableById<InitConfigTable>(GlobConstPath.DefaultHeroId)!.Num;
        var row = TableManager.Instance.GetTableById<HeroTable>(heroId)!;
        var hero = Assert.Single(p.MyHeros);
        Assert.Equal(heroId, hero.HeroId);
        Assert.Equal(row.Level, hero.HeroLevel);
        Assert.Equal(row.FirstSkillId, hero.HeroBaseSkillId);
        Assert.Same(hero, p.CurHeroData);
        // The record points at the very object the hero works on, so a later change to the hero is
        // already in what gets saved.
        Assert.Same(hero.NetHeroData, p.m_NetPlayerInfo.curSelectNetHero);
        Assert.Single(p.m_NetPlayerInfo.myHeros);
        // A maze with an UnlockId of 0 is open from the start, and the profile keeps such mazes in
        // table order.
        var open = TableManager.Instance.GetTables<GameMazeTable>()!.Where(m => m.UnlockId == 0).Select(m => m.Id);
        Assert.Equal(open, p.UnlockMazeIds);
        Assert.Equal(0, p.QuitSaveLevelData.quitFloorId);
    }

    [Fact]
    public void A_returning_player_gets_the_later_of_two_heroes_named_current()
    {
        using var e = new GameTestEngine();
        var events = new List<int>();
        var p = NewPlayer(e, r =>
        {
            r.isFirstLogin = false;
            r.myHeros.Add(new NetHeroData { mHeroId = 18001, mHeroLevel = 2 });
            r.myHeros.Add(new NetHeroData { mHeroId = 18002, mHeroLevel = 1 });
            // A second entry for 18001. Both are kept, giving three heroes, and the current one is
            // resolved to this later entry, hence level 5 and not 2.
            r.myHeros.Add(new NetHeroData { mHeroId = 18001, mHeroLevel = 5 });
            // Names just the id; the level has to come from the matching owned hero.
            r.curSelectNetHero = new NetHeroData { mHeroId = 18001 };
            r.unlockMazeIds.Add(40002);
        });
        Assert.Equal(3, p.MyHeros.Count);
        Assert.Equal(5, p.CurHeroData!.HeroLevel);
        Assert.Equal(40002, p.UnlockMazeIds[0]);    // the stored list first, the default mazes after
        Assert.Contains(40001, p.UnlockMazeIds);
    }

    [Theory]
    [InlineData(3, -1, 2, 2)]       // stored, the event carries the value
    [InlineData(3, -3, 3, null)]    // zero: never stored, no event (in a level the hero would die)
    [InlineData(3, -5, 3, null)]
    [InlineData(3, 10, 8, 13)]      // capped at the maximum, the event uncapped
    public void Life_changes_follow_their_rule(int start, int add, int stored, int? announced)
    {
        using var e = new GameTestEngine();
        var p = NewPlayer(e);
        // The change methods take differences, not totals, so the wanted value less the present
        // one sets it exactly: here a maximum of 8, then the starting life.
        p.ChangeMaxLifeValue(8 - p.MaxLife);
        p.ChangeLifeValue(start - p.CurLife);
        var seen = new List<int>();
        // Subscribed after the setup, so the changes that prepare the values are not recorded.
        EventManager.OnPlayerCurLifeChange.Subscribe((g, v) => { Assert.Equal("g-1", g); seen.Add(v); });
        p.ChangeLifeValue(add);
        Assert.Equal(stored, p.CurLife);
        Assert.Equal(announced == null ? Array.Empty<int>() : new[] { announced.Value }, seen);
    }

    [Fact]
    public void Shield_is_capped_above_only_and_a_lower_maximum_leaves_the_current_value()
    {
        using var e = new GameTestEngine();
        var p = NewPlayer(e);
        p.ChangeMaxShadowValue(3 - p.ShadowMax);
        var seen = new List<int>();
        EventManager.OnPlayerCurShadowChange.Subscribe((_, v) => seen.Add(v));
        // Unlike life, the shield's event carries the value after the cap: 10 is added, but 3 is
        // announced.
        p.ChangeCurShadowValue(10);
        Assert.Equal(3, p.CurShadow);
        p.ChangeCurShadowValue(-5);
        Assert.Equal(-2, p.CurShadow);
        Assert.Equal(new[] { 3, -2 }, seen);
        p.ChangeMaxLifeValue(20 - p.MaxLife);
        p.ChangeLifeValue(20 - p.CurLife);
        // Lowers the maximum from 20 to 5 without touching the current life, which stays at 20 and
        // so above its maximum.
        p.ChangeMaxLifeValue(-15);
        Assert.Equal(20, p.CurLife);
        Assert.Equal(5, p.MaxLife);
        p.ChangeGoldValue(-7);
        p.ChangeDiamondValue(-3);
        Assert.True(p.GoldNum < 0 && p.DiamondNum < 0);    // no lower bounds
    }

    [Fact]
    public void A_level_start_gives_the_table_values_at_the_heros_level()
    {
        using var e = new GameTestEngine();
        var p = NewPlayer(e);
        var hero = p.CurHeroData!;
        var row = TableManager.Instance!.GetTableById<HeroTable>(hero.HeroId)!;
        // The skill and the shield point below give the reset something to clear, so the empty
        // list and the 0 are not just the state of a new player.
        hero.AddSkill(60011);
        p.ChangeCurShadowValue(1);
        p.ResetValueByStartLevel();
        Assert.Equal(row.Hp, p.MaxLife);
        Assert.Equal(row.Hp, p.CurLife);
        Assert.Equal(row.Atk, p.Atk);
        Assert.Equal(row.Shadow, p.ShadowMax);
        Assert.Equal(0, p.CurShadow);
        Assert.Empty(hero.SkillIdList);
        hero.HeroLevel = 4;
        p.ResetValueByStartLevel();
        // Growth counts from level 1, so level 4 adds three increments to the base value.
        Assert.Equal(row.Hp + row.HpInc * 3, p.MaxLife);
        Assert.Equal(row.Atk + row.AtkInc * 3, p.Atk);
    }

    [Fact]
    public void Mazes_open_once_at_the_end()
    {
        using var e = new GameTestEngine();
        var p = NewPlayer(e);
        int before = p.UnlockMazeIds.Count;
        // 40001 is open by default, so this adds nothing; the new 40009 is added once although it
        // is asked for twice.
        p.AddUnlockMazeId(40001);
        Assert.Equal(before, p.UnlockMazeIds.Count);
        p.AddUnlockMazeId(40009);
        p.AddUnlockMazeId(40009);
        Assert.Equal(40009, p.UnlockMazeIds[^1]);
        Assert.Equal(before + 1, p.UnlockMazeIds.Count);
    }

    /// <summary>
    /// Describes a level start from the profile's present values, resumed on the given floor with
    /// something in the shop. The endless maze gets no Resume, so the floor and weapons passed for
    /// it have no effect.
    /// </summary>
    static Rules.LevelStart ResumedIn(PlayerInfo p, int floorId, int maze = GlobConstPath.FirstMazeId, int[]? weapons = null) => new()
    {
        MazeId = maze,
        HeroId = p.CurHeroData!.HeroId,
        HeroLevel = p.CurHeroData.HeroLevel,
        Values = new Rules.HeroValues(p.CurLife, p.MaxLife, p.Atk, p.CurShadow, p.ShadowMax, p.GoldNum),
        Resume = maze == GlobConstPath.EndLessMazeId ? null : new Rules.LevelResume { FloorId = floorId, ShopWeapons = weapons ?? [50001], ShopSkills = [60011] },
    };

    [Fact]
    public void The_quit_save_holds_the_run_in_the_shop_and_is_left_alone_in_the_endless_maze()
    {
        using var e = new GameTestEngine();
        var p = NewPlayer(e);
        var mgr = PlayerInfoDataMgr.Instance;
        p.ChangeGoldValue(17);
        MainSquareDataMgr.Instance.Begin(ResumedIn(p, 42003));    // the shop opens: the run is kept
        var q = p.QuitSaveLevelData;
        Assert.Equal((42003, 17, p.CurLife, p.Atk), (q.quitFloorId, q.quitGold, q.quitLife, q.quitAtk));
        Assert.Equal(p.CurHeroData!.HeroId, q.curHeroId);
        Assert.Equal(MainSquareDataMgr.Instance.Level!.Shop!.SavedWeapons, q.quitShopWeapons);
        var weapons = new List<int> { 50001, 51001 };
        mgr.RefreshShopSaveData(weapons, new List<int> { 60011 });
        // The save keeps the caller's list itself and not a copy, so a later change to that list
        // changes the save as well.
        Assert.Same(weapons, q.quitShopWeapons);
        // From here the board is in the endless maze, where both save calls must leave the earlier
        // floor and weapons untouched.
        MainSquareDataMgr.Instance.Begin(ResumedIn(p, 0, GlobConstPath.EndLessMazeId));
        mgr.SavaQuitData();
        mgr.RefreshShopSaveData(new List<int>(), new List<int>());
        Assert.Equal(42003, q.quitFloorId);
        Assert.Same(weapons, q.quitShopWeapons);
        q.quitShadow = 2;
        mgr.ResetQuitData();
        Assert.Equal((0, 0, 0, 0, 0), (q.quitFloorId, q.quitGold, q.quitLife, q.quitMaxLife, q.quitAtk));
        Assert.Empty(q.quitShopWeapons);
        Assert.Equal(2, q.quitShadow);          // kept: read only with a floor
    }

    [Theory]
    [InlineData(50002)]   // attack +50 %
    [InlineData(50005)]   // shield maximum +2
    [InlineData(50008)]   // reach 2
    public void A_run_resumed_after_a_restart_holds_its_weapon_without_counting_its_bonuses_twice(int weaponId)
    {
        NetPlayerInfo stored;
        (int Atk, int ShadowMax, int Reach, int Uses, int Add) saved;
        using (var e = new GameTestEngine())
        {
            var p = NewPlayer(e);
            p.ResetValueByStartLevel();
            p.ChangeGoldValue(999);
            var board = MainSquareDataMgr.Instance;
            board.Begin(ResumedIn(p, 42003, weapons: [weaponId]));
            board.Buy(GlobalEnum.ShopItemType.Weapon, weaponId);
            p.ChangeAtkValue(2);                  // a gain while armed: dropping the weapon keeps it
            var w = WeaponDataMgr.Instance;
            saved = (p.Atk, p.ShadowMax, w.AtkDistanceIncrease, w.WeaponUseTimes, w.AddValue);
            PlayerInfoDataMgr.Instance.SavaQuitData();
            // Going through JSON makes the second session start from what was written, sharing no
            // object with the first.
            stored = WireJson.Read<NetPlayerInfo>(WireJson.Write(p.m_NetPlayerInfo));
        }
        using (var e = new GameTestEngine())
        {
            // Needed for the resume: a first login clears the quit save, and there would be no run
            // left to continue.
            stored.isFirstLogin = false;
            PlayerInfoDataMgr.Instance.InitData(stored);
            var p = PlayerInfoDataMgr.Instance.CurPlayerInfo!;
            Assert.True(MainSquareDataMgr.Instance.ResumeQuitRun(GlobalEnum.GameLevelType.Normal));
            var w = WeaponDataMgr.Instance;
            Assert.Equal(weaponId, p.WeaponId);
            Assert.Equal(weaponId, w.WeaponTab?.Id);
            // The saved attack and shield maximum already contain the weapon's bonus, while the
            // weapon's own values must be set up again. Were the bonus applied once more, 50005
            // would show a shield maximum 2 too high.
            Assert.Equal(saved, (p.Atk, p.ShadowMax, w.AtkDistanceIncrease, w.WeaponUseTimes, w.AddValue));
        }
    }

    [Fact]
    public void A_profile_with_a_quit_save_knows_its_shop_comes_from_it()
    {
        using var e = new GameTestEngine();
        // A floor other than 0 in the stored quit data is what raises the flag; it falls once the
        // shop is reset or the quit data is dropped.
        var p = NewPlayer(e, r => { r.isFirstLogin = false; r.netQuitData.quitFloorId = 42004; });
        Assert.True(p.ShopFormNet);
        p.ResetShopFromNet();
        Assert.False(p.ShopFormNet);
        var declined = NewPlayer(e, r => { r.isFirstLogin = false; r.netQuitData.quitFloorId = 42004; });
        declined.ResetQuitData();                 // the player declined to resume
        Assert.False(declined.ShopFormNet);
    }

    [Fact]
    public void Heroes_are_gained_once_levelled_and_switched()
    {
        using var e = new GameTestEngine();
        var p = NewPlayer(e);
        var mgr = PlayerInfoDataMgr.Instance;
        var updates = new List<int>();
        EventManager.OnHeroDataUpdate.Subscribe(h => updates.Add(h.HeroId));
        // An id missing from the hero table gives null and one logged error, and adds no hero.
        Assert.Null(mgr.AddNewHero(99999));
        Assert.Contains("====== the hero id = 99999 not exit in excel ==", e.Errors);
        var knight = mgr.AddNewHero(18002)!;
        // A hero already owned is not added again and raises no second update, so two heroes and
        // one event remain.
        mgr.AddNewHero(18002);
        Assert.Equal(2, p.MyHeros.Count);
        Assert.Equal(new[] { 18002 }, updates);
        // Index 1, because the default hero from the first login holds index 0.
        int level = p.MyHeros[1].HeroLevel;
        mgr.HeroLevelUp(knight);
        Assert.Equal(level + 1, p.MyHeros[1].HeroLevel);
        var changes = new List<int>();
        EventManager.OnPlayerHeroChange.Subscribe((_, h) => changes.Add(h.HeroId));
        mgr.ChangeSelectHeroById(18002);
        mgr.ChangeSelectHeroById(18005);     // not owned: nothing
        Assert.Equal(new[] { 18002 }, changes);
        Assert.Equal(18002, p.CurHeroData!.HeroId);
    }

    [Fact]
    public void A_record_whose_current_hero_is_not_owned_plays_the_first_owned_or_the_default_hero()
    {
        using var e = new GameTestEngine();
        var p = NewPlayer(e, r =>
        {
            r.isFirstLogin = false;
            r.myHeros.Add(new NetHeroData { mHeroId = 18002, mHeroLevel = 3 });
            r.myHeros.Add(new NetHeroData { mHeroId = 18004, mHeroLevel = 1 });
            // 18005 is not among the owned heroes, so the first owned one becomes current, and the
            // record's selection is rewritten to match.
            r.curSelectNetHero = new NetHeroData { mHeroId = 18005 };
        });
        Assert.Equal(2, p.MyHeros.Count);
        Assert.Same(p.MyHeros[0], p.CurHeroData);
        Assert.Equal(18002, p.m_NetPlayerInfo.curSelectNetHero.mHeroId);

        // With no heroes at all the default hero is added to the list as well, so that a level can
        // start from its table values.
        var none = NewPlayer(e, r => r.isFirstLogin = false);
        int heroId = TableManager.Instance!.GetTableById<InitConfigTable>(GlobConstPath.DefaultHeroId)!.Num;
        Assert.Equal(heroId, Assert.Single(none.MyHeros).HeroId);
        Assert.Same(none.MyHeros[0], none.CurHeroData);
        none.ResetValueByStartLevel();
        Assert.Equal(TableManager.Instance.GetTableById<HeroTable>(heroId)!.Hp, none.CurLife);
    }

    [Fact]
    public void A_new_day_is_announced_once()
    {
        using var e = new GameTestEngine();
        // Dates the record to yesterday, so the watch finds a change of day at its first look.
        var p = NewPlayer(e, r => r.curOnlineTime = Tools.ConvertDateTimeInt(DateTime.Now.AddDays(-1)));
        int days = 0;
        EventManager.OnResetCurDayNotify.Subscribe(() => days++);
        // At 0.02 s a frame, 500 frames make ten seconds; the extra one carries the clock past
        // that mark.
        e.Frames(501);                      // ten seconds: the watch looks
        Assert.Equal(1, days);
        // Thirty more seconds give the watch time for further looks, and none of them may announce
        // the same day again.
        e.Frames(1500);
        Assert.Equal(1, days);
        Assert.True(GlobalGameData.ResetData);
    }

    [Fact]
    public void The_saved_record_is_the_profiles_json_and_reads_back_whole()
    {
        using var e = new GameTestEngine();
        var p = NewPlayer(e);
        p.ChangeDiamondValue(123);
        var json = WireJson.Write(p.m_NetPlayerInfo);
        var back = WireJson.Read<NetPlayerInfo>(json, WireReadMode.Whole);
        Assert.Equal(p.DiamondNum, back.diamondNum);
        Assert.Equal(p.CurHeroData!.HeroId, back.curSelectNetHero.mHeroId);
        Assert.Equal(p.UnlockMazeIds, back.unlockMazeIds);
        // The client's answer unwrap collapses "}}": the record must never hold it.
        Assert.DoesNotContain("}}", json);
    }
}
