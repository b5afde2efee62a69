using System.Diagnostics;
using System.Numerics;

namespace Moonpath.Engine.RaylibBackend.Tests;

/// <summary>
/// One window for the tests that need it (raylib has one per process), opened on first use at
/// half the default size: 270 × 480, exactly 9:16. A test may close it; the next one reopens.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    public const string Title = "月光之路 测试";
    public const int Width = 270, Height = 480;

    RaylibWindow? m_Window;
    RaylibRenderer? m_Renderer;
    RaylibInput? m_Input;

    public RaylibWindow Window { get { Open(); return m_Window!; } }
    public RaylibRenderer Renderer { get { Open(); return m_Renderer!; } }
    public RaylibInput Input { get { Open(); return m_Input!; } }

    void Open()
    {
        if (m_Window is { IsOpen: true }) return;
        m_Window = RaylibWindow.Open(new WindowOptions { Title = Title, Scale = 0.5f });
        m_Renderer = new RaylibRenderer(m_Window);
        m_Input = new RaylibInput(m_Window);
    }

    public void Close()
    {
        m_Renderer?.Dispose();
        m_Window?.Dispose();
        m_Renderer = null;
        m_Window = null;
        m_Input = null;
    }

    /// <summary>Renders one frame built by <paramref name="build"/> (after a clear to black)
    /// and reads the game area back.</summary>
    public Picture Frame(Action<DrawList> build, Vector2 shake = default)
    {
        var list = new DrawList();
        list.SetTarget(null);
        list.Clear(Color.black);
        build(list);
        Renderer.Render(list, shake);
        var rgba = Renderer.ReadScreen(out int w, out int h);
        Assert.NotNull(rgba);
        return new Picture(rgba, w, h);
    }

    /// <summary>Runs engine-like frames (input, then an empty picture) until the condition
    /// holds for a polled frame; that frame is returned.</summary>
    public InputFrame PollUntil(Func<InputFrame, bool> condition, double seconds = 3)
    {
        var frame = new InputFrame();
        var clock = Stopwatch.StartNew();
        var empty = new DrawList();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            frame.BeginFrame();
            Input.Poll(frame);
            if (condition(frame)) return frame;
            Renderer.Render(empty, default);
            Window.Wait(1 / 60.0);
        }
        throw new Xunit.Sdk.XunitException("the expected input never arrived");
    }

    /// <summary>Resizes the client area and waits for the window system to agree.</summary>
    public void Resize(int width, int height)
    {
        Window.SetClientSize(width, height);
        var clock = Stopwatch.StartNew();
        while ((Window.ClientWidth != width || Window.ClientHeight != height) && clock.Elapsed.TotalSeconds < 3)
        {
            Window.PumpEvents();
            Thread.Sleep(5);
        }
        Assert.Equal((width, height), (Window.ClientWidth, Window.ClientHeight));
    }

    public void Dispose() => Close();
}

[CollectionDefinition("Window")]
public sealed class WindowCollection : ICollectionFixture<WindowFixture> { }

/// <summary>RGBA rows, top row first.</summary>
public readonly struct Picture(byte[] rgba, int width, int height)
{
    public int Width => width;
    public int Height => height;
    public byte[] Rgba => rgba;

    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            int i = (y * width + x) * 4;
            return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
        }
    }

    public void AssertColor(int x, int y, int r, int g, int b, int tolerance = 2)
    {
        var p = this[x, y];
        bool close = Math.Abs(p.R - r) <= tolerance && Math.Abs(p.G - g) <= tolerance && Math.Abs(p.B - b) <= tolerance;
        Assert.True(close, $"pixel ({x}, {y}) is ({p.R}, {p.G}, {p.B}), expected ({r}, {g}, {b})");
    }
}

static class Draw
{
    /// <summary>An axis-aligned quad in target pixels (y down), the whole texture on it.</summary>
    public static void Rect(DrawList list, float x, float y, float w, float h, Color color, TextureHandle? texture = null, Material? material = null)
    {
        ref var q = ref list.AddQuad();
        q.Texture = texture;
        q.Material = material;
        q.Color = color;
        q.P0 = new Vector2(x, y); q.T0 = new Vector2(0, 0);
        q.P1 = new Vector2(x, y + h); q.T1 = new Vector2(0, 1);
        q.P2 = new Vector2(x + w, y + h); q.T2 = new Vector2(1, 1);
        q.P3 = new Vector2(x + w, y); q.T3 = new Vector2(1, 0);
    }
}
