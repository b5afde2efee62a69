/*
 * Checks the boards that floor generation deals: their order, counts, holes and hidden exits, and
 * what happens when table rows are missing. Most tests start a level from one configurable table
 * over a run of fixed seeds, so a rule is tried on many boards while a failure can be repeated.
 * They read the placed squares in dealing order. The last test arranges a board by hand to check
 * the lookups.
 */
using Moonpath.Rules.Tests.Support;

namespace Moonpath.Rules.Tests.Levels;

public class FloorGenerationTests
{
    /// <summary>
    /// A pickup array with one number asks for exactly that many, so the defaults are two life, two
    /// attack and one shield. With two numbers it is a range whose upper end is left out.
    /// </summary>
    static Tables Maze(int monsters = 5, int type = 0, int maxBlank = 2, int[]? life = null, int[]? atk = null, int[]? shield = null)
        => new Tables()
            .Maze(40001)
            .Floor(42001, 40001, 1, group: 31001, monsters: monsters, type: type, maxBlank: maxBlank,
                life: life ?? [2], atk: atk ?? [2], shield: shield ?? [1], gold: [0, 3])
            .Floor(42002, 40001, 2, group: 31001, monsters: monsters)
            .Group(31001, 30001, 30002)
            .Monster(30001, hp: 4, atk: 1)
            .Monster(30002, hp: 6, atk: 2);

    static int Count(Level l, GlobalEnum.EntityType kind) => l.Placed.Count(s => s.Kind == kind);

    [Fact]
    public void The_first_floor_starts_on_square_12_and_fills_every_square_in_placement_order()
    {
        for (int seed = 1; seed <= 40; seed++)
        {
            var l = Maze().Start(Play.Hero(), seed);
            Assert.Equal(12, l.HeroSquare);
            Assert.Equal(25, l.Placed.Count);
            var order = l.Placed.Select(s => s.Kind).ToList();
            // start, exit, holes, monsters, life, attack, shield, gold: each kind in one run.
            var runs = order.Where((k, i) => i == 0 || order[i - 1] != k).ToList();
            // The runs list has one entry for each unbroken stretch of a kind. Start, Exit,
            // Monster, Life, Monster would give five entries but only four distinct ones, and
            // fail.
            Assert.Equal(runs.Distinct(), runs);
            Assert.Equal(GlobalEnum.EntityType.Start, order[0]);
            Assert.Equal(GlobalEnum.EntityType.Exit, order[1]);
            Assert.Equal(5, Count(l, GlobalEnum.EntityType.Monster));
            Assert.InRange(Count(l, GlobalEnum.EntityType.Empty), 0, 2);
            Assert.Equal(2, Count(l, GlobalEnum.EntityType.Life));
            // Gold fills whatever is left: 14 squares less the holes, so 12 to 14 with at most two
            // holes.
            Assert.Equal(25 - 1 - 1 - Count(l, GlobalEnum.EntityType.Empty) - 5 - 2 - 2 - 1, Count(l, GlobalEnum.EntityType.Gold));
            Assert.All(l.Placed.Where(s => s.Kind == GlobalEnum.EntityType.Gold), s => Assert.Equal(2, s.Value));
            Assert.All(l.Placed.Where(s => s.IsMonster), s => Assert.Equal(s.MonsterId == 30001 ? 4 : 6, s.Hp));
        }
    }

    [Fact]
    public void Pickup_counts_from_a_range_never_reach_its_upper_bound()
    {
        // Sixty seeds are enough for each possible count to turn up, so the set shows both ends of
        // the range: [1, 3] gives 1 or 2.
        var counts = new HashSet<int>();
        for (int seed = 1; seed <= 60; seed++)
            counts.Add(Count(Maze(life: [1, 3]).Start(Play.Hero(), seed), GlobalEnum.EntityType.Life));
        Assert.Equal([1, 2], counts.Order());
        // The hole limit works differently from the pickup range, as its upper bound can be
        // reached: 3 gives 0 to 3.
        var holes = new HashSet<int>();
        for (int seed = 1; seed <= 60; seed++)
            holes.Add(Count(Maze(maxBlank: 3).Start(Play.Hero(), seed), GlobalEnum.EntityType.Empty));
        Assert.Equal([0, 1, 2, 3], holes.Order());
        Assert.Equal(0, Count(Maze(maxBlank: 0).Start(Play.Hero()), GlobalEnum.EntityType.Empty));
    }

