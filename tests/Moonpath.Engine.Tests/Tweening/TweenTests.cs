/*
 * Checks tween timing, easing, looping, callbacks and clean-up by running frames and reading back
 * the tweened values. The tests build tweens on plain Box objects or on game objects, advance time
 * with E.Frame or Play(seconds, frame length), then compare values, callback logs and
 * Tweens.LiveCount. The runner and its settings are static in Tweens, so a live count of 0 at the
 * end shows that it has let go of the test's tweens. Ease matters to the numbers: Linear moves
 * evenly, while Tweens.To takes the default ease unless WithEase changes it.
 */
using System.Numerics;
using Moonpath.Engine.Tweening;

namespace Moonpath.Engine.Tests.Tweening;

public class TweenTests : TweenTestBase
{
    /// <summary>
    /// In the first three cases the frame times add up to the duration only on paper, so rounding
    /// must not shift completion by a frame. In the last, two frames reach 0.2 of 0.25 and the
    /// third passes the end.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.1f, 3)]        // 0.1f × 3 sums to a hair below 0.3f
    [InlineData(1f, 1f / 60f, 60)]
    [InlineData(0.5f, 0.05f, 10)]
    [InlineData(0.25f, 0.1f, 3)]       // the frame that passes the end
    public void Completes_once_on_the_frame_its_time_is_reached_with_the_exact_end_value(float duration, float frame, int frames)
    {
        var box = new Box { V = 0.15f }; // 0.15f + (0.7f - 0.15f) is not 0.7f in float
        int completed = 0;
        var tween = Tweens.To(() => box.V, v => box.V = v, 0.7f, duration).OnComplete(() => completed++);
        // Stops one frame short, so a tween that finishes early, or shows its end value before
        // completing, fails here.
        for (int i = 1; i < frames; i++)
        {
            E.Frame(frame);
            Assert.Equal(0, completed);
            Assert.NotEqual(0.7f, box.V);
        }
        E.Frame(frame);
        Assert.Equal(1, completed);
        Assert.Equal(0.7f, box.V);
        Assert.False(tween.IsActive); // killed on completion, out of the runner
        Assert.Equal(0, Tweens.LiveCount);
        E.Frames(5, frame);
        Assert.Equal(1, completed);
    }

    /// <summary>
    /// The move goes from 0 to 10, so the expected value is ten times the ease at 0.5: OutQuad
    /// gives 1 − 0.5² = 0.75, InQuad gives 0.5² = 0.25, and OutBack has already overshot to about
    /// 1.0877.
    /// </summary>
    [Theory]
    [InlineData(null, 7.5f)] // the default ease is OutQuad
    [InlineData(Ease.Linear, 5f)]
    [InlineData(Ease.InQuad, 2.5f)]
    [InlineData(Ease.OutBack, 10.876975f)]
    public void Values_follow_the_ease_halfway(Ease? ease, float expected)
    {
        var box = new Box();
        var tween = Tweens.To(() => box.V, v => box.V = v, 10f, 1f);
        if (ease is Ease e) tween.WithEase(e);
        Play(0.5f, 0.1f);
        Assert.Equal(expected, box.V, 4);
    }

    /// <summary>
    /// Linear gives 5 halfway, where reading the later InQuad would give 2.5, so the value tells
    /// which moment counted.
    /// </summary>
    [Fact]
    public void The_default_ease_is_taken_when_a_tween_is_made()
    {
        Tweens.DefaultEase = Ease.Linear;
        var box = new Box();
        var tween = Tweens.To(() => box.V, v => box.V = v, 10f, 1f);
        Tweens.DefaultEase = Ease.InQuad;
        Play(0.5f, 0.1f);
        Assert.Equal(Ease.Linear, tween.Ease);
        Assert.Equal(5f, box.V, 4);
    }

