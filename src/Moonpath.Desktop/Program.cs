using System.Runtime.InteropServices;
using Moonpath.Engine.RaylibBackend;
using Moonpath.Server;

namespace Moonpath.Desktop;

static class Program
{
    public static string Title => GameBoot.GameName;

    static int Main(string[] args)
    {
        RememberStartupCode();
        Resources.Root = Path.Combine(ProgramFiles.Folder, "Resources");
        // The title and the first screen's texts, read while the options, the log and the settings are.
        _ = Task.Run(() => Strings.Preload(Strings.Chinese));
        DesktopOptions options;
        int? playMaze;
        try
        {
            args = DevPlay.Take(args, out playMaze);
            args = DevPanel.Take(args);
            options = DesktopOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            ParentConsole.Attach();
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(DesktopOptions.Usage + DevPlay.Usage + DevPanel.Usage);
            return 2;
        }
        if (options.Help || options.Version)
        {
            ParentConsole.Attach();
            Console.WriteLine(options.Help ? DesktopOptions.Usage + DevPlay.Usage + DevPanel.Usage : DesktopOptions.VersionLine);
            return 0;
        }
        Moonpath.Rules.LevelRecord? replay = null;
        if (options.Replay is string file && !Replay.TryRead(file, out replay))
            return 2;

        // A player's console stays quiet and the file holds what a player may send in: no
        // message bodies, no development chatter, unless asked for.
        Log.ConsoleLevel = options.Verbose ? LogLevel.Debug : LogLevel.Warning;
        Log.FileLevel = options.Verbose ? LogLevel.Debug : LogLevel.Info;
        Log.OpenFile(Path.Combine(Application.persistentDataPath, "logs", "moonpath.log"));
        StartupTimes.Mark("logging");
        Log.Info($"{Title} {GameVersion.Text} starting; saves and logs in {Application.persistentDataPath}, settings in {Application.configPath}");
        if (options.Seed is int seed) Log.Info($"every level starts with seed {seed}");
        Moonpath.Board.MainSquareDataMgr.FixedSeed = options.Seed;
        try { return Run(options, playMaze, replay); }
        catch (Exception e)
        {
            Log.Error("the game stopped: " + e);
            ParentConsole.Fatal("The game stopped because of an error; see " + Log.FilePath);
            return 1;
        }
        finally { Log.CloseFile(); }
    }

