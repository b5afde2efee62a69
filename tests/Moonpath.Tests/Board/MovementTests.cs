namespace Moonpath.Tests.Board;

public class MovementTests
{
    /// <summary>A shown floor with holes (floor 4 of the first maze may have one).</summary>
    static BoardGame FloorWithHole()
    {
        var g = new BoardGame();
        g.GenerateFloorWhere(42004, () => g.All<EmptyEntity>().Any());
        g.WaitFloorShown();
        return g;
    }

    [Theory]
    [InlineData(12, new[] { 7, 11, 13, 17 })]
    [InlineData(0, new[] { 1, 5 })]
    [InlineData(24, new[] { 19, 23 })]
    [InlineData(9, new[] { 4, 8, 14 })]
    public void Exactly_the_orthogonal_neighbours_are_clickable_and_holes_never(int hero, int[] neighbours)
    {
        using var g = FloorWithHole();
        g.PutHero(hero);
        var clickable = g.Entities.Where(e => e.CanClick).Select(e => e.Index).Order();
        var expected = neighbours.Where(i => g.At(i) is not EmptyEntity).Order();
        Assert.Equal(expected, clickable);
        var hole = g.All<EmptyEntity>().First();
        g.PutHero(BoardGame.Neighbours(hole.Index).First());
        Assert.False(hole.CanClick);
        Assert.False(hole.EntityGo!.activeSelf);
    }

    [Fact]
    public void A_tap_on_a_square_not_next_to_the_hero_does_nothing()
    {
        using var g = new BoardGame();
        g.StartLevel();
        g.Seconds(0.3f);
        var raised = new List<string>();
        EventManager.OnPrePlayerMove.Subscribe(i => raised.Add("pre " + i));
        EventManager.OnPlayerMove.Subscribe((a, b) => raised.Add($"move {a}->{b}"));
        EventManager.OnHurtMonster.Subscribe((_, i, _) => raised.Add("strike " + i));
        foreach (int far in new[] { 0, 6, 8, 2, 22, 24 }) g.TapSquare(far);
        g.Seconds(0.5f);
        Assert.Empty(raised);
        Assert.Equal(12, g.Mgr.PlayerIndex);
    }

    [Fact]
    public void Stepping_onto_a_life_pickup_collects_it_and_the_square_left_disappears()
    {
        using var g = new BoardGame();
        g.GenerateFloorWhere(42002, () => BoardGame.Neighbours(g.Mgr.PlayerIndex).Any(i => g.At(i) is LifeEntity));
        g.WaitFloorShown();
        int from = g.Mgr.PlayerIndex;
        var life = BoardGame.Neighbours(from).Select(g.At).OfType<LifeEntity>().First();
        Assert.Equal(3, life.CreamValue);    // the configured default of life pickups
        g.SetHero(maxLife: 10, life: 5);
        var moves = new List<(int, int)>();
        int pre = -1;
        EventManager.OnPrePlayerMove.Subscribe(i => pre = i);
        EventManager.OnPlayerMove.Subscribe((a, b) => moves.Add((a, b)));

        g.TapSquare(life.Index);
        g.Seconds(0.3f);
        Assert.Equal(life.Index, pre);
        Assert.Equal(new[] { (from, life.Index) }, moves);
        Assert.Equal(13, g.Player.MaxLife);
        Assert.Equal(8, g.Player.CurLife);
        Assert.Equal(life.Index, g.Mgr.PlayerIndex);
        Assert.True(life.HasToEmpty);
        Assert.False(life.SquareItem!.gameObject.activeSelf);       // the square shows the hero
        Assert.True(life.EntityGo!.activeSelf);
        var start = g.At(from);
        Assert.True(start.HasToEmpty);
        Assert.False(start.EntityGo!.activeSelf);                   // gone from the board
        Assert.Equal(g.Battle.GetSquareObj(life.Index)!.transform.position, g.Mgr.RoleEntiy!.Position);
        Assert.Equal(1, g.Mgr.MoveSquareNum);

        // Refreshed, the squares used up come back as empty squares: stepping onto them gives nothing.
        g.Mgr.ReFreshToEmptyEntitys();
        g.Seconds(0.3f);
        Assert.True(start.EntityGo.activeSelf);
        g.TapSquare(from);
        g.Seconds(0.3f);
        Assert.Equal(from, g.Mgr.PlayerIndex);
        Assert.False(life.EntityGo.activeSelf);
        g.Mgr.ReFreshToEmptyEntitys();
        g.Seconds(0.3f);
        g.TapSquare(life.Index);
        g.Seconds(0.3f);
        Assert.Equal(life.Index, g.Mgr.PlayerIndex);
        Assert.Equal(13, g.Player.MaxLife);
        Assert.Equal(8, g.Player.CurLife);
    }

