/*
 * Checks the answer a tap gets from the board: a refused one shakes its square and puts up a
 * notice, an accepted one does neither. Floor supplies a generated floor that meets a test's
 * condition, and MonsterTwoAway builds on it to place the hero just out of striking range. The
 * tests then tap or hold a square and read its SquareTapFeedback and the notices on the UI.
 */
using Moonpath.Tests.UI;

namespace Moonpath.Tests.Board;

/// <summary>A tap the board refuses shakes the square and says why; one it takes says nothing.</summary>
public class TapFeedbackTests
{
    const int Staff = 50010;    // strikes next to the hero or exactly three squares away

    /// <summary>
    /// The weapon is given before the floor is generated, and 0 means none is given. The condition
    /// closes over the same game, so it can look at the generated board and the hero's place on it.
    /// Returns once the floor is shown, ready for taps.
    /// </summary>
    static BoardGame Floor(Func<BoardGame, bool> wanted, int weapon = 0)
    {
        var g = new BoardGame(edit: BoardGame.ReturningPlayer);
        if (weapon != 0) g.StartArmed(weapon);
        g.GenerateFloorWhere(42002, () => wanted(g));
        g.WaitFloorShown();
        return g;
    }

    static SquareTapFeedback Feedback(BoardGame g, int index) => g.Battle.GetSquareObj(index)!.GetComponent<SquareTapFeedback>()!;

    /// <summary>A monster two squares right of the square the hero is put on.</summary>
    static (BoardGame, MonsterEntity) MonsterTwoAway(int weapon = 0)
    {
        // Column 2 or more keeps the hero on the monster's row: a monster on 12 puts the hero on
        // 10, but one on 11 would put it on 9, the end of the row above. Two squares is neither
        // adjacent nor exactly three, so both weapons tested fall short.
        var g = Floor(b => b.All<MonsterEntity>().Any(m => BoardGame.Col(m.Index) >= 2), weapon);
        var monster = g.All<MonsterEntity>().First(m => BoardGame.Col(m.Index) >= 2);
        g.PutHero(monster.Index - 2);
        return (g, monster);
    }

    [Theory]
    [InlineData(0, "太远了：只能攻击相邻的怪物")]
    [InlineData(Staff, "太远了：星辉法杖只攻击相邻或正好3格远的怪物")]
    public void A_monster_out_of_reach_shakes_and_says_how_far_the_weapon_strikes(int weapon, string notice)
    {
        var (g, monster) = MonsterTwoAway(weapon);
        // The game arrives inside a tuple, so this second variable is what disposes it when the
        // test ends.
        using var _ = g;
        int hp = monster.MonsterHp, life = g.Player.CurLife;
        Assert.False(monster.CanClick);

        g.TapSquare(monster.Index);

        Assert.True(Feedback(g, monster.Index).IsShaking);
        Assert.Equal(new[] { notice }, PanelScene.Notices(g.UI));
        Assert.Equal((hp, life), (monster.MonsterHp, g.Player.CurLife));      // nothing else happened
        g.Seconds(0.5f);
        Assert.False(Feedback(g, monster.Index).IsShaking);
        // The shake must leave no offset behind: the square is back at its layout position.
        Assert.Equal(GameBoot.SquarePosition(monster.Index).X, g.Battle.GetSquareObj(monster.Index)!.transform.position.X, 4);
    }

    [Fact]
    public void A_square_not_next_to_the_hero_says_so_and_the_same_notice_does_not_stack_up()
    {
        using var g = Floor(b => b.All<CreamEntity>().Any(c => !BoardGame.Neighbours(b.Mgr.PlayerIndex).Contains(c.Index) && c.Index != b.Mgr.PlayerIndex));
        var far = g.All<CreamEntity>().First(c => !BoardGame.Neighbours(g.Mgr.PlayerIndex).Contains(c.Index));
        g.TapSquare(far.Index);
        // The second tap is refused for the same reason, yet only one notice may be showing.
        g.TapSquare(far.Index);
        Assert.Equal(new[] { SquareTapFeedback.NotNextNotice }, PanelScene.Notices(g.UI));
        Assert.False(far.HasToEmpty);
    }

    [Fact]
    public void Taps_the_board_takes_say_nothing_even_when_their_square_is_refused_afterwards()
    {
        using var g = Floor(b => BoardGame.Neighbours(b.Mgr.PlayerIndex).Any(i => b.At(i) is CreamEntity));
        var next = BoardGame.Neighbours(g.Mgr.PlayerIndex).Select(g.At).OfType<CreamEntity>().First();
        g.TapSquare(next.Index);            // the hero now stands there: the square takes no more taps
        g.Seconds(0.5f);
        Assert.Equal(next.Index, g.Mgr.PlayerIndex);
        Assert.Empty(PanelScene.Notices(g.UI));
        Assert.False(Feedback(g, next.Index).IsShaking);
    }

    [Fact]
    public void Holding_a_monster_out_of_reach_to_read_about_it_is_no_refused_tap()
    {
        var (g, monster) = MonsterTwoAway();
        using var _ = g;
        var cam = Camera.main!;
        var p = cam.WorldToScreenPoint(g.Battle.GetSquareObj(monster.Index)!.transform.position);
        // Screen points count y from the bottom and the input from the top, hence the flip. The
        // press is held for 20 frames before release, which makes it a hold and not a tap.
        g.E.Input.Press(new Vector2(p.X, Screen.height - p.Y)).Idle(20).Release();
        g.E.Frames(25);
        Assert.Empty(PanelScene.Notices(g.UI));
        Assert.False(Feedback(g, monster.Index).IsShaking);
    }
}
