/*
 * Tests the panels that close a floor or a level: the floor-change banner, the floor result with
 * its stars, and the settlement with its optional reward video. A test builds a board or battle
 * scene, drives it by walking, clicking and letting game time pass, then reads the panel's entity,
 * the player's diamonds and the UI stack. Result and Settle bring a panel up, Account computes the
 * settlement figures to compare with, and StarsShown counts the stars. The waits are part of each
 * test: they place a check before or after an animation, a pay-out or an input release. The video
 * tests also replace a static SDK factory and must put it back.
 */
using Moonpath.Tests.Board;

namespace Moonpath.Tests.UI;

public class UIFloorPanelsTests
{
    // ------------------------------------------------------------------ the banner

    [Theory]
    [InlineData(3, false, "第3层")]
    [InlineData(0, true, "神秘商店")]
    public void The_banner_slides_in_holds_and_runs_its_step_only_after_closing(int floor, bool shop, string text)
    {
        using var e = new GameTestEngine();
        BattleScene.Start(e);
        int ran = 0;
        bool closedWhenRun = false;
        UIFloorChangePanel? banner = null;
        // The step passed here runs many frames later, so it can read banner even though the
        // variable is assigned only after this call.
        UIManager.Instance!.OpenPanel<UIFloorChangePanel>(new UIFloorChangePanelParam(floor, () =>
        {
            ran++;
            closedWhenRun = !BattleScene.IsOpen(banner);
        }, shop));
        banner = BattleScene.Panel<UIFloorChangePanel>(e);
        var w = banner.gameObject!.GetComponent<UIFloorChangePanelEntity>()!;
        Assert.Equal(text, w.mTextFloor!.text);
        // Built from the StartX constant, not read from the node, because the slide may already
        // have moved it. The last check uses it to require that the node is back at its start for
        // the next opening.
        var start = new Vector3(UIFloorChangePanel.StartX, w.mNodeFloor!.localPosition.Y, 0);
        e.Frames(12);
        Assert.Equal(0f, w.mNodeFloor.localPosition.X, 3);
        // At 0.02 s a frame, 82 frames make about 1.64 s with the banner still up. The step must
        // then fall within the next 10 frames, so changing the slide or hold time means changing
        // these counts.
        e.Frames(70);
        Assert.Equal(0, ran);
        Assert.True(BattleScene.IsOpen(banner));
        e.Frames(10);
        Assert.Equal(1, ran);
        // The flag was taken inside the step itself, so this proves the order: the panel was
        // already closed when the step ran, not merely closed by now.
        Assert.True(closedWhenRun);
        Assert.Equal(start, w.mNodeFloor.localPosition);
    }

    // ------------------------------------------------------------------ the floor result

    /// <summary>The floor result after walking so many squares (the exit's step the last).</summary>
    static UIFloorResaultPanelEntity Result(BoardGame g, int moves)
    {
        // The walk's last step is onto the exit, which opens the result. The 1.4 s lets the stars
        // finish popping, since StarsShown ignores a star that is still growing.
        g.Walk(moves);
        var panel = BattleScene.Panel<UIFloorResaultPanel>(g.E);
        g.Seconds(1.4f);
        return panel.gameObject!.GetComponent<UIFloorResaultPanelEntity>()!;
    }

    /// <summary>
    /// A star counts only when it is active and practically at full size, so the number depends on
    /// when it is asked: too early, and a star still scaling up is missed.
    /// </summary>
    static int StarsShown(List<GameObject> stars) => stars.Count(s => s.activeSelf && s.transform.localScale.X > 0.99f);

