using System.Globalization;
using Moonpath.Core;
using Moonpath.Net;
using Moonpath.Rules;
using Moonpath.UI;

namespace Moonpath.Profile;

/// <summary>
/// The daily challenge as the game knows it: today's seed and list from the server, and the
/// sending of a finished run (its record and the result the rules give it), which the server
/// plays again before it counts it. A run the server could not be reached with is kept and sent
/// again the next time the challenge is looked at.
/// </summary>
public sealed class DailyChallengeDataMgr : SingleDataMgr<DailyChallengeDataMgr>
{
    public static string NoticeKept => Strings.Get("daily.notice_kept");
    public static string NoticeNotBetter => Strings.Get("daily.notice_not_better");
    public static string NoticeUnverified => Strings.Get("daily.notice_unverified");
    public static string NoticeDayOver => Strings.Get("daily.notice_day_over");
    public static string NoticeRefused => Strings.Get("daily.notice_refused");
    public static string NoticeUnsent => Strings.Get("daily.notice_unsent");
    public static string NoticeTooLong => Strings.Get("daily.notice_too_long");
    public static string NoticeNoServer => Strings.Get("daily.notice_no_server");

    /// <summary>Seconds a run waits for a save of the profile under way (the server checks the
    /// hero against the stored record), at most.</summary>
    const float SaveWait = 5f, SaveWaitStep = 0.2f;

    DailyInfo? m_Today;
    bool m_Loading;
    readonly List<Action<DailyInfo?>> m_Waiting = new();
    readonly List<string> m_Unsent = new();

    /// <summary>Today's challenge as last read; null before it was read, or when it cannot be.</summary>
    public DailyInfo? Today => m_Today;
    public bool IsLoading => m_Loading;
    /// <summary>The last reading found no challenge: no server, or one without it.</summary>
    public bool Unavailable { get; private set; }
    /// <summary>The server's answer to the last run sent.</summary>
    public DailyResult? LastResult { get; private set; }
    /// <summary>Runs waiting to be sent again.</summary>
    public int UnsentCount => m_Unsent.Count;

    /// <summary>Raised on the main thread when <see cref="Today"/> or <see cref="LastResult"/> changes.</summary>
    public event Action? Changed;

    static string Guid => PlayerInfoDataMgr.Instance.CurPlayerInfo?.Guid ?? "";

    static void Notice(string text) => UIManager.Instance?.OpenPanel<UITipPanel>(new UITipPanelParam(text));

    /// <summary>Reads today's challenge; <paramref name="done"/> gets it, or null when it cannot be read.
    /// Runs left unsent go first.</summary>
    public void Load(Action<DailyInfo?>? done)
    {
        var net = NetManager.Instance;
        // Without a login nothing is sent (and nothing would answer).
        if (net == null || !NetManager.HasDaily || string.IsNullOrEmpty(GlobalGameData.PlayerCode))
        {
            Unavailable = true;
            Tools.Notify(done, (DailyInfo?)null);
            return;
        }
        if (done != null) m_Waiting.Add(done);
        if (m_Loading) return;
        m_Loading = true;
        SendUnsent();
        net.GetDaily(Guid, text =>
        {
            m_Loading = false;
            var info = NetHelper.GetObject<DailyInfo>(text);
            Unavailable = info == null;
            if (info != null) m_Today = info;
            var waiting = m_Waiting.ToArray();
            m_Waiting.Clear();
            foreach (var w in waiting) Tools.Notify(w, info);
            Tools.Notify(Changed);
        });
    }

    /// <summary>
    /// Sends a finished run of <paramref name="day"/> with the result the rules give its record.
    /// A record the rules would not count (more actions than a run may hold) is not sent.
    /// </summary>
    public void Submit(LevelRecord record, int day)
    {
        var tables = TableManager.Instance?.Tables;
        if (tables == null) return;
        var verdict = DailyChallenge.Replay(tables, record);
        if (!verdict.Verified)
        {
            Tools.LogWarning("每日挑战这一局不计入：" + verdict.Reason);
            Notice(verdict.Refusal == DailyRefusal.TooLong ? NoticeTooLong : NoticeUnverified);
            return;
        }
        Tools.LogInfo(string.Format(CultureInfo.InvariantCulture, "daily run of {0}: {1} floors in {2} steps, sent", day, verdict.Score.Floors, verdict.Score.Steps));
        Send(WireJson.Write(DailyChallenge.ToWire(record, verdict.Score, day, Guid)), SaveWait);
    }

    /// <summary>Sends once no save of the profile is under way: the run's hero and level are
    /// checked against the record the server holds.</summary>
    void Send(string run, float wait)
    {
        if (wait > 0 && SaveSync.Instance.Player.IsBusy && TimeMgr.Instance is { } time)
        {
            time.AddTask(SaveWaitStep, false, () => Send(run, wait - SaveWaitStep), false);
            return;
        }
        var net = NetManager.Instance;
        if (net == null || !net.SubmitDaily(run, (status, text) => Answered(run, status, text)))
        {
            Keep(run);
            Notice(NoticeNoServer);
        }
    }

    void SendUnsent()
    {
        if (m_Unsent.Count == 0) return;
        var runs = m_Unsent.ToArray();
        m_Unsent.Clear();
        foreach (string run in runs) Send(run, 0);
    }

    void Keep(string run)
    {
        if (!m_Unsent.Contains(run)) m_Unsent.Add(run);
    }

    void Answered(string run, int status, string text)
    {
        var answer = NetEnvelope.Unwrap(text);
        if (status == 0 || answer == null || status == 429 || status >= 500)
        {
            // Not heard, or not now: the run goes again later (a 429 was told by the net manager).
            Keep(run);
            Tools.LogWarning($"每日挑战成绩没有送到（HTTP {status}），稍后再试");
            if (status != 429) Notice(NoticeUnsent);
            return;
        }
        if (answer.Code != NetEnvelope.CodeOk)
        {
            Tools.LogWarning($"每日挑战成绩没有被接受（{answer.Code}）：{answer.Msg}");
            Notice(answer.Code == NetEnvelope.CodeUnverified ? NoticeUnverified : status == 410 ? NoticeDayOver : NoticeRefused);
            return;
        }
        var result = WireJson.TryRead<DailyResult>(answer.Data, out string? why);
        if (result == null)
        {
            Tools.LogError("DailyResult 无法读取：" + why);
            return;
        }
        LastResult = result;
        var sent = WireJson.TryRead<DailyRun>(run, out _);
        if (m_Today != null && sent != null && sent.day == m_Today.day)
        {
            m_Today.floors = result.bestFloors;
            m_Today.steps = result.bestSteps;
            m_Today.rank = result.rank;
            m_Today.players = result.players;
        }
        Notice(result.improved != 0
            ? string.Format(CultureInfo.InvariantCulture, NoticeKept, result.floors, result.steps, result.rank)
            : string.Format(CultureInfo.InvariantCulture, NoticeNotBetter, result.floors, result.steps, result.bestFloors, result.bestSteps));
        Tools.Notify(Changed);
    }
}
