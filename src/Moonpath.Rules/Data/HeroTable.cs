/*
 * Defines the hero row, with its figures, skill ids and asset numbers, and the set that lists the
 * heroes.
 */
namespace Moonpath.Data;

/// <summary>One hero.</summary>
public class HeroTable : BaseTable, IRowOf<HeroTables>
{
    public string Name = "";
    public int RaceId;
    public int Level;
    public int MaxLevel;
    public int UnlockCost;
    public int LvUpCostInc;
    public int Hp;
    public int HpInc;
    public int Atk;
    public int AtkInc;
    public int Shadow;
    public int ShadowInc;
    public int FirstSkillId;
    public int SecondSkillId;
    public int Path;
    public int DollPath;
    public int CardPath;
    public int AtkEffectId;
    public int AtkAudioPath;
    public int HitEffectId;
    public string Describe = "";
    public int Reveal;
}

public class HeroTables : BaseTable
{
    public HeroTable[] HeroArray = Array.Empty<HeroTable>();

    public override void Init()
    {
        base.Init();
        // Adds references, not copies: DataArray and HeroArray share the same row objects, so a
        // change made through one shows in the other.
        foreach (var row in HeroArray ?? Array.Empty<HeroTable>())
            DataArray!.Add(row);
    }
}
