/*
 * Lets the player change sound, vibration, the confirm tap, the animation speed and the language,
 * with the values themselves held by SetPanelDataMgr and Strings. Build makes the object tree and
 * fills the entity's references. The constructor creates the tap handlers, OnInit attaches them,
 * subscribes to the two change events and draws the rows, and PreClose undoes the attaching and
 * subscribing. Sound and vibration taps just write the setting and leave the redraw to the event
 * subscription, while the confirm and speed handlers redraw their own row after writing.
 */
using Moonpath.Core;
using Moonpath.Presentation;

namespace Moonpath.UI.Panels;

/// <summary>
/// The references that Build fills and UISetPanel reads through m_Entity. They are nullable, so the
/// panel checks them before use and a missing part leaves the rest of the row working.
/// </summary>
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
    /// <summary>The second tap a deadly move asks for.</summary>
    public UIButton? ConfirmBtn;
    public RectTransform? ConfirmKnob;
    public Text? ConfirmState;
    /// <summary>The animation speeds, in the order of <see cref="AnimationSpeed.Choices"/>.</summary>
    public List<UIButton> SpeedBtns = new();
    /// <summary>The languages, in the order of <see cref="Strings.Languages"/>.</summary>
    public List<UIButton> LanguageBtns = new();
}

/// <summary>The settings: music (all the game's sound), vibration, the second tap of a deadly
/// move, the animation speed and the language.</summary>
public sealed class UISetPanel : CenterScaleOpenPanel
{
    /// <summary>
    /// Distance of the knob from the middle of its track, to the right for on and to the left for
    /// off. The track is 170 wide and the knob 80, so at 36 the knob's edge reaches 76 of the 85 to
    /// the track's end.
    /// </summary>
    const float KnobX = 36f;
    /// <summary>The state beside a switch: green for on, the warm red of "off" elsewhere in the game.</summary>
    public static readonly Color OnColor = Palette.Moss;
    public static readonly Color OffColor = Palette.Terracotta;
    /// <summary>As large as the row's own label, so the state reads at a glance.</summary>
    public const int StateSize = 48;

    UISetPanelEntity? m_Entity;
    /// <summary>
    /// Track images looked up once in OnInit, so that ShowSwitch and ShowVibrate need no component
    /// search on a change.
    /// </summary>
    Image? m_SwitchImage;
    Image? m_VibrateImage;
    /// <summary>
    /// Subscriptions held from OnInit to PreClose; releasing them is what stops the events from
    /// calling into a closed panel.
    /// </summary>
    IRelease? OnSwitchChangeEvent;
    IRelease? OnVibrateChangeEvent;
    /// <summary>
    /// Kept in fields because detaching a listener takes the same delegate instance that was
    /// attached; a lambda written anew in PreClose would not match.
    /// </summary>
    readonly Action<PointerEventData> m_OnClose, m_OnSwitch, m_OnVibrate, m_OnConfirm;
    /// <summary>
    /// Handlers by position: entry i belongs to AnimationSpeed.Choices[i] and to SpeedBtns[i]. The
    /// language list pairs with Strings.Languages in the same way, so the order must agree in all
    /// three places.
    /// </summary>
    readonly List<Action<PointerEventData>> m_OnSpeed = new();
    readonly List<Action<PointerEventData>> m_OnLanguage = new();

    /// <summary>
    /// Properties rather than stored strings, so the text is looked up again at each read instead
    /// of staying as it was when the class was first used.
    /// </summary>
    public static string ConfirmLabel => Strings.Get("settings.confirm");
    public static string ConfirmHint => Strings.Get("settings.confirm_hint");
    public static string SpeedLabel => Strings.Get("settings.speed");
    /// <summary>Read in either language, so a player lost in the other finds the way back.</summary>
    public static string LanguageLabel => Strings.Get("settings.language");
    /// <summary>The keys of the languages' own names, in the order of <see cref="Strings.Languages"/>.</summary>
    static readonly string[] LanguageNames = ["settings.language_zh", "settings.language_en"];

