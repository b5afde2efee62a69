/*
 * Plays complete runs on the shipped tables and gathers whatever goes wrong as text, so one
 * failure reports many faults together. Start builds a level from a maze id and a seed. Each test
 * then walks the floors, checking the freshly dealt board with BoardProblems before LeaveFloor
 * plays it out and moves the level on; the order matters, because LeaveFloor changes the board.
 * The events of a run pile up in one list, from which Problems picks the table faults at the end.
 */
using Moonpath.Data;
using Moonpath.Rules;

namespace Moonpath.Tests.Content;

/// <summary>
/// The shipped tables played by the rules alone: every floor of every maze deals a whole board
/// as its row says, the floors and their shops follow one another without a table problem, and
/// the endless maze never grows easier.
/// </summary>
public class LevelContentTests(ContentFixture fixture) : IClassFixture<ContentFixture>
{
    /// <summary>
    /// Each maze is played with seeds 1 to 10, and messages carry the seed so that a failing deal
    /// can be repeated.
    /// </summary>
    const int Seeds = 10;
    const int EndlessFloors = 100;
    readonly TableSet m_Set = fixture.Tables.ToTableSet();

    Level Start(int maze, int seed)
    {
        var hero = m_Set.GetTables<HeroTable>()!.First();
        return new Level(m_Set, new LevelStart
        {
            MazeId = maze,
            HeroId = hero.Id,
            Values = HeroValues.ForHero(hero, 1, 0),
        }, seed);
    }

    /// <summary>What a floor row (or endless stage) asks of its board.</summary>
    public readonly record struct Plan(int Type, int MaxBlank, int MonsterNum);

    /// <summary>What is wrong with the board dealt for the floor row, one line each.</summary>
    static IEnumerable<string> BoardProblems(Level level, Plan plan)
    {
        // This iterator reads the board only when it is enumerated, so callers must use it up
        // before the level moves on; their AddRange does that.
        var squares = Enumerable.Range(0, Level.SquareCount).Select(level.SquareAt).ToList();
        int Count(GlobalEnum.EntityType kind) => squares.Count(s => s.Kind == kind);
        string at = $"floor {level.FloorId} (number {level.FloorNumber}, seed {level.Seed})";
        if (squares.Any(s => s.Kind == GlobalEnum.EntityType.None)) yield return at + ": squares left unfilled";
        // The holes have a ceiling but the monsters an exact count: with MaxBlank 3, two holes
        // pass and four do not.
        if (Count(GlobalEnum.EntityType.Empty) > plan.MaxBlank) yield return at + $": {Count(GlobalEnum.EntityType.Empty)} holes, at most {plan.MaxBlank}";
        if (Count(GlobalEnum.EntityType.Monster) != plan.MonsterNum) yield return at + $": {Count(GlobalEnum.EntityType.Monster)} monsters, {plan.MonsterNum} wanted";
        int exits = Count(GlobalEnum.EntityType.Exit), keepers = squares.Count(s => s.HidesExit);
        // A floor of type 1 must have its exit under exactly one monster and none in the open; any
        // other type is the reverse. One of each, (1, 1), fails both ways.
        if (plan.Type == 1 ? (exits, keepers) != (0, 1) : (exits, keepers) != (1, 0))
            yield return at + $": {exits} exits and {keepers} monsters hiding one";
        if (squares.Count(s => s.IsMonster && s.Monster == null) > 0) yield return at + ": a monster without a row";
    }

