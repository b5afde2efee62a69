using Moonpath.Rules;
using Moonpath.Tests.UI;

namespace Moonpath.Tests.Board;

/// <summary>A run broken off anywhere (the window closed, the game killed) goes on where it was.</summary>
public class ResumeTests
{
    /// <summary>Plays taps the forecast says the hero survives (fights first), until the floor
    /// ends or <paramref name="taps"/> taps have been played.</summary>
    static void PlaySafely(BoardGame g, int taps)
    {
        var squares = new List<int>();
        for (int i = 0; i < taps && g.Level.Phase == LevelPhase.Floor; i++)
        {
            squares.Clear();
            g.Level.TappableSquares(squares);
            var safe = squares.Where(s => !g.Level.Forecast(s).HeroDies && g.Level.Forecast(s).Kind != TapKind.Exit)
                .OrderBy(s => g.Level.Forecast(s).Kind == TapKind.Strike ? 0 : 1).ToList();
            if (safe.Count == 0) break;
            g.TapSquare(safe[0]);
            g.Settle();
        }
    }

    /// <summary>Plays the floor to its exit the way a strong hero would: every blow kills, each
    /// step goes nearer the exit (or the monster hiding it), and a refresh when walled in.</summary>
    static void WalkToExit(BoardGame g)
    {
        g.SetHero(atk: 9999, life: 9999, maxLife: 9999);
        var squares = new List<int>();
        for (int turn = 0; turn < 200 && g.Level.Phase == LevelPhase.Floor; turn++)
        {
            var exit = g.Level.Board.First(s => s.Kind == GlobalEnum.EntityType.Exit || s.HidesExit || s.TurnedToExit);
            squares.Clear();
            g.Level.TappableSquares(squares);
            if (squares.Count == 0)
            {
                if (g.Level.RefreshesLeft == 0) g.Level.RefillRefreshes();
                g.Mgr.RefreshSquares();
            }
            else
            {
                int Distance(int i) => Math.Abs(i / 5 - exit.Row) + Math.Abs(i % 5 - exit.Column);
                g.TapSquare(squares.OrderBy(Distance).First());
            }
            g.Settle();
        }
    }

    /// <summary>On through the floors to the floor result of the first floor that has a shop.</summary>
    static void ToFirstShopsFloorResult(BoardGame g)
    {
        while (true)
        {
            WalkToExit(g);
            g.RunUntil(() => g.Open<UIFloorResaultPanel>() != null, 5f, "the floor result");
            if (g.Level.FloorRow!.ShopId != 0) return;
            g.Mgr.ContinueFloor();
            g.RunUntil(() => g.Level.Phase == LevelPhase.Floor && g.Mgr.Presenter.IsIdle, 8f, "the next floor");
        }
    }

    /// <summary>The record as the server keeps it: what the last save sent, read back.</summary>
    static string Saved(BoardGame g) => WireJson.Write(g.Player.m_NetPlayerInfo);

    /// <summary>What the board shows of each square, the hero and the HUD.</summary>
    static string Shown(MainSquareDataMgr board, UIManager ui)
    {
        var lines = new List<string>();
        foreach (var view in board.Entitys)
        {
            var item = view.SquareItem;
            string monster = view is MonsterEntity m ? $" hp {m.MonsterHp} drop {m.HasChangeToItem} exit {m.HasChangeToExit}" : "";
            lines.Add($"{view.Index} {view.EntityType} gone {view.IsSquareGone} shown {view.EntityGo?.activeSelf} item {item?.gameObject.activeSelf} mark {view.CanClick}{monster} tag {item?.ForecastText}");
        }
        var hud = ui.GetPanel<UIBattlePanel>()!.gameObject!.GetComponent<UIBattlePanelEntity>()!;
        lines.Add($"hero {board.PlayerIndex} life {hud.m_TextLife!.text} atk {hud.m_TextAtk!.text} gold {hud.m_TextGold!.text} floor {hud.m_TextFloor!.text}");
        return string.Join("\n", lines);
    }

