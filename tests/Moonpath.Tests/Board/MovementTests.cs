/*
 * Drives a board by taps and checks what follows on the squares, the hero's values and the panels.
 * Each test takes a started game from Floor and lays out its own squares with Arrange, whose first
 * argument is the hero's square; hero values are set after that, where they matter. Most tests
 * then tap and let game time pass before asserting, while the first only inspects the marks.
 * Squares are numbered 0 to 24 row by row, five to a row, so 12 is the middle one.
 */
namespace Moonpath.Tests.Board;

/// <summary>The hero's moves as the player sees them: the marks, the walk, the squares left.</summary>
public class MovementTests
{
    /// <summary>
    /// The caller owns the returned game and disposes it with using.
    /// </summary>
    static BoardGame Floor()
    {
        var g = new BoardGame(edit: BoardGame.ReturningPlayer);
        g.StartLevel();
        return g;
    }

    /// <summary>
    /// The first neighbour in each data row becomes the hole, so it is missing from the expected
    /// marks. Square 9 ends its row: 10 is one higher but starts the next row, so only 4, 8 and 14
    /// are next to it.
    /// </summary>
    [Theory]
    [InlineData(12, new[] { 7, 11, 13, 17 })]
    [InlineData(0, new[] { 1, 5 })]
    [InlineData(9, new[] { 4, 8, 14 })]
    public void Exactly_the_squares_the_hero_can_reach_are_marked_and_holes_never_show(int hero, int[] neighbours)
    {
        using var g = Floor();
        int hole = neighbours[0];
        g.Arrange(hero, Enumerable.Range(0, 25).Where(i => i != hero).Select(i => i == hole ? BoardGame.Hole(i) : BoardGame.Gold(i, 1)).ToArray());
        // Order is needed because Equal compares position by position and the expected squares
        // ascend.
        Assert.Equal(neighbours.Skip(1), g.Entities.Where(e => e.CanClick).Select(e => e.Index).Order());
        Assert.False(g.At(hole).EntityGo!.activeSelf);
        Assert.All(g.Entities.Where(e => e.CanClick), e => Assert.True(e.SquareItem!.m_SpriteSelect!.gameObject.activeSelf));
    }

    [Fact]
    public void A_tap_out_of_reach_does_nothing_and_a_step_walks_the_hero_over_leaving_its_square_behind()
    {
        using var g = Floor();
        g.Arrange(12, BoardGame.Life(13, 3), BoardGame.Gold(14, 2), BoardGame.Gold(0, 1));
        g.SetHero(maxLife: 10, life: 5);
        // Square 0 is two rows and two columns from the hero. An unchanged count shows that the
        // refused tap was not recorded as an action.
        int actions = g.Level.Actions.Count;
        g.TapSquare(0);
        g.Seconds(0.3f);
        Assert.Equal(actions, g.Level.Actions.Count);

        var moves = new List<(int, int)>();
        EventManager.OnPlayerMove.Subscribe((a, b) => moves.Add((a, b)));
        var life = g.At(13);
        g.TapSquare(13);
        g.Seconds(0.3f);
        Assert.Equal([(12, 13)], moves);
        // The pickup of 3 raises both values: life 5 + 3 = 8, max life 10 + 3 = 13.
        Assert.Equal((8, 13), (g.Player.CurLife, g.Player.MaxLife));
        Assert.False(life.SquareItem!.gameObject.activeSelf);       // the square shows the hero
        Assert.False(g.At(12).EntityGo!.activeSelf);                // gone from the board
        Assert.Equal(g.Battle.GetSquareObj(13)!.transform.position, g.Mgr.RoleEntiy!.Position);
        Assert.Equal(new Vector3(0, 180, 0), g.Mgr.RoleEntiy.LocalRotation);   // it faced right

        // A quick tap back onto the square just left does nothing; a refresh brings it back.
        g.TapSquare(14);
        // No wait stands between these two taps, so the hero must still end on 14 and keep facing
        // right.
        g.TapSquare(13);
        g.Seconds(0.3f);
        Assert.Equal(14, g.Mgr.PlayerIndex);
        Assert.Equal(new Vector3(0, 180, 0), g.Mgr.RoleEntiy!.LocalRotation);
        g.Mgr.RefreshSquares();
        g.Seconds(0.3f);
        Assert.True(g.At(13).EntityGo!.activeSelf);
        g.TapSquare(13);
        g.Seconds(0.3f);
        Assert.Equal(13, g.Mgr.PlayerIndex);
        Assert.Equal(Vector3.Zero, g.Mgr.RoleEntiy!.LocalRotation);  // any other way than right
        Assert.Equal(8, g.Player.CurLife);                           // nothing collected twice
    }

