using System.Collections.Concurrent;
using Moonpath.Data;
using Moonpath.Rules;

namespace Moonpath.Balance;

/// <summary>One figure of the report: a hero at a level in a maze.</summary>
public readonly record struct Cell(int Maze, int Hero, int Level);

/// <summary>The sums of the runs of one cell. Whole numbers only, so the totals are the same
/// whatever the order in which the threads finished.</summary>
public sealed class CellStats
{
    public long Runs, Won, Stalled, FloorReached, Floors, Cleared, Moves, Rated, Stars, Diamonds;
    public long Deaths, StepDeaths, NoMoveBoards, CorneredBoards, Cornered, Stuck, Refreshes, Revives, Actions;
    /// <summary>Won runs by journey, and lost runs by the floor they ended on.</summary>
    public readonly SortedDictionary<int, long> Journeys = new(), LostOn = new();

    public void Add(LevelRun r)
    {
        Runs++;
        if (r.Won) Won++;
        if (r.Stalled) Stalled++;
        FloorReached += r.FloorReached;
        Floors += r.Floors;
        Cleared += r.ClearedFloors;
        Moves += r.Moves;
        Rated += r.RatedFloors;
        Stars += r.Stars;
        Diamonds += r.Diamonds;
        Deaths += r.Deaths;
        StepDeaths += r.StepDeaths;
        NoMoveBoards += r.NoMoveBoards;
        CorneredBoards += r.CorneredBoards;
        Cornered += r.CorneredFloors;
        Stuck += r.StuckFloors;
        Refreshes += r.RefreshesUsed;
        Revives += r.RevivesUsed;
        Actions += r.Actions;
        var tally = r.Won ? Journeys : LostOn;
        int key = r.Won ? r.Journey : r.FloorReached;
        tally[key] = tally.GetValueOrDefault(key) + 1;
    }

    public void Add(CellStats o)
    {
        Runs += o.Runs; Won += o.Won; Stalled += o.Stalled; FloorReached += o.FloorReached; Floors += o.Floors;
        Cleared += o.Cleared; Moves += o.Moves; Rated += o.Rated; Stars += o.Stars; Diamonds += o.Diamonds;
        Deaths += o.Deaths; StepDeaths += o.StepDeaths; NoMoveBoards += o.NoMoveBoards; CorneredBoards += o.CorneredBoards; Cornered += o.Cornered;
        Stuck += o.Stuck; Refreshes += o.Refreshes; Revives += o.Revives; Actions += o.Actions;
        foreach (var (k, v) in o.Journeys) Journeys[k] = Journeys.GetValueOrDefault(k) + v;
        foreach (var (k, v) in o.LostOn) LostOn[k] = LostOn.GetValueOrDefault(k) + v;
    }

    /// <summary>The journey below which the given share of the won runs lies; 0 without wins.</summary>
    public int JourneyAt(double share)
    {
        long seen = 0, wanted = (long)Math.Floor(share * Won);
        foreach (var (journey, count) in Journeys)
        {
            seen += count;
            if (seen > wanted) return journey;
        }
        return 0;
    }

    static double Share(long part, long whole) => whole == 0 ? 0 : (double)part / whole;

    public double WinRate => Share(Won, Runs);
    public double MeanFloorReached => Share(FloorReached, Runs);
    public double MovesPerFloor => Share(Moves, Cleared);
    public double StarsPerFloor => Share(Stars, Rated);
    public double DiamondsPerRun => Share(Diamonds, Runs);
    public double StepDeathShare => Share(StepDeaths, Deaths);
    public double NoMoveShare => Share(NoMoveBoards, Floors);
    public double CorneredBoardShare => Share(CorneredBoards, Floors);
    public double CorneredShare => Share(Cornered, Floors);
    public double StuckShare => Share(Stuck, Floors);
}

/// <summary>
/// Plays every cell's runs on all cores. Run r of every cell uses seed <c>firstSeed + r</c>, so
/// a seed range always gives the same figures, on any number of threads.
/// </summary>
public static class Sweep
{
    public static CellStats[] Run(ITableSource tables, IReadOnlyList<Cell> cells, int runs, int firstSeed,
        PlayerOptions options, int threads = 0, Action<long, long>? progress = null)
    {
        var totals = new CellStats[cells.Count];
        for (int i = 0; i < totals.Length; i++) totals[i] = new CellStats();
        var starts = cells.Select(c => Player.StartFor(tables, c.Maze, c.Hero, c.Level)).ToArray();
        long work = (long)cells.Count * runs, done = 0;
        var parallel = new ParallelOptions { MaxDegreeOfParallelism = threads > 0 ? threads : Environment.ProcessorCount };
        // Chunks of whole cells' runs keep a thread's sums in one place.
        var ranges = Partitioner.Create(0L, work, Math.Max(1, Math.Min(runs, 64)));
        Parallel.ForEach(ranges, parallel, () => new Dictionary<int, CellStats>(), (range, _, local) =>
        {
            for (long w = range.Item1; w < range.Item2; w++)
            {
                int cell = (int)(w / runs), run = (int)(w % runs);
                var result = Player.Play(tables, starts[cell], firstSeed + run, options);
                if (!local.TryGetValue(cell, out var s)) local[cell] = s = new CellStats();
                s.Add(result);
            }
            long now = Interlocked.Add(ref done, range.Item2 - range.Item1);
            progress?.Invoke(now, work);
            return local;
        }, local =>
        {
            lock (totals)
                foreach (var (cell, s) in local) totals[cell].Add(s);
        });
        return totals;
    }

    /// <summary>The hero level a maze is meant for: the level its card recommends to the player
    /// ("推荐Lv.N" in the maze's description); 0 when it names none.</summary>
    public static int RecommendedLevel(GameMazeTable maze)
    {
        string text = maze.Describe ?? "";
        int at = text.IndexOf("Lv.", StringComparison.Ordinal);
        if (at < 0) return 0;
        int end = at + 3, level = 0;
        while (end < text.Length && char.IsAsciiDigit(text[end])) level = level * 10 + (text[end++] - '0');
        return level;
    }
}