    /// <summary>
    /// Works out the expected grade from the table itself and compares it with both the literal
    /// star count and what the panel shows, so a change to the table's limits is noticed too.
    /// </summary>
    [Theory]
    [InlineData(2, 0)]
    [InlineData(5, 1)]
    [InlineData(12, 2)]
    [InlineData(24, 3)]
    public void A_floor_is_rated_by_the_squares_walked(int moves, int stars)
    {
        using var g = new BoardGame(edit: BoardGame.ReturningPlayer);
        g.StartLevel();
        var w = Result(g, moves);
        // The grade is the lowest star row whose GridNum is strictly above the moves; a walk equal
        // to GridNum falls to the next row. Five moves give one star, so the zero-star row's limit
        // is at most 5 and the one-star row's is above 5. First throws if the walk is past every
        // row.
        var row = TableManager.Instance!.GetTables<StarratingTable>()!.OrderBy(r => r.Star).First(r => r.GridNum > moves);
        Assert.Equal(stars, row.Star);
        Assert.Equal(stars, StarsShown(w.mStarList));
        Assert.Equal(row.Describe, w.mTextContent!.text);
        int reward = TableManager.Instance.GetTableById<RewardTable>(row.RewardId)!.RewardNum;
        Assert.Equal(reward.ToString(), w.mTextRewardNum!.text);
        var maze = TableManager.Instance.GetTableById<GameMazeTable>(GlobConstPath.FirstMazeId)!;
        Assert.Equal(maze.Name + "第1层", w.mTextTitle!.text);
        Assert.Equal(reward, UIManager.Instance!.GetPanel<UIFloorResaultPanel>()!.RewardNum);
    }

    /// <summary>
    /// Shows a two-star result first so that the same panel has stars and a reward left over to
    /// clear when it is opened again.
    /// </summary>
    [Fact]
    public void Walking_past_every_grade_earns_nothing_and_shows_nothing_of_an_earlier_result()
    {
        using var g = new BoardGame(edit: BoardGame.ReturningPlayer);
        g.StartLevel();
        var w = Result(g, 12);
        Assert.Equal(2, StarsShown(w.mStarList));
        UIManager.Instance!.GetPanel<UIFloorResaultPanel>()!.Close();
        g.Seconds(0.5f);
        // 5000 squares lie beyond the last grade, which is the case where no row gives a reward.
        // The parameter is built by hand because no walk on the board is that long.
        var none = new UIFloorResaultPanelParam(3, Rules.FloorRating.For(TableManager.Instance!.Tables, 5000));
        UIManager.Instance.OpenPanel<UIFloorResaultPanel>(none);
        g.Seconds(1.4f);
        // w was fetched from the first opening and is read again here, so the check holds only if
        // the panel reuses its objects and resets the stars on them.
        Assert.Equal(0, StarsShown(w.mStarList));
        Assert.Equal("0", w.mTextRewardNum!.text);
        Assert.Equal(0, UIManager.Instance.GetPanel<UIFloorResaultPanel>()!.RewardNum);
    }

    [Fact]
    public void Next_pays_the_reward_and_without_a_shop_goes_to_the_next_floor_from_the_exit_used()
    {
        using var g = new BoardGame(edit: BoardGame.ReturningPlayer);
        g.StartLevel();
        // Read before the walk, so the later sum also requires that the walk itself brings in no
        // diamonds.
        int diamonds = g.Player.DiamondNum;
        var w = Result(g, 5);
        int reward = UIManager.Instance!.GetPanel<UIFloorResaultPanel>()!.RewardNum;
        // A precondition: with a ShopId of 0, Next must go straight to the floor banner. Were a
        // shop added to this floor in the table, this line would fail first and say why.
        Assert.Equal(0, TableManager.Instance!.GetTableById<GameLevelTable>(g.Mgr.CurFloorId)!.ShopId);
        BattleScene.Click(w.mBtnNext!.gameObject);
        g.Seconds(0.4f);
        Assert.Equal(diamonds + reward, g.Player.DiamondNum);
        var banner = BattleScene.Panel<UIFloorChangePanel>(g.E);
        Assert.Equal("第2层", banner.gameObject!.GetComponent<UIFloorChangePanelEntity>()!.mTextFloor!.text);
        // A walk of five moves ends on Snake[5], the exit's square. The same index is checked
        // again below as the hero's position, because the next floor starts where the last one was
        // left.
        Assert.Equal(BoardGame.Snake[5], g.Mgr.LastExitIndex);
        // Outlasts the banner, whose closing step loads the next floor; before that CurFloorId
        // still belongs to the old one.
        g.Seconds(2f);
        Assert.Equal(2, TableManager.Instance.GetTableById<GameLevelTable>(g.Mgr.CurFloorId)!.Floor);
        Assert.Equal(BoardGame.Snake[5], g.Mgr.PlayerIndex);
    }

