using Moonpath.Engine.RaylibBackend;
using Moonpath.Server;

namespace Moonpath.Desktop;

static class Program
{
    public const string Title = GameBoot.GameName;

    static int Main(string[] args)
    {
        DesktopOptions options;
        try { options = DesktopOptions.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }

        Log.OpenFile(Path.Combine(Application.persistentDataPath, "logs", "moonpath.log"));
        Log.Info($"{Title} {GameVersion.Text} starting; saves and logs in {Application.persistentDataPath}, settings in {Application.configPath}");
        try { return Run(options); }
        catch (Exception e)
        {
            Log.Error("the game stopped: " + e);
            Console.Error.WriteLine("The game stopped because of an error; see " + Log.FilePath);
            return 1;
        }
        finally { Log.CloseFile(); }
    }

    static int Run(DesktopOptions options)
    {
        var settings = DesktopSettings.Load();
        using var server = StartServer(options, settings);

        RaylibWindow window;
        try
        {
            window = RaylibWindow.Open(new WindowOptions
            {
                Title = Title,
                Scale = options.Scale,
                Fullscreen = options.Fullscreen,
                Width = options.Width ?? 540,
                Height = options.Height ?? 960,
            });
        }
        catch (InvalidOperationException e)
        {
            Log.Error("no window: " + e.Message);
            Console.Error.WriteLine("Moonpath needs a display to open its window: " + e.Message);
            return 1;
        }

        var renderer = new RaylibRenderer(window);
        var host = new EngineHost(new EngineOptions
        {
            Renderer = renderer,
            Input = new RaylibInput(window),
            Audio = (IAudioBackend?)RaylibAudio.TryCreate() ?? new NullAudio(),
            Platform = new DesktopPlatform(),
        });
        try
        {
            HostBridge.CurrentActivity = new DesktopHostBridge(host);
            GameBoot.Configure(host);
            QuitGuard.Install();
            foreach (var (path, seconds) in options.Screenshots) Automation.ScreenshotAt(host, renderer, path, seconds);
            if (options.QuitAfter is float q) Automation.QuitAt(host, q);
            if (options.Gallery is int page)
            {
                ArtGallery.StartPage = page - 1;
                host.Scenes.LoadScene(ArtGallery.SceneName);
            }
            else host.Scenes.LoadScene(GameBoot.LoginScene);
            host.Run(0);
        }
        finally
        {
            host.Dispose();
        }
        Log.Info("bye");
        return 0;
    }

    /// <summary>The built-in game server on 127.0.0.1, unless another server is named.</summary>
    static EmbeddedServer? StartServer(DesktopOptions options, DesktopSettings settings)
    {
        string? remote = options.Server ?? (string.IsNullOrEmpty(settings.Server) ? null : settings.Server);
        if (remote != null)
        {
            Log.Info("playing against the game server at " + remote);
            return null;
        }
        try
        {
            var server = GameServer.StartAsync(new GameServerOptions
            {
                Secret = settings.Secret,
                DatabasePath = options.Database ?? (string.IsNullOrEmpty(settings.Database) ? null : settings.Database),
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

    public static void QuitAt(EngineHost host, float seconds)
    {
        host.FrameEnded += () =>
        {
            if (Time.realtimeSinceStartup >= seconds && !host.IsQuitting) host.RequestQuit();
        };
    }
}
