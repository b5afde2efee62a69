using System.Diagnostics;
using Moonpath.Engine;

namespace Moonpath.Desktop.Tests;

/// <summary>A test that needs an X display: the one given in MOONPATH_TEST_DISPLAY, else a
/// private Xvfb when one can be started, else the session's display; skipped, saying so, when
/// there is none of them.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!TestDisplay.Available) Skip = TestDisplay.Missing;
    }
}

/// <summary>A test that clicks in the window: it needs a display and xdotool.</summary>
public sealed class ClickFactAttribute : FactAttribute
{
    public static bool HasXdotool => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, "xdotool")));

    public ClickFactAttribute()
    {
        if (!TestDisplay.Available) Skip = TestDisplay.Missing;
        else if (!HasXdotool) Skip = "needs xdotool to click in the window";
    }
}

/// <summary>
/// The display a test's window opens on. One given in MOONPATH_TEST_DISPLAY is used as it is
/// (its owner keeps other windows off it); otherwise a virtual display of the test's own, so
/// the game's window meets no other test's windows (other test assemblies open theirs at the
/// same time and send synthetic input).
/// </summary>
public sealed class TestDisplay : IDisposable
{
    public const string Variable = "MOONPATH_TEST_DISPLAY";
    public const string Missing = "needs an X display: set " + Variable + ", install Xvfb, or set DISPLAY";

    readonly Process? m_Xvfb;

    public string Name { get; }

    public static string? Given => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } d ? d : null;

    static string? Session => Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } d ? d : null;

    public static bool Available => Given != null || XvfbPath != null || Session != null;

    public static string? XvfbPath => VirtualDisplay.XvfbPath;

    public TestDisplay()
    {
        var xvfb = XvfbPath;
        if (Given != null || xvfb == null)
        {
            Name = Given ?? Session ?? throw new InvalidOperationException(Missing);
            return;
        }
        (m_Xvfb, Name) = VirtualDisplay.Start(xvfb);
    }

    public void Dispose()
    {
        if (m_Xvfb != null) VirtualDisplay.Stop(m_Xvfb);
    }
}

/// <summary>Runs the real program in a window and looks at what it shows.</summary>
public partial class WindowTests
{
    sealed record Run(int ExitCode, string Output, string Log, string Folder);

    /// <summary>Runs the game; a run whose window system could not be reached (the X server
    /// refusing it under load) is tried once more on a fresh display.</summary>
    static Run Play(params string[] args) => Play(null, args);

    static Run Play(Action<string, Process>? during, params string[] args)
    {
        var run = PlayOnce(during, args);
        if (run.ExitCode != 0 && (run.Output.Contains("Failed to open display", StringComparison.Ordinal) || run.Output.Contains("cannot be reached", StringComparison.Ordinal)))
        {
            try { Directory.Delete(run.Folder, true); } catch (IOException) { }
            run = PlayOnce(during, args);
        }
        return run;
    }

    static Run PlayOnce(Action<string, Process>? during, string[] args, string? folder = null)
    {
        using var display = new TestDisplay();
        folder ??= Path.Combine(Path.GetTempPath(), "moonpath-e2e-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Moonpath.Desktop.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a.Replace("{dir}", folder));
        // Its own data and settings, so a test never touches a player's saves.
        psi.Environment["MOONPATH_DATA_DIR"] = Path.Combine(folder, "data");
        psi.Environment["MOONPATH_CONFIG_DIR"] = Path.Combine(folder, "config");
        psi.Environment["DISPLAY"] = display.Name;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        during?.Invoke(display.Name, p);
        if (!p.WaitForExit(90_000))
        {
            p.Kill(true);
            throw new TimeoutException("the game did not quit within 90 s");
        }
        var logFile = Path.Combine(folder, "data", "logs", "moonpath.log");
        return new Run(p.ExitCode, stdout.Result + stderr.Result, File.Exists(logFile) ? File.ReadAllText(logFile) : "", folder);
    }

    /// <summary>Waits until the running game's log holds <paramref name="text"/>.</summary>
    internal static bool WaitForLog(Process game, string text, TimeSpan limit)
    {
        string file = Path.Combine(game.StartInfo.Environment["MOONPATH_DATA_DIR"]!, "logs", "moonpath.log");
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < limit && !game.HasExited)
        {
            try
            {
                using var f = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                using var reader = new StreamReader(f);
                if (reader.ReadToEnd().Contains(text, StringComparison.Ordinal)) return true;
            }
            catch (IOException) { }
            Thread.Sleep(200);
        }
        return false;
    }

