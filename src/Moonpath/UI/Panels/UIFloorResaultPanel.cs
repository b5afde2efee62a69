using System.Globalization;
using Moonpath.Engine.Tweening;

namespace Moonpath.UI;

public sealed class UIFloorResaultPanelParam : UIOpenParameterBase
{
    /// <summary>The board index of the exit the hero took.</summary>
    public int lastExitIndex;

    public UIFloorResaultPanelParam(int lastExitIndex) => this.lastExitIndex = lastExitIndex;
}

public sealed class UIFloorResaultPanelEntity : UIBasePanelEntity
{
    public UIButton? mBtnOneMore;
    public UIButton? mBtnNext;
    public Text? mTextTitle;
    public Text? mTextContent;
    public Text? mTextRewardNum;
    /// <summary>The stars in display order.</summary>
    public List<GameObject> mStarList = new();
}

/// <summary>
/// The result of a floor that is not the last: stars by the squares walked, a diamond reward,
/// then on to the shop or the next floor, or the same floor again.
/// </summary>
public sealed class UIFloorResaultPanel : CenterScaleOpenPanel
{
    public const string TitleFormat = "{0}第{1}层";

    UIFloorResaultPanelEntity? m_Entity;
    UIFloorResaultPanelParam? m_Param;
    int m_RewardNum;
    readonly Action<PointerEventData> m_OnNext;
    readonly Action<PointerEventData> m_OnOneMore;

    public UIFloorResaultPanel(UIOpenParameterBase? param) : base(UIConst.UIFloorResaultPanel, param)
    {
        m_OnNext = _ => OnNext();
        m_OnOneMore = _ => OnOneMore();
    }

    /// <summary>The diamonds this floor's result pays.</summary>
    public int RewardNum => m_RewardNum;

    public override void OnInit(UIOpenParameterBase? param, Action? callBack)
    {
        base.OnInit(param, callBack);
        m_RewardNum = 0;
        m_Entity = mEntityBase as UIFloorResaultPanelEntity;
        m_Param = param as UIFloorResaultPanelParam;
        if (m_Entity == null) return;
        Listen(true);
        Rate();
    }

    public override void PreClose()
    {
        base.PreClose();
        Listen(false);
    }

