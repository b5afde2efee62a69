using System.Runtime.InteropServices;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Moonpath.Engine.RaylibBackend.Tests;

/// <summary>What a test needs from the machine, and why it is skipped without it.</summary>
static class Machine
{
    public const string NoDisplay = "no X display: start one (Xvfb :99 -screen 0 1280x1024x24 -noreset &) and run with DISPLAY=:99";

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static bool HasXTest => HasDisplay && NativeLibrary.TryLoad("libXtst.so.6", out _) && NativeLibrary.TryLoad("libX11.so.6", out _);

    public static string? Find(string relative)
    {
        // Next to the binaries when the build copied it, else in the checkout (made after the build).
        var beside = Path.Combine(AppContext.BaseDirectory, relative);
        if (File.Exists(beside)) return beside;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var inAssets = Path.Combine(dir.FullName, "assets", relative);
            if (File.Exists(inAssets)) return inAssets;
        }
        return null;
    }

    public const string GameFont = "Resources/Fonts/MoonpathSans-Regular.otf";
    public const string SystemFont = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    public static string? Which(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var path = Path.Combine(dir, tool);
            if (File.Exists(path)) return path;
        }
        return null;
    }
}

/// <summary>A test that needs an X display.</summary>
sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!Machine.HasDisplay) Skip = Machine.NoDisplay;
    }
}

sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (!Machine.HasDisplay) Skip = Machine.NoDisplay;
    }
}

/// <summary>A test that sends real X input events (the XTest extension, as xdotool does).</summary>
sealed class XInputFactAttribute : FactAttribute
{
    public XInputFactAttribute()
    {
        if (!Machine.HasDisplay) Skip = Machine.NoDisplay;
        else if (!Machine.HasXTest) Skip = "libXtst.so.6 is not installed (apt-get install libxtst6)";
    }
}

sealed class XdotoolFactAttribute : FactAttribute
{
    public XdotoolFactAttribute()
    {
        if (!Machine.HasDisplay) Skip = Machine.NoDisplay;
        else if (Machine.Which("xdotool") == null) Skip = "xdotool is not installed (apt-get install xdotool)";
    }
}

/// <summary>Text with the game's own font, once it exists in the assets.</summary>
sealed class GameFontFactAttribute : FactAttribute
{
    public GameFontFactAttribute()
    {
        if (!Machine.HasDisplay) Skip = Machine.NoDisplay;
        else if (Machine.Find(Machine.GameFont) == null) Skip = $"the game font {Machine.GameFont} is not in the assets yet";
    }
}

sealed class SystemFontFactAttribute : FactAttribute
{
    public SystemFontFactAttribute()
    {
        if (!Machine.HasDisplay) Skip = Machine.NoDisplay;
        else if (!File.Exists(Machine.SystemFont)) Skip = $"{Machine.SystemFont} is not installed (apt-get install fonts-dejavu-core)";
    }
}

/// <summary>The C environment, which libraries read (the managed one is a copy on Unix).</summary>
static partial class NativeEnv
{
    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "unsetenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int unsetenv(string name);

    /// <summary>Sets (or with null removes) a variable for native code and managed code alike;
    /// disposing puts the old value back.</summary>
    public static IDisposable Set(string name, string? value)
    {
        var old = Environment.GetEnvironmentVariable(name);
        Apply(name, value);
        return new Restore(() => Apply(name, old));
    }

    static void Apply(string name, string? value)
    {
        if (value == null) unsetenv(name);
        else setenv(name, value, 1);
        Environment.SetEnvironmentVariable(name, value);
    }

    sealed class Restore(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }
}

/// <summary>Collects engine log lines while alive.</summary>
sealed class LogCapture : IDisposable
{
    public readonly List<(LogLevel Level, string Text)> Lines = new();
    readonly Action<LogLevel, string> m_Handler;

    public LogCapture()
    {
        m_Handler = (l, t) => { lock (Lines) Lines.Add((l, t)); };
        Log.Logged += m_Handler;
    }

    public void Dispose() => Log.Logged -= m_Handler;
}
