using System.Diagnostics;
using Moonpath.App;
using Moonpath.Board;
using Moonpath.Core;
using Moonpath.Data;
using Moonpath.Engine;
using Moonpath.Presentation;
using Moonpath.Profile;
using Moonpath.Protocol;
using Moonpath.UI;
using Moonpath.UI.Panels;

namespace Moonpath.Bench;

/// <summary>
/// The cost of one frame of the game, headless: update plus building the draw list, against the
/// 16.7 ms budget of 60 frames a second, and the bytes a steady frame allocates; first the main
/// menu at rest, then a level played with a key press every 0.4 s. A proxy: no
/// pixels are drawn here (the window benchmark, bench/Moonpath.Window.Bench, measures those).
/// Usage: dotnet run -c Release --project bench/Moonpath.Bench [-- frames]
/// </summary>
static class Program
{
    const double BudgetMs = 1000.0 / 60.0;
    const float Dt = 1f / 60f;

    static int Main(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 5000;
        Log.WriteToConsole = false;
        Application.configPath = Path.Combine(Path.GetTempPath(), "moonpath-bench");
        Application.persistentDataPath = Application.configPath;
        var input = new ScriptedInput();
        int errors = 0;
        Log.Logged += (level, _) => { if (level == LogLevel.Error) Interlocked.Increment(ref errors); };
        using var host = new EngineHost(new EngineOptions { Renderer = new HeadlessRenderer(1080, 1920), Input = input, AlwaysBuildDrawList = true });
        GameBoot.Configure(host);
        host.Scenes.LoadScene(GameBoot.MainScene);
        for (int i = 0; i < 600; i++) host.Step(Dt);      // warm up: JIT, caches, first layouts
        Console.WriteLine("Headless proxy: the frame's game work and draw list, no pixels drawn.");
        bool menu = Measure(host, "main menu at rest", frames, null);

        // A returning player's level of the first maze, played by taps on the hero's neighbours.
        var record = new NetPlayerInfo { guid = "bench", isFirstLogin = false, curOnlineTime = Moonpath.Core.Tools.ConvertDateTimeInt(DateTime.Now) };
        record.myHeros.Add(new NetHeroData { mHeroId = 18001, mHeroLevel = 1, mHeroBaseSkillId = 60001 });
        record.curSelectNetHero = new NetHeroData { mHeroId = 18001 };
        PlayerInfoDataMgr.Instance.InitData(record);
        BattleManager.Instance!.IsPlayAds = false;
        UIManager.Instance?.GetPanel<UIMainPanel>()?.Close();
        BattleManager.Instance.StartGameLevel(GlobConstPath.FirstMazeId, GlobalEnum.GameLevelType.Normal);
        for (int i = 0; i < 180; i++) host.Step(Dt);
        int moves = 0, steps = 0;
        Moonpath.Core.EventManager.OnPlayerMove.Subscribe((_, _) => steps++);
        // The keys a player would press: steps round the board through the arrow keys (a tap on
        // the square next to the hero), and Enter for whatever dialog the walk brings up.
        GameKeys.Install();
        KeyCode[] walk = [KeyCode.Up, KeyCode.Right, KeyCode.Down, KeyCode.Down, KeyCode.Left, KeyCode.Left, KeyCode.Up, KeyCode.Up, KeyCode.Right, KeyCode.Return];
        bool level = Measure(host, "level, a key press every 0.4 s (arrows, now and then Enter)", frames, frame =>
        {
            if (frame % 24 == 0) input.Key(walk[moves++ % walk.Length]);
        });
        Console.WriteLine($"  {moves} presses: {steps} steps, floor {MainSquareDataMgr.Instance.CurFloorId - 42000} reached; {errors} errors logged");
        return menu && level && errors == 0 ? 0 : 1;
    }

    static bool Measure(EngineHost host, string what, int frames, Action<int>? each)
    {
        var quads = host.Pipeline.LastFrame.QuadCount;
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        double worst = 0;
        var frameClock = new Stopwatch();
        int allocatingFrames = 0;
        long biggest = 0;
        for (int i = 0; i < frames; i++)
        {
            each?.Invoke(i);
            long before = GC.GetAllocatedBytesForCurrentThread();
            frameClock.Restart();
            host.Step(Dt);
            worst = Math.Max(worst, frameClock.Elapsed.TotalMilliseconds);
            long a = GC.GetAllocatedBytesForCurrentThread() - before;
            if (a > 0) { allocatingFrames++; biggest = Math.Max(biggest, a); }
        }
        sw.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocBefore;

        double perFrame = sw.Elapsed.TotalMilliseconds / frames;
        double bytesPerFrame = (double)allocated / frames;
        Console.WriteLine($"{what}, {frames} frames, {quads} quads per frame at the start");
        Console.WriteLine($"  CPU time per frame : {perFrame:0.000} ms  (worst {worst:0.000} ms)");
        Console.WriteLine($"  ratio to budget    : {perFrame / BudgetMs:0.0000} of {BudgetMs:0.0} ms  ({BudgetMs / perFrame:0} frames fit in one)");
        Console.WriteLine($"  allocated per frame: {bytesPerFrame:0.0} bytes on average; {frames - allocatingFrames} of {frames} frames allocate nothing (at most {biggest} bytes in one)");
        if (each == null)
        {
            // At rest a steady frame allocates nothing; only periodic work (the save every 30 s) may.
            bool ok = perFrame < 1.0 && allocatingFrames * 1000 <= frames;
            Console.WriteLine(ok ? "  goal (< 1 ms, 0 bytes per steady frame): met" : "  goal (< 1 ms, 0 bytes per steady frame): NOT met");
            return ok;
        }
        // Playing allocates (events, effects, views); the frame must stay well inside the budget.
        bool fits = perFrame < 2.0 && worst < BudgetMs;
        Console.WriteLine(fits ? "  goal (< 2 ms a frame, none over the budget): met" : "  goal (< 2 ms a frame, none over the budget): NOT met");
        return fits;
    }
}
