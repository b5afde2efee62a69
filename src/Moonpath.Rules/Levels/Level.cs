using Moonpath.Data;
namespace Moonpath.Rules;

/// <summary>Where a level stands: what the player may do next.</summary>
public enum LevelPhase
{
    /// <summary>Nothing to play (the tables lack the maze's first floor).</summary>
    None,
    /// <summary>On the board: taps, the square refresh, leaving.</summary>
    Floor,
    /// <summary>The hero's life would have fallen to 0: revive or decline.</summary>
    Dying,
    /// <summary>The exit was taken: go on, or play the floor again.</summary>
    FloorResult,
    /// <summary>In the floor shop: buy, restock, the gift, go on, or give up.</summary>
    Shop,
    Won,
    Lost,
    Abandoned,
}

/// <summary>
/// One level of a maze: the board of the current floor, the hero's run values, weapon and
/// skills, the way from floor to floor, the floor shop and the settlement. It is built from its
/// tables, its starting values and a seed, and decided by the actions played on it: every
/// action resolves completely and at once, and returns what happened in order. Nothing here
/// waits, draws or plays a sound; the game shows the events at its own pace.
/// </summary>
/// <remarks>
/// Lifecycle: <c>new Level(tables, start, seed)</c>, then <see cref="Start"/> (the first
/// floor, or the floor shop of a resumed run), then actions until the phase is
/// <see cref="LevelPhase.Won"/>, <see cref="LevelPhase.Lost"/> or
/// <see cref="LevelPhase.Abandoned"/>. The events an action returns stay valid until the
/// next action.
/// </remarks>
public sealed partial class Level
{
    public const int SquareCount = GameConfig.SQUARE_lENGTH * GameConfig.SQUARE_lENGTH;

    readonly ITableSource m_Tables;
    readonly LevelStart m_Start;
    readonly LevelRandom m_Random;
    readonly Square[] m_Squares = new Square[SquareCount];
    readonly List<Square> m_Placed = new(SquareCount);
    readonly List<Square> m_Monsters = new();
    readonly List<Square> m_LifeCreams = new();
    readonly List<Square> m_AtkCreams = new();
    readonly List<Square> m_ShadowCreams = new();
    readonly List<Square> m_GoldCreams = new();
    readonly List<LevelHook> m_Hooks = new();
    readonly List<SkillBase> m_HeroSkills = new();
    readonly List<int> m_RunSkills;
    readonly List<GameLevelTable> m_MazeFloors = new();
    readonly List<UnlimitedLevelTable> m_Stages = new();
    readonly List<LevelEvent> m_Events = new();
    readonly List<LevelAction> m_Actions = new();
    readonly bool m_Recording;
    readonly RunStats m_Stats;

    LevelPhase m_Phase;
    int m_FloorId;
    GameLevelTable? m_FloorRow;
    UnlimitedLevelTable? m_Stage;
    int m_EndlessFloor;
    int m_LastExit = -1;
    int m_HeroSquare;
    int m_Moves;
    bool m_HasRefresh;
    int m_Refreshes;
    HeroValues m_Hero;
    int m_WeaponId;
    HeldWeapon? m_Weapon;
    int m_Reach;
    FloorSnapshot m_Snapshot;
    int m_ExitSquare = -1;
    FloorRating m_Rating = FloorRating.None;
    /// <summary>Diamonds each floor number's results paid so far (a replay pays only beyond them).</summary>
    readonly Dictionary<int, int> m_FloorPaid = new();
    ShopState? m_Shop;
    AccountData? m_Account;
    bool m_SettingUpResumed;
    bool m_Started;

    public Level(ITableSource tables, LevelStart start, int seed) : this(tables, start, seed, record: true) { }

    Level(ITableSource tables, LevelStart start, int seed, bool record)
    {
        m_Tables = tables;
        m_Start = start;
        m_Random = new LevelRandom(seed);
        m_Deck = m_Random;
        m_Recording = record;
        for (int i = 0; i < SquareCount; i++) m_Squares[i] = new Square(i);
        m_RunSkills = new List<int>(start.RunSkills);
        m_Hero = start.Values;
        m_Stats = new RunStats(start.Values.Gold);
    }

    /// <summary>After every action that reported something: the level and the action's events.</summary>
    public event Action<Level, IReadOnlyList<LevelEvent>>? Resolved;

    // ------------------------------------------------------------------ what it is

    public ITableSource Tables => m_Tables;
    public LevelStart StartValues => m_Start;
    public LevelRandom Random => m_Random;
    public int Seed => m_Random.Seed;
    public LevelPhase Phase => m_Phase;
    public bool IsOver => m_Phase is LevelPhase.Won or LevelPhase.Lost or LevelPhase.Abandoned;

