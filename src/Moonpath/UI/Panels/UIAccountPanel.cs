/*
 * Settles a finished level on screen: it shows the result, pays the diamonds and leads back to the
 * menu. OnInit takes the outcome from the open parameter, makes a new Settlement, blocks input and
 * hands over to ShowStats and Show. For a won level outside the endless maze, Show starts a chain
 * of delayed steps that ends in StarsDone, which frees the input. Those steps carry the number of
 * the opening they belong to, since the panel object and its effect can outlive one opening. Both
 * buttons end in TakeReward, which has the rules pay first, then closes the panel and applies the
 * result in the close callback.
 */
using System.Globalization;
using Moonpath.Ads;
using Moonpath.Board;
using Moonpath.Core;
using Moonpath.Data;
using Moonpath.Presentation;
using Moonpath.Profile;
using Moonpath.Rules;

namespace Moonpath.UI.Panels;

/// <summary>
/// Carries the finished level's AccountData into OnInit. OnInit casts to this type, so opening the
/// panel with no parameter or another type returns before a settlement is made or a button is
/// connected.
/// </summary>
public sealed class UIAccountPanelParam : UIOpenParameterBase
{
    public AccountData PanelData;

    public UIAccountPanelParam(AccountData data) => PanelData = data;
}

/// <summary>
/// References that Build fills in and the panel writes to later. They are nullable, so the panel
/// checks them before use; a text that is missing is skipped.
/// </summary>
public sealed class AccountPanelEntity : UIBasePanelEntity
{
    public Text? TitleText;
    /// <summary>
    /// The diamond number inside mNodeNormal; mTextVictroyRewardNum is its counterpart inside
    /// mNodeVictroy.
    /// </summary>
    public Text? RewardNum;
    public UIButton? GetBtn;
    public UIButton? GetDoubleBtn;
    /// <summary>Shown for a level that was not won.</summary>
    public GameObject? mNodeNormal;
    /// <summary>Shown for a won level.</summary>
    public GameObject? mNodeVictroy;
    /// <summary>
    /// Built by StarRow. Show sets these to zero scale before PlayStarAnim brings in as many as the
    /// level reached.
    /// </summary>
    public List<GameObject> mStarList = new();
    public Text? mTextVictroyRewardNum;
    public Text? mTextJourneyNum;
    /// <summary>
    /// The node PlayStarEffect hands to the burst effect's Init.
    /// </summary>
    public Transform? mNodeStar;
    /// <summary>What the run did: floors, monsters slain, damage taken, gold earned and spent.</summary>
    public Text? mTextFloors;
    public Text? mTextSlain;
    public Text? mTextDamage;
    public Text? mTextGoldEarned;
    public Text? mTextGoldSpent;
    /// <summary>What ended the run.</summary>
    public Text? mTextEnd;
}

/// <summary>
/// The settlement of a level: title, diamonds, for a won level the journey and the maze's
/// stars; take the reward, or double it for a rewarded video. Taking it returns to the main menu.
/// </summary>
public sealed class UIAccountPanel : CenterScaleOpenPanel
{
    public const string StarEffect = "78002";
    /// <summary>
    /// A journey of 12 is shown as "+12Km".
    /// </summary>
    public const string JourneyFormat = "+{0}Km";

    UIAccountPanelParam? m_Param;
    AccountPanelEntity? m_Entity;
    /// <summary>
    /// Kept after its first load and played again by later openings; PlayStarEffect loads another
    /// only when this is null or destroyed.
    /// </summary>
    EffectUIRigEntity? m_StarRigEnitty;
    // Each opening blocks input until its stars have shown; a press on the double button
    // blocks until the video answers. Two holds, so the stars' end cannot free a press that
    // still waits for its video.
    InputBlock? m_StarBlock;
    /// <summary>
    /// While this is held, both button handlers return at once, so neither button can pay before
    /// the video has answered.
    /// </summary>
    InputBlock? m_VideoBlock;
    // Counts the openings: a star step of an earlier opening finds a newer one and does nothing.
    int m_Opening;
    // What this opening pays; the rules pay it once, whichever button asks first.
    Settlement? m_Settlement;
    /// <summary>
    /// Kept in fields because removing a listener needs the same delegate that was added; a new
    /// lambda would not match.
    /// </summary>
    readonly Action<PointerEventData> m_OnGet;
    readonly Action<PointerEventData> m_OnGetDouble;

