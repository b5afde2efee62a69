/*
 * Drives the main menu in a headless main scene and checks its maze cards, tabs, start button,
 * resume question, gifts and hero portrait. Each test builds its own MenuGame, usually with an
 * edited player record, taps widgets, lets frames run and then reads the panels, notices and data
 * managers. Those managers are shared singletons that MenuGame fills, so it has to be built before
 * a test reads or changes them. Many expected values are looked up in the game tables instead of
 * being written out.
 */
using Moonpath.Ads;

namespace Moonpath.Tests.UI;

public class MainPanelTests
{
    /// <summary>
    /// Looked up on each use, not kept, so a test gets the instance of the moment.
    /// </summary>
    static TableManager Tables => TableManager.Instance!;

    /// <summary>
    /// Ascending ids are the order in which the menu must lay out its cards.
    /// </summary>
    static List<int> MazeIds(GlobalEnum.GameLevelType kind)
        => Tables.GetTables<GameMazeTable>()!.Where(r => r.Type == (int)kind).Select(r => r.Id).OrderBy(i => i).ToList();

    /// <summary>
    /// Hands out the table's own row: a test that writes to it changes what the menu reads.
    /// </summary>
    static GameMazeTable Maze(int id) => Tables.GetTableById<GameMazeTable>(id)!;

    static string BgName(MenuGame m) => m.Battle.m_BgRender!.sprite!.name;

    /// <summary>
    /// Takes two lookups: the maze row's MapPath is an id in MapTable, and that row holds the
    /// background path. Callers compare with EndsWith, as the sprite's name only has to be the tail
    /// of this path.
    /// </summary>
    static string BgOf(int mazeId) => Tables.GetTableById<MapTable>(Maze(mazeId).MapPath)!.BackgroundPath;

    /// <summary>
    /// The chosen card asks for 1.15 times its original size and the others for exactly their own:
    /// a card 200 wide must prefer 230 when chosen. Hidden cards are checked too. If no card has
    /// the id, the size check demands that none is enlarged.
    /// </summary>
    static void AssertChosen(MenuGame m, int id)
    {
        Assert.Equal(id, m.Menu.SelectedLevelId);
        foreach (var card in m.Menu.MapItems)
        {
            float factor = card.MapItemId == id ? 1.15f : 1f;
            Assert.Equal(card.m_OriginalSize.X * factor, card.m_LayoutElement!.preferredWidth, 3);
            Assert.Equal(card.m_OriginalSize.Y * factor, card.m_LayoutElement.preferredHeight, 3);
        }
    }

