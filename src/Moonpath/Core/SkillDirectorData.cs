using Moonpath.Data;

namespace Moonpath.Core;

/// <summary>One skill cast to present: the skill's row, the square of the monster that owns it
/// (−1 for the hero's) and the squares of its targets at the time of the cast.</summary>
public sealed class SkillDirectorData
{
    public readonly SkillTable skill;
    public readonly IReadOnlyList<int>? targets;
    public readonly int Owner;

    public SkillDirectorData(SkillTable skill, IReadOnlyList<int>? targets, int owner = -1)
    {
        this.skill = skill;
        this.targets = targets?.ToArray();
        Owner = owner;
    }

    /// <summary>The effect's template address ("0" for none).</summary>
    public string EffectId => Tools.FormatPath(skill.SkEffectId);

    public GlobalEnum.SkillDirectorType Type => (GlobalEnum.SkillDirectorType)skill.EffectObject;
}
