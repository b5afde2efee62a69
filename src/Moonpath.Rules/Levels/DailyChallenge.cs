using Moonpath.Data;
using Moonpath.Protocol;

namespace Moonpath.Rules;

/// <summary>A daily challenge's result: the floors cleared, then the steps (taps) it took.</summary>
public readonly record struct DailyScore(int Floors, int Steps)
{
    /// <summary>More floors, or as many in fewer steps.</summary>
    public bool Beats(DailyScore other) => Floors != other.Floors ? Floors > other.Floors : Steps < other.Steps;
}

/// <summary>Why a daily challenge run was not verified.</summary>
public enum DailyRefusal
{
    None,
    /// <summary>Not the day's seed, not the challenge's start, or a hero, level or skill the player does not own.</summary>
    Start,
    /// <summary>An action the level refused where it stands, or one the challenge does not allow.</summary>
    Tampered,
    /// <summary>More actions than a run may hold.</summary>
    TooLong,
    /// <summary>The actions stop before the level has ended.</summary>
    Unfinished,
    /// <summary>The actions replay, but to another result than the one claimed.</summary>
    Score,
}

/// <summary>What playing a run again found: its result, or why it is not taken.</summary>
public sealed record DailyVerdict(DailyRefusal Refusal, string Reason, DailyScore Score)
{
    public bool Verified => Refusal == DailyRefusal.None;
}

/// <summary>A hero as the player's stored record holds it.</summary>
public sealed record OwnedHero(int HeroId, int Level, IReadOnlyList<int> FullLevelSkills);

/// <summary>
/// The daily challenge: the endless maze played from one seed per day with boards shared by
/// every player, the hero's table values at its level, no gold, and one life: no revive, and no
/// gains from outside the level (a chest's gold or skills), since neither can be played again.
/// A run scores the floors it cleared, then the fewest steps. The game and the server both
/// decide a run here, the server by playing its record again.
/// </summary>
public static class DailyChallenge
{
    public const int MazeId = GlobConstPath.EndLessMazeId;

    /// <summary>Actions a run may hold: bounds the cost of playing one again (about a hundred
    /// endless floors; the simulated careful player ends its runs well inside it).</summary>
    public const int MaxActions = 3000;

    /// <summary>Bytes a run's wire record may take; every run within <see cref="MaxActions"/>
    /// fits, so only outside input meets this bound.</summary>
    public const int MaxRunBytes = 40 * 1024;

    /// <summary>Actions a daily run never holds.</summary>
    public static bool Allows(LevelActionKind kind)
        => kind is not (LevelActionKind.Revive or LevelActionKind.Grant or LevelActionKind.GrantSkill);

    /// <summary>The start of the day's level for a hero at a level with the full-level skills it holds.</summary>
    public static LevelStart StartFor(ITableSource tables, int heroId, int heroLevel, IReadOnlyList<int> fullLevelSkills)
    {
        var row = tables.FindTableById<HeroTable>(heroId);
        return new LevelStart
        {
            MazeId = MazeId,
            LevelType = LevelTypeOf(tables),
            HeroId = heroId,
            HeroLevel = heroLevel,
            OwnSkillId = row?.FirstSkillId ?? 0,
            FullLevelSkills = fullLevelSkills.ToArray(),
            Values = row == null ? default : HeroValues.ForHero(row, heroLevel, 0),
            SharedBoards = true,
        };
    }

    static GlobalEnum.GameLevelType LevelTypeOf(ITableSource tables)
        => tables.FindTableById<GameMazeTable>(MazeId)?.Type == (int)GlobalEnum.GameLevelType.Challenges
            ? GlobalEnum.GameLevelType.Challenges
            : GlobalEnum.GameLevelType.Normal;

