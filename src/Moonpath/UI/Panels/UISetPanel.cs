using Moonpath.Core;
using Moonpath.Presentation;

namespace Moonpath.UI.Panels;

public sealed class UISetPanelEntity : UIBasePanelEntity
{
    /// <summary>Holds the switch's "on" look.</summary>
    public Image? Image_On;
    /// <summary>Holds the switch's "off" look.</summary>
    public Image? Image_Off;
    public UIButton? CloseBtn;
    public UIButton? SwitchBtn;
    public UIButton? VibrateBtn;
    // Look only: the knobs that slide with the switches and the icons beside them.
    public RectTransform? SwitchKnob;
    public RectTransform? VibrateKnob;
    public Image? SwitchIcon;
    public Image? VibrateIcon;
    public Text? SwitchState;
    public Text? VibrateState;
}

/// <summary>The settings: music (all the game's sound) and vibration.</summary>
public sealed class UISetPanel : CenterScaleOpenPanel
{
    const float KnobX = 36f;
    /// <summary>The state beside a switch: green for on, the warm red of "off" elsewhere in the game.</summary>
    public static readonly Color OnColor = Palette.Moss;
    public static readonly Color OffColor = Palette.Terracotta;
    /// <summary>As large as the row's own label, so the state reads at a glance.</summary>
    public const int StateSize = 48;

    UISetPanelEntity? m_Entity;
    Image? m_SwitchImage;
    Image? m_VibrateImage;
    IRelease? OnSwitchChangeEvent;
    IRelease? OnVibrateChangeEvent;
    readonly Action<PointerEventData> m_OnClose, m_OnSwitch, m_OnVibrate;

    public UISetPanel(UIOpenParameterBase? param) : base(UIConst.UISetPanel, param)
    {
        m_OnClose = _ => Close(null);
        m_OnSwitch = _ => SetPanelDataMgr.Instance.SetSwitch(!SetPanelDataMgr.Instance.Switch);
        m_OnVibrate = _ => SetPanelDataMgr.Instance.SetVibrate(!SetPanelDataMgr.Instance.Vibrate);
    }

    public override void OnInit(UIOpenParameterBase? param, Action? callBack)
    {
        base.OnInit(param, callBack);
        m_Entity = mEntityBase as UISetPanelEntity;
        if (m_Entity == null) return;
        m_SwitchImage = m_Entity.SwitchBtn?.GetComponent<Image>();
        m_VibrateImage = m_Entity.VibrateBtn?.GetComponent<Image>();
        PanelLook.Listen(m_Entity.CloseBtn, m_OnClose, true);
        PanelLook.Listen(m_Entity.SwitchBtn, m_OnSwitch, true);
        PanelLook.Listen(m_Entity.VibrateBtn, m_OnVibrate, true);
        OnSwitchChangeEvent?.Release();
        OnVibrateChangeEvent?.Release();
        OnSwitchChangeEvent = EventManager.OnSetPanelSwitchChange.Subscribe(ShowSwitch);
        OnVibrateChangeEvent = EventManager.OnSetPanelVibrateChange.Subscribe(ShowVibrate);
        ShowSwitch(SetPanelDataMgr.Instance.Switch);
        ShowVibrate(SetPanelDataMgr.Instance.Vibrate);
    }

    public override void PreClose()
    {
        base.PreClose();
        PanelLook.Listen(m_Entity?.CloseBtn, m_OnClose, false);
        PanelLook.Listen(m_Entity?.SwitchBtn, m_OnSwitch, false);
        PanelLook.Listen(m_Entity?.VibrateBtn, m_OnVibrate, false);
        OnSwitchChangeEvent?.Release();
        OnVibrateChangeEvent?.Release();
        OnSwitchChangeEvent = OnVibrateChangeEvent = null;
    }

    /// <summary>Music on resumes every sound, off pauses them all (and keeps new ones from starting).</summary>
    void ShowSwitch(bool isOn)
    {
        Look(m_SwitchImage, m_Entity?.SwitchKnob, m_Entity?.SwitchState, isOn);
        SetIcon(m_Entity?.SwitchIcon, isOn ? "icon_sound_on" : "icon_sound_off");
        if (isOn) AudioMgr.Instance?.ResumeAll();
        else AudioMgr.Instance?.PauceAll();
    }

