/*
 * Plays out fights on a hand-arranged floor and checks the events and state that each tap leaves.
 * Bats supplies the tables, Fight starts a level from them and places the hero on square 12, and
 * tests with special skills or monsters build their own variant. A tap on a living monster strikes
 * it, the tap that kills it reveals a drop or the exit, and a further tap moves the hero there.
 * Squares are numbered five to a row, so 11 and 13 lie beside 12, and 17 lies below it.
 */
using Moonpath.Rules.Tests.Support;

namespace Moonpath.Rules.Tests.Levels;

public class CombatTests
{
    /// <summary>A bat (12 hit points, attack 3) whose drop is gold 5, and a floor after this one.</summary>
    static Tables Bats() => new Tables()
        .Maze(40001)
        .Floor(42001, 40001, 1)
        .Floor(42002, 40001, 2)
        .Monster(30001, hp: 12, atk: 3, drops: 33001)
        .Monster(30002, hp: 1, atk: 4, drops: 33001)
        .Drops(33001, gold: 5);

    /// <summary>
    /// Without squares it places one bat on 13, which most of the tests tap.
    /// </summary>
    static Level Fight(LevelStart hero, params ArrangedSquare[] squares)
    {
        var level = Bats().Start(hero);
        level.Arrange(12, squares.Length > 0 ? squares : [Play.Monster(13, 30001)]);
        return level;
    }

    [Fact]
    public void Every_strike_draws_a_strike_back_the_killing_one_too_and_the_monster_turns_into_its_drop()
    {
        var level = Fight(Play.Hero(life: 50, atk: 5));
        var first = level.Tap(13);
        // The order matters to whatever replays the events: the strike back and the hero's loss
        // come before the monster's hurt.
        Assert.Equal(
        [
            new HeroAttacked(13, 5),
            new StruckBack(13, 3, ShieldUsed: false),
            new HeroHurt(3, DeathCause.StrikeBack, 13, 0, 30001),
            new HeroValueChanged(HeroValue.Life, 47, 47),
            new MonsterHurt(13, 5, 7, WasAlive: true),
        ], first);
        // Hit points go 12, 7, 2 and then to death, so the third strike kills.
        level.Tap(13);
        var last = level.Tap(13);
        Assert.Equal(41, level.Hero.Life);                   // 3 × 3, the killing strike included
        // The drop is announced last, directly after the death.
        Assert.Equal(new DropRevealed(13, GlobalEnum.ResourcrIdType.Gold, 5), last[^1]);
        Assert.IsType<MonsterDied>(last[^2]);
        var monster = level.SquareAt(13);
        Assert.True(monster.Dead && monster.TurnedToDrop);
        Assert.Equal(12, level.HeroSquare);                   // the hero stays until it taps the drop
    }

    [Fact]
    public void A_shield_point_takes_a_whole_strike_back_and_no_hurt_is_worked_out()
    {
        var level = Fight(Play.Hero(life: 50, atk: 5, shield: 2, maxShield: 3));
        level.Tap(13);
        level.Tap(13);
        // Two strikes back used up two shield points; the third finds none left and costs 3 life.
        Assert.Equal(0, level.Hero.Shield);
        Assert.Equal(50, level.Hero.Life);
        level.Tap(13);
        Assert.Equal(47, level.Hero.Life);
    }

