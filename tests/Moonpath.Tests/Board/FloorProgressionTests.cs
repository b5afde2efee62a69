namespace Moonpath.Tests.Board;

public class FloorProgressionTests
{
    static T Entity<T>(BoardGame g, UIBasePanel panel) where T : UIBasePanelEntity
        => panel.gameObject!.GetComponent<T>()!;

    /// <summary>Leaves the current floor by its exit square, as the player would.</summary>
    static int TakeExit(BoardGame g)
    {
        var exit = g.All<ExitEntity>().Single();
        g.PutHero(BoardGame.Neighbours(exit.Index).First());
        g.TapSquare(exit.Index);
        return exit.Index;
    }

    [Fact]
    public void Leaving_the_next_to_last_floor_shows_the_last_and_leaving_the_last_wins_the_level()
    {
        using var g = new BoardGame(widgets: true);
        var maze = TableManager.Instance!.GetTableById<GameMazeTable>(GlobConstPath.FirstMazeId)!;
        Assert.Equal(6, maze.MaxLevel);
        g.GenerateFloor(42005);
        g.WaitFloorShown();
        int exit = TakeExit(g);
        g.RunUntil(() => g.Open<UIFloorResaultPanel>() != null, 3f, "the floor result");
        g.Seconds(0.6f);
        var result = g.UI.GetPanel<UIFloorResaultPanel>()!;
        Assert.False(g.Mgr.IsLastFloor());

        // Floor 5 has a shop: its next button goes to the shop banner with the exit recorded.
        g.Mgr.MoveSquareNum = 4;
        g.TapWidget(Entity<UIFloorResaultPanelEntity>(g, result).mBtnNext!);
        g.RunUntil(() => g.Open<UIFloorChangePanel>() != null, 2f, "the banner");
        var banner = Entity<UIFloorChangePanelEntity>(g, g.UI.GetPanel<UIFloorChangePanel>()!);
        Assert.Equal("神秘商店", banner.mTextFloor!.text);
        Assert.Equal(exit, g.Mgr.LastExitIndex);
        Assert.Equal(0, g.Mgr.MoveSquareNum);
        g.RunUntil(() => g.Open<UIGameShopPanel>() != null, 3f, "the shop");
        g.Seconds(0.5f);

        // The shop's next button: the banner of floor 6, then the floor on the exit square just used.
        g.TapWidget(Entity<GameShopPanelEntity>(g, g.UI.GetPanel<UIGameShopPanel>()!).NextBtn!);
        g.RunUntil(() => banner.mTextFloor.text == "第6层", 2f, "the banner of floor 6");
        int floors = 0;
        EventManager.OnCurGameFloorChange.Subscribe(n => floors = n);
        g.RunUntil(() => floors == 6, 5f, "floor 6");
        Assert.Equal(42006, g.Mgr.CurFloorId);
        Assert.Equal(exit, g.Mgr.PlayerIndex);
        Assert.True(g.Mgr.IsLastFloor());

        g.SetHero(maxLife: 44, life: 44, atk: 12);
        int journey = g.Player.JourneyNum;
        TakeExit(g);
        g.RunUntil(() => g.Open<UIAccountPanel>() != null, 3f, "the settlement");
        var account = Assert.IsType<UIAccountPanelParam>(g.UI.GetPanel<UIAccountPanel>()!.OpenParam).PanelData;
        Assert.Equal(GlobalEnum.AccountType.LevelSucceed, account.AccountType);
        Assert.Equal(journey + 56, g.Player.JourneyNum);
        Assert.Contains(40002, g.Player.UnlockMazeIds);
        Assert.Null(g.Open<UIFloorResaultPanel>());
    }

    [Fact]
    public void A_floor_without_a_shop_goes_on_through_the_banner_of_the_next_floor()
    {
        using var g = new BoardGame(widgets: true);
        g.GenerateFloor(42002);
        g.WaitFloorShown();
        int exit = TakeExit(g);
        g.RunUntil(() => g.Open<UIFloorResaultPanel>() != null, 3f, "the floor result");
        g.Seconds(0.6f);
        g.TapWidget(Entity<UIFloorResaultPanelEntity>(g, g.UI.GetPanel<UIFloorResaultPanel>()!).mBtnNext!);
        int floors = 0;
        EventManager.OnCurGameFloorChange.Subscribe(n => floors = n);
        g.RunUntil(() => g.Open<UIFloorChangePanel>() != null, 2f, "the banner");
        Assert.Equal("第3层", Entity<UIFloorChangePanelEntity>(g, g.UI.GetPanel<UIFloorChangePanel>()!).mTextFloor!.text);
        g.RunUntil(() => floors == 3, 5f, "floor 3");
        Assert.Equal(42003, g.Mgr.CurFloorId);
        Assert.Equal(exit, g.Mgr.PlayerIndex);
    }

