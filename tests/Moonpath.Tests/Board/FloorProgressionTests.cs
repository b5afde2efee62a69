/*
 * Follows a run across floors: out by an exit, through the floor result, the banner and sometimes
 * the shop, onto the next floor, or out of the run by death, victory or the main menu. Game starts
 * a level, LeaveFloor brings it to the floor result, and Entity finds the buttons that TapWidget
 * presses. Panels and floors arrive after delays, so the tests wait with RunUntil for a state or
 * with Seconds for a fixed time, and subscribe to an event before the step that raises it.
 */
namespace Moonpath.Tests.Board;

/// <summary>From floor to floor as the player goes: the exit, the panels, the banners, the shop, death.</summary>
public class FloorProgressionTests
{
    /// <summary>
    /// Gets the component that holds a panel's widgets. The panel must have its game object by
    /// then, so call this once the panel has opened.
    /// </summary>
    static T Entity<T>(BoardGame g, UIBasePanel panel) where T : UIBasePanelEntity
        => panel.gameObject!.GetComponent<T>()!;

    static BoardGame Game(bool widgets = true)
    {
        var g = new BoardGame(edit: BoardGame.ReturningPlayer, widgets: widgets);
        g.StartLevel();
        return g;
    }

    /// <summary>Leaves the floor by an exit put next to the hero, and waits for the floor result.</summary>
    static UIFloorResaultPanel LeaveFloor(BoardGame g, int exit = 13)
    {
        // The exit has to be next to 12, where Arrange puts the hero, for one tap to reach it.
        g.Arrange(12, BoardGame.Exit(exit));
        g.TapSquare(exit);
        g.RunUntil(() => g.Open<UIFloorResaultPanel>() != null, 3f, "the floor result");
        // The panel is open but has just appeared; this gives it time before a caller taps its
        // buttons.
        g.Seconds(0.6f);
        return g.UI.GetPanel<UIFloorResaultPanel>()!;
    }

    static string BannerText(BoardGame g) => Entity<UIFloorChangePanelEntity>(g, g.UI.GetPanel<UIFloorChangePanel>()!).mTextFloor!.text;

    [Fact]
    public void The_next_to_last_floor_leads_through_the_shop_to_the_last_whose_exit_wins_the_level()
    {
        using var g = Game();
        g.GoToFloor(42005);                                   // floor 5 of 6, with a shop
        var result = LeaveFloor(g, 13);
        g.TapWidget(Entity<UIFloorResaultPanelEntity>(g, result).mBtnNext!);
        g.RunUntil(() => g.Open<UIFloorChangePanel>() != null, 2f, "the banner");
        Assert.Equal("神秘商店", BannerText(g));
        // By the time the banner shows, the exit is remembered for the hero's next start and the
        // move count is back at 0.
        Assert.Equal(13, g.Mgr.LastExitIndex);
        Assert.Equal(0, g.Mgr.MoveSquareNum);
        g.RunUntil(() => g.Open<UIGameShopPanel>() != null, 3f, "the shop");
        Assert.NotEqual(0, g.Player.QuitSaveLevelData.quitFloorId);    // a run quit here can come back
        g.Seconds(0.5f);

        // The shop's next button: the banner of floor 6, then the floor on the exit square just used.
        g.TapWidget(Entity<GameShopPanelEntity>(g, g.UI.GetPanel<UIGameShopPanel>()!).NextBtn!);
        // The shop's banner uses the same panel, so an open banner is not enough: the text must be
        // that of floor 6.
        g.RunUntil(() => g.Open<UIFloorChangePanel>() != null && BannerText(g) == "第6层", 2f, "the banner of floor 6");
        int floors = 0;
        EventManager.OnCurGameFloorChange.Subscribe(n => floors = n);
        g.RunUntil(() => floors == 6, 5f, "floor 6");
        Assert.Equal(42006, g.Mgr.CurFloorId);
        Assert.Equal(13, g.Mgr.PlayerIndex);
        Assert.True(g.At(13) is StartEntity);
        Assert.True(g.Mgr.IsLastFloor());

        // Life 44 and attack 12 add up to 56, the gain in JourneyNum asserted after the win.
        // Changing either number here changes that sum.
        g.SetHero(maxLife: 44, life: 44, atk: 12);
        int journey = g.Player.JourneyNum;
        // The hero came in on 13, the square of the last exit, so the new exit goes next to it on
        // 14.
        g.Arrange(13, BoardGame.Exit(14));
        g.TapSquare(14);
        g.RunUntil(() => g.Open<UIAccountPanel>() != null, 3f, "the settlement");
        var account = Assert.IsType<UIAccountPanelParam>(g.UI.GetPanel<UIAccountPanel>()!.OpenParam).PanelData;
        Assert.Equal(GlobalEnum.AccountType.LevelSucceed, account.AccountType);
        Assert.Equal(journey + 56, g.Player.JourneyNum);
        Assert.Contains(40002, g.Player.UnlockMazeIds);
        // The last floor goes straight to the settlement, without a floor result in between.
        Assert.Null(g.Open<UIFloorResaultPanel>());
    }

