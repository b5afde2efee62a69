using System.Diagnostics;
using System.Numerics;

namespace Moonpath.Engine;

public sealed class EngineOptions
{
    public IRenderBackend? Renderer;
    public IAudioBackend? Audio;
    public IInputBackend? Input;
    public IPlatformServices? Platform;
    /// <summary>The window, when there is one (fullscreen switching).</summary>
    public IWindowBackend? Window;
    /// <summary>Length of a fixed step in seconds.</summary>
    public float FixedDeltaTime = 0.02f;
    /// <summary>Build the draw list even when the backend shows nothing (benchmarks, render tests).</summary>
    public bool AlwaysBuildDrawList;
    /// <summary>Read a scene's assets on worker threads while it loads (a player's window);
    /// off, they are read one per frame, so a load takes frames rather than wall time (tests).</summary>
    public bool LoadScenesInBackground;
}

/// <summary>
/// The loop: one main thread, one frame at a time. A frame runs, in order: the main-thread
/// queue, the background scene load, input and pointer events, pending Start calls, the fixed
/// steps (accumulated), Update, stepwise routines, tweens, LateUpdate, destruction of what was
/// destroyed during the frame, audio, and drawing. <see cref="Step"/> runs one frame of a given
/// length, so tests drive time by hand; <see cref="Run"/> drives it from the clock.
/// </summary>
public sealed class EngineHost : IDisposable
{
    static EngineHost? s_Current;

    readonly List<Behaviour> m_Fixed = new();
    readonly List<Behaviour> m_Update = new();
    readonly List<Behaviour> m_Late = new();
    readonly List<Behaviour> m_Starting = new();
    readonly List<Behaviour> m_All = new();
    readonly List<object> m_DestroyQueue = new();
    readonly InputFrame m_Input = new();
    float m_Accumulator;
    bool m_ListsDirty;
    volatile bool m_QuitRequested;  // may be set from another thread (a signal handler)
    bool m_Quitting;
    bool m_Disposed;
    readonly bool m_AlwaysDraw;
    float m_SinceShown;
    long m_ReleasedBytes;
    Vector2 m_ShownShake;

    /// <summary>A picture at rest is still drawn again this often (seconds), in case the
    /// window system lost it without saying so.</summary>
    public const float RestRedrawSeconds = 1f;

    public IRenderBackend Renderer { get; }
    public IAudioBackend Audio { get; }
    public IInputBackend InputBackend { get; }
    public IPlatformServices Platform { get; }
    public IWindowBackend? Window { get; }
    public SceneManager Scenes { get; }
    public RenderPipeline Pipeline { get; } = new();
    public EventSystem Events { get; }

    /// <summary>Screen shake in pixels applied when the frame is shown (the vibration stand-in).</summary>
    public Vector2 ScreenShake { get; set; }

    /// <summary>Raised at the start of every frame, after the main-thread queue.</summary>
    public event Action? FrameStarted;

    /// <summary>Raised after a frame was drawn.</summary>
    public event Action? FrameEnded;

    /// <summary>Frames whose picture was drawn and shown.</summary>
    public int FramesShown { get; private set; }

    /// <summary>Frames whose picture was the one already shown, so nothing was drawn.</summary>
    public int FramesAtRest { get; private set; }

    public bool IsQuitting => m_Quitting;
    public bool HasQuit { get; private set; }

    public static EngineHost Current => s_Current ?? throw new InvalidOperationException("no engine is running");
    public static EngineHost? CurrentOrNull => s_Current;