    /// <summary>
    /// Only creates the handlers; no button is touched until OnInit, when the entity is at hand.
    /// </summary>
    public UISetPanel(UIOpenParameterBase? param) : base(UIConst.UISetPanel, param)
    {
        m_OnClose = _ => Close(null);
        // The current value is read at the moment of the tap, so the toggle flips what is stored
        // even if something else changed it since the panel opened.
        m_OnSwitch = _ => SetPanelDataMgr.Instance.SetSwitch(!SetPanelDataMgr.Instance.Switch);
        m_OnVibrate = _ => SetPanelDataMgr.Instance.SetVibrate(!SetPanelDataMgr.Instance.Vibrate);
        m_OnConfirm = _ =>
        {
            // Written before ShowConfirm, which reads the setting back; in the other order the row
            // would show the old state.
            SetPanelDataMgr.Instance.SetConfirmDeadly(!SetPanelDataMgr.Instance.ConfirmDeadly);
            ShowConfirm();
        };
        // The loop variable is new in each pass, so every handler captures its own speed and not
        // the last one.
        foreach (var (value, _) in AnimationSpeed.Choices)
            m_OnSpeed.Add(_ =>
            {
                SetPanelDataMgr.Instance.SetAnimationSpeed(value);
                ShowSpeed();
            });
        foreach (var language in Strings.Languages)
            m_OnLanguage.Add(_ => SetPanelDataMgr.Instance.SetLanguage(language));
    }

