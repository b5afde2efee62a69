/*
 * Checks how the hero moves over the 25 squares of a floor: which squares can be tapped, what a
 * pickup does to the values, and how used squares vanish and return with a refresh. Board replaces
 * the dealt floor with an arranged one, so each test knows exactly what lies around the hero. A
 * tap that is refused shows itself as an empty list of events.
 */
using Moonpath.Rules.Tests.Support;

namespace Moonpath.Rules.Tests.Levels;

public class MovementTests
{
    static Level Board(int hero, params ArrangedSquare[] squares)
    {
        var level = new Tables().Maze(40001).Floor(42001, 40001, 1).Floor(42002, 40001, 2).Start(Play.Hero(life: 5, maxLife: 10));
        level.Arrange(hero, squares);
        return level;
    }

    /// <summary>Every square but the hero's holds gold worth 1, so every reachable one can be tapped.</summary>
    static ArrangedSquare[] AllGold(int hero) => Enumerable.Range(0, 25).Where(i => i != hero).Select(i => Play.Gold(i, 1)).ToArray();

    /// <summary>
    /// Squares are numbered row by row, five to a row, so up and down are 5 apart and left and
    /// right 1. Square 12 has four neighbours, while the corner 0 has just 1 and 5.
    /// </summary>
    [Theory]
    [InlineData(12, new[] { 7, 11, 13, 17 })]
    [InlineData(0, new[] { 1, 5 })]
    [InlineData(24, new[] { 19, 23 })]
    public void Exactly_the_orthogonal_neighbours_can_be_tapped(int hero, int[] neighbours)
    {
        var level = Board(hero, AllGold(hero));
        var tappable = new List<int>();
        level.TappableSquares(tappable);
        Assert.Equal(neighbours, tappable);
        // The lowest square that is neither the hero's nor a neighbour, such as 2 for a hero on 0.
        // It holds gold like the others, so distance alone makes the tap fail.
        int far = Enumerable.Range(0, 25).First(i => i != hero && !neighbours.Contains(i));
        Assert.Empty(level.Tap(far));
        Assert.Equal(hero, level.HeroSquare);
        Assert.Empty(level.Actions);                          // a tap that does nothing is not played
    }

    [Theory]
    [InlineData(5, -3, 2)]
    [InlineData(2, -3, 0)]
    [InlineData(0, -1, 0)]
    public void A_gold_pickup_below_zero_takes_the_gold_there_is_and_never_leaves_a_debt(int gold, int pickup, int left)
    {
        var level = new Tables().Maze(40001).Floor(42001, 40001, 1).Floor(42002, 40001, 2).Start(Play.Hero(gold: gold));
        level.Arrange(12, Play.Gold(13, pickup), Play.Gold(14, 1));
        var events = level.Tap(13);
        Assert.Equal(left, level.Hero.Gold);
        // The event carries the plain sum beside the value kept: 2 gold and a pickup of -3 report
        // -1 and 0.
        Assert.Contains(new HeroValueChanged(HeroValue.Gold, gold + pickup, left), events);
    }

    [Fact]
    public void Holes_are_never_tapped()
    {
        // The hole lies next to the hero, so its kind and not its distance rules it out.
        var level = Board(12, Play.Hole(13), Play.Gold(11, 1));
        Assert.False(level.CanTap(13));
        Assert.True(level.CanTap(11));
    }

    [Fact]
    public void Stepping_onto_a_life_pickup_raises_the_maximum_then_the_life_and_the_square_left_goes()
    {
        var level = Board(12, Play.Life(13, 3), Play.Gold(14, 2));
        var events = level.Tap(13);
        // The pickup of 3 counts twice: life goes from 5 to 8 and the maximum from 10 to 13.
        Assert.Equal(new HeroValues(8, 13, 5, 0, 0, 0), level.Hero);
        Assert.Equal(new HeroMoved(12, 13), events[0]);
        Assert.Equal(new PickupTaken(13, GlobalEnum.EntityType.Life, 3), events[1]);
        Assert.True(level.SquareAt(12).Gone);
        Assert.True(level.SquareAt(13).Used);
        Assert.Equal(1, level.Moves);
        Assert.False(level.CanTap(12));                       // the square just left is off the board

        level.Tap(14);
        Assert.Equal(2, level.Hero.Gold);
        Assert.False(level.CanTap(13));
        level.Refresh();
        Assert.True(level.CanTap(13));                        // back as an empty square
        level.Tap(13);
        Assert.Equal(8, level.Hero.Life);                     // a used pickup gives nothing again
        Assert.Equal(2, level.Moves);                         // moves stopped counting with the refresh
    }

    /// <summary>
    /// A life pickup of -9 lowers the maximum from 10 to 1 first. Life would come to -4, so the
    /// hero dies and the stored life stays at 5.
    /// </summary>
    [Fact]
    public void A_negative_pickup_lowers_the_value_and_one_that_would_end_the_life_kills_instead()
    {
        var level = Board(12, Play.Gold(13, -1), Play.Life(14, -9), Play.Gold(19, 1));
        level.Tap(13);
        Assert.Equal(0, level.Hero.Gold);                     // no debt: see the gold floor below
        var events = level.Tap(14);
        Assert.Equal(LevelPhase.Dying, level.Phase);
        Assert.Equal(new HeroDied(DeathCause.Pickup, 14, 0), Assert.Single(events.Of<HeroDied>()));
        Assert.Equal(5, level.Hero.Life);                     // never stored
        Assert.Equal(1, level.Hero.MaxLife);
        Assert.Empty(level.Tap(19));                          // nothing moves while the death question waits
    }

    [Fact]
    public void The_refresh_spends_one_brings_back_every_used_square_but_the_heros_and_stops_at_none_left()
    {
        var level = Board(12, Play.Gold(13, 1), Play.Gold(14, 1), Play.Gold(9, 1));
        level.Tap(13);
        level.Tap(14);
        var back = Assert.Single(level.Refresh().Of<SquaresRefreshed>());
        // The hero stands on 14 by now, so that square is left out, and 9 is missing because it
        // was not used.
        Assert.Equal([12, 13], back.Squares);
        Assert.Equal(1, back.RefreshesLeft);
        Assert.True(level.HasRefresh);
        level.Refresh();
        Assert.Equal(0, level.RefreshesLeft);
        Assert.Empty(level.Refresh());                        // none left: refused
        level.RefillRefreshes();
        Assert.Equal(2, level.RefreshesLeft);
    }
}
