/*
 * Shows the lifetime totals and a scrolling list of runs from RunHistory. Build makes the template
 * with one inactive line, and Show copies that line as needed, then Fill writes one run into each.
 * Copies are kept in m_Lines and reused by index, so a shorter history hides the surplus instead
 * of destroying it. OnInit connects the close button before showing the history, and PreClose
 * disconnects it.
 */
using System.Globalization;
using Moonpath.Core;
using Moonpath.Data;
using Moonpath.Profile;

namespace Moonpath.UI.Panels;

public sealed class UIRunStatsPanelEntity : UIBasePanelEntity
{
    public UIButton? CloseBtn;
    public Text? TotalRuns;
    public Text? TotalWins;
    public Text? BestFloors;
    public Text? TotalSlain;
    public Text? TotalDamage;
    public Text? TotalGold;
    /// <summary>The list's content: one line per run, newest first.</summary>
    public Transform? Lines;
    /// <summary>The line template (inactive), copied for each run.</summary>
    public RunLine? LineTemplate;
    public ScrollRect? Scroll;
    /// <summary>Shown while there is no finished run.</summary>
    public GameObject? Empty;
}

/// <summary>One run of the list: where and with whom, how it ended, and its numbers.</summary>
public sealed class RunLine : Behaviour
{
    public Text? Title;
    public Text? End;
    public Text? Numbers;
    public Text? When;
}

/// <summary>
/// The player's runs: the lifetime totals, and the last runs (newest first) with where they
/// were played, how they ended and what they did. Opened from the main menu.
/// </summary>
public sealed class UIRunStatsPanel : CenterScaleOpenPanel
{
    /// <summary>
    /// These three are read from the string table on each use. NumbersFormat takes five values in
    /// the order Fill passes them, and WhenFormat must be a valid .NET date format.
    /// </summary>
    public static string EmptyText => Strings.Get("runs.empty");
    public static string NumbersFormat => Strings.Get("runs.numbers");
    public static string WhenFormat => Strings.Get("runs.when");

    UIRunStatsPanelEntity? m_Entity;
    /// <summary>
    /// The copies made so far, where index i shows run i. The list only grows; surplus lines are
    /// switched off, which is why Lines filters by activeSelf.
    /// </summary>
    readonly List<RunLine> m_Lines = new();
    /// <summary>
    /// Held in a field so that PreClose removes the very delegate that OnInit added.
    /// </summary>
    readonly Action<PointerEventData> m_OnClose;

    public UIRunStatsPanel(UIOpenParameterBase? param) : base(UIConst.UIRunStatsPanel, param)
    {
        m_OnClose = _ => Close(null);
    }

    /// <summary>The lines shown now, in order.</summary>
    public IReadOnlyList<RunLine> Lines => m_Lines.Where(l => l.gameObject.activeSelf).ToList();

    public override void OnInit(UIOpenParameterBase? param, Action? callBack)
    {
        base.OnInit(param, callBack);
        m_Entity = mEntityBase as UIRunStatsPanelEntity;
        if (m_Entity == null) return;
        PanelLook.Listen(m_Entity.CloseBtn, m_OnClose, true);
        Show(RunHistory.Instance.Current);
    }

    public override void PreClose()
    {
        base.PreClose();
        PanelLook.Listen(m_Entity?.CloseBtn, m_OnClose, false);
    }

    /// <summary>
    /// Relies on OnInit having checked m_Entity, hence the null-forgiving use below. It can run
    /// again on the same lines, because it sets each line's active state anew.
    /// </summary>
    void Show(RunHistoryRecord history)
    {
        var e = m_Entity!;
        static void Set(Text? t, int n)
        {
            if (t != null) t.text = PanelLook.Num(n);
        }
        Set(e.TotalRuns, history.totalRuns);
        Set(e.TotalWins, history.totalWins);
        Set(e.BestFloors, history.bestFloors);
        Set(e.TotalSlain, history.totalSlain);
        Set(e.TotalDamage, history.totalDamageTaken);
        // Earned and spent share one field: 120 earned and 80 spent read "120/80".
        if (e.TotalGold != null) e.TotalGold.text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", history.totalGoldEarned, history.totalGoldSpent);

        e.Empty?.SetActive(history.runs.Count == 0);
        for (int i = 0; i < history.runs.Count; i++)
        {
            if (i >= m_Lines.Count)
            {
                // Without a template or a parent no further line can be made, so the loop ends and
                // the runs beyond the existing lines are not shown.
                if (e.LineTemplate == null || e.Lines == null) break;
                var copy = GameObject.Instantiate(e.LineTemplate, e.Lines);
                copy.gameObject.name = "Run" + i.ToString(CultureInfo.InvariantCulture);
                m_Lines.Add(copy);
            }
            // Needed for both kinds of line: a fresh copy is inactive like its template, and a
            // reused one may have been hidden by an earlier call.
            m_Lines[i].gameObject.SetActive(true);
            Fill(m_Lines[i], history.runs[i]);
        }
        for (int i = history.runs.Count; i < m_Lines.Count; i++) m_Lines[i].gameObject.SetActive(false);
        if (e.Scroll != null)
        {
            // Stopped first, so that speed left from an earlier drag does not carry the list away
            // again. Position 1 is the top, where the newest run stands.
            e.Scroll.StopMovement();
            e.Scroll.verticalNormalizedPosition = 1f;
        }
    }