    public UIAccountPanel(UIOpenParameterBase? param) : base(UIConst.UIAccountPanel, param)
    {
        m_OnGet = _ => OnGet();
        m_OnGetDouble = _ => OnGetDouble();
    }

    public EffectUIRigEntity? StarRig => m_StarRigEnitty;

    /// <summary>
    /// Asks HasInstance first, so a missing manager gives null. OnInit then has no star hold, and
    /// StarsPending stays false.
    /// </summary>
    static UIManager? UI => UIManager.HasInstance ? UIManager.Instance : null;

    public override void OnInit(UIOpenParameterBase? param, Action? callBack)
    {
        base.OnInit(param, callBack);
        m_Entity = mEntityBase as AccountPanelEntity;
        m_Param = param as UIAccountPanelParam;
        if (m_Entity == null || m_Param == null) return;
        // Must come before Show, which captures this number for its delayed steps.
        m_Opening++;
        m_Settlement = new Settlement(m_Param.PanelData.DiamondNum);
        // When the panel is initialised again without a close, the earlier hold is released before
        // its reference is overwritten; otherwise nothing could release it any more.
        m_StarBlock?.Release();
        m_StarBlock = UI?.IgnoreAllEvent("settlement stars");
        Listen(true);
        var data = m_Param.PanelData;
        var (title, sound) = data.AccountType switch
        {
            GlobalEnum.AccountType.Layer => (Strings.Get("account.stage"), GlobConstPath.ShopReward),
            GlobalEnum.AccountType.LevelSucceed => (Strings.Get("account.cleared"), GlobConstPath.Victory),
            _ => (Strings.Get("account.failed"), GlobConstPath.Default),
        };
        if (m_Entity.TitleText != null) m_Entity.TitleText.text = title;
        AudioMgr.Instance?.Play(sound, 1f);
        ShowStats(data.Stats);
        // Comes after the hold is taken, because Show may release it at once when there are no
        // stars to wait for.
        Show(data);
    }

    /// <summary>
    /// Releasing the star hold also stops the star chain: its steps test StarsPending, which is now
    /// false, although m_Opening has not changed.
    /// </summary>
    public override void PreClose()
    {
        base.PreClose();
        Listen(false);
        // A closed settlement waits for nothing.
        m_StarBlock?.Release();
        m_StarBlock = null;
    }

    /// <summary>True while the stars still hold the input (tests watch it).</summary>
    internal bool StarsPending => m_StarBlock?.IsHeld == true;

    /// <summary>
    /// Ends the star wait of one opening. A late call from an earlier opening is ignored, as it
    /// would free the input while the newer opening's stars still run; a second call for the same
    /// opening finds null and does nothing.
    /// </summary>
    void StarsDone(int opening)
    {
        if (opening != m_Opening) return;
        m_StarBlock?.Release();
        m_StarBlock = null;
    }

    /// <summary>The run's numbers as the rules counted them; a settlement without them shows none.</summary>
    void ShowStats(RunStats? stats)
    {
        // Not null here, because OnInit returns earlier when the entity is missing.
        var e = m_Entity!;
        static void Set(Text? t, string text)
        {
            if (t != null) t.text = text;
        }
        // Keeps "not counted" apart from zero: null gives "-", while 0 gives "0".
        string Num(int? n) => n is { } v ? PanelLook.Num(v) : "-";
        Set(e.mTextFloors, Num(stats?.Floors));
        Set(e.mTextSlain, Num(stats?.Slain));
        Set(e.mTextDamage, Num(stats?.DamageTaken));
        Set(e.mTextGoldEarned, Num(stats?.GoldEarned));
        Set(e.mTextGoldSpent, Num(stats?.GoldSpent));
        Set(e.mTextEnd, stats == null ? "" : RunHistory.EndText(stats));
    }

