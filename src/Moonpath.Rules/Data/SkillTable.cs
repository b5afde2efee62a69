/*
 * Skill rows and the set that lists them in DataArray, from which a level looks up a monster's
 * skill by id.
 */
namespace Moonpath.Data;

/// <summary>One skill of a hero or a monster.</summary>
public class SkillTable : BaseTable, IRowOf<SkillTables>
{
    /// <summary>
    /// Level.StartMonsterSkill passes this to SkillRegistry.Create to choose the skill; Name goes
    /// into the message when none is found.
    /// </summary>
    public string SkillName = "";
    public string Name = "";
    public string Describe = "";
    public int Price;
    public int Path;
    public int SkLevel;
    public int LaunchNum;
    public int BasNum;
    public int AddNum;
    public int SkEffectId;
    public int EffectObject;
    public int SkAudioId;
    public string Reveal = "";
}

public class SkillTables : BaseTable
{
    public SkillTable[] SkillArray = Array.Empty<SkillTable>();

    public override void Init()
    {
        base.Init();
        foreach (var row in SkillArray ?? Array.Empty<SkillTable>())
            DataArray!.Add(row);
    }
}