    internal static (byte[] Rgba, int W, int H) Picture(string file)
    {
        Assert.True(File.Exists(file), $"no screenshot at {file}");
        var rgba = PngDecoder.DecodeRgba(File.ReadAllBytes(file), out int w, out int h);
        return (rgba, w, h);
    }

    /// <summary>The share of pixels in a box (centre and size in reference units of a 1080 × 1920
    /// screen, y up from the centre) within a colour distance of the given colour.</summary>
    internal static double Share((byte[] Rgba, int W, int H) pic, float cx, float cy, float bw, float bh, (int R, int G, int B) c, int distance)
        => ShareOfBox(pic.W, pic.H, cx, cy, bw, bh, i => Math.Abs(pic.Rgba[i] - c.R) + Math.Abs(pic.Rgba[i + 1] - c.G) + Math.Abs(pic.Rgba[i + 2] - c.B) < distance);

    /// <summary>The share of pixels in a box of a W × H picture (in reference units, as above)
    /// whose test, given the pixel's offset in RGBA bytes, holds.</summary>
    internal static double ShareOfBox(int w, int h, float cx, float cy, float bw, float bh, Func<int, bool> hit)
    {
        float s = h / 1920f;
        int x0 = (int)(w / 2f + (cx - bw / 2) * s), x1 = (int)(w / 2f + (cx + bw / 2) * s);
        int y0 = (int)(h / 2f - (cy + bh / 2) * s), y1 = (int)(h / 2f - (cy - bh / 2) * s);
        int hits = 0, all = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(h, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(w, x1); x++)
            {
                all++;
                if (hit((y * w + x) * 4)) hits++;
            }
        return all == 0 ? 0 : (double)hits / all;
    }

    static double MeanDifference((byte[] Rgba, int W, int H) a, (byte[] Rgba, int W, int H) b, float cx, float cy, float bw, float bh)
    {
        Assert.Equal((a.W, a.H), (b.W, b.H));
        float s = a.H / 1920f;
        int x0 = (int)(a.W / 2f + (cx - bw / 2) * s), x1 = (int)(a.W / 2f + (cx + bw / 2) * s);
        int y0 = (int)(a.H / 2f - (cy + bh / 2) * s), y1 = (int)(a.H / 2f - (cy - bh / 2) * s);
        double sum = 0;
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(a.H, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(a.W, x1); x++)
            {
                int i = (y * a.W + x) * 4;
                sum += (Math.Abs(a.Rgba[i] - b.Rgba[i]) + Math.Abs(a.Rgba[i + 1] - b.Rgba[i + 1]) + Math.Abs(a.Rgba[i + 2] - b.Rgba[i + 2])) / 3.0;
                n++;
            }
        return n == 0 ? 0 : sum / n;
    }

    internal static double Spread((byte[] Rgba, int W, int H) pic)
    {
        double sum = 0, sq = 0;
        int n = pic.W * pic.H;
        for (int i = 0; i < n; i++)
        {
            double l = pic.Rgba[i * 4] * 0.3 + pic.Rgba[i * 4 + 1] * 0.59 + pic.Rgba[i * 4 + 2] * 0.11;
            sum += l;
            sq += l * l;
        }
        double mean = sum / n;
        return Math.Sqrt(Math.Max(0, sq / n - mean * mean));
    }