    [Fact]
    public void The_map_has_a_card_per_maze_of_the_kind_lowest_id_first_and_reuses_its_cards_between_kinds()
    {
        // No edit, so this is a first login with no heroes or unlocked mazes added to the record.
        using var m = new MenuGame();
        var w = m.MenuWidgets;
        Assert.True(w.mToggleNormal!.isOn);
        Assert.False(w.mToggleChallenges!.isOn);
        Assert.Equal(MazeIds(GlobalEnum.GameLevelType.Normal), m.Cards().Select(c => c.MapItemId));
        AssertChosen(m, GlobConstPath.FirstMazeId);
        // Guards the size checks: with an original size of 0, 0 × 1.15 is still 0 and AssertChosen
        // could not tell a chosen card from the rest.
        Assert.True(m.Card(GlobConstPath.FirstMazeId).m_OriginalSize.X > 0);

        // An opened maze shows its picture, name and difficulty; the next one is greyed and says what opens it.
        var open = m.Card(40001);
        Assert.True(open.IsUnlocked);
        Assert.Equal(Maze(40001).Name, open.m_MapNameText!.text);
        Assert.Equal(Maze(40001).Describe, open.m_DifficultyText!.text);
        Assert.Equal("map_forest", open.m_MapIcon!.sprite!.name);
        Assert.Null(open.m_MapIcon.material);
        Assert.False(open.m_LockNode!.activeSelf);
        var locked = m.Card(40002);
        Assert.False(locked.IsUnlocked);
        Assert.Equal("", locked.m_MapNameText!.text);
        Assert.Equal("", locked.m_DifficultyText!.text);
        Assert.NotNull(locked.m_LockMaterial);
        Assert.Same(locked.m_LockMaterial, locked.m_MapIcon!.material);
        Assert.True(locked.m_LockNode!.activeSelf);
        Assert.Equal("通关" + Maze(40001).Name + "后开启", locked.m_LockHintText!.text);

        // A copy of the list, so that cards added or replaced by a later tab change show up as a
        // difference.
        var made = m.Menu.MapItems.ToList();
        m.Tap(w.mToggleChallenges);
        Assert.Equal(GlobalEnum.GameLevelType.Challenges, m.Menu.LevelType);
        Assert.True(w.mToggleChallenges.isOn);
        Assert.False(w.mToggleNormal.isOn);
        var challenges = MazeIds(GlobalEnum.GameLevelType.Challenges);
        Assert.Equal(challenges, m.Cards().Select(c => c.MapItemId));
        // The lowest challenge is chosen though it is not open yet; the scene shows its map.
        AssertChosen(m, challenges[0]);
        Assert.False(m.Card(challenges[0]).IsUnlocked);
        Assert.EndsWith(BgOf(challenges[0]), BgName(m));
        Assert.Equal(made, m.Menu.MapItems);
        // Cards left over from the longer list stay in MapItems but must be hidden.
        Assert.All(made.Skip(challenges.Count), c => Assert.False(c.gameObject.activeSelf));

        m.Tap(w.mToggleNormal);
        Assert.Equal(made, m.Menu.MapItems);
        Assert.Equal(MazeIds(GlobalEnum.GameLevelType.Normal), m.Cards().Select(c => c.MapItemId));
        AssertChosen(m, GlobConstPath.FirstMazeId);
        Assert.EndsWith(BgOf(GlobConstPath.FirstMazeId), BgName(m));
    }

    [Fact]
    public void An_open_card_is_chosen_by_a_touch_and_a_locked_one_names_the_maze_that_opens_it()
    {
        // 40002 is opened and 40003 is not, which gives the test one card of each sort next to
        // each other.
        using var m = new MenuGame(r => r.unlockMazeIds.AddRange(new[] { 40001, 40013, 40002 }));
        m.Tap(m.Card(40002));
        AssertChosen(m, 40002);
        Assert.True(m.Card(40002).IsSelected);
        Assert.False(m.Card(40001).IsSelected);

        // 40003 is opened by 40002; the notice names that maze, and the choice stays.
        m.Click(m.Card(40003));
        m.Seconds(0.1f);
        Assert.Contains("请通关" + Maze(40002).Name, m.Notices());
        AssertChosen(m, 40002);
    }

    [Fact]
    public void A_new_player_is_told_to_clear_the_maze_before_a_locked_one_not_the_endless_maze()
    {
        using var m = new MenuGame();
        // Sets the trap for the check below: the endless maze is last in the unlocked list, so a
        // notice built from the last entry would name the wrong maze.
        Assert.Equal(GlobConstPath.EndLessMazeId, m.Player.UnlockMazeIds[^1]);
        m.Click(m.Card(40005));
        m.Seconds(0.1f);
        // Compares the whole list, so a second notice would fail as well.
        Assert.Equal(new[] { "请通关" + Maze(40004).Name }, m.Notices());
    }

    [Fact]
    public void Without_a_normal_maze_open_from_the_start_the_earlier_choice_stays()
    {
        using var m = new MenuGame();
        var w = m.MenuWidgets;
        m.Tap(w.mToggleChallenges!);
        // A challenge maze, as the challenges tab is on show.
        int chosen = m.Menu.SelectedLevelId;
        // Gives the first maze a condition, so it no longer counts as open from the start. This
        // must precede the tap on the normal tab, since that is when the menu looks for a maze to
        // choose.
        Maze(GlobConstPath.FirstMazeId).UnlockId = 40009;
        m.Tap(w.mToggleNormal!);
        Assert.Equal(MazeIds(GlobalEnum.GameLevelType.Normal), m.Cards().Select(c => c.MapItemId));
        // The choice is still the challenge maze, which has no card among the normal ones, so
        // every card must be at its original size.
        AssertChosen(m, chosen);
        Assert.DoesNotContain(m.Cards(), c => c.IsSelected);
    }