    /// <summary>
    /// Follows Next on a shop floor through three stages: the result closes and the board state is
    /// reset, the shop banner shows, and only then does the shop open.
    /// </summary>
    [Fact]
    public void Next_on_a_floor_with_a_shop_shows_the_shop_banner_and_then_the_shop()
    {
        using var g = new BoardGame(edit: BoardGame.ReturningPlayer);
        g.StartLevel();
        var tables = TableManager.Instance!;
        // Looked up by its ShopId, not by a fixed id, so the test follows the table when shops
        // move to other floors.
        var shopFloor = tables.GetTables<GameLevelTable>()!.First(f => f.Maze == GlobConstPath.FirstMazeId && f.ShopId != 0);
        g.GoToFloor(shopFloor.Id);
        g.Arrange(12, BoardGame.Gold(13, 1), BoardGame.Exit(14));
        g.TapSquare(13);
        g.Settle();
        // Uses the refresh once so that HasRefresh is true before the exit; otherwise the later
        // check that Next clears it would pass without proving anything.
        g.Mgr.RefreshSquares();
        g.Settle();
        Assert.True(g.Mgr.HasRefresh);
        g.TapSquare(14);
        g.RunUntil(() => g.Open<UIFloorResaultPanel>() != null, 4f, "the floor result");
        g.Seconds(1.4f);
        var w = g.UI.GetPanel<UIFloorResaultPanel>()!.gameObject!.GetComponent<UIFloorResaultPanelEntity>()!;
        BattleScene.Click(w.mBtnNext!.gameObject);
        g.Seconds(0.4f);
        Assert.False(g.Mgr.HasRefresh);
        Assert.Equal(0, g.Mgr.MoveSquareNum);
        Assert.Equal(14, g.Mgr.LastExitIndex);
        var banner = BattleScene.Panel<UIFloorChangePanel>(g.E);
        Assert.Equal("神秘商店", banner.gameObject!.GetComponent<UIFloorChangePanelEntity>()!.mTextFloor!.text);
        // The banner has to come first: the shop may not be on the stack while the banner is still
        // up.
        Assert.DoesNotContain(nameof(UIGameShopPanel), UIManager.OpenStack);
        g.Seconds(2f);
        // Index 0 is the top of the stack, so the shop must be the front panel, and the board's
        // entities must be gone by then.
        Assert.Equal(nameof(UIGameShopPanel), UIManager.OpenStack[0]);
        Assert.Empty(g.Mgr.Entitys);
    }

    [Fact]
    public void One_more_pays_the_reward_and_plays_the_same_floor_again()
    {
        using var g = new BoardGame();
        g.StartLevel();
        int diamonds = g.Player.DiamondNum;
        int floorId = g.Mgr.CurFloorId;
        var w = Result(g, 12);
        int reward = UIManager.Instance!.GetPanel<UIFloorResaultPanel>()!.RewardNum;
        BattleScene.Click(w.mBtnOneMore!.gameObject);
        // No time passes between the click and this check, so the reward has to be paid in the
        // click itself, before the panel closes.
        Assert.Equal(diamonds + reward, g.Player.DiamondNum);
        g.Seconds(0.4f);
        var banner = BattleScene.Panel<UIFloorChangePanel>(g.E);
        Assert.Equal("第1层", banner.gameObject!.GetComponent<UIFloorChangePanelEntity>()!.mTextFloor!.text);
        g.Seconds(2f);
        // The same floor id with a move count of 0 tells a restart from a floor that was merely
        // left open; the walk had raised the count to 12.
        Assert.Equal(floorId, g.Mgr.CurFloorId);
        Assert.Equal(0, g.Mgr.MoveSquareNum);
    }

    // ------------------------------------------------------------------ the settlement

