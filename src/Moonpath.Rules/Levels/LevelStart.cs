using Moonpath.Data;
namespace Moonpath.Rules;

/// <summary>The hero's values of a run: life and its maximum, attack, shield and its maximum, gold.</summary>
public enum HeroValue { Life, MaxLife, Atk, Shield, MaxShield, Gold }

/// <summary>The six run values at one moment.</summary>
public readonly record struct HeroValues(int Life, int MaxLife, int Atk, int Shield, int MaxShield, int Gold)
{
    public int this[HeroValue value] => value switch
    {
        HeroValue.Life => Life,
        HeroValue.MaxLife => MaxLife,
        HeroValue.Atk => Atk,
        HeroValue.Shield => Shield,
        HeroValue.MaxShield => MaxShield,
        _ => Gold,
    };

    /// <summary>A hero's values at the start of a level: what its level brings (as the hero
    /// panel shows it), full life, and room for its shield, which starts empty.</summary>
    public static HeroValues ForHero(HeroTable row, int level, int gold)
    {
        var at = HeroLevels.StatsAt(row, level);
        return new HeroValues(at.Hp, at.Hp, at.Atk, 0, at.Shield, gold);
    }
}

/// <summary>
/// What a level starts from: the maze, the hero and its skills, the run values, and for a run
/// quit in a floor shop, where it was quit. Everything else comes from the tables and the seed.
/// </summary>
public sealed record LevelStart
{
    public int MazeId { get; init; }
    public GlobalEnum.GameLevelType LevelType { get; init; }
    public int HeroId { get; init; }
    public int HeroLevel { get; init; } = 1;
    /// <summary>The hero's own skill; its strength follows the hero's level.</summary>
    public int OwnSkillId { get; init; }
    public IReadOnlyList<int> FullLevelSkills { get; init; } = [];
    /// <summary>Skills gained during the run (bought or given); empty at a new level's start.</summary>
    public IReadOnlyList<int> RunSkills { get; init; } = [];
    public HeroValues Values { get; init; }
    /// <summary>Set for a run resumed in the floor shop where it was quit.</summary>
    public LevelResume? Resume { get; init; }
    /// <summary>Every board is dealt from the seed and the floor alone, apart from the draws of
    /// play, so everyone who plays the seed meets the same boards (the daily challenge).</summary>
    public bool SharedBoards { get; init; }
}

/// <summary>
/// A run quit in a floor shop: the floor just finished, the carried weapon (taken up again
/// without adding its bonuses, which the values already hold) and the goods on display.
/// </summary>
public sealed record LevelResume
{
    public int FloorId { get; init; }
    /// <summary>The weapon the profile names; 0 for none. With no uses left it had broken.</summary>
    public int WeaponId { get; init; }
    public int WeaponUses { get; init; }
    /// <summary>The attack the weapon added when it was taken: what dropping it takes back.</summary>
    public int WeaponAddValue { get; init; }
    /// <summary>The weapons on display, then the potion when it was on display.</summary>
    public IReadOnlyList<int> ShopWeapons { get; init; } = [];
    public IReadOnlyList<int> ShopSkills { get; init; } = [];
}
