/*
 * Simulates a chosen set of cells (maze, hero, level) and turns their sums into Markdown and
 * pass-or-fail goals. The constructor picks and sorts the mazes and settles the default hero,
 * Cells lists what has to be played, and Simulate hands that list to Sweep and files the results
 * in m_Stats. Goals, Markdown and LossesByFloor only read m_Stats, so Simulate must come first. A
 * figure added to the report needs its cell in Cells too, or its lookup throws.
 */
using System.Globalization;
using System.Text;
using Moonpath.Data;

namespace Moonpath.Balance;

/// <summary>What to simulate: the mazes, heroes and levels of the report and how many runs.</summary>
public sealed record ReportPlan
{
    public int Runs { get; init; } = 400;
    public int FirstSeed { get; init; } = 1;
    /// <summary>
    /// Zero stands for the default hero, which the Report constructor looks up.
    /// </summary>
    public int Hero { get; init; }
    public IReadOnlyList<int> Levels { get; init; } = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10];
    /// <summary>The level at which every hero is compared in the last normal maze.</summary>
    public int CompareLevel { get; init; } = 9;
    public PlayerOptions Player { get; init; } = new();
    /// <summary>
    /// Zero or less means one thread per processor.
    /// </summary>
    public int Threads { get; init; }
    /// <summary>Only these mazes (all when empty): a quicker look while tuning.</summary>
    public IReadOnlyList<int> Mazes { get; init; } = [];
}

/// <summary>
/// The simulator's report: the default hero's win rates maze by maze and level by level, each
/// maze at the level it is meant for in detail, every hero at one level in the last normal maze,
/// and whether the curve meets its goals. Written as Markdown tables, for the console and for
/// docs/content.md alike.
/// </summary>
public sealed class Report
{
    readonly ITableSource m_Tables;
    readonly ReportPlan m_Plan;
    readonly List<GameMazeTable> m_Mazes;
    readonly List<HeroTable> m_Heroes;
    /// <summary>
    /// Cell is a record struct and compares by value, so a freshly built Cell finds the entry that
    /// Simulate stored.
    /// </summary>
    readonly Dictionary<Cell, CellStats> m_Stats = new();

    public Report(ITableSource tables, ReportPlan plan)
    {
        m_Tables = tables;
        m_Plan = plan;
        // A missing table counts as empty. The order by id matters beyond display, because
        // LastNormalMaze takes the last entry.
        m_Mazes = (tables.GetTables<GameMazeTable>() ?? []).Where(m => plan.Mazes.Count == 0 || plan.Mazes.Contains(m.Id)).OrderBy(m => m.Id).ToList();
        m_Heroes = tables.GetTables<HeroTable>() ?? [];
        // The configured hero wins, then the first hero of the table. The with expression makes a
        // copy, so the caller's plan keeps its 0 and DefaultHero must be read from the report.
        if (m_Plan.Hero == 0)
            m_Plan = m_Plan with { Hero = tables.FindTableById<InitConfigTable>(GlobConstPath.DefaultHeroId)?.Num ?? m_Heroes[0].Id };
    }

    public int DefaultHero => m_Plan.Hero;
    public IReadOnlyList<GameMazeTable> NormalMazes => m_Mazes.Where(m => m.Type == 0).ToList();
    /// <summary>
    /// The normal maze with the highest id among those chosen, so a --mazes filter can move the
    /// hero comparison to another maze.
    /// </summary>
    public GameMazeTable? LastNormalMaze => NormalMazes.Count == 0 ? null : NormalMazes[^1];

    public CellStats this[Cell c] => m_Stats[c];

    /// <summary>Every cell the report shows.</summary>
    public IReadOnlyList<Cell> Cells()
    {
        // The grid and the hero comparison can overlap, and the set keeps a shared cell from being
        // played twice. With 6 mazes, 10 levels including the compare level, and 4 heroes
        // including the grid's, that is 60 + 3 = 63 cells, not 64.
        var cells = new HashSet<Cell>();
        foreach (var maze in m_Mazes)
            foreach (int level in m_Plan.Levels)
                cells.Add(new Cell(maze.Id, m_Plan.Hero, level));
        if (LastNormalMaze is { } last)
            foreach (var hero in m_Heroes) cells.Add(new Cell(last.Id, hero.Id, m_Plan.CompareLevel));
        return cells.OrderBy(c => c.Maze).ThenBy(c => c.Hero).ThenBy(c => c.Level).ToList();
    }

