/*
 * Sends real X events to the game window and checks what the input backend reports in InputFrame.
 * Tests first move the pointer and poll until the new position shows, so later events start from a
 * known state. Each engine frame is BeginFrame followed by Poll; WaitForSample instead pumps
 * window events without polling, which lets edges pile up between frames.
 */
using System.Diagnostics;
using System.Numerics;

namespace Moonpath.Engine.RaylibBackend.Tests;

[Collection("Window")]
public class InputTests(WindowFixture fx)
{
    [XInputFact]
    public void A_click_between_two_frames_is_a_press_at_its_place_then_a_release()
    {
        _ = fx.Frame(_ => { });
        using var x = new X11();
        var win = x.FindOurWindow();
        x.MovePointer(win, 100, 200);
        fx.PollUntil(f => f.PointerPixels == new Vector2(100, 200));

        // Press and release both land while the engine is between frames; the window samples
        // them separately, then hands them out one per frame.
        x.Button(true);
        // The press must be sampled before the pointer moves and the button goes up. Otherwise
        // both changes could fall between two samples, and the click would be lost or put in the
        // wrong place.
        WaitForSample(() => fx.Window.Pointer.PendingEdges == 1);
        x.MovePointer(win, 120, 210);
        x.Button(false);
        WaitForSample(() => fx.Window.Pointer.PendingEdges == 2);

        var frame = new InputFrame();
        frame.BeginFrame();
        fx.Input.Poll(frame);
        Assert.True(frame.PointerPressed && frame.PointerHeld && !frame.PointerReleased);
        // The pointer is already at (120, 210), but the frame reports where the press happened.
        Assert.Equal(new Vector2(100, 200), frame.PointerPixels);
        Assert.True(frame.PointerInside);

        frame.BeginFrame();
        fx.Input.Poll(frame);
        Assert.True(frame.PointerReleased && !frame.PointerHeld && !frame.PointerPressed);
        Assert.Equal(new Vector2(120, 210), frame.PointerPixels);

        frame.BeginFrame();
        fx.Input.Poll(frame);
        Assert.False(frame.PointerPressed || frame.PointerReleased || frame.PointerHeld);
    }

    /// <summary>
    /// Fails after 3 s rather than hanging when an event does not arrive.
    /// </summary>
    void WaitForSample(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed.TotalSeconds < 3, "the X event never reached the window");
            Thread.Sleep(2);
            fx.Window.PumpEvents();
        }
    }

    [XInputFact]
    public void Over_the_bars_the_pointer_is_outside_and_positions_are_game_area_pixels()
    {
        // In this square window the picture starts 60 pixels from the left: window x 30 becomes
        // -30, 160 becomes 100 and 440 becomes 380. Positions over the bars are not clamped, so
        // only PointerInside tells them apart. The y values stay the same.
        fx.Resize(480, 480);
        try
        {
            _ = fx.Frame(_ => { });
            using var x = new X11();
            var win = x.FindOurWindow();

            x.MovePointer(win, 30, 240);
            var bar = fx.PollUntil(f => f.PointerPixels == new Vector2(-30, 240));
            Assert.False(bar.PointerInside);

            x.MovePointer(win, 160, 240);
            var picture = fx.PollUntil(f => f.PointerPixels == new Vector2(100, 240));
            Assert.True(picture.PointerInside);

            x.MovePointer(win, 440, 10);
            var right = fx.PollUntil(f => f.PointerPixels == new Vector2(380, 10));
            Assert.False(right.PointerInside);
        }
        finally
        {
            // The window is shared through the fixture, so its size is put back even when an
            // assertion fails.
            fx.Resize(WindowFixture.Width, WindowFixture.Height);
        }
    }

    [XInputFact]
    public void Keys_arrive_as_the_engine_key_codes()
    {
        _ = fx.Window;
        using var x = new X11();
        x.Key('a', true);
        x.Key('a', false);
        // Both key events are sent before the first poll, yet the frame with the press must still
        // show the key as held.
        var pressed = fx.PollUntil(f => f.KeysPressed.Count > 0);
        Assert.Equal([KeyCode.A], pressed.KeysPressed);
        Assert.Contains(KeyCode.A, pressed.KeysHeld);
        var released = fx.PollUntil(f => f.KeysReleased.Count > 0);
        Assert.Equal([KeyCode.A], released.KeysReleased);
        Assert.DoesNotContain(KeyCode.A, released.KeysHeld);
    }

    [XdotoolFact]
    public void An_xdotool_click_during_the_game_loop_is_seen_once()
    {
        _ = fx.Frame(_ => { });
        using var x = new X11();
        var win = x.FindOurWindow();
        x.MovePointer(win, 50, 60);
        fx.PollUntil(f => f.PointerPixels == new Vector2(50, 60));

        // xdotool's click holds the button for a few milliseconds: within one frame.
        using var tool = Process.Start(new ProcessStartInfo("xdotool", "click 1") { UseShellExecute = false })!;
        var frames = new List<(bool Pressed, bool Released, Vector2 At)>();
        var frame = new InputFrame();
        var clock = Stopwatch.StartNew();
        var empty = new DrawList();
        // Run the loop until the tool is done and a few frames more.
        for (int after = 0; after < 10 && clock.Elapsed.TotalSeconds < 5;)
        {
            frame.BeginFrame();
            fx.Input.Poll(frame);
            // Only frames with an edge are kept, so a press and release merged into one frame
            // would appear as a single (true, true) entry and fail the comparison.
            if (frame.PointerPressed || frame.PointerReleased) frames.Add((frame.PointerPressed, frame.PointerReleased, frame.PointerPixels));
            fx.Renderer.Render(empty, default);
            if (tool.HasExited) after++;
        }
        // ExitCode throws if the process is still running, so a loop that ran out of time also
        // fails here.
        Assert.Equal(0, tool.ExitCode);
        Assert.Equal([(true, false, new Vector2(50, 60)), (false, true, new Vector2(50, 60))], frames);
    }
}