    [Fact]
    public void A_run_closed_mid_floor_resumes_on_the_same_board_with_the_same_values_and_plays_on_alike()
    {
        string saved, state, shown;
        int next;
        IReadOnlyList<LevelEvent> after;
        using (var g = new BoardGame(seed: 10, edit: BoardGame.ReturningPlayer))
        {
            g.StartLevel(40002);
            PlaySafely(g, 6);
            Assert.Equal(LevelPhase.Floor, g.Level.Phase);
            Assert.True(g.Level.Actions.Count >= 4, "a few moves were played");
            // The board shows what a run leaves: squares walked and gone, a monster killed or struck.
            Assert.Contains(g.Level.Board, q => q.Gone);
            Assert.Contains(g.Level.Board, q => q.IsMonster && q.TurnedToDrop);
            Assert.Contains(g.Level.Board, q => q.IsMonster && !q.TurnedToDrop && q.Hp < g.Level.MonsterHpFromTable(q));
            saved = Saved(g);
            state = g.Level.StateText();
            g.Seconds(1.5f);
            shown = Shown(g.Mgr, g.UI);
            var squares = new List<int>();
            g.Level.TappableSquares(squares);
            Assert.NotEmpty(squares);
            next = squares[0];
            after = g.Level.Copy().Tap(next).ToArray();
        }
        // The saved record holds where the level stood.
        Assert.NotEmpty(WireJson.Read<NetPlayerInfo>(saved).netQuitData.quitLevel);

        using var m = new MenuGame(r => WireJson.ReadInto(saved, r));
        m.Tap(m.MenuWidgets.StartBtn!, 0.6f);
        Assert.Equal(UIMainPanel.ResumeLevelQuestion, m.Question().mContent);
        m.Answer(true);
        m.Seconds(1.5f);
        var level = m.Mgr.Level!;
        Assert.Equal(state, level.StateText());
        Assert.Equal(shown, Shown(m.Mgr, m.UI));
        Assert.False(m.IsOpen(m.Menu));
        Assert.Equal(after, level.Tap(next));
    }

    public static IEnumerable<object[]> Phases() =>
    [
        ["the death question", LevelPhase.Dying],
        ["the floor result", LevelPhase.FloorResult],
        ["the floor shop", LevelPhase.Shop],
    ];

    [Theory]
    [MemberData(nameof(Phases))]
    public void A_run_closed_while_the_level_waits_on_a_panel_resumes_to_that_panel(string what, LevelPhase phase)
    {
        string saved, state;
        using (var g = new BoardGame(seed: 3, edit: BoardGame.ReturningPlayer))
        {
            g.StartLevel();
            // Only what is played on the level is in its record: the boards are the seed's own.
            if (phase == LevelPhase.Dying)
            {
                g.SetHero(atk: 1, life: 1);
                var squares = new List<int>();
                for (int turn = 0; turn < 40 && g.Level.Phase == LevelPhase.Floor; turn++)
                {
                    squares.Clear();
                    g.Level.TappableSquares(squares);
                    int strike = squares.FirstOrDefault(s => g.Level.Forecast(s).HeroDies, -1);
                    if (strike >= 0) g.TapThrough(strike);
                    else PlaySafely(g, 1);
                    g.Settle();
                }
            }
            else
            {
                ToFirstShopsFloorResult(g);
                if (phase == LevelPhase.Shop)
                {
                    g.Mgr.ContinueFloor();
                    g.RunUntil(() => g.Open<UIGameShopPanel>() != null, 5f, "the shop");
                }
            }
            g.Seconds(1f);
            Assert.Equal(phase, g.Level.Phase);
            saved = Saved(g);
            state = g.Level.StateText();
        }
        // What the hand-made board needed was played on the level too, so its record rebuilds it.
        using var game = new MenuGame(r => WireJson.ReadInto(saved, r));
        Assert.True(game.Mgr.ResumeSavedLevel(), what);
        game.Seconds(1.5f);
        Assert.Equal(state, game.Mgr.Level!.StateText());
        bool open = phase switch
        {
            LevelPhase.Dying => game.IsOpen(game.UI.GetPanel<UIConfirmPanel>()),
            LevelPhase.FloorResult => game.IsOpen(game.UI.GetPanel<UIFloorResaultPanel>()),
            _ => game.IsOpen(game.UI.GetPanel<UIGameShopPanel>()),
        };
        Assert.True(open, what);
    }

