/*
 * Runs the game and a plain reference program side by side on separate virtual displays and
 * compares processor time, frame rate, memory and start times. Main reads the options and hands
 * over to Bench, which obtains a GameProgram to start, drives the game with xdotool through the
 * phases, and prints ratios and goals. A Subject wraps one running process: waits poll its log or
 * captured output, and figures come from /proc and a statistics file. FindWindow has to succeed
 * before Click or Key, since both use the window id it stores. Everything written goes to
 * temporary folders that are deleted once the processes using them are gone.
 */
using System.Diagnostics;
using System.Globalization;

namespace Moonpath.Window.Bench;

/// <summary>
/// The game's real window beside a plain Raylib-cs program (<see cref="Reference"/>), in one run,
/// each on a virtual display of its own, both at 540 × 960: processor time, frames a second and
/// resident memory of both through the login screen, the main menu, a panel and a level played
/// with real key presses, then the start times and a series of rewarded videos. Prints the
/// ratios and whether the goals are met. The game is the Linux package a player installs
/// (tools/package: self-contained, compiled ahead), unless --build-output asks for the Release
/// build beside the benchmark (quicker to try a change; not what players run).
/// Usage: dotnet run -c Release --project bench/Moonpath.Window.Bench [-- --videos N] [-- --seconds S] [-- --build-output]
///        (needs Xvfb and xdotool)
/// </summary>
static class Program
{
    /// <summary>
    /// Returns 2 for bad arguments or missing tools, 1 when a BenchException stops the run, and
    /// otherwise what Bench.Run returns.
    /// </summary>
    static int Main(string[] args)
    {
        // The benchmark starts its own assembly again with this word to get the reference program.
        // The test comes before the option loop, which would answer the word with the usage text.
        if (args.Length > 0 && args[0] == "reference") return Reference.Run(args);
        int videos = 20;
        double seconds = 8;
        bool buildOutput = false;
        for (int i = 0; i < args.Length; i++)
        {
            // The ++i takes the value along with its option. An option that stands last without a
            // value fails the length test and falls through to the usage text.
            if (args[i] == "--videos" && i + 1 < args.Length) videos = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--seconds" && i + 1 < args.Length) seconds = double.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--build-output") buildOutput = true;
            else
            {
                Console.Error.WriteLine("usage: Moonpath.Window.Bench [--videos N] [--seconds S] [--build-output]");
                return 2;
            }
        }
        // Checked before anything is built or started, so a missing tool shows at once and not
        // after a long package build. BenchDisplay relies on this check for Xvfb.
        if (Tool("Xvfb") == null || Tool("xdotool") == null)
        {
            Console.Error.WriteLine("the window benchmark needs Xvfb and xdotool (apt-get install xvfb xdotool)");
            return 2;
        }
        // Only BenchException is turned into a short message; any other exception passes through
        // with its stack trace.
        try { return Bench.Run(seconds, videos, buildOutput); }
        catch (BenchException e)
        {
            Console.Error.WriteLine("the benchmark stopped: " + e.Message);
            return 1;
        }
    }

    /// <summary>
    /// Returns the first match in PATH order, or null when no folder holds the name. An unset PATH
    /// counts as empty.
    /// </summary>
    public static string? Tool(string name) => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
        .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);
}

/// <summary>
/// Carries the expected ways a run can stop, such as a timeout, a program that ended early or a
/// failed build, up to Main.
/// </summary>
sealed class BenchException(string message) : Exception(message);

/// <summary>What one phase measured of one program.</summary>
readonly record struct Sample(double CpuShare, double Fps, double DrawnFps, double RssMb)
{
    /// <summary>
    /// CpuShare is processor seconds per second of wall time, so 1 is one full processor: 1.5
    /// prints as 150.0 % when threads keep one and a half busy.
    /// </summary>
    public override string ToString() => FormattableString.Invariant($"CPU {CpuShare * 100,6:0.0} %   {Fps,5:0.0} frames/s ({DrawnFps,4:0.0} drawn)   {RssMb,6:0} MB");
}

static class Bench
{
    /// <summary>
    /// Subject.Click holds the same two numbers to turn its coordinates into pixels, and
    /// BenchDisplay's screen must be large enough for them; change all three together.
    /// </summary>
    const int Width = 540, Height = 960;

