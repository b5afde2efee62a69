using Moonpath.Core;

namespace Moonpath.Presentation;

/// <summary>The player's settings, music (all game audio) and vibration, both on for a new
/// player and kept in the preferences from one start to the next.</summary>
public sealed class SetPanelDataMgr : SingleDataMgr<SetPanelDataMgr>
{
    readonly SavedSetting<bool> m_Switch = new("setting.music", true);
    readonly SavedSetting<bool> m_Vibrate = new("setting.vibrate", true);

    public bool Switch => m_Switch.Value;
    public bool Vibrate => m_Vibrate.Value;

    /// <summary>Sets the music switch and announces it, changed or not.</summary>
    public void SetSwitch(bool isOn)
    {
        m_Switch.Value = isOn;
        EventManager.OnSetPanelSwitchChange.BroadCastEvent(isOn);
    }

    public void SetVibrate(bool isOn)
    {
        m_Vibrate.Value = isOn;
        EventManager.OnSetPanelVibrateChange.BroadCastEvent(isOn);
    }
}
