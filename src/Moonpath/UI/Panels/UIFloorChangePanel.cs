/*
 * Announces the next floor, or the shop, with a ribbon that crosses in from the left. OnInit
 * drives it all as one chain: the slide's completion starts a timer, and the timer closes the
 * panel, puts the node back and notifies the caller. There are no buttons, so the chain alone ends
 * the panel. Build parks the node off screen at StartX, which is where the slide begins.
 */
using System.Globalization;
using Moonpath.Core;
using Moonpath.Engine.Tweening;
using Moonpath.Presentation;

namespace Moonpath.UI.Panels;

public sealed class UIFloorChangePanelParam : UIOpenParameterBase
{
    /// <summary>
    /// Used only for the floor text; when mIsShop is true the banner ignores it.
    /// </summary>
    public int mFloor;
    public Action? mCallBack;
    public bool mIsShop;

    public UIFloorChangePanelParam(int floor, Action? callBack, bool isShop)
    {
        mFloor = floor;
        mCallBack = callBack;
        mIsShop = isShop;
    }
}

public sealed class UIFloorChangePanelEntity : UIBasePanelEntity
{
    public Text? mTextFloor;
    public Transform? mNodeFloor;
}

/// <summary>The banner between floors: slides in Strings.Get("battle.floor_banner") (or Strings.Get("battle.shop_banner")), holds, closes, then
/// runs the caller's step. It does not block input.</summary>
public sealed class UIFloorChangePanel : UIBasePanel
{
    public static string FloorFormat => Strings.Get("battle.floor_banner");
    public static string ShopText => Strings.Get("battle.shop_banner");
    public const float SlideTime = 0.2f;
    /// <summary>
    /// Counted from the end of the slide, so an unshortened banner stays for 0.2 + 1.5 = 1.7 s in
    /// total.
    /// </summary>
    public const float HoldTime = 1.5f;
    /// <summary>The hold when the game shows everything at once: long enough to read the floor.</summary>
    public const float InstantHold = 0.4f;
    /// <summary>Where the banner waits off screen, to the left.</summary>
    public const float StartX = -1300f;

    UIFloorChangePanelEntity? m_Entity;
    UIFloorChangePanelParam? m_Param;
    Vector3 m_InitPos;

    public UIFloorChangePanel(UIOpenParameterBase? param) : base(UIConst.UIFloorChangePanel, param) { }

    public override void OnInit(UIOpenParameterBase? param, Action? callBack)
    {
        base.OnInit(param, callBack);
        m_Entity = mEntityBase as UIFloorChangePanelEntity;
        m_Param = param as UIFloorChangePanelParam;
        var node = m_Entity?.mNodeFloor;
        if (m_Entity == null || node == null || m_Param == null) return;
        // Must be read before the tween moves the node, as this is the position restored at the
        // end.
        m_InitPos = node.localPosition;
        if (m_Entity.mTextFloor != null)
            m_Entity.mTextFloor.text = m_Param.mIsShop ? ShopText : string.Format(CultureInfo.InvariantCulture, FloorFormat, m_Param.mFloor);
        // The delayed steps use these locals, so they keep this opening's callback and position
        // even if the fields are set again.
        var shown = m_Param;
        var initPos = m_InitPos;
        // Only X is animated, from -1300 to 0 with the template's layout; Y and Z are read afresh
        // at each step and stay as they are.
        Tweens.To(() => node.localPosition.X, x => node.localPosition = new Vector3(x, node.localPosition.Y, node.localPosition.Z), 0f, SlideTime)
            .WithTarget(node)
            .OnComplete(() => TimeMgr.Instance?.AddTask(AnimationSpeed.Scaled(HoldTime, InstantHold), false, () =>
            {
                // The caller's step comes last, so it runs after the close has been asked for and
                // the node is back at its start.
                Close();
                node.localPosition = initPos;
                Tools.Notify(shown.mCallBack);
            }, false));
    }

    [GameTemplate(UIConst.UIFloorChangePanel)]
    static GameObject Build()
    {
        var (root, entity) = UiBuild.PanelRoot<UIFloorChangePanelEntity>(UIConst.UIFloorChangePanel, mask: false);
        var node = UiBuild.Node(root.transform, "NodeFloor");
        UiBuild.Place(node, new Vector2(StartX, 180), new Vector2(760, 200));
        entity.mNodeFloor = node.transform;
        var ribbon = UiBuild.Image(node.transform, "Ribbon", UiBuild.Skin("title_ribbon"), Vector2.Zero, new Vector2(760, 200));
        // Keeps the ribbon from catching presses meant for what lies beneath it.
        ribbon.raycastTarget = false;
        entity.mTextFloor = UiBuild.Text(node.transform, "TextFloor", "", 84, new Vector2(0, 16), new Vector2(560, 130), Palette.Cream, outline: true);
        return root;
    }
}
