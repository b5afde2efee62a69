/*
 * Checks the real window backend: how it opens, waits and closes, and how it reports focus and
 * minimising. The tests share one WindowFixture, which supplies the window, the input and the
 * renderer, and being in one collection they do not run beside each other. The window-system tests
 * act from outside through X11, then poll frames until the matching event turns up in an
 * InputFrame. Since the window is shared, a test that takes away focus or minimises it must put
 * that back. ThreadCpu measures the processor time for the waiting test.
 */
namespace Moonpath.Engine.RaylibBackend.Tests;

[Collection("Window")]
public class WindowTests(WindowFixture fx)
{
    [Fact]
    public void Without_a_display_opening_fails_with_a_clear_message()
    {
        // A second open window is refused with the same exception type, so the fixture's window
        // must be gone before the display error can be tested.
        fx.Close();
        // With a display present the variable names display 4242; without one it is unset. Either
        // way Open must fail with the same kind of message.
        using (NativeEnv.Set("DISPLAY", Machine.HasDisplay ? ":4242" : null))
        using (NativeEnv.Set("WAYLAND_DISPLAY", null))
        {
            var e = Assert.Throws<InvalidOperationException>(() => RaylibWindow.Open(new WindowOptions { Scale = 0.25f }));
            // Contains is case-sensitive, so these two checks ask for both the plain word and the
            // variable's name.
            Assert.Contains("display", e.Message);
            Assert.Contains("DISPLAY", e.Message);
        }
    }

    [DisplayFact]
    public void Only_one_window_is_open_at_a_time()
    {
        _ = fx.Window;
        Assert.Throws<InvalidOperationException>(() => RaylibWindow.Open());
    }

    [DisplayFact]
    public void Waiting_for_the_next_frame_sleeps_instead_of_polling()
    {
        _ = fx.Frame(_ => { });
        // This thread's own processor time: other tests run beside it in the same process.
        double least = double.MaxValue;
        // The least of three rounds counts, so extra work that falls into one or two rounds does
        // not fail the test.
        for (int round = 0; round < 3; round++)
        {
            double cpu = ThreadCpu.Seconds();
            var clock = System.Diagnostics.Stopwatch.StartNew();
            fx.Window.Wait(0.3);
            Assert.InRange(clock.Elapsed.TotalSeconds, 0.29, 1.0);
            least = Math.Min(least, ThreadCpu.Seconds() - cpu);
        }
        // 4 ms is about 1.3 % of the wait; a loop that polled the clock would use close to the
        // full 300 ms.
        Assert.True(least < 0.004, $"a 0.3 s wait used {least * 1000:0.0} ms of processor time");
    }

    [XInputFact]
    public void The_chinese_title_reaches_the_window_system_intact()
    {
        _ = fx.Window;
        using var x = new X11();
        Assert.Equal(WindowFixture.Title, x.Title(x.FindOurWindow()));
    }

    [XInputFact]
    public void The_close_button_is_one_close_request_and_escape_is_just_a_key()
    {
        _ = fx.Window;
        using var x = new X11();
        var win = x.FindOurWindow();

        x.Key(0xff1b, true); // Escape
        x.Key(0xff1b, false);
        var esc = fx.PollUntil(f => f.KeysPressed.Contains(KeyCode.Escape));
        Assert.False(esc.CloseRequested);
        Assert.True(fx.Window.IsOpen);

        x.RequestClose(win);
        fx.PollUntil(f => f.CloseRequested);
        // Reported once, not on every later frame.
        var frame = new InputFrame();
        // BeginFrame comes before each poll on the same InputFrame, so a request seen here would
        // have been reported anew.
        for (int i = 0; i < 5; i++)
        {
            frame.BeginFrame();
            fx.Input.Poll(frame);
            Assert.False(frame.CloseRequested);
            fx.Renderer.Render(new DrawList(), default);
        }
    }

    [XInputFact]
    public void Losing_and_regaining_focus_are_reported_once_each()
    {
        _ = fx.Window;
        using var x = new X11();
        var win = x.FindOurWindow();
        try
        {
            x.Focus(0);
            var lost = fx.PollUntil(f => f.FocusChanged != null);
            // FocusChanged has three states: null for no change, false for lost and true for
            // regained.
            Assert.False(lost.FocusChanged);
        }
        finally
        {
            // Runs even when the check above fails, so later tests do not inherit an unfocused
            // window.
            x.Focus(win);
        }
        var back = fx.PollUntil(f => f.FocusChanged != null);
        Assert.True(back.FocusChanged);
    }

    [XInputFact]
    public void Minimising_and_restoring_are_pause_and_resume()
    {
        _ = fx.Window;
        using var x = new X11();
        var win = x.FindOurWindow();
        _ = fx.Frame(_ => { });
        try
        {
            x.SetIconic(win, true);
            var paused = fx.PollUntil(f => f.PauseChanged != null);
            Assert.True(paused.PauseChanged);
            Assert.True(fx.Window.IsMinimized);
            // Nothing is drawn while minimised, and the loop keeps going.
            int drawn = fx.Renderer.FramesRendered;
            // FramesRendered must stay put: Render returns without counting a frame while the
            // window is minimised.
            fx.Renderer.Render(new DrawList(), default);
            Assert.Equal(drawn, fx.Renderer.FramesRendered);
        }
        finally
        {
            x.SetIconic(win, false);
        }
        var resumed = fx.PollUntil(f => f.PauseChanged != null);
        Assert.False(resumed.PauseChanged);
    }
}

/// <summary>Processor time of the calling thread (Linux).</summary>
static class ThreadCpu
{
    /// <summary>
    /// The native call fills the two fields in this order as 64-bit values, so neither their order
    /// nor their type may change.
    /// </summary>
    struct TimeSpec
    {
        public long Seconds, Nanoseconds;
    }

    [System.Runtime.InteropServices.DllImport("libc")]
    static extern int clock_gettime(int clock, out TimeSpec time);

    public static double Seconds()
    {
        const int ThreadCpuTimeClock = 3;
        clock_gettime(ThreadCpuTimeClock, out var t);
        // 2 s and 500,000,000 ns give 2.5.
        return t.Seconds + t.Nanoseconds * 1e-9;
    }
}