    [Fact]
    public void A_pickup_lowered_below_zero_shows_its_plain_number_and_lowers_the_value()
    {
        using var g = Floor();
        // A dying monster's rite (Skill28) takes 2 from every life pickup.
        g.Arrange(12, BoardGame.Monster(17, 30012), BoardGame.Life(13, 0), BoardGame.Gold(11, 1));
        // Read from the tables, so the expected value follows the skill's number. The pickup
        // starts at 0, so with 2 it shows "-2" and costs 2 life.
        int b = TableManager.Instance!.GetTableById<SkillTable>(TableManager.Instance.GetTableById<MonsterTable>(30012)!.Skill)!.BasNum;
        g.SetHero(atk: 999);
        g.TapSquare(17);
        g.Settle();
        Assert.Equal((-b).ToString(), g.At(13).SquareItem!.m_TextValue!.text);
        // Taken after the fight, so the difference below is the pickup's alone.
        int life = g.Player.CurLife;
        g.TapSquare(13);
        g.Settle();
        Assert.Equal(life - b, g.Player.CurLife);
    }

    [Fact]
    public void A_negative_gold_pickup_lowers_the_gold()
    {
        using var g = Floor();
        g.Arrange(12, BoardGame.Gold(13, -1));
        g.SetHero(gold: 10);
        g.TapSquare(13);
        g.Settle();
        Assert.Equal(9, g.Player.GoldNum);
    }

    [Fact]
    public void The_exit_opens_the_floor_result_with_its_square_and_input_is_blocked_until_then()
    {
        using var g = Floor();
        g.Arrange(12, BoardGame.Exit(13));
        g.TapSquare(13);
        Assert.True(g.UI.IsIgnoringEvents);
        g.RunUntil(() => g.Open<UIFloorResaultPanel>() != null, 3f, "the floor result");
        Assert.Empty(g.Entities);
        Assert.Null(g.Mgr.RoleEntiy);
        g.Seconds(0.7f);                    // the panel's own opening holds input meanwhile
        Assert.False(g.UI.IsIgnoringEvents);
        var param = Assert.IsType<UIFloorResaultPanelParam>(g.UI.GetPanel<UIFloorResaultPanel>()!.OpenParam);
        Assert.Equal(13, param.lastExitIndex);
    }

    [Fact]
    public void The_exit_of_a_mazes_last_floor_ends_the_level_with_input_blocked_until_the_board_is_empty()
    {
        using var g = Floor();
        // Changes the floor before Arrange, so the exit is laid on the last floor.
        g.Level.GoToFloor(42006);            // the first maze's last floor
        g.Arrange(12, BoardGame.Exit(13));
        g.SetHero(maxLife: 40, life: 31, atk: 9);
        long journey = g.Player.JourneyNum;
        g.TapSquare(13);
        // Checked before each frame, so input let through while squares remain fails the test at
        // that frame.
        while (g.Entities.Any())
        {
            Assert.True(g.UI.IsIgnoringEvents);
            g.E.Frame();
        }
        g.RunUntil(() => g.Open<UIAccountPanel>() != null, 2f, "the settlement");
        Assert.Null(g.Open<UIFloorResaultPanel>());
        var account = Assert.IsType<UIAccountPanelParam>(g.UI.GetPanel<UIAccountPanel>()!.OpenParam).PanelData;
        Assert.Equal(GlobalEnum.AccountType.LevelSucceed, account.AccountType);
        Assert.Equal(42006, account.LevelId);
        // 49 equals the max life 40 plus the attack 9 set above; the same amount is then added to
        // the player's running total.
        Assert.Equal(49, account.Journey);
        Assert.Equal(journey + 49, g.Player.JourneyNum);
        Assert.Contains(40002, g.Player.UnlockMazeIds);      // the maze unlocked by the first
    }
}
