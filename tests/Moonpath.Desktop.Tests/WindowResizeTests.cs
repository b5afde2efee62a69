/*
 * Resizes, moves and switches the running game's window with xdotool, then checks that its
 * pictures and its next start agree with what was done. The helpers read and change the window
 * from outside the process, and since an X request takes effect some time after it is sent, they
 * poll with a time limit instead of trusting the command. The test makes three runs: one started
 * narrow as a reference, one resized while playing, and one started again in the second run's
 * folder. What must survive a quit passes between the last two only through that folder.
 */
using System.Diagnostics;

namespace Moonpath.Desktop.Tests;

public partial class WindowTests
{
    /// <summary>
    /// Parses xdotool's text, where "Position: 100,60 (screen: 0)" and "Geometry: 600x800" give
    /// (100, 60, 600, 800). All zeros means there was no such window, which a polling caller sees
    /// as not there yet.
    /// </summary>
    static (int X, int Y, int W, int H) Geometry(string display, string window)
    {
        var lines = Xdotool(display, "getwindowgeometry", window).Split('\n');
        var at = lines.FirstOrDefault(l => l.Contains("Position:"))?.Split(':')[1].Trim().Split(' ')[0].Split(',');
        var size = lines.FirstOrDefault(l => l.Contains("Geometry:"))?.Split(':')[1].Trim().Split('x');
        if (at == null || size == null) return default;     // the window has gone
        return (int.Parse(at[0]), int.Parse(at[1]), int.Parse(size[0]), int.Parse(size[1]));
    }

    /// <summary>The share of pixels that differ visibly (the level's figures play the same way
    /// in both, so only a different layout shows: an edge column cut, a bar moved).</summary>
    static double Changed((byte[] Rgba, int W, int H) a, (byte[] Rgba, int W, int H) b)
    {
        // One offset indexes both pictures, so their sizes must match.
        Assert.Equal((a.W, a.H), (b.W, b.H));
        int changed = 0;
        // Four bytes a pixel, alpha left out. The three colour differences are summed: 24 in each
        // makes 72 and does not count, 25 in one of them does.
        for (int i = 0; i < a.Rgba.Length; i += 4)
            if (Math.Abs(a.Rgba[i] - b.Rgba[i]) + Math.Abs(a.Rgba[i + 1] - b.Rgba[i + 1]) + Math.Abs(a.Rgba[i + 2] - b.Rgba[i + 2]) > 72) changed++;
        return (double)changed / (a.W * a.H);
    }

