using System.Net.NetworkInformation;
using System.Runtime.InteropServices;

namespace Moonpath.Engine;

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

/// <summary>What the host operating system offers the game.</summary>
public interface IPlatformServices
{
    /// <summary>Opens an address in the system browser; false when it could not.</summary>
    bool OpenUrl(string url);

    NetworkReachability Reachability { get; }

    string DeviceModel { get; }
}

/// <summary>The desktop window the picture is shown in (none headless).</summary>
public interface IWindowBackend
{
    /// <summary>Borderless over the whole monitor, or a normal window.</summary>
    bool Fullscreen { get; set; }

    /// <summary>Waits for the next frame, taking in the window system's events as they come
    /// (so input between frames is kept and the loop sleeps meanwhile).</summary>
    void Wait(double seconds);
}

/// <summary>The desktop's services: the browser through xdg-open/open/start, reachability from the network interfaces.</summary>
public sealed class DesktopPlatform : IPlatformServices
{
    public bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"not opening {url}: only http and https addresses are opened");
            return false;
        }
        try
        {
            var psi = OperatingSystem.IsWindows()
                ? new System.Diagnostics.ProcessStartInfo("cmd", ["/c", "start", "", uri.AbsoluteUri])
                : new System.Diagnostics.ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open", [uri.AbsoluteUri]);
            psi.UseShellExecute = false;
            psi.RedirectStandardError = true;
            psi.RedirectStandardOutput = true;
            using var p = System.Diagnostics.Process.Start(psi);
            return p != null;
        }
        catch (Exception e)
        {
            Log.Warning($"could not open {uri.AbsoluteUri}: {e.Message}");
            return false;
        }
    }

    public NetworkReachability Reachability
    {
        get
        {
            try
            {
                return NetworkInterface.GetIsNetworkAvailable() ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
            }
            catch (NetworkInformationException) { return NetworkReachability.NotReachable; }
        }
    }

    public string DeviceModel => RuntimeInformation.OSDescription + " " + RuntimeInformation.OSArchitecture;
}

/// <summary>Services for tests: records opened addresses; reachability can be set.</summary>
public sealed class FakePlatform : IPlatformServices
{
    public readonly List<string> OpenedUrls = new();
    public NetworkReachability Reachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;
    public string DeviceModel { get; set; } = "Test Device";

    public bool OpenUrl(string url)
    {
        OpenedUrls.Add(url);
        return true;
    }
}

/// <summary>The size of the drawing surface in pixels.</summary>
public static class Screen
{
    public static int width { get; internal set; } = 1080;
    public static int height { get; internal set; } = 1920;
    public static float dpi { get; internal set; } = 96f;

    /// <summary>The window covers the whole monitor. Always false without a window; setting it
    /// then does nothing.</summary>
    public static bool fullScreen
    {
        get => EngineHost.CurrentOrNull?.Window?.Fullscreen ?? false;
        set
        {
            if (EngineHost.CurrentOrNull?.Window is { } window) window.Fullscreen = value;
        }
    }
}

/// <summary>How finely art is kept for the window.</summary>
public static class QualitySettings
{
    /// <summary>Textures go to the backend halved this many times (0 full size, 1 half, up to
    /// 3): a window that shows the art at half its size or less needs no more. Changing it
    /// uploads each texture again when it is next drawn. Small and unfiltered textures stay whole.</summary>
    public static int globalTextureMipmapLimit { get; set; }
}

/// <summary>The running application.</summary>
public static class Application
{
    public static bool isFocused { get; internal set; } = true;
    public static bool isPaused { get; internal set; }
    public static bool isPlaying => EngineHost.CurrentOrNull != null;

    public static string productName { get; set; } = "Moonpath";

    public static string version { get; set; } =
        typeof(Application).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            .OfType<System.Reflection.AssemblyInformationalVersionAttribute>().FirstOrDefault()?.InformationalVersion ?? "0";

    /// <summary>Where saves and logs go (a per-user folder; overridable for tests).</summary>
    public static string persistentDataPath { get; set; } = DefaultDataPath();

    /// <summary>Where settings go (the user's config folder).</summary>
    public static string configPath { get; set; } = DefaultConfigPath();

    public static NetworkReachability internetReachability => EngineHost.CurrentOrNull?.Platform.Reachability ?? NetworkReachability.NotReachable;

    /// <summary>Raised on the main thread after every behaviour was told the application quits.</summary>
    public static event Action? quitting;

    public static void Quit() => EngineHost.CurrentOrNull?.RequestQuit();

    public static void OpenURL(string url) => EngineHost.CurrentOrNull?.Platform.OpenUrl(url);

    internal static void RaiseQuitting() => quitting?.Invoke();

    internal static void ResetEvents() => quitting = null;

    static string DefaultDataPath()
    {
        var env = Environment.GetEnvironmentVariable("MOONPATH_DATA_DIR");
        if (!string.IsNullOrEmpty(env)) return env;
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg) ? xdg : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root)) root = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return System.IO.Path.Combine(root, "Moonpath");
    }

    static string DefaultConfigPath()
    {
        var env = Environment.GetEnvironmentVariable("MOONPATH_CONFIG_DIR");
        if (!string.IsNullOrEmpty(env)) return env;
        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        var root = !string.IsNullOrEmpty(xdg) ? xdg : Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root)) root = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return System.IO.Path.Combine(root, "Moonpath");
    }
}

/// <summary>Facts about the device.</summary>
public static class SystemInfo
{
    const string IdKey = "__device_unique_id";

    /// <summary>A stable id for this user on this machine, made once and kept in the preferences.</summary>
    public static string deviceUniqueIdentifier
    {
        get
        {
            var id = PlayerPrefs.GetString(IdKey, "");
            if (Guid.TryParse(id, out _)) return id;
            id = Guid.NewGuid().ToString("N");
            PlayerPrefs.SetString(IdKey, id);
            PlayerPrefs.Save();
            return id;
        }
    }

    public static string deviceModel => EngineHost.CurrentOrNull?.Platform.DeviceModel ?? RuntimeInformation.OSDescription;
}