    [Fact]
    public void A_level_lost_on_its_first_floor_pays_that_floor_and_on_a_later_floor_the_floor_before()
    {
        using var g = new BoardGame();
        g.StartLevel();
        var tables = TableManager.Instance!;
        // Sorted by Floor, so index 0 is the first floor and ^1 the last. The pay-out rules below
        // are stated in these positions, not in ids.
        var floors = tables.GetTables<GameLevelTable>()!.Where(f => f.Maze == GlobConstPath.FirstMazeId).OrderBy(f => f.Floor).ToList();
        int Reward(GameLevelTable f) => tables.GetTableById<RewardTable>(f.RewardId)!.RewardNum;

        var first = Account(g, floors[0].Id, GlobalEnum.AccountType.LevelFail);
        Assert.Equal(Reward(floors[0]), first.DiamondNum);
        Assert.Same(floors[0], first.levelTable);
        // Losing on the third floor pays the second floor's reward, the last one completed. The
        // first floor has none before it, so a loss there pays its own, as checked above.
        var third = Account(g, floors[2].Id, GlobalEnum.AccountType.LevelFail);
        Assert.Equal(Reward(floors[1]), third.DiamondNum);
        var won = Account(g, floors[^1].Id, GlobalEnum.AccountType.LevelSucceed);
        Assert.Equal(Reward(floors[^1]), won.DiamondNum);
        // Guards the check before it: if the last two floors had equal rewards, a win that wrongly
        // paid the floor before would go unnoticed.
        Assert.NotEqual(Reward(floors[^2]), won.DiamondNum);
        Assert.Equal(0, Account(g, 1, GlobalEnum.AccountType.LevelFail).DiamondNum);
    }

    /// <summary>
    /// Endless stages have no level row, so levelTable is null and the pay is the floor number
    /// times the stage's RewardNum: on floor 3 with a reward of 10 it would be 30.
    /// </summary>
    [Fact]
    public void In_the_endless_maze_the_settlement_pays_each_floor_played()
    {
        using var g = new BoardGame();
        g.StartLevel(GlobConstPath.EndLessMazeId);
        var stage = TableManager.Instance!.GetTableById<UnlimitedLevelTable>(g.Mgr.CurFloorId)!;
        var data = Account(g, g.Mgr.CurFloorId, GlobalEnum.AccountType.LevelFail);
        Assert.Null(data.levelTable);
        Assert.Equal(g.Mgr.CurEndLessFloorNum * stage.RewardNum, data.DiamondNum);
    }

    /// <summary>The settlement the level would make on a floor, the journey from the hero's values.</summary>
    static Rules.AccountData Account(BoardGame g, int floorId, GlobalEnum.AccountType type)
        => new(TableManager.Instance!.Tables, floorId, type, g.Mgr.IsEndlessLevel(), g.Mgr.CurEndLessFloorNum,
            type == GlobalEnum.AccountType.LevelSucceed ? g.Player.Atk + g.Player.MaxLife : 0);

    /// <summary>
    /// The figures are taken from the hero and the current floor at this call, so a test that needs
    /// a certain journey must call SetHero first.
    /// </summary>
    static (UIAccountPanel Panel, AccountPanelEntity W) Settle(BoardGame g, GlobalEnum.AccountType type)
    {
        UIManager.Instance!.OpenPanel<UIAccountPanel>(new UIAccountPanelParam(Account(g, g.Mgr.CurFloorId, type)));
        var panel = BattleScene.Panel<UIAccountPanel>(g.E);
        return (panel, panel.gameObject!.GetComponent<AccountPanelEntity>()!);
    }

    [Theory]
    [InlineData(GlobalEnum.AccountType.Layer, "阶段奖励")]
    [InlineData(GlobalEnum.AccountType.LevelFail, "通关失败")]
    public void A_settlement_that_was_not_won_shows_its_title_and_diamonds(GlobalEnum.AccountType type, string title)
    {
        using var g = new BoardGame();
        g.StartLevel();
        var (_, w) = Settle(g, type);
        Assert.Equal(title, w.TitleText!.text);
        Assert.True(w.mNodeNormal!.activeSelf);
        Assert.False(w.mNodeVictroy!.activeSelf);
        // Account is computed afresh and compared with the panel's text, which works because
        // nothing has changed the floor or the hero since Settle.
        Assert.Equal(Account(g, g.Mgr.CurFloorId, type).DiamondNum.ToString(), w.RewardNum!.text);
    }

