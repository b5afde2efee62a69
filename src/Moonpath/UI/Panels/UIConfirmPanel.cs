/*
 * Asks a question with two answers and reports the choice through callbacks. The caller packs
 * texts, callbacks and the video flag into UIConfirmOpenParam; OnInit copies them into the entity
 * and shows one of two right-hand buttons, which share a single handler. A press hands the
 * matching callback to Close, so it runs as part of closing and not inside the click. PreClose
 * takes off the listeners that OnInit added.
 */
using Moonpath.Core;

namespace Moonpath.UI.Panels;

public sealed class UIConfirmOpenParam : UIOpenParameterBase
{
    /// <summary>The question; "\n" in it breaks the line.</summary>
    public string mContent = "";
    public string mBtnCancelStr = "";
    public string mBtnRightStr = "";
    public Action? mBtnCancelCallback;
    public Action? mBtnRightCallback;
    /// <summary>The right button offers a rewarded video instead of a plain yes.</summary>
    public bool mIsVedio;

    public UIConfirmOpenParam() { }

    public UIConfirmOpenParam(string content, string cancelStr, Action? cancelCallback, string rightStr, Action? rightCallback, bool isVedio)
    {
        // Null texts become empty strings here, so callers may leave one out and the labels still
        // get a real string.
        mContent = content ?? "";
        mBtnCancelStr = cancelStr ?? "";
        mBtnCancelCallback = cancelCallback;
        mBtnRightStr = rightStr ?? "";
        mBtnRightCallback = rightCallback;
        mIsVedio = isVedio;
    }
}

public sealed class UIConfirmPanelEntity : UIBasePanelEntity
{
    public Text? m_TextContent;
    public Text? m_TextBtnCancel;
    public Text? m_TextBtnYes;
    public Text? m_TextBtnVideo;
    public UIButton? m_BtnCancel;
    public UIButton? m_BtnYes;
    public UIButton? m_BtnVideo;
}

/// <summary>A two-button question; the right button may be the video offer. Each button closes
/// the dialog and then runs its callback (0.3 s after the press).</summary>
public sealed class UIConfirmPanel : CenterScaleOpenPanel
{
    UIConfirmPanelEntity? m_Entity;
    UIConfirmOpenParam? m_Parem;
    /// <summary>
    /// Both handlers live as long as the panel, because removing a listener needs the delegate that
    /// was added.
    /// </summary>
    readonly Action<PointerEventData> m_OnCancel;
    readonly Action<PointerEventData> m_OnRight;

    public UIConfirmPanel(UIOpenParameterBase? param) : base(UIConst.UIConfirmPanel, param)
    {
        m_OnCancel = _ => OnCancel();
        m_OnRight = _ => OnRight();
    }

    public override void OnInit(UIOpenParameterBase? param, Action? callBack)
    {
        base.OnInit(param, callBack);
        m_Entity = mEntityBase as UIConfirmPanelEntity;
        // A missing parameter, or one of another type, gives a blank dialog whose buttons only
        // close it, since both callbacks are null.
        m_Parem = param as UIConfirmOpenParam ?? new UIConfirmOpenParam();
        if (m_Entity == null) return;
        Listen(m_Entity.m_BtnCancel, m_OnCancel, true);
        Listen(m_Entity.m_BtnVideo, m_OnRight, true);
        // Both right-hand buttons get the same handler; only one of them is active, so a press
        // runs it once.
        Listen(m_Entity.m_BtnYes, m_OnRight, true);
        if (m_Entity.m_TextContent != null) m_Entity.m_TextContent.text = m_Parem.mContent;
        if (m_Entity.m_TextBtnCancel != null) m_Entity.m_TextBtnCancel.text = m_Parem.mBtnCancelStr;
        // Exactly one right-hand button is shown, and its label is the one filled below. With
        // mIsVedio true, BtnVideo is active, BtnYes is hidden and mBtnRightStr goes to
        // m_TextBtnVideo; with false it is the other way round.
        m_Entity.m_BtnVideo?.gameObject.SetActive(m_Parem.mIsVedio);
        m_Entity.m_BtnYes?.gameObject.SetActive(!m_Parem.mIsVedio);
        var right = m_Parem.mIsVedio ? m_Entity.m_TextBtnVideo : m_Entity.m_TextBtnYes;
        if (right != null) right.text = m_Parem.mBtnRightStr;
    }

