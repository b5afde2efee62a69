using Moonpath.Core;

namespace Moonpath.Presentation;

/// <summary>
/// The host application's native part: named methods the game calls ("Vibrate", "WXlogin",
/// "WXShare") and messages it sends back to named receivers ("WXCODE"). A phone build talks
/// to its activity; the desktop provides its own stand-in.
/// </summary>
public interface IHostActivity
{
    /// <summary>Calls a method of the host by name.</summary>
    void Call(string method, params object[] args);
}

/// <summary>Where the game finds its host, and how the host answers.</summary>
public static class HostBridge
{
    static readonly Dictionary<string, Action<string>> s_Receivers = new();

    /// <summary>The host's current activity; null when the game runs without one (tests).</summary>
    public static IHostActivity? CurrentActivity { get; set; }

    /// <summary>Registers the game object method that receives a host message (e.g. "WXCODE").</summary>
    public static void SetReceiver(string message, Action<string>? receiver)
    {
        if (receiver == null) s_Receivers.Remove(message);
        else s_Receivers[message] = receiver;
    }

    /// <summary>Delivers a host message on the main thread; unknown messages are logged.</summary>
    public static void SendMessage(string message, string argument)
    {
        MainThread.Post(() =>
        {
            if (s_Receivers.TryGetValue(message, out var r)) Tools.Notify(r, argument);
            else Tools.LogWarning("宿主消息没有接收者：" + message);
        });
    }
}

/// <summary>Makes the device vibrate through the host ("Vibrate" with milliseconds).</summary>
public sealed class VibrateMobile : Behaviour
{
    IHostActivity? m_Activity;

    protected override void Start() => m_Activity = HostBridge.CurrentActivity;

    public void Vibrate(int vibTime)
    {
        var activity = m_Activity ?? HostBridge.CurrentActivity;
        if (activity == null)
        {
            ShowInfo("Vibrate " + vibTime + " ms (no host)");
            return;
        }
        activity.Call("Vibrate", vibTime);
    }

    public void ShowInfo(string info) => Tools.LogInfo(info);
}