    /// <summary>
    /// Runs a quarter of each move. Y of the Vector3 goes from 1 to 5 and stands at 1 + 0.25 × 4 =
    /// 2; alpha falls from black's 1 to 0 and stands at 0.75.
    /// </summary>
    [Fact]
    public void Each_value_type_is_interpolated()
    {
        var v2 = Vector2.Zero;
        var v3 = Vector3.One;
        var c = Color.black;
        Tweens.To(() => v2, v => v2 = v, new Vector2(4, -2), 1f).WithEase(Ease.Linear);
        Tweens.To(() => v3, v => v3 = v, new Vector3(3, 5, 1), 1f).WithEase(Ease.Linear);
        Tweens.To(() => c, v => c = v, new Color(1, 0.5f, 0, 0), 1f).WithEase(Ease.Linear);
        Play(0.25f, 0.05f);
        Assert.Equal(1f, v2.X, 4);
        Assert.Equal(-0.5f, v2.Y, 4);
        Assert.Equal(new Vector3(1.5f, 2f, 1f), v3, new VectorComparer());
        Assert.Equal(0.25f, c.r, 4);
        Assert.Equal(0.125f, c.g, 4);
        Assert.Equal(0f, c.b, 4);
        Assert.Equal(0.75f, c.a, 4);
    }

    /// <summary>
    /// With a start of 4, halfway is 4 + 0.5 × (10 − 4) = 7. A start read when the tween was made
    /// would give 5.
    /// </summary>
    [Fact]
    public void A_delay_is_waited_once_and_the_start_value_is_read_when_it_ends()
    {
        var box = new Box();
        var log = new List<string>();
        Linear(box, 10f, 1f).WithDelay(0.5f).WithLoops(2)
            .OnStart(() => log.Add($"start {box.V}"))
            .OnStepComplete(() => log.Add("step"));
        Play(0.3f, 0.1f);
        box.V = 4f; // changed during the delay
        Play(0.2f, 0.1f);
        Assert.Equal(new[] { "start 4" }, log);
        Play(0.5f, 0.1f);
        Assert.Equal(7f, box.V, 4);
        Play(0.5f, 0.1f); // first loop over at 1.0 after the delay; no second delay
        Assert.Equal(new[] { "start 4", "step" }, log);
        // 7 again holds only if the second loop restarts from the kept 4 and spends none of this
        // time on another delay.
        Play(0.5f, 0.1f);
        Assert.Equal(7f, box.V, 4);
    }

    /// <summary>
    /// Frames of 0.25 are exact in binary, so loop ends fall exactly on a frame. Every second Yoyo
    /// loop runs backwards: at 1.25 the value is 10 × (1 − 0.25) = 7.5, two loops end at 0 and
    /// three at 10. A count of -1 is endless; at 4.5 four loops are done and the fifth is halfway
    /// forward. The final loop counts as a step too.
    /// </summary>
    [Theory]
    [InlineData(LoopMode.Restart, 3, 0.5f, 5f, 0, false)]
    [InlineData(LoopMode.Restart, 3, 1.5f, 5f, 1, false)]
    [InlineData(LoopMode.Restart, 3, 2.25f, 2.5f, 2, false)]
    [InlineData(LoopMode.Restart, 3, 3f, 10f, 3, true)]
    [InlineData(LoopMode.Yoyo, 2, 0.75f, 7.5f, 0, false)]
    [InlineData(LoopMode.Yoyo, 2, 1.25f, 7.5f, 1, false)]
    [InlineData(LoopMode.Yoyo, 2, 2f, 0f, 2, true)]
    [InlineData(LoopMode.Yoyo, 3, 3f, 10f, 3, true)]
    [InlineData(LoopMode.Yoyo, -1, 4.5f, 5f, 4, false)]
    public void Loops_restart_or_go_back_and_forth(LoopMode mode, int loops, float at, float expected, int steps, bool complete)
    {
        var box = new Box();
        int stepped = 0, completed = 0;
        Linear(box, 10f, 1f).WithLoops(loops, mode).OnStepComplete(() => stepped++).OnComplete(() => completed++);
        Play(at, 0.25f);
        Assert.Equal(expected, box.V, 4);
        Assert.Equal(steps, stepped);
        Assert.Equal(complete ? 1 : 0, completed);
    }

