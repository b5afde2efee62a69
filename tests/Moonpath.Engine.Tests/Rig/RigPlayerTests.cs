/*
 * Drives RigPlayer through whole playbacks: ends of one-shots and loops, queued entries, handlers,
 * time jumps, resets and layered tracks. A test starts entries with Play or Queue, advances the
 * player with Run, and then reads the entry, the track and the pose. Run makes one Update per
 * number, so how time is split into frames is part of the case. Expected poses come from the
 * animations in RigFixture.Json, mainly Shot, whose y gains 20 per second, and Loop, whose x gains
 * 200 per second.
 */
using Moonpath.Engine;

namespace Moonpath.Engine.Tests.Rig;

public class RigPlayerTests
{
    static RigPlayer NewPlayer() => new(RigFixture.Rig());

    static void Run(RigPlayer p, params float[] frames)
    {
        foreach (var f in frames) p.Update(f);
    }

    public static TheoryData<float[], int> OneShotFrames => new()
    {
        { new[] { 0.25f, 0.25f }, 1 },          // lands exactly on the end
        { new[] { 0.5f }, 1 },                  // one frame of exactly the duration
        { new[] { 0.3f, 0.3f }, 1 },            // overshoots the end
        { new[] { 0.2f, 0.2f, 0.2f, 0.2f }, 1 },
        { new[] { 2f }, 1 },                    // one frame far past the end
        { new[] { 0.25f, 0.2499f }, 0 },        // not there yet
    };

    [Theory]
    [MemberData(nameof(OneShotFrames))]
    public void A_one_shot_completes_once_and_holds_its_last_frame(float[] frames, int expected)
    {
        var p = NewPlayer();
        var entry = p.Play("Shot", loop: false);
        int completions = 0;
        entry.Completed += e => { Assert.Same(entry, e); completions++; };
        Run(p, frames);
        Assert.Equal(expected, completions);
        // Carries on well past the end. The row that stopped at 0.4999 s completes here, the
        // others must not complete again, and the frame of zero length must add nothing.
        Run(p, 0.25f, 0.25f, 1f, 0f);
        Assert.Equal(1, completions); // by now it has ended, exactly once
        Assert.True(entry.isComplete);
        Assert.Same(entry, p.GetTrack(0));
        Assert.Equal(10f, p.GetPose("body").y, 5);
        Assert.Equal(0.5f, entry.animationTime);
    }

    /// <summary>
    /// Gives the frames, the completions expected and the position within the loop. A loop that
    /// stands on its end reads as 0, not 0.5, unlike a one-shot, which holds its end.
    /// </summary>
    public static TheoryData<float[], int, float> LoopFrames => new()
    {
        { Enumerable.Repeat(0.2f, 10).ToArray(), 4, 0f },   // ends at 0.5, 1.0, 1.5 and 2.0
        { new[] { 0.25f, 0.25f }, 1, 0f },
        { new[] { 1.25f }, 2, 0.25f },                      // a long frame passes two ends
        { new[] { 0.49f }, 0, 0.49f },
    };

    [Theory]
    [MemberData(nameof(LoopFrames))]
    public void A_loop_completes_at_every_loop_end(float[] frames, int expected, float animationTime)
    {
        var p = NewPlayer();
        var entry = p.Play("Loop", loop: true);
        int completions = 0;
        entry.Completed += _ => completions++;
        Run(p, frames);
        Assert.Equal(expected, completions);
        Assert.Equal(animationTime, entry.animationTime, 4);
        // Loop moves x from 0 to 100 in 0.5 s, so the position times 200 is the expected x; 0.25 s
        // gives 50.
        Assert.Equal(animationTime * 200f, p.GetPose("body").x, 2);
        // The entry's time keeps growing across loops, here to 1.25 s for the long frame, while
        // animationTime wraps.
        Assert.Equal(frames.Sum(), entry.time, 4);
    }

