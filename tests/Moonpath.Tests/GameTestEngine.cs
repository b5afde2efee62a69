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

    public GameTestEngine(int width = 1080, int height = 1920, bool draw = false)
    {
        TempDir = Path.Combine(Path.GetTempPath(), "moonpath-game-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(TempDir);
        Application.configPath = Path.Combine(TempDir, "config");
        Application.persistentDataPath = Path.Combine(TempDir, "data");
        PlayerPrefsTestHook.Unload();
        m_Capture = (l, t) => { lock (Lines) Lines.Add((l, t)); };
        Log.Logged += m_Capture;
        Log.WriteToConsole = false;
        Renderer = new HeadlessRenderer(width, height);
        Host = new EngineHost(new EngineOptions { Renderer = Renderer, Input = Input, Platform = Platform, AlwaysBuildDrawList = draw });
    }

    /// <summary>One frame; by default exactly one fixed step long.</summary>
    public void Frame(float seconds = 0.02f) => Host.Step(seconds);

    public void Frames(int n, float seconds = 0.02f)
    {
        for (int i = 0; i < n; i++) Host.Step(seconds);
    }

    public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);
    public IEnumerable<string> Infos => Lines.Where(l => l.Level == LogLevel.Info).Select(l => l.Text);

    public void Dispose()
    {
        Host.Dispose();
        Log.Logged -= m_Capture;
        Log.WriteToConsole = true;
        PlayerPrefsTestHook.Unload();
        try { Directory.Delete(TempDir, true); } catch (IOException) { }
    }
}
