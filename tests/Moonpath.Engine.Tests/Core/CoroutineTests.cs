/*
 * Checks when coroutines advance: at the start, after a timed wait, through a nested routine, and
 * when their behaviour is disabled. Host is an empty behaviour to start them on. The routines
 * write to a log or a counter, and the tests step a TestEngine by fixed frame times and compare
 * what was reached.
 */
using System.Collections;
using Moonpath.Engine;

namespace Moonpath.Engine.Tests.Core;

public class CoroutineTests
{
    sealed class Host : Behaviour { }

    [Fact]
    public void Waits_game_time_and_runs_nested_routines_in_order()
    {
        using var e = new TestEngine();
        var log = new List<string>();
        IEnumerator Inner()
        {
            log.Add("inner");
            yield return null;
            log.Add("inner-after-frame");
        }
        IEnumerator Outer()
        {
            log.Add("start");
            yield return new WaitForSeconds(0.1f);
            log.Add($"waited");
            yield return Inner();
            log.Add("end");
        }
        var h = new GameObject("h").AddComponent<Host>();
        var co = h.StartCoroutine(Outer());
        // StartCoroutine runs the routine up to its first yield before it returns.
        Assert.Equal(new[] { "start" }, log);
        // Four frames make 0.08 s, short of the 0.1 s wait; the fifth reaches it. The nested
        // routine then starts in that same frame.
        e.Frames(4, 0.02f);
        Assert.DoesNotContain("waited", log);
        e.Frames(1, 0.02f);
        Assert.Equal(new[] { "start", "waited", "inner" }, log);
        // Enough frames for the inner routine to pass its one-frame wait and for the outer one to
        // resume after it.
        e.Frames(3, 0.02f);
        Assert.Equal(new[] { "start", "waited", "inner", "inner-after-frame", "end" }, log);
        Assert.False(co.IsRunning);
    }

    [Fact]
    public void Routines_stop_when_their_behaviour_is_disabled()
    {
        using var e = new TestEngine();
        int ticks = 0;
        IEnumerator Forever() { while (true) { ticks++; yield return null; } }
        var h = new GameObject("h").AddComponent<Host>();
        h.StartCoroutine(Forever());
        e.Frames(3);
        h.enabled = false;
        // Read after disabling, so a single further step of the endless routine would fail the
        // test.
        int at = ticks;
        e.Frames(3);
        Assert.Equal(at, ticks);
    }
}
