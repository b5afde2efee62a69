// Outline: completed with its own work.
namespace Moonpath.Hero;

/// <summary>The hero's skills.</summary>
public sealed class SkillDataMgr : SingleDataMgr<SkillDataMgr>
{
    /// <summary>A skill's description at a level, from its row.</summary>
    public string PreViewSkillDes(int skillId, int level)
    {
        var row = TableManager.Instance?.FindTableById<SkillTable>(skillId);
        return row == null ? "" : Tools.HandleDescribeText(row.Describe, (row.BasNum + level * row.AddNum).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