    /// <summary>
    /// Picks the program to measure, then runs the benchmark on it. The package folder has a fresh
    /// name and is removed even when the build or the run throws; a folder that was not yet created
    /// raises an IOException subtype, which is ignored.
    /// </summary>
    public static int Run(double seconds, int videos, bool buildOutput)
    {
        string dir = AppContext.BaseDirectory;
        if (buildOutput) return Run(seconds, videos, dir, GameProgram.BuildOutput(dir));
        string package = Path.Combine(Path.GetTempPath(), "moonpath-window-bench-package-" + Guid.NewGuid().ToString("N"));
        try { return Run(seconds, videos, dir, GameProgram.Package(package)); }
        finally
        {
            try { Directory.Delete(package, true); } catch (IOException) { }
        }
    }

    static int Run(double seconds, int videos, string dir, GameProgram program)
    {
        string work = Path.Combine(Path.GetTempPath(), "moonpath-window-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        Console.WriteLine($"Window benchmark: the game beside a plain Raylib-cs program, {Width} × {Height}, software OpenGL under Xvfb, {Environment.ProcessorCount} processors.");
        Console.WriteLine($"The game: {program.Description}.");
        Console.WriteLine($"Each phase is measured for {seconds:0} s in both programs at once (the reference draws its scene at 60 frames a second throughout).");
        Console.WriteLine();
        var results = new List<(string Phase, Sample Game, Sample Reference)>();
        double gameStart, refStart, loginToMenu, gameAgain, refAgainStart;
        Dictionary<string, double> levelGame, levelReference;
        try
        {
            // The using declarations are disposed in reverse, so both programs end before their
            // displays do, and all of that happens before the finally block deletes the work
            // folder.
            using var gameDisplay = new BenchDisplay();
            using var refDisplay = new BenchDisplay();
            // Subject.Start finds the statistics path after "--stats" for the game, and as the
            // third argument for the reference.
            using var game = Subject.Start("game", gameDisplay, work, program,
                "--size", $"{Width}x{Height}", "--db", Path.Combine(work, "game.db"), "--stats", Path.Combine(work, "game.stats"), "--quit-after", "900");
            using var reference = Subject.Start("reference", refDisplay, work, GameProgram.Reference(dir),
                "reference", $"{Width}x{Height}", Path.Combine(work, "reference.stats"));

            game.WaitForLog(" not need to update", 60);   // the login buttons are up
            game.FindWindow();
            reference.WaitForOutput("first frame shown", 60);
            // Lets the work of starting up settle, so that it is not counted in the first phase.
            Thread.Sleep(1500);
            // Tuple elements are evaluated left to right, so Measure has already set r when the
            // second sample is read. The same holds for the phases below.
            results.Add(("login screen", game.Measure(seconds, reference, out var r), r));

            game.Click(0, -650);                          // 游客登录
            game.WaitForLog("login tap to a main menu that takes taps", 60);
            Thread.Sleep(2500);
            results.Add(("main menu", game.Measure(seconds, reference, out r), r));

            game.Click(-392, 790);                        // the hero panel
            Thread.Sleep(1500);
            results.Add(("hero panel open", game.Measure(seconds, reference, out r), r));
            game.Key("Escape");
            Thread.Sleep(1000);

            game.Click(0, -748);                          // 开始冒险
            Thread.Sleep(2500);
            game.Key("Return");                           // the first level's help, if it shows
            Thread.Sleep(800);
            // Disposing the mover waits for its thread, so no key press reaches the game after
            // this block.
            using (var moves = new Mover(game))
            {
                // The word "level" at the start of this label is how the goals below find the
                // phase.
                results.Add(("level, a move every 0.4 s", game.Measure(seconds, reference, out r), r));
                (levelGame, levelReference) = (game.ResidentByKind(), reference.ResidentByKind());
            }

            // Takes the first match in the log. The later start uses the same data folder and adds
            // a second such line, which is read separately below.
            gameStart = game.LogNumber("first frame shown", "ms after");
            refStart = reference.OutputNumber("first frame shown", "ms after");
            loginToMenu = game.LogNumber("login tap to a main menu that takes taps:", "ms");
            // Both must have ended before the later start, which uses the same displays and the
            // same data folders.
            game.Stop();
            reference.Stop();

            // A later start, as most are: the game's files and its notes from the first start are there.
            using (var again = Subject.Start("game", gameDisplay, work, program, "--size", $"{Width}x{Height}", "--quit-after", "3"))
            using (var refAgain = Subject.Start("reference", refDisplay, work, GameProgram.Reference(dir), "reference", $"{Width}x{Height}", Path.Combine(work, "reference2.stats")))
            {
                // The reference's output is collected per process, so one occurrence is enough
                // here.
                refAgain.WaitForOutput("first frame shown", 60);
                // The log still holds the line from the first start, so only a second occurrence
                // shows that this start has drawn its frame.
                again.WaitForLogCount("first frame shown", 2, 60);
                gameAgain = again.LastLogNumber("first frame shown", "ms after");
                refAgainStart = refAgain.OutputNumber("first frame shown", "ms after");
                refAgain.Stop();
                again.Stop();
            }
        }
        finally
        {
            try { Directory.Delete(work, true); } catch (IOException) { }
        }

        Console.WriteLine($"{"phase",-28} {"",-10} {"measured",-50}   ratio game / reference");
        foreach (var (phase, g, rf) in results)
        {
            Console.WriteLine($"{phase,-28} {"game",-10} {g}");
            // Ratios are game over reference: a CPU ratio of 0.50× means the game used half the
            // processor time, while an fps ratio below 1 means it was slower.
            Console.WriteLine($"{"",-28} {"reference",-10} {rf}   CPU {g.CpuShare / rf.CpuShare:0.00}×, fps {g.Fps / rf.Fps:0.00}×, memory {g.RssMb / rf.RssMb:0.00}×");
        }
        Console.WriteLine();
        Console.WriteLine("resident memory in the level by kind of mapping (MB), game / reference / difference:");
        // A kind that only one program has counts as 0 MB in the other. Rows are sorted by how
        // much more the game holds, so the largest excess comes first.
        foreach (var kind in levelGame.Keys.Union(levelReference.Keys).OrderByDescending(k => levelGame.GetValueOrDefault(k) - levelReference.GetValueOrDefault(k)))
        {
            double g = levelGame.GetValueOrDefault(kind), rf = levelReference.GetValueOrDefault(kind);
            // Kinds below 1 MB in both programs are left out. The last column carries a sign: 80
            // against 60 prints +20.
            if (g >= 1 || rf >= 1) Console.WriteLine(FormattableString.Invariant($"  {kind,-52} {g,6:0} {rf,6:0} {g - rf,7:+0;-0;0}"));
        }
        Console.WriteLine();
        Console.WriteLine($"first frame, first start: game {gameStart:0} ms, reference {refStart:0} ms after the start ({gameStart / refStart:0.00}×)");
        Console.WriteLine($"first frame, later start: game {gameAgain:0} ms, reference {refAgainStart:0} ms ({gameAgain / refAgainStart:0.00}×)");
        Console.WriteLine($"login tap to a main menu that takes taps: {loginToMenu:0} ms, of which the loading bar's 95 steps of 0.01 s are {LoadingBarMs:0} ms");

        // With --videos 0 the list stays empty, and the memory goal further down is left out as
        // well.
        var videoRss = videos > 0 ? Videos(program, videos) : new List<double>();

        // Goals.
        var level = results.First(x => x.Phase.StartsWith("level", StringComparison.Ordinal));
        // A phase counts as at rest by what was measured, not by its name: 60 frames a second of
        // which 0.5 were drawn is at rest, 60 of which 30 were drawn is not.
        var rest = results.Where(x => x.Game.DrawnFps < 5).ToList();
        // A start or login time that could not be found is NaN, and comparisons with NaN are
        // false, so such a goal prints as not met.
        var goals = new List<(string What, bool Met)>
        {
            ($"in a level, CPU ≤ 1.2× the reference's ({level.Game.CpuShare / level.Reference.CpuShare:0.00}×)", level.Game.CpuShare <= 1.2 * level.Reference.CpuShare),
            ($"in a level, frames a second ≥ 0.95× the reference's ({level.Game.Fps / level.Reference.Fps:0.00}×)", level.Game.Fps >= 0.95 * level.Reference.Fps),
            ($"in a level, resident memory ≤ 1.3× the reference's ({level.Game.RssMb / level.Reference.RssMb:0.00}×)", level.Game.RssMb <= 1.3 * level.Reference.RssMb),
        };
        foreach (var (phase, g, rf) in rest)
            goals.Add(($"{phase} at rest ({g.DrawnFps:0.0} pictures drawn a second), CPU ≤ 0.5× the reference's ({g.CpuShare / rf.CpuShare:0.00}×)", g.CpuShare <= 0.5 * rf.CpuShare));
        // Without this entry the goal for resting screens would silently vanish from the list when
        // the loop above had nothing to add.
        if (rest.Count == 0) goals.Add(("a screen at rest: none of the phases was at rest", false));
        goals.Add(($"first frame within 1.1× the reference's start, first start ({gameStart / refStart:0.00}×)", gameStart <= 1.1 * refStart));
        goals.Add(($"first frame within 1.1× the reference's start, later start ({gameAgain / refAgainStart:0.00}×)", gameAgain <= 1.1 * refAgainStart));
        // Only the time beyond the loading bar is judged: 1700 ms leaves 750 ms and meets the
        // goal, 2000 ms leaves 1050 ms and does not.
        goals.Add(($"login tap to an interactive menu under 1 s beside the loading bar's set {LoadingBarMs:0} ms ({loginToMenu - LoadingBarMs:0} ms)", loginToMenu - LoadingBarMs < 1000));
        if (videoRss.Count >= 4)
        {
            // Compares the average of the first and last quarter, at least two videos each: 20
            // videos give 5 and 5, 4 give 2 and 2. With fewer than 4 the two groups would overlap,
            // hence the condition above.
            int k = Math.Max(2, videoRss.Count / 4);
            double first = videoRss.Take(k).Average(), last = videoRss.TakeLast(k).Average();
            // Growth up to 5 % counts as flat, so a first average of 200 MB allows a last one of
            // 210 MB.
            goals.Add(($"resident memory flat across {videoRss.Count} rewarded videos (first {k}: {first:0} MB, last {k}: {last:0} MB, {last / first:0.00}×)", last <= first * 1.05));
        }
        Console.WriteLine();
        Console.WriteLine("Goals:");
        foreach (var (what, met) in goals) Console.WriteLine($"  {(met ? "met    " : "NOT met")}  {what}");
        // Missed goals do not change the exit code; they show only in the printed list.
        return 0;
    }

    /// <summary>The loading bar steps from 1 to 95 before the main scene may come in, one step per 0.01 s.</summary>
    const double LoadingBarMs = 950;

    /// <summary>Plays rewarded videos one after another and notes the resident memory after each.</summary>
    static List<double> Videos(GameProgram program, int count)
    {
        Console.WriteLine();
        Console.WriteLine($"{count} rewarded videos in a row (each watched to its end, then closed with its button):");
        string work = Path.Combine(Path.GetTempPath(), "moonpath-window-bench-videos-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        var rss = new List<double>();
        try
        {
            using var display = new BenchDisplay();
            // The quitting limit grows with the series: 20 videos give 660. The game starts in a
            // work folder of its own, so its log holds only this series and the counts below start
            // from zero.
            using var game = Subject.Start("game", display, work, program,
                "--size", $"{Width}x{Height}", "--verbose", "--panel", "video:" + count, "--quit-after", (count * 30 + 60).ToString(CultureInfo.InvariantCulture));
            game.FindWindow();
            for (int i = 1; i <= count; i++)
            {
                // The log keeps the lines of earlier videos, so video i is over only when the text
                // has appeared i times.
                game.WaitForLogCount("onRewardedVideoAdPlayEnd", i, 60);
                Thread.Sleep(400);                        // the close button grows in
                game.Click(0, -870);                      // 领取奖励
                // Confirms that the click on the button took effect before memory is read and the
                // next video is awaited.
                game.WaitForLogCount("--panel video: reward granted", i, 30);
                Thread.Sleep(300);
                rss.Add(game.RssMb());
                Console.Write(FormattableString.Invariant($" {rss[^1]:0}"));
            }
            Console.WriteLine(" MB");
            game.Stop();
        }
        finally
        {
            try { Directory.Delete(work, true); } catch (IOException) { }
        }
        return rss;
    }
}

/// <summary>Presses the arrow keys in a walk around the board (and Enter now and then, for
/// whatever dialog the walk brings up) until disposed.</summary>
sealed class Mover : IDisposable
{
    /// <summary>
    /// Nine steps and an Enter. Where nothing blocks the way, a round ends one step above where it
    /// began, because it holds three Up and two Down.
    /// </summary>
    static readonly string[] s_Walk = { "Up", "Right", "Down", "Down", "Left", "Left", "Up", "Up", "Right", "Return" };
    readonly Thread m_Thread;
    /// <summary>
    /// Written by the disposing thread and read by the walking one; volatile makes the loop see the
    /// change.
    /// </summary>
    volatile bool m_Stop;

    public Mover(Subject game)
    {
        // A background thread does not keep the process alive if the benchmark ends early.
        m_Thread = new Thread(() =>
        {
            for (int i = 0; !m_Stop; i++)
            {
                game.Key(s_Walk[i % s_Walk.Length]);
                // The pause comes on top of the time xdotool takes, so the real interval is a
                // little over 0.4 s.
                Thread.Sleep(400);
            }
        })
        { IsBackground = true };
        m_Thread.Start();
    }

    public void Dispose()
    {
        m_Stop = true;
        // Waits for the key in hand and the pause after it, so Dispose can take about half a
        // second.
        m_Thread.Join();
    }
}

/// <summary>How a program under measurement is started: the game's package or build output, or the reference.</summary>
sealed record GameProgram(string File, string[] Arguments, string Folder, string Description)
{
    /// <summary>
    /// Runs this benchmark's own assembly. The caller has to pass "reference" as the first
    /// argument, or the new process would start another benchmark.
    /// </summary>
    public static GameProgram Reference(string dir) => new("dotnet", ["exec", Path.Combine(dir, "Moonpath.Window.Bench.dll")], dir, "the reference");

    public static GameProgram BuildOutput(string dir) => new("dotnet", ["exec", Path.Combine(dir, "Moonpath.Desktop.dll")], dir,
        "the Release build beside the benchmark (dotnet exec; a player runs the package)");

    /// <summary>Builds the Linux package with tools/package and unpacks it into <paramref name="work"/>.</summary>
    public static GameProgram Package(string work)
    {
        // Comes first because it throws when there is no repository above the program, before any
        // folder is made.
        string root = RepositoryRoot();
        string output = Path.Combine(work, "archive"), unpacked = Path.Combine(work, "unpacked");
        // tar's -C needs an existing folder. This call also creates the parent work folder.
        Directory.CreateDirectory(unpacked);
        Console.WriteLine("Building the Linux package (tools/package linux-x64) …");
        Run("bash", [Path.Combine(root, "tools", "package"), "--out", output, "--work", Path.Combine(work, "package-work"), "linux-x64"], root, TimeSpan.FromMinutes(15));
        // The output folder is new, so one archive is expected. None gives a BenchException;
        // several would make SingleOrDefault throw.
        string archive = Directory.GetFiles(output, "moonpath-*-linux-x64.tar.gz").SingleOrDefault() ?? throw new BenchException("tools/package made no Linux archive");
        Run("tar", ["-xzf", archive, "-C", unpacked], unpacked, TimeSpan.FromMinutes(2));
        // The intermediate files are no longer needed once the archive is unpacked; failing to
        // delete them does not stop the run.
        try { Directory.Delete(Path.Combine(work, "package-work"), true); } catch (IOException) { }
        string folder = Path.Combine(unpacked, "moonpath");
        // The unpacked program is started directly, so there are no leading arguments as there are
        // with dotnet exec.
        return new(Path.Combine(folder, "moonpath"), [], folder, "the Linux package (tools/package: self-contained, compiled ahead), unpacked");
    }

    static string RepositoryRoot()
    {
        // Climbs from the program's folder until one holds the solution file. System.IO.File is
        // written in full because the record's own File property hides the short name.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (System.IO.File.Exists(Path.Combine(d.FullName, "Moonpath.slnx"))) return d.FullName;
        throw new BenchException("the benchmark runs outside the repository, so it cannot build the package (--build-output measures the build beside it)");
    }

    static void Run(string file, string[] args, string folder, TimeSpan limit)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = folder };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new BenchException("could not start " + file);
        // Both streams are read while the process runs. Waiting first could hang, because a child
        // blocks once a pipe nobody reads is full.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(limit))
        {
            // Kills the whole process tree, since the script may have started builds of its own.
            p.Kill(true);
            throw new BenchException($"{file} did not finish within {limit}");
        }
        // Result waits until the streams have been read to their end, so the message holds the
        // complete output.
        if (p.ExitCode != 0) throw new BenchException($"{file} {string.Join(' ', args)} failed ({p.ExitCode}):\n{output.Result}{errors.Result}");
    }
}

