/*
 * Shows the player's diamond count and keeps it up to date while the panel lives. OnInit
 * subscribes Draw to the diamond event and then draws once by hand, since the event reports only
 * later changes.
 */
using System.Globalization;
using Moonpath.Core;
using Moonpath.Profile;

namespace Moonpath.UI.Panels;

public sealed class UIResourcePanelEntity : UIBasePanelEntity
{
    public Text? mDiamondNumText;
}

/// <summary>The diamond counter in the top corner, on every screen.</summary>
public sealed class UIResourcePanel : UIBasePanel
{
    UIResourcePanelEntity? m_Entity;

    public UIResourcePanel(UIOpenParameterBase? param) : base(UIConst.UIResourcePanel, param) { }

    public override void OnInit(UIOpenParameterBase? param, Action? callBack)
    {
        base.OnInit(param, callBack);
        m_Entity = mEntityBase as UIResourcePanelEntity;
        if (m_Entity == null) return;
        // The event's arguments are ignored: Draw reads the total from the profile, so the text
        // does not depend on what the event carries. AutoRelease ties the subscription to the
        // entity.
        m_Entity.AutoRelease(EventManager.OnPlayerDiamondChange.Subscribe((_, _) => Draw()));
        Draw();
    }

    void Draw()
    {
        if (m_Entity?.mDiamondNumText == null) return;
        // Without a loaded profile the counter shows 0.
        int diamonds = PlayerInfoDataMgr.Instance.CurPlayerInfo?.DiamondNum ?? 0;
        m_Entity.mDiamondNumText.text = diamonds.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Top right, clear of the battle screen's buttons.</summary>
    public static readonly Vector2 Position = new(-170, -70);

    [GameTemplate(UIConst.UIResourcePanel)]
    static GameObject Build()
    {
        var (root, entity) = UiBuild.PanelRoot<UIResourcePanelEntity>(UIConst.UIResourcePanel, mask: false, alwaysShow: true);
        var capsule = UiBuild.Image(root.transform, "Diamonds", UiBuild.Skin("capsule_diamond"), Vector2.Zero, new Vector2(290, 84));
        // Anchor (1, 1) is the parent's top right corner, so Position's negative values move the
        // capsule left and down from there.
        UiBuild.Place(capsule.gameObject, Position, new Vector2(290, 84), anchor: new Vector2(1, 1));
        entity.mDiamondNumText = UiBuild.Text(capsule.transform, "DiamondNum", "0", 46, new Vector2(30, 2), new Vector2(200, 70),
            Palette.Cream, TextAnchor.MiddleCenter, outline: true);
        return root;
    }
}
