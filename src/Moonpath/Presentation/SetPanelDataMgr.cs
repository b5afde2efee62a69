using Moonpath.Core;

namespace Moonpath.Presentation;

/// <summary>The player's settings, music (all game audio), vibration, the second tap a deadly
/// move asks for (all on for a new player) and the animation speed (1×), kept in the
/// preferences from one start to the next.</summary>
public sealed class SetPanelDataMgr : SingleDataMgr<SetPanelDataMgr>
{
    readonly SavedSetting<bool> m_Switch = new("setting.music", true);
    readonly SavedSetting<bool> m_Vibrate = new("setting.vibrate", true);
    readonly SavedSetting<bool> m_ConfirmDeadly = new("setting.confirmDeadly", true);
    readonly SavedSetting<int> m_AnimationSpeed = new("setting.animationSpeed", 1);
    readonly SavedSetting<string> m_Language = new("setting.language", Strings.Chinese);

    public bool Switch => m_Switch.Value;
    public bool Vibrate => m_Vibrate.Value;
    /// <summary>A tap the forecast says would kill the hero waits for a second tap.</summary>
    public bool ConfirmDeadly => m_ConfirmDeadly.Value;

    public void SetConfirmDeadly(bool isOn) => m_ConfirmDeadly.Value = isOn;

    /// <summary>How fast the game shows what happens: 1 (1×), 2 (2×) or 0 (at once); any other stored value reads as 1×.</summary>
    public int AnimationSpeed => m_AnimationSpeed.Value is 0 or 1 or 2 ? m_AnimationSpeed.Value : 1;

    public void SetAnimationSpeed(int speed)
    {
        m_AnimationSpeed.Value = speed is 0 or 2 ? speed : 1;
        Presentation.AnimationSpeed.Apply();
    }

    /// <summary>The language chosen (Chinese unless the player chose another).</summary>
    public string Language => Strings.Known(m_Language.Value);

    /// <summary>Keeps the language for the next start and shows it at once.</summary>
    public void SetLanguage(string language)
    {
        m_Language.Value = Strings.Known(language);
        Strings.Use(m_Language.Value);
    }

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
