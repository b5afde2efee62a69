using System.Numerics;

namespace Moonpath.Desktop;

/// <summary>
/// The desktop's stand-in for the phone's native part. "Vibrate" shakes the picture for the
/// given milliseconds; "WXShare" has nothing to open and only logs; "WXlogin" has no WeChat to
/// ask and answers through "WXCODE" with this device's local login code, which the built-in
/// server's local login accepts.
/// </summary>
public sealed class DesktopHostBridge : IHostActivity
{
    readonly EngineHost m_Host;
    float m_ShakeUntil;
    const float ShakePixels = 7f;

    public DesktopHostBridge(EngineHost host)
    {
        m_Host = host;
        host.FrameStarted += Shake;
    }

    public void Call(string method, params object[] args)
    {
        switch (method)
        {
            case "Vibrate":
                int ms = args.Length > 0 && args[0] is int v ? v : 0;
                Log.Info($"Vibrate {ms} ms (the desktop shakes the picture)");
                m_ShakeUntil = Math.Max(m_ShakeUntil, Time.realtimeSinceStartup + Math.Max(0, ms) / 1000f);
                break;
            case "WXShare":
                Log.Info("WXShare: sharing is not available on the desktop");
                break;
            case "WXlogin":
                Log.Info("WXlogin: there is no WeChat on the desktop; logging in with this device's local code");
                HostBridge.SendMessage(Moonpath.Net.WeChatBridge.CodeMessage, LocalLoginCode);
                break;
            default:
                Log.Warning($"host method {method} is not available on the desktop");
                break;
        }
    }

    /// <summary>The local login code of this device: "local-" followed by its unique id.</summary>
    public static string LocalLoginCode => "local-" + SystemInfo.deviceUniqueIdentifier;

    void Shake()
    {
        float left = m_ShakeUntil - Time.realtimeSinceStartup;
        if (left <= 0)
        {
            if (m_Host.ScreenShake != Vector2.Zero) m_Host.ScreenShake = Vector2.Zero;
            return;
        }
        // A jitter that fades over the last 0.1 s.
        float strength = ShakePixels * Math.Min(1f, left / 0.1f);
        m_Host.ScreenShake = new Vector2(EngineRandomShake() * strength, EngineRandomShake() * strength);
    }

    // Its own generator: a cosmetic jitter must not move the game's seeded draws.
    static readonly Random s_Shake = new();
    static float EngineRandomShake() => (float)(s_Shake.NextDouble() * 2 - 1);
}