/// <summary>A virtual display of the benchmark's own, tall enough for a 540 × 960 window.</summary>
sealed class BenchDisplay : IDisposable
{
    readonly Process m_Xvfb;
    public string Name { get; }

    /// <summary>
    /// The size string is width, height and colour depth. Name is what Subject puts into DISPLAY
    /// for the program and for xdotool.
    /// </summary>
    public BenchDisplay() => (m_Xvfb, Name) = Moonpath.Desktop.Tests.VirtualDisplay.Start(Program.Tool("Xvfb")!, "1280x1100x24");

    public void Dispose() => Moonpath.Desktop.Tests.VirtualDisplay.Stop(m_Xvfb);
}

/// <summary>One program under measurement: its process, its display, its log or output, its window.</summary>
sealed class Subject : IDisposable
{
    readonly Process m_Process;
    readonly BenchDisplay m_Display;
    readonly string m_Name, m_Log, m_Stats;
    /// <summary>
    /// Filled by the handlers of both output streams on other threads, so it is read and written
    /// only under its own lock.
    /// </summary>
    readonly System.Text.StringBuilder m_Output = new();
    /// <summary>
    /// Empty until FindWindow has found the window; Click and Key pass it to xdotool.
    /// </summary>
    string m_Window = "";

    Subject(string name, Process process, BenchDisplay display, string log, string stats)
    {
        m_Name = name;
        m_Process = process;
        m_Display = display;
        m_Log = log;
        m_Stats = stats;
    }

