namespace Moonpath.Profile;

/// <summary>
/// The timed chest of the battle screen: hidden for one period, offered for the next, hidden
/// again, and so on, counted in whole seconds on the timed-task scheduler (so it stops while
/// the scheduler is paused). Each change is announced on <see cref="EventManager.OnIsShowBox"/>.
/// </summary>
public sealed class BoxDataMgr : SingleDataMgr<BoxDataMgr>
{
    /// <summary>The reward bag of the chest.</summary>
    public const int BoxRewardId = 74002;
    /// <summary>The countdown row of the hidden period.</summary>
    public const int GetTimeId = 76001;
    /// <summary>The countdown row of the offered period.</summary>
    public const int ShowTimeId = 76002;

    TimeTable? m_ShowTimeTable;
    TimeTable? m_GetTimeTable;
    int m_GetCountDown;
    int m_ShowCountDown;
    RewardInfoData? m_RewardInfo;
    readonly Action m_HiddenTick;
    readonly Action m_OfferedTick;

    public BoxDataMgr()
    {
        m_HiddenTick = () => m_ShowCountDownTime = m_ShowCountDown - 1;
        m_OfferedTick = () => m_GetCountDownTime = m_GetCountDown - 1;
    }

    /// <summary>The chest's reward: the bag's first reward at the reward's own amount.</summary>
    public RewardInfoData? RewardInfo => m_RewardInfo;

    /// <summary>True while the chest is offered.</summary>
    public bool IsShowing { get; private set; }

    /// <summary>Seconds until the chest shows; reaching 0 offers it.</summary>
    public int m_ShowCountDownTime
    {
        get => m_ShowCountDown;
        set
        {
            m_ShowCountDown = value;
            if (value > 0) return;
            IsShowing = true;
            EventManager.OnIsShowBox.BroadCastEvent(true);
            StartOffered();
        }
    }

    /// <summary>Seconds the chest stays offered; reaching 0 hides it again.</summary>
    public int m_GetCountDownTime
    {
        get => m_GetCountDown;
        set
        {
            m_GetCountDown = value;
            if (value > 0) return;
            IsShowing = false;
            EventManager.OnIsShowBox.BroadCastEvent(false);
            StartHidden();
        }
    }

    /// <summary>(Re)starts the cycle with the hidden period: at a level start, a resumed run and after a claim.</summary>
    public void InitData()
    {
        var tables = TableManager.Instance;
        var bag = tables?.GetTableById<RewardBagTable>(BoxRewardId);
        m_RewardInfo = bag != null && bag.RewardId.Length > 0 ? new RewardInfoData(bag.RewardId[0], -1) : null;
        m_ShowTimeTable = tables?.GetTableById<TimeTable>(GetTimeId);
        m_GetTimeTable = tables?.GetTableById<TimeTable>(ShowTimeId);
        if (m_ShowTimeTable == null || m_GetTimeTable == null)
        {
            // Without its periods the chest never shows.
            StopTasks();
            IsShowing = false;
            EventManager.OnIsShowBox.BroadCastEvent(false);
            return;
        }
        StartHidden();
        IsShowing = false;
        EventManager.OnIsShowBox.BroadCastEvent(false);
    }

    void StartHidden()
    {
        StopTasks();
        m_ShowCountDown = Period(m_ShowTimeTable);
        TimeMgr.Instance?.AddTask(1f, true, m_HiddenTick, false);
    }

    void StartOffered()
    {
        StopTasks();
        m_GetCountDown = Period(m_GetTimeTable);
        TimeMgr.Instance?.AddTask(1f, true, m_OfferedTick, false);
    }

    // A period under a second would switch phases without end: it counts as one second.
    static int Period(TimeTable? row)
    {
        int seconds = row?.Time ?? 1;
        if (seconds >= 1) return seconds;
        Tools.LogError("TimeTable " + (row?.Id ?? 0) + " 的 Time 小于 1 秒，按 1 秒计");
        return 1;
    }

    void StopTasks()
    {
        if (!TimeMgr.HasInstance) return;
        var mgr = TimeMgr.Instance;
        mgr?.RemoveTask(m_HiddenTick);
        mgr?.RemoveTask(m_OfferedTick);
    }
}