    /// <summary>Why a start is not the challenge's or not the player's to use; null when it is both.</summary>
    public static string? CheckStart(ITableSource tables, LevelStart start, IReadOnlyList<OwnedHero> owned)
    {
        if (start.MazeId != MazeId) return $"the run is in maze {start.MazeId}, not the challenge's {MazeId}";
        if (start.Resume != null) return "a daily run starts anew, not from a floor shop";
        if (!start.SharedBoards) return "a daily run is dealt the shared boards";
        var hero = owned.FirstOrDefault(h => h.HeroId == start.HeroId);
        if (hero == null) return $"hero {start.HeroId} is not the player's";
        var row = tables.FindTableById<HeroTable>(start.HeroId);
        if (row == null) return $"hero {start.HeroId} is not in the tables";
        if (start.HeroLevel < Math.Max(1, row.Level) || start.HeroLevel > Math.Min(hero.Level, row.MaxLevel))
            return $"hero {start.HeroId} at level {start.HeroLevel}: the player's is at level {hero.Level}";
        foreach (int skill in start.FullLevelSkills)
            if (skill != row.SecondSkillId || !hero.FullLevelSkills.Contains(skill))
                return $"hero {start.HeroId} does not hold the full-level skill {skill}";
        if (start.FullLevelSkills.Distinct().Count() != start.FullLevelSkills.Count) return "a full-level skill is named twice";
        var expected = StartFor(tables, start.HeroId, start.HeroLevel, start.FullLevelSkills);
        if (start.LevelType != expected.LevelType) return $"the level type is {(int)start.LevelType}, not {(int)expected.LevelType}";
        if (start.OwnSkillId != expected.OwnSkillId) return $"the own skill is {start.OwnSkillId}, not hero {start.HeroId}'s {expected.OwnSkillId}";
        if (start.RunSkills.Count != 0) return "a daily run starts without run skills";
        if (start.Values != expected.Values) return $"the start values {start.Values} are not hero {start.HeroId}'s at level {start.HeroLevel} ({expected.Values})";
        return null;
    }

    /// <summary>
    /// Plays a run's actions again, one by one, and scores it. Refused: an action the challenge
    /// does not allow, one the level refuses where it stands (nothing a player did can be
    /// refused: only done actions are recorded), actions after the end, more than
    /// <see cref="MaxActions"/>, and actions that stop before the level has ended.
    /// </summary>
    public static DailyVerdict Replay(ITableSource tables, LevelRecord record)
    {
        var actions = record.Actions;
        if (actions.Count > MaxActions) return Refused(DailyRefusal.TooLong, $"{actions.Count} actions, more than the {MaxActions} a run may hold");
        var level = new Level(tables, record.Start, record.Seed);
        level.Start();
        int steps = 0;
        for (int i = 0; i < actions.Count; i++)
        {
            var a = actions[i];
            if (!Allows(a.Kind)) return Refused(DailyRefusal.Tampered, $"action {i + 1} ({Describe(a)}) is not part of a daily run");
            if (level.IsOver) return Refused(DailyRefusal.Tampered, $"action {i + 1} ({Describe(a)}) comes after the level ended");
            int before = level.Actions.Count;
            level.Apply(a);
            if (level.Actions.Count == before) return Refused(DailyRefusal.Tampered, $"action {i + 1} ({Describe(a)}) is not possible where the level stands");
            if (a.Kind == LevelActionKind.Tap) steps++;
        }
        if (!level.IsOver) return Refused(DailyRefusal.Unfinished, $"the level has not ended after its {actions.Count} actions");
        // The run's own count: the highest floor whose exit was taken, a floor played again once.
        return new DailyVerdict(DailyRefusal.None, "", new DailyScore(level.Stats.Floors, steps));
    }

    /// <summary>The whole check of a run sent for the day's list: the day's seed, a start the
    /// player may use, actions that replay, and the result they replay to.</summary>
    public static DailyVerdict Verify(ITableSource tables, LevelRecord record, int seed, DailyScore claimed, IReadOnlyList<OwnedHero> owned)
    {
        if (record.Seed != seed) return Refused(DailyRefusal.Start, "the run was not played on the day's seed");
        if (CheckStart(tables, record.Start, owned) is { } bad) return Refused(DailyRefusal.Start, bad);
        var verdict = Replay(tables, record);
        if (!verdict.Verified) return verdict;
        if (verdict.Score != claimed)
            return new DailyVerdict(DailyRefusal.Score,
                $"the run replays to {verdict.Score.Floors} floors in {verdict.Score.Steps} steps, not the {claimed.Floors} floors in {claimed.Steps} steps claimed", verdict.Score);
        return verdict;
    }

