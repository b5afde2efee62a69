/*
 * Checks how a Sequence places tweens, gaps and callbacks on one timeline and plays them as a
 * unit. Most tests animate Box values with the Linear helper, so expected numbers follow from
 * plain proportion, and move time with Play, which steps the engine from TweenTestBase in equal
 * frames. Others jump with Goto or pass one long step to Tweens.Update. Callbacks append to a list
 * or a counter, which is how order and number of calls are checked.
 */
using System.Numerics;
using Moonpath.Engine.Tweening;

namespace Moonpath.Engine.Tests.Tweening;

public class SequenceTests : TweenTestBase
{
    /// <summary>
    /// After the prepended 0.5 s: x to 10 over [0.5, 1.5]; y to 5 joined over [0.5, 1.0];
    /// z to 1 inserted over [0.75, 1.25]; a gap to 2.0; x back to 0 over [2.0, 3.0].
    /// </summary>
    Sequence Timeline(Box x, Box y, Box z)
        => Tweens.NewSequence()
            .Append(Linear(x, 10f, 1f))
            .Join(Linear(y, 5f, 0.5f))
            .Insert(0.25f, Linear(z, 1f, 0.5f))
            .AppendInterval(0.5f)
            .Append(Linear(x, 0f, 1f))
            .PrependInterval(0.5f);

    /// <summary>
    /// At 1.0 s, x is half way through [0.5, 1.5] and reads 5, y has just ended at 5, and z is 0.25
    /// s into its 0.5 s and reads 0.5. At 2.5 s the second x tween is half way from 10 to 0, so it
    /// must take its start from where the first one ended, not from the 0 that x held when the
    /// sequence was built.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0f, 0f, 0f)]
    [InlineData(0.75f, 2.5f, 2.5f, 0f)]
    [InlineData(1.0f, 5f, 5f, 0.5f)]
    [InlineData(1.5f, 10f, 5f, 1f)]
    [InlineData(1.75f, 10f, 5f, 1f)]
    [InlineData(2.5f, 5f, 5f, 1f)]
    [InlineData(3.0f, 0f, 5f, 1f)]
    public void Children_play_at_their_places_on_the_timeline(float at, float x, float y, float z)
    {
        var bx = new Box();
        var by = new Box();
        var bz = new Box();
        var seq = Timeline(bx, by, bz);
        Assert.Equal(3f, seq.Duration, 5);
        // The times in the table are multiples of 0.25, which a float holds exactly, so the last
        // frame lands on the time asked for.
        Play(at, 0.25f);
        Assert.Equal(x, bx.V, 4);
        Assert.Equal(y, by.V, 4);
        Assert.Equal(z, bz.V, 4);
        Assert.Equal(at >= 3f, !seq.IsActive);
    }

    [Fact]
    public void Goto_shows_any_time_of_the_timeline_both_ways_without_callbacks()
    {
        var bx = new Box();
        var by = new Box();
        var bz = new Box();
        int updates = 0;
        // Paused, so that the timeline is moved by Goto alone.
        var seq = Timeline(bx, by, bz).StartPaused();
        seq.Children[0].OnUpdate(() => updates++);
        seq.Goto(2.5f);
        Assert.Equal((5f, 5f, 1f), (bx.V, by.V, bz.V));
        seq.Goto(1.0f);
        // x is 5 here as well as at 2.5 s, once on its way out and once on its way back; z,
        // falling from 1 to 0.5, shows that the jump backwards took place.
        Assert.Equal((5f, 5f, 0.5f), (bx.V, by.V, bz.V));
        seq.Goto(0f);
        // Going back to the start must undo both x tweens, so that the later one does not leave
        // its own start value of 10 behind.
        Assert.Equal((0f, 0f, 0f), (bx.V, by.V, bz.V));
        Assert.Equal(0, updates);
        Assert.True(seq.IsActive);
    }

    [Fact]
    public void Squares_pop_one_after_another()
    {
        var squares = Enumerable.Range(0, 5).Select(i => new GameObject("square" + i).transform).ToArray();
        var seq = Tweens.NewSequence();
        int done = 0;
        foreach (var s in squares)
        {
            // ScaleTo takes its start from the current scale, so the squares have to be at zero
            // before their turn comes.
            s.localScale = Vector3.Zero;
            seq.Append(s.ScaleTo(1f, 0.05f));
        }
        seq.OnComplete(() => done++);
        for (int frame = 1; frame <= 5; frame++)
        {
            E.Frame(0.05f);
            // A frame is as long as one tween, so after frame 3 squares 0 to 2 are at full size
            // and 3 and 4 still at zero. The default ease does not matter, as only end points are
            // seen.
            for (int i = 0; i < squares.Length; i++)
                Assert.Equal(i < frame ? Vector3.One : Vector3.Zero, squares[i].localScale);
            Assert.Equal(frame == 5 ? 1 : 0, done);
        }
    }