    [Fact]
    public void A_queued_animation_starts_at_the_end_with_the_rest_of_the_frame()
    {
        var p = NewPlayer();
        var shot = p.Play("Shot", loop: false);
        var loop = p.Queue("Loop", loop: true);
        var order = new List<string>();
        // The handler records what the track shows while it runs, which proves that completion is
        // raised before the queued entry takes over.
        shot.Completed += _ => order.Add("shot done, track shows " + p.GetTrack(0)!.animationName);
        Run(p, 0.2f, 0.2f);
        Assert.Same(shot, p.GetTrack(0));
        Run(p, 0.2f);
        Assert.Equal(new[] { "shot done, track shows Shot" }, order);
        Assert.Same(loop, p.GetTrack(0));
        Assert.False(shot.isPlaying);
        Assert.True(loop.isPlaying);
        // The third frame ends at 0.6 s, 0.1 s past Shot's end, and that rest goes to the loop:
        // 0.1 × 200 = 20.
        Assert.Equal(0.1f, loop.time, 4);
        Assert.Equal(20f, p.GetPose("body").x, 2);
        Assert.Equal(0f, p.GetPose("body").y); // Shot's y no longer applies
    }

    [Fact]
    public void A_queue_delay_counts_from_the_end_and_an_ended_one_shot_hands_over_at_once()
    {
        var p = NewPlayer();
        p.Play("Shot", loop: false);
        var delayed = p.Queue("Loop", loop: true, delay: 0.25f);
        // Shot ends at 0.5 s and the delay makes the loop due at 0.75 s. At 0.6 s it is still
        // waiting; at 0.8 s it has run for 0.05 s.
        Run(p, 0.6f);
        Assert.Equal("Shot", p.GetTrack(0)!.animationName);
        Assert.Equal(10f, p.GetPose("body").y, 5); // holding its last frame meanwhile
        Run(p, 0.2f);
        Assert.Same(delayed, p.GetTrack(0));
        Assert.Equal(0.05f, delayed.time, 4);

        // A one-shot that ended long ago: the queued one starts with this frame only.
        var q = NewPlayer();
        q.Play("Shot", loop: false);
        Run(q, 3f);
        var late = q.Queue("Loop", loop: true);
        Run(q, 0.1f);
        Assert.Same(late, q.GetTrack(0));
        // The 2.5 s that passed between Shot's end and the call to Queue are not credited to the
        // new entry.
        Assert.Equal(0.1f, late.time, 4);
    }

    [Fact]
    public void Queued_after_a_loop_it_starts_at_the_end_of_the_loop_in_progress()
    {
        var p = NewPlayer();
        var loop = p.Play("Loop", loop: true);
        int loops = 0;
        loop.Completed += _ => loops++;
        Run(p, 0.6f, 0.1f);                 // into the second loop, at 0.7
        var shot = p.Queue("Shot", loop: false);
        Run(p, 0.2f);
        Assert.Same(loop, p.GetTrack(0));
        Run(p, 0.15f);                      // loop ends at 1.0; 0.05 s carried over
        Assert.Equal(2, loops);
        Assert.Same(shot, p.GetTrack(0));
        Assert.Equal(0.05f, shot.time, 4);
        Assert.Equal(1f, p.GetPose("body").y, 3);
    }

    [Fact]
    public void Queued_on_an_empty_track_it_waits_out_its_delay()
    {
        var p = NewPlayer();
        var entry = p.Queue("Shot", loop: false, delay: 0.1f, track: 2);
        // A waiting entry already occupies an empty track, so GetTrack returns it although
        // isPlaying is still false.
        Assert.Same(entry, p.GetTrack(2));
        Run(p, 0.05f);
        Assert.False(entry.isPlaying);
        Assert.Equal(0f, entry.time);
        Run(p, 0.1f);
        Assert.True(entry.isPlaying);
        // The two frames add up to 0.15 s; less the delay of 0.1 s, the entry has played 0.05 s
        // and y is 1.
        Assert.Equal(0.05f, entry.time, 4);
        Assert.Equal(1f, p.GetPose("body").y, 3);
        Assert.Throws<ArgumentOutOfRangeException>(() => p.Queue("Shot", false, delay: -1f));
    }