    /// <summary>Leaves the floor by its exit (killing the monster that hides it first) and goes on
    /// through its shop; the events seen on the way.</summary>
    static void LeaveFloor(Level level, List<LevelEvent> seen)
    {
        // The default is -1 because 0 is itself a square.
        int exit = Enumerable.Range(0, Level.SquareCount).FirstOrDefault(i => level.SquareAt(i).Kind == GlobalEnum.EntityType.Exit, -1);
        if (exit < 0)
        {
            exit = Enumerable.Range(0, Level.SquareCount).First(i => level.SquareAt(i).HidesExit);
            // The monster gets a single tap before its square is treated as the exit, so the hero
            // needs values high enough to kill it in one blow.
            seen.AddRange(level.Grant(HeroValue.MaxLife, 1_000_000));
            seen.AddRange(level.Grant(HeroValue.Life, 1_000_000));
            seen.AddRange(level.Grant(HeroValue.Atk, 1_000_000));
            level.PutHero(Moonpath.Tests.Board.BoardGame.Neighbours(exit).First());
            seen.AddRange(level.Tap(exit));
        }
        else level.PutHero(Moonpath.Tests.Board.BoardGame.Neighbours(exit).First());
        // For a hidden exit this is the second tap on the same square; for an open one it is the
        // only tap.
        seen.AddRange(level.Tap(exit));
        // A floor that did not finish raises no error here; the callers' asserts on the floor id
        // or the phase catch a run that is stuck.
        if (level.Phase != LevelPhase.FloorResult) return;
        seen.AddRange(level.Continue());
        if (level.Phase == LevelPhase.Shop) seen.AddRange(level.LeaveShop());
    }

    static IEnumerable<string> Problems(IEnumerable<LevelEvent> seen)
        => seen.OfType<TableProblem>().Select(p => p.Message).Distinct();

    /// <summary>
    /// Theory data is static and cannot reach the fixture, so the tables are loaded here
    /// separately. The endless maze is left out because the theory expects a win.
    /// </summary>
    public static TheoryData<int> Mazes() => new(ContentTables.Load().Rows<GameMazeTable>()
        .Where(m => m.Id != GlobConstPath.EndLessMazeId).Select(m => m.Id));

    [Theory]
    [MemberData(nameof(Mazes))]
    public void Every_floor_of_the_maze_deals_a_whole_board_by_its_row_and_the_floors_lead_to_the_win(int maze)
    {
        var floors = m_Set.GetTables<GameLevelTable>()!.Where(f => f.Maze == maze).ToList();
        var problems = new List<string>();
        for (int seed = 1; seed <= Seeds; seed++)
        {
            var level = Start(maze, seed);
            var seen = new List<LevelEvent>(level.Start());
            foreach (var row in floors.OrderBy(f => f.Floor))
            {
                // Asserted at once rather than collected, since on the wrong floor the board would
                // be measured against another row's plan.
                Assert.Equal(row.Id, level.FloorId);
                problems.AddRange(BoardProblems(level, new Plan(row.Type, row.MaxBlank, row.MonsterNum)));
                LeaveFloor(level, seen);
            }
            Assert.Equal(LevelPhase.Won, level.Phase);
            problems.AddRange(Problems(seen).Select(p => $"seed {seed}: {p}"));
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct().Take(30)));
    }

    [Fact]
    public void The_endless_maze_deals_whole_boards_and_its_monsters_never_grow_weaker_through_a_hundred_floors()
    {
        var level = Start(GlobConstPath.EndLessMazeId, 1);
        var seen = new List<LevelEvent>(level.Start());
        var problems = new List<string>();
        (int Atk, int Hp) before = (int.MinValue, int.MinValue);
        for (int floor = 1; floor <= EndlessFloors; floor++)
        {
            var stage = level.Stage!;
            Assert.Equal(floor, level.EndlessFloor);
            problems.AddRange(BoardProblems(level, new Plan(stage.Type, stage.MaxBlank, stage.MonsterNum)));
            // What the floor count adds to every monster of the floor.
            var added = (floor * stage.AtkAdd, floor * stage.HpAdd);
            // The product is compared, not the step alone. AtkAdd 5 on floor 10 gives 50, so
            // AtkAdd 4 on floor 11 gives 44 and is reported. Floor 1 passes because before starts
            // at int.MinValue.
            if (added.Item1 < before.Atk || added.Item2 < before.Hp)
                problems.Add($"floor {floor} (stage {stage.Id}): monsters gain {added}, {before} on the floor before");
            before = added;
            LeaveFloor(level, seen);
            // A win or a death would show here as another phase.
            Assert.Equal(LevelPhase.Floor, level.Phase);
        }
        problems.AddRange(Problems(seen));
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct().Take(30)));
    }
}