    /// <summary>The runtime notes which methods the start compiles and, at the next start,
    /// compiles them ahead on other cores (its profile lives with the game's data).</summary>
    static void RememberStartupCode()
    {
        try
        {
            string dir = Path.Combine(Application.persistentDataPath, "cache");
            Directory.CreateDirectory(dir);
            System.Runtime.ProfileOptimization.SetProfileRoot(dir);
            System.Runtime.ProfileOptimization.StartProfile("startup.jitprofile");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    static int Run(DesktopOptions options, int? playMaze, Moonpath.Rules.LevelRecord? replay)
    {
        var settings = DesktopSettings.Load();
        StartupTimes.Mark("settings read");
        // The first screen's art is read while the window opens.
        _ = Task.Run(GameBoot.PreloadFirstScreen);
        // The build's key string and the server of this run: the one named, or the built-in one,
        // which starts on a worker once the first frame is shown, so that its assemblies and
        // their compiling do not stand between the player and the window (its port is known once
        // it is up; the login waits for it); the endpoint paths come from the asset.
        Moonpath.Net.WeChatBridge.BuildSecret = settings.Secret;
        string? remote = RemoteServer(options, settings);
        Moonpath.Net.PathConfig.BaseAddress = remote;
        var firstFrame = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Task<EmbeddedServer?>? server = null;
        if (remote != null) Log.Info("playing against the game server at " + remote);
        else
        {
            server = firstFrame.Task.ContinueWith(_ => StartServer(options, settings), CancellationToken.None,
                TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
            Moonpath.Net.PathConfig.SetBaseAddressLater(server.ContinueWith(t => t.IsCompletedSuccessfully ? t.Result?.Server.PhoneUrl : null, TaskScheduler.Default));
        }
        StartupTimes.Mark("server planned");
        try { return RunWindow(options, playMaze, replay, firstFrame); }
        finally
        {
            // Without a first frame (no window) it never starts; else after the game's last save went out.
            firstFrame.TrySetCanceled();
            if (server != null && !server.IsCanceled) server.Result?.Dispose();
        }
    }

    static int RunWindow(DesktopOptions options, int? playMaze, Moonpath.Rules.LevelRecord? replay, TaskCompletionSource firstFrame)
    {
        RaylibWindow window;
        var icons = Task.Run(AppIcon.Load);
        try
        {
            var place = new WindowOptions
            {
                Title = Title,
                Scale = options.Scale,
                Fullscreen = options.Fullscreen,
                Width = options.Width ?? 540,
                Height = options.Height ?? 960,
                Icons = () => icons.Result,
                ClassName = AppIcon.ClassName,
            };
            StartupTimes.Mark("icons asked");
            WindowPlace.Apply(place, options);
            StartupTimes.Mark("opening the window");
            window = RaylibWindow.Open(place);
            StartupTimes.Mark("window open");
        }
        catch (InvalidOperationException e)
        {
            Log.Error("no window: " + e.Message);
            ParentConsole.Fatal("Moonpath needs a display to open its window: " + e.Message);
            return 1;
        }

        var renderer = new RaylibRenderer(window);
        var host = new EngineHost(new EngineOptions
        {
            Renderer = renderer,
            Input = new RaylibInput(window),
            Audio = (IAudioBackend?)RaylibAudio.TryCreate() ?? new NullAudio(),
            Platform = new DesktopPlatform(),
            Window = window,
            LoadScenesInBackground = true,
        });
        StartupTimes.Mark("sound ready");
        using var signals = QuitSignals.Install(host);
        Action? shown = null;
        shown = () =>
        {
            host.FrameEnded -= shown;
            firstFrame.TrySetResult();
        };
        host.FrameEnded += shown;
        try
        {
            HostBridge.CurrentActivity = new DesktopHostBridge(host);
            // --lang is for this start only: the setting stays as the player left it.
            GameBoot.Configure(host, options.Language);
            window.SetTitle(Title);
            Strings.Changed += () => window.SetTitle(Title);
            GameKeys.DeveloperKeys = options.Developer;
            GameKeys.Install();
            foreach (var (path, seconds) in options.Screenshots) Automation.ScreenshotAt(host, renderer, path, seconds);
            if (options.QuitAfter is float q) Automation.QuitAt(host, q);
            if (options.Stats is string stats) Automation.WriteStats(host, stats);
            StartupTimes.Mark("game configured");
            StartupTimes.Report(host);
            if (options.Gallery is int page)
            {
                ArtGallery.StartPage = page - 1;
                host.Scenes.LoadScene(ArtGallery.SceneName);
            }
            else if (replay != null) Replay.Start(host, replay);
            else if (playMaze is int maze) DevPlay.Start(host, maze);
            else if (DevPanel.Name is string panel) PanelPreview.Start(host, panel, DevPanel.Count);
            else host.Scenes.LoadScene(GameBoot.LoginScene);
            host.Run(60);
            WindowPlace.Remember(window);
            Log.Info($"{host.FramesShown} frames drawn, {host.FramesAtRest} at rest (the picture unchanged)");
        }
        finally
        {
            host.Dispose();
        }
        Log.Info("bye");
        return 0;
    }

    static string? RemoteServer(DesktopOptions options, DesktopSettings settings)
        => options.Server ?? (string.IsNullOrEmpty(settings.Server) ? null : settings.Server);

    /// <summary>The built-in game server on 127.0.0.1; null (logged) when it cannot start.</summary>
    static EmbeddedServer? StartServer(DesktopOptions options, DesktopSettings settings)
    {
        try
        {
            var server = GameServer.StartAsync(new GameServerOptions
            {
                Secret = settings.Secret,
                // With the game's other data, so MOONPATH_DATA_DIR moves it too (the same file as the
                // standalone server's default when it is not set).
                DatabasePath = options.Database ?? (string.IsNullOrEmpty(settings.Database)
                    ? Path.Combine(Application.persistentDataPath, "moonpath-server.db")
                    : settings.Database),
                Port = 0,
            }).GetAwaiter().GetResult();
            Log.Info("built-in game server at " + server.PhoneUrl);
            return new EmbeddedServer(server);
        }
        catch (Exception e)
        {
            Log.Error("the built-in game server did not start: " + e.Message);
            return null;
        }
    }

    sealed class EmbeddedServer(GameServer server) : IDisposable
    {
        public readonly GameServer Server = server;
        public void Dispose() => Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}

/// <summary>
/// A terminal's Ctrl+C, a logout's hang-up or a service manager's stop ends the game the way
/// closing the window does, so the run is saved. A second signal while quitting is not held back.
/// </summary>
sealed class QuitSignals : IDisposable
{
    readonly List<PosixSignalRegistration> m_Registrations = new();
    int m_Count;

    public static QuitSignals Install(EngineHost host)
    {
        var q = new QuitSignals();
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try
            {
                q.m_Registrations.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    if (Interlocked.Increment(ref q.m_Count) > 1) return;
                    context.Cancel = true;
                    Log.Info($"{context.Signal} received: quitting");
                    host.RequestQuit();
                }));
            }
            catch (PlatformNotSupportedException)
            {
                // Not every system has every signal (SIGHUP on Windows).
            }
        }
        return q;
    }

