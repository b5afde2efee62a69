/*
 * Builds and fills the daily challenge view. Build creates the hidden node tree once, with a fixed
 * set of rows, and Show can then be called repeatedly to redraw it from the latest reading. Show
 * takes the hero from the current profile and the count of unsent results from
 * DailyChallengeDataMgr, then passes each listed entry to a DailyLine. Rows are reused between
 * calls, so a portrait that loads late is checked against the entry its row holds by then.
 */
using System.Globalization;
using Moonpath.Core;
using Moonpath.Data;
using Moonpath.Profile;

namespace Moonpath.UI.Panels;

/// <summary>One line of the daily list: place, hero, shown id, floors and steps.</summary>
public sealed class DailyLine : Behaviour
{
    public Image? m_Back;
    public Image? m_Medal;
    public Text? m_Rank;
    public Image? m_Head;
    public Text? m_ShowId;
    public Text? m_Floors;
    public Text? m_Steps;
    /// <summary>
    /// The entry the row shows now; the portrait callback compares against it.
    /// </summary>
    DailyEntry? m_Entry;

    public void Show(int rank, DailyEntry entry, bool self)
    {
        // Must be set before the portrait is requested, or the callback would compare with the
        // previous entry.
        m_Entry = entry;
        // Places 1 to 3 show a medal and hide the number, later places the reverse; both images
        // stand at the same spot in the row.
        bool medal = rank is >= 1 and <= 3;
        if (m_Medal != null)
        {
            m_Medal.gameObject.SetActive(medal);
            if (medal) m_Medal.sprite = UiBuild.Skin("badge_rank_" + rank.ToString(CultureInfo.InvariantCulture));
        }
        if (m_Rank != null)
        {
            m_Rank.gameObject.SetActive(!medal);
            m_Rank.text = PanelLook.Num(rank);
        }
        if (m_Back != null) m_Back.sprite = UiBuild.Skin(self ? "rank_row_self" : "rank_row");
        // A hero level of zero or less is left out, leaving the shown id alone.
        if (m_ShowId != null) m_ShowId.text = entry.showId + (entry.heroLevel > 0 ? " · Lv." + PanelLook.Num(entry.heroLevel) : "");
        if (m_Floors != null) m_Floors.text = string.Format(CultureInfo.InvariantCulture, DailyView.FloorsText, entry.floors);
        if (m_Steps != null) m_Steps.text = string.Format(CultureInfo.InvariantCulture, DailyView.StepsText, entry.steps);
        var head = m_Head;
        if (head == null || entry.headId <= 0) return;
        // The sprite may arrive after the row was given another entry or destroyed; the check by
        // reference drops it then, so a player never gets the portrait of an earlier one.
        Tools.SetSprite(GlobalEnum.SpriteAtlasType.Role, entry.headId.ToString(CultureInfo.InvariantCulture), sprite =>
        {
            if (!head.IsDestroyed && ReferenceEquals(m_Entry, entry)) head.sprite = sprite;
        });
    }
}

/// <summary>
/// The daily challenge on the main menu's map plate: the day, what is played and with which
/// hero, the player's best of the day and its place, and the day's list.
/// </summary>
public sealed class DailyView : Behaviour
{
    /// <summary>
    /// These texts are properties, so each read asks Strings again instead of keeping the value
    /// from the first use.
    /// </summary>
    public static string Title => Strings.Get("daily.title");
    public static string About => Strings.Get("daily.about");
    public static string HeroLine => Strings.Get("daily.hero");
    public static string BestLine => Strings.Get("daily.best");
    public static string NoBest => Strings.Get("daily.no_best");
    public static string FloorsText => Strings.Get("daily.floors");
    public static string StepsText => Strings.Get("daily.steps");
    public static string Players => Strings.Get("daily.players");
    public static string Loading => Strings.Get("daily.loading");
    public static string Unavailable => Strings.Get("daily.unavailable");
    public static string Empty => Strings.Get("daily.empty");
    public static string Unsent => Strings.Get("daily.unsent");
    /// <summary>
    /// The number of rows Build makes. At 62 apart from y 132 the tenth lies at 132 - 9 * 62 =
    /// -426, just above the players line at -486, so more rows would run into it.
    /// </summary>
    public const int Lines = 10;