    /// <summary>
    /// Starts the program with its own display, data and configuration folders and begins
    /// collecting its output. The folders depend on work and name alone, so a second start with the
    /// same two finds what the first one left behind.
    /// </summary>
    public static Subject Start(string name, BenchDisplay display, string work, GameProgram program, params string[] args)
    {
        var psi = new ProcessStartInfo(program.File) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = program.Folder };
        // The program's own arguments go first: for dotnet these are exec and the assembly, and
        // what follows them reaches the program.
        foreach (var a in program.Arguments.Concat(args)) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Name;
        psi.Environment["MOONPATH_DATA_DIR"] = Path.Combine(work, name + "-data");
        psi.Environment["MOONPATH_CONFIG_DIR"] = Path.Combine(work, name + "-config");
        // The package unpacks its native libraries here at its first start, as at a player's first.
        psi.Environment["DOTNET_BUNDLE_EXTRACT_BASE_DIR"] = Path.Combine(work, "extracted");
        var p = Process.Start(psi) ?? throw new BenchException("could not start " + name);
        // Takes the value after "--stats", or else the third argument, where the reference has its
        // path. Only Measure reads the file.
        string stats = args.Contains("--stats") ? args[Array.IndexOf(args, "--stats") + 1] : args.Length > 2 ? args[2] : "";
        var s = new Subject(name, p, display, Path.Combine(work, name + "-data", "logs", "moonpath.log"), stats);
        // Attached before reading begins, so that no line is missed. A null Data marks the end of
        // the stream.
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (s.m_Output) s.m_Output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (s.m_Output) s.m_Output.AppendLine(e.Data); };
        // Reading without pause also keeps the program from blocking on a full pipe in the middle
        // of a measurement.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return s;
    }

    string Output { get { lock (m_Output) return m_Output.ToString(); } }

    string Log()
    {
        try
        {
            // The sharing flags let the program go on writing, renaming or deleting the log while
            // it is read. A log that does not exist yet gives an empty text, so the waits simply
            // try again.
            using var f = new FileStream(m_Log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(f).ReadToEnd();
        }
        catch (IOException) { return ""; }
    }

    /// <summary>
    /// Polls ten times a second. The condition is tested before the exit check, so text that is
    /// already there counts even if the program has since ended.
    /// </summary>
    void WaitFor(Func<bool> condition, double seconds, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (m_Process.HasExited) throw new BenchException($"the {m_Name} ended while waiting for {what}:\n{Output}\n{Tail(Log())}");
            if (clock.Elapsed.TotalSeconds > seconds) throw new BenchException($"the {m_Name} did not show {what} within {seconds:0} s:\n{Tail(Log())}");
            Thread.Sleep(100);
        }
    }

    static string Tail(string text) => text.Length > 3000 ? text[^3000..] : text;

    public void WaitForLog(string text, double seconds) => WaitFor(() => Log().Contains(text, StringComparison.Ordinal), seconds, $"\"{text}\"");

    public void WaitForLogCount(string text, int count, double seconds)
        => WaitFor(() => Count(Log(), text) >= count, seconds, $"\"{text}\" {count} times");

    public void WaitForOutput(string text, double seconds) => WaitFor(() => Output.Contains(text, StringComparison.Ordinal), seconds, $"\"{text}\"");

    static int Count(string text, string part)
    {
        int n = 0;
        // Continues after each match, so matches do not overlap: "aa" is found twice in "aaaa".
        // The part must not be empty, or the search would not advance.
        for (int i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + part.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    public double LogNumber(string after, string before) => Number(Log(), after, before);

    /// <summary>
    /// Cuts the log at the last occurrence before reading the number, which gives the value of the
    /// latest start.
    /// </summary>
    public double LastLogNumber(string after, string before)
    {
        var log = Log();
        int last = log.LastIndexOf(after, StringComparison.Ordinal);
        return last < 0 ? double.NaN : Number(log[last..], after, before);
    }

    public double OutputNumber(string after, string before) => Number(Output, after, before);

    /// <summary>
    /// Parses what stands between the two markers: "first frame shown 812 ms after" gives 812. A
    /// missing marker gives NaN, which spreads into the ratios; text that is not a number throws.
    /// </summary>
    static double Number(string text, string after, string before)
    {
        int i = text.IndexOf(after, StringComparison.Ordinal);
        if (i < 0) return double.NaN;
        i += after.Length;
        int j = text.IndexOf(before, i, StringComparison.Ordinal);
        return j < 0 ? double.NaN : double.Parse(text[i..j].Trim(), CultureInfo.InvariantCulture);
    }

    public void FindWindow()
    {
        WaitFor(() =>
        {
            // The condition stores the window id as it tests for it. The search may print several
            // ids, one to a line, and the first is taken.
            m_Window = Xdotool("search", "--pid", m_Process.Id.ToString(CultureInfo.InvariantCulture)).Split('\n').FirstOrDefault(l => l.Length > 0) ?? "";
            return m_Window.Length > 0;
        }, 30, "a window");
    }

    /// <summary>A real click at reference units of a 1080 × 1920 screen (y up from the centre).</summary>
    public void Click(float x, float y)
    {
        int w = 540, h = 960;
        float s = h / 1920f;
        // At this size s is 0.5, and y is turned over because window pixels count downwards:
        // Click(-392, 790) lands at 270 - 196 = 74 and 480 - 395 = 85.
        Xdotool("mousemove", "--window", m_Window, ((int)(w / 2f + x * s)).ToString(CultureInfo.InvariantCulture), ((int)(h / 2f - y * s)).ToString(CultureInfo.InvariantCulture));
        Xdotool("mousedown", "1");
        // The button stays down for about six frames at 60 a second, so a program that polls the
        // mouse once a frame sees the press.
        Thread.Sleep(100);
        Xdotool("mouseup", "1");
    }

    public void Key(string key)
    {
        // The key command names no window and goes to whichever has the focus, so the focus is set
        // first.
        Xdotool("windowfocus", m_Window);
        Xdotool("key", key);
    }

    string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = m_Display.Name;
        using var p = Process.Start(psi)!;
        // Returns when xdotool closes its output. Its exit code is not looked at, so a search that
        // finds nothing comes back as an empty text.
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
        return output.Trim();
    }

    /// <summary>Processor time of every thread of the process so far, in seconds.</summary>
    double CpuSeconds()
    {
        var fields = File.ReadAllText($"/proc/{m_Process.Id}/stat");
        // The name in parentheses may hold spaces; the fields after it are fixed.
        var rest = fields[(fields.LastIndexOf(')') + 2)..].Split(' ');
        // With the name cut off, index 0 is the process state, and 11 and 12 are user and system
        // time in clock ticks, taken as 100 a second: 350 and 50 ticks make 4 s.
        return (long.Parse(rest[11], CultureInfo.InvariantCulture) + long.Parse(rest[12], CultureInfo.InvariantCulture)) / 100.0;
    }

    /// <summary>
    /// The kernel gives the figure in kB, so 204800 becomes 200 MB. NaN is returned when the line
    /// is missing.
    /// </summary>
    public double RssMb()
    {
        foreach (var line in File.ReadLines($"/proc/{m_Process.Id}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
        return double.NaN;
    }

    /// <summary>Resident megabytes by what is mapped (from /proc/PID/smaps): the program and its
    /// assemblies, the runtime's compiled code, the C heap, other anonymous memory (the managed
    /// heap, stacks, the renderer's buffers), native libraries.</summary>
    public Dictionary<string, double> ResidentByKind()
    {
        // A mapping's header line sets the kind, and the Rss line after it is added to that kind's
        // sum. If reading breaks off, the sums gathered so far are returned.
        var kinds = new Dictionary<string, double>();
        string kind = "";
        try
        {
            foreach (var line in File.ReadLines($"/proc/{m_Process.Id}/smaps"))
            {
                // A hex digit alone would not mark a header, because lines such as
                // "AnonHugePages:" also begin with one; the dash of the address range decides.
                if (line.Length > 0 && char.IsAsciiHexDigit(line[0]) && line.Contains('-'))
                {
                    // Splitting into at most six parts keeps a path with spaces whole. Anonymous
                    // mappings have no sixth part and give an empty path.
                    var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                    kind = Kind(parts.Length > 5 ? parts[5].Trim() : "");
                }
                else if (line.StartsWith("Rss:", StringComparison.Ordinal))
                    kinds[kind] = kinds.GetValueOrDefault(kind) + long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
            }
        }
        catch (IOException) { }
        return kinds;
    }

    /// <summary>
    /// The order of the tests matters: "[heap]" has to come before the general bracket test, and
    /// the doublemapper test before the path is cut down to its file name.
    /// </summary>
    static string Kind(string path)
    {
        if (path.Length == 0 || path.StartsWith("/dev/zero", StringComparison.Ordinal)) return "anonymous (managed heap, stacks, GL buffers)";
        if (path == "[heap]") return "C heap";
        if (path.Contains("doublemapper", StringComparison.Ordinal)) return "compiled code (JIT)";
        if (path.StartsWith('[')) return "other";
        string file = Path.GetFileName(path);
        if (file.EndsWith(".dll", StringComparison.Ordinal)) return "assemblies (.dll files)";
        if (file is "moonpath" or "Moonpath.Desktop") return "the program file (bundled assemblies)";
        // Looks for ".so" anywhere in the name, so versioned libraries such as "libc.so.6" count
        // too.
        if (file.Contains(".so", StringComparison.Ordinal))
            return file.StartsWith("libLLVM", StringComparison.Ordinal) || file.Contains("dri", StringComparison.Ordinal) || file.StartsWith("libGL", StringComparison.Ordinal) ? "OpenGL (software)" : "other native libraries";
        return "other files";
    }

    /// <summary>The last line of the statistics file: seconds, frames drawn, frames at rest.</summary>
    (double T, long Drawn, long AtRest) Stats()
    {
        try
        {
            // Only the newest line is used, since its numbers are running totals that End
            // subtracts. A file that is missing or still empty counts as all zeros.
            var last = File.ReadLines(m_Stats).LastOrDefault(l => l.Length > 0);
            if (last == null) return (0, 0, 0);
            var p = last.Split(' ');
            return (double.Parse(p[0], CultureInfo.InvariantCulture), long.Parse(p[1], CultureInfo.InvariantCulture), long.Parse(p[2], CultureInfo.InvariantCulture));
        }
        catch (IOException) { return (0, 0, 0); }
    }

    /// <summary>Measures this program and <paramref name="other"/> over the same seconds.</summary>
    public Sample Measure(double seconds, Subject other, out Sample otherSample)
    {
        // Both programs are sampled over one shared pause. Each sample keeps its own start time,
        // so the short delay between the two readings does not distort the CPU share.
        var (a, b) = (Begin(), other.Begin());
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        otherSample = other.End(b);
        return End(a);
    }

    (double Wall, double Cpu, (double T, long Drawn, long AtRest) Stats) Begin() => (Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency, CpuSeconds(), Stats());

    Sample End((double Wall, double Cpu, (double T, long Drawn, long AtRest) Stats) start)
    {
        double wall = Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency - start.Wall;
        double cpu = CpuSeconds() - start.Cpu;
        var s = Stats();
        // Frame rates use the time noted in the statistics file, not the wall clock, so they fit
        // the frames counted there. The lower bound avoids dividing by zero when no new line came
        // in.
        double dt = Math.Max(1e-3, s.T - start.Stats.T);
        // If 8 s bring 40 drawn frames and 440 at rest, Fps is 60 and DrawnFps is 5; 4 s of
        // processor time over 8 s is a share of 0.5. Memory is the value at the end, not an
        // average.
        return new Sample(cpu / wall, (s.Drawn + s.AtRest - start.Stats.Drawn - start.Stats.AtRest) / dt, (s.Drawn - start.Stats.Drawn) / dt, RssMb());
    }

    /// <summary>
    /// Asks the program to end with SIGTERM so it can close down by itself, and kills its process
    /// tree only after 15 s.
    /// </summary>
    public void Stop()
    {
        if (m_Process.HasExited) return;
        using var kill = Process.Start("kill", ["-TERM", m_Process.Id.ToString(CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
        if (!m_Process.WaitForExit(15_000)) m_Process.Kill(true);
    }

    public void Dispose()
    {
        // Kills without asking, for runs that an exception cut short; after Stop there is normally
        // nothing left to kill. The process may end between the test and the kill, hence the
        // catch.
        try { if (!m_Process.HasExited) m_Process.Kill(true); } catch (InvalidOperationException) { }
        m_Process.Dispose();
    }
}