    [DisplayFact]
    public void The_game_opens_on_its_login_screen_with_its_text_drawn()
    {
        var run = Play("--screenshot", "{dir}/login.png@2.5", "--quit-after", "3");
        try
        {
            Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}");
            var login = Picture(Path.Combine(run.Folder, "login.png"));
            Assert.True(Spread(login) > 10, "the login screen is blank");
            // The game's name is cream-coloured text under the emblem; without working text the box is sky.
            double title = Share(login, 0, 80, 640, 140, (255, 246, 226), 60);
            Assert.True(title > 0.03, $"the title did not render (cream share {title:0.000})");
            Assert.DoesNotContain("has no glyph", run.Log);
            Assert.DoesNotContain("[ERROR]", run.Log);
            Assert.Contains("bye", run.Log);
            // The built-in server comes up after the first frame, and the login still hears it.
            int shown = run.Log.IndexOf("first frame shown", StringComparison.Ordinal), server = run.Log.IndexOf("built-in game server at", StringComparison.Ordinal);
            Assert.True(shown >= 0 && server > shown, "the built-in server did not start after the first frame:\n" + run.Log);
            Assert.Contains("not need to update", run.Log);
        }
        finally
        {
            try { Directory.Delete(run.Folder, true); } catch (IOException) { }
        }
    }

    /// <summary>A real click in the game's window: canvas units of the 1080 × 1920 reference (y up from
    /// the centre) turned into pixels of the window (which may have been shrunk to fit the screen).</summary>
    internal static void Click(string display, string window, float x, float y)
    {
        var geometry = Xdotool(display, "getwindowgeometry", window);
        var size = geometry.Split('\n').First(l => l.Contains("Geometry:")).Split(':')[1].Trim().Split('x');
        int w = int.Parse(size[0]), h = int.Parse(size[1]);
        float s = h / 1920f;
        int px = (int)(w / 2f + x * s), py = (int)(h / 2f - y * s);
        Xdotool(display, "mousemove", "--window", window, px.ToString(), py.ToString());
        Xdotool(display, "mousedown", "1");
        Thread.Sleep(120);  // a press and release in one frame would be lost
        Xdotool(display, "mouseup", "1");
        s_Clicks.Add($"{x},{y} -> {px},{py} in {w}x{h}: " + Xdotool(display, "getmouselocation"));
    }

    static readonly List<string> s_Clicks = new();

    static string Xdotool(string display, params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
        return output.Trim();
    }

    /// <summary>The window whose title matches, once it is there (empty when none came).</summary>
    internal static string WaitForWindow(string display, string title, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < limit)
        {
            string window = Xdotool(display, "search", "--name", "^" + title + "$").Split('\n').FirstOrDefault() ?? "";
            if (window.Length > 0) return window;
            Thread.Sleep(200);
        }
        return "";
    }

    [ClickFact]
    public void A_language_given_for_one_start_leaves_the_setting_and_one_chosen_in_the_settings_is_kept()
    {
        var run = Play((display, game) =>
        {
            string window = WaitForWindow(display, "Moonpath", TimeSpan.FromSeconds(20));
            Assert.True(window.Length > 0, "no window titled in English appeared");
            Assert.True(WaitForLog(game, "--panel set", TimeSpan.FromSeconds(30)), "the settings did not open");
            // 中文, the language row's first button, pressed again until it takes: the panel takes
            // taps once its opening has played. The title read is this window's own (another
            // test's window may linger on a shared display).
            var clock = Stopwatch.StartNew();
            while (Xdotool(display, "getwindowname", window) != "月光之路" && clock.Elapsed < TimeSpan.FromSeconds(20))
            {
                Click(display, window, 80, -295);
                Thread.Sleep(1000);
            }
            Assert.True(Xdotool(display, "getwindowname", window) == "月光之路", "the title did not follow the language chosen: " + string.Join("; ", s_Clicks));
        }, "--lang", "en", "--panel", "set", "--quit-after", "25");
        try
        {
            Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}");
            // Chosen in the settings: kept for the next start.
            Assert.Contains("\"setting.language\": \"zh\"", File.ReadAllText(Path.Combine(run.Folder, "config", "prefs.json")).Replace("\":\"", "\": \""));
            Assert.DoesNotContain("[ERROR]", run.Log);
        }
        finally
        {
            try { Directory.Delete(run.Folder, true); } catch (IOException) { }
        }
    }

    [ClickFact]
    public void A_guest_logs_in_with_real_clicks_reaches_the_main_scene_and_a_stop_signal_saves_before_quitting()
    {
        long signalledAt = 0;
        var run = Play((display, game) =>
        {
            string window = "";
            var clock = Stopwatch.StartNew();
            while (window.Length == 0 && clock.Elapsed < TimeSpan.FromSeconds(20))
            {
                window = Xdotool(display, "search", "--name", "月光之路").Split('\n').FirstOrDefault() ?? "";
                if (window.Length == 0) Thread.Sleep(200);
            }
            Assert.True(window.Length > 0, "no game window appeared");
            // The login buttons come once the version check has passed (the agreement starts accepted).
            Assert.True(WaitForLog(game, " not need to update", TimeSpan.FromSeconds(30)), "the version check did not pass");
            Thread.Sleep(1000);
            Click(display, window, 0, -650);     // 游客登录
            Assert.True(WaitForLog(game, "main.png", TimeSpan.FromSeconds(40)), "no screenshot of the main scene was taken");
            // What a service manager or a terminal's Ctrl+C sends: the game must quit as if closed.
            signalledAt = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
            using var kill = Process.Start("kill", ["-TERM", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
            kill.WaitForExit();
        }, "--db", "{dir}/game.db", "--screenshot", "{dir}/login.png@1.5", "--screenshot", "{dir}/main.png@14", "--quit-after", "60");
        try
        {
            Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}");
            // Nothing is posted before a login: saves reaching the server show the login went through.
            Assert.True(run.Log.Contains("Form upload complete!", StringComparison.Ordinal), "the login did not go through (" + string.Join("; ", s_Clicks) + "):\n" + run.Log[Math.Max(0, run.Log.Length - 3000)..]);
            // A log a player may send holds no message bodies (they name the player and carry the whole profile).
            Assert.DoesNotContain("Received:", run.Log);
            Assert.DoesNotContain("Sent:", run.Log);
            Assert.DoesNotContain("\"guid\"", run.Log);
            Assert.DoesNotContain("[DEBUG]", run.Log);
            // The console shows only what went wrong.
            Assert.DoesNotContain("[INFO ]", run.Output);
            var login = Picture(Path.Combine(run.Folder, "login.png"));
            var main = Picture(Path.Combine(run.Folder, "main.png"));
            Assert.True(Spread(main) > 10, "the main scene is blank");
            double change = MeanDifference(login, main, 0, -80, 900, 900);
            Assert.True(change > 40, $"the main scene did not come (mean change {change:0.0})\n{run.Log}");
            Assert.DoesNotContain("[ERROR]", run.Log);
            Assert.DoesNotContain("has no glyph", run.Log);
            // The signal ended the run, and the quit's save still reached the built-in server.
            int signal = run.Log.IndexOf("SIGTERM received: quitting", StringComparison.Ordinal);
            Assert.True(signal >= 0, "the stop signal was not taken:\n" + run.Log[Math.Max(0, run.Log.Length - 2000)..]);
            Assert.Contains("bye", run.Log[signal..]);
            using (var db = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(run.Folder, "game.db") + ";Mode=ReadOnly;Pooling=False"))
            {
                db.Open();
                using var cmd = db.CreateCommand();
                cmd.CommandText = "SELECT record_saved_at FROM players";
                var savedAt = cmd.ExecuteScalar();
                Assert.True(savedAt is long at && at >= signalledAt, $"the quit's save did not reach the server (saved at {savedAt}, signal at {signalledAt})");
            }
        }
        finally
        {
            try { Directory.Delete(run.Folder, true); } catch (IOException) { }
        }
    }

    /// <summary>A real key press in the focused window: down, a short hold, up.</summary>
    static void Key(string display, string key)
    {
        Xdotool(display, "keydown", key);
        Thread.Sleep(120);  // a press and release in one frame would be lost
        Xdotool(display, "keyup", key);
    }

    /// <summary>Presses a key until the running game's log shows what it pressed; a key that
    /// comes while a panel still grows (input held) does nothing, as a tap would.</summary>
    internal static void KeyUntil(string display, Process game, string key, string logged)
    {
        int before = LogCount(game, logged);
        for (int i = 0; i < 40 && !game.HasExited; i++)
        {
            Key(display, key);
            var clock = Stopwatch.StartNew();
            while (clock.ElapsedMilliseconds < 1000)
            {
                if (LogCount(game, logged) > before) return;
                Thread.Sleep(50);
            }
        }
        if (LogCount(game, logged) > before) return;
        Assert.Fail($"{key} never led to \"{logged}\"");
    }

    static int LogCount(Process game, string text)
    {
        string file = Path.Combine(game.StartInfo.Environment["MOONPATH_DATA_DIR"]!, "logs", "moonpath.log");
        try
        {
            using var f = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            var all = new StreamReader(f).ReadToEnd();
            int n = 0;
            for (int at = all.IndexOf(text, StringComparison.Ordinal); at >= 0; at = all.IndexOf(text, at + text.Length, StringComparison.Ordinal)) n++;
            return n;
        }
        catch (IOException) { return 0; }
    }

    [ClickFact]
    public void The_keyboard_plays_a_level_leaves_it_and_quits_from_the_main_menu()
    {
        var run = Play((display, game) =>
        {
            Assert.True(WaitForLog(game, "--play: maze", TimeSpan.FromSeconds(30)), "the level did not start");
            KeyUntil(display, game, "Return", "key Return: CloseBtn");     // the first floor's help page
            KeyUntil(display, game, "Right", "key Right: square 13");       // the square right of the start
            KeyUntil(display, game, "Escape", "key Escape: BtnBack");       // the HUD's back button asks
            KeyUntil(display, game, "Escape", "key Escape: BtnCancel");     // … and Esc answers no
            KeyUntil(display, game, "Escape", "key Escape: BtnBack");
            KeyUntil(display, game, "Return", "key Return: BtnYes");        // leave: the settlement
            KeyUntil(display, game, "Return", "key Return: GetBtn");        // 领取: back to the main menu
            // Nothing is open to close on the main menu: Esc asks, a second Esc quits.
            KeyUntil(display, game, "Escape", "ESC 退出游戏");
        }, "--play", "40001", "--verbose", "--quit-after", "80");
        try
        {
            Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}");
            Assert.Contains("bye", run.Log[run.Log.IndexOf("ESC 退出游戏", StringComparison.Ordinal)..]);
            // --verbose: everything, on the console as in the file.
            Assert.Contains("[DEBUG] key Escape: BtnBack", run.Output);
            Assert.DoesNotContain("[ERROR]", run.Log);
        }
        finally
        {
            try { Directory.Delete(run.Folder, true); } catch (IOException) { }
        }
    }

    [ClickFact]
    public void A_level_played_with_a_seed_is_recorded_when_the_game_is_stopped_and_plays_back_to_the_same_end()
    {
        var played = Play((display, game) =>
        {
            Assert.True(WaitForLog(game, "--play: maze", TimeSpan.FromSeconds(30)), "the level did not start");
            KeyUntil(display, game, "Return", "key Return: CloseBtn");     // the first floor's help page
            KeyUntil(display, game, "Right", "key Right: square 13");
            Assert.True(WaitForLog(game, "level LevelAction { Kind = Tap, A = 13", TimeSpan.FromSeconds(10)), "the tap did not reach the level");
            // Stopped as a service manager stops it: the level half-way is kept.
            using var stop = Process.Start("kill", ["-TERM", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
            stop.WaitForExit();
        }, "--play", "40001", "--seed", "7", "--verbose", "--quit-after", "80");
        string record = Path.Combine(Path.GetTempPath(), "moonpath-record-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            Assert.True(played.ExitCode == 0, $"exit code {played.ExitCode}\n{played.Output}");
            var files = Directory.GetFiles(Path.Combine(played.Folder, "data", "replays"), "level-*.json");
            File.Copy(Assert.Single(files), record);
            Assert.Contains("\"seed\": 7", File.ReadAllText(record));

            var replayed = Play("--replay", record, "--verbose", "--quit-after", "20");
            try
            {
                Assert.True(replayed.ExitCode == 0, $"exit code {replayed.ExitCode}\n{replayed.Output}");
                Assert.Contains("the board came to the recorded end", replayed.Log);
                Assert.DoesNotContain("[ERROR]", replayed.Log);
                // A level played again from its record is not recorded a second time.
                Assert.False(Directory.Exists(Path.Combine(replayed.Folder, "data", "replays")));
            }
            finally
            {
                try { Directory.Delete(replayed.Folder, true); } catch (IOException) { }
            }

            var broken = Play("--replay", played.Folder + "/no-such-record.json");
            try { Directory.Delete(broken.Folder, true); } catch (IOException) { }
            Assert.Equal(2, broken.ExitCode);
            Assert.Contains("--replay:", broken.Output);
        }
        finally
        {
            try { Directory.Delete(played.Folder, true); } catch (IOException) { }
            File.Delete(record);
        }
    }

    [DisplayFact]
    public void A_level_starts_on_the_board_and_draws_without_errors()
    {
        var run = Play("--screenshot", "{dir}/login.png@0.5", "--play", "40001", "--screenshot", "{dir}/board.png@6", "--quit-after", "6.5");
        try
        {
            Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}");
            var board = Picture(Path.Combine(run.Folder, "board.png"));
            Assert.True(Spread(board) > 10, "the battle screen is blank");
            Assert.DoesNotContain("[ERROR]", run.Log);
            Assert.DoesNotContain("has no glyph", run.Log);
        }
        finally
        {
            try { Directory.Delete(run.Folder, true); } catch (IOException) { }
        }
    }

    [DisplayFact]
    public void A_quit_request_ends_the_run_through_the_quit_notifications()
    {
        // --quit-after raises the same request as the window's close button (whose arrival
        // the backend's own tests check with real X events).
        var run = Play("--quit-after", "2");
        try
        {
            Assert.Equal(0, run.ExitCode);
            Assert.Contains("bye", run.Log);
            // The built-in server keeps its players with the rest of the game's data.
            Assert.True(File.Exists(Path.Combine(run.Folder, "data", "moonpath-server.db")), "the built-in server's database is not in the data folder");
        }
        finally
        {
            try { Directory.Delete(run.Folder, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Bad_options_are_refused_with_the_usage()
    {
        var run = Play("--scale", "zero");
        try
        {
            Assert.Equal(2, run.ExitCode);
            Assert.Contains("--scale needs a positive number", run.Output);
            Assert.Contains("Usage:", run.Output);
        }
        finally
        {
            try { Directory.Delete(run.Folder, true); } catch (IOException) { }
        }
    }
}