    [Fact]
    public void A_completion_handler_can_take_the_track_over()
    {
        var p = NewPlayer();
        var shot = p.Play("Shot", loop: false);
        var queued = p.Queue("Move", loop: false);
        RigTrackEntry? replacement = null;
        // Play inside the handler replaces the track's current entry and drops the queued one, so
        // Move must not start afterwards.
        shot.Completed += _ => replacement = p.Play("Loop", loop: true);
        Run(p, 0.4f, 0.4f);
        Assert.NotNull(replacement);
        Assert.Same(replacement, p.GetTrack(0));
        Assert.False(queued.isPlaying);
        // The frame ran 0.3 s past Shot's end, but that rest is not handed to an entry started by
        // a handler.
        Assert.Equal(0f, replacement!.time); // it starts from its first frame
        Run(p, 0.1f);
        Assert.Equal(20f, p.GetPose("body").x, 2);
    }

    [Fact]
    public void A_throwing_completion_handler_is_logged_and_the_track_goes_on()
    {
        // The engine is here to collect the log: the handler's exception must reach Errors and not
        // come out of Update.
        using var e = new TestEngine();
        var p = NewPlayer();
        var shot = p.Play("Shot", loop: false);
        var next = p.Queue("Loop", loop: true);
        shot.Completed += _ => throw new InvalidOperationException("boom");
        Run(p, 0.6f);
        Assert.Same(next, p.GetTrack(0));
        Assert.Contains(e.Errors, l => l.Contains("completion handler of \"Shot\"") && l.Contains("boom"));
    }

    [Fact]
    public void Setting_the_track_time_jumps_and_zero_restarts()
    {
        var p = NewPlayer();
        var shot = p.Play("Shot", loop: false);
        int completions = 0;
        shot.Completed += _ => completions++;
        Run(p, 0.6f);
        Assert.Equal(1, completions);

        // Going back to zero clears isComplete and arms completion again, which is why the second
        // run to the end raises the count to 2.
        shot.time = 0f;
        Assert.False(shot.isComplete);
        Assert.Equal(0f, p.GetPose("body").y);
        Run(p, 0.25f);
        Assert.Equal(5f, p.GetPose("body").y, 4);
        Run(p, 0.25f);
        Assert.Equal(2, completions);

        // A jump past the end does not count as reaching it; a jump to it does.
        shot.time = 0.1f;
        // The jump back to 0.1 s arms the entry first, so the missing completion is due to the
        // jump past the end and not to the earlier one.
        shot.time = 2f;
        Run(p, 0.1f);
        Assert.Equal(2, completions);
        shot.time = 0.5f;
        // An Update of zero length is enough to report an end that a jump landed on exactly.
        Run(p, 0f);
        Assert.Equal(3, completions);

        var loop = p.Play("Loop", loop: true);
        int loops = 0;
        loop.Completed += _ => loops++;
        loop.time = 1.2f;
        Assert.Equal(40f, p.GetPose("body").x, 2);
        Run(p, 0.3f);
        // The loop ends at 0.5 s and 1.0 s were jumped over and do not count; the one at 1.5 s
        // does.
        Assert.Equal(1, loops);
    }

    [Fact]
    public void Setting_the_time_of_the_current_entry_moves_when_the_queued_one_starts()
    {
        var p = NewPlayer();
        var loop = p.Play("Loop", loop: true);
        Run(p, 0.7f);
        var shot = p.Queue("Shot", loop: false);   // due at 1.0
        loop.time = 0f;                            // now due at the end of this loop, 0.5
        // With the old due time the loop would still be playing at 0.6 s. Following the new time,
        // it ends at 0.5 s and Shot gets the remaining 0.1 s.
        Run(p, 0.6f);
        Assert.Same(shot, p.GetTrack(0));
        Assert.Equal(0.1f, shot.time, 4);
    }