    [Fact]
    public void The_daily_tab_takes_the_maps_place_and_without_a_server_says_so_instead_of_starting()
    {
        using var m = new MenuGame(MenuGame.Returning);
        var w = m.MenuWidgets;
        m.Tap(w.mToggleDaily!);
        Assert.True(m.Menu.ShowsDaily);
        Assert.True(w.mToggleDaily!.isOn);
        Assert.False(w.mToggleNormal!.isOn);
        Assert.True(w.DailyView!.gameObject.activeSelf);
        Assert.False(w.mLevelScroll!.gameObject.activeSelf);
        Assert.False(w.MapHint!.activeSelf);
        Assert.Equal(UIMainPanel.StartDailyText, w.StartLabel!.text);
        Assert.Equal(DailyView.Unavailable, w.DailyView.m_Status!.text);
        // Returning selects hero 18001 by id alone; the level 1 is set on the owned hero with that
        // id.
        Assert.Equal($"出战英雄：{Tables.GetTableById<HeroTable>(18001)!.Name} Lv.1", w.DailyView.m_Hero!.text);

        // The same start button serves the daily tab, so what it does depends on the tab on show.
        m.Tap(w.StartBtn!, 0.5f);
        Assert.Contains(DailyChallengeDataMgr.NoticeNoServer, m.Notices());
        Assert.Null(m.Mgr.Level);
        Assert.True(m.IsOpen(m.Menu));

        // Leaving the daily tab has to bring back both the map and the button's usual label.
        m.Tap(w.mToggleChallenges!);
        Assert.False(m.Menu.ShowsDaily);
        Assert.Equal(GlobalEnum.GameLevelType.Challenges, m.Menu.LevelType);
        Assert.True(w.mLevelScroll.gameObject.activeSelf);
        Assert.False(w.DailyView.gameObject.activeSelf);
        Assert.Equal(UIMainPanel.StartText, w.StartLabel.text);
    }

    [Fact]
    public void Start_without_a_quit_save_closes_the_menu_and_starts_the_chosen_maze_with_the_chest()
    {
        using var m = new MenuGame(MenuGame.Returning);
        // Empty beforehand, so finding it filled after the tap shows that starting did it.
        Assert.Null(BoxDataMgr.Instance.RewardInfo);
        // Subscribed before the tap, so that a floor change raised early is not missed.
        int floors = 0;
        EventManager.OnCurGameFloorChange.Subscribe(_ => floors++);
        m.Tap(m.MenuWidgets.StartBtn!);
        Assert.False(m.IsOpen(m.Menu));
        Assert.Null(m.UI.GetPanel<UIConfirmPanel>());
        Assert.NotNull(BoxDataMgr.Instance.RewardInfo);
        m.RunUntil(() => floors > 0, 5f, "the first floor");
        Assert.Equal(GlobConstPath.FirstMazeId, m.Mgr.CurGameLevel);
        Assert.Equal(GlobConstPath.FirstId, m.Mgr.CurFloorId);
        Assert.True(m.IsOpen(m.UI.GetPanel<UIBattlePanel>()));
    }

    [Fact]
    public void A_maze_not_yet_open_does_not_start_and_the_menu_says_which_maze_opens_it()
    {
        using var m = new MenuGame(MenuGame.Returning);
        m.Tap(m.MenuWidgets.mToggleChallenges!);
        // Showing the tab chooses its lowest maze even while that one is locked, which is how a
        // locked maze can be the one to start.
        int chosen = m.Menu.SelectedLevelId;
        m.Tap(m.MenuWidgets.StartBtn!);
        Assert.True(m.IsOpen(m.Menu));
        // The inner lookup gives the chosen maze's UnlockId, the outer one the maze with that id,
        // whose name the notice must carry.
        Assert.Contains("请通关" + Maze(Maze(chosen).UnlockId).Name, m.Notices());
        Assert.Equal(0, m.Mgr.CurGameLevel);
        Assert.Null(m.UI.GetPanel<UIFloorChangePanel>());
    }

