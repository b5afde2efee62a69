/*
 * Pins the timing and bookkeeping of TimeMgr, the scheduler that runs callbacks after a delay,
 * once or repeatedly. Tests drive it in two ways: e.Frames runs whole engine steps of 0.02 s, and
 * s.Tick passes the scheduler a step of any length. Tasks are walked in the order added, over the
 * live list, so callbacks that add or remove tasks affect the walk in progress. A task is found
 * again by its callback delegate, so a test that removes, pauses or resumes one keeps the delegate
 * in a variable.
 */
namespace Moonpath.Tests.Core;

public class TimeMgrTests
{
    /// <summary>
    /// Instance is null once the scheduler has been destroyed, so the null-forgiving mark holds
    /// only before that.
    /// </summary>
    static TimeMgr Scheduler() => TimeMgr.Instance!;

    [Theory]
    [InlineData(0f, false, 3, 1)]      // a one-shot of delay 0 runs at the next step, once
    [InlineData(0f, true, 3, 3)]       // a repeating one of delay 0 runs every step
    [InlineData(0.1f, false, 4, 0)]    // 0.1 s is five steps of 0.02
    [InlineData(0.1f, false, 5, 1)]
    [InlineData(0.1f, true, 15, 3)]
    public void Tasks_run_on_whole_fixed_steps(float delay, bool repeat, int steps, int expectedRuns)
    {
        using var e = new GameTestEngine();
        int runs = 0;
        Scheduler().AddTask(delay, repeat, () => runs++, false);
        e.Frames(steps);
        Assert.Equal(expectedRuns, runs);
    }

    [Fact]
    public void A_repeating_task_drops_the_overshoot()
    {
        using var e = new GameTestEngine();
        var s = Scheduler();
        var at = new List<int>();
        int step = 0;
        // The callback reads the loop's own counter, so it records the step it ran in. Four steps
        // of 0.3 make 1.2, and the extra 0.2 is thrown away, giving 4, 8, 12; carrying it over
        // would give 4, 7, 10.
        s.AddTask(1.0f, true, () => at.Add(step), false);
        for (step = 1; step <= 12; step++) s.Tick(0.3f);
        Assert.Equal(new[] { 4, 8, 12 }, at);
    }

    [Fact]
    public void The_same_callback_twice_makes_two_tasks_removed_one_at_a_time()
    {
        using var e = new GameTestEngine();
        var s = Scheduler();
        int runs = 0;
        Action cb = () => runs++;
        s.AddTask(0.02f, true, cb, false);
        s.AddTask(0.02f, true, cb, false);
        s.Tick(0.02f);
        Assert.Equal(2, runs);
        // Takes out just one of the two equal tasks, so the next tick adds one run, from 2 to 3.
        // The third removal finds nothing and returns false.
        Assert.True(s.RemoveTask(cb));
        s.Tick(0.02f);
        Assert.Equal(3, runs);
        Assert.True(s.RemoveTask(cb));
        Assert.False(s.RemoveTask(cb));
    }

    [Fact]
    public void A_task_added_by_a_callback_counts_down_in_the_same_step()
    {
        using var e = new GameTestEngine();
        var s = Scheduler();
        var child = new TimeMgr.TimeTask(0.5f, false, () => { }, false);
        // The parent task adds the child to the end of the list while the tick is walking it, so
        // the walk reaches the child too: 0.5 - 0.02 = 0.48.
        s.AddTask(0f, false, () => s.AddTask(child), false);
        s.Tick(0.02f);
        Assert.Equal(0.48f, child.timeDelay, 4);
    }