    [Fact]
    public void A_saved_level_another_build_decides_otherwise_goes_back_to_its_shop_or_is_let_go_with_a_word()
    {
        string saved;
        using (var g = new BoardGame(seed: 5, edit: BoardGame.ReturningPlayer))
        {
            g.StartLevel();
            PlaySafely(g, 3);
            // The check no longer matches: as if the tables had changed since the save.
            g.Player.QuitSaveLevelData.quitLevel[1] ^= 1;
            saved = Saved(g);
        }
        using (var m = new MenuGame(r => WireJson.ReadInto(saved, r)))
        {
            m.Tap(m.MenuWidgets.StartBtn!, 0.6f);
            m.Answer(true);
            Assert.Contains(UIMainPanel.ResumeFailedNotice, m.Notices());
            Assert.True(m.IsOpen(m.Menu));
            Assert.False(m.Player.HasQuitSave);
            Assert.Null(m.Mgr.Level);
        }
        // With a shop of an earlier floor kept too, the run goes back to that shop as it always did.
        var withShop = WireJson.Read<NetPlayerInfo>(saved);
        (withShop.netQuitData.quitFloorId, withShop.netQuitData.quitLife, withShop.netQuitData.quitMaxLife) = (42003, 20, 30);
        using var shop = new MenuGame(r => WireJson.ReadInto(WireJson.Write(withShop), r));
        shop.Tap(shop.MenuWidgets.StartBtn!, 0.6f);
        shop.Answer(true);
        shop.RunUntil(() => shop.IsOpen(shop.UI.GetPanel<UIGameShopPanel>()), 4f, "the shop the run was quit in");
        Assert.Equal(42003, shop.Mgr.CurFloorId);
    }
    [Fact]
    public void A_level_too_long_to_keep_leaves_only_its_shop_and_a_run_that_ends_leaves_no_quit_save()
    {
        string saved;
        using (var g = new BoardGame(seed: 3, edit: BoardGame.ReturningPlayer))
        {
            g.StartLevel();
            ToFirstShopsFloorResult(g);
            g.Mgr.ContinueFloor();
            g.RunUntil(() => g.Open<UIGameShopPanel>() != null, 5f, "the shop");
            int shopFloor = g.Level.FloorId;
            g.Mgr.LeaveShop();
            g.RunUntil(() => g.Level.Phase == LevelPhase.Floor && g.Mgr.Presenter.IsIdle, 8f, "the floor after the shop");
            var q = g.Player.QuitSaveLevelData;
            Assert.Equal(shopFloor, q.quitFloorId);
            Assert.NotEmpty(q.quitLevel);

            // Gains from outside the level (a chest's gold, say) until its record outgrows what the server keeps.
            for (int i = 0; i < 5000 && q.quitLevel.Count > 0; i++) g.Player.ChangeGoldValue(1);
            Assert.Empty(q.quitLevel);
            Assert.True(g.Level.Record.ToInts(0).Count > NetQuitSaveLevelData.MaxLevelNumbers);
            Assert.True(g.Level.Record.ToInts(0).Count < NetQuitSaveLevelData.MaxLevelNumbers + 10, "kept while it fitted");
            Assert.Equal(shopFloor, q.quitFloorId);
            saved = Saved(g);

            // Won to its end: neither the level nor the shop of an earlier floor is left to resume.
            g.SetHero(atk: 9999, life: 9999, maxLife: 9999);
            for (int step = 0; step < 60 && !g.Level.IsOver; step++)
            {
                switch (g.Level.Phase)
                {
                    case LevelPhase.Floor:
                        WalkToExit(g);
                        break;
                    case LevelPhase.FloorResult:
                        g.Mgr.ContinueFloor();
                        break;
                    case LevelPhase.Shop:
                        g.Mgr.LeaveShop();
                        break;
                }
                g.Seconds(1f);
                g.Settle(8f);
            }
            Assert.Equal(LevelPhase.Won, g.Level.Phase);
            Assert.False(g.Player.HasQuitSave);
            Assert.Equal(0, q.quitFloorId);
        }
        // The run kept only in its shop goes back there, as saves of older builds do.
        using var m = new MenuGame(r => WireJson.ReadInto(saved, r));
        m.Tap(m.MenuWidgets.StartBtn!, 0.6f);
        Assert.Equal(UIMainPanel.ResumeQuestion, m.Question().mContent);
    }
}