    /// <summary>A returning player with two heroes whose run was quit in the shop after floor 42003.</summary>
    static void QuitInTheShop(NetPlayerInfo r)
    {
        // Selects hero 18001, while the save below names 18002, so the tests can tell whether a
        // run took the menu's hero or the saved one.
        MenuGame.Returning(r);
        r.myHeros.Add(new NetHeroData { mHeroId = 18002, mHeroLevel = 1, mHeroBaseSkillId = 60002 });
        // Differs from the saved maximum of 38 on purpose for the checks: a resumed run must show
        // the save's value.
        r.lifeMax = 40;
        r.shadowMax = 3;
        r.weaponId = 50001;
        // quitShopWeapons mixes goods: 50010 and 50005 come back in the shop's weapon slots, 51001
        // in its first drug slot.
        r.netQuitData = new NetQuitSaveLevelData
        {
            quitFloorId = 42003, quitLife = 21, quitMaxLife = 38, quitAtk = 9, quitShadow = 2, quitGold = 33,
            quitWeaponUseTimes = 4, quitShopWeapons = new List<int> { 50010, 50005, 51001 }, quitShopSkills = new List<int> { 60016, 60019 },
            curHeroId = 18002,
        };
    }

    [Fact]
    public void With_a_quit_save_start_asks_and_no_discards_the_save_and_starts_anew()
    {
        using var m = new MenuGame(QuitInTheShop);
        // The wait lets the dialog open before Question reads its parameter.
        m.Tap(m.MenuWidgets.StartBtn!, 0.6f);
        var q = m.Question();
        Assert.Equal("因上一局游戏中断\n您是否要从神秘商店继续\n上一局游戏？", q.mContent);
        // The last value says the right button is not a video button, so Answer(true) taps the
        // plain yes button.
        Assert.Equal(("否", "是", false), (q.mBtnCancelStr, q.mBtnRightStr, q.mIsVedio));
        int floors = 0;
        EventManager.OnCurGameFloorChange.Subscribe(_ => floors++);
        m.Answer(false);
        var save = m.Player.QuitSaveLevelData;
        // Floor 0 means that no save is left to resume.
        Assert.Equal(0, save.quitFloorId);
        Assert.Empty(save.quitShopWeapons);
        Assert.Empty(save.quitShopSkills);
        Assert.False(m.IsOpen(m.Menu));
        m.RunUntil(() => floors > 0, 5f, "the first floor");
        Assert.Equal(GlobConstPath.FirstId, m.Mgr.CurFloorId);
        // The new run uses the hero selected in the menu, not the saved 18002, and drops the
        // record's weapon 50001.
        Assert.Equal(18001, m.Player.CurHeroData!.HeroId);
        Assert.Equal(0, m.Player.WeaponId);
    }

