using Moonpath.Data;
namespace Moonpath.Rules;

/// <summary>The kinds of <see cref="WeaponTable.Type"/>.</summary>
public enum WeaponType
{
    AddMaxShadow = 1,
    AddAtk = 2,
    AddAtkDistanceTwo = 3,
    AddAtkDistanceThree = 4,
}

public sealed partial class Level
{
    /// <summary>
    /// The weapon in the hero's hand: its attack bonus taken when it was taken and given back
    /// when it goes, its uses, and its answers to the hero's strikes.
    /// </summary>
    sealed class HeldWeapon(Level level, WeaponTable row, int uses, int addValue) : LevelHook
    {
        public readonly WeaponTable Row = row;
        public int Uses = uses;
        public readonly int AddValue = addValue;
        Level m_Level = level;

        public WeaponType Kind => (WeaponType)Row.Type;

        public bool IsRanged => Kind is WeaponType.AddAtkDistanceTwo or WeaponType.AddAtkDistanceThree;

        /// <summary>A square lies at the weapon's marked distance when its row or column distance
        /// from the hero's square equals the weapon's BasNum.</summary>
        public bool IsMarked(int square)
        {
            int n = GameConfig.SQUARE_lENGTH, hero = m_Level.m_HeroSquare;
            int rows = Math.Abs(square / n - hero / n);
            int cols = Math.Abs(square % n - hero % n);
            return rows == Row.BasNum || cols == Row.BasNum;
        }

        internal override void OnHeroStrike(int hurt, int square, ref int add)
        {
            int extra = 0, spent = 1;
            if (Kind == WeaponType.AddAtkDistanceTwo && IsMarked(square)) spent = Row.AddNum;
            if (Kind == WeaponType.AddAtkDistanceThree && !IsMarked(square)) extra = hurt * Row.AddNum / 100;
            add += extra;
            Uses -= spent;
            m_Level.Emit(new WeaponUsed(Uses));
            if (Uses > 0) return;
            m_Level.DropWeapon();
            m_Level.Emit(new WeaponBroke(Row.Id));
        }

        public HeldWeapon CloneFor(Level level)
        {
            var copy = (HeldWeapon)MemberwiseClone();
            copy.m_Level = level;
            copy.Hooked = false;
            return copy;
        }
    }

    /// <summary>The profile's weapon becomes <paramref name="weaponId"/> (0: none): the one held
    /// before is dropped and the new one taken with its bonuses. The weapon already held is
    /// kept as it is, uses included.</summary>
    void SetWeapon(int weaponId)
    {
        m_WeaponId = weaponId;
        if (m_Weapon == null || m_Weapon.Row.Id != weaponId)
        {
            var row = Swap(weaponId);
            if (row != null)
            {
                int atk = m_Hero.Atk;
                Hold(row, row.Durability, atk * row.AtkNum / 100 - atk, addBonuses: true);
            }
        }
        Emit(new WeaponChanged(weaponId, WeaponUses));
    }

    /// <summary>Takes up a weapon whose bonuses the values already hold (a resumed run, a
    /// replayed floor): nothing is added, and <paramref name="addValue"/> is what dropping it
    /// takes back. A weapon without uses had broken and is not held.</summary>
    void TakeUpWeapon(int weaponId, int addValue, int uses)
    {
        m_WeaponId = weaponId;
        if (m_Weapon != null && m_Weapon.Row.Id == weaponId) m_Weapon.Uses = uses;
        else
        {
            var row = Swap(uses > 0 ? weaponId : 0);
            if (row != null) Hold(row, uses, addValue, addBonuses: false);
        }
        Emit(new WeaponChanged(weaponId, WeaponUses));
        if (m_Weapon != null) Emit(new WeaponUsed(m_Weapon.Uses));
    }

    /// <summary>Drops the held weapon; the row of the one to take next, null for none.</summary>
    WeaponTable? Swap(int weaponId)
    {
        DropWeapon();
        if (weaponId == 0) return null;
        var row = m_Tables.FindTableById<WeaponTable>(weaponId);
        if (row == null) Problem("WeaponTable 没有 " + weaponId);
        return row;
    }

    void Hold(WeaponTable row, int uses, int addValue, bool addBonuses)
    {
        var weapon = new HeldWeapon(this, row, uses, addValue);
        m_Weapon = weapon;
        switch (weapon.Kind)
        {
            case WeaponType.AddAtkDistanceThree: SetReach(3); break;
            case WeaponType.AddAtkDistanceTwo: SetReach(2); break;
            case WeaponType.AddMaxShadow: if (addBonuses) ChangeValue(HeroValue.MaxShield, row.AddNum); break;
        }
        if (addBonuses) ChangeValue(HeroValue.Atk, addValue);
        AddHook(weapon);
    }

    /// <summary>Gives the held weapon's bonuses back; its use count stays as it was.</summary>
    void DropWeapon()
    {
        var weapon = m_Weapon;
        if (weapon == null) return;
        RemoveHook(weapon);
        switch (weapon.Kind)
        {
            case WeaponType.AddAtkDistanceTwo:
            case WeaponType.AddAtkDistanceThree:
                SetReach(0);
                break;
            case WeaponType.AddMaxShadow:
                ChangeValue(HeroValue.MaxShield, -weapon.Row.AddNum);
                break;
        }
        ChangeValue(HeroValue.Atk, -weapon.AddValue);
        m_Weapon = null;
    }

    void SetReach(int reach)
    {
        m_Reach = reach;
        Emit(new ReachChanged(reach));
    }

    /// <summary>Adds uses to the held weapon; nothing without one.</summary>
    internal void ChangeWeaponTimes(int add)
    {
        if (m_Weapon != null) m_Weapon.Uses += add;
    }

    /// <summary>The held weapon keeps the monster on <paramref name="square"/> from striking back:
    /// a ranged weapon and a monster at its marked distance.</summary>
    bool WeaponGuards(int square) => m_Weapon is { IsRanged: true } w && w.IsMarked(square);
}