    /// <summary>
    /// An endless tween has no last loop to jump to, so Complete settles on the end of the loop in
    /// progress. At 1.5 that is the way back, which ends at 0 and not at 10.
    /// </summary>
    [Fact]
    public void Completing_an_endless_tween_ends_its_current_loop()
    {
        var box = new Box();
        int completed = 0;
        var tween = Linear(box, 10f, 1f).WithLoops(-1, LoopMode.Yoyo).OnComplete(() => completed++);
        Play(1.5f, 0.25f); // on the way back
        tween.Complete();
        Assert.Equal(0f, box.V);
        Assert.Equal(1, completed);
        Assert.False(tween.IsActive);
    }

    /// <summary>
    /// Zero duration still goes through the runner: creation alone changes nothing, yet a frame of
    /// length 0 is enough to finish. A delay is still honoured: 0.25 is not reached after two
    /// frames of 0.1 and is passed on the third.
    /// </summary>
    [Fact]
    public void Zero_duration_tweens_complete_on_their_first_tick()
    {
        var box = new Box();
        var late = new Box();
        int completed = 0;
        Tweens.To(() => box.V, v => box.V = v, 3f, 0f).OnComplete(() => completed++);
        Tweens.To(() => late.V, v => late.V = v, 3f, 0f).WithDelay(0.25f);
        Assert.Equal(0f, box.V); // nothing before the loop runs
        E.Frame(0f);
        Assert.Equal(3f, box.V);
        Assert.Equal(1, completed);
        Assert.Equal(0f, late.V);
        Play(0.2f, 0.1f);
        Assert.Equal(0f, late.V);
        E.Frame(0.1f);
        Assert.Equal(3f, late.V);
        Assert.Equal(0, Tweens.LiveCount);
    }

    /// <summary>
    /// Tries four kills: from outside, from outside with completion, in the last OnUpdate, and in
    /// OnStepComplete. Of these only Kill(complete: true) runs OnComplete, and a repeated kill adds
    /// nothing to the log.
    /// </summary>
    [Fact]
    public void A_killed_tween_never_completes_unless_asked_to()
    {
        var log = new List<string>();
        var a = new Box();
        var b = new Box();
        var c = new Box();
        var plain = Linear(a, 10f, 1f).OnComplete(() => log.Add("a complete")).OnKill(() => log.Add("a kill"));
        var finished = Linear(b, 10f, 1f).OnComplete(() => log.Add("b complete")).OnKill(() => log.Add("b kill"));
        // Declared before the tween because the callback captures the variable; by the time a
        // frame reads it, it has been assigned.
        ValueTween? self = null;
        self = Linear(c, 10f, 0.5f).OnUpdate(() => { if (c.V >= 10f) self!.Kill(); }).OnComplete(() => log.Add("c complete"));
        var d = new Box();
        ValueTween? other = null;
        // OnStepComplete comes before OnComplete even for a single loop, so a kill there still
        // holds completion back.
        other = Linear(d, 10f, 0.5f).OnStepComplete(() => other!.Kill()).OnComplete(() => log.Add("d complete"));
        Play(0.3f, 0.1f);
        plain.Kill();
        finished.Kill(complete: true);
        plain.Kill();
        Assert.Equal(new[] { "a kill", "b complete", "b kill" }, log);
        Assert.Equal(3f, a.V, 4);
        Assert.Equal(10f, b.V);
        Play(1f, 0.1f);
        Assert.Equal(3f, a.V, 4);
        Assert.Equal(10f, c.V);
        Assert.False(self.IsActive);
        Assert.DoesNotContain("c complete", log); // killed in its last OnUpdate
        Assert.DoesNotContain("d complete", log); // killed at the end of its only loop
        Assert.Equal(0, Tweens.LiveCount);
    }

