using System.Diagnostics;
using Moonpath.App;
using Moonpath.Balance;
using Moonpath.Board;
using Moonpath.Core;
using Moonpath.Data;
using Moonpath.Engine;
using Moonpath.Presentation;
using Moonpath.Profile;
using Moonpath.Protocol;
using Moonpath.Rules;
using Moonpath.UI;
using Moonpath.UI.Panels;

namespace Moonpath.Rules.Bench;

/// <summary>
/// Whole levels through the rules alone against the same levels played by the headless game
/// scene, in one run. The levels are the simulator's: each normal maze at the level it is meant
/// for, the new player's hero, seeds 1 to N, recorded as they were played. The rules replay every
/// record (one core, then all cores) and the simulator plays them again with its decisions; the
/// scene plays some of the records through its board, panels and presenter, each action as soon
/// as the last one has been shown, stepping its clock by 1/60 s (CPU time, no window: a proxy for
/// the game's own cost, not what a player waits).
/// Usage: dotnet run -c Release --project bench/Moonpath.Rules.Bench [-- levels-per-maze [scene-levels]]
/// </summary>
static class Program
{
    const double GoalPerCore = 2000;

    static int Main(string[] args)
    {
        int perMaze = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 40;
        int sceneLevels = args.Length > 1 && int.TryParse(args[1], out var s) ? s : 9;
        var tables = TableFiles.Load(Path.Combine(AppContext.BaseDirectory, "Resources", "Jsons"));
        int hero = tables.FindTableById<InitConfigTable>(GlobConstPath.DefaultHeroId)!.Num;
        var mazes = (tables.GetTables<GameMazeTable>() ?? []).Where(m => m.Type == 0).OrderBy(m => m.Id).ToList();

        // The levels: what the simulator played, as records.
        var records = new List<LevelRecord>();
        foreach (var maze in mazes)
            for (int seed = 1; seed <= perMaze; seed++)
            {
                var level = new Level(tables, Player.StartFor(tables, maze.Id, hero, Sweep.RecommendedLevel(maze)), seed);
                Player.Play(level);
                records.Add(level.Record);
            }
        double actions = records.Average(r => r.Actions.Count);
        Console.WriteLine($"{records.Count} levels: {mazes.Count} normal mazes × {perMaze} seeds at their recommended level, {actions:0} actions a level on average");

        // Rules alone, one core: replay every record, several rounds, the fastest round counts.
        var replay = Best(5, () =>
        {
            foreach (var r in records) Level.Replay(tables, r);
        });
        double replayPerLevel = replay.TotalMilliseconds / records.Count;
        var simulate = Best(3, () =>
        {
            foreach (var r in records) Player.Play(tables, r.Start, r.Seed);
        });
        double simulatePerLevel = simulate.TotalMilliseconds / records.Count;
        // Every core at once: the same replays spread over the threads.
        int cores = Environment.ProcessorCount;
        var all = Best(3, () => Parallel.ForEach(Enumerable.Range(0, cores * 4), _ =>
        {
            foreach (var r in records) Level.Replay(tables, r);
        }));
        double allPerSecond = cores * 4 * records.Count / all.TotalSeconds;

        // The scene: the same records (a spread over the mazes) through the board.
        var picked = Enumerable.Range(0, sceneLevels).Select(i => records[(int)((long)i * records.Count / sceneLevels)]).ToList();
        var (scenePerLevel, sceneFrames, sceneSame) = Scene(picked);

        Console.WriteLine($"  rules alone, replaying the records : {replayPerLevel:0.000} ms a level, {1000 / replayPerLevel:0} levels a second on one core");
        Console.WriteLine($"  the simulator (rules and decisions): {simulatePerLevel:0.000} ms a level, {1000 / simulatePerLevel:0} levels a second on one core");
        Console.WriteLine($"  rules alone on {cores} threads        : {allPerSecond:0} levels a second ({allPerSecond / cores:0} a thread; other work shares the machine)");
        Console.WriteLine($"  the headless scene, same records   : {scenePerLevel:0.0} ms a level over {picked.Count} levels ({sceneFrames:0} frames a level); {sceneSame} of {picked.Count} came to the recorded end");
        Console.WriteLine($"  ratio scene / rules alone          : {scenePerLevel / replayPerLevel:0} times the cost of the rules alone");
        bool met = 1000 / replayPerLevel >= GoalPerCore;
        Console.WriteLine($"  goal (>= {GoalPerCore:0} levels a second a core through the rules): {(met ? "met" : "NOT met")}");
        return sceneSame == picked.Count ? 0 : 1;
    }

    static TimeSpan Best(int rounds, Action run)
    {
        run();
        var best = TimeSpan.MaxValue;
        for (int i = 0; i < rounds; i++)
        {
            var sw = Stopwatch.StartNew();
            run();
            if (sw.Elapsed < best) best = sw.Elapsed;
        }
        return best;
    }

    /// <summary>Plays the records one after the other on the headless main scene; the time per
    /// level counts from the start of a level to the replay's end.</summary>
    static (double MsPerLevel, double FramesPerLevel, int Same) Scene(IReadOnlyList<LevelRecord> records)
    {
        const float Frame = 1f / 60f;
        Log.WriteToConsole = false;
        Application.configPath = Path.Combine(Path.GetTempPath(), "moonpath-rules-bench");
        Application.persistentDataPath = Application.configPath;
        using var host = new EngineHost(new EngineOptions { Renderer = new HeadlessRenderer(1080, 1920), AlwaysBuildDrawList = true });
        GameBoot.Configure(host);
        var start = records[0].Start;
        var hero = new NetHeroData { mHeroId = start.HeroId, mHeroLevel = start.HeroLevel, mHeroBaseSkillId = start.OwnSkillId };
        PlayerInfoDataMgr.Instance.InitData(new NetPlayerInfo { guid = "bench", isFirstLogin = false, myHeros = [hero], curSelectNetHero = hero });
        host.Scenes.LoadScene(GameBoot.MainScene);
        for (int i = 0; i < 300 && UIManager.Instance?.GetPanel<UIMainPanel>() == null; i++) host.Step(Frame);
        if (BattleManager.Instance is { } battle) battle.IsPlayAds = false;

        var clock = new Stopwatch();
        long frames = 0;
        int same = 0;
        foreach (var record in records)
        {
            // From the main menu to the board, as the desktop's replay goes.
            UIManager.Instance?.GetPanel<UIMainPanel>()?.Close();
            for (int i = 0; i < 30; i++) host.Step(Frame);
            clock.Start();
            var replayer = LevelReplayer.Play(record, pause: 0f);
            for (int i = 0; i < 100_000 && replayer.SameEnd == null; i++, frames++) host.Step(Frame);
            clock.Stop();
            if (replayer.SameEnd == true) same++;
            else Console.Error.WriteLine($"scene: maze {record.Start.MazeId} seed {record.Seed}: {replayer.Outcome ?? "did not end"}");
            GameObject.Destroy(replayer.gameObject);
            // The settlement shows itself, then back to the main menu as its button would.
            for (int i = 0; i < 120; i++) host.Step(Frame);
            MainSquareDataMgr.Instance.BackToMain();
            for (int i = 0; i < 60; i++) host.Step(Frame);
        }
        return (clock.Elapsed.TotalMilliseconds / records.Count, (double)frames / records.Count, same);
    }
}
