/*
 * Plays the simulated player over table sets made by hand and checks the counters of the run that
 * comes back. Tables builds one maze in memory, with arguments that set how dangerous its boards
 * are; Play puts the hero there with a chosen life; the facts then read the finished LevelRun.
 * Seeds are fixed, and where a test loops over several, its expectations must hold for every one
 * of them. Tables is internal because SweepTests builds its boards with it too.
 */
using Moonpath.Balance;

namespace Moonpath.Balance.Tests;

/// <summary>The simulated player on small boards built in memory: what it does and what it counts.</summary>
public class PlayerTests
{
    /// <summary>
    /// These ids tie the rows of Tables to the start that Play asks for. SweepTests writes the same
    /// two numbers out in its cells, so change them together.
    /// </summary>
    const int Maze = 40001, Hero = 18001;

    /// <summary>A maze of <paramref name="floors"/> floors whose boards hold the monsters given
    /// and gold on every other square.</summary>
    internal static TableSet Tables(int floors = 2, int monsters = 0, int monsterHp = 5, int monsterAtk = 1, int type = 0,
        int skill = 0, int maxBlank = 0)
    {
        var set = new TableSet();
        set.Add(
            new InitConfigTable { Id = GlobConstPath.InitTimesId, Num = 2 },
            new InitConfigTable { Id = Level.DefaultGoldId, Num = 2 },
            new InitConfigTable { Id = Level.DefaultLifeId, Num = 3 },
            new InitConfigTable { Id = Level.DefaultAtkId, Num = 1 },
            new InitConfigTable { Id = Level.DefaultShadowId, Num = 1 });
        set.Add(new GameMazeTable { Id = Maze, Name = "maze", MaxLevel = floors, Describe = "推荐Lv.1" });
        // One row per floor, with ids from 42001 up. All floors share the same monster group and
        // count, so a test's danger is the same on each.
        for (int f = 1; f <= floors; f++)
            set.Add(new GameLevelTable
            {
                Id = 42000 + f, Maze = Maze, Floor = f, Type = type, MaxBlank = maxBlank, MonsterGroup = 31001, MonsterNum = monsters,
                LifeMaxNum = [0], AtkMaxNum = [0], ShadowMaxNum = [0], GoldMaxNum = [0, 25],
            });
        set.Add(new MonsterGroupTable { Id = 31001, MonsterGroup = [30001] });
        // A skill other than 0 also switches the monster's Type to 1, and the matching skill row
        // is added below; with 0 neither happens.
        set.Add(new MonsterTable { Id = 30001, Hp = monsterHp, Atk = monsterAtk, Type = skill == 0 ? 0 : 1, Skill = skill });
        // A curse: every step costs the hero the whole of the monster's attack.
        if (skill != 0) set.Add(new SkillTable { Id = skill, SkillName = "Skill26", LaunchNum = 1, BasNum = 100 });
        set.Add(new HeroTable { Id = Hero, Hp = 20, Atk = 5, MaxLevel = 10 });
        foreach (var (star, grid) in new[] { (0, 4), (1, 8), (2, 13), (3, 1000) })
            set.Add(new StarratingTable { Id = 77001 + star, Star = star, GridNum = grid });
        return set;
    }

    static LevelRun Play(TableSet tables, int seed, int life = 20)
    {
        // The whole of Values is replaced, so the life argument decides how much the hero starts
        // with, not the Hp of 20 in the hero's row.
        var start = Player.StartFor(tables, Maze, Hero, 1) with { Values = new HeroValues(life, life, 5, 0, 0, 0) };
        return Player.Play(tables, start, seed);
    }

    [Fact]
    public void On_a_safe_board_it_gathers_the_floor_before_leaving_and_counts_its_moves_and_stars()
    {
        var tables = Tables(floors: 2);
        for (int seed = 1; seed <= 10; seed++)
        {
            var run = Play(tables, seed);
            Assert.True(run.Won);
            // Winning a maze of two floors reaches floor 2 but counts one floor as cleared and
            // rated, not two.
            Assert.Equal((2, 2, 1, 1), (run.FloorReached, run.Floors, run.ClearedFloors, run.RatedFloors));
            Assert.InRange(run.Moves, 8, 24);
            Assert.InRange(run.Stars, 2, 3);
            // Adding the counters checks four at once: as counts they cannot be negative, so a sum
            // of 0 means that each is 0.
            Assert.Equal(0, run.Deaths + run.CorneredFloors + run.NoMoveBoards + run.StuckFloors);
        }
    }

