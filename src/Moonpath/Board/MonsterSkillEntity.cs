namespace Moonpath.Board;

/// <summary>A monster that carries a skill: the skill acts under its own conditions while the
/// monster lives, and once more when it dies if the skill allows.</summary>
public sealed class MonsterSkillEntity : MonsterEntity
{
    SkillBase? m_Skill;
    IRelease? m_OnSkillCastEvent;

    public MonsterSkillEntity(int index, int monsterId) : base(index, monsterId) { }

    public SkillBase? Skill => m_Skill;

    public override void InitEntity()
    {
        base.InitEntity();
        InitSkill();
    }

    public void InitSkill()
    {
        // A monster that starts dead has had its death already: its skill never starts.
        if (Died) return;
        int skillId = m_MonsterTabConfig?.Skill ?? 0;
        if (skillId == 0) return;
        var row = TableManager.Instance?.FindTableById<SkillTable>(skillId);
        if (row == null) return;
        var skill = SkillRegistry.Create(row.SkillName, row.Id);
        if (skill == null)
        {
            Tools.LogError("怪物找不到此类型的技能：" + row.Name);
            return;
        }
        m_Skill = skill;
        m_OnSkillCastEvent = EventManager.OnSkillCast.Subscribe(OnSkillCast);
        skill.InitSkill(m_Index);
    }

    protected override void SetItemParams()
    {
        base.SetItemParams();
        // Drawn with the monster's numbers, above its figure (square + 2): one order above the
        // square, the badge sat behind the figure's head or wings and could not be seen.
        m_SquareItem?.SetMonsterSkillIcon(m_MonsterTabConfig?.Type ?? 0, m_SpriteOrder + 2);
    }

    void OnSkillCast(SkillDirectorData data)
    {
        if (m_Skill == null || data?.skill == null || data.skill.Id != m_Skill.SkillId) return;
        if (m_SquareItem != null && !m_SquareItem.IsDestroyed) m_SquareItem.SkillIconTween();
    }

    protected override void OnMonsterDie()
    {
        base.OnMonsterDie();
        var skill = m_Skill;
        if (skill is ICondition condition && condition.IsCast()) skill.Cast();
        ReleaseSkill();
    }

    /// <summary>A monster left alive when the board is emptied takes its skill with it, so it
    /// acts on no later floor.</summary>
    public override void DesdroyEntity()
    {
        ReleaseSkill();
        base.DesdroyEntity();
    }

    void ReleaseSkill()
    {
        m_Skill?.ReleaseSkill();
        m_Skill = null;
        m_OnSkillCastEvent?.Release();
        m_OnSkillCastEvent = null;
    }
}