    [Fact]
    public void A_long_frame_runs_callbacks_in_timeline_order_and_the_sequence_last()
    {
        var log = new List<string>();
        var a = new Box();
        var b = new Box();
        Tweens.NewSequence()
            .Append(Linear(a, 1f, 0.2f).OnComplete(() => log.Add("a")))
            .InsertCallback(0.1f, () => log.Add("at 0.1"))
            .Join(Linear(b, 1f, 0.3f).OnStart(() => log.Add("b start")).OnComplete(() => log.Add("b")))
            .AppendCallback(() => log.Add("at end"))
            .OnStart(() => log.Add("sequence start"))
            .OnComplete(() => log.Add("sequence"));
        // One step of 1 s passes over the whole 0.3 s timeline, so the order cannot come from
        // frames. b is joined to a and starts at 0, despite the callback inserted between them; a
        // ends at 0.2 and b at 0.3, ahead of the callback appended at that same time.
        Tweens.Update(1f, 1f);
        Assert.Equal(new[] { "sequence start", "b start", "at 0.1", "a", "b", "at end", "sequence" }, log);
        Assert.Equal(1f, a.V);
        Assert.Equal(1f, b.V);
    }

    [Fact]
    public void Nested_sequences_belong_to_their_parent()
    {
        var log = new List<string>();
        var a = new Box();
        var b = new Box();
        var inner = Tweens.NewSequence()
            .Append(Linear(a, 1f, 0.2f))
            .Append(Linear(b, 1f, 0.2f))
            .WithLoops(2)
            .OnComplete(() => log.Add("inner"));
        var outer = Tweens.NewSequence().AppendInterval(0.2f).Append(inner).OnComplete(() => log.Add("outer"));
        // The inner sequence lasts 2 × (0.2 + 0.2) = 0.8 s and follows a gap of 0.2 s.
        Assert.Equal(1.0f, outer.Duration, 5);
        Assert.Equal(1, Tweens.LiveCount); // the children left the runner

        outer.Pause();
        Play(0.5f, 0.1f);
        Assert.Equal(0f, a.V); // nothing ticks a child on its own
        outer.Play();
        Play(0.5f, 0.1f); // 0.3 into the inner one: second tween of the first loop half done
        Assert.Equal(1f, a.V);
        Assert.Equal(0.5f, b.V, 4);
        Play(0.2f, 0.1f); // second loop, first tween half done
        Assert.Equal(0.5f, a.V, 4);
        Assert.Equal(0f, b.V); // back at its start for the new loop
        Assert.Empty(log);
        Play(0.3f, 0.1f);
        // The inner callback comes once, after both loops, and before that of its parent, although
        // the two end at the same moment.
        Assert.Equal(new[] { "inner", "outer" }, log);
        Assert.False(inner.IsActive);
    }

    /// <summary>
    /// One pass takes 2 s: x goes to 10, then on to 20. At 2.5 s a restarted pass is 0.5 s in and
    /// reads 5, while a yoyo pass has come back 0.5 s from the end and reads 15. The yoyo ends at
    /// 0, having counted two steps, but passing the first child backwards does not complete it
    /// again.
    /// </summary>
    [Theory]
    [InlineData(LoopMode.Restart, 0.5f, 5f, 0)]
    [InlineData(LoopMode.Restart, 1.5f, 15f, 0)]
    [InlineData(LoopMode.Restart, 2.5f, 5f, 1)]
    [InlineData(LoopMode.Restart, 4f, 20f, 2)]
    [InlineData(LoopMode.Yoyo, 2.5f, 15f, 1)]
    [InlineData(LoopMode.Yoyo, 3.5f, 5f, 1)]
    [InlineData(LoopMode.Yoyo, 4f, 0f, 2)]
    public void Looping_sequences_replay_their_children(LoopMode mode, float at, float expected, int steps)
    {
        var x = new Box();
        int stepped = 0, firstDone = 0;
        Tweens.NewSequence()
            .Append(Linear(x, 10f, 1f).OnComplete(() => firstDone++))
            .Append(Linear(x, 20f, 1f))
            .WithLoops(2, mode)
            .OnStepComplete(() => stepped++);
        Play(at, 0.25f);
        Assert.Equal(expected, x.V, 4);
        Assert.Equal(steps, stepped);
        // Callbacks fire going forwards, once per pass.
        Assert.Equal(at >= 3f && mode == LoopMode.Restart ? 2 : at >= 1f ? 1 : 0, firstDone);
    }

