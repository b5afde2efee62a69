using System.Globalization;
using Moonpath.Core;
using Moonpath.Net;
using Moonpath.Rules;
using Moonpath.UI;

namespace Moonpath.Profile;

/// <summary>
/// The daily challenge as the game knows it: today's seed and list from the server, and the
/// sending of a finished run (its record and the result the rules give it), which the server
/// plays again before it counts it. A finished run is kept in the preferences (per player, the
/// best of each day) until the server has answered it, and sent again the next time the
/// challenge is looked at: a server out of reach, a quit or a crash loses none.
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

    /// <summary>Where a player's runs not yet answered are kept, so a quit or a crash loses none.</summary>
    public const string UnsentKeyPrefix = "daily.unsent.";

    DailyInfo? m_Today;
    bool m_Loading;
    readonly List<Action<DailyInfo?>> m_Waiting = new();
    UnsentRuns m_Unsent = new();
    string? m_UnsentGuid;
    readonly HashSet<string> m_Sending = new();

    /// <summary>Today's challenge as last read; null before it was read, or when it cannot be.</summary>
    public DailyInfo? Today => m_Today;
    public bool IsLoading => m_Loading;
    /// <summary>The last reading found no challenge: no server, or one without it.</summary>
    public bool Unavailable { get; private set; }
    /// <summary>The server's answer to the last run sent.</summary>
    public DailyResult? LastResult { get; private set; }
    /// <summary>Runs waiting to be sent again (not those on their way now).</summary>
    public int UnsentCount => Unsent.runs.Count(r => !m_Sending.Contains(r));

    /// <summary>Raised on the main thread when <see cref="Today"/>, <see cref="LastResult"/> or the runs waiting change.</summary>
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
            if (m_ReadAgain)
            {
                m_ReadAgain = false;
                Load(null);
            }
        });
    }

    /// <summary>A run was kept as a best while the day was being read: the list read may not hold it.</summary>
    bool m_ReadAgain;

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
        string run = WireJson.Write(DailyChallenge.ToWire(record, verdict.Score, day, Guid));
        // Kept before it goes: it leaves the keeping only when the server has answered it.
        Keep(run);
        Send(run, SaveWait);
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
        m_Sending.Add(run);
        if (net == null || !net.SubmitDaily(run, (status, text) => Answered(run, status, text)))
        {
            m_Sending.Remove(run);
            Notice(NoticeNoServer);
            Tools.Notify(Changed);
        }
    }

    void SendUnsent()
    {
        foreach (string run in Unsent.runs.ToArray())
            if (!m_Sending.Contains(run)) Send(run, 0);
    }

    /// <summary>The runs of the player logged in now that no server has answered, as kept.</summary>
    UnsentRuns Unsent
    {
        get
        {
            string guid = Guid;
            if (guid == m_UnsentGuid) return m_Unsent;
            m_UnsentGuid = guid;
            m_Sending.Clear();
            string text = PlayerPrefs.GetString(UnsentKeyPrefix + guid, "");
            var read = text.Length == 0 ? null : JsonUtility.FromJson<UnsentRuns>(text);
            if (read == null && text.Length > 0) Tools.LogWarning("等待发送的每日挑战成绩无法读取，已放弃");
            m_Unsent = read ?? new UnsentRuns();
            m_Unsent.runs ??= new List<string>();
            m_Unsent.runs.RemoveAll(r => r == null || WireJson.TryRead<DailyRun>(r, out _) == null);
            return m_Unsent;
        }
    }

    /// <summary>Keeps a run until it is answered. Only a day's best counts, so of one day's runs
    /// only the best waits: the server keeps nothing that scores less.</summary>
    void Keep(string run)
    {
        var runs = Unsent.runs;
        var sent = WireJson.TryRead<DailyRun>(run, out _);
        if (sent == null || runs.Contains(run)) return;
        var score = new DailyScore(sent.floors, sent.steps);
        foreach (string other in runs)
        {
            var kept = WireJson.TryRead<DailyRun>(other, out _);
            if (kept != null && kept.day == sent.day && !score.Beats(new DailyScore(kept.floors, kept.steps))) return;
        }
        runs.RemoveAll(other => WireJson.TryRead<DailyRun>(other, out _)?.day == sent.day);
        runs.Add(run);
        StoreUnsent();
    }

    void Forget(string run)
    {
        if (Unsent.runs.Remove(run)) StoreUnsent();
    }

    void StoreUnsent()
    {
        string key = UnsentKeyPrefix + m_UnsentGuid;
        if (m_Unsent.runs.Count == 0) PlayerPrefs.DeleteKey(key);
        else PlayerPrefs.SetString(key, JsonUtility.ToJson(m_Unsent));
    }

    void Answered(string run, int status, string text)
    {
        m_Sending.Remove(run);
        var answer = NetEnvelope.Unwrap(text);
        if (status == 0 || answer == null || status == 429 || status >= 500)
        {
            // Not heard, or not now: the run stays kept and goes again later (a 429 was told by the net manager).
            Tools.LogWarning($"每日挑战成绩没有送到（HTTP {status}），稍后再试");
            if (status != 429) Notice(NoticeUnsent);
            Tools.Notify(Changed);
            return;
        }
        // Answered: accepted or refused, sending it again would change nothing.
        Forget(run);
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
        // A new best moves the day's list: read it again, after a reading under way.
        if (result.improved == 0) return;
        if (m_Loading) m_ReadAgain = true;
        else Load(null);
    }
}

/// <summary>The daily runs of one player that no server has answered yet, as the preferences keep them.</summary>
public sealed class UnsentRuns
{
    public List<string> runs = new();
}