/// <summary>The day's challenge played while a run is kept.</summary>
public class ResumeBesideDailyTests
{
    [Fact]
    public void A_daily_run_leaves_the_kept_run_as_it_was_and_that_run_still_resumes()
    {
        using var g = new BoardGame(seed: 10, edit: BoardGame.ReturningPlayer);
        g.StartLevel(40002);
        var squares = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            squares.Clear();
            g.Level.TappableSquares(squares);
            g.TapSquare(squares.First(s => !g.Level.Forecast(s).HeroDies && g.Level.Forecast(s).Kind != TapKind.Exit));
            g.Settle();
        }
        string state = g.Level.StateText();
        var kept = g.Player.QuitSaveLevelData.quitLevel.ToArray();
        Assert.NotEmpty(kept);

        g.Mgr.StartDailyLevel(20261225, 77);
        g.Settle();
        Assert.True(g.Mgr.IsDailyLevel);
        squares.Clear();
        g.Level.TappableSquares(squares);
        g.TapSquare(squares[0]);
        g.Settle();
        Assert.Equal(kept, g.Player.QuitSaveLevelData.quitLevel);
        g.Mgr.LeaveLevel();
        Assert.True(g.Level.IsOver);
        Assert.Equal(kept, g.Player.QuitSaveLevelData.quitLevel);

        g.Mgr.BackToMain();
        g.Seconds(1f);
        Assert.True(g.Mgr.ResumeSavedLevel());
        Assert.Equal(state, g.Level.StateText());
    }
}

/// <summary>The day's challenge started from the menu while a run is kept.</summary>
public class DailyBesideAKeptRunTests
{
    /// <summary>A guest's first floor of the first maze, with a few moves the hero survives.</summary>
    internal static void PlayFirstFloor(Net.NetGame g, string device, int moves)
    {
        g.GuestLogin(device);
        g.E.Host.Scenes.LoadScene(GameBoot.MainScene);
        g.E.Frames(3);
        BattleManager.Instance!.IsPlayAds = false;
        BattleManager.Instance.StartGameLevel(GlobConstPath.FirstMazeId, GlobalEnum.GameLevelType.Normal);
        var board = MainSquareDataMgr.Instance;
        var ui = UIManager.Instance!;
        g.Until(() => board.Level is { Phase: LevelPhase.Floor } && board.Presenter.IsIdle && board.Level.Actions.Count == 0 && ui.GetPanel<UIHelpPanel>() is { } help && ui.IsOpen(help), "the first floor");
        ui.GetPanel<UIHelpPanel>()!.Close();
        var squares = new List<int>();
        for (int i = 0; i < moves; i++)
        {
            squares.Clear();
            board.Level!.TappableSquares(squares);
            board.OnSquareTapped(squares.First(s => !board.Level.Forecast(s).HeroDies && board.Level.Forecast(s).Kind != TapKind.Exit));
            g.Until(() => board.Presenter.IsIdle, "the move shown");
        }
    }

