using System.Globalization;
using Moonpath.Core;
using Moonpath.Data;
using Moonpath.Net;
using Moonpath.Profile;
using Moonpath.Rules;
using Moonpath.UI;

namespace Moonpath.Profile;

/// <summary>One ranked player: the server's record, the ranks worked out for it and the reward its rank earns.</summary>
public sealed class PlayerRankData
{
    public readonly RankInfo Info;
    public int m_YesterdayRankNum;
    public int m_RankNum;
    public readonly List<RewardInfoData> m_RewardList = new();
    // What today's rank would earn if the day ended now; kept apart from yesterday's reward,
    // which is the one on offer.
    readonly List<RewardInfoData> m_TodayRewardList = new();

    public PlayerRankData(RankInfo info)
    {
        Info = info ?? new RankInfo(0);
    }

    public string Guid => Info.guid;
    public string ShowId => Info.showId;

    public int FightNum
    {
        get => Info.fighting;
        private set => Info.fighting = value;
    }

    public int IsReward
    {
        get => Info.isReward;
        private set => Info.isReward = value;
    }

    public int YesterdayRankNum => m_YesterdayRankNum;
    public int RankNum => m_RankNum;
    /// <summary>The reward yesterday's rank earned: the one the main menu offers.</summary>
    public List<RewardInfoData> RewardList => m_RewardList;
    /// <summary>The reward today's rank would earn, as far as it is known now.</summary>
    public List<RewardInfoData> TodayRewardList => m_TodayRewardList;