    [Fact]
    public void Reset_empties_the_tracks_and_shows_the_setup_pose()
    {
        var rig = RigFixture.Rig();
        var p = new RigPlayer(rig);
        p.Play("Move", loop: true);
        p.Play("Blink", loop: true, track: 1);
        p.Play("Tint", loop: false, track: 2);
        // At 1.35 s Move holds body's x at 10 and Blink shows arm_alt, so both differ from the
        // setup pose before the reset. Index 1 is the body.
        Run(p, 1.35f);
        Assert.NotEqual(rig.GetSetupPose(1).x, p.GetPose(1).x);
        Assert.NotEqual(-1, p.GetPose("arm").region);

        p.ResetPose();
        for (int i = 0; i < rig.parts.Count; i++)
            Assert.Equal(rig.GetSetupPose(i), p.GetPose(i));
        Assert.Null(p.GetTrack(0));
        Assert.Null(p.GetTrack(1));
        // A later Update must not bring back a pose from the emptied tracks.
        Run(p, 0.5f);
        Assert.Equal(rig.GetSetupPose(1), p.GetPose(1));
    }

    [Fact]
    public void Playing_another_animation_returns_what_it_does_not_key_to_the_setup_pose()
    {
        var p = NewPlayer();
        var fade = p.Play("Fade", loop: false);
        Run(p, 0.5f);
        Assert.Equal(0.5f, p.GetPose("body").alpha, 4);
        p.Play("Move", loop: false);
        Assert.False(fade.isPlaying);
        // Move keys x alone, so Fade's alpha and arm rotation fall back to the setup values at
        // once, without an Update.
        Assert.Equal(1f, p.GetPose("body").alpha);
        Assert.Equal(90f, p.GetPose("arm").rotation);
    }

    [Fact]
    public void A_higher_track_overrides_what_it_keys_and_leaves_the_rest()
    {
        var p = NewPlayer();
        p.Play("Fade", loop: false);                 // body alpha and x -7, arm rotation -90
        p.Play("Move", loop: false, track: 1).time = 0.5f;   // body x 5
        Run(p, 0.5f);
        // The higher track replaces the value and does not add to it: a sum with Fade's -7 would
        // give 3.
        Assert.Equal(10f, p.GetPose("body").x, 4);    // Move at 1.0
        Assert.Equal(0.5f, p.GetPose("body").alpha, 4);
        // The key of -90 is an offset to the arm's setup rotation of 90, so the result is 0.
        Assert.Equal(0f, p.GetPose("arm").rotation, 4);

        p.Stop(1);
        Assert.Equal(-7f, p.GetPose("body").x, 4);
        p.Play("Move", loop: false, track: 3);
        p.Stop(0);
        // Move stands at its first key, x 0. With track 0 stopped, alpha returns to 1 while track
        // 3 goes on supplying x.
        Assert.Equal(0f, p.GetPose("body").x, 4);
        Assert.Equal(1f, p.GetPose("body").alpha);
    }

    [Fact]
    public void Children_follow_their_parents_placement_rotation_and_scale()
    {
        var p = NewPlayer();
        p.Play("Grow", loop: false);                // body x +100, scaleY × 2
        var arm = p.GetPose("arm").world;
        // The arm's pivot sits on the body's top: 20 up, doubled by the body's scale.
        Assert.Equal(100f, arm.Translation.X, 4);
        Assert.Equal(40f, arm.Translation.Y, 4);
        // Turned a quarter counter-clockwise: its x axis points up, stretched by the body.
        var tip = System.Numerics.Vector2.Transform(new System.Numerics.Vector2(20, 0), arm);
        Assert.Equal(100f, tip.X, 3);
        Assert.Equal(80f, tip.Y, 3);
    }
}