    [Fact]
    public void A_floor_without_a_shop_goes_on_through_the_banner_of_the_next_floor_and_pays_its_stars()
    {
        using var g = Game();
        // Read before the floor is left, so that the difference at the end is exactly this floor's
        // reward.
        int diamonds = g.Player.DiamondNum;
        var result = LeaveFloor(g, 13);
        Assert.Equal(g.Level.Rating.Diamonds, result.RewardNum);
        g.TapWidget(Entity<UIFloorResaultPanelEntity>(g, result).mBtnNext!);
        int floors = 0;
        EventManager.OnCurGameFloorChange.Subscribe(n => floors = n);
        g.RunUntil(() => g.Open<UIFloorChangePanel>() != null, 2f, "the banner");
        Assert.Equal("第2层", BannerText(g));
        g.RunUntil(() => floors == 2, 5f, "floor 2");
        Assert.Equal(42002, g.Mgr.CurFloorId);
        Assert.Equal(13, g.Mgr.PlayerIndex);
        Assert.Equal(diamonds + result.RewardNum, g.Player.DiamondNum);
    }

    [Fact]
    public void One_more_plays_the_floor_again_from_the_values_it_started_with()
    {
        using var g = Game();
        var start = (g.Player.MaxLife, g.Player.CurLife, g.Player.Atk, g.Player.GoldNum);
        // Gold on 11 lies on the way to the exit on 10, so the run changes a value that the replay
        // has to undo.
        g.Arrange(12, BoardGame.Gold(11, 5), BoardGame.Exit(10));
        g.TapSquare(11);
        g.Settle();
        g.TapSquare(10);
        g.RunUntil(() => g.Open<UIFloorResaultPanel>() != null, 3f, "the floor result");
        g.Seconds(0.6f);
        Assert.Equal(start.GoldNum + 5, g.Player.GoldNum);
        g.TapWidget(Entity<UIFloorResaultPanelEntity>(g, g.UI.GetPanel<UIFloorResaultPanel>()!).mBtnOneMore!);
        g.RunUntil(() => g.Open<UIFloorChangePanel>() != null, 2f, "the banner");
        Assert.Equal("第1层", BannerText(g));
        // The starting values are back as soon as the banner shows, before the new board is there.
        Assert.Equal(start, (g.Player.MaxLife, g.Player.CurLife, g.Player.Atk, g.Player.GoldNum));
        g.RunUntil(() => g.Entities.Any(), 4f, "the board");
        Assert.Equal(12, g.Mgr.PlayerIndex);                    // a first floor starts on 12 again
        Assert.Equal(GlobConstPath.FirstId, g.Mgr.CurFloorId);
    }

    [Fact]
    public void A_watched_revive_adds_30_percent_of_the_maximum_and_the_same_board_goes_on()
    {
        using var g = Game();
        g.Arrange(12, BoardGame.Life(13, -50));
        // The pickup lowers the maximum from 70 to 20, which the 4 points of life do not survive.
        g.SetHero(maxLife: 70, life: 4);                        // the pickup takes the maximum to 20
        g.TapThrough(13);
        g.Seconds(0.7f);
        var confirm = g.UI.GetPanel<UIConfirmPanel>()!;
        g.TapWidget(Entity<UIConfirmPanelEntity>(g, confirm).m_BtnVideo!);
        g.Seconds(0.6f);
        // The revive counts 30 percent of the lowered maximum: 6 of 20, added to the 4 points
        // left. With the old maximum of 70 it would have been 21.
        Assert.Equal(10, g.Player.CurLife);
        Assert.False(g.UI.IsIgnoringEvents);
        Assert.Null(g.Open<UIConfirmPanel>());
        Assert.NotEmpty(g.Entities);
    }