    /// <summary>
    /// Chooses the node for the outcome and, where stars are due, runs this chain: stars reset,
    /// short delay, star animation, delay by star count, burst effect, StarsDone. Each path through
    /// the chain has to reach StarsDone, because OnInit has already blocked the input.
    /// </summary>
    void Show(AccountData data)
    {
        var e = m_Entity!;
        bool won = data.AccountType == GlobalEnum.AccountType.LevelSucceed;
        e.mNodeNormal?.SetActive(!won);
        e.mNodeVictroy?.SetActive(won);
        int opening = m_Opening;
        // No star chain runs here, so the hold taken in OnInit is released straight away and the
        // buttons respond at once.
        if (!won || MainSquareDataMgr.Instance.IsEndlessLevel())
        {
            StarsDone(opening);
            if (e.RewardNum != null) e.RewardNum.text = data.DiamondNum.ToString(CultureInfo.InvariantCulture);
            return;
        }
        // The journey the level added and the stars it reached, as the rules counted them when it was won.
        if (e.mTextVictroyRewardNum != null) e.mTextVictroyRewardNum.text = data.DiamondNum.ToString(CultureInfo.InvariantCulture);
        if (e.mTextJourneyNum != null) e.mTextJourneyNum.text = string.Format(CultureInfo.InvariantCulture, JourneyFormat, data.Journey);
        int count = data.Stars;
        // Zero scale hides the stars until their animation, including those left at full size by
        // an earlier opening.
        foreach (var star in e.mStarList)
        {
            star.transform.localScale = Vector3.Zero;
            star.SetActive(true);
        }
        var time = TimeMgr.Instance;
        time?.AddTask(0.15f, false, () =>
        {
            // The delay may outlast this opening: a newer one changes m_Opening, and a close
            // releases the hold. In both cases the step must not touch the stars.
            if (opening != m_Opening || !StarsPending) return;
            UIFloorResaultPanel.PlayStarAnim(e.mStarList, count);
            // With no stars there is no burst whose end could free the input, so it is freed here.
            if (count == 0)
            {
                StarsDone(opening);
                return;
            }
            // The wait grows with the stars shown: one star gives 0.35, three give 1.05, so the
            // burst follows the row instead of covering it.
            TimeMgr.Instance?.AddTask(count * 0.35f, false, () => PlayStarEffect(opening), false);
        }, false);
    }

    /// <summary>
    /// Plays the burst over the stars and frees the input when it ends. It repeats the check for a
    /// stale opening because another delay has passed since the last one.
    /// </summary>
    void PlayStarEffect(int opening)
    {
        if (opening != m_Opening || !StarsPending) return;
        void Play(EffectUIRigEntity rig)
        {
            rig.Active = true;
            // The end of the animation is what calls StarsDone, with the opening captured when
            // this step began.
            rig.PlayAnim(GlobalEnum.AniState.Idle, 0, () => StarsDone(opening));
        }
        if (m_StarRigEnitty != null && !m_StarRigEnitty.IsDestroyed)
        {
            Play(m_StarRigEnitty);
            return;
        }
        // The rig arrives through a callback, so it is stored for reuse and attached to the star
        // node before it is played.
        EffectUIRigEntity.Load(StarEffect, rig =>
        {
            m_StarRigEnitty = rig;
            rig.Init(m_Entity?.mNodeStar, Vector3.Zero, false);
            Play(rig);
        });
    }

    void OnGet()
    {
        // The plain reward waits while the video for the double one is still out.
        if (m_VideoBlock?.IsHeld == true) return;
        TakeReward(false);
    }

    void OnGetDouble()
    {
        // Comparing with false covers two cases: a missing settlement gives null and a paid one
        // gives true, and both return here.
        if (m_Settlement?.IsPaid != false || m_VideoBlock?.IsHeld == true) return;
        // Captured before the video starts, so that an answer arriving after a new opening cannot
        // double the newer settlement.
        int opening = m_Opening;
        m_VideoBlock = RewardAdManager.Instance.PlayRewardHoldingInput("settlement double video", RewardAdManager.RewardADType.Reward1, AnalyticsManager.EventID.ViewDoubleGetAD, ok =>
        {
            // An unsuccessful video pays nothing and leaves the settlement unpaid, so the plain
            // reward can still be taken.
            if (ok && opening == m_Opening) TakeReward(true);
        });
    }