    [Fact]
    public void A_won_level_shows_the_journey_and_the_stars_it_reached_then_the_star_burst()
    {
        using var g = new BoardGame();
        g.StartLevel();
        var maze = TableManager.Instance!.GetTableById<GameMazeTable>(GlobConstPath.FirstMazeId)!;
        // A journey between the second and the third threshold: two stars.
        int journey = maze.StarRate[1];
        // A won journey is Atk plus MaxLife, so taking Atk off the wanted total makes the sum land
        // exactly on StarRate[1]. With a threshold of 500 and an Atk of 20, MaxLife becomes 480.
        // Reaching a threshold exactly counts as passing it, hence two stars.
        g.SetHero(maxLife: journey - g.Player.Atk);
        var (panel, w) = Settle(g, GlobalEnum.AccountType.LevelSucceed);
        Assert.Equal("通关奖励", w.TitleText!.text);
        Assert.True(w.mNodeVictroy!.activeSelf);
        Assert.False(w.mNodeNormal!.activeSelf);
        Assert.Equal($"+{journey}Km", w.mTextJourneyNum!.text);
        Assert.Equal(2, Rules.AccountData.StarCount(maze, journey));
        // After 1 s both stars are at full size and the burst object hangs under the star node.
        // Input is checked only 1.2 s later, when the burst has ended.
        g.Seconds(1.0f);
        Assert.Equal(2, StarsShown(w.mStarList));
        Assert.False(w.mStarList[2].activeSelf);
        Assert.NotNull(panel.StarRig);
        Assert.Same(w.mNodeStar, panel.StarRig!.transform.parent);
        g.Seconds(1.2f);
        Assert.False(UIManager.Instance!.IsIgnoringEvents);
    }

    [Fact]
    public void A_won_level_below_every_threshold_has_no_stars_and_frees_the_input_when_the_star_step_runs()
    {
        using var g = new BoardGame();
        g.StartLevel();
        var maze = TableManager.Instance!.GetTableById<GameMazeTable>(GlobConstPath.FirstMazeId)!;
        // A precondition: the starting hero has to stay below the first threshold, or this test
        // would silently cover the case with stars.
        Assert.True(g.Player.Atk + g.Player.MaxLife < maze.StarRate[0]);
        var (panel, w) = Settle(g, GlobalEnum.AccountType.LevelSucceed);
        // With no stars there is no burst to wait for, but the star step must still run and give
        // up its hold on the input; otherwise the screen would stay locked.
        g.Seconds(1.2f);
        Assert.Equal(0, StarsShown(w.mStarList));
        Assert.Null(panel.StarRig);
        Assert.False(UIManager.Instance!.IsIgnoringEvents);
    }

    [Fact]
    public void Taking_the_reward_of_a_failed_level_pays_it_and_goes_back_to_the_main_menu()
    {
        using var g = new BoardGame();
        g.StartLevel();
        // A recognisable value that nothing here should change; it is read back at the end to show
        // that the settlement leaves the quit save alone.
        g.Player.QuitSaveLevelData.quitFloorId = 42002;
        int diamonds = g.Player.DiamondNum;
        var data = Account(g, g.Mgr.CurFloorId, GlobalEnum.AccountType.LevelFail);
        var (panel, w) = Settle(g, GlobalEnum.AccountType.LevelFail);
        // The on-screen counter is followed apart from the player's own number, because the two
        // change at different moments.
        var counter = g.UI.GetPanel<UIResourcePanel>()!.gameObject!.GetComponent<UIResourcePanelEntity>()!.mDiamondNumText!;
        g.Seconds(0.8f);
        BattleScene.Click(w.GetBtn!.gameObject);
        // Paid at the press, shown once the panel has gone.
        Assert.Equal(diamonds + data.DiamondNum, g.Player.DiamondNum);
        Assert.Equal(diamonds.ToString(System.Globalization.CultureInfo.InvariantCulture), counter.text);
        g.Seconds(0.4f);
        Assert.Equal((diamonds + data.DiamondNum).ToString(System.Globalization.CultureInfo.InvariantCulture), counter.text);
        Assert.False(BattleScene.IsOpen(panel));
        Assert.Empty(g.Mgr.Entitys);
        // The callers reset the quit save of a failed level, not the settlement.
        Assert.Equal(42002, g.Player.QuitSaveLevelData.quitFloorId);
        // The menu comes after the panel has closed and the board is empty, so it needs this extra
        // time.
        g.Seconds(0.6f);
        Assert.Contains(nameof(UIMainPanel), UIManager.OpenStack);
    }