    public void Dispose()
    {
        foreach (var r in m_Registrations) r.Dispose();
        m_Registrations.Clear();
    }
}

/// <summary>
/// The window's size, place and fullscreen state, kept in the preferences from one run to the
/// next; a size or fullscreen given on the command line wins over them.
/// </summary>
static class WindowPlace
{
    const string X = "window.x", Y = "window.y", Width = "window.width", Height = "window.height", Full = "window.fullscreen";

    public static void Apply(WindowOptions window, DesktopOptions options)
    {
        if (!PlayerPrefs.HasKey(Width)) return;
        if (!options.SizeGiven)
        {
            int w = PlayerPrefs.GetInt(Width), h = PlayerPrefs.GetInt(Height);
            if (w >= 64 && h >= 64)
            {
                window.Width = w;
                window.Height = h;
                window.Scale = 1f;
            }
            window.X = PlayerPrefs.GetInt(X);
            window.Y = PlayerPrefs.GetInt(Y);
        }
        if (!options.Fullscreen && !options.SizeGiven) window.Fullscreen = PlayerPrefs.GetInt(Full) == 1;
        Log.Debug($"the window comes back as it was left: {window.Width} × {window.Height} at {window.X}, {window.Y}{(window.Fullscreen ? ", fullscreen" : "")}");
    }

    public static void Remember(RaylibWindow window)
    {
        if (!window.IsOpen) return;
        var (x, y, w, h) = window.WindowedBounds;
        if (w < 64 || h < 64) return;
        PlayerPrefs.SetInt(X, x);
        PlayerPrefs.SetInt(Y, y);
        PlayerPrefs.SetInt(Width, w);
        PlayerPrefs.SetInt(Height, h);
        PlayerPrefs.SetInt(Full, window.IsFullscreen ? 1 : 0);
        PlayerPrefs.Save();
        Log.Debug($"the window's place is kept: {w} × {h} at {x}, {y}{(window.IsFullscreen ? ", fullscreen" : "")}");
    }
}

/// <summary>
/// How long the start takes as a player sees it, in the log: the first frame after the program
/// started, and from the login tap to a main menu that takes taps (its start button reachable).
/// </summary>
static class StartupTimes
{
    static DateTime? s_Started;

    static DateTime Started => s_Started ??= System.Diagnostics.Process.GetCurrentProcess().StartTime;

    /// <summary>A step of the start, in the log at debug level (--verbose); nothing is measured otherwise.</summary>
    public static void Mark(string step)
    {
        if (!Log.DebugEnabled) return;
        Log.Debug($"start: {step} at {(DateTime.Now - Started).TotalMilliseconds:0} ms, {System.Runtime.JitInfo.GetCompiledMethodCount():0} methods compiled");
    }

