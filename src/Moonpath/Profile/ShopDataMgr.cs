namespace Moonpath.Profile;

/// <summary>
/// The diamond shop's counts: for each offer, the videos watched towards the next claim and the
/// claims made today. Loaded from the game server at login (or made from the table when the
/// server has none), cleared on a new day, sent back when the game saves.
/// </summary>
public sealed class ShopDataMgr : SingleDataMgr<ShopDataMgr>, INetHandlerData
{
    public List<ShopInfo> m_ShopInfos = new();
    IRelease? m_DayReset;
    // Saving a list that was never read would overwrite the server's counts with nothing.
    bool m_Loaded;

    public List<ShopInfo> ShopInfos => m_ShopInfos;

    static string Guid => PlayerInfoDataMgr.Instance.CurPlayerInfo?.Guid ?? "";

    /// <summary>Asks the server for the shop record; <paramref name="callBack"/> runs as soon as the answer arrives.</summary>
    public void InitData(Action? callBack)
    {
        m_DayReset?.Release();
        m_DayReset = EventManager.OnResetCurDayNotify.Subscribe(OnResetCurDay);
        NetManager.Instance?.GetShopDatas(Guid, text =>
        {
            Tools.Notify(callBack);
            OnShopAnswer(text);
        });
    }

    void OnShopAnswer(string text)
    {
        var record = NetHelper.GetObject<ShopInfos>(text);
        if (record == null) return;
        m_ShopInfos = record.infoDatas ?? new List<ShopInfo>();
        m_Loaded = true;
        SaveSync.Instance.Shop.Resume(record.version);
        if (m_ShopInfos.Count == 0) Init();
        // The server keeps the counts as last saved: saved on an earlier day, they are not today's.
        else if (PlayerInfoDataMgr.Instance.CurPlayerInfo?.LastSeenBeforeLoginDay == true) OnResetCurDay();
    }

    /// <summary>One zeroed entry per offer of the table, in table order.</summary>
    public void Init()
    {
        var list = new List<ShopInfo>();
        foreach (var row in TableManager.Instance?.GetTables<MallTable>() ?? new List<MallTable>())
            list.Add(new ShopInfo(row.Id, 0, 0));
        m_ShopInfos = list;
        m_Loaded = true;
    }

    /// <summary>Sends the record: the profile's guid and every entry (also those of offers the table no longer has).</summary>
    public void SaveData()
    {
        if (!m_Loaded) return;
        var record = new ShopInfos { guid = Guid, infoDatas = m_ShopInfos };
        SaveSync.Instance.SaveShop(record);
    }

    /// <summary>Copies the counts of <paramref name="info"/> onto the entry of the same offer.</summary>
    public void UpdateShopInfo(ShopInfo info)
    {
        var entry = GetShopItemInfosByShopid(info.shopId);
        if (entry == null || ReferenceEquals(entry, info)) return;
        entry.lookTimes = info.lookTimes;
        entry.getTimes = info.getTimes;
    }

    /// <summary>The entry of an offer; null when the list has none for it.</summary>
    public ShopInfo? GetShopItemInfosByShopid(int shopid) => m_ShopInfos.Find(s => s.shopId == shopid);

    void OnResetCurDay()
    {
        foreach (var s in m_ShopInfos)
        {
            s.getTimes = 0;
            s.lookTimes = 0;
        }
    }
}