    public int MazeId { get; private set; }
    public GlobalEnum.GameLevelType LevelType => m_Start.LevelType;
    public bool IsEndless => MazeId == GlobConstPath.EndLessMazeId;
    /// <summary>The floor row: a <see cref="GameLevelTable"/> id, or the endless stage's id.</summary>
    public int FloorId => m_FloorId;
    public GameLevelTable? FloorRow => m_FloorRow;
    /// <summary>The endless stage the floor is built from.</summary>
    public UnlimitedLevelTable? Stage => m_Stage;
    /// <summary>The endless floor count, 1 on the first endless floor.</summary>
    public int EndlessFloor => m_EndlessFloor;
    /// <summary>The floor number shown: the endless count, or the floor row's floor.</summary>
    public int FloorNumber => IsEndless ? m_EndlessFloor : m_FloorRow?.Floor ?? 0;
    /// <summary>The floor rows of the maze, in table order.</summary>
    public IReadOnlyList<GameLevelTable> MazeFloors => m_MazeFloors;
    public bool IsLastFloor => !IsEndless && (m_FloorRow?.Floor ?? 0) >= m_MazeFloors.Count;
    /// <summary>The exit by which the last floor was left: the next floor's start square.</summary>
    public int LastExit => m_LastExit;

    public int HeroSquare => m_HeroSquare;
    /// <summary>Squares moved on this floor, until its first square refresh.</summary>
    public int Moves => m_Moves;
    public bool HasRefresh => m_HasRefresh;
    public int RefreshesLeft => m_Refreshes;

    public HeroValues Hero => m_Hero;
    public int HeroId => m_Start.HeroId;
    public int HeroLevel => m_Start.HeroLevel;
    public int OwnSkillId => m_Start.OwnSkillId;
    public IReadOnlyList<int> FullLevelSkills => m_Start.FullLevelSkills;
    /// <summary>Skills gained during the run, in the order gained.</summary>
    public IReadOnlyList<int> RunSkills => m_RunSkills;
    /// <summary>The own skill, the full-level skills, then the run skills.</summary>
    public IEnumerable<int> AllSkillIds
    {
        get
        {
            yield return OwnSkillId;
            foreach (int id in FullLevelSkills) yield return id;
            foreach (int id in m_RunSkills) yield return id;
        }
    }
    /// <summary>The hero's live skills in the order added.</summary>
    public IReadOnlyList<SkillBase> HeroSkills => m_HeroSkills;

    /// <summary>The weapon the profile names (a broken weapon's id stays); 0 for none.</summary>
    public int WeaponId => m_WeaponId;
    /// <summary>The weapon held; null when none is held or it broke.</summary>
    public WeaponTable? Weapon => m_Weapon?.Row;
    public int WeaponUses => m_Weapon?.Uses ?? 0;
    /// <summary>The attack the held weapon added when it was taken.</summary>
    public int WeaponAddValue => m_Weapon?.AddValue ?? 0;
    /// <summary>The attack reach the weapon gives: 0, 2 or 3.</summary>
    public int Reach => m_Reach;

    public IReadOnlyList<Square> Board => m_Squares;
    /// <summary>The squares of the floor in placement order.</summary>
    public IReadOnlyList<Square> Placed => m_Placed;
    public Square SquareAt(int index) => m_Squares[index];
    public Square? SquareAtOrNull(int index) => index >= 0 && index < SquareCount ? m_Squares[index] : null;

    /// <summary>The floor's result, once its exit has been taken.</summary>
    public FloorRating Rating => m_Rating;
    public int ExitSquare => m_ExitSquare;
    /// <summary>The floor shop as it stands; null outside one.</summary>
    public ShopVisit? Shop => m_Shop?.Visit(this);
    /// <summary>The settlement of a won or lost level.</summary>
    public AccountData? Account => m_Account;
    /// <summary>What the run has done so far, counted from its events.</summary>
    public RunStats Stats => m_Stats;
    /// <summary>The values a replay of the floor goes back to.</summary>
    public FloorSnapshot Snapshot => m_Snapshot;

    /// <summary>The actions played so far, in order.</summary>
    public IReadOnlyList<LevelAction> Actions => m_Actions;
    public LevelRecord Record => new(Seed, m_Start, m_Actions.ToArray());

    // ------------------------------------------------------------------ actions

    static readonly LevelEvent[] s_Nothing = [];

