namespace Moonpath.Protocol;

/// <summary>
/// Today's daily challenge as one player sees it: the ranking day, its seed (the same for
/// everyone), the player's best verified run and place, and the day's best runs.
/// </summary>
public class DailyInfo : IWireRecord<DailyInfo>
{
    public string guid = "";
    /// <summary>The ranking day as yyyymmdd (20261206).</summary>
    public int day;
    public int seed;
    /// <summary>The maze the challenge is played in.</summary>
    public int maze;
    /// <summary>The player's best run of the day: floors cleared, then steps; both 0 without one.</summary>
    public int floors;
    public int steps;
    /// <summary>The player's place among the day's runs; 0 without a run.</summary>
    public int rank;
    /// <summary>Players with a verified run today.</summary>
    public int players;
    /// <summary>The day's best runs, best first.</summary>
    public List<DailyEntry> topTen = new();

    public static WireSchema<DailyInfo> Schema { get; } = new WireSchema<DailyInfo>(() => new DailyInfo())
        .String("guid", r => r.guid, (r, v) => r.guid = v)
        .Int("day", r => r.day, (r, v) => r.day = v)
        .Int("seed", r => r.seed, (r, v) => r.seed = v)
        .Int("maze", r => r.maze, (r, v) => r.maze = v)
        .Int("floors", r => r.floors, (r, v) => r.floors = v)
        .Int("steps", r => r.steps, (r, v) => r.steps = v)
        .Int("rank", r => r.rank, (r, v) => r.rank = v)
        .Int("players", r => r.players, (r, v) => r.players = v)
        .Records("topTen", r => r.topTen, (r, v) => r.topTen = v);
}

/// <summary>One line of the daily list.</summary>
public class DailyEntry : IWireRecord<DailyEntry>
{
    /// <summary>Filled only in the asking player's own entry, as in the ranking lists.</summary>
    public string guid = "";
    public string showId = "";
    /// <summary>The hero the run was played with, and its level.</summary>
    public int headId;
    public int heroLevel;
    public int floors;
    public int steps;

    public static WireSchema<DailyEntry> Schema { get; } = new WireSchema<DailyEntry>(() => new DailyEntry())
        .String("guid", r => r.guid, (r, v) => r.guid = v)
        .String("showId", r => r.showId, (r, v) => r.showId = v)
        .Int("headId", r => r.headId, (r, v) => r.headId = v)
        .Int("heroLevel", r => r.heroLevel, (r, v) => r.heroLevel = v)
        .Int("floors", r => r.floors, (r, v) => r.floors = v)
        .Int("steps", r => r.steps, (r, v) => r.steps = v);
}

/// <summary>
/// A finished daily challenge run: the day and seed it was played on, the result it claims, and
/// the level's record (its start values and its actions), which the server plays again.
/// </summary>
/// <remarks><see cref="actions"/> holds each action's code followed by its arguments; the codes
/// and their arguments are listed in docs/server.md.</remarks>
public class DailyRun : IWireRecord<DailyRun>
{
    public string guid = "";
    public int day;
    public int seed;
    public int floors;
    public int steps;
    public int maze;
    public int levelType;
    public int hero;
    public int heroLevel;
    public int ownSkill;
    public List<int> fullLevelSkills = new();
    public List<int> runSkills = new();
    public int life;
    public int maxLife;
    public int atk;
    public int shield;
    public int maxShield;
    public int gold;
    public bool sharedBoards;
    public List<int> actions = new();

    public static WireSchema<DailyRun> Schema { get; } = new WireSchema<DailyRun>(() => new DailyRun())
        .String("guid", r => r.guid, (r, v) => r.guid = v)
        .Int("day", r => r.day, (r, v) => r.day = v)
        .Int("seed", r => r.seed, (r, v) => r.seed = v)
        .Int("floors", r => r.floors, (r, v) => r.floors = v)
        .Int("steps", r => r.steps, (r, v) => r.steps = v)
        .Int("maze", r => r.maze, (r, v) => r.maze = v)
        .Int("levelType", r => r.levelType, (r, v) => r.levelType = v)
        .Int("hero", r => r.hero, (r, v) => r.hero = v)
        .Int("heroLevel", r => r.heroLevel, (r, v) => r.heroLevel = v)
        .Int("ownSkill", r => r.ownSkill, (r, v) => r.ownSkill = v)
        .Ints("fullLevelSkills", r => r.fullLevelSkills, (r, v) => r.fullLevelSkills = v)
        .Ints("runSkills", r => r.runSkills, (r, v) => r.runSkills = v)
        .Int("life", r => r.life, (r, v) => r.life = v)
        .Int("maxLife", r => r.maxLife, (r, v) => r.maxLife = v)
        .Int("atk", r => r.atk, (r, v) => r.atk = v)
        .Int("shield", r => r.shield, (r, v) => r.shield = v)
        .Int("maxShield", r => r.maxShield, (r, v) => r.maxShield = v)
        .Int("gold", r => r.gold, (r, v) => r.gold = v)
        .Bool("sharedBoards", r => r.sharedBoards, (r, v) => r.sharedBoards = v)
        .Ints("actions", r => r.actions, (r, v) => r.actions = v);
}

/// <summary>The answer to an accepted run: its result, the player's best of the day (this run
/// or a better earlier one) and the place that best holds now.</summary>
public class DailyResult : IWireRecord<DailyResult>
{
    public int floors;
    public int steps;
    public int bestFloors;
    public int bestSteps;
    /// <summary>1 when this run became the player's best of the day.</summary>
    public int improved;
    public int rank;
    public int players;

    public static WireSchema<DailyResult> Schema { get; } = new WireSchema<DailyResult>(() => new DailyResult())
        .Int("floors", r => r.floors, (r, v) => r.floors = v)
        .Int("steps", r => r.steps, (r, v) => r.steps = v)
        .Int("bestFloors", r => r.bestFloors, (r, v) => r.bestFloors = v)
        .Int("bestSteps", r => r.bestSteps, (r, v) => r.bestSteps = v)
        .Int("improved", r => r.improved, (r, v) => r.improved = v)
        .Int("rank", r => r.rank, (r, v) => r.rank = v)
        .Int("players", r => r.players, (r, v) => r.players = v);
}