    [Fact]
    public void Killing_a_sequence_kills_its_children_and_completing_it_runs_them_to_the_end()
    {
        var log = new List<string>();
        var a = new Box();
        var b = new Box();
        var killed = Tweens.NewSequence().Append(Linear(a, 1f, 1f).OnComplete(() => log.Add("a")).OnKill(() => log.Add("a kill")))
            .OnComplete(() => log.Add("killed seq"));
        var completed = Tweens.NewSequence()
            .Append(Linear(b, 1f, 1f).OnComplete(() => log.Add("b")))
            .AppendCallback(() => log.Add("callback"))
            .OnComplete(() => log.Add("completed seq"));
        Play(0.5f, 0.1f);
        // Killing passes down to the child, which reports its kill but no completion, and leaves a
        // where it was at 0.5 s. Completing instead plays the rest at once, with child, callback
        // and sequence reporting in timeline order.
        killed.Kill();
        completed.Complete();
        Assert.Equal(new[] { "a kill", "b", "callback", "completed seq" }, log);
        Assert.False(killed.Children[0].IsActive);
        Assert.Equal(0.5f, a.V, 4);
        Assert.Equal(1f, b.V);
        Assert.Equal(0, Tweens.LiveCount);
    }

    [Fact]
    public void Sequences_of_nothing_but_callbacks_and_gaps_keep_time()
    {
        var log = new List<string>();
        Tweens.NewSequence().AppendCallback(() => log.Add("now")).OnComplete(() => log.Add("empty done"));
        Tweens.NewSequence().AppendInterval(0.5f).AppendCallback(() => log.Add("later"));
        E.Frame(0.1f);
        // A sequence without length still runs its callback and then completes, within a single
        // frame.
        Assert.Equal(new[] { "now", "empty done" }, log);
        // Brings the time to 0.4 s, short of the 0.5 s gap; the next frame reaches its end.
        Play(0.3f, 0.1f);
        Assert.DoesNotContain("later", log);
        E.Frame(0.1f);
        Assert.Equal("later", log[^1]);
    }

    [Fact]
    public void Placing_and_controlling_children_is_checked()
    {
        var box = new Box();
        var seq = Tweens.NewSequence();
        var child = Linear(box, 1f, 1f);
        seq.Append(child);
        // A tween has one parent at most, and a sequence may contain neither itself nor, two lines
        // on, a sequence that already holds it.
        Assert.Throws<InvalidOperationException>(() => Tweens.NewSequence().Append(child));
        Assert.Throws<InvalidOperationException>(() => seq.Append(seq));
        var outer = Tweens.NewSequence().Append(Tweens.NewSequence());
        Assert.Throws<InvalidOperationException>(() => ((Sequence)outer.Children[0]).Append(outer));
        // A loop count of -1 is refused on both routes: as a bad argument when such a tween is
        // placed, and as an invalid operation when a placed child is changed to it.
        Assert.Throws<ArgumentException>(() => seq.Append(Linear(box, 1f, 1f).WithLoops(-1)));
        Assert.Throws<InvalidOperationException>(() => child.WithLoops(-1));
        // Once placed, a child takes its time from the parent, so it cannot be paused, moved or
        // completed on its own.
        Assert.Throws<InvalidOperationException>(() => child.Pause());
        Assert.Throws<InvalidOperationException>(() => child.Goto(0.5f));
        Assert.Throws<InvalidOperationException>(() => child.Complete());

        // This tween gets one frame on its own first; having started, it can no longer be placed.
        var started = Linear(box, 1f, 1f);
        E.Frame(0.1f);
        Assert.Throws<InvalidOperationException>(() => seq.Append(started));

        seq.Kill();
        int calls = 0;
        Assert.Throws<InvalidOperationException>(() => seq.AppendCallback(() => calls++));
        E.Frames(3);
        Assert.Equal(0, calls); // the refused callback did not run on its own
    }

    [Fact]
    public void A_child_lengthened_after_placing_lengthens_the_sequence()
    {
        var box = new Box();
        var child = Linear(box, 1f, 0.5f);
        var seq = Tweens.NewSequence().Append(child);
        child.WithDelay(0.25f).WithLoops(2);
        // The delay counts once and the duration per loop: 0.25 + 2 × 0.5 = 1.25. The sequence was
        // 0.5 s long when the child went in, so the length has to follow later changes.
        Assert.Equal(1.25f, seq.Duration, 5);
    }
}