    public EngineHost(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        s_Current?.Dispose();
        Time.Reset();
        Time.fixedDeltaTime = options.FixedDeltaTime;
        QualitySettings.globalTextureMipmapLimit = 0;
        Input.Reset();
        LayerMask.Reset();
        MainThread.BindToCurrentThread();
        MainThread.Clear();
        Coroutines.Clear();
        Tweening.Tweens.KillAll();
        Application.isFocused = true;
        Application.isPaused = false;
        Renderer = options.Renderer ?? new HeadlessRenderer();
        Audio = options.Audio ?? new NullAudio();
        InputBackend = options.Input ?? new ScriptedInput();
        Platform = options.Platform ?? new FakePlatform();
        Window = options.Window;
        m_AlwaysDraw = options.AlwaysBuildDrawList;
        s_Current = this;
        Scenes = new SceneManager(options.LoadScenesInBackground);
        Events = new EventSystem(this);
        Screen.width = Renderer.ScreenWidth;
        Screen.height = Renderer.ScreenHeight;
    }

    // ------------------------------------------------------------------ behaviours

    internal void Register(Behaviour b)
    {
        if (b.m_InLists) { m_ListsDirty = true; return; }
        b.m_InLists = true;
        m_All.Add(b);
        if ((b.m_Flags & UpdateFlags.Fixed) != 0) m_Fixed.Add(b);
        if ((b.m_Flags & UpdateFlags.Update) != 0) m_Update.Add(b);
        if ((b.m_Flags & UpdateFlags.Late) != 0) m_Late.Add(b);
        if (!b.m_Started) m_Starting.Add(b);
    }

    internal void Unregister(Behaviour b) => m_ListsDirty = true;

    internal void QueueDestroy(object target) => m_DestroyQueue.Add(target);

    internal void OnHierarchyChanged() { }

    public int LiveBehaviourCount => m_All.Count;

    // ------------------------------------------------------------------ the frame

    /// <summary>Runs one frame that lasts <paramref name="seconds"/> of the clock.</summary>
    public void Step(float seconds)
    {
        if (m_Disposed || HasQuit) return;
        float unscaled = Math.Clamp(seconds, 0f, Time.maximumDeltaTime);
        Time.realtimeSinceStartup += seconds;
        Time.unscaledTime += unscaled;
        Time.unscaledDeltaTime = unscaled;
        float scaled = unscaled * Math.Max(0f, Time.timeScale);
        Time.s_FrameDelta = scaled;
        Time.time += scaled;
        Time.frameCount++;
        bool resized = Screen.width != Renderer.ScreenWidth || Screen.height != Renderer.ScreenHeight;
        Screen.width = Renderer.ScreenWidth;
        Screen.height = Renderer.ScreenHeight;
        if (resized) Broadcast(static b => b.OnScreenResized());

        MainThread.Drain();
        FrameStarted?.Invoke();
        Scenes.Tick();

        m_Input.BeginFrame();
        InputBackend.Poll(m_Input);
        Input.s_Frame = m_Input;
        HandleWindowEvents();
        Pipeline.FitCanvases();
        LayoutSystem.Run();
        Events.Process(m_Input);

        RunStarts();
        m_Accumulator += scaled;
        float fixedDt = Time.fixedDeltaTime;
        if (fixedDt > 0)
        {
            // Bound the catch-up so a long stall cannot spiral.
            int steps = 0;
            while (m_Accumulator >= fixedDt - 1e-7f && steps < 50)
            {
                m_Accumulator -= fixedDt;
                steps++;
                Time.inFixedTimeStep = true;
                RunPhase(m_Fixed, Phase.Fixed);
                Time.fixedTime += fixedDt;
                Time.inFixedTimeStep = false;
            }
            if (steps == 50) m_Accumulator = 0;
        }
        RunPhase(m_Update, Phase.Update);
        Coroutines.Tick();
        Tweening.Tweens.Update(scaled, unscaled);
        RunPhase(m_Late, Phase.Late);
        FlushDestroyed();
        Compact();

        Audio.Update(unscaled);
        if (Renderer.IsVisible || m_AlwaysDraw)
        {
            Pipeline.FitCanvases();
            LayoutSystem.Run();
            var list = Pipeline.Build(Renderer);
            Present(list, seconds);
        }
        PlayerPrefs.Save();
        FrameEnded?.Invoke();
        if (m_QuitRequested && !m_Quitting) DoQuit();
    }