    /// <summary>
    /// Auto-kill is off, so the tween outlives its completion and can be restarted, but it also
    /// stays in the runner until Kill is called.
    /// </summary>
    [Fact]
    public void Pause_play_goto_complete_and_restart_control_a_kept_tween()
    {
        var box = new Box();
        var log = new List<string>();
        var tween = Linear(box, 10f, 1f).WithAutoKill(false).StartPaused()
            .OnStart(() => log.Add("start")).OnUpdate(() => log.Add("update")).OnComplete(() => log.Add("complete"));
        Play(0.5f, 0.1f);
        Assert.Equal(0f, box.V);
        Assert.False(tween.IsPlaying);

        tween.Play();
        Play(0.2f, 0.1f);
        Assert.Equal(2f, box.V, 4);
        tween.Pause();
        Play(0.3f, 0.1f);
        Assert.Equal(2f, box.V, 4);

        log.Clear();
        tween.Goto(0.75f);
        Assert.Equal(7.5f, box.V, 4);
        Assert.Empty(log); // no callbacks, still paused
        Assert.False(tween.IsPlaying);
        Play(0.3f, 0.1f);
        Assert.Equal(7.5f, box.V, 4);

        // Complete works on a paused tween and raises OnUpdate, then OnComplete, where Goto raised
        // nothing.
        tween.Complete();
        Assert.Equal(10f, box.V);
        Assert.Equal(new[] { "update", "complete" }, log);
        Assert.True(tween.IsActive); // auto-kill is off
        Assert.True(tween.IsComplete);
        Assert.Equal(1, Tweens.LiveCount);

        log.Clear();
        // Nothing calls tween.Play after this, yet the frames below move the value, so Restart
        // also sets the tween playing. OnStart runs again.
        tween.Restart();
        Assert.Equal(0f, box.V); // start shown at once
        Play(0.5f, 0.1f);
        Assert.Equal(5f, box.V, 4);
        Assert.Equal("start", log[0]);
        Play(0.5f, 0.1f);
        Assert.Equal(10f, box.V);
        Assert.Equal(1, log.Count(l => l == "complete"));
        Assert.True(tween.IsActive);
        // The frame after the kill gives the runner its turn to drop the tween before the count is
        // read.
        tween.Kill();
        E.Frame();
        Assert.Equal(0, Tweens.LiveCount);
    }

    /// <summary>
    /// Separates two kinds of failure. A throwing callback is logged and its tween goes on: a
    /// throws in each of 3 frames, giving 3 "boom" lines, and still completes. A throwing setter
    /// ends its tween, so it is logged once and not per frame.
    /// </summary>
    [Fact]
    public void Failing_callbacks_are_logged_and_the_runner_carries_on()
    {
        var a = new Box();
        var b = new Box();
        var c = new Box();
        int completed = 0;
        Linear(a, 1f, 0.3f).OnUpdate(() => throw new InvalidOperationException("boom")).OnComplete(() => completed++);
        Linear(b, 1f, 0.3f).OnComplete(() => throw new InvalidOperationException("bang")).OnComplete(() => completed++);
        var broken = Tweens.To(() => c.V, _ => throw new InvalidOperationException("setter"), 1f, 0.3f);
        var healthy = new Box();
        Linear(healthy, 1f, 0.3f);
        Play(0.3f, 0.1f);
        Assert.Equal(1f, a.V);
        Assert.Equal(1f, b.V);
        Assert.Equal(1f, healthy.V);
        Assert.Equal(2, completed); // the callback after the failing one still ran
        Assert.False(broken.IsActive);
        Assert.Equal(3, E.Errors.Count(l => l.Contains("boom")));
        Assert.Single(E.Errors, l => l.Contains("bang"));
        Assert.Single(E.Errors, l => l.Contains("setter"));
    }

    sealed class TextBox : Behaviour, ITextContent
    {
        public string text { get; set; } = "";
    }

    public static TheoryData<string> DestroyedTargets => new() { "object", "component", "text", "in a sequence" };