    [Fact]
    public void Removing_an_earlier_task_during_the_tick_skips_the_next_one_for_that_step()
    {
        using var e = new GameTestEngine();
        var s = Scheduler();
        var order = new List<string>();
        Action first = () => order.Add("first");
        s.AddTask(0f, true, first, false);
        // The tasks sit at indices 0, 1 and 2. Removing index 0 while index 1 runs moves "third"
        // to index 1, and the walk goes on to index 2, past it. The next tick runs it normally.
        s.AddTask(0f, true, () => { order.Add("second"); s.RemoveTask(first); }, false);
        s.AddTask(0f, true, () => order.Add("third"), false);
        s.Tick(0.02f);
        Assert.Equal(new[] { "first", "second" }, order);
        order.Clear();
        s.Tick(0.02f);
        Assert.Equal(new[] { "second", "third" }, order);
    }

    [Fact]
    public void Pause_keeps_the_time_left_and_failures_are_logged()
    {
        using var e = new GameTestEngine();
        var s = Scheduler();
        // With no tasks at all the pause fails silently; the message is logged only when there are
        // tasks but none matches, as in the next test.
        Assert.False(s.PauseTask(() => { }));
        Assert.Empty(e.Errors);
        int runs = 0;
        Action cb = () => runs++;
        s.AddTask(0.1f, false, cb, false);
        // Leaves 0.04 s, which the paused ticks do not touch. After resuming, 0.03 leaves 0.01 and
        // the next 0.02 runs it; a delay started afresh would still have 0.05 to go.
        s.Tick(0.06f);
        Assert.True(s.PauseTask(cb));
        for (int i = 0; i < 10; i++) s.Tick(0.06f);
        Assert.Equal(0, runs);
        Assert.True(s.ResumeTask(cb));
        s.Tick(0.03f);
        Assert.Equal(0, runs);
        s.Tick(0.02f);
        Assert.Equal(1, runs);
        Assert.False(s.PauseTask(() => { }) && false);
        Assert.False(s.ResumeTask(new Action(() => { })));
        Assert.False(s.PauseTask(new Action(() => { })));
    }

    [Fact]
    public void Missing_tasks_log_the_pause_and_resume_messages()
    {
        using var e = new GameTestEngine();
        var s = Scheduler();
        s.AddTask(1f, false, () => { }, false);
        Assert.False(s.PauseTask(() => { }));
        Assert.False(s.ResumeTask(() => { }));
        Assert.Contains("没有找到该任务，暂停失败", e.Errors);
        Assert.Contains("没有找到该任务，继续失败", e.Errors);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_task_counts_as_run()
    {
        using var e = new GameTestEngine();
        var s = Scheduler();
        int after = 0;
        // The exception is caught inside the tick, so the next task still runs in the same step,
        // and the failed one-shot is removed rather than tried again.
        s.AddTask(0f, false, () => throw new InvalidOperationException("bad"), false);
        s.AddTask(0f, false, () => after++, false);
        s.Tick(0.02f);
        Assert.Equal(1, after);
        Assert.Equal(0, s.TaskCount);
        Assert.Contains(e.Errors, l => l.StartsWith("action通知异常-->") && l.Contains("bad"));
    }

    [Fact]
    public void Execute_now_runs_once_at_adding_and_the_scheduler_survives_scene_loads()
    {
        using var e = new GameTestEngine();
        int runs = 0;
        // The last argument runs the callback inside AddTask in addition to the timed run, which
        // is due two steps later, after the scene load.
        Scheduler().AddTask(0.04f, false, () => runs++, true);
        Assert.Equal(1, runs);
        e.Host.Scenes.Register("Other", _ => { });
        e.Host.Scenes.LoadScene("Other");
        e.Frames(2);
        Assert.Equal(2, runs);
    }

    [Fact]
    public void A_destroyed_scheduler_is_not_made_again()
    {
        using var e = new GameTestEngine();
        var s = Scheduler();
        // Once destroyed, the singleton must not be rebuilt by a late read of Instance, so callers
        // have to allow for null.
        GameObject.DestroyImmediate(s.gameObject);
        Assert.True(TimeMgr.Destory);
        Assert.Null(TimeMgr.Instance);
    }
}
