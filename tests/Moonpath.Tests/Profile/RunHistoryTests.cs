/*
 * Checks the record kept of finished runs, from the numbers on the settlement panel to the stored
 * list and its totals. The first test plays a short run on the board and follows it through the
 * settlement and the main menu to the statistics panel. The others need no scene: LeftAtOnce makes
 * runs that end at once, and RunHistory.Instance.Add stores them under the current player. The
 * hero level given to each such run serves as its mark, by which the tests recognise it after
 * trimming, reloading or a change of player.
 */
using Moonpath.Rules;
using Moonpath.Tests.Board;

namespace Moonpath.Tests.Profile;

public class RunHistoryTests
{
    /// <summary>A level of the first maze left at once by the board's back button, by a hero of the level given.</summary>
    static Level LeftAtOnce(int heroLevel)
    {
        var hero = TableManager.Instance!.GetTableById<HeroTable>(18001)!;
        var start = new LevelStart { MazeId = GlobConstPath.FirstMazeId, HeroId = 18001, HeroLevel = heroLevel, Values = HeroValues.ForHero(hero, heroLevel, 0) };
        var level = new Level(TableManager.Instance.Tables, start, heroLevel);
        level.Start();
        // Leaving straight after Start ends the run as given up, which is why the tests expect no
        // wins and RunEnd.GaveUp.
        level.Leave();
        return level;
    }

    [Fact]
    public void A_run_ended_on_the_board_shows_its_stats_in_the_settlement_and_is_listed_from_the_menu()
    {
        using var g = new BoardGame(edit: BoardGame.ReturningPlayer);
        g.StartLevel();
        // No skill keeps the fight to plain blows, and an attack above zero makes the strike back
        // show up as damage taken.
        var monster = TableManager.Instance!.GetTables<MonsterTable>()!.First(m => m.Skill == 0 && m.Hp > 1 && m.Atk > 0);
        // Attack equal to the monster's life makes the first blow deadly, and 50 life is there to
        // absorb the strike back.
        g.SetHero(atk: monster.Hp, life: 50);
        g.Arrange(12, BoardGame.Gold(7, 4), BoardGame.Monster(8, monster.Id));
        g.TapSquare(7);
        g.Settle();
        g.TapSquare(8);                                       // one blow kills it; it strikes back once
        g.Settle();
        g.Mgr.LeaveLevel();
        var panel = BattleScene.Panel<UIAccountPanel>(g.E);
        var w = panel.gameObject!.GetComponent<AccountPanelEntity>()!;
        // In order: no floors, one monster slain, one strike's damage, the 4 gold from square 7,
        // and nothing spent.
        Assert.Equal(("0", "1", monster.Atk.ToString(), "4", "0"), (w.mTextFloors!.text, w.mTextSlain!.text, w.mTextDamage!.text, w.mTextGoldEarned!.text, w.mTextGoldSpent!.text));
        Assert.Equal("中途放弃", w.mTextEnd!.text);

        var history = RunHistory.Instance.Current;
        var run = Assert.Single(history.runs);
        Assert.Equal((GlobConstPath.FirstMazeId, 18001, 4, (int)RunEnd.GaveUp), (run.mazeId, run.heroId, run.goldEarned, run.end));

        g.Seconds(1f);
        BattleScene.Click(w.GetBtn!.gameObject);
        g.RunUntil(() => g.Open<UIMainPanel>() != null, 4f, "the main menu");
        g.Seconds(0.5f);
        var menu = g.UI.GetPanel<UIMainPanel>()!.gameObject!.GetComponent<MainPanelEntity>()!;
        BattleScene.Click(menu.StatsBtn!.gameObject);
        var stats = BattleScene.Panel<UIRunStatsPanel>(g.E);
        var line = Assert.Single(stats.Lines);
        Assert.Equal("中途放弃", line.End!.text);
        Assert.Contains("得4 花0", line.Numbers!.text, StringComparison.Ordinal);
        var e = stats.gameObject!.GetComponent<UIRunStatsPanelEntity>()!;
        Assert.Equal(("1", "0"), (e.TotalRuns!.text, e.TotalWins!.text));
        Assert.False(e.Empty!.activeSelf);
    }

    [Fact]
    public void The_history_keeps_the_newest_runs_first_sums_them_all_and_outlives_the_game()
    {
        using var g = new BoardGame(scene: false);
        // Five runs more than are kept, with levels going round from 1 to 9, so that both the
        // trimming and the order can be read from the levels.
        for (int i = 1; i <= RunHistory.Kept + 5; i++)
        {
            var level = LeftAtOnce(1 + i % 9);
            RunHistory.Instance.Add(level, level.Stats);
        }
        PlayerPrefs.Save();
        // Saved first and unloaded after, so the new RunHistory below has to read the stored text;
        // unloading without the save could lose the runs.
        PlayerPrefsTestHook.Unload();

        var again = new RunHistory().Current;
        Assert.Equal(RunHistory.Kept, again.runs.Count);
        Assert.Equal(1 + (RunHistory.Kept + 5) % 9, again.runs[0].heroLevel);
        // Runs 1 to 5 have dropped out, so the oldest one kept is run 6, at level 1 + 6 % 9 = 7.
        Assert.Equal(1 + 6 % 9, again.runs[^1].heroLevel);
        // The totals go on counting the five runs that are no longer listed.
        Assert.Equal((RunHistory.Kept + 5, 0), (again.totalRuns, again.totalWins));
        Assert.All(again.runs, r => Assert.Equal((int)RunEnd.GaveUp, r.end));
    }

    [Fact]
    public void Each_player_has_a_history_of_its_own_and_one_that_cannot_be_read_starts_afresh()
    {
        using var g = new BoardGame(scene: false);
        // Text that breaks off and has a number where the list belongs; it must be in place before
        // Current is first read for this player.
        PlayerPrefs.SetString(RunHistory.KeyPrefix + "board-test", "{\"runs\": 7, ");
        Assert.Empty(RunHistory.Instance.Current.runs);
        Assert.Contains(g.E.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("战绩", StringComparison.Ordinal));
        var first = LeftAtOnce(1);
        RunHistory.Instance.Add(first, first.Stats);
        Assert.Single(RunHistory.Instance.Current.runs);

        // Another guid logs in while the same RunHistory instance lives on, so the history has to
        // follow the profile.
        PlayerInfoDataMgr.Instance.InitData(new NetPlayerInfo { guid = "someone-else", isFirstLogin = true, curOnlineTime = Tools.ConvertDateTimeInt(DateTime.Now) });
        Assert.Empty(RunHistory.Instance.Current.runs);
        var other = LeftAtOnce(2);
        RunHistory.Instance.Add(other, other.Stats);
        PlayerInfoDataMgr.Instance.InitData(new NetPlayerInfo { guid = "board-test", isFirstLogin = true, curOnlineTime = Tools.ConvertDateTimeInt(DateTime.Now) });
        // Level 1 marks the first player's run; level 2 here would mean that the other player's
        // run had got in.
        Assert.Equal(1, Assert.Single(RunHistory.Instance.Current.runs).heroLevel);
    }
}
