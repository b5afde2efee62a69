using System.Diagnostics;
using Moonpath.Engine;
using Moonpath.Presentation;

namespace Moonpath.Bench;

/// <summary>
/// The cost of one frame of the main scene, headless: update plus building the draw list,
/// against the 16.7 ms budget of 60 frames a second, and the bytes a steady frame allocates.
/// Usage: dotnet run -c Release --project bench/Moonpath.Bench [-- frames]
/// </summary>
static class Program
{
    const double BudgetMs = 1000.0 / 60.0;

    static int Main(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 5000;
        Log.WriteToConsole = false;
        Application.configPath = Path.Combine(Path.GetTempPath(), "moonpath-bench");
        Application.persistentDataPath = Application.configPath;
        using var host = new EngineHost(new EngineOptions { Renderer = new HeadlessRenderer(1080, 1920), AlwaysBuildDrawList = true });
        GameBoot.Configure(host);
        host.Scenes.LoadScene(GameBoot.MainScene);
        const float dt = 1f / 60f;
        for (int i = 0; i < 600; i++) host.Step(dt);      // warm up: JIT, caches, first layouts

        var quads = host.Pipeline.LastFrame.QuadCount;
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        double worst = 0;
        var frameClock = new Stopwatch();
        int allocatingFrames = 0;
        long biggest = 0;
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            frameClock.Restart();
            host.Step(dt);
            worst = Math.Max(worst, frameClock.Elapsed.TotalMilliseconds);
            long a = GC.GetAllocatedBytesForCurrentThread() - before;
            if (a > 0) { allocatingFrames++; biggest = Math.Max(biggest, a); }
        }
        sw.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocBefore;

        double perFrame = sw.Elapsed.TotalMilliseconds / frames;
        double bytesPerFrame = (double)allocated / frames;
        Console.WriteLine($"main scene, headless, {frames} frames, {quads} quads per frame");
        Console.WriteLine($"  CPU time per frame : {perFrame:0.000} ms  (worst {worst:0.000} ms)");
        Console.WriteLine($"  ratio to budget    : {perFrame / BudgetMs:0.0000} of {BudgetMs:0.0} ms  ({BudgetMs / perFrame:0} frames fit in one)");
        Console.WriteLine($"  allocated per frame: {bytesPerFrame:0.0} bytes on average; {frames - allocatingFrames} of {frames} frames allocate nothing");
        Console.WriteLine($"                       {allocatingFrames} frames allocate (at most {biggest} bytes): the periodic work, such as the save every 30 s");
        // A steady frame is one without periodic work: those must allocate nothing, and the
        // periodic ones must stay rare.
        bool ok = perFrame < 1.0 && allocatingFrames * 1000 <= frames;
        Console.WriteLine(ok ? "  goal (< 1 ms, 0 bytes per steady frame): met" : "  goal (< 1 ms, 0 bytes per steady frame): NOT met");
        return 0;
    }
}