    public void Simulate(Action<long, long>? progress = null)
    {
        var cells = Cells();
        var stats = Sweep.Run(m_Tables, cells, m_Plan.Runs, m_Plan.FirstSeed, m_Plan.Player, m_Plan.Threads, progress);
        // Sweep returns its sums in the order of the list it was given, so index i pairs a cell
        // with its own result.
        for (int i = 0; i < cells.Count; i++) m_Stats[cells[i]] = stats[i];
    }

    /// <summary>Each maze (not the endless one) at the level it is meant for, where simulated.</summary>
    IEnumerable<Cell> MeantCells()
        => m_Mazes.Where(m => m.Id != GlobConstPath.EndLessMazeId)
            .Select(m => new Cell(m.Id, m_Plan.Hero, Recommended(m)))
            .Where(m_Stats.ContainsKey);

    /// <summary>
    /// RecommendedLevel gives 0 when the maze's description has no level; the last level of the
    /// plan then stands in. With levels 1,3,5 a maze marked "Lv.3" gives 3 and an unmarked one
    /// gives 5. The result need not be a simulated level, so callers check m_Stats before looking
    /// it up.
    /// </summary>
    int Recommended(GameMazeTable maze) => Sweep.RecommendedLevel(maze) is > 0 and var l ? l : m_Plan.Levels[^1];

    static string Pct(double share) => (share * 100).ToString("0", CultureInfo.InvariantCulture) + " %";

    /// <summary>
    /// Keeps one decimal for small shares: 0.004 reads "0.4 %" here but "0 %" from Pct.
    /// </summary>
    static string Pct1(double share) => (share * 100).ToString("0.0", CultureInfo.InvariantCulture) + " %";

    static string F(double v, string format = "0.0") => v.ToString(format, CultureInfo.InvariantCulture);

    string HeroName(int id) => m_Tables.FindTableById<HeroTable>(id)?.Name ?? id.ToString(CultureInfo.InvariantCulture);

    /// <summary>The goals of the curve, each with whether the figures meet it.</summary>
    public IReadOnlyList<(string Goal, bool Met, string Figures)> Goals()
    {
        var goals = new List<(string, bool, string)>();
        // Skipped when the plan leaves out the first maze or level 1, since the grid then has no
        // such cell to look up.
        if (m_Mazes.Find(m => m.Id == GlobConstPath.FirstMazeId) is { } first && m_Plan.Levels.Contains(1))
        {
            var w = this[new Cell(first.Id, m_Plan.Hero, 1)].WinRate;
            goals.Add(($"{HeroName(m_Plan.Hero)} at level 1 wins {first.Id} 85–95 %", w is >= 0.85 and <= 0.95, Pct(w)));
        }

        // Mazes whose recommended level was not simulated are left out rather than counted as
        // failures; if none remain, the goal reads as met.
        var later = NormalMazes.Where(m => m.Id != GlobConstPath.FirstMazeId && m_Stats.ContainsKey(new Cell(m.Id, m_Plan.Hero, Recommended(m)))).ToList();
        // Compares the unrounded rate, so a maze at 0.804 is outside although it prints as "80 %".
        var outside = later.Where(m => this[new Cell(m.Id, m_Plan.Hero, Recommended(m))].WinRate is < 0.5 or > 0.8).ToList();
        goals.Add(("every later normal maze is won 50–80 % at its recommended level", outside.Count == 0,
            outside.Count == 0 ? "all within" : string.Join(", ", outside.Select(m => $"{m.Id} {Pct(this[new Cell(m.Id, m_Plan.Hero, Recommended(m))].WinRate)}"))));

        if (LastNormalMaze is { } last)
        {
            // Cells adds every hero at CompareLevel in this maze, whatever levels the grid has, so
            // each lookup finds its entry.
            var rates = m_Heroes.Select(h => this[new Cell(last.Id, h.Id, m_Plan.CompareLevel)].WinRate).ToList();
            double best = rates.Max(), worst = rates.Min();
            goals.Add(($"at level {m_Plan.CompareLevel} every hero is within 25 points of the best in {last.Id}", best - worst <= 0.25,
                $"{Pct(worst)} to {Pct(best)}"));
        }

        var meant = MeantCells().Select(c => this[c]).ToList();
        var all = new CellStats();
        // Adds up the counts instead of averaging the shares, so mazes weigh by their floors: 1 of
        // 10 and 1 of 90 give 2 of 100, which is 2 % and just misses the goal. The sums go into a
        // fresh CellStats, leaving the stored cells unchanged.
        foreach (var s in meant) all.Add(s);
        goals.Add(("cornered boards under 2 % of the floors dealt at the recommended levels", all.CorneredBoardShare < 0.02,
            $"{Pct1(all.CorneredBoardShare)} as dealt, {Pct1(all.CorneredShare)} of floors cornered at some point"));
        // Covers every simulated cell, the hero comparison included, not just the recommended
        // levels.
        long noMove = m_Stats.Values.Sum(s => s.NoMoveBoards), floors = m_Stats.Values.Sum(s => s.Floors);
        goals.Add(("no board is dealt without a legal move from its start", noMove == 0, $"{noMove} of {floors} floors"));
        return goals;
    }