    /// <summary>
    /// Destroys the target 0.3 seconds in and runs 2 more, so a tween that kept reaching for it
    /// would log again on later frames. The "component" case removes just the CanvasGroup and
    /// leaves its object alive.
    /// </summary>
    [Theory]
    [MemberData(nameof(DestroyedTargets))]
    public void A_tween_of_a_destroyed_object_stops_quietly_with_one_debug_line(string kind)
    {
        var go = GameObject.CreateUI("panel");
        var other = new Box();
        int completed = 0;
        Tween tween = kind switch
        {
            "object" => go.transform.ScaleTo(2f, 1f).WithTarget(go),
            "component" => go.AddComponent<CanvasGroup>().FadeTo(0f, 1f),
            "text" => go.AddComponent<TextBox>().TypeText("hello", 1f),
            _ => Tweens.NewSequence()
                .Append(go.transform.ScaleTo(2f, 0.5f))
                .Join(go.transform.MoveLocalTo(Vector3.One, 0.5f))
                .Append(go.transform.ScaleTo(1f, 0.5f))
                .Join(Linear(other, 1f, 1f)),
        };
        tween.OnComplete(() => completed++);
        Play(0.3f, 0.1f);
        if (kind == "component") GameObject.Destroy(go.GetComponent<CanvasGroup>());
        else GameObject.Destroy(go);
        Play(2f, 0.1f);
        // One line in total, even in the sequence, where three children lose their target.
        Assert.Single(E.Lines, l => l.Text.Contains("destroyed") && l.Level == LogLevel.Debug);
        Assert.Empty(Warnings);
        Assert.Empty(E.Errors);
        if (kind == "in a sequence")
        {
            // The sequence plays on without its dead children.
            Assert.Equal(1f, other.V);
            Assert.Equal(1, completed);
        }
        else
        {
            Assert.False(tween.IsActive);
            Assert.Equal(0, completed);
        }
        Assert.Equal(0, Tweens.LiveCount);
    }

    /// <summary>
    /// A paused tween does not advance, so it would not notice a dead target by writing to it. The
    /// runner has to check paused tweens too, or this one would stay counted.
    /// </summary>
    [Fact]
    public void A_paused_tween_of_a_destroyed_object_leaves_the_runner()
    {
        var go = new GameObject("a");
        var tween = go.transform.ScaleTo(2f, 1f).StartPaused();
        E.Frame();
        GameObject.DestroyImmediate(go);
        E.Frame();
        Assert.False(tween.IsActive);
        Assert.Equal(0, Tweens.LiveCount);
    }

    /// <summary>
    /// Both objects have a tween of their own and one inside the sequence. Killing by target must
    /// find two for a, one of them nested, without ending the sequence that b still needs.
    /// </summary>
    [Fact]
    public void Kill_by_target_reaches_into_sequences_and_can_complete()
    {
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        var log = new List<string>();
        a.ScaleTo(2f, 1f).OnComplete(() => log.Add("a scale"));
        var seq = Tweens.NewSequence()
            .Append(a.MoveLocalTo(new Vector3(5, 0, 0), 0.5f).OnComplete(() => log.Add("a move")))
            .Append(b.MoveLocalTo(new Vector3(0, 5, 0), 0.5f).WithEase(Ease.Linear))
            .OnComplete(() => log.Add("sequence"));
        b.ScaleTo(3f, 2f);
        E.Frame(0.1f);
        Assert.True(Tweens.IsTweening(a));
        Assert.True(Tweens.IsTweening(b));

        Assert.Equal(2, Tweens.Kill(a, complete: true));
        Assert.Equal(new[] { "a scale", "a move" }, log);
        Assert.Equal(new Vector3(2f), a.localScale);
        Assert.Equal(new Vector3(5, 0, 0), a.localPosition);
        Assert.False(Tweens.IsTweening(a));
        Assert.Equal(0, Tweens.Kill(a));

        Assert.True(seq.IsActive);
        // This brings the sequence to its end at 1 second, while b's own 2 second scale is
        // halfway. One tween is left for Kill(b) to count, and without completion it stops short
        // of 3.
        Play(0.9f, 0.1f);
        Assert.Equal(new Vector3(0, 5, 0), b.localPosition);
        Assert.Equal(new Vector3(5, 0, 0), a.localPosition); // the dead child did not come back
        Assert.Equal("sequence", log[^1]);

        Assert.True(Tweens.IsTweening(b));
        Assert.Equal(1, Tweens.Kill(b));
        Assert.False(Tweens.IsTweening(b));
        Assert.NotEqual(new Vector3(3f), b.localScale);
    }