    /// <summary>The head picture's id as text: the player's hero, or the default hero's picture when none.</summary>
    public string Path
    {
        get
        {
            if (Info.headId > 0) return Info.headId.ToString(CultureInfo.InvariantCulture);
            var tables = TableManager.Instance;
            var config = tables?.GetTableById<InitConfigTable>(GlobConstPath.DefaultHeroId);
            var hero = config == null ? null : tables!.GetTableById<HeroTable>(config.Num);
            return hero == null ? "" : hero.Path.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void SetYesterdayRankNum(int rank)
    {
        m_YesterdayRankNum = rank;
        SetRewardByRank(m_RewardList, rank);
    }

    public void SetRank(int rank)
    {
        m_RankNum = rank;
        SetRewardByRank(m_TodayRewardList, rank);
    }

    /// <summary>Yesterday's rank and its reward, taken over from the record this one replaces.</summary>
    internal void KeepYesterdayOf(PlayerRankData earlier)
    {
        m_YesterdayRankNum = earlier.m_YesterdayRankNum;
        m_RewardList.Clear();
        m_RewardList.AddRange(earlier.m_RewardList);
    }

    /// <summary>The player took yesterday's reward.</summary>
    public void SetReward() => IsReward = 1;

    public void OnResetReward() => IsReward = 0;

    public void SetFightNum(int num) => FightNum = num;

    /// <summary>The record to send, with the hero the player uses now as its head.</summary>
    public RankInfo GetNetInfo()
    {
        var hero = PlayerInfoDataMgr.Instance.CurPlayerInfo?.CurHeroData;
        if (hero != null) Info.headId = hero.HeroId;
        return Info;
    }

    /// <summary>The reward of the first ranking row whose interval (low excluded, high included) holds the rank.</summary>
    static void SetRewardByRank(List<RewardInfoData> list, int rank)
    {
        var tables = TableManager.Instance;
        var rewards = tables == null ? null : Reward.ForRank(tables, rank);
        // No row: the list keeps what it held.
        if (rewards == null) return;
        list.Clear();
        list.AddRange(rewards.Select(r => new RewardInfoData(r)));
    }
}

/// <summary>
/// The daily ranking by journey: the player's own record, yesterday's and today's top lists,
/// the player's rank in each (measured on the list, estimated off it) and the reward of
/// yesterday's rank. The own record goes back to the server when the game saves.
/// </summary>
public sealed class RankingListPanelDataMgr : SingleDataMgr<RankingListPanelDataMgr>, INetHandlerData
{
    /// <summary>The notice when today's list comes back empty.</summary>
    public static string EmptyListNotice => Strings.Get("notice.ranking_empty");
    /// <summary>The rank given to a player without any journey who is not on yesterday's list.</summary>
    public const int UnrankedNum = 9999999;

    readonly List<PlayerRankData> m_YesterdayRankingList = new();
    PlayerRankData m_CurRankData = new(new RankInfo(0));
    readonly List<PlayerRankData> m_RankingList = new();
    IRelease? m_DayReset;
    // The player who took yesterday's reward in this process, until the next day: the server
    // hears of it with the next save, and a record read before that still says "not taken".
    string? m_ClaimedBy;

    public List<PlayerRankData> YesterdayRankingList => m_YesterdayRankingList;
    public PlayerRankData CurRankData => m_CurRankData;
    public List<PlayerRankData> RankingList => m_RankingList;

    static PlayerInfo? Profile => PlayerInfoDataMgr.Instance.CurPlayerInfo;
    static string ProfileGuid => Profile?.Guid ?? "";
    static int Journey => Profile?.JourneyNum ?? 0;

    /// <summary>The login step: the own record, then yesterday's list. <paramref name="failed"/> runs
    /// when the own record does not come (the login then cannot finish).</summary>
    public void InitYesterdayData(Action? callBack) => InitYesterdayData(callBack, null);

    public void InitYesterdayData(Action? callBack, Action? failed)
    {
        m_DayReset?.Release();
        m_DayReset = EventManager.OnResetCurDayNotify.Subscribe(OnResetCurDay);
        NetManager.Instance?.GetSelfRankNetData(ProfileGuid, text =>
        {
            if (!ReadOwnRecord(text))
            {
                Tools.Notify(failed);
                return;
            }
            InitYesterdayRankData(callBack);
        });
    }

    /// <summary>Yesterday's list; <paramref name="callBack"/> runs as soon as it arrives, before it is read.</summary>
    public void InitYesterdayRankData(Action? callBack)
    {
        NetManager.Instance?.GetRankYesterdayNetData(ProfileGuid, text =>
        {
            Tools.Notify(callBack);
            OnYesterdayList(text);
        });
    }

    /// <summary>The ranking button: the own record again, then <paramref name="callback"/>.</summary>
    public void InitData(Action? callback)
    {
        NetManager.Instance?.GetSelfRankNetData(ProfileGuid, text =>
        {
            if (ReadOwnRecord(text)) Tools.Notify(callback);
        });
    }

    /// <summary>Today's list, then the ranking panel.</summary>
    public void InitToDayRankData() => NetManager.Instance?.GetRankTodayNetData(ProfileGuid, OnTodayList);

    public void SaveData()
    {
        m_CurRankData.SetFightNum(Journey);
        NetManager.Instance?.SendSelfRankDataToNet(WireJson.Write(m_CurRankData.GetNetInfo()));
    }

    /// <param name="keepYesterday">Keep yesterday's rank and reward worked out earlier (not
    /// on a new day, whose yesterday is another day).</param>
    internal bool ReadOwnRecord(string text, bool keepYesterday = true)
    {
        var info = NetHelper.GetObject<RankInfo>(text);
        if (info == null) return false;
        info.guid = ProfileGuid;
        var earlier = m_CurRankData;
        m_CurRankData = new PlayerRankData(info);
        if (keepYesterday && earlier.Guid.Length > 0 && earlier.Guid == info.guid) m_CurRankData.KeepYesterdayOf(earlier);
        if (m_ClaimedBy != null && m_ClaimedBy == info.guid) m_CurRankData.SetReward();
        m_CurRankData.SetFightNum(Journey);
        return true;
    }

    /// <summary>The player takes yesterday's reward: the rewards go to the profile, the reward is
    /// marked taken here, and the profile and the own record go to the server at once, so a
    /// restart before the next periodic save cannot offer it again. A reward taken already
    /// gives nothing.</summary>
    public IReadOnlyList<ProfileEvent> ClaimYesterdayReward()
    {
        var rewards = m_CurRankData.RewardList.Select(r => r.ToReward()).ToList();
        var events = PlayerInfoDataMgr.Instance.Do(p => p.ClaimRankingReward(m_CurRankData.Info, rewards));
        if (!events.OfType<RankingRewardClaimed>().Any()) return events;
        m_ClaimedBy = m_CurRankData.Guid;
        PlayerInfoDataMgr.Instance.SaveData();
        SaveData();
        return events;
    }

    // Top lists carry a guid only in the asking player's own entry.
    bool IsOwn(RankInfo entry) => m_CurRankData.Guid.Length > 0 && entry.guid == m_CurRankData.Guid;

    internal void OnYesterdayList(string text)
    {
        m_YesterdayRankingList.Clear();
        var list = NetHelper.GetObject<YesterdayRankListInfos>(text);
        if (list == null) return;
        var entries = list.yesterdayTopTen ?? new List<RankInfo>();
        if (entries.Count == 0)
        {
            // Nobody ranked yesterday: there is no reward to take today.
            m_CurRankData.SetReward();
            return;
        }
        bool onList = false;
        for (int i = 0; i < entries.Count; i++)
        {
            var item = new PlayerRankData(entries[i]);
            item.SetYesterdayRankNum(i + 1);
            if (IsOwn(entries[i]))
            {
                onList = true;
                m_CurRankData.SetYesterdayRankNum(i + 1);
            }
            m_YesterdayRankingList.Add(item);
        }
        m_CurRankData.SetFightNum(Journey);
        if (onList) return;
        int own = m_CurRankData.FightNum;
        int last = entries[^1].fighting;
        int estimate;
        if (own == 0) estimate = UnrankedNum;
        // Whole numbers: the division truncates before the multiplication.
        else if (last != 0) estimate = last / own * entries.Count;
        else estimate = 1 + entries.FindIndex(e => e.fighting == 0);
        m_CurRankData.SetYesterdayRankNum(estimate);
    }

    internal void OnTodayList(string text)
    {
        Tools.LogDebug("Today initData == " + text);
        m_RankingList.Clear();
        var list = NetHelper.GetObject<NowRankingListInfos>(text);
        if (list == null) return;
        var entries = list.topTen ?? new List<RankInfo>();
        bool onList = false;
        for (int i = 0; i < entries.Count; i++)
        {
            var item = new PlayerRankData(entries[i]);
            item.SetRank(i + 1);
            if (IsOwn(entries[i]))
            {
                onList = true;
                m_CurRankData.SetRank(i + 1);
            }
            m_RankingList.Add(item);
        }
        if (onList)
        {
            m_CurRankData.SetFightNum(Journey);
            // The ranks already set stay; a stable sort keeps equal journeys in the server's order.
            var sorted = m_RankingList.OrderByDescending(r => r.FightNum).ToList();
            m_RankingList.Clear();
            m_RankingList.AddRange(sorted);
        }
        else
        {
            if (entries.Count == 0)
            {
                UIManager.Instance?.OpenPanel<UITipPanel>(new UITipPanelParam(EmptyListNotice));
                return;
            }
            int own = m_CurRankData.FightNum;
            int last = entries[^1].fighting;
            if (last != 0 && own != 0)
            {
                // Single precision, truncated at the end (unlike yesterday's estimate).
                m_CurRankData.SetRank((int)((float)last / own * entries.Count));
                OpenRankingPanel();
                return;
            }
            int firstZero = entries.FindIndex(e => e.fighting == 0);
            if (firstZero >= 0) m_CurRankData.SetRank(1 + firstZero);
        }
        OpenRankingPanel();
    }

    static void OpenRankingPanel() => Tools.Notify(ShowList);

    /// <summary>Opens the ranking panel on the list just read; set where the panels live.</summary>
    public static Action? ShowList;

    void OnResetCurDay()
    {
        m_ClaimedBy = null;
        m_CurRankData.OnResetReward();
        // The reward on offer now is that of the day just ended, not of the list read at login
        // (nor of a rank of today's list): read the own record, with the server's word on whether
        // it was taken, and yesterday's list again.
        NetManager.Instance?.GetSelfRankNetData(ProfileGuid, text =>
        {
            if (ReadOwnRecord(text, keepYesterday: false)) InitYesterdayRankData(null);
        });
    }
}
