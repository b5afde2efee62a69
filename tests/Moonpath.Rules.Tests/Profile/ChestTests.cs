/*
 * Checks the chest that is hidden for one period, offered for the next, and so on in turn. Restart
 * begins a hidden period, Update compares the hand-moved clock with the current period and returns
 * the changes since the last call, Press gives a claim while the chest is offered, and Take turns
 * that claim into diamonds and hides the chest again. Run drives Update in small steps like a game
 * loop and notes when something changed.
 */
namespace Moonpath.Rules.Tests.Profile;

public class ChestTests
{
    /// <summary>
    /// The bag holds 8 and 99 diamonds; the tests expect 8, so the chest must use the bag's first
    /// reward.
    /// </summary>
    static MetaTables Tables(int hidden = 60, int offered = 30)
        => new MetaTables().Reward(70006, GlobalEnum.RewardType.Diamond, 8).Reward(70007, GlobalEnum.RewardType.Diamond, 99)
            .Bag(Chest.BagId, 70006, 70007).ChestTimes(hidden, offered);

    /// <summary>Steps the clock a fiftieth of a second at a time, noting when the chest changed.</summary>
    static List<(double At, ProfileEvent What)> Run(Chest chest, ManualClock clock, double seconds)
    {
        var seen = new List<(double, ProfileEvent)>();
        for (int i = 0; i < (int)Math.Round(seconds * 50); i++)
        {
            clock.Advance(0.02);
            // Many steps of 0.02 add up to slightly inexact sums; rounding lets the tests compare
            // times such as 60 exactly.
            foreach (var ev in chest.Update()) seen.Add((Math.Round(clock.Seconds, 2), ev));
        }
        return seen;
    }

    [Fact]
    public void The_chest_shows_one_period_after_its_start_hides_the_next_and_shows_again()
    {
        var t = Tables();
        var chest = new Chest(t.Set, t.Clock);
        Assert.Equal(new ProfileEvent[] { new ChestHidden(60) }, chest.Restart());
        Assert.Equal((8, 70006), (chest.Reward!.Amount, chest.Reward.RewardId));
        Assert.Equal(60, chest.SecondsLeft);
        var seen = Run(chest, t.Clock, 150);
        Assert.Equal(new (double, ProfileEvent)[] { (60, new ChestShown(30)), (90, new ChestHidden(60)), (150, new ChestShown(30)) }, seen);
        Assert.True(chest.IsOffered);
        Assert.Equal(30, chest.SecondsLeft);
        // A paused game's clock stands still: so does the chest.
        Assert.Empty(chest.Update());
        Run(chest, t.Clock, 0.5);
        // Half a second into the offer 29.5 remain, shown as 30: started seconds count in full.
        Assert.Equal(30, chest.SecondsLeft);
    }

    [Fact]
    public void A_restart_begins_the_hidden_period_afresh_and_a_clock_that_jumped_catches_up_in_order()
    {
        var t = Tables();
        var chest = new Chest(t.Set, t.Clock);
        chest.Restart();
        Run(chest, t.Clock, 50);
        chest.Restart();
        Assert.Empty(Run(chest, t.Clock, 59.9));
        Assert.IsType<ChestShown>(Assert.Single(Run(chest, t.Clock, 0.1)).What);
        t.Clock.Advance(100);     // 30 offered + 60 hidden + 10 offered
        // A single Update reports both changes that were passed over, oldest first.
        Assert.Equal(new ProfileEvent[] { new ChestHidden(60), new ChestShown(30) }, chest.Update());
        // The 10 seconds beyond the last change already count towards the new offer: 30 − 10.
        Assert.Equal(20, chest.SecondsLeft);
    }

    [Fact]
    public void A_period_under_a_second_counts_as_one_and_a_chest_without_its_periods_never_shows()
    {
        var t = Tables(hidden: 0, offered: 2);
        var chest = new Chest(t.Set, t.Clock);
        chest.Restart();
        // The hidden period of 0 lasts 1 second: shown at 1, hidden at 3, shown at 4.
        Assert.Equal(new[] { true, false, true }, Run(chest, t.Clock, 4).Select(s => s.What is ChestShown));

        var bare = new MetaTables();
        var never = new Chest(bare.Set, bare.Clock);
        never.Restart();
        Assert.False(never.IsRunning);
        Assert.Empty(Run(never, bare.Clock, 5));
        Assert.Null(never.Press());
    }

    [Fact]
    public void Only_a_press_on_the_offered_chest_can_be_taken_and_a_watched_video_pays_twice_once()
    {
        var t = Tables();
        var chest = new Chest(t.Set, t.Clock);
        var profile = t.Owning(5);
        chest.Restart();
        Assert.Null(chest.Press());
        // Ends the hidden period at once; the press that follows works without an Update in
        // between.
        chest.SetSecondsLeft(0);
        var claim = chest.Press()!;
        Assert.Equal(8, claim.Amount);
        // The offer ends while the video plays: a press made in time is still honoured.
        Run(chest, t.Clock, 31);
        Assert.False(chest.IsOffered);
        Assert.Null(chest.Press());
        // The 8 diamonds are paid double, 5 + 16 = 21, and taking them starts a full hidden period
        // although one was already running.
        Assert.Equal(new ProfileEvent[] { new ChestTaken(16), new DiamondsChanged(16, 21, DiamondSource.Chest), new ChestHidden(60) }, chest.Take(claim, profile));
        Assert.Equal(60, chest.SecondsLeft);
        // A claim remembers that it was used, so a second Take pays nothing.
        Assert.Equal(Refusal.Taken, chest.Take(claim, profile).RefusedFor());
        Assert.Equal(21, profile.Diamonds);
    }
}
