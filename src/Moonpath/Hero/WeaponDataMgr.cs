using Moonpath.Core;
using Moonpath.Data;
using Moonpath.Profile;

namespace Moonpath.Hero;

/// <summary>
/// The carried weapon as the HUD, the shop and the profile's quit save read it: the level's
/// rules hold it (its bonuses, uses and answers to the strikes); this is their window on it.
/// </summary>
public sealed class WeaponDataMgr : SingleDataMgr<WeaponDataMgr>
{
    static Rules.Level? Level => PlayerInfoDataMgr.Instance.CurPlayerInfo?.RunLevel;

    /// <summary>The held weapon; null when none is held or it broke.</summary>
    public WeaponTable? WeaponTab => Level?.Weapon;

    /// <summary>Uses left of the held weapon.</summary>
    public int WeaponUseTimes => Level?.WeaponUses ?? 0;

    /// <summary>The attack reach the weapon gives: 0, 2 or 3.</summary>
    public int AtkDistanceIncrease => Level?.Reach ?? 0;

    /// <summary>The attack bonus given when the weapon was taken.</summary>
    public int AddValue => Level?.WeaponAddValue ?? 0;

    /// <summary>Once per main scene; the weapon lives with the level.</summary>
    public void Init() { }
}