    /// <summary>
    /// Searches by process id, so the window's title, which follows the language, does not matter.
    /// Empty output still splits into one empty line, hence the length test.
    /// </summary>
    static string GameWindow(string display, Process game)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            var window = Xdotool(display, "search", "--pid", game.Id.ToString()).Split('\n').FirstOrDefault(l => l.Length > 0);
            if (window != null) return window;
            Thread.Sleep(200);
        }
        throw new Xunit.Sdk.XunitException("no game window appeared");
    }

    /// <summary>
    /// Returns quietly if the size is not reached within 5 seconds; the caller's later checks on
    /// size have to catch that.
    /// </summary>
    static void Resize(string display, string window, int w, int h)
    {
        Xdotool(display, "windowsize", window, w.ToString(), h.ToString());
        var clock = Stopwatch.StartNew();
        while (Geometry(display, window) is var g && (g.W, g.H) != (w, h) && clock.Elapsed < TimeSpan.FromSeconds(5)) Thread.Sleep(50);
    }

    /// <summary>
    /// The key is sent to whichever window has the focus, so the focus must have arrived first;
    /// --sync waits for it.
    /// </summary>
    static void PressKey(string display, string window, string key)
    {
        Xdotool(display, "windowfocus", "--sync", window);
        Xdotool(display, "key", key);
    }

    /// <summary>
    /// Tests the condition before the clock, so it is tried at least once, and fails with the given
    /// text after about 10 seconds.
    /// </summary>
    static void WaitUntil(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10)) throw new Xunit.Sdk.XunitException(what);
            Thread.Sleep(100);
        }
    }

    [ClickFact]
    public void A_window_resized_while_playing_looks_as_one_started_at_that_size_F11_switches_fullscreen_and_the_next_start_keeps_the_size_and_place()
    {
        string folder = Path.Combine(Path.GetTempPath(), "moonpath-e2e-" + Guid.NewGuid().ToString("N"));
        var fresh = Play("--play", "40001", "--size", "450x900", "--screenshot", "{dir}/fresh.png@8", "--quit-after", "8.5");
        try
        {
            (int, int, int, int) full = default, back = default;
            (int W, int H) screenSize = default;
            // PlayOnce takes the folder, which Play cannot, so the later start finds the same data
            // and config.
            var played = PlayOnce((display, game) =>
            {
                string window = GameWindow(display, game);
                Assert.True(WaitForLog(game, "--play: maze", TimeSpan.FromSeconds(40)), "the level did not start");
                Resize(display, window, 450, 900);
                // The next resize must wait for this picture, or it would be taken at the wrong
                // size.
                Assert.True(WaitForLog(game, "narrow.png", TimeSpan.FromSeconds(40)), "no picture of the narrow window");
                Resize(display, window, 600, 800);
                Assert.True(WaitForLog(game, "wide.png", TimeSpan.FromSeconds(40)), "no picture of the wide window");
                var screen = Xdotool(display, "getdisplaygeometry").Split(' ');
                screenSize = (int.Parse(screen[0]), int.Parse(screen[1]));
                PressKey(display, window, "F11");
                // Only the width is awaited here; the whole rectangle is compared once the game
                // has quit.
                WaitUntil(() => Geometry(display, window).W == screenSize.W, "F11 did not make the window fullscreen");
                full = Geometry(display, window);
                // The fullscreen window takes the focus again first.
                Thread.Sleep(500);
                PressKey(display, window, "F11");
                WaitUntil(() => Geometry(display, window).W == 600, "F11 did not bring the window back");
                Xdotool(display, "windowmove", window, "100", "60");
                WaitUntil(() => Geometry(display, window) is { X: 100, Y: 60 }, "the window did not move");
                back = Geometry(display, window);
                // Quitting as a player would; the window's place is kept then.
                using var kill = Process.Start("kill", ["-TERM", game.Id.ToString()]);
                // Waits for the kill command only; PlayOnce then waits for the game itself to end.
                kill.WaitForExit();
            }, ["--play", "40001", "--screenshot", "{dir}/narrow.png@9", "--screenshot", "{dir}/wide.png@13", "--quit-after", "60"], folder);
            Assert.True(played.ExitCode == 0, $"exit code {played.ExitCode}\n{played.Output}");
            Assert.Equal((0, 0, screenSize.W, screenSize.H), full);
            Assert.Equal((100, 60, 600, 800), back);

            // The board, the bars and the help over them sit as in a window that started narrow.
            var narrow = Picture(Path.Combine(folder, "narrow.png"));
            var started = Picture(Path.Combine(fresh.Folder, "fresh.png"));
            Assert.Equal((450, 900), (narrow.W, narrow.H));
            double changed = Changed(narrow, started);
            // At 450x900 this allows fewer than 1620 differing pixels of 405000.
            Assert.True(changed < 0.004, $"the resized window differs from one started at its size ({changed:P1} of its pixels)");

            // The next start comes up where and as large as the window was left, and at 3:4 the
            // picture is letterboxed as a window started so.
            (int, int, int, int) again = default;
            // No --size is given, so the size can only come from what the last run kept.
            var next = PlayOnce((display, game) =>
            {
                string window = GameWindow(display, game);
                Assert.True(WaitForLog(game, "--play: maze", TimeSpan.FromSeconds(40)), "the level did not start");
                // Shown, the window is where it was left.
                var clock = Stopwatch.StartNew();
                while ((again = Geometry(display, window)) != (100, 60, 600, 800) && clock.Elapsed < TimeSpan.FromSeconds(5)) Thread.Sleep(100);
                Assert.True(WaitForLog(game, "again.png", TimeSpan.FromSeconds(40)), "no picture of the next start");
            }, ["--play", "40001", "--screenshot", "{dir}/again.png@13", "--quit-after", "15"], folder);
            Assert.True(next.ExitCode == 0, $"exit code {next.ExitCode}\n{next.Output}");
            // The polling loop may have run out of time, so the last geometry read is judged here.
            Assert.True(again == (100, 60, 600, 800), $"the next start came up at {again}:\n{string.Join("\n", (played.Log + next.Log).Split('\n').Where(l => l.Contains("window")))}");
            var wide = Picture(Path.Combine(folder, "wide.png"));
            var wideAgain = Picture(Path.Combine(folder, "again.png"));
            changed = Changed(wide, wideAgain);
            Assert.True(changed < 0.004, $"the window resized to 3:4 differs from one started so ({changed:P1} of its pixels)");
        }
        finally
        {
            // Each folder has its own try, so failing to delete one does not leave the other
            // behind.
            try { Directory.Delete(folder, true); } catch (IOException) { }
            try { Directory.Delete(fresh.Folder, true); } catch (IOException) { }
        }
    }
}