    /// <summary>Shows the frame unless it is the picture already on screen: a still screen
    /// costs building its list, not drawing it.</summary>
    void Present(DrawList list, float seconds)
    {
        m_SinceShown += seconds;
        var shown = Pipeline.Shown;
        if (shown != null && m_SinceShown < RestRedrawSeconds && ScreenShake == m_ShownShake && !Renderer.NeedsRedraw && list.SamePicture(shown))
        {
            FramesAtRest++;
            return;
        }
        Renderer.Render(list, ScreenShake);
        Pipeline.MarkShown();
        // Uploaded pixels were let go: large arrays stay until a full collection, so one runs
        // once enough has gone (a scene or panel just drawn for the first time: a moment that
        // is already slow), rather than whenever the heap next fills. The live heap is small.
        if (Texture2D.TakeReleasedBytes() is var released and > 0)
        {
            m_ReleasedBytes += released;
            if (m_ReleasedBytes >= 16 << 20)
            {
                m_ReleasedBytes = 0;
                System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
                GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            }
        }
        m_ShownShake = ScreenShake;
        m_SinceShown = 0;
        FramesShown++;
    }

    /// <summary>Runs frames of <paramref name="frame"/> seconds until <paramref name="seconds"/> have passed.</summary>
    public void Advance(float seconds, float frame = 1f / 60f)
    {
        for (float t = 0; t < seconds - 1e-6f && !HasQuit; t += frame) Step(MathF.Min(frame, seconds - t));
    }

    /// <summary>Runs frames until the condition holds; false when it did not within the limit.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds = 10f, float frame = 1f / 60f)
    {
        for (float t = 0; t <= maxSeconds && !HasQuit; t += frame)
        {
            if (condition()) return true;
            Step(frame);
        }
        return condition();
    }

    /// <summary>Runs the loop on the clock until the application quits, a frame every
    /// 1/<paramref name="targetFps"/> s (0: as fast as it goes). Between frames it waits on the
    /// window, which keeps taking input in, or sleeps without one.</summary>
    public void Run(int targetFps = 60)
    {
        var clock = Stopwatch.StartNew();
        double last = 0, next = 0;
        double period = targetFps > 0 ? 1.0 / targetFps : 0;
        while (!HasQuit && !m_Disposed)
        {
            double now = clock.Elapsed.TotalSeconds;
            Step((float)(now - last));
            last = now;
            if (period <= 0) continue;
            next += period;
            double left = next - clock.Elapsed.TotalSeconds;
            // After a stall, start afresh instead of racing to catch up.
            if (left < -period) next = clock.Elapsed.TotalSeconds;
            else if (left > 0)
            {
                if (Window != null) Window.Wait(left);
                else Thread.Sleep(TimeSpan.FromSeconds(left));
            }
        }
    }

    enum Phase { Fixed, Update, Late }

    void RunStarts()
    {
        // Starts added by a Start run in this same pass.
        for (int i = 0; i < m_Starting.Count; i++)
        {
            var b = m_Starting[i];
            if (b.m_IsLive && !b.m_Started)
            {
                try { b.CallStartIfNeeded(); }
                catch (Exception e) { Log.Error($"{b.GetType().Name}.Start failed: {e}"); }
            }
        }
        m_Starting.RemoveAll(static b => b.m_Started || b.m_Destroyed);
    }

    void RunPhase(List<Behaviour> list, Phase phase)
    {
        int n = list.Count; // behaviours added during the phase wait for the next frame
        for (int i = 0; i < n; i++)
        {
            var b = list[i];
            if (!b.m_IsLive) continue;
            if (!b.m_Started)
            {
                try { b.CallStartIfNeeded(); }
                catch (Exception e) { Log.Error($"{b.GetType().Name}.Start failed: {e}"); }
                if (!b.m_IsLive) continue;
            }
            try
            {
                switch (phase)
                {
                    case Phase.Fixed: b.CallFixedUpdate(); break;
                    case Phase.Update: b.CallUpdate(); break;
                    default: b.CallLateUpdate(); break;
                }
            }
            catch (Exception e)
            {
                Log.Error($"{b.GetType().Name}.{phase} failed: {e}");
            }
        }
    }

