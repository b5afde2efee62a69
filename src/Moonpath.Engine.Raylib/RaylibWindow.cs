using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Moonpath.Engine.RaylibBackend;

public sealed class WindowOptions
{
    /// <summary>The window title (UTF-8 on every platform, so Chinese shows).</summary>
    public string Title = "Moonpath";

    /// <summary>Client size at scale 1: a 9:16 portrait window.</summary>
    public int Width = 540;
    public int Height = 960;

    /// <summary>Multiplies the client size (0.5 for a small window, 2 for a phone's full size).
    /// A window taller than the monitor is shrunk to fit it.</summary>
    public float Scale = 1f;

    /// <summary>Borderless over the whole monitor; the picture is letterboxed in it.</summary>
    public bool Fullscreen;

    /// <summary>Where the client area's top-left goes on the desktop (a place remembered from
    /// the last run); left to the window system when null or when it is not on any monitor.</summary>
    public int? X, Y;

    public bool Resizable = true;

    /// <summary>Created hidden (tools that only render offscreen).</summary>
    public bool Hidden;

    /// <summary>The window's icon at a few sizes; the system picks one. macOS windows have no
    /// icon of their own (the application bundle's shows in the Dock). Asked for once the window
    /// exists, before it shows, so they may be read while it opens.</summary>
    public Func<IReadOnlyList<WindowIcon>> Icons = static () => [];

    /// <summary>The X11 WM_CLASS (name and class), by which a desktop matches the window to its
    /// launcher; by default GLFW uses the title.</summary>
    public string? ClassName;
}

/// <summary>One size of a window icon: straight-alpha RGBA rows, top row first.</summary>
public sealed record WindowIcon(int Width, int Height, byte[] Rgba);

/// <summary>
/// The game's one desktop window. Owns the raylib context, works out the letterboxed game area,
/// and waits between frames (<see cref="Wait"/>) on the window system: on X11 it sleeps on a
/// connection that hears raw button and key events, waking for each to latch it, so presses and
/// releases between two frames are kept rather than lost (the left button's edges come from
/// those XInput2 raw events, which keep even a click shorter than a poll); elsewhere it polls a
/// few times a frame. The renderer and input backends are made from it.
/// </summary>
public sealed class RaylibWindow : IWindowBackend, IDisposable
{
    static RaylibWindow? s_Open;

    readonly Stopwatch m_Clock = Stopwatch.StartNew();
    int m_LastClientW, m_LastClientH;
    bool m_Changed = true;

    internal readonly ButtonLatch Pointer = new();
    internal readonly ButtonLatch[] Keys;
    internal float Wheel;
    internal bool CloseLatched;

    readonly Action<bool> m_OnRawEdge;
    XRawPointer? m_Raw;
    Vector2 m_RawMouse;
    bool m_RawInside;
    double m_DisagreeSince = -1;

    public WindowOptions Options { get; }

    /// <summary>The picture's place in the window, in window pixels.</summary>
    public Letterbox GameArea { get; private set; }

    public int ClientWidth => m_LastClientW;
    public int ClientHeight => m_LastClientH;

    public bool IsOpen { get; private set; }

    public bool IsFullscreen => IsOpen && Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    bool IWindowBackend.Fullscreen
    {
        get => IsFullscreen;
        set => SetFullscreen(value);
    }

    public bool IsMinimized => IsOpen && Raylib.IsWindowMinimized();

    void IWindowBackend.Wait(double seconds) => Wait(seconds);

    RaylibWindow(WindowOptions options)
    {
        Options = options;
        Keys = new ButtonLatch[KeyMap.Keys.Length];
        for (int i = 0; i < Keys.Length; i++) Keys[i] = new ButtonLatch();
        m_OnRawEdge = OnRawEdge;
    }

    /// <summary>Opens the window. Throws when there is no display to open it on, or when one
    /// is already open (raylib has a single window per process).</summary>
    public static unsafe RaylibWindow Open(WindowOptions? options = null)
    {
        options ??= new WindowOptions();
        if (s_Open != null) throw new InvalidOperationException("a game window is already open; raylib supports one per process");
        float scale = options.Scale > 0 && float.IsFinite(options.Scale) ? options.Scale : 1f;
        int w = Math.Max(64, (int)MathF.Round(options.Width * scale));
        int h = Math.Max(64, (int)MathF.Round(options.Height * scale));

        string? problem = DisplayCheck.Problem(out nint held);
        if (problem != null) throw NoDisplay(problem);

        RaylibLog.Install();
        // Created hidden and shown once its class and icon are set, as a window manager reads
        // them when the window appears.
        var flags = ConfigFlags.AlwaysRunWindow | ConfigFlags.HiddenWindow; // keep the loop (and music) going while minimised
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        Raylib.SetConfigFlags(flags);
        try
        {
            fixed (byte* title = Utf8.Z(options.Title)) Raylib.InitWindow(w, h, (sbyte*)title);
        }
        finally
        {
            DisplayCheck.Release(held);
        }
        if (!Raylib.IsWindowReady()) throw NoDisplay("the window system refused an OpenGL 3.3 window");
        var window = new RaylibWindow(options) { IsOpen = true };
        s_Open = window;
        if (options.ClassName != null) X11WindowClass.TrySet(options.Title, options.ClassName);
        SetIcons(options.Icons());
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(135, 240);
        // Sized and placed before it shows, so it appears where it belongs.
        window.FitToMonitor();
        if (options.X is int x && options.Y is int y && OnAMonitor(x, y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()))
        {
            Raylib.SetWindowPosition(x, y);
            window.m_Place = (x, y, 3);
        }
        if (!options.Hidden) Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        if (options.Fullscreen) window.SetFullscreen(true);
        window.m_Raw = XRawPointer.TryOpen();
        window.Refresh();
        return window;
    }

