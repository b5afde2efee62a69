/*
 * Checks the running account a level keeps of itself: floors, kills, damage, gold, and what ended
 * the run. The tests build a two-floor maze from in-memory tables, start a level with a chosen
 * hero, and replace the random board with Arrange so that taps have known results. One run is
 * played to victory across a replay and the shop, a table of endings drives the same maze into
 * defeat or surrender, and a last test asks for a forecast. After the run is over the figures are
 * read from the settled account, otherwise from the level itself.
 */
using Moonpath.Rules.Tests.Support;

namespace Moonpath.Rules.Tests.Levels;

public class RunStatsTests
{
    /// <summary>Two floors, the first with a shop selling a 4-gold potion; a grunt (4 hp, attack 3)
    /// dropping 5 gold, and a witch (99 hp, attack 10) cursing the hero every 2 moves for 100 %
    /// of her attack.</summary>
    static Tables Maze() => new Tables()
        .Maze(40001)
        .Floor(42001, 40001, 1, shop: 52001)
        .Floor(42002, 40001, 2)
        .Shop(52001, 30001, [], [])
        .Drug(30001, 4)
        .Drops(3001, gold: 5)
        .Monster(30001, hp: 4, atk: 3, drops: 3001)
        .Skill(60038, "Skill26", 100, 0, 2)
        .Monster(30016, hp: 99, atk: 10, skill: 60038);

    [Fact]
    public void A_won_run_counts_its_floors_kills_hurts_and_gold_and_a_replay_earns_nothing_back()
    {
        var level = Maze().Start(Play.Hero(life: 20, atk: 5, gold: 1));
        level.Arrange(12, Play.Monster(13, 30001), Play.Gold(11, 2), Play.Exit(10));
        level.Tap(11);                                        // +2 gold
        level.Tap(10);
        level.Replay();                                       // back to 1 gold: neither earned nor spent
        level.Arrange(12, Play.Monster(13, 30001), Play.Exit(14));
        level.Tap(13);                                        // kills it, struck back for 3
        level.Tap(13);                                        // its 5 gold
        level.Tap(14);
        level.Continue();
        level.Buy(GlobalEnum.ShopItemType.Drug, 30001);       // 4 gold
        level.LeaveShop();
        level.Arrange(14, Play.Exit(9));
        // Floor 2 is the last, so its exit ends the run and fills Account without a Continue.
        level.Tap(9);

        var stats = level.Account!.Stats!;
        Assert.Equal(RunEnd.Won, stats.End);
        // The replayed first floor counts once: two floors, not three.
        Assert.Equal((2, 1, 3), (stats.Floors, stats.Slain, stats.DamageTaken));
        // Earned is 2 + 5: the 2 gold of the undone attempt stay counted although the hero lost
        // them, and that loss is not booked as spent.
        Assert.Equal((7, 4), (stats.GoldEarned, stats.GoldSpent));
        Assert.Equal(1 + 2 - 2 + 5 - 4, level.Hero.Gold);
    }

    public static IEnumerable<object[]> Ends() =>
    [
        // how the run ends, what it ended with, the monster and the skill to blame
        ["curse, declined", RunEnd.Died, DeathCause.Skill, 30016, 60038],
        ["strike back, declined", RunEnd.Died, DeathCause.StrikeBack, 30001, 0],
        ["revived, then left", RunEnd.GaveUp, DeathCause.StrikeBack, 0, 0],
        ["dying, then left", RunEnd.Died, DeathCause.StrikeBack, 30001, 0],
        ["given up in the shop", RunEnd.GaveUp, DeathCause.StrikeBack, 0, 0],
    ];

    [Theory]
    [MemberData(nameof(Ends))]
    public void The_stats_say_what_ended_the_run(string how, RunEnd end, DeathCause cause, int monster, int skill)
    {
        // Three life is exactly the grunt's attack, so one strike back is enough to bring the hero
        // down.
        var level = Maze().Start(Play.Hero(life: 3, atk: 5));
        if (how.StartsWith("curse", StringComparison.Ordinal))
        {
            level.Arrange(12, Play.Monster(24, 30016), Play.Gold(13, 1), Play.Gold(14, 1));
            level.Tap(13);
            level.Tap(14);                                    // the second move: cursed for 10
        }
        else if (how.StartsWith("given up", StringComparison.Ordinal))
        {
            level.Arrange(12, Play.Exit(13));
            level.Tap(13);
            level.Continue();
        }
        else
        {
            level.Arrange(12, Play.Monster(13, 30001));
            level.Tap(13);                                    // struck back for 3 of 3 life
        }
        // Every ending except the one in the shop must have reached Dying here, or the choice made
        // next would test nothing.
        Assert.True(how.StartsWith("given up", StringComparison.Ordinal) || level.Phase == LevelPhase.Dying, how);

        if (how.EndsWith("declined", StringComparison.Ordinal)) level.Decline();
        else if (how.StartsWith("revived", StringComparison.Ordinal))
        {
            level.Revive();
            level.Leave();
        }
        else if (how.StartsWith("dying", StringComparison.Ordinal)) level.Leave();
        else level.Abandon();

        // Not every way out has to leave a settled account, so the level's own figures stand in
        // when there is none.
        var stats = level.IsOver && level.Account != null ? level.Account.Stats! : level.Stats;
        Assert.Equal(end, stats.End);
        Assert.Equal((monster, skill), (stats.KillerMonsterId, stats.KillerSkillId));
        // The cause in the GaveUp rows is a filler and is not compared.
        if (end == RunEnd.Died) Assert.Equal(cause, stats.Cause);
        if (how.StartsWith("curse", StringComparison.Ordinal)) Assert.Equal(10, stats.DamageTaken);   // the whole blow, not the 3 life left
    }

    [Fact]
    public void A_forecast_counts_nothing_in_the_level_it_was_asked_of()
    {
        var level = Maze().Start(Play.Hero(life: 20, atk: 5));
        level.Arrange(12, Play.Monster(13, 30001));
        // Text keeps the earlier values even if Stats is one object updated in place; a kept
        // reference could end up compared with itself.
        var before = level.Stats.ToString();
        // Attack 5 against 4 hp: the forecast does foresee a kill, the very thing that would raise
        // the counts if it leaked.
        Assert.True(level.Forecast(13).Kills);
        Assert.Equal(before, level.Stats.ToString());
    }
}