    /// <summary>The rules pay the settlement at the press; the diamond counter shows it once the
    /// panel has closed, and then the menu follows.</summary>
    void TakeReward(bool doubled)
    {
        var info = PlayerInfoDataMgr.Instance.CurPlayerInfo;
        if (info == null || m_Settlement == null) return;
        var paid = info.Rules.PaySettlement(m_Settlement, doubled);
        // A refused payment leaves the panel open and the counter unchanged.
        if (paid.RefusedFor() != null) return;
        // Read before Close, because the callback runs later and should not depend on what m_Param
        // holds by then.
        var type = m_Param?.PanelData.AccountType ?? GlobalEnum.AccountType.LevelFail;
        Close(() =>
        {
            info.Apply(paid);
            // A Layer settlement ends here: it pays without going back to the menu. The other
            // types return there, and a won level also clears its quit data.
            if (type == GlobalEnum.AccountType.Layer) return;
            MainSquareDataMgr.Instance.BackToMain();
            if (type == GlobalEnum.AccountType.LevelSucceed) info.ResetQuitData();
        });
    }

    void Listen(bool on)
    {
        Listen(m_Entity?.GetBtn, m_OnGet, on);
        Listen(m_Entity?.GetDoubleBtn, m_OnGetDouble, on);
    }

    static void Listen(UIButton? button, Action<PointerEventData> handler, bool on)
    {
        if (button == null) return;
        if (on) UIEvent.AddListener(button.gameObject, EventTriggerType.PointerClick, handler);
        else UIEvent.RemoveListener(button.gameObject, EventTriggerType.PointerClick, handler);
    }