    public Text? m_Title;
    public Text? m_About;
    public Text? m_Hero;
    public Text? m_Best;
    public Text? m_Status;
    public Text? m_Players;
    public readonly List<DailyLine> m_Lines = new();

    /// <summary>Draws the challenge as last read (<paramref name="info"/> null: still reading, or unreadable).</summary>
    public void Show(DailyInfo? info, bool loading)
    {
        var hero = PlayerInfoDataMgr.Instance.CurPlayerInfo?.CurHeroData;
        // No profile, hero or table row leaves the hero line empty. A row found implies a hero,
        // which is why the level below is read without a check.
        var row = hero == null ? null : TableManager.Instance?.FindTableById<HeroTable>(hero.HeroId);
        if (m_Hero != null) m_Hero.text = row == null ? "" : string.Format(CultureInfo.InvariantCulture, HeroLine, Strings.Field(row, nameof(HeroTable.Name), row.Name), hero!.HeroLevel);
        var daily = DailyChallengeDataMgr.Instance;
        // Read before the branch because unsent results are reported even when there is no reading
        // to show.
        int unsent = daily.UnsentCount;
        if (info == null)
        {
            if (m_Title != null) m_Title.text = Strings.Get("daily.title_plain");
            if (m_Best != null) m_Best.text = "";
            if (m_Players != null) m_Players.text = unsent > 0 ? string.Format(CultureInfo.InvariantCulture, Unsent, unsent) : "";
            ShowStatus(loading ? Loading : Unavailable);
            // Rows filled by an earlier call would otherwise stay visible under the status text.
            foreach (var line in m_Lines) line.gameObject.SetActive(false);
            return;
        }
        // The day is one number with the date in the last two digits and the month in the two
        // before: 1231 gives 1231 / 100 % 100 = 12 and 1231 % 100 = 31. The first remainder drops
        // any digits above the month.
        int month = info.day / 100 % 100, date = info.day % 100;
        if (m_Title != null) m_Title.text = string.Format(CultureInfo.InvariantCulture, Title, month, date);
        if (m_Best != null)
            m_Best.text = info.rank > 0 ? string.Format(CultureInfo.InvariantCulture, BestLine, info.floors, info.steps, info.rank) : NoBest;
        if (m_Players != null)
        {
            // The last reading failed: what is shown is older than it looks.
            string players = daily.Unavailable ? Unavailable : string.Format(CultureInfo.InvariantCulture, Players, info.players);
            // The unsent count is joined to whichever text was chosen above, the number of players
            // or the notice of a failed reading.
            m_Players.text = unsent > 0 ? Strings.Format("daily.players_unsent", players, string.Format(CultureInfo.InvariantCulture, Unsent, unsent)) : players;
        }
        // An empty text hides the status, so it shows here only when the list has no entries.
        ShowStatus(info.topTen.Count == 0 ? Empty : "");
        for (int i = 0; i < m_Lines.Count; i++)
        {
            // The place is the position in the list, so the order of topTen decides it. With 3
            // entries, rows 0 to 2 show places 1 to 3 and the rest are hidden; entries beyond the
            // last row are not drawn.
            bool shown = i < info.topTen.Count;
            m_Lines[i].gameObject.SetActive(shown);
            // The server names the player only in the player's own entry.
            if (shown) m_Lines[i].Show(i + 1, info.topTen[i], info.topTen[i].guid.Length > 0);
        }
    }

    /// <summary>
    /// The status stands in the middle of the rows' area, so its object is switched off when there
    /// is nothing to say.
    /// </summary>
    void ShowStatus(string text)
    {
        if (m_Status == null) return;
        m_Status.text = text;
        m_Status.gameObject.SetActive(text.Length > 0);
    }