    [Fact]
    public void A_quick_tap_back_onto_the_square_just_left_does_nothing_until_a_refresh_brings_it_back()
    {
        using var g = new BoardGame();
        // Start → pickup A → pickup B in a line of walkable squares.
        (int a, int b) path = (-1, -1);
        bool Pickup(int i) => g.At(i) is CreamEntity;
        g.GenerateFloorWhere(42002, () =>
        {
            foreach (int a in BoardGame.Neighbours(g.Mgr.PlayerIndex).Where(Pickup))
                foreach (int b in BoardGame.Neighbours(a).Where(i => i != g.Mgr.PlayerIndex && Pickup(i)))
                {
                    path = (a, b);
                    return true;
                }
            return false;
        });
        g.WaitFloorShown();
        int start = g.Mgr.PlayerIndex;
        var moves = new List<(int, int)>();
        EventManager.OnPlayerMove.Subscribe((x, y) => moves.Add((x, y)));

        // Each tap takes two frames: the square left is still shrinking when it is tapped again.
        g.TapSquare(path.a);
        g.TapSquare(start);
        g.Seconds(0.3f);
        g.TapSquare(path.b);
        g.TapSquare(path.a);
        g.Seconds(0.3f);
        Assert.Equal(new[] { (start, path.a), (path.a, path.b) }, moves);
        Assert.Equal(path.b, g.Mgr.PlayerIndex);
        Assert.Equal(2, g.Mgr.MoveSquareNum);
        Assert.False(g.At(path.a).EntityGo!.activeSelf);

        g.Mgr.ReFreshToEmptyEntitys();
        g.Seconds(0.3f);
        g.TapSquare(path.a);
        g.Seconds(0.3f);
        Assert.Equal(path.a, g.Mgr.PlayerIndex);
    }

    [Fact]
    public void The_hero_faces_right_when_moving_right_and_back_for_any_other_way()
    {
        using var g = new BoardGame();
        bool Walkable(int i) => i >= 0 && i < 25 && g.At(i) is CreamEntity or StartEntity;
        g.GenerateFloorWhere(42002, () =>
        {
            int h = g.Mgr.PlayerIndex;
            return BoardGame.Col(h) < 4 && Walkable(h + 1) && BoardGame.Row(h) > 0 && Walkable(h + 1 - 5);
        });
        g.WaitFloorShown();
        int hero = g.Mgr.PlayerIndex;
        var role = g.Mgr.RoleEntiy!;
        Assert.Equal(Vector3.Zero, role.LocalRotation);
        g.TapSquare(hero + 1);
        g.Seconds(0.3f);
        Assert.Equal(new Vector3(0, 180, 0), role.LocalRotation);
        g.TapSquare(hero + 1 - 5);
        g.Seconds(0.3f);
        Assert.Equal(Vector3.Zero, role.LocalRotation);
        Assert.Equal(2, g.Mgr.MoveSquareNum);
    }

    [Fact]
    public void A_negative_pickup_value_is_announced_and_lowers_the_heros_value()
    {
        using var g = new BoardGame();
        g.GenerateFloorWhere(42002, () => BoardGame.Neighbours(g.Mgr.PlayerIndex).Any(i => g.At(i) is GoldEntity));
        g.WaitFloorShown();
        var gold = BoardGame.Neighbours(g.Mgr.PlayerIndex).Select(g.At).OfType<GoldEntity>().First();
        Assert.Equal(2, gold.CreamValue);
        var seen = new List<(int, int)>();
        EventManager.OnCurGlodChange.Subscribe((i, v) => seen.Add((i, v)));
        gold.ChangeCream(-3);
        Assert.Equal(new[] { (gold.Index, -1) }, seen);
        g.SetHero(gold: 10);
        g.TapSquare(gold.Index);
        g.Seconds(0.3f);
        Assert.Equal(9, g.Player.GoldNum);
    }

    [Fact]
    public void The_exit_of_a_floor_opens_the_floor_result_with_its_square()
    {
        using var g = new BoardGame();
        g.GenerateFloor(42002);
        g.WaitFloorShown();
        var exit = g.All<ExitEntity>().Single();
        g.PutHero(BoardGame.Neighbours(exit.Index).First());
        g.TapSquare(exit.Index);
        Assert.True(g.UI.IsIgnoringEvents);
        g.RunUntil(() => g.Open<UIFloorResaultPanel>() != null, 3f, "the floor result");
        Assert.Empty(g.Entities);
        Assert.Null(g.Mgr.RoleEntiy);
        g.Seconds(0.7f);                    // the panel's own opening holds input meanwhile
        Assert.False(g.UI.IsIgnoringEvents);
        var param = Assert.IsType<UIFloorResaultPanelParam>(g.UI.GetPanel<UIFloorResaultPanel>()!.OpenParam);
        Assert.Equal(exit.Index, param.lastExitIndex);
    }

    [Fact]
    public void The_exit_of_a_mazes_last_floor_ends_the_level_with_input_blocked_until_the_board_is_empty()
    {
        using var g = new BoardGame();
        g.GenerateFloor(42006);             // the first maze's last floor
        g.WaitFloorShown();
        g.SetHero(maxLife: 40, life: 31, atk: 9);
        long journey = g.Player.JourneyNum;
        var exit = g.All<ExitEntity>().Single();
        g.PutHero(BoardGame.Neighbours(exit.Index).First());
        g.TapSquare(exit.Index);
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
        Assert.Equal(journey + 49, g.Player.JourneyNum);
        Assert.Contains(40002, g.Player.UnlockMazeIds);      // the maze unlocked by the first
        Assert.Equal(0, g.Mgr.CurFloorId);
    }
}
