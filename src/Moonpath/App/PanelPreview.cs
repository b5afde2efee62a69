using Moonpath.Ads;
using Moonpath.Core;
using Moonpath.Data;
using Moonpath.Net;
using Moonpath.Profile;
using Moonpath.UI;
using Moonpath.UI.Panels;

namespace Moonpath.App;

/// <summary>
/// The developer's way to look at one panel: straight to the main scene with the local profile
/// (the preference fallback, or a new player), then the panel. Nothing is sent to the game
/// server, since no one has logged in; the ranking, which only the server knows, is filled
/// with sample players when it is empty.
/// </summary>
public static class PanelPreview
{
    /// <summary>Names the preview understands, with what each opens.</summary>
    public static readonly IReadOnlyDictionary<string, string> Names = new Dictionary<string, string>
    {
        ["menu"] = "the main menu alone (menu:1 its challenge tab, menu:2 the daily challenge)",
        ["role"] = "the hero panel (role:N pages N heroes on)",
        ["shop"] = "the diamond shop",
        ["box"] = "the chest, offered",
        ["reward"] = "the reward panel with a diamond, a gold and a skill reward",
        ["set"] = "the settings",
        ["rank"] = "today's ranking",
        ["stats"] = "the run statistics of the local profile",
        ["help"] = "the rules page",
        ["video"] = "a rewarded video (video:N plays N one after another)",
    };

    /// <summary>Checks "NAME" or "NAME:N"; false for a name the preview does not know.</summary>
    public static bool TryParse(string value, out string name, out int count)
    {
        count = 0;
        int colon = value.IndexOf(':');
        name = (colon < 0 ? value : value[..colon]).ToLowerInvariant();
        if (colon >= 0 && (!int.TryParse(value[(colon + 1)..], out count) || count < 0)) return false;
        return Names.ContainsKey(name);
    }

    /// <summary>Loads the main scene and opens the panel once the scene has started.</summary>
    public static void Start(EngineHost host, string name, int count)
    {
        host.Scenes.LoadScene(GameBoot.MainScene);
        int frames = 0;
        bool done = false;
        host.FrameEnded += () =>
        {
            // A few frames in, the battle scene has started and opened its first panels.
            if (done || ++frames < 10) return;
            done = true;
            try { Open(name, count); }
            catch (Exception e) { Tools.LogError("--panel " + name + ": " + e); }
        };
    }

    /// <summary>Opens the named panel over the main scene as it is now.</summary>
    public static void Open(string name, int count)
    {
        var ui = UIManager.Instance;
        if (ui == null) return;
        var profiles = PlayerInfoDataMgr.Instance;
        if (profiles.CurPlayerInfo == null)
        {
            profiles.InitData((NetPlayerInfo?)null);
            // The menu behind was drawn before there was a profile: every maze locked, no gift.
            if (ui.GetPanel<UIMainPanel>() is { } menu && ui.IsOpen(menu)) ui.OpenPanel<UIMainPanel>();
        }
        // The roster was built with the scene, before there was a profile.
        RoleDataMgr.Instance.OnInitData();
        if (ShopDataMgr.Instance.ShopInfos.Count == 0) ShopDataMgr.Instance.Init();
        Tools.LogInfo("--panel " + name + ": " + Names[name]);
        switch (name)
        {
            case "menu":
                if (ui.GetPanel<UIMainPanel>()?.gameObject?.GetComponent<MainPanelEntity>() is { } menu)
                {
                    var tab = count == 1 ? menu.mToggleChallenges : count == 2 ? menu.mToggleDaily : null;
                    if (tab != null) tab.isOn = true;
                }
                break;
            case "role":
                // Paged on from the hero the panel opens on, once it has.
                IRelease? opened = null;
                opened = EventManager.OnPanelOpen.Subscribe(panel =>
                {
                    if (panel != UIConst.UIRolePanel) return;
                    opened?.Release();
                    for (int i = 0; i < count; i++) RoleDataMgr.Instance.NextRole();
                });
                ui.OpenPanel<UIRolePanel>();
                break;
            case "shop":
                ui.OpenPanel<UIShopPanel>();
                break;
            case "box":
                BoxDataMgr.Instance.InitData();
                BoxDataMgr.Instance.m_ShowCountDownTime = 0;
                ui.OpenPanel<UIBoxPanel>();
                break;
            case "reward":
                ui.OpenPanel<UIGetRewardPanel>(new UIGetRewardParameter(SampleRewards(), "", null));
                break;
            case "set":
                ui.OpenPanel<UISetPanel>();
                break;
            case "rank":
                SampleRanking();
                ui.OpenPanel<UIRankingListPanel>();
                break;
            case "stats":
                ui.OpenPanel<UIRunStatsPanel>();
                break;
            case "help":
                ui.OpenPanel<UIHelpPanel>();
                break;
            case "video":
                PlayWhenLoaded(Math.Max(1, count));
                break;
        }
    }

    static List<RewardInfoData> SampleRewards()
    {
        var list = new List<RewardInfoData>();
        foreach (var type in new[] { GlobalEnum.RewardType.Diamond, GlobalEnum.RewardType.Coin, GlobalEnum.RewardType.Skill })
        {
            var row = TableManager.Instance?.GetTables<RewardTable>()?.Find(r => r.Type == (int)type);
            if (row != null) list.Add(new RewardInfoData(row.Id, -1));
        }
        return list;
    }

    static void SampleRanking()
    {
        var data = RankingListPanelDataMgr.Instance;
        if (data.RankingList.Count > 0) return;
        Tools.LogInfo("--panel rank: no server list without a login, showing sample players");
        for (int i = 0; i < UIRankingListPanel.Lines; i++)
        {
            var d = new PlayerRankData(new RankInfo(2400 - i * 170) { showId = Strings.Format("ranking.sample_player", 1001 + i * 37), headId = 18001 + i % 5 });
            d.SetRank(i + 1);
            data.RankingList.Add(d);
        }
        var own = data.CurRankData;
        own.Info.showId = Strings.Format("ranking.sample_player", 2026);
        own.SetFightNum(PlayerInfoDataMgr.Instance.CurPlayerInfo?.JourneyNum ?? 0);
        own.SetRank(data.RankingList.Count + 6);
    }

    static void PlayWhenLoaded(int videos)
    {
        var ads = RewardAdManager.Instance;
        if (ads.callbackListener == null) ads.InitData();
        void Try()
        {
            if (!ads.Sdk.IsRewardedVideoReady(ads.mPlacementId_rewardvideo_all))
            {
                TimeMgr.Instance?.AddTask(0.2f, false, Try, false);
                return;
            }
            ads.PlayRewardHoldingInput("--panel video", RewardAdManager.RewardADType.Reward1, AnalyticsManager.EventID.ViewAD,
                granted =>
                {
                    Tools.LogInfo("--panel video: " + (granted ? "reward granted" : "no reward"));
                    if (--videos > 0) Try();
                });
        }
        Try();
    }
}
