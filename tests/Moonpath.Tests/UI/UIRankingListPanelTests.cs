/*
 * Checks the ranking panel against a list the tests write themselves: which entries its rows show,
 * how many rows stay visible, and when the player's own record stands in for a list entry. Each
 * test opens a scene, fills the data manager's shared list and only then shows the panel. Rows are
 * compared by reference with the objects put into that list, so the entries must not be rebuilt in
 * between.
 */
namespace Moonpath.Tests.UI;

public class UIRankingListPanelTests
{
    static UIRankListEntity Entity(UIRankingListPanel panel) => (UIRankListEntity)panel.gameObject!.GetComponent<UIBasePanelEntity>()!;

    /// <summary>Today's list of <paramref name="count"/> players, best first, as the data manager holds it.</summary>
    static List<PlayerRankData> Today(int count)
    {
        var list = RankingListPanelDataMgr.Instance.RankingList;
        list.Clear();
        // Figures fall by 50 a place and five heads repeat: the seventh player, i = 6, gets id P7,
        // figure 700, head 18002 and rank 7.
        for (int i = 0; i < count; i++)
        {
            var d = new PlayerRankData(new RankInfo(1000 - i * 50) { showId = "P" + (i + 1), headId = 18001 + i % 5 });
            d.SetRank(i + 1);
            list.Add(d);
        }
        return list;
    }

    /// <summary>
    /// Reads the rows in child order, so index i is place i + 1. Hidden rows are included, which is
    /// why callers filter with Shown.
    /// </summary>
    static List<RankItem> Lines(UIRankListEntity w)
        => Enumerable.Range(0, w.m_RankItemParent!.childCount).Select(i => w.m_RankItemParent.GetChild(i).GetComponent<RankItem>()!).ToList();

    [Theory]
    [InlineData(7, 7)]
    [InlineData(12, 10)]
    [InlineData(0, 0)]
    public void The_lines_show_as_many_entries_as_fit_and_hide_the_rest(int entries, int shown)
    {
        using var e = new GameTestEngine(draw: true);
        var ui = PanelScene.Open(e);
        var list = Today(entries);
        var w = Entity(PanelScene.Show<UIRankingListPanel>(e, ui));
        var lines = Lines(w);
        Assert.Equal(UIRankingListPanel.Lines, lines.Count);
        Assert.Equal(shown, lines.Count(PanelScene.Shown));
        for (int i = 0; i < shown; i++)
        {
            Assert.Same(list[i], lines[i].m_RankData);
            Assert.Equal((i + 1).ToString(), lines[i].m_ShowRankNum!.text);
            Assert.Equal("P" + (i + 1), lines[i].m_ShowId!.text);
            Assert.Equal((1000 - i * 50).ToString(), lines[i].m_FightNum!.text);
            Assert.Equal(list[i].Path, lines[i].m_Head!.sprite!.name);
        }
    }

    [Fact]
    public void The_players_own_entry_shows_the_own_record_and_the_own_line_its_estimated_rank()
    {
        using var e = new GameTestEngine(draw: true);
        var ui = PanelScene.Open(e);
        var list = Today(5);
        var own = RankingListPanelDataMgr.Instance.CurRankData;
        // This id matches the third entry, whose figure is 1000 - 2 * 50 = 900, so a row reading
        // 990 must come from the own record.
        own.Info.showId = "P3";
        own.SetFightNum(990);                               // the journey now, above the list's figure
        own.SetRank(3);
        var w = Entity(PanelScene.Show<UIRankingListPanel>(e, ui));
        var third = Lines(w)[2];
        Assert.Same(own, third.m_RankData);
        Assert.Equal("990", third.m_FightNum!.text);
        Assert.Same(list[1], Lines(w)[1].m_RankData);
        Assert.Same(own, w.m_MyRankItem!.m_RankData);

        // Off the list: the own line shows the estimate, and nobody on the list is taken for the player.
        own.Info.showId = "";
        own.SetRank(48);
        foreach (var d in list) d.Info.showId = "";
        // Closed and shown again, so that the checks below read a panel opened on the changed ids
        // and rank.
        PanelScene.Tap(e, w.m_CloseBtn!, 20);
        w = Entity(PanelScene.Show<UIRankingListPanel>(e, ui));
        Assert.DoesNotContain(Lines(w), l => ReferenceEquals(l.m_RankData, own));
        Assert.Equal("48", w.m_MyRankItem!.m_ShowRankNum!.text);
        Assert.Equal(own.Path, w.m_MyRankItem.m_Head!.sprite!.name);
    }
}
