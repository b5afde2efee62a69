namespace Moonpath.Hero;

/// <summary>
/// The carried weapon: at most one. While held it raises the attack by its percentage and,
/// by kind, the maximum shield or the attack reach; it answers the strikes and the strikes
/// back of the combat until its uses run out and it breaks. The profile keeps the weapon's
/// id (a broken weapon's id stays there).
/// </summary>
public sealed class WeaponDataMgr : SingleDataMgr<WeaponDataMgr>
{
    /// <summary>The kinds of <see cref="WeaponTable.Type"/>.</summary>
    public enum WeaponType
    {
        AddMaxShadow = 1,
        AddAtk = 2,
        AddAtkDistanceTwo = 3,
        AddAtkDistanceThree = 4,
    }

    WeaponTable? m_WeaponTab;
    int m_WeaponUseTimes;
    int m_AtkDistanceIncrease;
    readonly List<IRelease> m_ReleaseIDList = new();
    int m_AddValue;

    /// <summary>The held weapon; null when none is held or it broke.</summary>
    public WeaponTable? WeaponTab => m_WeaponTab;

    /// <summary>Uses left. The setter only stores (the resume of a saved run sets it).</summary>
    public int WeaponUseTimes
    {
        get => m_WeaponUseTimes;
        set => m_WeaponUseTimes = value;
    }

    /// <summary>The attack reach the weapon gives: 0, 2 or 3.</summary>
    public int AtkDistanceIncrease => m_AtkDistanceIncrease;

    /// <summary>The attack bonus given when the weapon was taken.</summary>
    public int AddValue => m_AddValue;

    static PlayerInfo? Player => PlayerInfoDataMgr.Instance.CurPlayerInfo;

    /// <summary>No weapon, no uses, no reach, no bonus. Subscriptions are left alone.</summary>
    public void Init()
    {
        m_WeaponTab = null;
        m_WeaponUseTimes = 0;
        m_AtkDistanceIncrease = 0;
        m_AddValue = 0;
    }

    /// <summary>Takes the weapon with the id (0: none), dropping the one held before. The
    /// weapon already held is kept as it is, uses included.</summary>
    public void InitWeaponData(int weaponId)
    {
        if (m_WeaponTab != null && m_WeaponTab.Id == weaponId) return;
        var row = Swap(weaponId);
        if (row == null) return;
        int atk = Player?.Atk ?? 0;
        Hold(row, row.Durability, atk * row.AtkNum / 100 - atk, addBonuses: true);
    }

    /// <summary>Takes up again the weapon of a saved run, whose values already hold its bonuses:
    /// nothing is added again, and <paramref name="addValue"/>, the attack it gave when taken,
    /// is what dropping it takes back. A weapon saved without uses had broken and is not held.</summary>
    public void ResumeWeaponData(int weaponId, int addValue, int useTimes)
    {
        if (m_WeaponTab != null && m_WeaponTab.Id == weaponId)
        {
            m_WeaponUseTimes = useTimes;     // still held since the save, bonuses and all
            return;
        }
        var row = Swap(useTimes > 0 ? weaponId : 0);
        if (row != null) Hold(row, useTimes, addValue, addBonuses: false);
    }

    /// <summary>Drops the held weapon; the row of the one to take next, null for none.</summary>
    WeaponTable? Swap(int weaponId)
    {
        ReleaseEvents();
        DropWeapon();
        return weaponId == 0 ? null : TableManager.Instance?.GetTableById<WeaponTable>(weaponId);
    }

    void Hold(WeaponTable row, int uses, int addValue, bool addBonuses)
    {
        m_WeaponTab = row;
        m_WeaponUseTimes = uses;
        m_AddValue = addValue;
        var player = Player;
        switch ((WeaponType)row.Type)
        {
            case WeaponType.AddAtkDistanceThree: SetDistance(3); break;
            case WeaponType.AddAtkDistanceTwo: SetDistance(2); break;
            case WeaponType.AddMaxShadow: if (addBonuses) player?.ChangeMaxShadowValue(row.AddNum); break;
        }
        if (addBonuses) player?.ChangeAtkValue(m_AddValue);
        m_ReleaseIDList.Add(EventManager.OnHurtMonster.Subscribe(OnHurtMonster));
        m_ReleaseIDList.Add(EventManager.OnPrePlayeHurt.Subscribe(OnPrePlayeHurt));
    }

    /// <summary>Adds uses to the held weapon; nothing without one.</summary>
    public void ChangeWeaponTimes(int addValue)
    {
        if (m_WeaponTab == null) return;
        m_WeaponUseTimes += addValue;
    }

    /// <summary>Sets the uses of the held weapon; nothing without one.</summary>
    public void SetWeaponTimes(int times)
    {
        if (m_WeaponTab == null) return;
        m_WeaponUseTimes = times;
    }

    void SetDistance(int distance)
    {
        m_AtkDistanceIncrease = distance;
        EventManager.OnAtkDistanceOffsetChange.BroadCastEvent(distance);
    }

    /// <summary>Takes the weapon's bonuses back. The use count stays as it was.</summary>
    void DropWeapon()
    {
        var tab = m_WeaponTab;
        if (tab == null) return;
        var player = Player;
        switch ((WeaponType)tab.Type)
        {
            case WeaponType.AddAtkDistanceTwo:
            case WeaponType.AddAtkDistanceThree:
                SetDistance(0);
                break;
            case WeaponType.AddMaxShadow:
                player?.ChangeMaxShadowValue(-tab.AddNum);
                break;
        }
        player?.ChangeAtkValue(-m_AddValue);
        m_WeaponTab = null;
        m_AddValue = 0;
    }

    void ReleaseEvents()
    {
        foreach (var r in m_ReleaseIDList) r.Release();
        m_ReleaseIDList.Clear();
    }

    /// <summary>Whether a monster square lies at the weapon's marked distance from the hero.</summary>
    bool IsMarkedDistance(WeaponTable tab, int monsterIndex)
    {
        int hero = MainSquareDataMgr.Instance.PlayerIndex;
        int n = GameConfig.SQUARE_lENGTH;
        int rows = Math.Abs(monsterIndex / n - hero / n);
        int cols = Math.Abs(monsterIndex % n - hero % n);
        return rows == tab.BasNum || cols == tab.BasNum;
    }

    void OnHurtMonster(int hurt, int index, Action<int> callBack)
    {
        var tab = m_WeaponTab;
        if (tab == null) return;
        int extra = 0, spent = 1;
        var kind = (WeaponType)tab.Type;
        if (kind == WeaponType.AddAtkDistanceTwo && IsMarkedDistance(tab, index)) spent = tab.AddNum;
        if (kind == WeaponType.AddAtkDistanceThree && !IsMarkedDistance(tab, index)) extra = hurt * tab.AddNum / 100;
        Tools.Notify(callBack, extra);
        m_WeaponUseTimes -= spent;
        EventManager.OnWeaponUseTimesChange.BroadCastEvent(m_WeaponUseTimes);
        if (m_WeaponUseTimes > 0) return;
        ReleaseEvents();
        DropWeapon();
    }

    void OnPrePlayeHurt(int hurt, int index, Action<int> callBack)
    {
        var tab = m_WeaponTab;
        if (tab == null) return;
        var kind = (WeaponType)tab.Type;
        if (kind != WeaponType.AddAtkDistanceTwo && kind != WeaponType.AddAtkDistanceThree) return;
        Tools.Notify(callBack, IsMarkedDistance(tab, index) ? -hurt : 0);
    }
}
