using Moonpath.Core;
using Moonpath.Presentation;

namespace Moonpath.Net;

/// <summary>
/// The way to the host application's WeChat login (and sharing), and the holder of the
/// payload cipher's key string. Lives on a scene object of the login scene and survives the
/// change to the main scene.
/// </summary>
public sealed class WeChatBridge : Singleton<WeChatBridge>
{
    /// <summary>The host message that carries the WeChat login's result.</summary>
    public const string CodeMessage = "WXCODE";

    /// <summary>
    /// The key string of this build (16 bytes in UTF-8, shared with the server), given by the
    /// host at start-up; the login scene sets it on the bridge's object.
    /// </summary>
    public static string BuildSecret { get; set; } = "";

    /// <summary>The payload cipher's key string. Never logged or shown.</summary>
    public string Secret = BuildSecret;

    /// <summary>The caller of the running WeChat login.</summary>
    public Action<string>? WxLoginNotify;

    IHostActivity? m_Activity;

    /// <summary>The key string in force: the bridge's when there is one, else the build's.</summary>
    public static string KeyString => HasInstance && Instance is { } bridge ? bridge.Secret : BuildSecret;

    protected override void Awake()
    {
        base.Awake();
        GameObject.DontDestroyOnLoad(gameObject);
        m_Activity = HostBridge.CurrentActivity;
        HostBridge.SetReceiver(CodeMessage, WXCODE);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        HostBridge.SetReceiver(CodeMessage, null);
        WxLoginNotify = null;
    }

    /// <summary>Asks the host for a WeChat login; without a host nothing happens and <paramref name="callBack"/> never runs.</summary>
    public void LoginWX(Action<string>? callBack)
    {
        var activity = m_Activity ??= HostBridge.CurrentActivity;
        if (activity == null) return;
        activity.Call("WXlogin");
        WxLoginNotify = callBack;
    }

    /// <summary>The host's answer to <see cref="LoginWX"/>: an authorisation code or a failure code.</summary>
    public void WXCODE(string code)
    {
        // The code logs a player in: only its shape goes to the log.
        Tools.LogDebug("WXcodeID" + Masked(code));
        Tools.Notify(WxLoginNotify, code ?? "");
    }

    public void WXshare(string url, string title, string image)
    {
        var activity = m_Activity ??= HostBridge.CurrentActivity;
        activity?.Call("WXShare", url, title, image);
    }

    public void TestLoginWX() => LoginWX(WxLoginNotify);

    /// <summary>A login code as the log shows it: failure codes in full, anything else cut to its start.</summary>
    internal static string Masked(string? code)
    {
        if (string.IsNullOrEmpty(code)) return "";
        if (int.TryParse(code, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out _)) return code;
        int keep = Math.Min(4, code.Length / 4);
        return code[..keep] + "…(" + code.Length + ")";
    }
}
