/*
 * Starts an EngineHost on a headless renderer and scripted input, and lets a test move time by
 * hand through Frame and Frames. The constructor points the static paths at a fresh temporary
 * folder and hooks the log before it creates the host, so start-up already sees both. Those
 * settings are process-wide, so two live instances would overwrite each other's; Dispose must run
 * before the next one is made.
 */
using Moonpath.Engine;

namespace Moonpath.Engine.Tests;

/// <summary>A headless engine for one test, with captured log lines and its own config folder.</summary>
public sealed class TestEngine : IDisposable
{
    /// <summary>
    /// Kept in a field because unsubscribing in Dispose needs the same delegate that was
    /// subscribed.
    /// </summary>
    readonly Action<LogLevel, string> m_Capture;
    public readonly EngineHost Host;
    public readonly ScriptedInput Input = new();
    public readonly HeadlessRenderer Renderer;
    public readonly List<(LogLevel Level, string Text)> Lines = new();
    public readonly string TempDir;

    public TestEngine(int width = 1080, int height = 1920, bool draw = true)
    {
        TempDir = Path.Combine(Path.GetTempPath(), "moonpath-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(TempDir);
        Application.configPath = Path.Combine(TempDir, "config");
        Application.persistentDataPath = Path.Combine(TempDir, "data");
        PlayerPrefsTestHook.Unload();
        m_Capture = (l, t) => { lock (Lines) Lines.Add((l, t)); };
        Log.Logged += m_Capture;
        Log.WriteToConsole = false;
        Renderer = new HeadlessRenderer(width, height);
        Host = new EngineHost(new EngineOptions { Renderer = Renderer, Input = Input, AlwaysBuildDrawList = draw });
    }

    public void Frame(float seconds = 1f / 60f) => Host.Step(seconds);

    public void Frames(int n, float seconds = 1f / 60f)
    {
        for (int i = 0; i < n; i++) Host.Step(seconds);
    }

    public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

    public void Dispose()
    {
        // The host goes first, while the capture is still attached, so lines logged during
        // shutdown still reach Lines.
        Host.Dispose();
        Log.Logged -= m_Capture;
        Log.WriteToConsole = true;
        PlayerPrefsTestHook.Unload();
        // A file still in use leaves the folder behind instead of failing the test.
        try { Directory.Delete(TempDir, true); } catch (IOException) { }
    }
}
