namespace Moonpath.Hero;

/// <summary>One skill cast to present: the skill's row and the targets at the time of the cast.</summary>
public sealed class SkillDirectorData
{
    public readonly SkillTable skill;
    public readonly List<EntityBase>? targets;

    public SkillDirectorData(SkillTable skill, List<EntityBase>? targets)
    {
        this.skill = skill;
        this.targets = targets == null ? null : new List<EntityBase>(targets);
    }

    /// <summary>The effect's template address ("0" for none).</summary>
    public string EffectId => Tools.FormatPath(skill.SkEffectId);

    public GlobalEnum.SkillDirectorType Type => (GlobalEnum.SkillDirectorType)skill.EffectObject;
}
