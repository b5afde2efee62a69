/*
 * Shows a fixed page of eight rules with one button that closes it. Build makes the template,
 * texts included, and leaves the button in the entity. OnInit then picks up that entity and
 * attaches the close handler, and PreClose detaches it.
 */
using Moonpath.Core;
namespace Moonpath.UI.Panels;

public sealed class UIHelpPanelEntity : UIBasePanelEntity
{
    public UIButton? CloseBtn;
}

/// <summary>The rules page.</summary>
public sealed class UIHelpPanel : CenterScaleOpenPanel
{
    public static string Title => Strings.Get("help.title");

    /// <summary>The page, one rule a line.</summary>
    public static string[] Rules => [.. RuleKeys.Select(Strings.Get)];

    /// <summary>
    /// The order here is the order on the page. Build has room for eight: a ninth row would sit at
    /// 430 - 8 * 122 = -546, below the inner plate's edge at -500.
    /// </summary>
    static readonly string[] RuleKeys =
    [
        "help.rule1", "help.rule2", "help.rule3", "help.rule4", "help.rule5", "help.rule6", "help.rule7", "help.rule8",
    ];

    UIHelpPanelEntity? m_Entity;
    /// <summary>
    /// Kept in a field so that PreClose removes the same delegate OnInit added; a lambda written
    /// anew there would not match.
    /// </summary>
    readonly Action<PointerEventData> m_OnClose;

    public UIHelpPanel(UIOpenParameterBase? param) : base(UIConst.UIHelpPanel, param)
    {
        m_OnClose = _ => Close();
    }

    public override void OnInit(UIOpenParameterBase? param, Action? callBack)
    {
        base.OnInit(param, callBack);
        // An entity of another type gives null here, and the panel then opens without a close
        // handler.
        m_Entity = mEntityBase as UIHelpPanelEntity;
        if (m_Entity?.CloseBtn != null) UIEvent.AddListener(m_Entity.CloseBtn.gameObject, EventTriggerType.PointerClick, m_OnClose);
    }

    public override void PreClose()
    {
        base.PreClose();
        if (m_Entity?.CloseBtn != null) UIEvent.RemoveListener(m_Entity.CloseBtn.gameObject, EventTriggerType.PointerClick, m_OnClose);
    }

    [GameTemplate(UIConst.UIHelpPanel)]
    static GameObject Build()
    {
        var (root, entity) = UiBuild.PanelRoot<UIHelpPanelEntity>(UIConst.UIHelpPanel, mask: true);
        var center = UiBuild.Node(root.transform, "Center");
        UiBuild.Place(center, new Vector2(0, 0), new Vector2(940, 1320));
        entity.mCenterTrans = center.transform;
        var frame = center.AddComponent<Image>();
        frame.sprite = UiBuild.Skin("panel_frame");
        // Slicing needs a sprite with a border; a missing or borderless one keeps the default
        // image type.
        if (frame.sprite?.HasBorder == true) frame.type = ImageType.Sliced;

        var ribbon = UiBuild.Image(center.transform, "Ribbon", UiBuild.Skin("title_ribbon"), new Vector2(0, 640), new Vector2(620, 160));
        UiBuild.Text(ribbon.transform, "Title", Title, 60, new Vector2(0, 12), new Vector2(420, 100), Palette.Cream, outline: true);

        var inner = UiBuild.Image(center.transform, "Inner", UiBuild.Skin("panel_inner"), new Vector2(0, 20), new Vector2(820, 1000));
        // Row centres run from 430 down to 430 - 7 * 122 = -424. With a text height of 116, the
        // last row ends at -482, inside the plate's half height of 500.
        float y = 430;
        foreach (var rule in Rules)
        {
            UiBuild.Image(inner.transform, "Dot", UiBuild.Skin("icon_star"), new Vector2(-360, y), new Vector2(44, 44));
            var line = UiBuild.Text(inner.transform, "Rule", rule, 38, new Vector2(30, y), new Vector2(700, 116), Palette.Ink, TextAnchor.MiddleLeft);
            line.lineSpacing = 1.1f;
            y -= 122;
        }

        entity.CloseBtn = UiBuild.Button(center.transform, "CloseBtn", Strings.Get("common.got_it"), new Vector2(0, -560), new Vector2(380, 124));
        KeyButton.Mark(entity.CloseBtn, KeyRole.Back);
        KeyButton.Mark(entity.CloseBtn, KeyRole.Default);
        return root;
    }
}
