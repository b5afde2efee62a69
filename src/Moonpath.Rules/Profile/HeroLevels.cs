using Moonpath.Data;

namespace Moonpath.Rules;

/// <summary>What a hero brings to a level at one of its levels.</summary>
public readonly record struct HeroStats(int Hp, int Atk, int Shield);

/// <summary>A hero's values and prices by level, from its row.</summary>
public static class HeroLevels
{
    /// <summary>Life, attack and shield a level starts with at hero level <paramref name="level"/>:
    /// the row's values and L − 1 increments (level 1 is the row itself).</summary>
    public static HeroStats StatsAt(HeroTable row, int level)
    {
        int l = level - 1;
        return new HeroStats(row.Hp + row.HpInc * l, row.Atk + row.AtkInc * l, row.Shadow + row.ShadowInc * l);
    }

    public static int UnlockPrice(HeroTable row) => row.UnlockCost;

    /// <summary>Diamonds from <paramref name="level"/> to the next: the unlock price times
    /// (LvUpCostInc %) to the power of the level, in single precision, truncated.</summary>
    public static int LevelUpPrice(HeroTable row, int level)
    {
        float factor = row.LvUpCostInc * 0.01f;
        return (int)(row.UnlockCost * MathF.Pow(factor, level));
    }

    /// <summary>A level shown or stored never passes the hero's highest.</summary>
    public static int Capped(HeroTable row, int level) => Math.Min(level, row.MaxLevel);

    public static bool IsMax(HeroTable row, int level) => level >= row.MaxLevel;
}