    void FlushDestroyed()
    {
        // Destroying can queue more (OnDestroy of one destroys another); run until empty.
        for (int guard = 0; m_DestroyQueue.Count > 0 && guard < 16; guard++)
        {
            var batch = m_DestroyQueue.ToArray();
            m_DestroyQueue.Clear();
            foreach (var t in batch)
            {
                try
                {
                    if (t is GameObject go) go.DestroyNow();
                    else if (t is Component c) GameObject.DestroyComponentNow(c);
                }
                catch (Exception e) { Log.Error($"destroying {t} failed: {e}"); }
            }
        }
    }

    void Compact()
    {
        if (!m_ListsDirty) return;
        m_ListsDirty = false;
        foreach (var b in m_All) if (!b.m_IsLive) b.m_InLists = false;
        m_All.RemoveAll(static b => !b.m_InLists);
        m_Fixed.RemoveAll(static b => !b.m_InLists);
        m_Update.RemoveAll(static b => !b.m_InLists);
        m_Late.RemoveAll(static b => !b.m_InLists);
        m_Starting.RemoveAll(static b => !b.m_InLists);
    }

    // ------------------------------------------------------------------ application events

    void HandleWindowEvents()
    {
        if (m_Input.FocusChanged is bool focus) SetFocus(focus);
        if (m_Input.PauseChanged is bool pause) SetPaused(pause);
        if (m_Input.CloseRequested) RequestQuit();
    }

    /// <summary>Tells every live behaviour that the application gained or lost focus.</summary>
    public void SetFocus(bool focused)
    {
        if (Application.isFocused == focused) return;
        Application.isFocused = focused;
        Broadcast(b => b.OnApplicationFocus(focused));
    }

    /// <summary>Tells every live behaviour that the application was paused (minimised) or resumed.</summary>
    public void SetPaused(bool paused)
    {
        if (Application.isPaused == paused) return;
        Application.isPaused = paused;
        Broadcast(b => b.OnApplicationPause(paused));
    }

    void Broadcast(Action<Behaviour> call)
    {
        var snapshot = m_All.ToArray();
        foreach (var b in snapshot)
        {
            if (!b.m_IsLive) continue;
            try { call(b); }
            catch (Exception e) { Log.Error($"{b.GetType().Name} application notification failed: {e}"); }
        }
    }

    /// <summary>Asks to quit at the end of the frame: behaviours hear OnApplicationQuit, then the loop stops.
    /// Safe to call from any thread.</summary>
    public void RequestQuit() => m_QuitRequested = true;

    void DoQuit()
    {
        m_Quitting = true;
        Broadcast(b => b.OnApplicationQuit());
        try { Application.RaiseQuitting(); }
        catch (Exception e) { Log.Error($"quit handler failed: {e}"); }
        PlayerPrefs.Save();
        HasQuit = true;
    }

    public void Dispose()
    {
        if (m_Disposed) return;
        m_Disposed = true;
        // Tear the scenes down so singletons and subscriptions see their objects go.
        foreach (var scene in Scenes.LoadedScenes.ToArray())
            foreach (var root in scene.m_Roots.ToArray())
            {
                try { root.DestroyNow(); }
                catch (Exception e) { Log.Error($"destroying {root} at shutdown failed: {e}"); }
            }
        PlayerPrefs.Save();
        Tweening.Tweens.KillAll();
        Coroutines.Clear();
        MainThread.Clear();
        Application.ResetEvents();
        try { Audio.Dispose(); } catch (Exception e) { Log.Error($"audio shutdown failed: {e.Message}"); }
        try { Renderer.Dispose(); } catch (Exception e) { Log.Error($"renderer shutdown failed: {e.Message}"); }
        if (s_Current == this) s_Current = null;
    }
}