    /// <summary>
    /// Builds the template object and fills the entity. Both result nodes are created here; Show
    /// later activates one of them according to the outcome.
    /// </summary>
    [GameTemplate(UIConst.UIAccountPanel)]
    static GameObject Build()
    {
        var (root, entity) = UiBuild.PanelRoot<AccountPanelEntity>(UIConst.UIAccountPanel, mask: true);
        var (center, title) = UIFloorResaultPanel.Frame(root.transform, new Vector2(900, 1440), entity);
        entity.TitleText = title;
        var c = center.transform;

        var normal = UiBuild.Node(c, "NodeNormal");
        UiBuild.Place(normal, new Vector2(0, 300), new Vector2(700, 400));
        UiBuild.Text(normal.transform, "Label", Strings.Get("account.earned"), 48, new Vector2(0, 120), new Vector2(500, 80), Palette.Ink);
        var box = UiBuild.Image(normal.transform, "Reward", UiBuild.Skin("panel_inner"), new Vector2(0, -40), new Vector2(520, 190));
        UiBuild.Image(box.transform, "Diamond", UiBuild.Skin("icon_diamond"), new Vector2(-90, 0), new Vector2(130, 130));
        entity.RewardNum = UiBuild.Text(box.transform, "RewardNum", "0", 80, new Vector2(80, 0), new Vector2(220, 120), Palette.Dusk, TextAnchor.MiddleLeft);
        entity.mNodeNormal = normal;

        var victory = UiBuild.Node(c, "NodeVictroy");
        UiBuild.Place(victory, new Vector2(0, 250), new Vector2(760, 620));
        entity.mStarList = UIFloorResaultPanel.StarRow(victory.transform, new Vector2(0, 200), 220, 180);
        // After the stars, so the burst sparkles over them.
        var starNode = UiBuild.Node(victory.transform, "NodeStar");
        UiBuild.Place(starNode, new Vector2(0, 200), new Vector2(10, 10));
        entity.mNodeStar = starNode.transform;
        var journey = UiBuild.Image(victory.transform, "Journey", UiBuild.Skin("panel_inner"), new Vector2(0, -20), new Vector2(600, 130));
        UiBuild.Image(journey.transform, "Icon", UiBuild.Skin("icon_journey"), new Vector2(-200, 0), new Vector2(100, 100));
        UiBuild.Text(journey.transform, "Label", Strings.Get("account.journey"), 42, new Vector2(-80, 0), new Vector2(120, 80), Palette.Ink);
        entity.mTextJourneyNum = UiBuild.Text(journey.transform, "JourneyNum", "", 54, new Vector2(120, 0), new Vector2(280, 90), Palette.Moss, TextAnchor.MiddleLeft);
        var gain = UiBuild.Image(victory.transform, "Reward", UiBuild.Skin("panel_inner"), new Vector2(0, -170), new Vector2(600, 130));
        UiBuild.Image(gain.transform, "Diamond", UiBuild.Skin("icon_diamond"), new Vector2(-200, 0), new Vector2(100, 100));
        UiBuild.Text(gain.transform, "Label", Strings.Get("account.reward"), 42, new Vector2(-80, 0), new Vector2(120, 80), Palette.Ink);
        entity.mTextVictroyRewardNum = UiBuild.Text(gain.transform, "RewardNum", "0", 54, new Vector2(120, 0), new Vector2(280, 90), Palette.Dusk, TextAnchor.MiddleLeft);
        entity.mNodeVictroy = victory;
        // Matches the inactive start to the default node; Show sets both nodes on each valid
        // opening.
        victory.SetActive(false);

        BuildStats(c, entity, new Vector2(0, -230));

        entity.GetBtn = UiBuild.Button(c, "GetBtn", Strings.Get("common.claim"), new Vector2(-200, -590), new Vector2(340, 124), "btn_secondary");
        KeyButton.Mark(entity.GetBtn, KeyRole.Default);
        // Created with an empty caption because the video icon and a shifted label are added as
        // children below.
        entity.GetDoubleBtn = UiBuild.Button(c, "GetDoubleBtn", "", new Vector2(200, -590), new Vector2(340, 124));
        UiBuild.Image(entity.GetDoubleBtn.transform, "Video", UiBuild.Skin("icon_video"), new Vector2(-110, 0), new Vector2(80, 80));
        UiBuild.Text(entity.GetDoubleBtn.transform, "Label", Strings.Get("common.double_claim"), 46, new Vector2(36, 0), new Vector2(230, 110), Palette.Cream, outline: true);
        return root;
    }

    /// <summary>The run's numbers in two columns, and what ended it under them.</summary>
    static void BuildStats(Transform parent, AccountPanelEntity e, Vector2 position)
    {
        var plate = UiBuild.Image(parent, "Stats", UiBuild.Skin("panel_inner"), position, new Vector2(780, 440));
        var p = plate.transform;
        UiBuild.Text(p, "Title", Strings.Get("account.stats"), 42, new Vector2(0, 170), new Vector2(400, 64), Palette.Terracotta);
        // Makes a label and its value and returns the value text. For x = -190 the label is placed
        // at -250 and the value at -70; the distance of 180 is half of both widths, 110 + 70, so
        // the boxes meet without overlapping.
        Text Row(string name, string label, float x, float y)
        {
            UiBuild.Text(p, name + "Label", label, 38, new Vector2(x - 60, y), new Vector2(220, 60), Palette.Ink, TextAnchor.MiddleLeft);
            return UiBuild.Text(p, name, "", 42, new Vector2(x + 120, y), new Vector2(140, 60), Palette.Dusk, TextAnchor.MiddleRight);
        }
        e.mTextFloors = Row("Floors", Strings.Get("account.floors"), -190, 90);
        e.mTextSlain = Row("Slain", Strings.Get("account.slain"), -190, 20);
        e.mTextDamage = Row("Damage", Strings.Get("account.damage"), -190, -50);
        e.mTextGoldEarned = Row("GoldEarned", Strings.Get("account.gold_earned"), 190, 90);
        e.mTextGoldSpent = Row("GoldSpent", Strings.Get("account.gold_spent"), 190, 20);
        e.mTextEnd = UiBuild.Text(p, "End", "", 40, new Vector2(0, -150), new Vector2(720, 64), Palette.Terracotta);
    }
}
