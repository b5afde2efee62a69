using System.Globalization;
using Moonpath.Ads;
using Moonpath.Core;
using Moonpath.Engine.Tweening;
using Moonpath.Net;
using Moonpath.Presentation;
using Moonpath.Profile;
using Moonpath.UI;

namespace Moonpath.UI.Panels;

/// <summary>
/// The login scene's panel. It reads the endpoint configuration, asks the server for the
/// current version and either offers the update or the two logins (WeChat and guest, once the
/// user agreement is accepted). A login starts two things at once: the background load of the
/// main scene, held before activation, and <see cref="LoadMgr"/>; the main scene comes in when
/// both the login has finished and the load has reached 95 percent, whichever is last.
/// </summary>
public sealed class LoginPanel : Behaviour
{
    public static string NoticeAgreement => Strings.Get("login.notice_agreement");
    public static string NoticeWeChatFailed => Strings.Get("login.notice_wechat_failed");
    public static string NoticeLoginFailed => Strings.Get("login.notice_failed");
    public static string NoticeNoDownload => Strings.Get("login.notice_no_download");
    public static string StatusConnecting => Strings.Get("login.connecting");
    public static string StatusRetrying => Strings.Get("login.retrying");
    public static string StatusNoConfig => Strings.Get("login.no_config");
    public static string LoadingText => Strings.Get("login.loading");
    public static string LoggingInText => Strings.Get("login.logging_in");

    /// <summary>The failure code a WeChat login may answer that still counts as a login.</summary>
    public const int AcceptedFailureCode = -100;

    /// <summary>Seconds between version requests once the first retry has failed too.</summary>
    public const float RetryPause = 2f;

    public Transform? m_TermsOfServicePanel;
    public Transform? m_PrivacyPolicyPanel;
    public UIButton? m_TermsOfServiceBtn;
    public UIButton? m_PrivacyPolicyBtn;
    public UIButton? m_LoginBtn;
    public UIButton? m_CommitBtn;
    public UIButton? m_LoginGuestBtn;
    public Transform? m_CommitImage;
    public Image? m_ProgressBar;
    public Text? m_Tips;
    public Transform? m_Login;
    public UIButton? m_UpdateBtn;
    public RectTransform? m_BarCursor;
    public bool m_UserAgreeAnnounce = true;
    Tween? m_TipTween;
    float m_ProgressValue;
    bool m_LoginState;
    VersionData? m_CurVersion;
    /// <summary>This build's version text; the server's must equal it exactly.</summary>
    public string VersionContent = "";
    /// <summary>Plays without the server: no version check, no login, nothing sent.</summary>
    public bool m_Local;

    /// <summary>The line under the title while the version is awaited.</summary>
    public Text? m_Status;
    /// <summary>The text under the loading bar.</summary>
    public Text? m_ProgressText;
    /// <summary>The close buttons of the two agreement panels.</summary>
    public UIButton? m_TermsCloseBtn;
    public UIButton? m_PrivacyCloseBtn;

    readonly List<(GameObject Go, Action<PointerEventData> Handler)> m_Listeners = new();
    Action<int>? m_OnProgress;
    readonly Action m_HideTip;
    readonly Action m_AskVersion;
    int m_EmptyAnswers;
    bool m_MainRequested;
    bool m_ConfigRead;

    public LoginPanel()
    {
        m_HideTip = HideTip;
        m_AskVersion = RequestVersion;
    }

    /// <summary>The answer to the version request, once read.</summary>
    public VersionData? CurVersion => m_CurVersion;
    public bool LoginState => m_LoginState;
    public bool UserAgreed => m_UserAgreeAnnounce;

    GameObject? LoadingGroup => m_ProgressBar?.transform.parent?.gameObject;
    GameObject? UpdateGroup => m_UpdateBtn?.transform.parent?.gameObject;
    GameObject? AgreementGroup => m_CommitBtn?.transform.parent?.gameObject;