    [Fact]
    public void It_fights_what_the_forecast_says_it_survives()
    {
        // Weak monsters everywhere: it must strike its way through to win.
        var tables = Tables(floors: 2, monsters: 12, monsterHp: 5, monsterAtk: 1);
        for (int seed = 1; seed <= 10; seed++)
        {
            var run = Play(tables, seed, life: 60);
            Assert.True(run.Won, "seed " + seed);
            Assert.Equal(0, run.Deaths);
        }
    }

    [Fact]
    public void A_start_walled_in_by_monsters_that_kill_is_counted_cornered_and_the_death_is_no_step_death()
    {
        // Every square but the start holds a monster no hero of 20 life survives; no exit square.
        var tables = Tables(floors: 1, monsters: 24, monsterHp: 100, monsterAtk: 50, type: 1);
        // The 24 monsters and the start fill the 25 squares, and one attack of 50 is more than the
        // default life of 20.
        var run = Play(tables, seed: 3);
        Assert.False(run.Won);
        Assert.Equal((1, 1, 0, 1, 0), (run.CorneredBoards, run.CorneredFloors, run.NoMoveBoards, run.Deaths, run.StepDeaths));
    }

    [Fact]
    public void A_step_that_a_monster_curses_to_death_is_a_step_death()
    {
        // A cursing monster too strong to fight hides the exit; the first step costs 50 life.
        var tables = Tables(floors: 1, monsters: 1, monsterHp: 1000, monsterAtk: 50, type: 1, skill: 60038);
        for (int seed = 1; seed <= 5; seed++)
        {
            var run = Play(tables, seed, life: 4);
            Assert.False(run.Won);
            // Comparing both counters shows that the only death was also booked as a step death,
            // unlike the walled-in start above, which gives 1 and 0.
            Assert.Equal((1, 1), (run.Deaths, run.StepDeaths));
        }
    }

    [Fact]
    public void A_floor_it_cannot_finish_ends_the_level_instead_of_being_refreshed_for_ever()
    {
        // The first maze refills the refreshes for free; the one monster hides the exit and kills.
        var tables = Tables(floors: 1, monsters: 1, monsterHp: 1000, monsterAtk: 50, type: 1);
        for (int seed = 1; seed <= 5; seed++)
        {
            var run = Play(tables, seed);
            Assert.False(run.Stalled);
            // At least one refresh has to be tried before the player gives up, and no more than
            // two may be spent.
            Assert.InRange(run.RefreshesUsed, 1, 2);
            Assert.False(run.Won);
            Assert.InRange(run.Actions, 1, 200);
        }
    }

    [Fact]
    public void Revives_are_used_as_allowed_and_each_death_is_counted()
    {
        var tables = Tables(floors: 1, monsters: 1, monsterHp: 1000, monsterAtk: 50, type: 1, skill: 60038);
        // Built here because Play takes no options; otherwise this is the start that Play would
        // make with a life of 4.
        var start = Player.StartFor(tables, Maze, Hero, 1) with { Values = new HeroValues(4, 4, 5, 0, 0, 0) };
        var run = Player.Play(tables, start, 1, new PlayerOptions { Revives = 2 });
        Assert.Equal(2, run.RevivesUsed);
        // The first life and two revives make three lives, and each ends in a death: 1 + 2 = 3.
        Assert.Equal(3, run.Deaths);
    }

    [Theory]
    [InlineData("难度：入门　推荐Lv.1", 1)]
    [InlineData("难度：传说　推荐Lv.12", 12)]
    [InlineData("难度：无尽　越深越强", 0)]
    public void The_level_a_maze_is_meant_for_is_the_one_its_card_recommends(string describe, int level)
        => Assert.Equal(level, Sweep.RecommendedLevel(new GameMazeTable { Describe = describe }));
}
