using System.Collections;
using Moonpath.Core;
using Moonpath.UI;

namespace Moonpath.Net;

/// <summary>
/// Every exchange with the game server: one operation per endpoint, each a GET or a form POST
/// against the base address in force. What is sent is enciphered, what comes back deciphered,
/// and the callback gets the deciphered text (which <see cref="NetHelper.GetObject{T}"/>
/// unwraps). Until a login code is known only the version request goes out; the others are
/// dropped without a word. Answers arrive on the main thread in the order they come back.
/// </summary>
public sealed class NetManager : Singleton<NetManager>
{
    /// <summary>The base address in force: the configuration's, downgraded to http after an empty version answer.</summary>
    public static string URL = "";

    /// <summary>What the player is told when the server asks the game to slow down (HTTP 429).</summary>
    public static string NoticeTooMany => Strings.Get("notice.too_many");

    /// <summary>The last answer was the server's "too many requests": the caller's own failure notice would mislead.</summary>
    public bool WasRateLimited { get; private set; }

    float m_LastBusyNotice = float.NegativeInfinity;

    static PathConfig.Info Paths => PathConfig.One;

    protected override void Awake()
    {
        base.Awake();
        URL = Paths.PhoneUrl;
        if (GlobalGameData.ReplaceNet) URL = URL.Replace("https", "http", StringComparison.Ordinal);
        // Marked at once rather than at Start: a manager made in the frame the main scene comes
        // in would otherwise go with the login scene.
        GameObject.DontDestroyOnLoad(gameObject);
    }

    /// <summary>Falls back from "https" to "http" everywhere in the base address.</summary>
    public static void ReplaceNet() => URL = URL.Replace("https", "http", StringComparison.Ordinal);

    // ------------------------------------------------------------------ the game's endpoints

    public void GetVersion(Action<string>? callBack) => Get(Paths.VERISON, callBack);

    public void Login(string code, Action<string>? callBack) => Get(Paths.LOGIN + Arg(code), callBack);

    /// <summary>The guest login. <paramref name="failed"/> runs when the post gets no answer to read
    /// (a network failure or a refusal), so the login screen can offer a retry.</summary>
    public void LoginGuest(string msg, Action<string>? callBack, Action? failed = null)
        => Post(Paths.LOGINGUEST, msg, callBack, failed, secret: true);

    public void GetPlayerInfo(string id, Action<string>? callBack) => Get(Paths.GETPLAYER + Arg(id), callBack);

    public void SendPlayerMsg(string msg) => Post(Paths.UPDATEPLAYER, msg, null);

    /// <summary>Saves the player record; <paramref name="answered"/> gets the HTTP status (0 when no answer came) and the
    /// deciphered answer. False when nothing is sent (no login yet), and then nothing answers.</summary>
    public bool SavePlayerRecord(string msg, Action<int, string> answered) => Post(Paths.UPDATEPLAYER, msg, null, answered: answered);

    /// <summary>Saves the diamond shop record, answered as <see cref="SavePlayerRecord"/>.</summary>
    public bool SaveShopRecord(string msg, Action<int, string> answered) => Post(Paths.UPDATESHOPDATA, msg, null, answered: answered);

    public void GetShopDatas(string guid, Action<string>? callBack) => Get(Paths.GETSHOPDATA + Arg(guid), callBack);

    public void SendShopDatas(string msg) => Post(Paths.UPDATESHOPDATA, msg, null);

    /// <summary>Today's top list; the id is not sent (the list is everyone's).</summary>
    public void GetRankTodayNetData(string id, Action<string>? callBack) => Get(Paths.GETNOWYRANK, callBack);

    /// <summary>Yesterday's top list; the id is not sent.</summary>
    public void GetRankYesterdayNetData(string id, Action<string>? callBack) => Get(Paths.GETYESTERDAYRANK, callBack);

    public void GetSelfRankNetData(string id, Action<string>? callBack) => Get(Paths.GETSELFRANK + Arg(id), callBack);

    public void SendSelfRankDataToNet(string msg) => Post(Paths.UPDATESELFRANK, msg, null);

    /// <summary>The server's endpoint configuration names the daily challenge's endpoints (an older one does not).</summary>
    public static bool HasDaily => Paths.GETDAILY.Length > 0 && Paths.UPDATEDAILY.Length > 0;

    /// <summary>Today's daily challenge: its seed, the player's best and the day's list.</summary>
    public void GetDaily(string guid, Action<string>? callBack) => Get(Paths.GETDAILY + Arg(guid), callBack);