    [Fact]
    public void With_a_quit_save_yes_goes_back_to_that_shop_with_the_saved_hero_values_and_goods()
    {
        using var m = new MenuGame(QuitInTheShop);
        m.Tap(m.MenuWidgets.StartBtn!, 0.6f);
        m.Answer(true);
        Assert.False(m.IsOpen(m.Menu));
        Assert.NotNull(BoxDataMgr.Instance.RewardInfo);
        var p = m.Player;
        Assert.Equal(18002, p.CurHeroData!.HeroId);
        // Each number is the one in the save, in the order life, maximum life, attack, shadow,
        // gold.
        Assert.Equal((21, 38, 9, 2, 33), (p.CurLife, p.MaxLife, p.Atk, p.CurShadow, p.GoldNum));
        // The weapon's id comes from the player record and its 4 uses from the save, so both have
        // to be read on resuming.
        Assert.Equal(50001, WeaponDataMgr.Instance.WeaponTab!.Id);
        Assert.Equal(4, WeaponDataMgr.Instance.WeaponUseTimes);
        // Floor and maze are already set here, before the shop panel is waited for.
        Assert.Equal(42003, m.Mgr.CurFloorId);
        Assert.Equal(GlobConstPath.FirstMazeId, m.Mgr.CurGameLevel);
        Assert.True(m.IsOpen(m.UI.GetPanel<UIBattlePanel>()));

        m.RunUntil(() => m.IsOpen(m.UI.GetPanel<UIGameShopPanel>()), 1f, "the shop");
        var shop = m.UI.GetPanel<UIGameShopPanel>()!;
        Assert.True(shop.Param!.IsQuitJoin);
        Assert.Equal(52001, shop.Param.PanelData.ShoptableId);
        var w = MenuGame.Widgets<GameShopPanelEntity>(shop);
        // Hidden slots are dropped before their goods are read; the rest must keep the saved
        // order.
        Assert.Equal(new[] { 50010, 50005 }, w.WeaponList.Where(s => s.gameObject.activeSelf).Select(s => s.m_ItemData!.Id));
        Assert.Equal(new[] { 60016, 60019 }, w.SkillList.Where(s => s.gameObject.activeSelf).Select(s => s.m_ItemData!.Id));
        Assert.Equal(51001, w.DrugList[0].m_ItemData!.Id);
        Assert.True(w.DrugList[0].gameObject.activeSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_festival_gift_is_offered_on_a_first_login_until_it_is_taken(bool firstLogin)
    {
        // With no edit the record stays a first login; Returning clears that flag.
        using var m = new MenuGame(firstLogin ? null : MenuGame.Returning);
        var button = m.MenuWidgets.BtnDragonBoat!;
        Assert.Equal(firstLogin, button.gameObject.activeInHierarchy);
        Assert.Equal(firstLogin, m.Menu.DragonBoatRig != null);
        // A returning player is offered nothing, so the rest concerns the first login only.
        if (!firstLogin) return;
        var rig = m.Menu.DragonBoatRig!;
        Assert.Same(button.transform, rig.transform.parent);

        m.Tap(button, 0.6f);
        var gift = m.UI.GetPanel<UIGetRewardPanel>()!;
        var param = (UIGetRewardParameter)gift.OpenParam!;
        Assert.Equal("端午节快乐！", param.TitleText);
        // The expected amount is followed through the tables: the configured bag names a reward
        // id, and that reward's row holds the number.
        var bag = Tables.GetTableById<RewardBagTable>(GameConfig.DragonBoat_Reward)!;
        var reward = Assert.Single(param.RewardDataList);
        Assert.Equal(bag.RewardId[0], reward.RewardId);
        int amount = Tables.GetTableById<RewardTable>(bag.RewardId[0])!.RewardNum;
        Assert.Equal(amount, reward.RewardNum);

        // Read with the gift open but not yet closed, so the rise below shows that closing the
        // panel is what pays out.
        int diamonds = m.Player.DiamondNum;
        m.Tap(MenuGame.Widgets<UIGetRewardEntity>(gift).CloseBtn!, 0.5f);
        Assert.Equal(diamonds + amount, m.Player.DiamondNum);
        Assert.True(PlayerInfoDataMgr.Instance.DragonBoatStatus);
        Assert.False(button.gameObject.activeInHierarchy);
        Assert.Null(m.Menu.DragonBoatRig);
        // The menu has let go of the rig by now, so the reference kept earlier is used to see that
        // it is switched off as well.
        Assert.False(rig.gameObject.activeSelf);

        // Taken: a later opening of the menu offers it no more.
        m.UI.OpenPanel<UIMainPanel>();
        m.Seconds(0.2f);
        Assert.False(button.gameObject.activeInHierarchy);
        Assert.Equal(diamonds + amount, m.Player.DiamondNum);
    }

    [Theory]
    [InlineData(false, 0, true, true)]
    [InlineData(true, 0, true, false)]     // a first login has no ranking of yesterday
    [InlineData(false, 1, true, false)]    // taken already
    [InlineData(false, 0, false, false)]   // no reward known for the rank: nothing to hand over
    public void Yesterdays_ranking_reward_is_offered_once_to_a_returning_player(bool firstLogin, int isReward, bool ranked, bool offered)
    {
        using var m = new MenuGame(firstLogin ? null : MenuGame.Returning);
        // MenuGame has already opened the menu once by now, so the ranking is set up afterwards
        // and the menu opened again to make it look.
        var rank = RankingListPanelDataMgr.Instance.CurRankData;
        if (ranked) rank.SetYesterdayRankNum(1);
        rank.Info.isReward = isReward;
        m.UI.OpenPanel<UIMainPanel>();
        m.Seconds(0.6f);
        // Null if no gift panel was made; IsOpen counts that as not open, which suits the cases
        // without an offer.
        var gift = m.UI.GetPanel<UIGetRewardPanel>();
        Assert.Equal(offered, m.IsOpen(gift));
        if (!offered) return;
        var param = (UIGetRewardParameter)gift!.OpenParam!;
        Assert.Equal("里程排行奖励", param.TitleText);
        Assert.Same(rank.RewardList, param.RewardDataList);
        Assert.NotEmpty(rank.RewardList);
        int diamonds = m.Player.DiamondNum;
        m.Tap(MenuGame.Widgets<UIGetRewardEntity>(gift).CloseBtn!, 0.5f);
        // Closing the gift moves the mark from 0 to 1, the same state as the "taken already" case,
        // and so the next opening offers nothing.
        Assert.Equal(1, rank.IsReward);
        // The whole list is paid out in diamonds, so the rise is the sum of its entries.
        Assert.Equal(diamonds + rank.RewardList.Sum(r => r.RewardNum), m.Player.DiamondNum);

        m.UI.OpenPanel<UIMainPanel>();
        m.Seconds(0.6f);
        Assert.False(m.IsOpen(gift));
    }

    /// <summary>
    /// Attribute arguments must be constants, so the button is passed by name.
    /// </summary>
    [Theory]
    [InlineData(nameof(MainPanelEntity.RoleBtn), nameof(UIRolePanel))]
    [InlineData(nameof(MainPanelEntity.ShopBtn), nameof(UIShopPanel))]
    [InlineData(nameof(MainPanelEntity.SettingBtn), nameof(UISetPanel))]
    public void The_menu_buttons_open_their_panels(string button, string panel)
    {
        using var m = new MenuGame(MenuGame.Returning);
        // GetField finds public fields only: turning one of these buttons into a property would
        // make the lookup return null and the test throw.
        var widget = (Component)typeof(MainPanelEntity).GetField(button)!.GetValue(m.MenuWidgets)!;
        m.Tap(widget, 0.3f);
        // Index 0 is the panel on top.
        Assert.Equal(panel, UIManager.OpenStack[0]);
    }

    [Fact]
    public void The_ranking_button_reports_the_look_at_the_ranking()
    {
        using var m = new MenuGame(MenuGame.Returning);
        m.Tap(m.MenuWidgets.RankingBtn!);
        // Reads the recorded analytics back, one JSON object to a line. Filtering on kind comes
        // before reading name, because GetProperty throws on a missing property and only events
        // are relied on to have a name.
        var names = JsonLinesAnalytics.ReadLines()
            .Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement)
            .Where(r => r.GetProperty("kind").GetString() == "event")
            .Select(r => r.GetProperty("name").GetString());
        Assert.Contains(nameof(AnalyticsManager.EventID.CheckRank), names);
    }

    [Fact]
    public void The_portrait_and_name_follow_the_chosen_hero()
    {
        // Hero 18001 stays selected; 18003 is merely owned, at level 4, until the test switches to
        // it.
        using var m = new MenuGame(r =>
        {
            MenuGame.Returning(r);
            r.myHeros.Add(new NetHeroData { mHeroId = 18003, mHeroLevel = 4, mHeroBaseSkillId = 60003 });
        });
        var w = m.MenuWidgets;
        Assert.Equal("18001", w.RoleHeadImage!.sprite!.name);
        // Changed through the data manager while the menu is open, so the menu has to follow
        // without being opened again.
        PlayerInfoDataMgr.Instance.ChangeSelectHeroById(18003);
        m.Seconds(0.1f);
        Assert.Equal("18003", w.RoleHeadImage.sprite!.name);
        Assert.Equal(Tables.GetTableById<HeroTable>(18003)!.Name + " Lv.4", w.RoleNameText!.text);
        Assert.Equal("race_" + Tables.GetTableById<HeroTable>(18003)!.RaceId, w.RoleRaceImage!.sprite!.name);
        Assert.NotNull(m.Menu.RoleRig);
        Assert.Same(w.RoleBtn!.transform, m.Menu.RoleRig!.transform.parent);
        // First among the button's children, so the siblings after it are drawn over the portrait.
        Assert.Equal(0, m.Menu.RoleRig.transform.GetSiblingIndex());
    }
}