    static void Fill(RunLine line, RunEntry run)
    {
        // Missing tables or rows leave null rows here, and Strings.Field is then called with null
        // instead of the lookup failing.
        var tables = TableManager.Instance;
        var mazeRow = tables?.FindTableById<GameMazeTable>(run.mazeId);
        var heroRow = tables?.FindTableById<HeroTable>(run.heroId);
        string maze = Strings.Field(mazeRow, nameof(GameMazeTable.Name), mazeRow?.Name);
        string hero = Strings.Field(heroRow, nameof(HeroTable.Name), heroRow?.Name);
        if (line.Title != null) line.Title.text = string.Format(CultureInfo.InvariantCulture, "{0} · {1} Lv.{2}", maze, hero, run.heroLevel);
        if (line.End != null)
        {
            line.End.text = RunHistory.EndText(run);
            // The entry stores its ending as a number, so the enum is cast for the comparison.
            // Only a win is green; every other ending gets the terracotta colour.
            line.End.color = run.end == (int)Rules.RunEnd.Won ? Palette.Moss : Palette.Terracotta;
        }
        if (line.Numbers != null)
            line.Numbers.text = string.Format(CultureInfo.InvariantCulture, NumbersFormat, run.floors, run.slain, run.damageTaken, run.goldEarned, run.goldSpent);
        // endedAt counts seconds since 1970 in UTC and is turned into the device's local time
        // before formatting.
        if (line.When != null)
            line.When.text = DateTimeOffset.FromUnixTimeSeconds(run.endedAt).ToLocalTime().ToString(WhenFormat, CultureInfo.InvariantCulture);
    }

    // ------------------------------------------------------------------ template