    public override void PreClose()
    {
        base.PreClose();
        // Without an entity OnInit stopped before adding listeners, so there is nothing to remove.
        if (m_Entity == null) return;
        Listen(m_Entity.m_BtnCancel, m_OnCancel, false);
        Listen(m_Entity.m_BtnVideo, m_OnRight, false);
        Listen(m_Entity.m_BtnYes, m_OnRight, false);
    }

    void OnCancel()
    {
        // Read before closing, so the callback that runs is the one in force at the press,
        // whatever m_Parem holds by the time the close is done.
        var callback = m_Parem?.mBtnCancelCallback;
        Close(() => Tools.Notify(callback));
    }

    void OnRight()
    {
        // The same path serves the plain yes and the video offer. No video is started here: with
        // mIsVedio set, playing it is up to the callback.
        var callback = m_Parem?.mBtnRightCallback;
        Close(() => Tools.Notify(callback));
    }

    static void Listen(UIButton? button, Action<PointerEventData> handler, bool on)
    {
        if (button == null) return;
        if (on) UIEvent.AddListener(button.gameObject, EventTriggerType.PointerClick, handler);
        else UIEvent.RemoveListener(button.gameObject, EventTriggerType.PointerClick, handler);
    }

    [GameTemplate(UIConst.UIConfirmPanel)]
    static GameObject Build()
    {
        var (root, entity) = UiBuild.PanelRoot<UIConfirmPanelEntity>(UIConst.UIConfirmPanel, mask: true);
        var center = UiBuild.Node(root.transform, "Center");
        UiBuild.Place(center, new Vector2(0, 60), new Vector2(860, 620));
        entity.mCenterTrans = center.transform;
        var frame = center.AddComponent<Image>();
        frame.sprite = UiBuild.Skin("panel_frame");
        // Slicing needs a border in the sprite; a missing or borderless skin keeps the image's
        // default type.
        if (frame.sprite?.HasBorder == true) frame.type = ImageType.Sliced;
        var inner = UiBuild.Image(center.transform, "Inner", UiBuild.Skin("panel_inner"), new Vector2(0, 70), new Vector2(740, 320));
        entity.m_TextContent = UiBuild.Text(inner.transform, "Content", "", 48, Vector2.Zero, new Vector2(690, 290), Palette.Ink);
        entity.m_TextContent.lineSpacing = 1.15f;

        entity.m_BtnCancel = UiBuild.Button(center.transform, "BtnCancel", "", new Vector2(-190, -190), new Vector2(320, 120), "btn_secondary");
        KeyButton.Mark(entity.m_BtnCancel, KeyRole.Back);
        entity.m_TextBtnCancel = UiBuild.Text(entity.m_BtnCancel.transform, "Label", "", 50, Vector2.Zero, new Vector2(300, 110), Palette.Cream, outline: true);
        entity.m_BtnYes = UiBuild.Button(center.transform, "BtnYes", "", new Vector2(190, -190), new Vector2(320, 120));
        KeyButton.Mark(entity.m_BtnYes, KeyRole.Default);
        entity.m_TextBtnYes = UiBuild.Text(entity.m_BtnYes.transform, "Label", "", 50, Vector2.Zero, new Vector2(300, 110), Palette.Cream, outline: true);
        // Placed exactly over BtnYes, at (190, -190) with the same size, so the two must not be
        // active together.
        entity.m_BtnVideo = UiBuild.Button(center.transform, "BtnVideo", "", new Vector2(190, -190), new Vector2(320, 120));
        KeyButton.Mark(entity.m_BtnVideo, KeyRole.Default);
        UiBuild.Image(entity.m_BtnVideo.transform, "Video", UiBuild.Skin("icon_video"), new Vector2(-100, 0), new Vector2(76, 76));
        entity.m_TextBtnVideo = UiBuild.Text(entity.m_BtnVideo.transform, "Label", "", 50, new Vector2(36, 0), new Vector2(210, 110), Palette.Cream, outline: true);
        // The template starts out as the plain yes/no form; OnInit sets both buttons again at each
        // opening.
        entity.m_BtnVideo.gameObject.SetActive(false);
        return root;
    }
}