    static unsafe void SetIcons(IReadOnlyList<WindowIcon> icons)
    {
        if (icons.Count == 0 || OperatingSystem.IsMacOS()) return;
        var pins = new System.Runtime.InteropServices.GCHandle[icons.Count];
        var images = new Raylib_cs.Image[icons.Count];
        try
        {
            for (int i = 0; i < icons.Count; i++)
            {
                var icon = icons[i];
                if (icon.Rgba.Length != icon.Width * icon.Height * 4) throw new ArgumentException($"a {icon.Width} × {icon.Height} icon needs {icon.Width * icon.Height * 4} bytes");
                pins[i] = System.Runtime.InteropServices.GCHandle.Alloc(icon.Rgba, System.Runtime.InteropServices.GCHandleType.Pinned);
                images[i] = new Raylib_cs.Image
                {
                    Data = (void*)pins[i].AddrOfPinnedObject(),
                    Width = icon.Width,
                    Height = icon.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
            }
            // GLFW copies the pixels, so the pins can go once it returns.
            fixed (Raylib_cs.Image* first = images) Raylib.SetWindowIcons(first, images.Length);
        }
        finally
        {
            foreach (var pin in pins)
                if (pin.IsAllocated) pin.Free();
        }
    }

    static InvalidOperationException NoDisplay(string why)
        => new($"cannot open the game window: no usable display ({why}). Run it in a desktop session, or start a virtual display (Xvfb :99 &) and set DISPLAY=:99.");

    void FitToMonitor()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (mw <= 0 || mh <= 0) return;
        // Leave room for a task bar and the title bar.
        float fit = MathF.Min(mw * 0.95f / w, mh * 0.9f / h);
        if (fit >= 1f) return;
        Raylib.SetWindowSize(Math.Max(135, (int)(w * fit)), Math.Max(240, (int)(h * fit)));
    }

    /// <summary>Whether enough of a window there would be on some monitor to be grabbed.</summary>
    static bool OnAMonitor(int x, int y, int w, int h)
    {
        for (int m = 0; m < Raylib.GetMonitorCount(); m++)
        {
            var at = Raylib.GetMonitorPosition(m);
            int mx = (int)at.X, my = (int)at.Y, mw = Raylib.GetMonitorWidth(m), mh = Raylib.GetMonitorHeight(m);
            int overlapW = Math.Min(x + w, mx + mw) - Math.Max(x, mx), overlapH = Math.Min(y + h, my + mh) - Math.Max(y, my);
            if (overlapW >= Math.Min(64, w) && overlapH >= Math.Min(64, h) && y >= my) return true;
        }
        return false;
    }

    (int X, int Y, int Width, int Height) m_WindowedBounds;
    // A place asked for at opening, asked again a few times if the window system's first
    // placement of the new window moves it away.
    (int X, int Y, int Tries) m_Place;

    /// <summary>The client area's place and size as a window (while fullscreen, the ones it had
    /// before), in desktop pixels.</summary>
    public (int X, int Y, int Width, int Height) WindowedBounds
    {
        get
        {
            if (!IsOpen || IsFullscreen) return m_WindowedBounds;
            var at = Raylib.GetWindowPosition();
            return ((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }
    }

    public unsafe void SetTitle(string title)
    {
        if (!IsOpen) return;
        fixed (byte* t = Utf8.Z(title)) Raylib.SetWindowTitle((sbyte*)t);
    }

    public void SetFullscreen(bool fullscreen)
    {
        if (!IsOpen || fullscreen == IsFullscreen) return;
        if (fullscreen) m_WindowedBounds = WindowedBounds;
        Raylib.ToggleBorderlessWindowed();
        Refresh();
    }

    /// <summary>Resizes the client area (window pixels).</summary>
    public void SetClientSize(int width, int height)
    {
        if (!IsOpen) return;
        Raylib.SetWindowSize(Math.Max(1, width), Math.Max(1, height));
        Refresh();
    }

    /// <summary>Re-reads the client size; the game area follows it. A minimised window keeps
    /// the last real size so the picture is not rebuilt at zero.</summary>
    internal void Refresh()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w <= 0 || h <= 0 || (w == m_LastClientW && h == m_LastClientH)) return;
        m_LastClientW = w;
        m_LastClientH = h;
        GameArea = Letterbox.Fit(w, h);
        m_Changed = true;
    }