    protected override void Awake()
    {
        m_ConfigRead = PathConfig.Init();

        Listen(m_LoginBtn, OnWeChatLoginClick);
        Listen(m_LoginGuestBtn, OnGuestLoginClick);
        Listen(m_CommitBtn, OnCommitClick);
        Listen(m_UpdateBtn, OnUpdateClick);
        Listen(m_TermsOfServiceBtn, () => ShowAgreement(terms: true));
        Listen(m_PrivacyPolicyBtn, () => ShowAgreement(terms: false));
        Listen(m_TermsCloseBtn, () => SetActive(m_TermsOfServicePanel, false));
        Listen(m_PrivacyCloseBtn, () => SetActive(m_PrivacyPolicyPanel, false));

        m_OnProgress = OnProgress;
        var scenes = SceneMgr.Instance;
        if (scenes != null) scenes.ProgressValueNotify += m_OnProgress;

        LoadingGroup?.SetActive(false);
        if (m_CommitImage == null && m_CommitBtn != null && m_CommitBtn.transform.childCount > 0)
            m_CommitImage = m_CommitBtn.transform.GetChild(0);
        SetActive(m_CommitImage, m_UserAgreeAnnounce);
        SetActive(m_Tips, false);
        AgreementGroup?.SetActive(true);
        UpdateGroup?.SetActive(false);
        SetActive(m_TermsOfServicePanel, false);
        SetActive(m_PrivacyPolicyPanel, false);

        if (m_Local)
        {
            SetStatus(null);
            SetActive(m_Login, true);
            return;
        }
        SetActive(m_Login, false);
        SetStatus(StatusConnecting);
        // The address may still be on its way (a built-in server starting beside the window).
        PathConfig.WhenAddressKnown(AskFirstVersion);
    }

    void AskFirstVersion()
    {
        if (IsDestroyed) return;
        m_ConfigRead = PathConfig.Init();
        if (!m_ConfigRead)
        {
            // Without an address there is nobody to ask.
            SetStatus(StatusNoConfig);
            return;
        }
        RequestVersion();
    }

    protected override void OnDestroy()
    {
        foreach (var (go, handler) in m_Listeners)
            if (!go.IsDestroyed) UIEvent.RemoveListener(go, EventTriggerType.PointerClick, handler);
        m_Listeners.Clear();
        if (SceneMgr.HasInstance && SceneMgr.Instance is { } scenes && m_OnProgress != null) scenes.ProgressValueNotify -= m_OnProgress;
        m_TipTween?.Kill();
        if (TimeMgr.HasInstance)
        {
            TimeMgr.Instance?.RemoveTask(m_HideTip);
            TimeMgr.Instance?.RemoveTask(m_AskVersion);
        }
    }

    void Listen(UIButton? button, Action action)
    {
        if (button == null) return;
        Action<PointerEventData> handler = _ => action();
        UIEvent.AddListener(button.gameObject, EventTriggerType.PointerClick, handler);
        m_Listeners.Add((button.gameObject, handler));
    }

    // ------------------------------------------------------------------ version

    void RequestVersion() => NetManager.Instance?.GetVersion(OnVersionAnswer);

    internal void OnVersionAnswer(string text)
    {
        if (IsDestroyed) return;
        if (string.IsNullOrEmpty(text))
        {
            // Unreachable or undecipherable: fall back to plain http and ask again. After the
            // first retry, wait between attempts rather than hammer a server that is down.
            GlobalGameData.ReplaceNet = true;
            NetManager.ReplaceNet();
            m_EmptyAnswers++;
            if (m_EmptyAnswers > 1) SetStatus(StatusRetrying);
            RetryVersion(m_EmptyAnswers > 1 ? RetryPause : 0f);
            return;
        }
        m_CurVersion = NetHelper.GetObject<VersionData>(text);
        if (m_CurVersion == null)
        {
            // An answer without a version: the server is up but not answering sense; ask again later.
            SetStatus(StatusRetrying);
            RetryVersion(RetryPause);
            return;
        }
        m_EmptyAnswers = 0;
        SetStatus(null);
        GlobalGameData.PackageDays = m_CurVersion.packageDays;
        GlobalGameData.ResetData = false;
        if (!string.Equals(VersionContent, m_CurVersion.version, StringComparison.Ordinal))
        {
            Tools.LogInfo("need to update");
            UpdateGroup?.SetActive(true);
            return;
        }
        SetActive(m_Login, true);
        Tools.LogInfo(" not need to update");
    }

    void RetryVersion(float seconds)
    {
        if (seconds <= 0f)
        {
            RequestVersion();
            return;
        }
        var timer = TimeMgr.Instance;
        if (timer == null) return;
        timer.RemoveTask(m_AskVersion);
        timer.AddTask(seconds, false, m_AskVersion, false);
    }

    void OnUpdateClick()
    {
        string url = m_CurVersion?.url ?? "";
        var host = EngineHost.CurrentOrNull;
        if (url.Length == 0 || host == null || !host.Platform.OpenUrl(url)) Notice(NoticeNoDownload);
    }

    // ------------------------------------------------------------------ agreement

    void OnCommitClick()
    {
        m_UserAgreeAnnounce = !m_UserAgreeAnnounce;
        SetActive(m_CommitImage, m_UserAgreeAnnounce);
    }

    void ShowAgreement(bool terms)
    {
        SetActive(m_TermsOfServicePanel, terms);
        SetActive(m_PrivacyPolicyPanel, !terms);
    }