    /// <summary>
    /// Attaches the handlers and subscriptions, then draws every row from the stored values, since
    /// the template's starting look says nothing about the player's settings. With an entity of
    /// another type it stops after the base call, and nothing is attached.
    /// </summary>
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
        PanelLook.Listen(m_Entity.ConfirmBtn, m_OnConfirm, true);
        // Bounded by both lists, so a surplus button stays without a handler and a surplus handler
        // without a button, and neither runs past an end.
        for (int i = 0; i < m_Entity.SpeedBtns.Count && i < m_OnSpeed.Count; i++) PanelLook.Listen(m_Entity.SpeedBtns[i], m_OnSpeed[i], true);
        for (int i = 0; i < m_Entity.LanguageBtns.Count && i < m_OnLanguage.Count; i++) PanelLook.Listen(m_Entity.LanguageBtns[i], m_OnLanguage[i], true);
        // Releases what an earlier OnInit may have left, so opening again without a PreClose in
        // between doesn't make one change call ShowSwitch or ShowVibrate twice.
        OnSwitchChangeEvent?.Release();
        OnVibrateChangeEvent?.Release();
        OnSwitchChangeEvent = EventManager.OnSetPanelSwitchChange.Subscribe(ShowSwitch);
        OnVibrateChangeEvent = EventManager.OnSetPanelVibrateChange.Subscribe(ShowVibrate);
        // Besides drawing, this first call passes the stored setting on to the audio, as
        // ShowSwitch does on a change.
        ShowSwitch(SetPanelDataMgr.Instance.Switch);
        ShowVibrate(SetPanelDataMgr.Instance.Vibrate);
        ShowConfirm();
        ShowSpeed();
        ShowLanguage();
    }

    /// <summary>
    /// The counterpart of OnInit: the same delegates and the same loop bounds, so that what was
    /// attached is what gets detached. A null entity is accepted, as OnInit may have stopped before
    /// attaching anything.
    /// </summary>
    public override void PreClose()
    {
        base.PreClose();
        PanelLook.Listen(m_Entity?.CloseBtn, m_OnClose, false);
        PanelLook.Listen(m_Entity?.SwitchBtn, m_OnSwitch, false);
        PanelLook.Listen(m_Entity?.VibrateBtn, m_OnVibrate, false);
        PanelLook.Listen(m_Entity?.ConfirmBtn, m_OnConfirm, false);
        if (m_Entity != null)
        {
            for (int i = 0; i < m_Entity.SpeedBtns.Count && i < m_OnSpeed.Count; i++) PanelLook.Listen(m_Entity.SpeedBtns[i], m_OnSpeed[i], false);
            for (int i = 0; i < m_Entity.LanguageBtns.Count && i < m_OnLanguage.Count; i++) PanelLook.Listen(m_Entity.LanguageBtns[i], m_OnLanguage[i], false);
        }
        OnSwitchChangeEvent?.Release();
        OnVibrateChangeEvent?.Release();
        // Cleared so that a later OnInit or PreClose doesn't release the same subscriptions a
        // second time.
        OnSwitchChangeEvent = OnVibrateChangeEvent = null;
    }

    /// <summary>Music on resumes every sound, off pauses them all (and keeps new ones from starting).</summary>
    void ShowSwitch(bool isOn)
    {
        Look(m_SwitchImage, m_Entity?.SwitchKnob, m_Entity?.SwitchState, isOn);
        SetIcon(m_Entity?.SwitchIcon, isOn ? "icon_sound_on" : "icon_sound_off");
        // The audio call doesn't depend on the look: it is made even when the images are missing,
        // and skipped when there is no AudioMgr.
        if (isOn) AudioMgr.Instance?.ResumeAll();
        else AudioMgr.Instance?.PauceAll();
    }

    /// <summary>Only the look: vibration checks the setting each time it is asked for.</summary>
    void ShowVibrate(bool isOn)
    {
        Look(m_VibrateImage, m_Entity?.VibrateKnob, m_Entity?.VibrateState, isOn);
        SetIcon(m_Entity?.VibrateIcon, isOn ? "icon_vibrate_on" : "icon_vibrate_off");
    }

    /// <summary>
    /// Takes no argument, unlike the two above, because it is called directly and not by an event;
    /// it reads ConfirmDeadly itself, so the setting must be written first.
    /// </summary>
    void ShowConfirm()
        => Look(m_Entity?.ConfirmBtn?.GetComponent<Image>(), m_Entity?.ConfirmKnob, m_Entity?.ConfirmState, SetPanelDataMgr.Instance.ConfirmDeadly);

    /// <summary>The speed chosen stands out; the others wait on the plain look.</summary>
    void ShowSpeed()
    {
        var buttons = m_Entity?.SpeedBtns;
        if (buttons == null) return;
        int current = SetPanelDataMgr.Instance.AnimationSpeed;
        // Goes over all the buttons rather than just the tapped one, so the speed chosen before
        // loses its highlight in the same pass. If the stored speed equals none of the choices,
        // every button gets the plain look.
        for (int i = 0; i < buttons.Count && i < AnimationSpeed.Choices.Count; i++)
        {
            var image = buttons[i].GetComponent<Image>();
            if (image != null) image.sprite = UiBuild.Skin(AnimationSpeed.Choices[i].Value == current ? SpeedOn : SpeedOff);
        }
    }

    /// <summary>
    /// Same scheme as ShowSpeed, with Strings.Current as the value to match. It runs from OnInit,
    /// so the highlight is the language in force when the panel opens.
    /// </summary>
    void ShowLanguage()
    {
        var buttons = m_Entity?.LanguageBtns;
        if (buttons == null) return;
        for (int i = 0; i < buttons.Count && i < Strings.Languages.Count; i++)
        {
            var image = buttons[i].GetComponent<Image>();
            if (image != null) image.sprite = UiBuild.Skin(Strings.Languages[i] == Strings.Current ? SpeedOn : SpeedOff);
        }
    }

    /// <summary>
    /// Skin names shared by the speed and language rows. "btn_disabled" is a look here: the buttons
    /// wearing it keep their handlers and can be tapped. The rows are built with SpeedOff, and the
    /// Show methods then pick out the current one.
    /// </summary>
    const string SpeedOn = "btn_primary", SpeedOff = "btn_disabled";

    /// <summary>
    /// Draws one switch from its state, for all three switch rows. The hidden Image_On and
    /// Image_Off just lend their sprites, and each part is optional: a null one is passed over. For
    /// on, the knob goes to x 36 and the word is "settings.on" in OnColor; for off, to -36 with
    /// "settings.off" in OffColor.
    /// </summary>
    void Look(Image? track, RectTransform? knob, Text? state, bool isOn)
    {
        var source = isOn ? m_Entity?.Image_On : m_Entity?.Image_Off;
        if (track != null && source != null) track.sprite = source.sprite;
        if (knob != null) knob.anchoredPosition = new Vector2(isOn ? KnobX : -KnobX, 0);
        if (state != null)
        {
            state.text = Strings.Get(isOn ? "settings.on" : "settings.off");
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
        // The frame is 1350 high and centred, so its top edge lies at 675, which is the height
        // given to the ribbon.
        var frame = PanelLook.Frame(root.transform, "Center", new Vector2(0, 40), new Vector2(820, 1350));
        e.mCenterTrans = frame.transform;
        var f = frame.transform;
        PanelLook.Ribbon(f, Strings.Get("settings.title"), 675);
        e.CloseBtn = PanelLook.RoundButton(f, "CloseBtn", "icon_close", new Vector2(360, 635), 120);
        KeyButton.Mark(e.CloseBtn, KeyRole.Back);

        // The two looks the switches take, kept hidden.
        e.Image_On = UiBuild.Image(f, "Image_On", UiBuild.Skin("toggle_track_on"), Vector2.Zero, new Vector2(10, 10));
        e.Image_On.gameObject.SetActive(false);
        e.Image_Off = UiBuild.Image(f, "Image_Off", UiBuild.Skin("toggle_track_off"), Vector2.Zero, new Vector2(10, 10));
        e.Image_Off.gameObject.SetActive(false);

        // Row heights step down by 190 from 425 to -335. The plates are 160 high, so 30 stays free
        // between them; a new row needs the same step and room above the version line at -565.
        e.SwitchBtn = SwitchRow(f, "SwitchBtn", Strings.Get("settings.music"), 425, out e.SwitchIcon, out e.SwitchKnob, out e.SwitchState);
        e.VibrateBtn = SwitchRow(f, "VibrateBtn", Strings.Get("settings.vibrate"), 235, out e.VibrateIcon, out e.VibrateKnob, out e.VibrateState);
        e.ConfirmBtn = SwitchRow(f, "ConfirmBtn", ConfirmLabel, 45, out var confirmIcon, out e.ConfirmKnob, out e.ConfirmState, ConfirmHint);
        // SwitchRow leaves its icon without a sprite. The other two get theirs from ShowSwitch and
        // ShowVibrate, but this one is the same in both states, so it is set once here and not
        // kept in the entity.
        SetIcon(confirmIcon, "icon_check");
        e.SpeedBtns = SpeedRow(f, -145);
        e.LanguageBtns = LanguageRow(f, -335);
        PanelLook.Body(f, "Version", Strings.Format("common.version", GameVersion.Text), 30, new Vector2(0, -565), new Vector2(600, 50));
        return root;
    }

    /// <summary>The speeds side by side, each a button of its own.</summary>
    static List<UIButton> SpeedRow(Transform parent, float y)
    {
        var row = PanelLook.Plate(parent, "SpeedRow", new Vector2(0, y), new Vector2(680, 160));
        var icon = UiBuild.Image(row.transform, "Icon", UiBuild.Skin("icon_timer"), new Vector2(-265, 0), new Vector2(90, 90));
        icon.preserveAspect = true;
        PanelLook.Body(row.transform, "Label", SpeedLabel, 44, new Vector2(-120, 0), new Vector2(190, 90), TextAnchor.MiddleLeft);
        var buttons = new List<UIButton>();
        for (int i = 0; i < AnimationSpeed.Choices.Count; i++)
        {
            var (_, label) = AnimationSpeed.Choices[i];
            // Buttons 104 wide at steps of 112 leave gaps of 8: centres at 48, 160 and 272, the
            // third ending at 324. The plate ends at 340, so a fourth at 384 would stick out.
            buttons.Add(UiBuild.Button(row.transform, "Speed" + i, label, new Vector2(48 + i * 112, 0), new Vector2(104, 84), SpeedOff, 38));
        }
        return buttons;
    }

    /// <summary>Each language named in its own words, so it is found whichever is shown.</summary>
    static List<UIButton> LanguageRow(Transform parent, float y)
    {
        var row = PanelLook.Plate(parent, "LanguageRow", new Vector2(0, y), new Vector2(680, 160));
        PanelLook.Body(row.transform, "Label", LanguageLabel, 38, new Vector2(-175, 0), new Vector2(290, 90), TextAnchor.MiddleLeft);
        var buttons = new List<UIButton>();
        // LanguageNames is read with the index of Strings.Languages, so it needs an entry for each
        // language; a missing one throws here. Centres fall at 80 and 250, and the second button
        // ends at 330 of the plate's 340.
        for (int i = 0; i < Strings.Languages.Count; i++)
            buttons.Add(UiBuild.Button(row.transform, "Language" + i, Strings.Get(LanguageNames[i]),
                new Vector2(80 + i * 170, 0), new Vector2(160, 84), SpeedOff, 36));
        return buttons;
    }

    /// <summary>
    /// Builds one row and hands back the parts that change with the state. The knob and track start
    /// in the on look and the state word is empty, until Look sets them from the stored value.
    /// </summary>
    static UIButton SwitchRow(Transform parent, string name, string label, float y, out Image? icon, out RectTransform? knob, out Text? state, string? hint = null)
    {
        var row = PanelLook.Plate(parent, name + "Row", new Vector2(0, y), new Vector2(680, 160));
        icon = UiBuild.Image(row.transform, "Icon", null, new Vector2(-250, 0), new Vector2(100, 100));
        // With a hint the label moves up by 18 to make room for the second line at -40; without
        // one it sits in the middle of the row.
        PanelLook.Body(row.transform, "Label", label, 48, new Vector2(-60, hint == null ? 0 : 18), new Vector2(260, 90), TextAnchor.MiddleLeft);
        if (hint != null) PanelLook.Body(row.transform, "Hint", hint, 32, new Vector2(-60, -40), new Vector2(260, 46), TextAnchor.MiddleLeft);
        var button = UiBuild.Button(row.transform, name, "", new Vector2(200, 0), new Vector2(170, 90), "toggle_track_on");
        // Look swaps this image's sprite to show the state, so the button gets no transition of
        // its own on top.
        button.transition = Transition.None;
        var k = UiBuild.Image(button.transform, "Knob", UiBuild.Skin("toggle_knob"), new Vector2(KnobX, 0), new Vector2(80, 80));
        knob = k.rectTransform;
        state = UiBuild.Text(row.transform, "State", "", StateSize, new Vector2(64, 0), new Vector2(90, 80), OnColor);
        return button;
    }
}