    public static void Report(EngineHost host)
    {
        var started = Started;
        double frameStart = 0, tapAt = -1;
        bool firstDone = false, menuDone = false, loading = false;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        host.FrameStarted += () => frameStart = clock.Elapsed.TotalMilliseconds;
        host.FrameEnded += () =>
        {
            if (!firstDone && host.FramesShown > 0)
            {
                firstDone = true;
                Log.Info($"first frame shown {(DateTime.Now - started).TotalMilliseconds:0} ms after the program started");
                Mark("first frame");
            }
            if (menuDone) return;
            // The login's tap starts the main scene's load within its frame.
            bool nowLoading = SceneMgr.HasInstance && SceneMgr.Instance is { IsLoading: true };
            if (nowLoading && !loading && tapAt < 0) tapAt = frameStart;
            loading = nowLoading;
            if (tapAt < 0 || !UIManager.HasInstance) return;
            var menu = UIManager.Instance?.GetPanel<UIMainPanel>();
            var start = menu?.gameObject?.GetComponent<MainPanelEntity>()?.StartBtn;
            if (menu == null || start == null || !UIManager.Instance!.IsOpen(menu) || EventSystem.current?.CanTap(start.gameObject) != true) return;
            menuDone = true;
            Log.Info($"login tap to a main menu that takes taps: {clock.Elapsed.TotalMilliseconds - tapAt:0} ms");
        };
    }
}

/// <summary>Hands-off runs for tests and demos: a screenshot, a quit.</summary>
static class Automation
{
    public static void ScreenshotAt(EngineHost host, RaylibRenderer renderer, string path, float seconds)
    {
        bool done = false;
        host.FrameEnded += () =>
        {
            if (done || Time.realtimeSinceStartup < seconds) return;
            done = true;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            if (renderer.SaveWindowScreenshot(path)) Log.Info("screenshot saved to " + path);
            else Log.Error("could not save a screenshot to " + path);
        };
    }

    /// <summary>Every second a line "seconds drawn at-rest heap-MB committed-MB texture-MB": frames
    /// since the start, the managed heap after the last collection, the textures in the window.</summary>
    public static void WriteStats(EngineHost host, string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        double next = 1;
        host.FrameEnded += () =>
        {
            double now = clock.Elapsed.TotalSeconds;
            if (now < next) return;
            next = Math.Floor(now) + 1;
            var gc = GC.GetGCMemoryInfo();
            try { File.AppendAllText(path, FormattableString.Invariant($"{now:0.000} {host.FramesShown} {host.FramesAtRest} {gc.HeapSizeBytes >> 20} {gc.TotalCommittedBytes >> 20} {host.Renderer.TextureBytes >> 20}\n")); }
            catch (IOException e) { Log.Warning("could not write the frame statistics: " + e.Message); }
        };
    }

    public static void QuitAt(EngineHost host, float seconds)
    {
        host.FrameEnded += () =>
        {
            if (Time.realtimeSinceStartup >= seconds && !host.IsQuitting) host.RequestQuit();
        };
    }
}

/// <summary>
/// The developer's way into a level: straight to the main scene with the local profile (the
/// preference fallback, or a new player), then a level of the maze. Nothing is sent to the
/// game server, since no one has logged in.
/// </summary>
static class DevPlay
{
    public const string Usage = """

          --play MAZEID        developers: skip the login and play a level of maze MAZEID (e.g. 40001)
        """;

