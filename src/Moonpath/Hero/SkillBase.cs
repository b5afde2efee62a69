using System.Globalization;

namespace Moonpath.Hero;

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
/// Base of every skill: its row, its description, the targets of the current cast and, for
/// a monster's skill, the monster's square (−1 for a hero's). Percentages are computed in
/// single precision with 0.01 as a single-precision constant, as the tables are balanced.
/// </summary>
public abstract class SkillBase
{
    protected SkillTable? m_SkillTable;
    protected string m_SkillDes = "";
    protected List<EntityBase> m_DirectorEnemy = new();
    protected int m_GridIndex = -1;

    /// <summary>Started again for a run resumed from its quit save, whose values already hold
    /// what the skill gave when it was first added.</summary>
    public bool Resumed { get; internal set; }

    /// <summary>The one constructor every concrete skill has: the row is looked up again by id.</summary>
    protected SkillBase(int skillId)
    {
        m_SkillTable = TableManager.Instance?.FindTableById<SkillTable>(skillId);
    }

    /// <summary>The row; null after release.</summary>
    public SkillTable? SkillTable => m_SkillTable;
    public string SkillDes => m_SkillDes;
    public int SkillId => m_SkillTable?.Id ?? 0;
    public string SkillName => m_SkillTable?.Name ?? "";
    public int GridIndex => m_GridIndex;

    /// <summary>The targets the next cast presents (a copy).</summary>
    public IReadOnlyList<EntityBase> Targets => m_DirectorEnemy.ToArray();

    protected static PlayerInfo? Player => PlayerInfoDataMgr.Instance.CurPlayerInfo;
    protected static MainSquareDataMgr Board => MainSquareDataMgr.Instance;

    protected int BasNum => m_SkillTable?.BasNum ?? 0;
    protected int AddNum => m_SkillTable?.AddNum ?? 0;
    protected int LaunchNum => m_SkillTable?.LaunchNum ?? 0;

    public virtual void InitSkill(int index)
    {
        m_DirectorEnemy = new List<EntityBase>();
        UpdateDes(1);
        m_GridIndex = index;
        Tools.LogDebug("技能添加成功：" + GetType().Name);
    }

    public virtual void ReleaseSkill()
    {
        m_SkillTable = null;
        m_DirectorEnemy.Clear();
    }

    /// <summary>Announces the cast with the current targets. Concrete skills call it first,
    /// then apply their effect.</summary>
    public virtual void Cast()
    {
        if (m_SkillTable == null) return;
        EventManager.OnSkillCast.BroadCastEvent(new SkillDirectorData(m_SkillTable, m_DirectorEnemy));
        Tools.LogDebug(GetType().Name + " 释放了");
    }

    public virtual void UpdateDes(int selfLevel)
    {
        if (m_SkillTable == null) return;
        int value = m_SkillTable.BasNum + selfLevel * m_SkillTable.AddNum;
        m_SkillDes = Tools.HandleDescribeText(m_SkillTable.Describe, value.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>(BasNum + L × AddNum) × 0.01 for the current hero's own skill at hero level L,
    /// else (BasNum + AddNum) × 0.01; the own skill's description follows the level.</summary>
    public float GetBasAddNumPersent()
    {
        if (m_SkillTable == null) return 0f;
        var hero = Player?.CurHeroData;
        if (hero != null && hero.HeroBaseSkillId == m_SkillTable.Id)
        {
            int level = hero.HeroLevel;
            UpdateDes(level);
            return (float)(m_SkillTable.BasNum + level * m_SkillTable.AddNum) * 0.01f;
        }
        return (float)(m_SkillTable.BasNum + m_SkillTable.AddNum) * 0.01f;
    }

    /// <summary>A chance of p percent: p is at least a draw from 0 to 100 inclusive.</summary>
    public static bool RandomMorePercent(int p) => p >= Tools.RandomInt(0, 101);

    /// <summary>A chance given as a fraction: p × 100 (single precision) against the same draw.</summary>
    public static bool RandomMorePercent(float p)
    {
        float percent = p * 100f;
        return percent >= Tools.RandomInt(0, 101);
    }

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
    public MonsterSkillEntity? GetCurSkillMonster()
    {
        if (m_GridIndex == -1) return null;
        return Board.GetEntityByIndex(m_GridIndex) as MonsterSkillEntity;
    }

    /// <summary>The entity on a square, when it is a monster that still lives.</summary>
    protected static MonsterEntity? LivingMonster(EntityBase? entity)
        => entity is MonsterEntity m && m.EntityType == GlobalEnum.EntityType.Monster && m.MonsterHp > 0 ? m : null;
}