    [Fact]
    public void A_fatal_strike_back_leaves_the_life_as_it_was_and_the_level_waits_for_the_answer()
    {
        // Life 3 against a strike back of 3 is exactly fatal, the boundary case.
        var level = Fight(Play.Hero(life: 3, maxLife: 20, atk: 1));
        var events = level.Tap(13);
        Assert.Equal(3, level.Hero.Life);
        Assert.Equal(11, level.SquareAt(13).Hp);              // the blow landed all the same
        Assert.Equal(new HeroDied(DeathCause.StrikeBack, 13, 0), Assert.Single(events.Of<HeroDied>()));
        Assert.Equal(LevelPhase.Dying, level.Phase);
        // While the level waits for Revive or Decline, a tap yields no events.
        Assert.Empty(level.Tap(13));

        level.Revive();
        Assert.Equal(9, level.Hero.Life);                     // 3 + the whole part of 20 × 0.3
        Assert.Equal(LevelPhase.Floor, level.Phase);
        // The bat still has 11 hit points and the attack is 1, so it survives these three taps and
        // keeps striking back.
        level.Tap(13);
        level.Tap(13);
        level.Tap(13);                                        // 9, 6, 3, then a fatal one again
        Assert.Equal(LevelPhase.Dying, level.Phase);
        var lost = Assert.Single(level.Decline().Of<LevelLost>());
        Assert.Equal(GlobalEnum.AccountType.LevelFail, lost.Account.AccountType);
        Assert.Equal(LevelPhase.Lost, level.Phase);
    }

    [Fact]
    public void A_skill_hit_draws_no_strike_back_and_a_killing_one_leaves_the_drop()
    {
        // Skill10 (B 100): after each move the monster below the hero loses 100 % of the attack.
        var tables = Bats().Skill(60020, "Skill10", bas: 100);
        var level = tables.Start(Play.Hero(life: 50, atk: 5, run: [60020]));
        // The hero starts on 7 and walks to 12 and then 11, so the monsters on 17 and 16 are each
        // below it once.
        level.Arrange(7, Play.Gold(12, 1), Play.Gold(11, 1), Play.Monster(17, 30001), Play.Monster(16, 30002));
        level.Tap(12);
        // The full attack of 5 lands: 12 - 5 = 7.
        Assert.Equal(7, level.SquareAt(17).Hp);
        Assert.Equal(50, level.Hero.Life);
        var events = level.Tap(11);
        // The monster on 16 has 1 hit point, so the skill kills it and its drop ends the event
        // list.
        Assert.Equal(new DropRevealed(16, GlobalEnum.ResourcrIdType.Gold, 5), events[^1]);
        Assert.Empty(events.Of<StruckBack>());
        Assert.Equal(50, level.Hero.Life);
    }

    [Fact]
    public void The_next_tap_on_a_drop_moves_the_hero_onto_it_and_takes_it_whatever_the_attack()
    {
        // This monster has 1 hit point, so the first tap already turns it into its drop.
        var level = Fight(Play.Hero(life: 50, atk: 5), Play.Monster(13, 30002));
        level.Tap(13);
        level.Grant(HeroValue.Atk, -9);                       // attack −4: a drop is still taken
        var events = level.Tap(13);
        // Moving comes first, then the taking and the gold, and arrival closes the list.
        Assert.Equal([new HeroMoved(12, 13), new DropTaken(13, GlobalEnum.ResourcrIdType.Gold, 5), new HeroValueChanged(HeroValue.Gold, 5, 5), new HeroArrived(13)], events);
        Assert.Equal(13, level.HeroSquare);
        Assert.True(level.SquareAt(13).Used);
        // A used square cannot be tapped again, so the drop is taken once.
        Assert.False(level.CanTap(13));
    }

    [Fact]
    public void An_attack_of_0_or_below_strikes_for_nothing_and_never_heals_the_monster()
    {
        var level = Fight(Play.Hero(life: 50, atk: -4));
        var events = level.Tap(13);
        // The attack of -4 is reported as 0, and the monster keeps its 12 hit points.
        Assert.Equal(new HeroAttacked(13, 0), events[0]);
        Assert.Equal(12, level.SquareAt(13).Hp);
        Assert.Equal(47, level.Hero.Life);                    // it still strikes back
    }

    [Fact]
    public void Guards_that_take_off_more_than_the_strike_back_do_not_heal_the_hero()
    {
        // Skill16 with certainty: the strike back loses 200 % of itself.
        var tables = Bats().Skill(60026, "Skill16", bas: 200, launch: 100);
        // A loss of 200 % would turn 3 into -3. Life starts 10 below its maximum so that any
        // healing would show.
        var level = tables.Start(Play.Hero(life: 40, maxLife: 50, run: [60026]));
        level.Arrange(12, Play.Monster(13, 30001));
        level.Tap(13);
        Assert.Equal(40, level.Hero.Life);
    }

