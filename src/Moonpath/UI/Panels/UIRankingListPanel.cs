/*
 * Shows a ranking as a fixed column of lines plus one separate line for the player, filled from
 * RankingListPanelDataMgr. Build lays out the template with blank lines and wires them into
 * UIRankListEntity; OnInit later only fills or hides them, so opening the panel creates no line.
 * Each line is a RankItem, which asks for its head picture through a callback and remembers its
 * current record to tell a late picture from the right one. The close button is listened to from
 * OnInit until PreClose.
 */
using Moonpath.Core;
using Moonpath.Data;
using Moonpath.Profile;

namespace Moonpath.UI.Panels;

public sealed class UIRankListEntity : UIBasePanelEntity
{
    public UIButton? m_CloseBtn;
    /// <summary>The player's own line.</summary>
    public RankItem? m_MyRankItem;
    /// <summary>Its children are the list's lines; their number is the template's.</summary>
    public Transform? m_RankItemParent;
}

/// <summary>One line of the ranking: head, rank, shown id and journey.</summary>
public sealed class RankItem : Behaviour
{
    public Image? m_Head;
    public Text? m_ShowRankNum;
    public Text? m_ShowId;
    public Text? m_FightNum;
    /// <summary>
    /// The record the line shows now. The picture callback compares it by reference with the record
    /// it was asked for, so showing another player means a new InitItem call, not a change to this
    /// field's contents.
    /// </summary>
    public PlayerRankData? m_RankData;
    // Look only: the row's plate and the medal of the first three.
    public Image? m_Back;
    public Image? m_Medal;

    /// <summary>Shows one ranked player.</summary>
    public void InitItem(PlayerRankData d)
    {
        // Stored before the picture is requested, because the callback checks this field. If it
        // were set later, a callback that ran at once would see the old record and drop its
        // picture.
        m_RankData = d;
        var head = m_Head;
        Tools.SetSprite(GlobalEnum.SpriteAtlasType.Role, d.Path, sprite =>
        {
            // The picture may arrive after the line is gone or after InitItem was called for
            // another player. In both cases it is ignored, so a slow load cannot put one player's
            // head beside another's id.
            if (head != null && !head.IsDestroyed && ReferenceEquals(m_RankData, d)) head.sprite = sprite;
        });
        if (m_ShowRankNum != null) m_ShowRankNum.text = PanelLook.Num(d.RankNum);
        if (m_ShowId != null) m_ShowId.text = d.ShowId;
        if (m_FightNum != null) m_FightNum.text = PanelLook.Num(d.FightNum);
        // Rank 2 shows the medal "badge_rank_2" and hides the number; rank 4, and also 0, hides
        // the medal and shows the number. Both are built on the same spot, so only one of them may
        // be active.
        bool medal = d.RankNum is >= 1 and <= 3;
        if (m_Medal != null)
        {
            m_Medal.gameObject.SetActive(medal);
            if (medal) m_Medal.sprite = UiBuild.Skin("badge_rank_" + d.RankNum);
        }
        m_ShowRankNum?.gameObject.SetActive(!medal);
    }

    /// <summary>The row's plate: the player's own entry stands out.</summary>
    public void SetSelf(bool self)
    {
        if (m_Back != null) m_Back.sprite = UiBuild.Skin(self ? "rank_row_self" : "rank_row");
    }
}

/// <summary>Today's top list with the player's own line under it.</summary>
public sealed class UIRankingListPanel : CenterScaleOpenPanel
{
    /// <summary>Lines of the template's list.</summary>
    public const int Lines = 10;

    UIRankListEntity? m_Entity;
    /// <summary>
    /// Kept in a field because the listener is removed by passing the delegate again: a fresh
    /// lambda in PreClose would not equal the one added in OnInit.
    /// </summary>
    readonly Action<PointerEventData> m_OnClose;

    public UIRankingListPanel(UIOpenParameterBase? param) : base(UIConst.UIRankingListPanel, param)
    {
        m_OnClose = _ => Close(null);
    }

    public override void OnInit(UIOpenParameterBase? param, Action? callBack)
    {
        base.OnInit(param, callBack);
        m_Entity = mEntityBase as UIRankListEntity;
        if (m_Entity == null) return;
        var data = RankingListPanelDataMgr.Instance;
        var list = data.RankingList;
        var own = data.CurRankData;
        var parent = m_Entity.m_RankItemParent;
        if (parent != null)
        {
            // The loop follows the template's lines, not the list. With ten lines and seven
            // players, lines eight to ten are switched off; an eleventh player would have no line
            // and is not drawn.
            for (int i = 0; i < parent.childCount; i++)
            {
                var line = parent.GetChild(i).gameObject;
                var item = line.GetComponent<RankItem>();
                if (i >= list.Count || item == null)
                {
                    line.SetActive(false);
                    continue;
                }
                line.SetActive(true);
                // An empty id names nobody: it must not turn every unnamed entry into the player.
                bool self = !string.IsNullOrEmpty(own.ShowId) && list[i].ShowId == own.ShowId;
                // The player's entry is drawn from own instead of the list's copy, so this line
                // and the one under the list show the same record and cannot disagree.
                item.InitItem(self ? own : list[i]);
                item.SetSelf(self);
            }
        }
        // Filled whether or not the player appears in the list above, so a player outside the
        // shown ranks still sees a line.
        if (m_Entity.m_MyRankItem != null)
        {
            m_Entity.m_MyRankItem.InitItem(own);
            m_Entity.m_MyRankItem.SetSelf(true);
        }
        PanelLook.Listen(m_Entity.m_CloseBtn, m_OnClose, true);
    }