    /// <summary>
    /// With no monsters there is nothing to hide the exit, and the floor then has neither an exit
    /// square nor a hiding monster.
    /// </summary>
    [Theory]
    [InlineData(5, 1)]
    [InlineData(0, 0)]
    public void A_floor_of_type_1_has_no_exit_square_and_one_monster_hiding_it(int monsters, int hiding)
    {
        for (int seed = 1; seed <= 20; seed++)
        {
            var l = Maze(monsters: monsters, type: 1).Start(Play.Hero(), seed);
            Assert.Equal(0, Count(l, GlobalEnum.EntityType.Exit));
            Assert.Equal(hiding, l.Placed.Count(s => s.HidesExit));
        }
    }

    /// <summary>The squares that can be walked to from the hero through squares that are not holes.</summary>
    static HashSet<int> Walkable(Level l)
    {
        // Flood fill in which Add both marks a square and tells whether it is new. Steps over the
        // left or right edge become -1, and steps over the top or bottom fall outside 0 to 24, so
        // one range check drops them.
        var seen = new HashSet<int> { l.HeroSquare };
        var queue = new Queue<int>(seen);
        while (queue.TryDequeue(out int at))
            foreach (int next in new[] { at - 5, at + 5, at % 5 > 0 ? at - 1 : -1, at % 5 < 4 ? at + 1 : -1 })
                if (next is >= 0 and < 25 && l.SquareAt(next).Kind != GlobalEnum.EntityType.Empty && seen.Add(next))
                    queue.Enqueue(next);
        return seen;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Holes_never_wall_the_start_in_or_cut_off_the_exit(int type)
    {
        // So many holes that most boards dealt at random would leave the start or the exit cut off.
        int most = 0;
        for (int seed = 1; seed <= 150; seed++)
        {
            // Pickups are set to zero so that up to 18 holes have room beside the start, the exit
            // and two monsters.
            var l = Maze(monsters: 2, type: type, maxBlank: 18, life: [0], atk: [0], shield: [0]).Start(Play.Hero(), seed);
            int holes = Count(l, GlobalEnum.EntityType.Empty);
            most = Math.Max(most, holes);
            // Stricter than reaching the exit: each square that is not a hole must be reachable
            // from the start, so a monster hiding the exit is covered as well.
            Assert.Equal(25 - holes, Walkable(l).Count);
            var tappable = new List<int>();
            l.TappableSquares(tappable);
            Assert.NotEmpty(tappable);
            Assert.Equal(25, l.Placed.Count);
        }
        // The holes are dealt again, not left out: boards keep most of them.
        Assert.InRange(most, 12, 18);
    }

    [Fact]
    public void A_board_full_before_the_pickups_gets_none()
    {
        // 23 monsters with the start and the exit make 25, so the pickups the table asks for find
        // no square left.
        var l = Maze(monsters: 23, maxBlank: 0).Start(Play.Hero());
        Assert.Equal(25, l.Placed.Count);
        Assert.All(l.Placed, s => Assert.False(s.IsPickup));
    }

    [Fact]
    public void Generation_reports_missing_rows_and_a_maze_without_a_first_floor_does_not_start()
    {
        // The maze's only floor has number 2, so there is no floor 1 to begin on. The level is
        // built by hand here because the events returned by Start are needed.
        var tables = new Tables().Maze(40001).Floor(42001, 40001, 2);
        var l = new Level(tables.Set, Play.Hero(), 1);
        var events = l.Start();
        Assert.Equal(LevelPhase.None, l.Phase);
        Assert.Equal("gameLevel id == 0 , not exit", Assert.Single(events.Of<TableProblem>()).Message);

        // A monster group without a row is milder: the floor still starts, only without monsters.
        var noGroup = new Tables().Maze(40001).Floor(42001, 40001, 1, group: 31999, monsters: 2).Start(Play.Hero());
        Assert.Equal(LevelPhase.Floor, noGroup.Phase);
        Assert.Equal(0, noGroup.Placed.Count(s => s.IsMonster));
    }

    [Fact]
    public void Lookups_stay_on_the_board_and_leave_collected_pickups_out()
    {
        var l = Maze().Start(Play.Hero());
        l.Arrange(10, Play.Gold(11, 2), Play.Gold(5, 2), Play.Monster(20, 30001));
        // Square 10 is in the left column, so one step left is off the board and must not wrap
        // round to 9.
        Assert.Null(l.OffsetSquare(GlobalEnum.DirectType.Left, 1));
        Assert.Equal(20, l.OffsetSquare(GlobalEnum.DirectType.Down, 2)!.Index);
        // Collects the gold on 11, which leaves 5 as the only gold to list.
        l.Tap(11);
        Assert.Equal([5], l.PickupsOf(GlobalEnum.EntityType.Gold).Select(s => s.Index));
        Assert.Empty(l.PickupsOf(GlobalEnum.EntityType.Monster));
        // With a single living monster the random pick has one possible result.
        Assert.Equal(20, l.RandomLivingMonster()!.Index);
    }
}