    public const string Begin = "<!-- simulator:begin -->", End = "<!-- simulator:end -->";

    /// <summary>A document with its simulator section replaced by <paramref name="section"/>;
    /// null when it has no such section.</summary>
    public static string? IntoDocument(string document, string section)
    {
        int a = document.IndexOf(Begin, StringComparison.Ordinal);
        // The search for the end starts at the begin marker, so an end marker standing earlier is
        // ignored. The check on a is needed because IndexOf throws on a negative start.
        int b = a < 0 ? -1 : document.IndexOf(End, a, StringComparison.Ordinal);
        if (b < 0) return null;
        // Both markers are kept, so the next run finds the section again, and trimming before
        // adding one newline stops blank lines from piling up.
        return document[..(a + Begin.Length)] + "\n" + section.TrimEnd('\n') + "\n" + document[b..];
    }

    public string Markdown(string command)
    {
        var b = new StringBuilder();
        var hero = HeroName(m_Plan.Hero);
        var p = m_Plan.Player;
        // The last seed is inclusive: first seed 1 with 400 runs covers 1–400.
        b.Append(CultureInfo.InvariantCulture, $"Made by `{command}`: {m_Plan.Runs} seeded runs per cell (seeds {m_Plan.FirstSeed}–{m_Plan.FirstSeed + m_Plan.Runs - 1}), ");
        b.Append(p.Revives == 0 ? "no revives" : $"{p.Revives} revive(s) per level").Append(p.Gifts ? ", the landlady's gifts taken" : ", no videos").Append(".\n\n");

        b.Append(CultureInfo.InvariantCulture, $"Win rates of {hero} ({m_Plan.Hero}); the endless maze shows the mean floor reached (at most {p.EndlessFloors}).\n\n");
        b.Append("| Maze | Meant for |");
        foreach (int l in m_Plan.Levels) b.Append(CultureInfo.InvariantCulture, $" Lv{l} |");
        // Two fixed columns plus one per level; the count has to match the header for the table to
        // render.
        b.Append("\n|---|---|").Append(string.Concat(Enumerable.Repeat("---|", m_Plan.Levels.Count))).Append('\n');
        foreach (var maze in m_Mazes)
        {
            bool endless = maze.Id == GlobConstPath.EndLessMazeId;
            b.Append(CultureInfo.InvariantCulture, $"| {maze.Id} {maze.Name} | {(endless ? "—" : "Lv" + Recommended(maze))} |");
            foreach (int l in m_Plan.Levels)
            {
                var s = this[new Cell(maze.Id, m_Plan.Hero, l)];
                // The endless maze is judged by its mean floor, the others by their win rate.
                b.Append(' ').Append(endless ? F(s.MeanFloorReached) : Pct(s.WinRate)).Append(" |");
            }
            b.Append('\n');
        }

        b.Append(CultureInfo.InvariantCulture, $"\nEach maze at the level it is meant for ({hero}): floors reached, moves and stars per floor left by its exit, diamonds per run (floor results and settlement), deaths on a step that showed no number that could kill (share of deaths), and, as shares of the floors, boards dealt with no legal move, boards cornered as dealt (every square within reach of the start a monster the forecast says will kill) and floors cornered at some point, and floors where the hero walked into a dead end.\n\n");
        b.Append("| Maze | Lv | Won | Floors | Moves/floor | Stars/floor | Diamonds/run | Step deaths | No move | Cornered dealt | Cornered later | Dead end |\n");
        b.Append("|---|---|---|---|---|---|---|---|---|---|---|---|\n");
        foreach (var cell in MeantCells())
        {
            var maze = m_Mazes.First(m => m.Id == cell.Maze);
            int l = cell.Level;
            var s = this[cell];
            // The values must follow the twelve columns of the header above. Their divisors
            // differ: moves count per cleared floor, stars per rated floor, step deaths per death,
            // and the last four shares per floor dealt.
            b.Append(CultureInfo.InvariantCulture,
                $"| {maze.Id} | {l} | {Pct(s.WinRate)} | {F(s.MeanFloorReached)} / {maze.MaxLevel} | {F(s.MovesPerFloor)} | {F(s.StarsPerFloor, "0.00")} | {F(s.DiamondsPerRun, "0")} | {Pct(s.StepDeathShare)} | {Pct1(s.NoMoveShare)} | {Pct1(s.CorneredBoardShare)} | {Pct1(s.CorneredShare)} | {Pct1(s.StuckShare)} |\n");
        }

        b.Append("\nJourneys (attack plus maximum life) of the won runs at the level each maze is meant for, against the maze's star thresholds (`StarRate`, meant to sit near the 25th, 50th and 85th percentiles):\n\n");
        b.Append("| Maze | p25 | p50 | p85 | StarRate |\n|---|---|---|---|---|\n");
        foreach (var cell in MeantCells())
        {
            var s = this[cell];
            var maze = m_Mazes.First(m => m.Id == cell.Maze);
            // JourneyAt walks the won runs in rising order and returns the first journey whose
            // running count exceeds the share. For wins at 10, 20, 30 and 40, p50 skips two and
            // gives 30; without wins it gives 0.
            b.Append(CultureInfo.InvariantCulture, $"| {maze.Id} | {s.JourneyAt(0.25)} | {s.JourneyAt(0.5)} | {s.JourneyAt(0.85)} | {string.Join(", ", maze.StarRate ?? [])} |\n");
        }

        if (LastNormalMaze is { } last)
        {
            b.Append(CultureInfo.InvariantCulture, $"\nEvery hero at level {m_Plan.CompareLevel} in {last.Id} {last.Name}:\n\n");
            b.Append("| Hero | Won | Floors | Diamonds/run | Cornered at some point |\n|---|---|---|---|---|\n");
            foreach (var h in m_Heroes)
            {
                var s = this[new Cell(last.Id, h.Id, m_Plan.CompareLevel)];
                b.Append(CultureInfo.InvariantCulture, $"| {h.Id} {h.Name} | {Pct(s.WinRate)} | {F(s.MeanFloorReached)} / {last.MaxLevel} | {F(s.DiamondsPerRun, "0")} | {Pct1(s.CorneredShare)} |\n");
            }
        }

        b.Append("\nGoals:\n\n");
        foreach (var (goal, met, figures) in Goals())
            b.Append(CultureInfo.InvariantCulture, $"- {(met ? "met" : "NOT met")}: {goal} ({figures})\n");
        // Summed over all cells, so one stalled run anywhere brings up the line.
        long stalled = m_Stats.Values.Sum(s => s.Stalled);
        if (stalled > 0) b.Append(CultureInfo.InvariantCulture, $"\n{stalled} runs stalled (the player found nothing to do).\n");
        return b.ToString();
    }

    /// <summary>For each maze and level of the grid: of the lost runs, how many ended on each floor.</summary>
    public string LossesByFloor()
    {
        var b = new StringBuilder("\nLost runs by the floor they ended on (floor:runs):\n\n");
        foreach (var maze in m_Mazes)
            foreach (int l in m_Plan.Levels)
            {
                var s = this[new Cell(maze.Id, m_Plan.Hero, l)];
                // Cells without a lost run get no line.
                if (s.LostOn.Count == 0) continue;
                // LostOn is sorted by floor, so the pairs rise: "3:12 5:4" means 12 runs ended on
                // floor 3 and 4 on floor 5.
                b.Append(CultureInfo.InvariantCulture, $"- {maze.Id} Lv{l}: {string.Join(" ", s.LostOn.Select(kv => $"{kv.Key}:{kv.Value}"))}\n");
            }
        return b.ToString();
    }
}