    [Fact]
    public void A_revive_video_not_watched_asks_again()
    {
        using var g = new BoardGame(edit: BoardGame.ReturningPlayer, widgets: true);
        // Set before the level starts, together with IsPlayAds: with real videos asked for and no
        // network, the revive cannot be granted.
        g.E.Platform.Reachability = NetworkReachability.NotReachable;    // no video can come
        g.Battle.IsPlayAds = true;
        g.StartLevel();
        g.Arrange(12, BoardGame.Life(13, -50));
        g.SetHero(maxLife: 70, life: 4);
        g.TapThrough(13);
        g.Seconds(0.7f);
        var confirm = g.UI.GetPanel<UIConfirmPanel>()!;
        g.TapWidget(Entity<UIConfirmPanelEntity>(g, confirm).m_BtnVideo!);
        g.Seconds(1.2f);
        // Nothing was granted, so the life is still 4. The question is open again, input works,
        // and the level is not settled as lost.
        Assert.Equal(4, g.Player.CurLife);
        Assert.NotNull(g.Open<UIConfirmPanel>());
        Assert.Equal("角色死亡，是否复活？", Assert.IsType<UIConfirmOpenParam>(confirm.OpenParam).mContent);
        Assert.False(g.UI.IsIgnoringEvents);
        Assert.Null(g.Open<UIAccountPanel>());
    }

    [Fact]
    public void A_death_question_replaces_a_dialog_that_is_open()
    {
        using var g = Game(widgets: false);
        g.Arrange(12, BoardGame.Life(13, -50));
        g.SetHero(maxLife: 70, life: 4);
        // Opens an ordinary dialog in the same panel type that the death question uses, so the two
        // compete for one panel.
        g.UI.OpenPanel<UIConfirmPanel>(new UIConfirmOpenParam("即将返回主界面，\n且无法保存本局游戏", "取消", null, "确认", null, false));
        g.Seconds(0.7f);
        g.TapThrough(13);
        g.Seconds(1.2f);
        var confirm = g.Open<UIConfirmPanel>();
        Assert.NotNull(confirm);
        // The type of the panel proves nothing here, since the first dialog had it too; only the
        // text tells that the death question took over.
        Assert.Equal("角色死亡，是否复活？", Assert.IsType<UIConfirmOpenParam>(confirm.OpenParam).mContent);
    }

    [Fact]
    public void The_refresh_panel_spends_a_refresh_and_brings_the_used_squares_back_and_moves_stop_counting()
    {
        using var g = Game();
        int total = TableManager.Instance!.GetTableById<InitConfigTable>(GlobConstPath.InitTimesId)!.Num;
        Assert.Equal(total, g.Mgr.CurFreshTimes);
        g.Arrange(12, BoardGame.Gold(13, 1));
        g.TapSquare(13);
        g.Seconds(0.3f);
        Assert.Equal(1, g.Mgr.MoveSquareNum);
        // The square the hero started on is used up once he steps off it, which gives the refresh
        // something to bring back.
        Assert.False(g.At(12).EntityGo!.activeSelf);

        g.UI.OpenPanel<UIRefreshSquarePanel>();
        g.Seconds(0.3f);
        g.TapWidget(Entity<UIRefreshSquarePanelEntity>(g, g.UI.GetPanel<UIRefreshSquarePanel>()!).mBtnRefresh!);
        g.Seconds(0.5f);
        Assert.Equal(total - 1, g.Mgr.CurFreshTimes);
        Assert.True(g.Mgr.HasRefresh);
        Assert.True(g.At(12).EntityGo!.activeSelf);
        Assert.True(g.At(12).CanClick);
        g.TapSquare(12);
        g.Settle();
        Assert.Equal(12, g.Mgr.PlayerIndex);
        // The step back onto 12 was made, yet the count stays at the 1 from before the refresh.
        Assert.Equal(1, g.Mgr.MoveSquareNum);
    }