    /// <summary>
    /// Scaled time is frame time × Time.timeScale × Tweens.TimeScale. The steps add 0.5 × 0.5 =
    /// 0.25, then 0, then 0.3 × 2 × 0.5 = 0.3, which makes 0.55. The unscaled tween ignores both
    /// factors and adds 0.5 + 0.2 + 0.3 = 1.
    /// </summary>
    [Fact]
    public void Time_scales_slow_everything_but_unscaled_tweens()
    {
        var scaled = new Box();
        var unscaled = new Box();
        Linear(scaled, 1f, 1f);
        Linear(unscaled, 1f, 1f).WithUnscaledTime();
        Tweens.TimeScale = 0.5f;
        Play(0.5f, 0.1f);
        Assert.Equal(0.25f, scaled.V, 4);
        Assert.Equal(0.5f, unscaled.V, 4);
        Time.timeScale = 0f; // game paused: menus still animate
        Play(0.2f, 0.1f);
        Assert.Equal(0.25f, scaled.V, 4);
        Assert.Equal(0.7f, unscaled.V, 4);
        Time.timeScale = 2f;
        Play(0.3f, 0.1f);
        Assert.Equal(0.55f, scaled.V, 4);
        Assert.Equal(1f, unscaled.V);
        Assert.Throws<ArgumentOutOfRangeException>(() => Tweens.TimeScale = -1f);
    }

    /// <summary>
    /// The second tween is made during the frame that ends the first and must not be stepped in it.
    /// One more frame gives 0.1, so no time is carried over from the frame it was made in.
    /// </summary>
    [Fact]
    public void Tweens_made_in_a_callback_start_on_the_next_frame()
    {
        var first = new Box();
        var second = new Box();
        Linear(first, 1f, 0.2f).OnComplete(() => Linear(second, 1f, 1f));
        Play(0.2f, 0.1f);
        Assert.Equal(1f, first.V);
        Assert.Equal(0f, second.V);
        E.Frame(0.1f);
        Assert.Equal(0.1f, second.V, 5);
    }

    sealed class Runner : Behaviour { }

    /// <summary>
    /// The first tween ends on the third frame, but the routine goes on only in the next one, hence
    /// the empty log in between.
    /// </summary>
    [Fact]
    public void A_routine_can_wait_for_a_tween()
    {
        var box = new Box();
        var log = new List<string>();
        System.Collections.IEnumerator Routine()
        {
            yield return Linear(box, 1f, 0.3f);
            log.Add($"moved {box.V}");
            // Lasts 10 seconds, so in the few frames run below only the kill can release the wait.
            // Yielding a tween that is already dead must not hang the routine.
            var held = Linear(box, 0f, 10f);
            yield return null;
            held.Kill();
            yield return held;
            log.Add("after kill");
        }
        new GameObject("r").AddComponent<Runner>().StartCoroutine(Routine());
        Play(0.3f, 0.1f);
        Assert.Empty(log);
        E.Frame(0.1f);
        Assert.Equal(new[] { "moved 1" }, log);
        E.Frames(2, 0.1f);
        Assert.Equal(new[] { "moved 1", "after kill" }, log);
    }

