using Moonpath.Core;
using Moonpath.Net;
using Moonpath.Profile;

namespace Moonpath.Profile;

/// <summary>
/// The loading after a login: logs in at the server, fetches the player record, hands it to the
/// profile, then runs the steps whose data lives on the server (the diamond shop, the ranking
/// record with yesterday's list) and reports once all of them are done.
/// </summary>
public sealed class LoadMgr : Singleton<LoadMgr>
{
    /// <summary>Runs once the login has finished.</summary>
    public Action? LoginFinishedNotify;

    /// <summary>Runs when the login cannot go on (no answer, a refusal, no record), so the player can try again.</summary>
    public Action? LoginFailedNotify;

    /// <summary>The steps to run after the player record has arrived.</summary>
    public readonly List<Action> InitList = new();

    /// <summary>Steps that have reported completion.</summary>
    public int InitCount;

    // Answers of an attempt the player has given up on must not count for the next one.
    int m_Attempt;

    protected override void OnDestroy()
    {
        base.OnDestroy();
        LoginFinishedNotify = null;
        LoginFailedNotify = null;
    }

    /// <summary>WeChat (or local) login with the code in <see cref="GlobalGameData.PlayerCode"/>.</summary>
    public void Login(Action? callBack, Action? failed = null)
    {
        int attempt = Begin(callBack, failed);
        NetManager.Instance?.Login(GlobalGameData.PlayerCode, t => OnLoginAnswer(attempt, t));
    }

    /// <summary>Guest login with the device id in <see cref="GlobalGameData.PlayerCode"/>.</summary>
    public void LoginGuest(Action? callBack, Action? failed = null)
    {
        int attempt = Begin(callBack, failed);
        string body = WireJson.Write(new LoginGuestData(GlobalGameData.PlayerCode));
        NetManager.Instance?.LoginGuest(body, t => OnLoginAnswer(attempt, t), () => Fail(attempt, "游客登录没有得到回应"));
    }

    int Begin(Action? callBack, Action? failed)
    {
        // Each attempt has its own two steps: a retried login neither runs them twice nor
        // carries the count of an attempt that failed half way.
        m_Attempt++;
        int attempt = m_Attempt;
        InitList.Clear();
        InitCount = 0;
        InitList.Add(() => ShopDataMgr.Instance.InitData(() => OnStepDone(attempt)));
        InitList.Add(() => RankingListPanelDataMgr.Instance.InitYesterdayData(() => OnStepDone(attempt),
            () => Fail(attempt, "排行记录没有读到")));
        LoginFinishedNotify = callBack;
        LoginFailedNotify = failed;
        return attempt;
    }

    void OnLoginAnswer(int attempt, string text)
    {
        if (attempt != m_Attempt) return;
        var login = NetHelper.GetObject<LoginData>(text);
        if (login == null || string.IsNullOrEmpty(login.guid))
        {
            Fail(attempt, "登录没有成功");
            return;
        }
        NetManager.Instance?.GetPlayerInfo(login.guid, t => OnPlayerAnswer(attempt, t));
    }

    void OnPlayerAnswer(int attempt, string text)
    {
        if (attempt != m_Attempt) return;
        var record = NetHelper.GetObject<NetPlayerInfo>(text);
        if (record == null)
        {
            Fail(attempt, "玩家记录没有读到");
            return;
        }
        PlayerInfoDataMgr.Instance.InitData(record);
        SaveSync.Instance.Player.Resume(record.version);
        if (InitList.Count == 0)
        {
            Finish();
            return;
        }
        foreach (var step in InitList.ToArray()) Tools.Notify(step);
    }

    void OnStepDone(int attempt)
    {
        if (attempt != m_Attempt) return;
        InitCount++;
        if (InitCount == InitList.Count) Finish();
    }

    void Finish()
    {
        Tools.Notify(LoginFinishedNotify);
        GlobalGameData.LoginInit = true;
    }

    void Fail(int attempt, string why)
    {
        if (attempt != m_Attempt) return;
        Tools.LogWarning("登录中断：" + why);
        // Later answers of this attempt are ignored.
        m_Attempt++;
        Tools.Notify(LoginFailedNotify);
    }
}