    static DailyVerdict Refused(DailyRefusal refusal, string reason) => new(refusal, reason, default);

    static string Describe(LevelAction a) => Arity(a.Kind) switch
    {
        0 => a.Kind.ToString(),
        1 => $"{a.Kind} {a.A}",
        _ => $"{a.Kind} {a.A} {a.B}",
    };

    // ------------------------------------------------------------------ the wire

    /// <summary>The numbers that follow an action's code on the wire: the square of a tap, the
    /// skill of a skill grant; the article kind and id of a purchase, the value and amount of a grant.</summary>
    public static int Arity(LevelActionKind kind) => kind switch
    {
        LevelActionKind.Tap or LevelActionKind.GrantSkill => 1,
        LevelActionKind.Buy or LevelActionKind.Grant => 2,
        _ => 0,
    };

    /// <summary>The wire record of a run (a daily run never resumes from a shop, which it cannot carry).</summary>
    public static DailyRun ToWire(LevelRecord record, DailyScore score, int day, string guid)
    {
        if (record.Start.Resume != null) throw new ArgumentException("a daily run never resumes from a floor shop", nameof(record));
        var s = record.Start;
        var v = s.Values;
        var actions = new List<int>(record.Actions.Count * 2);
        foreach (var a in record.Actions)
        {
            actions.Add((int)a.Kind);
            int arity = Arity(a.Kind);
            if (arity >= 1) actions.Add(a.A);
            if (arity >= 2) actions.Add(a.B);
        }
        return new DailyRun
        {
            guid = guid,
            day = day,
            seed = record.Seed,
            floors = score.Floors,
            steps = score.Steps,
            maze = s.MazeId,
            levelType = (int)s.LevelType,
            hero = s.HeroId,
            heroLevel = s.HeroLevel,
            ownSkill = s.OwnSkillId,
            fullLevelSkills = s.FullLevelSkills.ToList(),
            runSkills = s.RunSkills.ToList(),
            life = v.Life,
            maxLife = v.MaxLife,
            atk = v.Atk,
            shield = v.Shield,
            maxShield = v.MaxShield,
            gold = v.Gold,
            sharedBoards = s.SharedBoards,
            actions = actions,
        };
    }

    /// <summary>The level record a wire run holds.</summary>
    /// <exception cref="FormatException">An action code that names no action, or one cut short.</exception>
    public static LevelRecord FromWire(DailyRun run)
    {
        var list = new List<LevelAction>();
        var codes = run.actions;
        int kinds = Enum.GetValues<LevelActionKind>().Length;
        for (int i = 0; i < codes.Count;)
        {
            int code = codes[i++];
            if (code < 0 || code >= kinds) throw new FormatException($"action code {code} at position {i - 1} names no action");
            var kind = (LevelActionKind)code;
            int arity = Arity(kind);
            if (i + arity > codes.Count) throw new FormatException($"the last action ({kind}) is cut short");
            int a = arity >= 1 ? codes[i] : 0, b = arity >= 2 ? codes[i + 1] : 0;
            i += arity;
            list.Add(new LevelAction(kind, a, b));
        }
        var start = new LevelStart
        {
            MazeId = run.maze,
            LevelType = (GlobalEnum.GameLevelType)run.levelType,
            HeroId = run.hero,
            HeroLevel = run.heroLevel,
            OwnSkillId = run.ownSkill,
            FullLevelSkills = run.fullLevelSkills.ToArray(),
            RunSkills = run.runSkills.ToArray(),
            Values = new HeroValues(run.life, run.maxLife, run.atk, run.shield, run.maxShield, run.gold),
            SharedBoards = run.sharedBoards,
        };
        return new LevelRecord(run.seed, start, list);
    }
}