    /// <summary>Sends a finished daily run; answered as <see cref="SavePlayerRecord"/>, false when nothing is sent.</summary>
    public bool SubmitDaily(string msg, Action<int, string> answered) => Post(Paths.UPDATEDAILY, msg, null, answered: answered);

    // ------------------------------------------------------------------ endpoints the game does not call

    public void GetGanerray(string id, Action<string>? callBack) => Get(Paths.GETGANERRAY + Arg(id), callBack);
    public void SendGanerray(string msg) => Post(Paths.UPDATEGANERRAY, msg, null);
    public void GetTreeInfos(string id, Action<string>? callBack) => Get(Paths.GETTREEINFOS + Arg(id), callBack);
    public void SendTreeInfos(string msg) => Post(Paths.UPDATETREEINFOS, msg, null);
    public void GetPlayerCannon(string id, Action<string>? callBack) => Get(Paths.GETCANNON + Arg(id), callBack);
    public void SendCannonMsg(string path, string msg) => Post(Paths.UPDATECANNON, msg, null);
    public void SendUnderLine(string content) => Post(Paths.PLAYERUNDERLINE, content, null);
    public void GetPlayerOnlineTime(string code, Action<string>? callBack) => Get(Paths.PLAYERONLINETIME + Arg(code), callBack);
    public void GetLogTask(string code, Action<string>? callBack) => Get(Paths.INITTASK + Arg(code), callBack);
    public void SendLogTask(string content) => Post(Paths.UPDATETASK, content, null);

    public void GetTurntable(string code, Action<string>? callBack)
    {
        Tools.LogDebug("PathConfig.INTURNTABLE" + Paths.INTURNTABLE + WeChatBridge.Masked(code));
        Get(Paths.INTURNTABLE + Arg(code), callBack);
    }

    public void SendTurntable(string msg) => Post(Paths.UPURNTABLE, msg, null);
    public void GetDefiniteHb(string code, Action<string>? callBack) => Get(Paths.DEFINITEHB + Arg(code), callBack);
    public void SendDefiniteHb(string content) => Post(Paths.UPDATEDEFINITEHB, content, null);
    public void GetSignInData(string guid, Action<string>? callBack) => Get(Paths.GETSIGNINDATA + Arg(guid), callBack);
    public void SendSignIn(string msg) => Post(Paths.SENDSIGNINDATA, msg, null);
    public void GetHatchData(string id, Action<string>? callBack) => Get(Paths.GETHATCHDATA + Arg(id), callBack);
    public void SendHatchData(string msg) => Post(Paths.SENDHATCHDATA, msg, null);
    public void GetHatchBagData(string id, Action<string>? callBack) => Get(Paths.GETHATCHBAGDATA + Arg(id), callBack);
    public void SendHatchBagData(string msg) => Post(Paths.SENDHATCHBAGDATA, msg, null);
    public void GetEggbeaterData(string id, Action<string>? callBack) => Get(Paths.GETEGGBEATERDATA + Arg(id), callBack);
    public void SendEggbeaterData(string msg) => Post(Paths.SETEGGBEATERDATA, msg, null);
    public void GetSettingDatas(string guid, Action<string>? callBack) => Get(Paths.GETSETTINGDATAS + Arg(guid), callBack);
    public void SendSettingDatas(string msg) => Post(Paths.UPDATESETTINGDATAS, msg, null);
    public void GetDragonDatas(string guid, Action<string>? callBack) => Get(Paths.GETDRAGONDATAS + Arg(guid), callBack);
    public void SendDragonDatas(string msg) => Post(Paths.UPDATEDRAGONDATAS, msg, null);
    public void GetRewardBagData(string code, Action<string>? callBack) => Get(Paths.GETREWARDBAG + Arg(code), callBack);
    public void SendRewardBagData(string content) => Post(Paths.SETREWARDBAG, content, null);
    public void GetStoryNetData(string id, Action<string>? callBack) => Get(Paths.GETSTORY + Arg(id), callBack);
    public void SendStoryDataToNet(string msg) => Post(Paths.SETSTORY, msg, null);

    /// <summary>Downloads a picture from a complete address: no base address, no login, no cipher.</summary>
    public void GetNetTex(string url, Action<Texture2D?>? callBack) => StartCoroutine(TextureRoutine(url, callBack));

    // ------------------------------------------------------------------ routines

