namespace Moonpath.Hero;

/// <summary>The carried weapon.</summary>
public sealed class WeaponDataMgr : SingleDataMgr<WeaponDataMgr>
{
    /// <summary>Uses left of the carried weapon.</summary>
    public int WeaponUseTimes;

    /// <summary>Takes the weapon (0: none), applying or removing its bonuses.</summary>
    public void InitWeaponData(int weaponId) { }
}