    // ------------------------------------------------------------------ logins

    void OnWeChatLoginClick()
    {
        if (!m_UserAgreeAnnounce)
        {
            Notice(NoticeAgreement);
            return;
        }
        try { AnalyticsManager.Instance.Event(AnalyticsManager.EventID.Login); }
        catch (Exception e) { Tools.LogError("统计事件发送失败：" + e.Message); }
        try { WeChatBridge.Instance?.LoginWX(OnWeChatCode); }
        catch (Exception e) { Tools.LogError("微信登录调用失败：" + e.Message); }
    }

    /// <summary>An empty code and every number but −100 are failures; anything else is a code to log in with.</summary>
    public static bool IsRejectedCode(string? code)
    {
        if (string.IsNullOrEmpty(code)) return true;
        return int.TryParse(code, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n != AcceptedFailureCode;
    }

    internal void OnWeChatCode(string code)
    {
        if (IsDestroyed) return;
        if (IsRejectedCode(code))
        {
            SetCommitState(true);
            Notice(NoticeWeChatFailed);
            return;
        }
        SetCommitState(false);
        GlobalGameData.PlayerCode = code;
        LoadMgr.Instance?.Login(OnLoginFinished, OnLoginFailed);
        LoadMain();
    }

    void OnGuestLoginClick()
    {
        if (!m_UserAgreeAnnounce)
        {
            Notice(NoticeAgreement);
            return;
        }
        OnGuestCode(SystemInfo.deviceUniqueIdentifier);
    }

    internal void OnGuestCode(string code)
    {
        if (m_Local)
        {
            SetCommitState(false);
            LoadMain();
            m_LoginState = true;
            return;
        }
        if (string.IsNullOrEmpty(code))
        {
            SetCommitState(true);
            Notice(NoticeWeChatFailed);
            return;
        }
        SetCommitState(false);
        GlobalGameData.PlayerCode = code;
        LoadMain();
        LoadMgr.Instance?.LoginGuest(OnLoginFinished, OnLoginFailed);
    }

    // The main scene is loaded once; a login tried again after a failure finds it waiting.
    void LoadMain()
    {
        if (m_MainRequested) return;
        m_MainRequested = true;
        SceneMgr.Instance?.LoadSceneAsync(SceneMgr.MainScene, false);
    }

    internal void OnLoginFinished()
    {
        m_LoginState = true;
        if (m_ProgressValue >= 0.95f) SceneMgr.Instance?.ComeInScene();
    }

    void OnLoginFailed()
    {
        if (IsDestroyed) return;
        GlobalGameData.PlayerCode = "";
        SetCommitState(true);
        // Told to slow down, the player is better served by that than by "check the network".
        Notice(NetManager.Instance?.WasRateLimited == true ? NetManager.NoticeTooMany : NoticeLoginFailed);
    }

    void SetCommitState(bool on)
    {
        SetActive(m_LoginBtn, on);
        SetActive(m_LoginGuestBtn, on);
        AgreementGroup?.SetActive(on);
        LoadingGroup?.SetActive(!on);
    }

    internal void OnProgress(int value)
    {
        if (IsDestroyed) return;
        m_ProgressValue = value / 100f;
        if (m_ProgressBar != null) m_ProgressBar.fillAmount = m_ProgressValue;
        if (m_ProgressText != null)
            m_ProgressText.text = value >= 100 && !m_LoginState ? LoggingInText : LoadingText + value + "%";
        if (m_LoginState && m_ProgressValue >= 0.95f) SceneMgr.Instance?.ComeInScene();
    }

    // ------------------------------------------------------------------ notices

    /// <summary>A short notice that grows in over 0.5 s and goes 0.5 s later.</summary>
    public void Notice(string text)
    {
        var tips = m_Tips;
        if (tips == null) return;
        m_TipTween?.Kill();
        if (TimeMgr.HasInstance) TimeMgr.Instance?.RemoveTask(m_HideTip);
        tips.text = text;
        tips.transform.localScale = Vector3.Zero;
        tips.gameObject.SetActive(true);
        m_TipTween = tips.transform.ScaleTo(0.6f, 0.5f)
            .OnComplete(() => TimeMgr.Instance?.AddTask(0.5f, false, m_HideTip, false));
    }

    void HideTip() => SetActive(m_Tips, false);

    void SetStatus(string? text)
    {
        if (m_Status == null) return;
        m_Status.text = text ?? "";
        m_Status.gameObject.SetActive(!string.IsNullOrEmpty(text));
    }

    static void SetActive(Component? c, bool on)
    {
        if (c != null && !c.IsDestroyed) c.gameObject.SetActive(on);
    }
}