    /// <summary>An ad network whose every video is ready and ends as the test says: at once,
    /// or (held) when the test closes it.</summary>
    sealed class ScriptedVideo : IRewardVideoSdk
    {
        /// <summary>
        /// Null until the game registers its listener; load and close calls made before that do
        /// nothing.
        /// </summary>
        IRewardVideoListener? m_Listener;
        public bool Reward;
        public bool Held;
        public int Shown;
        public void Init(string appId, string appKey) { }
        public void SetRewardedVideoListener(IRewardVideoListener listener) => m_Listener = listener;
        /// <summary>
        /// Reports the video as loaded inside the call itself, so no test has to wait for loading.
        /// </summary>
        public void LoadRewardedVideo(string placementId, IReadOnlyDictionary<string, string> extras) => m_Listener?.onRewardedVideoAdLoaded(placementId);
        public bool IsRewardedVideoReady(string placementId) => true;

        public void ShowRewardedVideo(string placementId)
        {
            Shown++;
            // When not held, the closed callback fires before ShowRewardedVideo returns, so the
            // caller's handler runs in the middle of its own show call.
            if (!Held) Close(Reward);
        }

        public void Close(bool reward) => m_Listener?.onRewardedVideoAdClosed("", reward);
    }

    [Fact]
    public void A_won_settlement_waiting_for_its_double_video_takes_no_tap_after_the_star_burst_and_pays_once()
    {
        var sdk = new ScriptedVideo { Held = true };
        // The factory is static and would leak into other tests, so it is restored in the finally.
        // The board, declared inside the try, is disposed before that happens.
        var previous = RewardAdManager.SdkFactory;
        RewardAdManager.SdkFactory = () => sdk;
        try
        {
            using var g = new BoardGame(widgets: true);
            g.StartLevel();
            g.Battle.IsPlayAds = true;
            var maze = TableManager.Instance!.GetTableById<GameMazeTable>(GlobConstPath.FirstMazeId)!;
            g.SetHero(maxLife: maze.StarRate[1] - g.Player.Atk);
            var data = Account(g, g.Mgr.CurFloorId, GlobalEnum.AccountType.LevelSucceed);
            // With a reward of 0, paying nothing, once or twice would all look the same.
            Assert.True(data.DiamondNum > 0);
            int diamonds = g.Player.DiamondNum;
            int menus = 0;
            // Counts how often the main menu opens: a settlement that finished twice would open it
            // twice, even if the diamonds came out right.
            using var _ = new BoardGame.Releaser(EventManager.OnPanelOpen.Subscribe(n => menus += n == UIConst.UIMainPanel ? 1 : 0));
            var (panel, w) = Settle(g, GlobalEnum.AccountType.LevelSucceed);
            g.Seconds(0.6f);
            Assert.True(panel.StarsPending);
            // The double button is pressed while the stars still pop (the blocker holds taps
            // then, so the press comes as a keyboard's default button would: straight to it).
            BattleScene.Click(w.GetDoubleBtn!.gameObject);
            Assert.Equal(1, sdk.Shown);
            g.Seconds(3f);
            Assert.False(panel.StarsPending);
            // The burst is over, the video is not: input stays blocked.
            Assert.True(g.UI.IsIgnoringEvents);
            // The reward is tried both ways: through the input, which the blocker must stop, and
            // straight on the button, which bypasses the blocker and which the panel itself must
            // refuse while the video is open.
            g.TapWidget(w.GetBtn!);
            BattleScene.Click(w.GetBtn!.gameObject);
            g.Seconds(1f);
            Assert.Equal(diamonds, g.Player.DiamondNum);
            Assert.True(BattleScene.IsOpen(panel));

            sdk.Close(true);
            g.Seconds(3f);
            // Exactly twice the reward: the presses made on the single button during the video
            // must not have added a third share.
            Assert.Equal(diamonds + 2 * data.DiamondNum, g.Player.DiamondNum);
            Assert.Equal(1, menus);
            Assert.False(g.UI.IsIgnoringEvents);
        }
        finally { RewardAdManager.SdkFactory = previous; }
    }