    /// <summary>
    /// Draws run against half-open ranges: with life up to 30 and attack up to 60, 29 gives life,
    /// 30 attack and 60 gold. Life is tested first and by its upper bound only, so a draw of 5
    /// still gives life for the range 20 to 50. An upper bound of 0 rules a kind out.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 30 }, new[] { 30, 60 }, 29, GlobalEnum.ResourcrIdType.Life)]
    [InlineData(new[] { 0, 30 }, new[] { 30, 60 }, 30, GlobalEnum.ResourcrIdType.Atk)]
    [InlineData(new[] { 0, 30 }, new[] { 30, 60 }, 60, GlobalEnum.ResourcrIdType.Gold)]
    [InlineData(new[] { -1, 0 }, new[] { 0, 100 }, 10, GlobalEnum.ResourcrIdType.Atk)]
    [InlineData(new[] { 20, 50 }, new[] { -1, 0 }, 5, GlobalEnum.ResourcrIdType.Life)]   // the lower bound of life's range is not tested
    public void Drops_follow_the_percent_intervals_of_the_drop_group(int[] lifeRate, int[] atkRate, int draw, GlobalEnum.ResourcrIdType drop)
    {
        var tables = Bats().Monster(30003, hp: 1, atk: 0, drops: 33002).Drops(33002, life: 2, atk: 3, gold: 4, lifeRate: lifeRate, atkRate: atkRate);
        // The drop is the only draw of a killing blow without skills: find a seed whose first draw after the start is it.
        for (int seed = 1; seed < 5000; seed++)
        {
            var level = tables.Start(Play.Hero(), seed);
            level.Arrange(12, Play.Monster(13, 30003));
            // Peeks through a clone, so the level's own generator still has the same draw ahead
            // when the tap asks for it.
            if (level.Random.Clone().Range(0, 100) != draw) continue;
            level.Tap(13);
            Assert.Equal(drop, level.SquareAt(13).Drop);
            return;
        }
        // Fails openly if no seed fits, since otherwise the case would pass without checking
        // anything.
        Assert.Fail("no seed draws " + draw);
    }

    [Fact]
    public void A_monster_that_hides_the_exit_turns_into_it_and_the_next_tap_leaves_the_floor()
    {
        var level = Fight(Play.Hero(life: 50, atk: 5), Play.Monster(13, 30002, hidesExit: true), Play.Gold(11, 1));
        var kill = level.Tap(13);
        // The exit takes the place of the drop, although the monster has a drop group.
        Assert.Equal(new ExitRevealed(13), kill[^1]);
        Assert.Empty(kill.Of<DropRevealed>());
        var leave = level.Tap(13);
        // Tapping the revealed exit moves the hero onto it and ends the floor in the same call.
        Assert.Equal(new HeroMoved(12, 13), leave[0]);
        Assert.Equal(LevelPhase.FloorResult, level.Phase);
        Assert.Equal(13, Assert.Single(leave.Of<FloorCleared>()).ExitSquare);
    }

    [Fact]
    public void A_monster_born_without_hit_points_is_dead_its_first_tap_shows_its_drop_without_a_strike_back()
    {
        var tables = Bats().Monster(30004, hp: 0, atk: 9, drops: 33001);
        var level = tables.Start(Play.Hero(life: 50));
        level.Arrange(12, Play.Monster(13, 30004));
        // Zero hit points count as dead from the moment the square is arranged, before any tap.
        Assert.True(level.SquareAt(13).Dead);
        var events = level.Tap(13);
        Assert.Empty(events.Of<StruckBack>());
        Assert.True(level.SquareAt(13).TurnedToDrop);
        // A strike back would have cost 9, so the unchanged life confirms that none came.
        Assert.Equal(50, level.Hero.Life);
    }
}
