using Moonpath.Data;
namespace Moonpath.Rules;

/// <summary>May the skill fire now.</summary>
public interface ICondition
{
    bool IsCast();
}

/// <summary>A skill that adds to (or takes from) the damage being computed.</summary>
public interface IHurt
{
    /// <summary>What the skill adds to the damage (negative lowers it).</summary>
    int HurtIncrease { get; }

    /// <summary>The damage or value the computation starts from.</summary>
    int CurOriginalHurt { get; }

    void CaculateHurt();
}

/// <summary>
/// Base of every skill: its row, the targets of the current cast and, for a monster's skill,
/// the monster's square (−1 for the hero's). Percentages are computed in single precision with
/// 0.01 as a single-precision constant, as the tables are balanced.
/// </summary>
public abstract class SkillBase : LevelHook
{
    protected SkillTable? m_SkillTable;
    protected List<int> m_DirectorEnemy = new();
    protected int m_GridIndex = -1;
    protected Level m_Level;

    /// <summary>Started again for a run resumed from its quit save, whose values already hold
    /// what the skill gave when it was first added.</summary>
    public bool Resumed { get; internal set; }

    /// <summary>The one constructor every concrete skill has: the row is looked up by id.</summary>
    protected SkillBase(Level level, int skillId)
    {
        m_Level = level;
        m_SkillTable = level.Tables.FindTableById<SkillTable>(skillId);
    }

    /// <summary>The row; null after release.</summary>
    public SkillTable? SkillTable => m_SkillTable;
    public int SkillId => m_SkillTable?.Id ?? 0;
    public string SkillName => m_SkillTable?.Name ?? "";
    public int GridIndex => m_GridIndex;

    /// <summary>The level its description shows: 1, or the hero's level for the hero's own
    /// skill once its strength has been worked out.</summary>
    public int DescribedLevel { get; private set; } = 1;

    /// <summary>The squares the current cast acts on (a copy).</summary>
    public IReadOnlyList<int> Targets => m_DirectorEnemy.ToArray();

    protected HeroValues Hero => m_Level.Hero;
    protected int BasNum => m_SkillTable?.BasNum ?? 0;
    protected int AddNum => m_SkillTable?.AddNum ?? 0;
    protected int LaunchNum => m_SkillTable?.LaunchNum ?? 0;

    public virtual void InitSkill(int index)
    {
        m_DirectorEnemy.Clear();
        DescribedLevel = 1;
        m_GridIndex = index;
    }

    public virtual void ReleaseSkill()
    {
        m_SkillTable = null;
        m_DirectorEnemy.Clear();
    }

    /// <summary>Announces the cast with its targets. Concrete skills call it first, then apply
    /// their effect.</summary>
    public virtual void Cast()
    {
        if (m_SkillTable == null) return;
        m_Level.OnSkillCast(this, m_DirectorEnemy);
    }

    /// <summary>(BasNum + L × AddNum) × 0.01 for the hero's own skill at hero level L, else
    /// (BasNum + AddNum) × 0.01.</summary>
    public float GetBasAddNumPersent()
    {
        if (m_SkillTable == null) return 0f;
        if (m_Level.OwnSkillId == m_SkillTable.Id)
        {
            int level = m_Level.HeroLevel;
            DescribedLevel = level;
            return (float)(m_SkillTable.BasNum + level * m_SkillTable.AddNum) * 0.01f;
        }
        return (float)(m_SkillTable.BasNum + m_SkillTable.AddNum) * 0.01f;
    }

    /// <summary>Life changes by its rule; a fatal change names this skill as the cause.</summary>
    protected void ChangeLife(int add) => m_Level.ChangeLife(add, DeathCause.Skill, m_GridIndex, SkillId);

    /// <summary>A chance of p percent: p is at least a draw from 0 to 100 inclusive.</summary>
    protected bool RandomMorePercent(int p) => m_Level.Random.Chance(p);

    /// <summary>A chance given as a fraction: p × 100 (single precision) against the same draw.</summary>
    protected bool RandomMorePercent(float p) => m_Level.Random.Chance(p);

    /// <summary>P percent of X, rounded up: the integer product as single precision times 0.01.</summary>
    public static int Percent(int x, int p)
    {
        float product = x * p;
        return (int)MathF.Ceiling(product * 0.01f);
    }

    /// <summary>A fraction times an integer, in single precision, rounded up.</summary>
    public static int Scale(float f, int x)
    {
        float product = f * x;
        return (int)MathF.Ceiling(product);
    }

    /// <summary>The monster with a skill on this skill's square; null for a hero's skill.</summary>
    public Square? GetCurSkillMonster()
    {
        if (m_GridIndex == -1) return null;
        var square = m_Level.SquareAt(m_GridIndex);
        return square.IsMonster && square.Skill != null ? square : null;
    }

    /// <summary>The square, when a monster that still lives stands on it.</summary>
    protected static Square? LivingMonster(Square? square) => square is { IsLivingMonster: true } ? square : null;

    /// <summary>This skill for another level (a forecast's copy): the same counters and row.</summary>
    internal SkillBase CloneFor(Level level)
    {
        var copy = (SkillBase)MemberwiseClone();
        copy.m_Level = level;
        copy.m_DirectorEnemy = new List<int>(m_DirectorEnemy);
        copy.Hooked = false;
        copy.OnCloned();
        return copy;
    }

    /// <summary>Lists a skill keeps for its casts are its own in a copy.</summary>
    protected virtual void OnCloned() { }
}