    // An argument goes into the path or query of the address: escaped, it can only be a value.
    static string Arg(string? value) => Uri.EscapeDataString(value ?? "");

    static string Key => WeChatBridge.KeyString;

    static bool LoggedOut => string.IsNullOrEmpty(GlobalGameData.PlayerCode);

    void Get(string path, Action<string>? callBack)
    {
        if (!string.Equals(path, Paths.VERISON, StringComparison.Ordinal) && LoggedOut) return;
        StartCoroutine(GetRoutine(path, callBack));
    }

    bool Post(string path, string content, Action<string>? callBack, Action? failed = null, bool secret = false, Action<int, string>? answered = null)
    {
        if (LoggedOut) return false;
        StartCoroutine(PostRoutine(path, content, callBack, failed, secret, answered));
        return true;
    }

    /// <summary>Shows a notice on the login screen, which has notices of its own, while it is up;
    /// false elsewhere. Set where the login screen lives.</summary>
    public static Func<string, bool> LoginNotice = static _ => false;

    /// <summary>Notes whether the server asked to slow down and tells the player, once in a while.</summary>
    void Heard(long status)
    {
        WasRateLimited = status == 429;
        if (!WasRateLimited || Time.unscaledTime - m_LastBusyNotice < 3f) return;
        m_LastBusyNotice = Time.unscaledTime;
        Tools.LogWarning("服务器说次数太多（HTTP 429）");
        if (!LoginNotice(NoticeTooMany)) UITipPanel.Notice(NoticeTooMany);
    }

    IEnumerator GetRoutine(string path, Action<string>? callBack)
    {
        using var request = WebRequest.Get(URL + path);
        yield return request.SendWebRequest();
        if (request.result == WebRequestResult.ConnectionError)
        {
            WasRateLimited = false;
            Tools.LogError(": Error: " + request.error);
            Tools.Notify(callBack, "");
            yield break;
        }
        Heard(request.responseCode);
        // An error status still carries the server's envelope (with its reason).
        string text = Hypocrite.FromHypocrite(request.text, Key);
        LogBody("解密后:\nReceived: ", text);
        Tools.Notify(callBack, text);
    }

    IEnumerator PostRoutine(string path, string content, Action<string>? callBack, Action? failed, bool secret, Action<int, string>? answered)
    {
        // A login body is a credential: the log says only that one went out.
        LogBody("加密前:\nSent: ", secret ? "（登录信息，不记录）" : content);
        if (!Hypocrite.IsValidKey(Key))
        {
            Tools.LogError("密钥不是 16 字节（UTF-8），没有发送");
            Tools.Notify(failed);
            Tools.Notify(answered, 0, "");
            yield break;
        }
        string cipher = Hypocrite.ToHypocrite(content ?? "", Key);
        using var request = WebRequest.PostForm(URL + path, "data", cipher);
        yield return request.SendWebRequest();
        if (request.result != WebRequestResult.Success)
        {
            bool heard = request.result != WebRequestResult.ConnectionError;
            if (!heard) WasRateLimited = false;
            // A save's refusal is the save's to report: a stale version is no error of the game.
            if (answered == null || !heard) Tools.LogError(request.error ?? "post failed");
            if (heard) Heard(request.responseCode);
            Tools.Notify(failed);
            // A refusal still carries the server's envelope, which a save needs to tell a stale version from other refusals.
            Tools.Notify(answered, heard ? (int)request.responseCode : 0, heard ? Hypocrite.FromHypocrite(request.text, Key) : "");
            yield break;
        }
        Heard(request.responseCode);
        string text = Hypocrite.FromHypocrite(request.text, Key);
        Tools.LogInfo("Form upload complete! " + path);
        LogBody("解密后:\nReceived: ", text);
        Tools.Notify(callBack, text);
        Tools.Notify(answered, (int)request.responseCode, text);
    }

    /// <summary>Deciphered bodies carry the player's guid and whole profile: a developer's
    /// reading, at the debug level only.</summary>
    static void LogBody(string label, string? body)
    {
        if (Log.DebugEnabled) Tools.LogDebug(label + body);
    }

    IEnumerator TextureRoutine(string url, Action<Texture2D?>? callBack)
    {
        using var request = WebRequest.GetTexture(url);
        yield return request.SendWebRequest();
        if (request.result != WebRequestResult.Success)
        {
            Tools.LogError(": Error: " + request.error);
            Tools.Notify(callBack, null);
            yield break;
        }
        Tools.Notify(callBack, request.texture);
    }
}