    [Fact]
    public void The_days_run_starts_without_asking_about_the_kept_run_which_resumes_after_it()
    {
        using var server = Net.LiveServer.Start();
        using var g = new Net.NetGame(server.PhoneUrl);
        PlayFirstFloor(g, "kept-run-device", 1);
        var board = MainSquareDataMgr.Instance;
        var ui = UIManager.Instance!;
        string state = board.Level!.StateText();
        var player = PlayerInfoDataMgr.Instance.CurPlayerInfo!;
        var kept = player.QuitSaveLevelData.quitLevel.ToArray();
        Assert.NotEmpty(kept);
        // As a second device's newer records would send it: back to the menu, the run kept.
        board.BackToMain();
        g.Until(() => ui.GetPanel<UIMainPanel>() is { } menu && ui.IsOpen(menu), "the main menu");

        var widgets = ui.GetPanel<UIMainPanel>()!.gameObject!.GetComponent<MainPanelEntity>()!;
        widgets.mToggleDaily!.isOn = true;
        g.Until(() => DailyChallengeDataMgr.Instance.Today != null, "today's challenge");
        g.Tap(0, -748);                                       // 开始冒险
        g.Until(() => board.IsDailyLevel && board.Presenter.IsIdle, "the day's level");
        Assert.Null(ui.GetPanel<UIConfirmPanel>() is { } asked && ui.IsOpen(asked) ? asked : null);
        Assert.Equal(kept, player.QuitSaveLevelData.quitLevel);

        board.LeaveLevel();
        Assert.Equal(kept, player.QuitSaveLevelData.quitLevel);
        board.BackToMain();
        g.Until(() => ui.GetPanel<UIMainPanel>() is { } menu && ui.IsOpen(menu), "the main menu again");
        Assert.True(board.ResumeSavedLevel());
        Assert.Equal(state, board.Level!.StateText());
    }
}

/// <summary>The game killed mid-floor, with the real server: the save after the last actions
/// brings the run back on the next start.</summary>
public class ResumeAfterKillTests
{
    [Fact]
    public void A_game_killed_mid_floor_resumes_on_the_same_board_from_what_the_server_kept()
    {
        using var server = Net.LiveServer.Start();
        MainSquareDataMgr.FixedSeed = 10;
        try
        {
            string state;
            using (var g = new Net.NetGame(server.PhoneUrl))
            {
                DailyBesideAKeptRunTests.PlayFirstFloor(g, "killed-device", 4);
                var board = MainSquareDataMgr.Instance;
                state = board.Level!.StateText();
                // No quit, no save at the end: only the save that follows the actions reaches the server.
                g.For(MainSquareDataMgr.LevelSaveDelay + 0.3);
                g.Until(() => !SaveSync.Instance.Player.IsBusy && SaveSync.Instance.Player.Version > 0, "the save after the moves");
            }

            MainSquareDataMgr.FixedSeed = null;
            using var again = new Net.NetGame(server.PhoneUrl);
            again.GuestLogin("killed-device");
            again.E.Host.Scenes.LoadScene(GameBoot.MainScene);
            again.E.Frames(3);
            again.For(0.8);
            again.Tap(0, -748);                                   // 开始冒险
            again.For(0.8);
            Assert.Equal(UIMainPanel.ResumeLevelQuestion, ((UIConfirmOpenParam)UIManager.Instance!.GetPanel<UIConfirmPanel>()!.OpenParam!).mContent);
            again.Tap(190, -130);                                 // 是
            again.Until(() => MainSquareDataMgr.Instance.Level != null, "the level resumed");
            Assert.Equal(state, MainSquareDataMgr.Instance.Level!.StateText());
        }
        finally
        {
            MainSquareDataMgr.FixedSeed = null;
        }
    }
}