    [GameTemplate(UIConst.UIRunStatsPanel)]
    static GameObject Build()
    {
        var (root, e) = UiBuild.PanelRoot<UIRunStatsPanelEntity>(UIConst.UIRunStatsPanel, mask: true);
        var frame = PanelLook.Frame(root.transform, "Center", new Vector2(0, -10), new Vector2(980, 1740));
        e.mCenterTrans = frame.transform;
        var f = frame.transform;
        PanelLook.Ribbon(f, Strings.Get("runs.title"), 860);
        e.CloseBtn = PanelLook.RoundButton(f, "CloseBtn", "icon_close", new Vector2(440, 820), 120);
        KeyButton.Mark(e.CloseBtn, KeyRole.Back);

        // The lifetime totals, three to a row.
        var totals = PanelLook.Plate(f, "Totals", new Vector2(0, 560), new Vector2(880, 330));
        var t = totals.transform;
        PanelLook.Body(t, "Title", Strings.Get("runs.totals"), 40, new Vector2(0, 125), new Vector2(300, 60)).color = Palette.Terracotta;
        // Places one total in a grid of three columns and returns its number text. Column 2, row 1
        // gives x = -290 + 2 * 290 = 290 and y = 40 - 130 = -90, with the label 30 above that
        // point and the number 28 below it.
        Text Total(string name, string label, int column, int row)
        {
            var at = new Vector2(-290 + column * 290, 40 - row * 130);
            PanelLook.Body(t, name + "Label", label, 34, at + new Vector2(0, 30), new Vector2(270, 50));
            return UiBuild.Text(t, name, "0", 48, at - new Vector2(0, 28), new Vector2(270, 66), Palette.Dusk);
        }
        e.TotalRuns = Total("TotalRuns", Strings.Get("runs.total_runs"), 0, 0);
        e.TotalWins = Total("TotalWins", Strings.Get("runs.total_wins"), 1, 0);
        e.BestFloors = Total("BestFloors", Strings.Get("runs.best_floors"), 2, 0);
        e.TotalSlain = Total("TotalSlain", Strings.Get("account.slain"), 0, 1);
        e.TotalDamage = Total("TotalDamage", Strings.Get("account.damage"), 1, 1);
        e.TotalGold = Total("TotalGold", Strings.Get("runs.total_gold"), 2, 1);

        PanelLook.Body(f, "RecentLabel", Strings.Format("runs.recent", PanelLook.Num(RunHistory.Kept)), 38, new Vector2(0, 350), new Vector2(400, 60)).color = Palette.Terracotta;

        var view = UiBuild.Node(f, "Scroll");
        UiBuild.Place(view, new Vector2(0, -310), new Vector2(900, 1220));
        // Clips the lines to the scroll area, because the content grows taller than it.
        view.AddComponent<RectMask2D>();
        view.AddComponent<EmptyImage>();
        var content = UiBuild.Node(view.transform, "Lines");
        // Anchor and pivot are both at the top middle and the height starts at 0, so the content
        // grows downwards from the top edge as the fitter sets its height.
        UiBuild.Place(content, Vector2.Zero, new Vector2(900, 0), anchor: new Vector2(0.5f, 1f), pivot: new Vector2(0.5f, 1f));
        var layout = content.AddComponent<VerticalLayoutGroup>();
        layout.spacing = 16;
        layout.padding = new RectOffset(0, 0, 8, 8);
        layout.childAlignment = TextAnchor.UpperCenter;
        // The layout group sizes the lines from their LayoutElement, and with expansion off they
        // keep that size instead of being stretched to fill the area.
        layout.childControlWidth = true;
        layout.childControlHeight = true;
        layout.childForceExpandWidth = false;
        layout.childForceExpandHeight = false;
        // Makes the content as high as its lines need. Six lines take 6 * 176 + 5 * 16 + 16 = 1152
        // and fit the view's 1220; seven take 1344 and have to be scrolled.
        content.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        var scroll = view.AddComponent<ScrollRect>();
        scroll.content = content.rectTransform;
        scroll.horizontal = false;
        scroll.vertical = true;
        scroll.movementType = ScrollRect.MovementType.Elastic;
        e.Scroll = scroll;
        e.Lines = content.transform;

        e.Empty = PanelLook.Body(f, "Empty", EmptyText, 42, new Vector2(0, 0), new Vector2(800, 160)).gameObject;
        // The template hangs under the frame, not under the list's content, so the layout group
        // never counts it as a line.
        e.LineTemplate = BuildLine(f);
        e.LineTemplate.gameObject.SetActive(false);
        return root;
    }

    static RunLine BuildLine(Transform parent)
    {
        var size = new Vector2(880, 176);
        var go = UiBuild.Node(parent, "LineTemplate");
        go.SetActive(false);
        UiBuild.Place(go, Vector2.Zero, size);
        // The layout group asks this element for the line's size; without it, the size set by
        // Place would not be what counts.
        var element = go.AddComponent<LayoutElement>();
        element.preferredWidth = size.X;
        element.preferredHeight = size.Y;
        var back = go.AddComponent<Image>();
        back.sprite = UiBuild.Skin("rank_row");
        back.type = ImageType.Sliced;
        back.raycastTarget = false;
        var t = go.transform;
        var line = go.AddComponent<RunLine>();
        line.Title = UiBuild.Text(t, "Title", "", 40, new Vector2(-120, 48), new Vector2(580, 58), Palette.Ink, TextAnchor.MiddleLeft);
        line.When = UiBuild.Text(t, "When", "", 32, new Vector2(290, 48), new Vector2(240, 58), Palette.Ink, TextAnchor.MiddleRight);
        line.End = UiBuild.Text(t, "End", "", 40, new Vector2(0, -4), new Vector2(820, 58), Palette.Terracotta, TextAnchor.MiddleLeft);
        line.Numbers = UiBuild.Text(t, "Numbers", "", 34, new Vector2(0, -54), new Vector2(820, 52), Palette.Dusk, TextAnchor.MiddleLeft);
        return line;
    }
}