    /// <summary>Removes "--play MAZEID" from the arguments.</summary>
    public static string[] Take(string[] args, out int? maze)
    {
        maze = null;
        var rest = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] != "--play") { rest.Add(args[i]); continue; }
            if (i + 1 >= args.Length || !int.TryParse(args[i + 1], out var id) || id <= 0)
                throw new ArgumentException("--play needs a maze id such as 40001");
            maze = id;
            i++;
        }
        return rest.ToArray();
    }

    /// <summary>Loads the main scene and, once it has opened its first panels (the main menu
    /// has loaded; a few seconds at most), runs <paramref name="then"/> once.</summary>
    public static void OnMainScene(EngineHost host, Action then)
    {
        host.Scenes.LoadScene(GameBoot.MainScene);
        int frames = 0;
        bool done = false;
        host.FrameEnded += () =>
        {
            if (done) return;
            bool menuLoaded = UIManager.Instance?.GetPanel<UIMainPanel>() != null;
            if (!menuLoaded && ++frames < 300) return;
            done = true;
            then();
        };
    }

    public static void Start(EngineHost host, int mazeId) => OnMainScene(host, () =>
        {
            var maze = Moonpath.Core.TableManager.Instance?.FindTableById<Moonpath.Data.GameMazeTable>(mazeId);
            var battle = Moonpath.Board.BattleManager.Instance;
            if (maze == null || battle == null)
            {
                Log.Error($"--play: there is no maze {mazeId}");
                return;
            }
            var profiles = Moonpath.Profile.PlayerInfoDataMgr.Instance;
            if (profiles.CurPlayerInfo == null) profiles.InitData((NetPlayerInfo?)null);
            UIManager.Instance?.GetPanel<UIMainPanel>()?.Close();
            EventManager.OnChangeGameLevel.BroadCastEvent(mazeId, -1);
            battle.StartGameLevel(mazeId, (GlobalEnum.GameLevelType)maze.Type);
            Log.Info($"--play: maze {mazeId} {maze.Name}");
        });
}

/// <summary>
/// <c>--replay FILE</c>: a recorded level played back in the window, on the main scene, by a
/// hero of the record's level in a profile of its own (the player's is neither read nor
/// changed, and nothing reaches the game server).
/// </summary>
static class Replay
{
    public static bool TryRead(string file, out Moonpath.Rules.LevelRecord? record)
    {
        record = null;
        try
        {
            record = Moonpath.Rules.LevelRecord.Parse(File.ReadAllText(file));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            ParentConsole.Attach();
            Console.Error.WriteLine($"--replay: {file}: {e.Message}");
            return false;
        }
    }

    public static void Start(EngineHost host, Moonpath.Rules.LevelRecord record) => DevPlay.OnMainScene(host, () =>
        {
            if (Moonpath.Board.BattleManager.Instance == null) return;
            Moonpath.Profile.PlayerInfoDataMgr.Instance.InitData(Profile(record));
            UIManager.Instance?.GetPanel<UIMainPanel>()?.Close();
            EventManager.OnChangeGameLevel.BroadCastEvent(record.Start.MazeId, -1);
            LevelReplayer.Play(record);
        });

    /// <summary>A returning player holding only the record's hero at its level.</summary>
    static NetPlayerInfo Profile(Moonpath.Rules.LevelRecord record)
    {
        var start = record.Start;
        var hero = new NetHeroData { mHeroId = start.HeroId, mHeroLevel = start.HeroLevel, mHeroBaseSkillId = start.OwnSkillId };
        return new NetPlayerInfo
        {
            guid = "replay",
            isFirstLogin = false,
            myHeros = [hero],
            curSelectNetHero = hero,
            unlockMazeIds = [start.MazeId],
        };
    }
}

/// <summary>The developer's look at one panel: straight to the main scene with the local
/// profile, then the panel (<see cref="PanelPreview"/>).</summary>
static class DevPanel
{
    public static string? Name;
    public static int Count;

    public static string Usage => """

          --panel NAME[:N]     developers: skip the login and open one panel over the main scene:
        """ + string.Concat(PanelPreview.Names.Select(n => $"\n                         {n.Key,-7} {n.Value}"));

    /// <summary>Removes "--panel NAME" from the arguments.</summary>
    public static string[] Take(string[] args)
    {
        var rest = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] != "--panel") { rest.Add(args[i]); continue; }
            if (i + 1 >= args.Length || !PanelPreview.TryParse(args[i + 1], out var name, out var count))
                throw new ArgumentException("--panel needs one of: " + string.Join(", ", PanelPreview.Names.Keys));
            Name = name;
            Count = count;
            i++;
        }
        return rest.ToArray();
    }
}
