/*
 * Starts levels and checks how a board comes into view: the rules place the squares first, the
 * floor banner shows, and only then do the views appear and the floor event is raised. The tests
 * step the game's time with Frames, Seconds or RunUntil and compare the views in g.Entities with
 * g.Level.Placed, which is filled before there is a view.
 */
namespace Moonpath.Tests.Board;

/// <summary>A floor's board as the player sees it appear.</summary>
public class FloorGenerationTests
{
    [Fact]
    public void A_level_starts_with_the_banner_of_floor_1_then_the_levels_board_pops_up_with_the_hero_on_12()
    {
        using var g = new BoardGame(edit: BoardGame.ReturningPlayer);
        g.Battle.StartGameLevel(GlobConstPath.FirstMazeId, GlobalEnum.GameLevelType.Normal);
        g.E.Frames(3);
        var banner = g.Open<UIFloorChangePanel>();
        Assert.NotNull(banner);
        Assert.Equal("第1层", banner.gameObject!.GetComponent<UIFloorChangePanelEntity>()!.mTextFloor!.text);
        Assert.Empty(g.Entities);                              // the rules have the board; it shows after the banner
        Assert.Equal(25, g.Level.Placed.Count);

        // Stays 0 until the event brings a floor number, so the run below ends only when floor 1
        // is announced.
        int floors = 0;
        EventManager.OnCurGameFloorChange.Subscribe(n => floors = n);
        g.RunUntil(() => floors == 1, 6f, "the first floor");
        g.Seconds(0.2f);                                       // the last squares are still popping up
        // The sequences are compared in order, so the views must be listed in the order in which
        // the level placed its squares.
        Assert.Equal(g.Level.Placed.Select(s => (s.Index, s.Kind)), g.Entities.Select(e => (e.Index, e.EntityType)));
        Assert.Equal(12, g.Mgr.PlayerIndex);
        Assert.IsType<StartEntity>(g.At(12));
        Assert.Equal(g.Battle.GetSquareObj(12)!.transform.position, g.Mgr.RoleEntiy!.Position);
        // Squares with something on them must have finished growing to scale 1, while empty ones
        // keep an inactive object.
        Assert.All(g.Entities.Where(e => e.EntityType != GlobalEnum.EntityType.Empty), e => Assert.Equal(Vector3.One, e.EntityGo!.transform.localScale));
        Assert.All(g.All<EmptyEntity>(), e => Assert.False(e.EntityGo!.activeSelf));
        Assert.NotNull(g.Open<UIBattlePanel>());
        // The views show the values the level placed.
        Assert.All(g.All<CreamEntity>(), c => Assert.Equal(g.Level.SquareAt(c.Index).Value, c.CreamValue));
        Assert.All(g.All<MonsterEntity>(), m => Assert.Equal(g.Level.SquareAt(m.Index).Hp, m.MonsterHp));
    }

    [Fact]
    public void A_maze_without_a_first_floor_logs_and_shows_nothing()
    {
        using var g = new BoardGame();
        g.Battle.StartGameLevel(49999, GlobalEnum.GameLevelType.Normal);
        g.Seconds(2.5f);
        Assert.Contains("gameLevel id == 0 , not exit", g.E.Errors);
        Assert.Null(g.Open<UIFloorChangePanel>());
        Assert.Empty(g.Entities);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_first_floor_of_the_first_maze_opens_the_help_only_for_a_first_login(bool firstLogin, bool help)
    {
        // Without an edit the player counts as logging in for the first time, and the help opens
        // for him alone.
        using var g = new BoardGame(edit: firstLogin ? null : BoardGame.ReturningPlayer);
        g.StartLevel(GlobConstPath.FirstMazeId);
        g.Seconds(0.2f);
        Assert.Equal(help, g.Open<UIHelpPanel>() != null);
    }

    [Fact]
    public void The_same_seed_gives_the_same_board()
    {
        // Builds and disposes of a game of its own on each call, so equal strings come from the
        // seed and not from a shared board.
        static string Board(int seed)
        {
            using var g = new BoardGame(seed, BoardGame.ReturningPlayer);
            g.StartLevel();
            return string.Join(",", g.Level.Placed.Select(s => s.ToString()));
        }
        Assert.Equal(Board(7), Board(7));
        Assert.NotEqual(Board(7), Board(8));
    }
}