    /// <summary>The window lost what it showed or changed shape (resized, exposed, restored)
    /// since <see cref="ClearChanged"/>: the picture must be drawn again even if it is the same.</summary>
    public bool Changed => m_Changed || (m_Raw?.WindowChanged ?? false);

    internal void ClearChanged()
    {
        m_Changed = false;
        if (m_Raw != null) m_Raw.WindowChanged = false;
    }

    /// <summary>Polls the window system and latches what happened since the last poll.</summary>
    internal void PumpEvents()
    {
        if (!IsOpen) return;
        Raylib.PollInputEvents();
        Sample();
    }

    /// <summary>Latches the state raylib holds after one of its polls (EndDrawing polls too).</summary>
    internal void Sample()
    {
        if (!IsOpen) return;
        Vector2 mouse = Raylib.GetMousePosition();
        SamplePointer(mouse);
        Wheel += Raylib.GetMouseWheelMove();
        // Key presses are also queued by raylib, so a tap whose release came in the same
        // poll still shows: pressed, then released.
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            int i = KeyMap.IndexOf(key);
            if (i < 0) continue;
            Keys[i].Edge(true, mouse);
            if (!Raylib.IsKeyDown((KeyboardKey)key)) Keys[i].Edge(false, mouse);
        }
        var keys = KeyMap.Keys;
        for (int i = 0; i < keys.Length; i++)
        {
            var k = keys[i].Device;
            if (Raylib.IsKeyPressed(k)) Keys[i].Edge(true, mouse);
            if (Raylib.IsKeyReleased(k)) Keys[i].Edge(false, mouse);
        }
        // raylib clears the close request at its next poll, so it is latched here.
        if (Raylib.WindowShouldClose()) CloseLatched = true;
        if (m_Place.Tries > 0 && !IsFullscreen && Raylib.GetWindowPosition() is var at && ((int)at.X, (int)at.Y) != (m_Place.X, m_Place.Y))
        {
            Raylib.SetWindowPosition(m_Place.X, m_Place.Y);
            m_Place.Tries--;
        }
        Refresh();
    }

    void SamplePointer(Vector2 mouse)
    {
        if (m_Raw == null)
        {
            if (Raylib.IsMouseButtonPressed(MouseButton.Left)) Pointer.Edge(true, mouse);
            if (Raylib.IsMouseButtonReleased(MouseButton.Left)) Pointer.Edge(false, mouse);
            return;
        }
        // The raw events are the edges; raylib's state only corrects a lasting disagreement
        // (it may trail the raw stream by a poll, so a short one is expected).
        m_RawMouse = mouse;
        m_RawInside = Raylib.IsCursorOnScreen();
        m_Raw.Drain(m_OnRawEdge);
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        double now = m_Clock.Elapsed.TotalSeconds;
        if (down == Pointer.SampledDown) m_DisagreeSince = -1;
        else if (m_DisagreeSince < 0) m_DisagreeSince = now;
        else if (now - m_DisagreeSince > 0.05)
        {
            Pointer.Edge(down, mouse);
            m_DisagreeSince = -1;
        }
    }

    void OnRawEdge(bool down)
    {
        // A press counts on the client area only (not on other windows or our title bar);
        // a release always ends a press.
        if (down && !m_RawInside) return;
        Pointer.Edge(down, m_RawMouse);
    }

    /// <summary>Waits <paramref name="seconds"/> for the next frame, taking window events in as
    /// they arrive (they are latched for the next frame's input).</summary>
    public void Wait(double seconds)
    {
        if (!IsOpen) return;
        double end = m_Clock.Elapsed.TotalSeconds + seconds;
        for (double left = seconds; left > 0.0005; left = end - m_Clock.Elapsed.TotalSeconds)
        {
            // Without raw events a short click is only caught by polling often.
            if (m_Raw != null) m_Raw.Wait(left);
            else Thread.Sleep(TimeSpan.FromSeconds(Math.Min(left, 0.004)));
            PumpEvents();
        }
    }

    public void Dispose()
    {
        if (!IsOpen) return;
        IsOpen = false;
        if (s_Open == this) s_Open = null;
        m_Raw?.Dispose();
        m_Raw = null;
        Raylib.CloseWindow();
    }
}