    /// <summary>Runs an action: refused actions report nothing and are not recorded.</summary>
    IReadOnlyList<LevelEvent> Act(LevelAction action, Func<Level, LevelAction, bool> body)
    {
        m_Events.Clear();
        bool done = body(this, action);
        if (done && m_Recording) m_Actions.Add(action);
        if (m_Events.Count == 0) return s_Nothing;
        Resolved?.Invoke(this, m_Events);
        return m_Events;
    }

    /// <summary>Plays one recorded action.</summary>
    public IReadOnlyList<LevelEvent> Apply(LevelAction action) => action.Kind switch
    {
        LevelActionKind.Tap => Tap(action.A),
        LevelActionKind.Refresh => Refresh(),
        LevelActionKind.RefillRefreshes => RefillRefreshes(),
        LevelActionKind.Revive => Revive(),
        LevelActionKind.Decline => Decline(),
        LevelActionKind.Leave => Leave(),
        LevelActionKind.Continue => Continue(),
        LevelActionKind.Replay => Replay(),
        LevelActionKind.Buy => Buy((GlobalEnum.ShopItemType)action.A, action.B),
        LevelActionKind.Restock => Restock(),
        LevelActionKind.TakeGift => TakeGift(),
        LevelActionKind.LeaveShop => LeaveShop(),
        LevelActionKind.Abandon => Abandon(),
        LevelActionKind.Grant => Grant((HeroValue)action.A, action.B),
        LevelActionKind.GrantSkill => GrantSkill(action.A),
        _ => s_Nothing,
    };

    /// <summary>A level played from a record: the same tables, seed, start and actions give the
    /// same level.</summary>
    public static Level Replay(ITableSource tables, LevelRecord record)
    {
        var level = new Level(tables, record.Start, record.Seed);
        level.Start();
        foreach (var action in record.Actions) level.Apply(action);
        return level;
    }

    void Emit(LevelEvent e)
    {
        m_Events.Add(e);
        m_Stats.Add(e);
    }

    void Problem(string message) => Emit(new TableProblem(message));

    // ------------------------------------------------------------------ run values and their rules

    /// <summary>Sets a run value by its rule. Life at 0 or below is not stored: the hero dies.</summary>
    void SetValue(HeroValue value, int set, DeathCause cause = DeathCause.Skill, int square = -1, int skillId = 0)
    {
        var h = m_Hero;
        int now;
        switch (value)
        {
            case HeroValue.Life:
                if (set <= 0)
                {
                    HeroDies(cause, square, skillId);
                    return;
                }
                now = Math.Min(set, h.MaxLife);
                m_Hero = h with { Life = now };
                break;
            case HeroValue.MaxLife:
                now = set;
                m_Hero = h with { MaxLife = now };
                break;
            case HeroValue.Atk:
                now = set;
                m_Hero = h with { Atk = now };
                break;
            case HeroValue.Shield:
                now = set >= h.MaxShield ? h.MaxShield : set;
                m_Hero = h with { Shield = now };
                break;
            case HeroValue.MaxShield:
                now = set;
                m_Hero = h with { MaxShield = now };
                break;
            default:
                // A gold pickup eaten below zero takes what gold there is, not more: a debt
                // could never be spent, and the saved record keeps gold at zero or above.
                now = Math.Max(0, set);
                m_Hero = h with { Gold = now };
                break;
        }
        Emit(new HeroValueChanged(value, set, now));
    }

    /// <summary>Adds a signed amount to a run value through its rule.</summary>
    internal void ChangeValue(HeroValue value, int add) => SetValue(value, m_Hero[value] + add);

    internal void ChangeLife(int add, DeathCause cause, int square, int skillId)
    {
        if (add < 0)
        {
            int monster = SquareAtOrNull(square) is { IsMonster: true } from ? from.MonsterId : 0;
            Emit(new HeroHurt(-add, cause, square, skillId, monster));
        }
        SetValue(HeroValue.Life, m_Hero.Life + add, cause, square, skillId);
    }

    void HeroDies(DeathCause cause, int square, int skillId)
    {
        // One question per death: more fatal blows before the answer change nothing.
        if (m_Phase == LevelPhase.Dying) return;
        m_Phase = LevelPhase.Dying;
        Emit(new HeroDied(cause, square, skillId));
    }

    // ------------------------------------------------------------------ hooks

    internal void AddHook(LevelHook hook)
    {
        if (hook.Hooked) return;
        hook.Hooked = true;
        m_Hooks.Add(hook);
    }

    internal void RemoveHook(LevelHook hook)
    {
        if (!hook.Hooked) return;
        hook.Hooked = false;
        m_Hooks.Remove(hook);
    }

