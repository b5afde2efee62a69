using Moonpath.Core;
using Moonpath.Data;
using Moonpath.Net;
using Moonpath.Rules;

namespace Moonpath.Profile;

/// <summary>
/// The diamond shop's counts: for each offer, the videos watched towards the next claim and the
/// claims made today. Loaded from the game server at login (or made from the table when the
/// server has none), cleared on a new day, sent back when the game saves. The counting itself
/// is the diamond shop's rules (<see cref="Rules"/>).
/// </summary>
public sealed class ShopDataMgr : SingleDataMgr<ShopDataMgr>, INetHandlerData
{
    IRelease? m_DayReset;
    DiamondShop? m_Rules;

    /// <summary>The counting rules over the counts.</summary>
    public DiamondShop Rules => m_Rules ??= new DiamondShop((ITableSource?)TableManager.Instance ?? new TableSet());

    public List<ShopInfo> m_ShopInfos => Rules.Counts;
    public List<ShopInfo> ShopInfos => Rules.Counts;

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
        SaveSync.Instance.Shop.Resume(record.version);
        // The server keeps the counts as last saved: saved on an earlier day, they are not today's.
        Rules.Load(record.infoDatas, PlayerInfoDataMgr.Instance.CurPlayerInfo?.LastSeenBeforeLoginDay == true);
    }

    /// <summary>One zeroed entry per offer of the table, in table order.</summary>
    public void Init() => Rules.Reset();

    /// <summary>Sends the record: the profile's guid and every entry (also those of offers the table no longer has).</summary>
    public void SaveData()
    {
        // Saving a list that was never read would overwrite the server's counts with nothing.
        if (!Rules.IsLoaded) return;
        var record = new ShopInfos { guid = Guid, infoDatas = Rules.Counts };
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
    public ShopInfo? GetShopItemInfosByShopid(int shopid) => Rules.Entry(shopid);

    /// <summary>A video was watched for an offer: counted, and the diamonds of a completed claim
    /// go to the profile (shown there).</summary>
    public IReadOnlyList<ProfileEvent> VideoWatched(int shopId)
    {
        var info = PlayerInfoDataMgr.Instance.CurPlayerInfo;
        if (info == null) return ProfileEventList.None;
        return info.Apply(Rules.VideoWatched(shopId, info.Rules));
    }

    void OnResetCurDay() => Rules.NewDay();
}