    public override void PreClose()
    {
        base.PreClose();
        PanelLook.Listen(m_Entity?.m_CloseBtn, m_OnClose, false);
    }

    // ------------------------------------------------------------------ template

    [GameTemplate(UIConst.UIRankingListPanel)]
    static GameObject Build()
    {
        var (root, e) = UiBuild.PanelRoot<UIRankListEntity>(UIConst.UIRankingListPanel, mask: true);
        var frame = PanelLook.Frame(root.transform, "Center", new Vector2(0, -10), new Vector2(980, 1740));
        e.mCenterTrans = frame.transform;
        var f = frame.transform;
        PanelLook.Ribbon(f, Strings.Get("ranking.title"), 860);
        e.m_CloseBtn = PanelLook.RoundButton(f, "m_CloseBtn", "icon_close", new Vector2(440, 820), 120);
        KeyButton.Mark(e.m_CloseBtn, KeyRole.Back);

        var header = UiBuild.Node(f, "Header");
        UiBuild.Place(header, new Vector2(0, 735), new Vector2(860, 60));
        PanelLook.Body(header.transform, "Rank", Strings.Get("ranking.rank"), 36, new Vector2(-350, 0), new Vector2(140, 60));
        PanelLook.Body(header.transform, "Player", Strings.Get("ranking.player"), 36, new Vector2(-40, 0), new Vector2(240, 60));
        PanelLook.Body(header.transform, "Journey", Strings.Get("ranking.journey"), 36, new Vector2(300, 0), new Vector2(200, 60));

        var lines = UiBuild.Node(f, "m_RankItemParent");
        UiBuild.Place(lines, new Vector2(0, 70), new Vector2(880, 1260));
        // The line centres run from 567 down to 567 - 9 * 126 = -567, which is symmetric in the
        // parent's height of 1260. Lines are 118 high, so a step of 126 leaves a gap of 8. A
        // different number of lines needs a new step or parent height.
        for (int i = 0; i < Lines; i++)
        {
            var line = BuildLine(lines.transform, "RankItem" + (i + 1), new Vector2(0, 567 - i * 126));
            line.SetSelf(false);
        }
        e.m_RankItemParent = lines.transform;

        PanelLook.Body(f, "MineLabel", Strings.Get("ranking.mine"), 38, new Vector2(0, -635), new Vector2(400, 60)).color = Palette.Terracotta;
        e.m_MyRankItem = BuildLine(f, "m_MyRankItem", new Vector2(0, -730));
        e.m_MyRankItem.SetSelf(true);
        return root;
    }

    /// <summary>
    /// Builds one line for both the list and the player's own place. Texts stay empty and the medal
    /// and head have no sprite until InitItem runs; the plate gets its sprite from SetSelf, which
    /// Build calls for each line.
    /// </summary>
    static RankItem BuildLine(Transform parent, string name, Vector2 position)
    {
        var go = UiBuild.Node(parent, name);
        UiBuild.Place(go, position, new Vector2(860, 118));
        var back = go.AddComponent<Image>();
        back.type = ImageType.Sliced;
        back.raycastTarget = false;
        var t = go.transform;
        var medal = UiBuild.Image(t, "Medal", null, new Vector2(-350, 0), new Vector2(100, 100));
        var rank = UiBuild.Text(t, "m_ShowRankNum", "", 46, new Vector2(-350, 0), new Vector2(150, 90), Palette.Ink);
        rank.resizeTextForBestFit = true;
        rank.resizeTextMinSize = 26;
        rank.resizeTextMaxSize = 46;
        var slot = UiBuild.Image(t, "HeadSlot", UiBuild.Skin("item_slot"), new Vector2(-210, 0), new Vector2(100, 100));
        var head = UiBuild.Image(slot.transform, "m_Head", null, Vector2.Zero, new Vector2(86, 86));
        head.preserveAspect = true;
        var id = UiBuild.Text(t, "m_ShowId", "", 40, new Vector2(-10, 0), new Vector2(260, 90), Palette.Ink, TextAnchor.MiddleLeft);
        id.resizeTextForBestFit = true;
        id.resizeTextMinSize = 24;
        id.resizeTextMaxSize = 40;
        UiBuild.Image(t, "JourneyIcon", UiBuild.Skin("icon_journey"), new Vector2(200, 0), new Vector2(70, 70));
        var fight = UiBuild.Text(t, "m_FightNum", "", 44, new Vector2(320, 0), new Vector2(160, 90), Palette.Terracotta, TextAnchor.MiddleLeft);
        fight.resizeTextForBestFit = true;
        fight.resizeTextMinSize = 26;
        fight.resizeTextMaxSize = 44;
        var item = go.AddComponent<RankItem>();
        item.m_Back = back;
        item.m_Medal = medal;
        item.m_ShowRankNum = rank;
        item.m_Head = head;
        item.m_ShowId = id;
        item.m_FightNum = fight;
        return item;
    }
}