    [Fact]
    public void A_watched_revive_adds_30_percent_of_the_maximum_to_the_life_left()
    {
        using var g = new BoardGame(widgets: true);
        g.GenerateFloor(42002);
        g.WaitFloorShown();
        g.SetHero(maxLife: 20, life: 4);
        g.Mgr.LevelFaild();
        g.Seconds(0.7f);
        var confirm = g.UI.GetPanel<UIConfirmPanel>()!;
        g.TapWidget(Entity<UIConfirmPanelEntity>(g, confirm).m_BtnVideo!);
        g.Seconds(0.6f);
        Assert.Equal(10, g.Player.CurLife);
        Assert.False(g.UI.IsIgnoringEvents);
        Assert.Null(g.Open<UIConfirmPanel>());
        Assert.NotEmpty(g.Entities);                          // the same board goes on
    }

    [Fact]
    public void A_revive_video_not_watched_asks_again()
    {
        using var g = new BoardGame(widgets: true);
        g.E.Platform.Reachability = NetworkReachability.NotReachable;    // no video can come
        g.Battle.IsPlayAds = true;
        g.GenerateFloor(42002);
        g.WaitFloorShown();
        g.SetHero(maxLife: 20, life: 4);
        g.Mgr.LevelFaild();
        g.Seconds(0.7f);
        var confirm = g.UI.GetPanel<UIConfirmPanel>()!;
        g.TapWidget(Entity<UIConfirmPanelEntity>(g, confirm).m_BtnVideo!);
        g.Seconds(1.2f);
        Assert.Equal(4, g.Player.CurLife);
        Assert.NotNull(g.Open<UIConfirmPanel>());
        Assert.Equal("角色死亡，是否复活？", Assert.IsType<UIConfirmOpenParam>(confirm.OpenParam).mContent);
        Assert.False(g.UI.IsIgnoringEvents);
        Assert.Null(g.Open<UIAccountPanel>());
    }

    [Fact]
    public void Refusing_to_revive_settles_the_level_as_failed_and_drops_the_quit_save()
    {
        using var g = new BoardGame(widgets: true);
        g.GenerateFloor(42002);
        g.WaitFloorShown();
        g.Player.QuitSaveLevelData.quitFloorId = 42001;
        g.Mgr.LevelFaild();
        g.Seconds(0.7f);
        g.TapWidget(Entity<UIConfirmPanelEntity>(g, g.UI.GetPanel<UIConfirmPanel>()!).m_BtnCancel!);
        g.RunUntil(() => g.Open<UIAccountPanel>() != null, 2f, "the settlement");
        var account = Assert.IsType<UIAccountPanelParam>(g.UI.GetPanel<UIAccountPanel>()!.OpenParam).PanelData;
        Assert.Equal(GlobalEnum.AccountType.LevelFail, account.AccountType);
        Assert.Equal(42002, account.LevelId);
        Assert.Equal(0, g.Player.QuitSaveLevelData.quitFloorId);
    }

