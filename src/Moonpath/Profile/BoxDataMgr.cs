using Moonpath.Core;
using Moonpath.Data;
using Moonpath.Rules;

namespace Moonpath.Profile;

/// <summary>
/// The timed chest of the battle screen: hidden for one period, offered for the next, hidden
/// again, and so on. The chest's rules (<see cref="Rules"/>) count on the scheduler's clock (so
/// it stops while the scheduler is paused); a task of every fixed step lets them catch up, and
/// each change is announced on <see cref="EventManager.OnIsShowBox"/>.
/// </summary>
public sealed class BoxDataMgr : SingleDataMgr<BoxDataMgr>
{
    /// <summary>The reward bag of the chest.</summary>
    public const int BoxRewardId = Chest.BagId;
    /// <summary>The countdown row of the hidden period.</summary>
    public const int GetTimeId = Chest.HiddenTimeId;
    /// <summary>The countdown row of the offered period.</summary>
    public const int ShowTimeId = Chest.OfferedTimeId;

    Chest? m_Rules;
    RewardInfoData? m_RewardInfo;
    readonly Action m_Tick;

    public BoxDataMgr()
    {
        m_Tick = () => Announce(Rules.Update());
    }

    public Chest Rules => m_Rules ??= new Chest((ITableSource?)TableManager.Instance ?? new TableSet(), GameClock.Instance);

    /// <summary>The chest's reward: the bag's first reward at the reward's own amount.</summary>
    public RewardInfoData? RewardInfo => m_RewardInfo;

    /// <summary>True while the chest is offered.</summary>
    public bool IsShowing => Rules.IsOffered;

    /// <summary>Seconds until the chest shows; setting 0 or less offers it now.</summary>
    public int m_ShowCountDownTime
    {
        get => IsShowing ? 0 : Rules.SecondsLeft;
        set
        {
            if (!IsShowing) Announce(Rules.SetSecondsLeft(value));
        }
    }

    /// <summary>Seconds the chest stays offered; setting 0 or less hides it now.</summary>
    public int m_GetCountDownTime
    {
        get => IsShowing ? Rules.SecondsLeft : 0;
        set
        {
            if (IsShowing) Announce(Rules.SetSecondsLeft(value));
        }
    }

    /// <summary>(Re)starts the cycle with the hidden period: at a level start, a resumed run and after a claim.</summary>
    public void InitData()
    {
        var tables = TableManager.Instance;
        foreach (int id in new[] { GetTimeId, ShowTimeId })
        {
            var row = tables?.FindTableById<TimeTable>(id);
            if (row != null && row.Time < 1) Tools.LogError("TimeTable " + id + " 的 Time 小于 1 秒，按 1 秒计");
        }
        Announce(Rules.Restart());
        var time = TimeMgr.Instance;
        time?.RemoveTask(m_Tick);
        // Every step: a period ends on the step its last second ends, whenever it began.
        if (Rules.IsRunning) time?.AddTask(0f, true, m_Tick, false);
    }

    /// <summary>A press on the chest's reward: the claim its video completes, or null when the chest is gone.</summary>
    public ChestClaim? Press() => Rules.Press();

    /// <summary>The claim's video was watched: its diamonds go to the profile and the cycle starts again.</summary>
    public IReadOnlyList<ProfileEvent> Take(ChestClaim claim)
    {
        var info = PlayerInfoDataMgr.Instance.CurPlayerInfo;
        if (info == null) return ProfileEventList.None;
        return Announce(info.Apply(Rules.Take(claim, info.Rules)));
    }

    IReadOnlyList<ProfileEvent> Announce(IReadOnlyList<ProfileEvent> events)
    {
        foreach (var ev in events)
        {
            switch (ev)
            {
                case ChestHidden:
                    m_RewardInfo = Rules.Reward == null ? null : new RewardInfoData(Rules.Reward);
                    EventManager.OnIsShowBox.BroadCastEvent(false);
                    break;
                case ChestShown:
                    EventManager.OnIsShowBox.BroadCastEvent(true);
                    break;
            }
        }
        return events;
    }
}