    /// <summary>The view over the map plate (its parent), hidden until the daily tab is chosen.</summary>
    public static DailyView Build(Transform plate)
    {
        var go = UiBuild.Node(plate, "DailyView");
        go.SetActive(false);
        UiBuild.Place(go, Vector2.Zero, new Vector2(1052, 1100));
        var t = go.transform;
        var view = go.AddComponent<DailyView>();
        view.m_Title = UiBuild.Text(t, "Title", Strings.Get("daily.title_plain"), 56, new Vector2(0, 428), new Vector2(900, 76), Palette.Ink);
        view.m_About = PanelLook.Body(t, "About", About, 34, new Vector2(0, 366), new Vector2(920, 54));
        view.m_About.color = Palette.Dusk;
        view.m_Hero = PanelLook.Body(t, "Hero", "", 38, new Vector2(0, 312), new Vector2(900, 56));
        view.m_Best = UiBuild.Text(t, "Best", "", 42, new Vector2(0, 254), new Vector2(920, 62), Palette.Terracotta);
        // The line carries floors, steps and place in a translated sentence; a long one shrinks
        // from size 42 down to 28 to fit its box.
        view.m_Best.resizeTextForBestFit = true;
        view.m_Best.resizeTextMinSize = 28;
        view.m_Best.resizeTextMaxSize = 42;

        // The rank, floors and steps heads use the same x as their columns in BuildLine (-370,
        // 215, 355); move them together.
        var header = UiBuild.Node(t, "Header");
        UiBuild.Place(header, new Vector2(0, 192), new Vector2(880, 50));
        var h = header.transform;
        PanelLook.Body(h, "Rank", Strings.Get("ranking.rank"), 32, new Vector2(-370, 0), new Vector2(120, 50));
        PanelLook.Body(h, "Player", Strings.Get("ranking.player"), 32, new Vector2(-100, 0), new Vector2(240, 50));
        PanelLook.Body(h, "Floors", Strings.Get("daily.floors_head"), 32, new Vector2(215, 0), new Vector2(140, 50));
        PanelLook.Body(h, "Steps", Strings.Get("daily.steps_head"), 32, new Vector2(355, 0), new Vector2(140, 50));

        // Added from top to bottom, because Show matches m_Lines by index to the entries of the
        // list.
        for (int i = 0; i < Lines; i++) view.m_Lines.Add(BuildLine(t, i, new Vector2(0, 132 - i * 62)));
        view.m_Status = PanelLook.Body(t, "Status", Loading, 38, new Vector2(0, -100), new Vector2(880, 120));
        view.m_Status.color = Palette.Dusk;
        view.m_Players = PanelLook.Body(t, "Players", "", 34, new Vector2(0, -486), new Vector2(900, 60));
        return view;
    }

    static DailyLine BuildLine(Transform parent, int i, Vector2 position)
    {
        var go = UiBuild.Node(parent, "DailyLine" + (i + 1).ToString(CultureInfo.InvariantCulture));
        UiBuild.Place(go, position, new Vector2(880, 58));
        var back = go.AddComponent<Image>();
        back.sprite = UiBuild.Skin("rank_row");
        back.type = ImageType.Sliced;
        // The background takes no touches, so they reach what lies behind the row.
        back.raycastTarget = false;
        var t = go.transform;
        var line = go.AddComponent<DailyLine>();
        line.m_Back = back;
        line.m_Medal = UiBuild.Image(t, "Medal", null, new Vector2(-370, 0), new Vector2(54, 54));
        line.m_Rank = UiBuild.Text(t, "Rank", "", 34, new Vector2(-370, 0), new Vector2(100, 52), Palette.Ink);
        line.m_Head = UiBuild.Image(t, "Head", null, new Vector2(-285, 0), new Vector2(54, 54));
        line.m_Head.preserveAspect = true;
        line.m_ShowId = UiBuild.Text(t, "ShowId", "", 34, new Vector2(-90, 0), new Vector2(300, 52), Palette.Ink, TextAnchor.MiddleLeft);
        line.m_ShowId.resizeTextForBestFit = true;
        line.m_ShowId.resizeTextMinSize = 20;
        line.m_ShowId.resizeTextMaxSize = 34;
        line.m_Floors = UiBuild.Text(t, "Floors", "", 36, new Vector2(215, 0), new Vector2(140, 52), Palette.Terracotta);
        line.m_Steps = UiBuild.Text(t, "Steps", "", 34, new Vector2(355, 0), new Vector2(140, 52), Palette.Ink);
        // A row stays hidden until Show has an entry for it.
        go.SetActive(false);
        return line;
    }
}