    [Fact]
    public void A_run_quit_in_the_shop_resumes_there_with_its_goods_and_goes_on_from_a_random_square()
    {
        // The saved player carries attack 99 and the quit run 12, so the values asserted after
        // resuming show that the run's numbers win. The weapon's id comes from the player record,
        // its remaining uses from the quit data.
        using var g = new BoardGame(edit: r =>
        {
            BoardGame.ReturningPlayer(r);
            r.weaponId = 50002;
            r.atk = 99;
            r.lifeMax = 30;
            r.netQuitData = new NetQuitSaveLevelData
            {
                quitFloorId = 42003, quitLife = 20, quitMaxLife = 30, quitAtk = 12, quitGold = 40,
                quitWeaponUseTimes = 5, quitWeaponAddValue = 4, quitShopWeapons = [50001, 51001], quitShopSkills = [60013],
            };
        }, widgets: true);
        // Counts floor starts over the whole test: resuming into the shop must raise none, and
        // floor 4 exactly one.
        int inits = 0;
        EventManager.OnGameFloorInit.Subscribe(() => inits++);
        Assert.True(g.Mgr.ResumeQuitRun(GlobalEnum.GameLevelType.Normal));
        g.RunUntil(() => g.Open<UIGameShopPanel>() != null, 3f, "the shop");
        Assert.NotNull(g.Open<UIBattlePanel>());
        var shop = g.UI.GetPanel<UIGameShopPanel>()!;
        Assert.Equal([50001, 51001], shop.SaveWeapons);
        Assert.Equal([60013], shop.SaveSkills);
        Assert.Equal((20, 30, 12, 40), (g.Player.CurLife, g.Player.MaxLife, g.Player.Atk, g.Player.GoldNum));
        Assert.Equal(50002, WeaponDataMgr.Instance.WeaponTab?.Id);
        Assert.Equal(5, WeaponDataMgr.Instance.WeaponUseTimes);
        g.Seconds(0.5f);

        g.TapWidget(Entity<GameShopPanelEntity>(g, shop).NextBtn!);
        // The quit floor was 42003, so the shop's next button leads to 42004. The id alone could
        // change before the board is there, hence the second condition.
        g.RunUntil(() => g.Mgr.CurFloorId == 42004 && g.Entities.Any(), 5f, "floor 4");
        g.Seconds(1.5f);
        Assert.Equal(1, inits);
        // There is no exit to continue from after a resume, so the level's own LastExit names the
        // starting square.
        Assert.Equal(g.Level.LastExit, g.Mgr.PlayerIndex);
        Assert.Contains(g.Player.CurHeroData!.HeroBaseSkillId, SkillDataMgr.Instance.CurAllSkillIds);
        Assert.Empty(g.E.Errors);
    }

    [Fact]
    public void Back_to_the_main_menu_empties_the_board_and_closes_the_run()
    {
        using var g = Game(widgets: false);
        // An extra skill is added first, so that the empty lists below prove the run's skills were
        // dropped.
        g.Player.CurHeroData!.AddSkill(60019);
        Assert.Contains(60019, SkillDataMgr.Instance.CurAllSkillIds);
        g.Mgr.BackToMain();
        Assert.Empty(g.Entities);
        Assert.Null(g.Mgr.RoleEntiy);
        Assert.Empty(g.Player.CurHeroData.SkillIdList);
        Assert.Empty(SkillDataMgr.Instance.CurAllSkillIds);
        Assert.Equal(0, g.Mgr.CurFloorId);
        Assert.Null(g.Open<UIBattlePanel>());
        // The board is emptied within the call itself, but the main panel opens only later, within
        // the 0.6 seconds below.
        Assert.DoesNotContain(nameof(UIMainPanel), UIManager.OpenStack);
        g.Seconds(0.6f);
        Assert.Equal(nameof(UIMainPanel), UIManager.OpenStack[0]);
    }

    [Fact]
    public void Leaving_during_a_floors_start_stops_its_delayed_steps()
    {
        using var g = new BoardGame();
        int floorEvents = 0;
        EventManager.OnCurGameFloorChange.Subscribe(_ => floorEvents++);
        EventManager.OnGameFloorInit.Subscribe(() => floorEvents++);
        g.Battle.StartGameLevel(GlobConstPath.FirstMazeId, GlobalEnum.GameLevelType.Normal);
        // Stops at the point where the squares exist but neither event has been raised; leaving
        // later would let the floor finish its start and fail the test.
        g.RunUntil(() => g.Entities.Any(), 4f, "the board");
        g.Mgr.BackToMain();
        g.Seconds(2f);
        Assert.Equal(0, floorEvents);
        Assert.Null(g.Mgr.RoleEntiy);
    }

    [Fact]
    public void Leaving_while_a_floor_banner_shows_builds_no_floor_after_it()
    {
        using var g = Game(widgets: false);
        g.Arrange(12, BoardGame.Exit(13));
        g.TapSquare(13);
        g.RunUntil(() => g.Open<UIFloorResaultPanel>() != null, 3f, "the floor result");
        g.Mgr.ReplayFloor();
        g.RunUntil(() => g.Open<UIFloorChangePanel>() != null, 1f, "the banner");
        g.Mgr.BackToMain();
        // Long enough for the banner to run out, which is when a floor would otherwise be built.
        g.Seconds(3f);
        Assert.Empty(g.Entities);
        Assert.Null(g.Mgr.RoleEntiy);
    }
}
