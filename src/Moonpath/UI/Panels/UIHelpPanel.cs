namespace Moonpath.UI.Panels;

public sealed class UIHelpPanelEntity : UIBasePanelEntity
{
    public UIButton? CloseBtn;
}

/// <summary>The rules page.</summary>
public sealed class UIHelpPanel : CenterScaleOpenPanel
{
    public const string Title = "游戏说明";

    /// <summary>The page, one rule a line.</summary>
    public static readonly string[] Rules =
    {
        "点击英雄上下左右相邻的格子：移动、拾取或攻击。",
        "拾取蛋糕可提升生命、攻击、护盾，金币可在神秘商店购物。",
        "攻击怪物时它会立刻反击；每点护盾可完全挡住一次反击。",
        "击败怪物会掉落道具，有的楼层出口藏在怪物身后。",
        "走过的格子会消失；被困住时可以刷新格子。",
        "武器有使用次数，技能会在满足条件时自动发动。",
        "走出出口进入下一层，步数越多星级越高。",
        "长按图标或怪物可以查看详细说明。",
    };

    UIHelpPanelEntity? m_Entity;
    readonly Action<PointerEventData> m_OnClose;

    public UIHelpPanel(UIOpenParameterBase? param) : base(UIConst.UIHelpPanel, param)
    {
        m_OnClose = _ => Close();
    }

    public override void OnInit(UIOpenParameterBase? param, Action? callBack)
    {
        base.OnInit(param, callBack);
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
        if (frame.sprite?.HasBorder == true) frame.type = ImageType.Sliced;

        var ribbon = UiBuild.Image(center.transform, "Ribbon", UiBuild.Skin("title_ribbon"), new Vector2(0, 640), new Vector2(620, 160));
        UiBuild.Text(ribbon.transform, "Title", Title, 60, new Vector2(0, 12), new Vector2(420, 100), Palette.Cream, outline: true);

        var inner = UiBuild.Image(center.transform, "Inner", UiBuild.Skin("panel_inner"), new Vector2(0, 20), new Vector2(820, 1000));
        float y = 430;
        foreach (var rule in Rules)
        {
            UiBuild.Image(inner.transform, "Dot", UiBuild.Skin("icon_star"), new Vector2(-360, y), new Vector2(44, 44));
            var line = UiBuild.Text(inner.transform, "Rule", rule, 38, new Vector2(30, y), new Vector2(700, 116), Palette.Ink, TextAnchor.MiddleLeft);
            line.lineSpacing = 1.1f;
            y -= 122;
        }

        entity.CloseBtn = UiBuild.Button(center.transform, "CloseBtn", "我知道了", new Vector2(0, -560), new Vector2(380, 124));
        KeyButton.Mark(entity.CloseBtn, KeyRole.Back);
        KeyButton.Mark(entity.CloseBtn, KeyRole.Default);
        return root;
    }
}