    // Snapshots of the hook order, reused; a moment raised inside another takes the next one.
    readonly List<List<LevelHook>> m_HookSnapshots = new();
    int m_HookDepth;

    List<LevelHook> TakeHookSnapshot()
    {
        if (m_HookDepth == m_HookSnapshots.Count) m_HookSnapshots.Add(new List<LevelHook>());
        var list = m_HookSnapshots[m_HookDepth++];
        list.Clear();
        list.AddRange(m_Hooks);
        return list;
    }

    void ReturnHookSnapshot(List<LevelHook> list)
    {
        list.Clear();
        m_HookDepth--;
    }

    int HookHeroStrike(int hurt, int square)
    {
        int add = 0;
        var hooks = TakeHookSnapshot();
        foreach (var h in hooks)
            if (h.Hooked) h.OnHeroStrike(hurt, square, ref add);
        ReturnHookSnapshot(hooks);
        return add;
    }

    int HookStrikeBack(int hurt, int square)
    {
        int add = 0;
        var hooks = TakeHookSnapshot();
        foreach (var h in hooks)
            if (h.Hooked) h.OnStrikeBack(hurt, square, ref add);
        ReturnHookSnapshot(hooks);
        return add;
    }

    void HookMoveFinished()
    {
        var hooks = TakeHookSnapshot();
        foreach (var h in hooks)
            if (h.Hooked) h.OnMoveFinished();
        ReturnHookSnapshot(hooks);
    }

    void HookBeforeStep(int target)
    {
        var hooks = TakeHookSnapshot();
        foreach (var h in hooks)
            if (h.Hooked) h.OnBeforeStep(target);
        ReturnHookSnapshot(hooks);
    }

    void HookFloorStart(int floor)
    {
        var hooks = TakeHookSnapshot();
        foreach (var h in hooks)
            if (h.Hooked) h.OnFloorStart(floor);
        ReturnHookSnapshot(hooks);
    }

    // ------------------------------------------------------------------ skills

    internal void OnSkillCast(SkillBase skill, List<int> targets)
        => Emit(new SkillCast(skill.SkillId, skill.GridIndex, targets.Count == 0 ? [] : targets.ToArray()));

    /// <summary>Makes and starts a hero skill (square −1); ids already live are refused.</summary>
    void AddHeroSkill(int skillId)
    {
        foreach (var live in m_HeroSkills)
        {
            if (live.SkillId != skillId) continue;
            Problem("技能包含重复id了，不能加入次技能：" + skillId);
            return;
        }
        var row = m_Tables.FindTableById<SkillTable>(skillId);
        if (row == null) return;
        var skill = SkillRegistry.Create(row.SkillName, this, row.Id);
        if (skill == null)
        {
            Problem("找不到此类型的技能：" + row.Name);
            return;
        }
        m_HeroSkills.Add(skill);
        skill.Resumed = m_SettingUpResumed;
        skill.InitSkill(-1);
    }

    bool IsLive(int skillId)
    {
        foreach (var live in m_HeroSkills)
            if (live.SkillId == skillId) return true;
        return false;
    }

    /// <summary>A level's skills: the run skills, the own skill, the full-level skills. Those
    /// already live (gained in a resumed run's shop) stay as they are.</summary>
    void SetUpHeroSkills(bool resumed)
    {
        m_SettingUpResumed = resumed;
        try
        {
            foreach (int id in m_RunSkills.ToArray())
                if (!IsLive(id)) AddHeroSkill(id);
            if (!IsLive(OwnSkillId)) AddHeroSkill(OwnSkillId);
            foreach (int id in FullLevelSkills)
                if (!IsLive(id)) AddHeroSkill(id);
        }
        finally
        {
            m_SettingUpResumed = false;
        }
        Emit(new HeroSkillsReady());
    }

    /// <summary>A skill gained during the run: kept with the run and live at once.</summary>
    bool GainSkill(int skillId)
    {
        if (m_RunSkills.Contains(skillId)) return false;
        m_RunSkills.Add(skillId);
        Emit(new SkillGained(skillId));
        AddHeroSkill(skillId);
        return true;
    }

    // ------------------------------------------------------------------ the floor snapshot

    /// <summary>The hero's values and weapon at the start of a floor: what its replay goes back to.</summary>
    public readonly record struct FloorSnapshot(HeroValues Values, int WeaponId, int WeaponUses, int WeaponAddValue);

    void TakeSnapshot()
        => m_Snapshot = new FloorSnapshot(m_Hero, m_Weapon?.Row.Id ?? 0, m_Weapon?.Uses ?? 0, m_Weapon?.AddValue ?? 0);
}
