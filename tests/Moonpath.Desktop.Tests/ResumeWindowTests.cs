using System.Diagnostics;

namespace Moonpath.Desktop.Tests;

public partial class WindowTests
{
    /// <summary>Waits until the running game's log holds <paramref name="text"/> once more than
    /// <paramref name="before"/> times.</summary>
    static bool WaitForMore(Process game, string text, int before, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < limit && !game.HasExited)
        {
            if (LogCount(game, text) > before) return true;
            Thread.Sleep(100);
        }
        return false;
    }

    /// <summary>The share of pixels that differ visibly in a box (centre and size in reference
    /// units, y up from the centre).</summary>
    static double ChangedIn((byte[] Rgba, int W, int H) a, (byte[] Rgba, int W, int H) b, float cx, float cy, float bw, float bh)
    {
        Assert.Equal((a.W, a.H), (b.W, b.H));
        return ShareOfBox(a.W, a.H, cx, cy, bw, bh, i => Math.Abs(a.Rgba[i] - b.Rgba[i]) + Math.Abs(a.Rgba[i + 1] - b.Rgba[i + 1]) + Math.Abs(a.Rgba[i + 2] - b.Rgba[i + 2]) > 72);
    }

    static void GuestLogin(string display, Process game)
    {
        string window = GameWindow(display, game);
        Assert.True(WaitForLog(game, " not need to update", TimeSpan.FromSeconds(30)), "the version check did not pass");
        Thread.Sleep(1000);
        Click(display, window, 0, -650);     // 游客登录
        Xdotool(display, "windowfocus", window);
    }

    [ClickFact]
    public void A_game_killed_mid_floor_comes_back_on_the_same_board_with_the_same_values()
    {
        const string Saved = "Form upload complete! /player/update";
        string folder = Path.Combine(Path.GetTempPath(), "moonpath-e2e-" + Guid.NewGuid().ToString("N"));
        string[] options = ["--db", "{dir}/game.db", "--verbose"];
        try
        {
            var killed = PlayOnce((display, game) =>
            {
                GuestLogin(display, game);
                KeyUntil(display, game, "Return", "key Return: StartBtn");     // 开始冒险
                KeyUntil(display, game, "Return", "key Return: CloseBtn");     // the first floor's help page
                Assert.True(WaitForLog(game, "fresh.png", TimeSpan.FromSeconds(40)), "no screenshot of the new board");
                KeyUntil(display, game, "Right", "key Right: square 13");
                KeyUntil(display, game, "Up", "key Up: square 8");
                KeyUntil(display, game, "Right", "key Right: square 9");
                int saves = LogCount(game, Saved);
                KeyUntil(display, game, "Down", "key Down: square 14");
                // Nothing closes the game: only the save that follows the moves keeps them.
                Assert.True(WaitForMore(game, Saved, saves, TimeSpan.FromSeconds(15)), "no save followed the moves");
                Assert.True(WaitForLog(game, "moved.png", TimeSpan.FromSeconds(40)), "no screenshot of the board played on");
                game.Kill();
            }, [.. options, "--seed", "7", "--screenshot", "{dir}/fresh.png@25", "--screenshot", "{dir}/moved.png@40", "--quit-after", "80"], folder);
            Assert.NotEqual(0, killed.ExitCode);
            Assert.DoesNotContain("bye", killed.Log);
            // Each screenshot shows what it should: the new board before the first move, the last move's after it.
            Assert.True(killed.Log.IndexOf("fresh.png", StringComparison.Ordinal) < killed.Log.IndexOf("key Right: square 13", StringComparison.Ordinal), "the new board's screenshot came after a move");
            Assert.True(killed.Log.IndexOf("moved.png", StringComparison.Ordinal) > killed.Log.IndexOf("key Down: square 14", StringComparison.Ordinal), "the screenshot of the board played on came before the last move");

            // No seed this time: the board comes from the save alone.
            var resumed = PlayOnce((display, game) =>
            {
                GuestLogin(display, game);
                KeyUntil(display, game, "Return", "key Return: StartBtn");     // 开始冒险 asks first
                KeyUntil(display, game, "Return", "key Return: BtnYes");       // 是: from where it was left
                Assert.True(WaitForLog(game, "resumed.png", TimeSpan.FromSeconds(40)), "no screenshot of the resumed board");
                KeyUntil(display, game, "Down", "key Down: square 19");         // and it plays on
                using var stop = Process.Start("kill", ["-TERM", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
                stop.WaitForExit();
            }, [.. options, "--screenshot", "{dir}/resumed.png@25", "--quit-after", "60"], folder);
            Assert.True(resumed.ExitCode == 0, $"exit code {resumed.ExitCode}\n{resumed.Output}");
            Assert.Contains("resumed the saved level: maze 40001, floor 42001, 4 actions, Floor, hero on square 14", resumed.Log);
            Assert.True(resumed.Log.IndexOf("resumed.png", StringComparison.Ordinal) > resumed.Log.IndexOf("resumed the saved level", StringComparison.Ordinal), "the screenshot came before the resume");
            Assert.DoesNotContain("[ERROR]", resumed.Log);

            // Square by square and value by value: the figures' idle play moves a few pixels
            // (a monster breathing, the portal turning), a different square or number many.
            var fresh = Picture(Path.Combine(folder, "fresh.png"));
            var moved = Picture(Path.Combine(folder, "moved.png"));
            var back = Picture(Path.Combine(folder, "resumed.png"));
            var squares = Enumerable.Range(0, 25).Select(i => (X: 196f * (i % 5 - 2), Y: -72f - 198f * (i / 5 - 2))).ToArray();
            var walked = new[] { 8, 9, 12, 13 };
            foreach (int i in walked)
                Assert.True(ChangedIn(fresh, moved, squares[i].X, squares[i].Y, 170, 170) > 0.35, $"square {i} did not change as it was walked");
            for (int i = 0; i < squares.Length; i++)
            {
                double kept = ChangedIn(moved, back, squares[i].X, squares[i].Y, 170, 170);
                Assert.True(kept < 0.35, $"square {i} differs from the board left ({kept:0.000} of it changed)");
            }
            // Life, attack, shield, gold: the moves took a shield and gold.
            float[] values = [-396, -132, 132, 396];
            Assert.True(ChangedIn(fresh, moved, values[2], 640, 230, 80) > 0.005 && ChangedIn(fresh, moved, values[3], 640, 230, 80) > 0.005, "the moves changed no value shown");
            foreach (float x in values)
                Assert.True(ChangedIn(moved, back, x, 640, 230, 80) < 0.002, $"the value at {x} differs from the one left");
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