    /// <summary>
    /// The first tween kills them all while the runner is stepping through the list. The three
    /// behind it must get OnKill yet stay at 0, since any other value would mean that a killed
    /// tween was stepped.
    /// </summary>
    [Fact]
    public void Kill_all_inside_a_callback_stops_the_rest_of_the_frame_cleanly()
    {
        var boxes = Enumerable.Range(0, 4).Select(_ => new Box()).ToArray();
        int killed = 0;
        Linear(boxes[0], 1f, 1f).OnUpdate(() => Tweens.KillAll());
        foreach (var b in boxes.Skip(1)) Linear(b, 1f, 1f).OnKill(() => killed++);
        E.Frame(0.1f);
        Assert.Equal(3, killed);
        Assert.All(boxes.Skip(1), b => Assert.Equal(0f, b.V));
        Assert.Equal(0, Tweens.LiveCount);
        Assert.Empty(E.Errors);
    }

    /// <summary>
    /// A refused Tweens.To must leave nothing in the live count. Zero loops are refused although -1
    /// is valid, and an ease outside the enum is refused when it is set, not when a frame first
    /// needs it.
    /// </summary>
    [Fact]
    public void Bad_arguments_are_refused_before_anything_runs()
    {
        var box = new Box();
        Assert.Throws<ArgumentOutOfRangeException>(() => Tweens.To(() => box.V, v => box.V = v, 1f, -1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => Tweens.To(() => box.V, v => box.V = v, 1f, float.NaN));
        Assert.Throws<ArgumentNullException>(() => Tweens.To(null!, v => box.V = v, 1f, 1f));
        Assert.Equal(0, Tweens.LiveCount);
        var tween = Linear(box, 1f, 1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => tween.WithLoops(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => tween.WithDelay(-0.1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => tween.WithEase((Ease)999));
    }

    /// <summary>
    /// All these tweens are endless, so none ends while allocations are measured. The live count is
    /// 40 + 20 + 15 × 2 + 10 = 100: a sequence counts as one and its children are not counted.
    /// </summary>
    [Fact]
    public void A_steady_set_of_running_tweens_allocates_nothing_per_frame()
    {
        var boxes = new Box[40];
        for (int i = 0; i < boxes.Length; i++)
        {
            var box = boxes[i] = new Box();
            Tweens.To(() => box.V, v => box.V = v, 1f, 0.5f + i * 0.01f).WithLoops(-1, LoopMode.Yoyo).WithEase(Ease.OutBack);
        }
        for (int i = 0; i < 20; i++)
            new GameObject("t" + i).transform.ScaleTo(2f, 0.7f).WithLoops(-1).OnUpdate(() => { });
        for (int i = 0; i < 15; i++)
        {
            var ui = GameObject.CreateUI("u" + i);
            ui.AddComponent<Image>().ColorTo(Color.red, 0.3f).WithLoops(-1, LoopMode.Yoyo).WithEase(Ease.InOutSine);
            ui.rectTransform!.MoveAnchoredTo(new Vector2(10, 10), 0.9f).WithLoops(-1).WithUnscaledTime();
        }
        for (int i = 0; i < 10; i++)
        {
            var a = new Box();
            var b = new Box();
            Tweens.NewSequence().Append(Linear(a, 1f, 0.1f)).Join(Linear(b, 1f, 0.2f)).AppendInterval(0.05f)
                .AppendCallback(() => a.V = 0).WithLoops(-1);
        }
        Assert.Equal(100, Tweens.LiveCount);
        // First-time work, such as starting each tween, happens here and stays out of the measured
        // run.
        for (int i = 0; i < 100; i++) Tweens.Update(1f / 60f, 1f / 60f);

        // Calls the runner directly and not through E.Frame, so that allocations elsewhere in a
        // frame do not count.
        long allocated = Allocations.LeastOf(3, () => { for (int i = 0; i < 100; i++) Tweens.Update(1f / 60f, 1f / 60f); });

        Assert.Equal(0, allocated);
        Assert.Equal(100, Tweens.LiveCount);
    }

    /// <summary>
    /// Treats vectors less than 0.0001 apart as equal. Near vectors could have different component
    /// hashes, so the constant hash keeps the rule that equal values share one.
    /// </summary>
    sealed class VectorComparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
        public int GetHashCode(Vector3 v) => 0;
    }
}
