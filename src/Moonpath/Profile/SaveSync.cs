using Moonpath.Core;
using Moonpath.Net;
using Moonpath.Profile;
using Moonpath.UI;

namespace Moonpath.Profile;

/// <summary>
/// The saves of the two records the server keeps under versions, and what happens when the
/// server holds newer progress than the game (saved from another device):
/// <list type="number">
/// <item>both records stop saving, so the newer progress is never saved over;</item>
/// <item>the player record and then the diamond shop record are loaded again;</item>
/// <item>a level of the older copy ends, the main menu comes back on them, and the player is told.</item>
/// </list>
/// A load that fails is tried again at the next save.
/// </summary>
public sealed class SaveSync : SingleDataMgr<SaveSync>
{
    public static string NoticeNewerProgress => Strings.Get("notice.newer_progress");

    public readonly SaveChannel<NetPlayerInfo> Player;
    public readonly SaveChannel<ShopInfos> Shop;
    bool m_Loading;

    public SaveSync()
    {
        Player = new SaveChannel<NetPlayerInfo>("玩家记录", (body, answered) => NetManager.Instance?.SavePlayerRecord(body, answered) == true, (r, v) => r.version = v);
        Shop = new SaveChannel<ShopInfos>("商店记录", (body, answered) => NetManager.Instance?.SaveShopRecord(body, answered) == true, (r, v) => r.version = v);
        Player.Conflicted += LoadNewer;
        Shop.Conflicted += LoadNewer;
    }

    /// <summary>Newer progress is being loaded: nothing is saved meanwhile.</summary>
    public bool IsLoadingNewer => m_Loading;

    public void SavePlayer(NetPlayerInfo record)
    {
        if (Player.IsStopped || Shop.IsStopped) LoadNewer();
        else Player.Save(record);
    }

    public void SaveShop(ShopInfos record)
    {
        if (Player.IsStopped || Shop.IsStopped) LoadNewer();
        else Shop.Save(record);
    }

    void LoadNewer()
    {
        if (m_Loading || EngineHost.CurrentOrNull?.IsQuitting == true) return;
        m_Loading = true;
        Player.Stop();
        Shop.Stop();
        string guid = PlayerInfoDataMgr.Instance.CurPlayerInfo?.Guid ?? "";
        Tools.LogWarning("服务器上有更新的进度：重新载入");
        var net = NetManager.Instance;
        if (net == null)
        {
            m_Loading = false;
            return;
        }
        net.GetPlayerInfo(guid, text =>
        {
            var record = NetHelper.GetObject<NetPlayerInfo>(text);
            if (record == null)
            {
                Tools.LogError("更新的进度没有读到，下次保存时再试");
                m_Loading = false;
                return;
            }
            // The level (or menu) of the older copy ends before the newer records take its place.
            Tools.Notify(LeavingOldRecords);
            PlayerInfoDataMgr.Instance.InitData(record);
            Player.Resume(record.version);
            RoleDataMgr.Instance.OnInitData();
            ShopDataMgr.Instance.InitData(Loaded);
        });
    }

    /// <summary>The menu is back (it opens half a second after the level ends): the counter redrawn, the player told.</summary>
    void Loaded()
    {
        m_Loading = false;
        Tools.LogInfo("更新的进度已载入");
        TimeMgr.Instance?.AddTask(MainMenuDelay, false, () =>
        {
            if (!UIManager.HasInstance) return;
            Tools.Notify(ShowingNewRecords);
            UIManager.Instance?.OpenPanel<UITipPanel>(new UITipPanelParam(NoticeNewerProgress));
        }, false);
    }

    const float MainMenuDelay = 0.6f;

    /// <summary>What the game shows on the records ends (the level, back to the main menu)
    /// before newer ones take their place; set where the board lives.</summary>
    public static Action? LeavingOldRecords;

    /// <summary>What shows the newer records once they are in (the resource bar); set where the panels live.</summary>
    public static Action? ShowingNewRecords;
}