    [Fact]
    public void A_star_step_of_a_closed_settlement_does_not_free_the_input_of_the_next_one()
    {
        using var g = new BoardGame();
        g.StartLevel();
        var maze = TableManager.Instance!.GetTableById<GameMazeTable>(GlobConstPath.FirstMazeId)!;
        // Exactly on the third threshold, so all three stars pop and the burst is as late as it
        // gets.
        g.SetHero(maxLife: maze.StarRate[2] - g.Player.Atk);
        var (panel, w) = Settle(g, GlobalEnum.AccountType.LevelSucceed);
        g.Seconds(0.6f);
        // Taken before its three stars' burst: the burst's end is still on its way.
        BattleScene.Click(w.GetBtn!.gameObject);
        g.Seconds(0.4f);
        Assert.False(BattleScene.IsOpen(panel));
        // A second owner takes the input the way a following screen would. The 3 s after it give
        // the closed panel's star step time to run, if it is still coming.
        var held = g.UI.IgnoreAllEvent("next screen");
        g.Seconds(3f);
        Assert.True(g.UI.IsIgnoringEvents);
        Assert.Null(panel.StarRig);
        held.Release();
        // Once this one hold is released nothing may remain, which shows that the closed
        // settlement also gave up its own.
        Assert.False(g.UI.IsIgnoringEvents);
    }

    /// <summary>
    /// Uses one panel for both outcomes, so it also shows that the double button works again after
    /// a declined video.
    /// </summary>
    [Fact]
    public void Doubling_pays_twice_after_the_video_and_a_declined_video_leaves_the_panel_open()
    {
        var sdk = new ScriptedVideo();
        var previous = RewardAdManager.SdkFactory;
        RewardAdManager.SdkFactory = () => sdk;
        try
        {
            using var g = new BoardGame();
            g.StartLevel();
            g.Battle.IsPlayAds = true;
            var data = Account(g, g.Mgr.CurFloorId, GlobalEnum.AccountType.Layer);
            int diamonds = g.Player.DiamondNum;
            var (panel, w) = Settle(g, GlobalEnum.AccountType.Layer);
            g.Seconds(0.8f);
            sdk.Reward = false;
            BattleScene.Click(w.GetDoubleBtn!.gameObject);
            // The scripted video has already closed within the click, yet input is still held; the
            // panel lets go only in the time that follows.
            Assert.True(UIManager.Instance!.IsIgnoringEvents);
            g.Seconds(2f);
            Assert.True(BattleScene.IsOpen(panel));
            Assert.False(UIManager.Instance.IsIgnoringEvents);
            Assert.Equal(diamonds, g.Player.DiamondNum);

            sdk.Reward = true;
            BattleScene.Click(w.GetDoubleBtn.gameObject);
            g.Seconds(2f);
            Assert.False(BattleScene.IsOpen(panel));
            // The starting amount was read before both presses, so the declined video must have
            // added nothing to the sum.
            Assert.Equal(diamonds + 2 * data.DiamondNum, g.Player.DiamondNum);
            // A stage reward does not end the level.
            Assert.NotEmpty(g.Mgr.Entitys);
        }
        finally { RewardAdManager.SdkFactory = previous; }
    }
}
