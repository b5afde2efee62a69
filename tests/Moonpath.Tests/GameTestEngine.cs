using Moonpath.Engine;

namespace Moonpath.Tests;

/// <summary>
/// A headless engine for one game test: its own config and data folders, captured log lines,
/// scripted input. Disposing it ends the game's process-wide state with it.
/// </summary>
public sealed class GameTestEngine : IDisposable
{
    readonly Action<LogLevel, string> m_Capture;
    public readonly EngineHost Host;
    public readonly ScriptedInput Input = new();
    public readonly HeadlessRenderer Renderer;
    public readonly FakePlatform Platform = new();
    public readonly List<(LogLevel Level, string Text)> Lines = new();
    public readonly string TempDir;

    /// <summary>The resources the game reads: the real ones next to the tests.</summary>
    public static readonly string RealResources = Path.Combine(AppContext.BaseDirectory, "Resources");

    public GameTestEngine(int width = 1080, int height = 1920, bool draw = false, string? resources = null, IWindowBackend? window = null)
    {
        // The real resources stay cached between tests (decoding the art is most of a test's
        // start); a test with resources of its own starts from an empty cache.
        var root = resources ?? RealResources;
        if (root != Resources.Root || resources != null) Resources.UnloadAll();
        Resources.Root = root;
        AssetLoader.Reset();
        TempDir = Path.Combine(Path.GetTempPath(), "moonpath-game-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(TempDir);
        Application.configPath = Path.Combine(TempDir, "config");
        Application.persistentDataPath = Path.Combine(TempDir, "data");
        PlayerPrefsTestHook.Unload();
        m_Capture = (l, t) => { lock (Lines) Lines.Add((l, t)); };
        Log.Logged += m_Capture;
        Log.WriteToConsole = false;
        Renderer = new HeadlessRenderer(width, height);
        Host = new EngineHost(new EngineOptions { Renderer = Renderer, Input = Input, Platform = Platform, AlwaysBuildDrawList = draw, Window = window });
    }

    /// <summary>One frame; by default exactly one fixed step long.</summary>
    public void Frame(float seconds = 0.02f) => Host.Step(seconds);

    public void Frames(int n, float seconds = 0.02f)
    {
        for (int i = 0; i < n; i++) Host.Step(seconds);
    }

    static readonly System.Collections.Concurrent.ConcurrentBag<string> s_TempFolders = RemovedAtExit();

    static System.Collections.Concurrent.ConcurrentBag<string> RemovedAtExit()
    {
        var folders = new System.Collections.Concurrent.ConcurrentBag<string>();
        // Recursive deletion removes links to the real resources, not what they point at.
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            foreach (var folder in folders)
                try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
        return folders;
    }

    /// <summary>A folder name in the temporary folder, removed when the test run's process ends
    /// (a test may hand it to more than one engine).</summary>
    public static string TempFolder(string prefix)
    {
        var root = Path.Combine(Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));
        s_TempFolders.Add(root);
        return root;
    }

    /// <summary>A folder of resource files for a test; paths relative to the resources root.</summary>
    public static string MakeResources(params (string Path, string Text)[] files)
    {
        var root = TempFolder("moonpath-res-");
        foreach (var (p, text) in files)
        {
            var full = Path.Combine(root, p);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
        Directory.CreateDirectory(root);
        return root;
    }

    public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);
    public IEnumerable<string> Infos => Lines.Where(l => l.Level == LogLevel.Info).Select(l => l.Text);
    public IEnumerable<string> Debugs => Lines.Where(l => l.Level == LogLevel.Debug).Select(l => l.Text);

    public void Dispose()
    {
        Host.Dispose();
        if (Resources.Root != RealResources) Resources.UnloadAll();
        Resources.Root = RealResources;
        AssetLoader.Reset();
        Log.Logged -= m_Capture;
        Log.WriteToConsole = true;
        PlayerPrefsTestHook.Unload();
        try { Directory.Delete(TempDir, true); } catch (IOException) { }
    }
}