    /// <summary>Only the look: vibration checks the setting each time it is asked for.</summary>
    void ShowVibrate(bool isOn)
    {
        Look(m_VibrateImage, m_Entity?.VibrateKnob, m_Entity?.VibrateState, isOn);
        SetIcon(m_Entity?.VibrateIcon, isOn ? "icon_vibrate_on" : "icon_vibrate_off");
    }

    void Look(Image? track, RectTransform? knob, Text? state, bool isOn)
    {
        var source = isOn ? m_Entity?.Image_On : m_Entity?.Image_Off;
        if (track != null && source != null) track.sprite = source.sprite;
        if (knob != null) knob.anchoredPosition = new Vector2(isOn ? KnobX : -KnobX, 0);
        if (state != null)
        {
            state.text = isOn ? "开" : "关";
            state.color = isOn ? OnColor : OffColor;
        }
    }

    static void SetIcon(Image? icon, string name)
    {
        if (icon != null) icon.sprite = UiBuild.Skin(name);
    }

    // ------------------------------------------------------------------ template

    [GameTemplate(UIConst.UISetPanel)]
    static GameObject Build()
    {
        var (root, e) = UiBuild.PanelRoot<UISetPanelEntity>(UIConst.UISetPanel, mask: true);
        var frame = PanelLook.Frame(root.transform, "Center", new Vector2(0, 60), new Vector2(820, 760));
        e.mCenterTrans = frame.transform;
        var f = frame.transform;
        PanelLook.Ribbon(f, "设置", 380);
        e.CloseBtn = PanelLook.RoundButton(f, "CloseBtn", "icon_close", new Vector2(360, 340), 120);
        KeyButton.Mark(e.CloseBtn, KeyRole.Back);

        // The two looks the switches take, kept hidden.
        e.Image_On = UiBuild.Image(f, "Image_On", UiBuild.Skin("toggle_track_on"), Vector2.Zero, new Vector2(10, 10));
        e.Image_On.gameObject.SetActive(false);
        e.Image_Off = UiBuild.Image(f, "Image_Off", UiBuild.Skin("toggle_track_off"), Vector2.Zero, new Vector2(10, 10));
        e.Image_Off.gameObject.SetActive(false);

        e.SwitchBtn = SwitchRow(f, "SwitchBtn", "音乐音效", 110, out e.SwitchIcon, out e.SwitchKnob, out e.SwitchState);
        e.VibrateBtn = SwitchRow(f, "VibrateBtn", "震动", -90, out e.VibrateIcon, out e.VibrateKnob, out e.VibrateState);
        PanelLook.Body(f, "Version", "版本 " + GameVersion.Text, 30, new Vector2(0, -290), new Vector2(600, 50));
        return root;
    }

    static UIButton SwitchRow(Transform parent, string name, string label, float y, out Image? icon, out RectTransform? knob, out Text? state)
    {
        var row = PanelLook.Plate(parent, name + "Row", new Vector2(0, y), new Vector2(680, 160));
        icon = UiBuild.Image(row.transform, "Icon", null, new Vector2(-250, 0), new Vector2(100, 100));
        PanelLook.Body(row.transform, "Label", label, 48, new Vector2(-60, 0), new Vector2(260, 90), TextAnchor.MiddleLeft);
        var button = UiBuild.Button(row.transform, name, "", new Vector2(200, 0), new Vector2(170, 90), "toggle_track_on");
        button.transition = Transition.None;
        var k = UiBuild.Image(button.transform, "Knob", UiBuild.Skin("toggle_knob"), new Vector2(KnobX, 0), new Vector2(80, 80));
        knob = k.rectTransform;
        state = UiBuild.Text(row.transform, "State", "", StateSize, new Vector2(64, 0), new Vector2(90, 80), OnColor);
        return button;
    }
}
