/*
 * Plays one short fight at each animation speed and compares what the board shows and how many
 * frames it took, then checks how a chosen speed is stored. PlayAt builds a fresh game per speed
 * and returns both results, so the runs differ just in the setting. The speed acts through the
 * static Tweens.TimeScale, which outlives a game, so each user of it puts it back to 1.
 */
using Moonpath.Engine.Tweening;
using Moonpath.Tests.Board;

namespace Moonpath.Tests.Presentation;

public class AnimationSpeedTests
{
    /// <summary>Two blows on a monster (the second kills it), its drop taken, then the exit:
    /// the frames each speed takes to show it all, and what the board shows at the end.</summary>
    static (int Frames, string Shown) PlayAt(int speed)
    {
        using var g = new BoardGame(edit: BoardGame.ReturningPlayer);
        try
        {
            g.StartLevel();
            SetPanelDataMgr.Instance.SetAnimationSpeed(speed);
            var m = TableManager.Instance!.GetTables<MonsterTable>()!.First(t => t.Skill == 0 && t.Hp > 3 && t.Atk > 0);
            // Half the monster's life, rounded up, makes it die on the second blow: with 5 life
            // the hero hits for 3, leaving 2, then kills.
            g.SetHero(atk: (m.Hp + 1) / 2, life: 100);
            g.Arrange(12, BoardGame.Monster(13, m.Id), BoardGame.Exit(14));
            int frames = 0;
            // Two taps strike, the third takes the drop left on square 13, the last walks to the
            // exit.
            foreach (int square in new[] { 13, 13, 13, 14 })
            {
                g.TapSquare(square);
                // A tap made while the last one is still being shown would blur the count, so the
                // next waits for the presenter and for square 13's own tween.
                while (!g.Mgr.Presenter.IsIdle || Tweens.IsTweening(g.Battle.GetSquareObj(13)!.transform))
                {
                    g.E.Frame();
                    frames++;
                }
            }
            // Frames spent in this wait are not counted.
            g.RunUntil(() => g.Open<UIFloorResaultPanel>() != null, 10f, "the floor result");
            var hud = g.UI.GetPanel<UIBattlePanel>()!.gameObject!.GetComponent<UIBattlePanelEntity>()!;
            string shown = $"life {hud.m_TextLife!.text} gold {hud.m_TextGold!.text} floor result {g.Open<UIFloorResaultPanel>() != null} level {g.Level.Phase}";
            return (frames, shown);
        }
        finally
        {
            Tweens.TimeScale = 1f;
        }
    }

    [Fact]
    public void Every_speed_shows_the_same_outcome_twice_as_fast_or_at_once()
    {
        var normal = PlayAt(AnimationSpeed.Normal);
        var fast = PlayAt(AnimationSpeed.Double);
        var instant = PlayAt(AnimationSpeed.Instant);
        Assert.Equal(normal.Shown, fast.Shown);
        Assert.Equal(normal.Shown, instant.Shown);
        Assert.Contains("floor result True", normal.Shown, StringComparison.Ordinal);
        // Half the time with some slack: 100 normal frames allow 35 to 65.
        Assert.InRange(fast.Frames, normal.Frames * 0.35, normal.Frames * 0.65);
        Assert.InRange(instant.Frames, 0, 12);
        // With very few frames at normal speed the ratio above would prove nothing.
        Assert.True(normal.Frames > 30, $"{normal.Frames} frames at 1×");
    }

    [Theory]
    [InlineData(2, 2, 2f)]
    [InlineData(0, 0, AnimationSpeed.InstantFactor)]
    [InlineData(7, 1, 1f)]       // a value no build wrote reads as 1×
    public void The_speed_chosen_is_kept_and_sets_the_tweens_time_scale(int chosen, int kept, float scale)
    {
        using var e = new GameTestEngine();
        try
        {
            SetPanelDataMgr.Instance.SetAnimationSpeed(chosen);
            Assert.Equal(scale, Tweens.TimeScale);
            PlayerPrefs.Save();
            PlayerPrefsTestHook.Unload();
            Assert.Equal(kept, new SetPanelDataMgr().AnimationSpeed);
            // Writing the preference directly skips SetAnimationSpeed, so a stored 7 must be
            // turned into 1 while reading.
            PlayerPrefs.SetInt("setting.animationSpeed", chosen);
            Assert.Equal(kept, new SetPanelDataMgr().AnimationSpeed);
        }
        finally
        {
            Tweens.TimeScale = 1f;
        }
    }
}
