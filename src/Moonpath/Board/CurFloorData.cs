namespace Moonpath.Board;

/// <summary>The hero's values at the start of the current floor: what a replay of the floor
/// goes back to.</summary>
public sealed class CurFloorData
{
    public int life;
    public int maxLife;
    public int shadow;
    public int maxShadow;
    public int atk;
    public int gold;
    /// <summary>The carried weapon's row id; 0 when none is carried.</summary>
    public int weaponId;
    /// <summary>The carried weapon's uses left; 0 when none is carried.</summary>
    public int weaponTimes;

    public void SaveCurFloorData()
    {
        var p = PlayerInfoDataMgr.Instance.CurPlayerInfo;
        if (p != null)
        {
            life = p.CurLife;
            maxLife = p.MaxLife;
            shadow = p.CurShadow;
            maxShadow = p.ShadowMax;
            atk = p.Atk;
            gold = p.GoldNum;
        }
        var weapons = WeaponDataMgr.Instance;
        weaponId = weapons.WeaponTab?.Id ?? 0;
        weaponTimes = weapons.WeaponTab != null ? weapons.WeaponUseTimes : 0;
    }

    public void ResetCurFloorData()
    {
        life = maxLife = shadow = maxShadow = atk = gold = weaponId = weaponTimes = 0;
    }
}
