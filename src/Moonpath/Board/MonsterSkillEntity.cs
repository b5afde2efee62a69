using Moonpath.Core;

namespace Moonpath.Board;

/// <summary>The view of a monster that carries a skill: its badge, which pops when the skill fires.</summary>
public sealed class MonsterSkillEntity : MonsterEntity
{
    public MonsterSkillEntity(int index, int monsterId) : base(index, monsterId) { }

    /// <summary>The monster's skill as the level holds it; null once it died.</summary>
    public Rules.SkillBase? Skill => Square?.Skill;

    public override void InitEntity()
    {
        base.InitEntity();
        m_ReleaseIDList.Add(EventManager.OnSkillCast.Subscribe(OnSkillCast));
    }

    protected override void SetItemParams()
    {
        base.SetItemParams();
        // Drawn with the monster's numbers, above its figure (square + 2): one order above the
        // square, the badge sat behind the figure's head or wings and could not be seen.
        m_SquareItem?.SetMonsterSkillIcon(m_MonsterTabConfig?.Type ?? 0, m_SpriteOrder + 2);
        ShowStepHarm();
    }

    public override void RefreshStatusByPlayer()
    {
        base.RefreshStatusByPlayer();
        ShowStepHarm();
    }

    /// <summary>A skill that harms as the hero walks counts down on the badge, from the rules' state.</summary>
    void ShowStepHarm()
    {
        var harm = Skill as Rules.IStepHarm;
        m_SquareItem?.SetStepHarm(harm?.MovesToHarm ?? 0, harm?.Harm ?? 0);
    }

    void OnSkillCast(SkillDirectorData data)
    {
        if (data?.skill == null || data.skill.Id != (m_MonsterTabConfig?.Skill ?? 0)) return;
        if (m_SquareItem != null && !m_SquareItem.IsDestroyed) m_SquareItem.SkillIconTween();
    }
}
