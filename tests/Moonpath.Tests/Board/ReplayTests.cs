using Moonpath.Rules;

namespace Moonpath.Tests.Board;

/// <summary>
/// A level played in the real scene, by taps on the squares and the panels' buttons, is decided
/// by its record: the rules alone come to the same level, field for field, and the board plays
/// the record back to that end.
/// </summary>
public class ReplayTests
{
    const int Seed = 11;

    static T Widgets<T>(UIBasePanel panel) where T : UIBasePanelEntity => panel.gameObject!.GetComponent<T>()!;

    /// <summary>
    /// Plays the first maze as a careful player would, until the level is over or
    /// <paramref name="floors"/> floors are behind: the exit once a few squares are walked (or
    /// nothing else is left), pickups before fights, fights the hero survives; a death is
    /// revived by the video; in the shop the potion is bought and the goods drawn anew; walled in,
    /// it refreshes the squares.
    /// </summary>
    static void Play(BoardGame g, int floors = int.MaxValue)
    {
        var level = g.Level;
        var tappable = new List<int>();
        int left = 0, shopped = 0;
        for (int step = 0; step < 3000 && !level.IsOver; step++)
        {
            g.E.Frame();
            if (!g.Mgr.Presenter.IsIdle || g.UI.IsIgnoringEvents) continue;
            if (g.Open<UIFloorResaultPanel>() is { } result)
            {
                if (++left >= floors) return;
                g.TapWidget(Widgets<UIFloorResaultPanelEntity>(result).mBtnNext!);
            }
            else if (g.Open<UIGameShopPanel>() is { } shop)
            {
                // The potion chosen at the opening is bought when the gold allows, the goods drawn anew once.
                var w = Widgets<GameShopPanelEntity>(shop);
                g.TapWidget((shopped++ % 3) switch { 0 => w.BuyBtn!, 1 => w.RefreshBtn!, _ => w.NextBtn! });
            }
            else if (g.Open<UIConfirmPanel>() is { } question && level.Phase == LevelPhase.Dying)
                g.TapWidget(Widgets<UIConfirmPanelEntity>(question).m_BtnVideo!);
            else if (level.Phase == LevelPhase.Floor)
            {
                tappable.Clear();
                level.TappableSquares(tappable);
                if (tappable.Count > 0) g.TapSquare(Choose(level, tappable));
                else
                {
                    // Walled in: the squares come back, the refreshes refilled first (free in the first maze).
                    if (level.RefreshesLeft == 0) g.Mgr.RefillRefreshes();
                    g.Mgr.RefreshSquares();
                }
            }
        }
    }

    static int Choose(Level level, List<int> tappable)
    {
        bool Exit(int i) => level.SquareAt(i) is { Kind: GlobalEnum.EntityType.Exit } or { TurnedToExit: true };
        var exit = tappable.Where(Exit).ToList();
        if (exit.Count > 0 && level.Moves >= 6) return exit[0];
        var safe = tappable.Where(i => !Exit(i) && level.Forecast(i) is { HeroDies: false } f && (f.Kind != TapKind.Strike || f.Kills || f.StrikeBack < level.Hero.Life / 3)).ToList();
        // Fresh squares first, then the fights it survives (a monster may hide the exit), then squares walked before.
        bool Fresh(int i) => level.SquareAt(i) is { IsLivingMonster: false, Used: false };
        if (safe.Count > 0) return safe.FirstOrDefault(Fresh, safe.FirstOrDefault(i => level.SquareAt(i).IsLivingMonster, safe[0]));
        return exit.Count > 0 ? exit[0] : tappable[0];
    }

    static BoardGame Game()
    {
        var g = new BoardGame(seed: Seed, edit: BoardGame.ReturningPlayer, widgets: true);
        g.Battle.IsPlayAds = false;                       // a video is watched at once
        g.StartLevel();
        return g;
    }

    [Fact]
    public void A_whole_level_played_in_the_scene_comes_out_the_same_from_its_record_through_the_rules_alone()
    {
        using var g = Game();
        Play(g);
        var level = g.Level;
        Assert.True(level.IsOver, "the level did not end: " + level.Phase);
        Assert.Contains(level.Actions, a => a.Kind == LevelActionKind.Continue);

        var record = LevelRecord.Parse(g.Mgr.CurrentRecord!.ToJson());
        Assert.Equal(Seed, record.Seed);
        // The tables as the files hold them: no engine, no scene.
        var alone = Level.Replay(Content.ContentTables.Load().ToTableSet(), record);
        Assert.Equal(level.StateText(), alone.StateText());
        Assert.Equal(level.Actions, alone.Actions);
    }

    [Fact]
    public void The_board_plays_a_record_back_at_its_pace_to_the_recorded_end()
    {
        LevelRecord record;
        string played;
        using (var g = Game())
        {
            Play(g, floors: 4);                            // through the shop after floor 3
            g.Settle();
            record = g.Mgr.CurrentRecord!;
            played = g.Level.StateText();
        }
        Assert.Contains(record.Actions, a => a.Kind == LevelActionKind.LeaveShop);

        // Another player's game: the replay brings its own hero and values.
        using var again = new BoardGame(seed: Seed + 1, edit: BoardGame.ReturningPlayer, widgets: true);
        var replayer = LevelReplayer.Play(record);
        int actions = 0;
        again.RunUntil(() =>
        {
            // Each action waits for the last to be shown.
            Assert.InRange(replayer.Played - actions, 0, 1);
            actions = replayer.Played;
            return replayer.SameEnd != null;
        }, record.Actions.Count * 4f, "the end of the replay");
        Assert.True(replayer.SameEnd, replayer.Outcome);
        Assert.Equal(played, again.Level.StateText());
        Assert.Null(again.Mgr.CurrentRecordPath);               // played again, not recorded again
    }
}