    void Rate()
    {
        var e = m_Entity!;
        var board = MainSquareDataMgr.Instance;
        var tables = TableManager.Instance;
        int moves = board.MoveSquareNum;
        var rows = (tables?.GetTables<StarratingTable>() ?? new List<StarratingTable>()).OrderBy(r => r.Star).ToList();
        var chosen = rows.FirstOrDefault(r => r.GridNum > moves);

        var maze = tables?.FindTableById<GameMazeTable>(board.CurGameLevel);
        int floor = board.IsEndlessLevel() ? board.CurEndLessFloorNum : tables?.FindTableById<GameLevelTable>(board.CurFloorId)?.Floor ?? 0;
        if (e.mTextTitle != null) e.mTextTitle.text = string.Format(CultureInfo.InvariantCulture, TitleFormat, maze?.Name ?? "", floor);

        if (chosen == null)
        {
            // Nothing earned: no stars, no reward (the last floor's result is not left showing).
            if (e.mTextContent != null) e.mTextContent.text = "";
            foreach (var star in e.mStarList) star.SetActive(false);
            if (e.mTextRewardNum != null) e.mTextRewardNum.text = "0";
            return;
        }
        if (e.mTextContent != null) e.mTextContent.text = chosen.Describe;
        foreach (var star in e.mStarList)
        {
            star.transform.localScale = Vector3.Zero;
            star.SetActive(true);
        }
        int count = chosen.Star;
        if (count > 0) TimeMgr.Instance?.AddTask(0.15f, false, () => PlayStarAnim(e.mStarList, count), false);
        m_RewardNum = tables?.FindTableById<RewardTable>(chosen.RewardId)?.RewardNum ?? 0;
        if (e.mTextRewardNum != null) e.mTextRewardNum.text = m_RewardNum.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The first <paramref name="num"/> stars pop one after another; the rest are hidden.</summary>
    public static Sequence PlayStarAnim(IReadOnlyList<GameObject> stars, int num)
    {
        var seq = Tweens.NewSequence();
        for (int i = 0; i < stars.Count; i++)
        {
            var star = stars[i];
            if (star == null || star.IsDestroyed) continue;
            bool on = i < num;
            star.SetActive(on);
            if (!on) continue;
            seq.Append(star.transform.ScaleTo(1.2f, 0.2f));
            seq.Append(star.transform.ScaleTo(1f, 0.15f));
        }
        return seq;
    }

    void OnNext()
    {
        TakeReward();
        int exit = m_Param?.lastExitIndex ?? -1;
        Close(() =>
        {
            var board = MainSquareDataMgr.Instance;
            var tables = TableManager.Instance;
            int floorId = board.CurFloorId;
            board.ResetEntitys();
            int shopId;
            if (board.IsEndlessLevel())
            {
                int count = board.CurEndLessFloorNum;
                Tools.Debug(GlobalEnum.DebugColor.Green, "===== floorNum === " + count);
                var stage = tables?.FindTableById<UnlimitedLevelTable>(floorId);
                shopId = stage != null && stage.MapChange > 0 && count % stage.MapChange == 0 ? stage.ShopId : 0;
            }
            else shopId = tables?.FindTableById<GameLevelTable>(floorId)?.ShopId ?? 0;

            if (shopId == 0)
            {
                board.NextFloor(exit);
                return;
            }
            board.HasRefresh = false;
            board.MoveSquareNum = 0;
            board.LastExitIndex = exit;
            UIManager.Instance?.OpenPanel<UIFloorChangePanel>(new UIFloorChangePanelParam(0, () =>
                UIManager.Instance?.OpenPanel<UIGameShopPanel>(new UIShopParameter(new GameShopPanelData(floorId, shopId), false)), true));
        });
    }

    void OnOneMore()
    {
        TakeReward();
        int exit = m_Param?.lastExitIndex ?? -1;
        Close(() => MainSquareDataMgr.Instance.ReStartCurFloor(exit));
    }

    void TakeReward() => PlayerInfoDataMgr.Instance.CurPlayerInfo?.ChangeDiamondValue(m_RewardNum);

    void Listen(bool on)
    {
        Listen(m_Entity?.mBtnNext, m_OnNext, on);
        Listen(m_Entity?.mBtnOneMore, m_OnOneMore, on);
    }

    static void Listen(UIButton? button, Action<PointerEventData> handler, bool on)
    {
        if (button == null) return;
        if (on) UIEvent.AddListener(button.gameObject, EventTriggerType.PointerClick, handler);
        else UIEvent.RemoveListener(button.gameObject, EventTriggerType.PointerClick, handler);
    }

    /// <summary>A row of star slots (empty stars) with the stars that pop into them.</summary>
    internal static List<GameObject> StarRow(Transform parent, Vector2 centre, float spacing, float size)
    {
        var stars = new List<GameObject>();
        for (int i = 0; i < 3; i++)
        {
            // The middle star stands a little higher and larger, as on a podium.
            float lift = i == 1 ? size * 0.18f : 0f;
            float s = i == 1 ? size * 1.15f : size;
            var pos = new Vector2(centre.X + (i - 1) * spacing, centre.Y + lift);
            UiBuild.Image(parent, "StarSlot" + i, UiBuild.Skin("star_empty"), pos, new Vector2(s, s));
            var star = UiBuild.Image(parent, "Star" + i, UiBuild.Skin("star_full"), pos, new Vector2(s, s));
            star.gameObject.SetActive(false);
            stars.Add(star.gameObject);
        }
        return stars;
    }

    internal static (GameObject Center, Text Title) Frame(Transform root, Vector2 size, UIBasePanelEntity entity)
    {
        var center = UiBuild.Node(root, "Center");
        UiBuild.Place(center, new Vector2(0, 40), size);
        entity.mCenterTrans = center.transform;
        var frame = center.AddComponent<Image>();
        frame.sprite = UiBuild.Skin("panel_frame");
        if (frame.sprite?.HasBorder == true) frame.type = ImageType.Sliced;
        var ribbon = UiBuild.Image(center.transform, "Ribbon", UiBuild.Skin("title_ribbon"), new Vector2(0, size.Y / 2 - 10), new Vector2(720, 170));
        var title = UiBuild.Text(ribbon.transform, "Title", "", 56, new Vector2(0, 14), new Vector2(500, 100), Palette.Cream, outline: true);
        return (center, title);
    }

    [GameTemplate(UIConst.UIFloorResaultPanel)]
    static GameObject Build()
    {
        var (root, entity) = UiBuild.PanelRoot<UIFloorResaultPanelEntity>(UIConst.UIFloorResaultPanel, mask: true);
        var (center, title) = Frame(root.transform, new Vector2(880, 980), entity);
        entity.mTextTitle = title;
        var c = center.transform;
        entity.mStarList = StarRow(c, new Vector2(0, 230), 230, 190);
        entity.mTextContent = UiBuild.Text(c, "Content", "", 56, new Vector2(0, 40), new Vector2(700, 90), Palette.Terracotta);

        var reward = UiBuild.Image(c, "Reward", UiBuild.Skin("panel_inner"), new Vector2(0, -120), new Vector2(600, 150));
        UiBuild.Text(reward.transform, "Label", "本层奖励", 42, new Vector2(-130, 0), new Vector2(220, 80), Palette.Ink);
        UiBuild.Image(reward.transform, "Diamond", UiBuild.Skin("icon_diamond"), new Vector2(50, 0), new Vector2(100, 100));
        entity.mTextRewardNum = UiBuild.Text(reward.transform, "RewardNum", "0", 58, new Vector2(180, 0), new Vector2(150, 90), Palette.Dusk, TextAnchor.MiddleLeft);

        entity.mBtnOneMore = UiBuild.Button(c, "BtnOneMore", "再来一次", new Vector2(-200, -350), new Vector2(340, 124), "btn_secondary");
        entity.mBtnNext = UiBuild.Button(c, "BtnNext", "继续前进", new Vector2(200, -350), new Vector2(340, 124));
        KeyButton.Mark(entity.mBtnNext, KeyRole.Default);
        return root;
    }
}