    [Fact]
    public void A_second_death_question_replaces_the_open_one()
    {
        using var g = new BoardGame();
        g.GenerateFloor(42002);
        g.WaitFloorShown();
        g.UI.OpenPanel<UIConfirmPanel>(new UIConfirmOpenParam("即将返回主界面，\n且无法保存本局游戏", "取消", null, "确认", null, false));
        g.Seconds(0.7f);
        g.Mgr.LevelFaild();
        g.Seconds(1.2f);
        var confirm = g.Open<UIConfirmPanel>();
        Assert.NotNull(confirm);
        Assert.Equal("角色死亡，是否复活？", Assert.IsType<UIConfirmOpenParam>(confirm.OpenParam).mContent);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_replay_goes_back_to_the_values_and_the_weapon_of_the_floors_start(bool brokeOnTheFloor)
    {
        using var g = new BoardGame();
        g.GenerateFloor(42002);
        g.SetHero(maxLife: 30, life: 25, atk: 8, maxShadow: 2, shadow: 1, gold: 6);
        if (brokeOnTheFloor) g.Player.AddWeapon(50002);       // 150 %: attack 12
        int uses = WeaponDataMgr.Instance.WeaponUseTimes;
        g.Seconds(1.5f);                                      // the floor's start takes the snapshot
        var start = (g.Player.MaxLife, g.Player.CurLife, g.Player.Atk, g.Player.ShadowMax, g.Player.CurShadow, g.Player.GoldNum);

        if (brokeOnTheFloor)
        {
            WeaponDataMgr.Instance.SetWeaponTimes(1);
            EventManager.OnHurtMonster.BroadCastEvent(g.Player.Atk, 13, _ => { });
            Assert.Null(WeaponDataMgr.Instance.WeaponTab);
        }
        else g.Player.AddWeapon(50005);                       // a weapon that came during the floor
        g.SetHero(maxLife: 40, life: 11, gold: 30);
        g.Player.ChangeAtkValue(3);
        g.Mgr.ResetEntitys();

        g.Mgr.ReStartCurFloor(17);
        int floors = 0;
        EventManager.OnCurGameFloorChange.Subscribe(n => floors = n);
        g.RunUntil(() => floors == 2, 5f, "the replayed floor");
        Assert.Equal(start, (g.Player.MaxLife, g.Player.CurLife, g.Player.Atk, g.Player.ShadowMax, g.Player.CurShadow, g.Player.GoldNum));
        if (brokeOnTheFloor)
        {
            Assert.Equal(50002, WeaponDataMgr.Instance.WeaponTab?.Id);
            Assert.Equal(uses, WeaponDataMgr.Instance.WeaponUseTimes);
        }
        else Assert.Null(WeaponDataMgr.Instance.WeaponTab);
        Assert.Equal(17, g.Mgr.PlayerIndex);
        Assert.Equal(42002, g.Mgr.CurFloorId);
    }

    [Fact]
    public void A_resumed_run_keeps_its_saved_values_and_takes_what_its_skills_gave_only_once()
    {
        using var g = new BoardGame(edit: BoardGame.ReturningPlayer);
        var hero = g.Player.CurHeroData!;
        hero.SkillIdList.Add(60025);                          // bought before the quit: +2 maximum shield when added
        g.SetHero(maxLife: 50, life: 40, atk: 10, maxShadow: 4);
        g.Mgr.StartFloorByPreQuitSave(42003, GlobalEnum.GameLevelType.Normal);
        hero.AddSkill(60011);                                 // bought in the resumed shop: fires at once
        var bought = (g.Player.MaxLife, g.Player.CurLife, g.Player.Atk, g.Player.ShadowMax);
        Assert.NotEqual((50, 40, 10, 4), bought);

        g.Mgr.ShopClosedAndNextFloor(true);
        g.WaitFloorShown();
        Assert.Equal(bought, (g.Player.MaxLife, g.Player.CurLife, g.Player.Atk, g.Player.ShadowMax));
        Assert.Equal(new[] { hero.HeroBaseSkillId, 60011, 60025 }, SkillDataMgr.Instance.CurAllSkillIds!.Order());
        Assert.Empty(g.E.Errors);
    }

    [Fact]
    public void A_replay_counts_the_floor_start_skills_once_however_often_the_floor_is_played()
    {
        using var g = new BoardGame();
        g.Player.CurHeroData!.AddSkill(60019);                // each floor start: attack + B
        g.Player.CurHeroData.AddSkill(60030);                 // each floor start: gold + B
        g.GenerateFloor(42002);
        g.WaitFloorShown();
        var started = (g.Player.Atk, g.Player.GoldNum);

        int floors = 0;
        using var _ = new BoardGame.Releaser(EventManager.OnCurGameFloorChange.Subscribe(_ => floors++));
        for (int replay = 1; replay <= 2; replay++)
        {
            g.Mgr.ResetEntitys();
            g.Mgr.ReStartCurFloor(17);
            g.RunUntil(() => floors == replay, 5f, "the replayed floor");
            Assert.Equal(started, (g.Player.Atk, g.Player.GoldNum));
        }
    }

    [Fact]
    public void The_refresh_panel_spends_a_refresh_and_brings_the_used_squares_back_and_moves_stop_counting()
    {
        using var g = new BoardGame(edit: BoardGame.ReturningPlayer, widgets: true);
        int total = TableManager.Instance!.GetTableById<InitConfigTable>(GlobConstPath.InitTimesId)!.Num;
        g.StartLevel();
        Assert.Equal(total, g.Mgr.CurFreshTimes);
        int start = g.Mgr.PlayerIndex;
        var walk = BoardGame.Neighbours(start).First(i => g.At(i) is CreamEntity);
        g.TapSquare(walk);
        g.Seconds(0.3f);
        Assert.Equal(1, g.Mgr.MoveSquareNum);
        Assert.False(g.At(start).EntityGo!.activeSelf);

        g.UI.OpenPanel<UIRefreshSquarePanel>();
        g.Seconds(0.3f);
        g.TapWidget(Entity<UIRefreshSquarePanelEntity>(g, g.UI.GetPanel<UIRefreshSquarePanel>()!).mBtnRefresh!);
        g.Seconds(0.5f);
        Assert.Equal(total - 1, g.Mgr.CurFreshTimes);
        Assert.True(g.Mgr.HasRefresh);
        Assert.True(g.At(start).EntityGo!.activeSelf);
        Assert.True(g.At(start).CanClick);
        Assert.True(g.At(walk).EntityGo!.activeSelf);         // the hero's own square stays as it is
        g.TapSquare(start);
        g.Seconds(0.3f);
        Assert.Equal(start, g.Mgr.PlayerIndex);
        Assert.Equal(1, g.Mgr.MoveSquareNum);

        for (int i = 0; i < total + 2; i++) g.Mgr.ChangeFreshTimes(-1);
        Assert.Equal(0, g.Mgr.CurFreshTimes);
        g.Mgr.ChangeFreshTimes(total);
        Assert.Equal(total, g.Mgr.CurFreshTimes);
    }

    [Fact]
    public void A_resumed_run_starts_on_a_random_square_and_sets_up_the_skills_once()
    {
        using var g = new BoardGame();
        var hero = g.Player.CurHeroData!;
        int inits = 0;
        EventManager.OnGameFloorInit.Subscribe(() => inits++);
        var starts = new HashSet<int>();
        for (int seed = 1; seed <= 12; seed++)
        {
            EngineRandom.InitState(seed);
            g.Mgr.StartFloorByPreQuitSave(42003, GlobalEnum.GameLevelType.Normal);
            Assert.Equal(GlobConstPath.FirstMazeId, g.Mgr.CurGameLevel);
            Assert.InRange(g.Mgr.LastExitIndex, 0, 24);
            starts.Add(g.Mgr.LastExitIndex);
        }
        Assert.True(starts.Count > 3);
        int exit = g.Mgr.LastExitIndex;
        g.Mgr.ShopClosedAndNextFloor(true);
        Assert.Equal(42004, g.Mgr.CurFloorId);
        Assert.Equal(exit, g.Mgr.PlayerIndex);
        g.Seconds(1.5f);
        Assert.Equal(1, inits);
        Assert.Contains(hero.HeroBaseSkillId, SkillDataMgr.Instance.CurAllSkillIds!);
    }

    [Fact]
    public void Back_to_the_main_menu_empties_the_board_and_closes_the_run()
    {
        using var g = new BoardGame();
        g.StartLevel();
        g.Player.CurHeroData!.AddSkill(60019);
        Assert.NotEmpty(SkillDataMgr.Instance.CurAllSkillIds!);
        g.Mgr.BackToMain();
        Assert.Empty(g.Entities);
        Assert.Null(g.Mgr.RoleEntiy);
        Assert.Empty(g.Player.CurHeroData.SkillIdList);
        Assert.Empty(SkillDataMgr.Instance.CurAllSkillIds!);
        Assert.Equal(0, g.Mgr.CurFloorId);
        Assert.Null(g.Open<UIBattlePanel>());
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
        g.RunUntil(() => g.Entities.Any(), 4f, "the board");
        g.Mgr.BackToMain();
        g.Seconds(2f);
        Assert.Equal(0, floorEvents);
        Assert.Null(g.Mgr.RoleEntiy);
    }

    [Fact]
    public void Leaving_while_a_floor_banner_shows_builds_no_floor_after_it()
    {
        using var g = new BoardGame();
        g.GenerateFloor(42002);
        g.WaitFloorShown();
        g.Mgr.ResetEntitys();
        g.Mgr.ReStartCurFloor(7);
        g.RunUntil(() => g.Open<UIFloorChangePanel>() != null, 1f, "the banner");
        g.Mgr.BackToMain();
        g.Seconds(3f);
        Assert.Empty(g.Entities);
        Assert.Null(g.Mgr.RoleEntiy);
    }
}
