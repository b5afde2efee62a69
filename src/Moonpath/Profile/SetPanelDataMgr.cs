namespace Moonpath.Profile;

/// <summary>The two settings, music (all game audio) and vibration; both on at every start.</summary>
public sealed class SetPanelDataMgr : SingleDataMgr<SetPanelDataMgr>
{
    bool m_Switch = true;
    bool m_Vibrate = true;

    public bool Switch => m_Switch;
    public bool Vibrate => m_Vibrate;

    /// <summary>Sets the music switch and announces it, changed or not.</summary>
    public void SetSwitch(bool isOn)
    {
        m_Switch = isOn;
        EventManager.OnSetPanelSwitchChange.BroadCastEvent(isOn);
    }

    public void SetVibrate(bool isOn)
    {
        m_Vibrate = isOn;
        EventManager.OnSetPanelVibrateChange.BroadCastEvent(isOn);
    }
}
