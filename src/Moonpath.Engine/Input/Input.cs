using System.Numerics;

namespace Moonpath.Engine;

public enum KeyCode
{
    None = 0,
    Backspace, Tab, Return, Escape, Space, Delete,
    Up, Down, Left, Right,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
}

/// <summary>What the input backend reports for one frame. Pointer positions are in screen
/// pixels of the game area, origin top-left, y down (the backend's own frame).</summary>
public sealed class InputFrame
{
    public Vector2 PointerPixels;
    public bool PointerInside = true;
    public bool PointerHeld;
    public bool PointerPressed;
    public bool PointerReleased;
    public float Wheel;
    public readonly List<KeyCode> KeysPressed = new();
    public readonly List<KeyCode> KeysReleased = new();
    public readonly HashSet<KeyCode> KeysHeld = new();
    /// <summary>The window's close button (or the system) asked to quit.</summary>
    public bool CloseRequested;
    /// <summary>Focus gained (true) or lost (false) this frame.</summary>
    public bool? FocusChanged;
    /// <summary>Minimised (true) or restored (false) this frame.</summary>
    public bool? PauseChanged;

    public void BeginFrame()
    {
        PointerPressed = PointerReleased = false;
        Wheel = 0;
        KeysPressed.Clear();
        KeysReleased.Clear();
        CloseRequested = false;
        FocusChanged = null;
        PauseChanged = null;
    }
}

/// <summary>Reads the devices once per frame.</summary>
public interface IInputBackend
{
    void Poll(InputFrame frame);
}

/// <summary>
/// Input played by tests: each queued action is applied at one frame's poll, in order.
/// A press and its release land in different frames, as on real hardware.
/// </summary>
public sealed class ScriptedInput : IInputBackend
{
    readonly Queue<Action<InputFrame>> m_Steps = new();

    public int Pending => m_Steps.Count;

    public void Poll(InputFrame frame)
    {
        if (m_Steps.Count > 0) m_Steps.Dequeue()(frame);
    }

    /// <summary>Moves the pointer (pixels, origin top-left) in the next frame.</summary>
    public ScriptedInput MoveTo(Vector2 pixels)
    {
        m_Steps.Enqueue(f => f.PointerPixels = pixels);
        return this;
    }

    public ScriptedInput Press(Vector2 pixels)
    {
        m_Steps.Enqueue(f => { f.PointerPixels = pixels; f.PointerHeld = true; f.PointerPressed = true; });
        return this;
    }

    public ScriptedInput Release()
    {
        m_Steps.Enqueue(f => { f.PointerHeld = false; f.PointerReleased = true; });
        return this;
    }

    /// <summary>Press, then release a frame later.</summary>
    public ScriptedInput Tap(Vector2 pixels) => Press(pixels).Release();

    /// <summary>Press, move in steps, release.</summary>
    public ScriptedInput Drag(Vector2 from, Vector2 to, int steps = 5)
    {
        Press(from);
        for (int i = 1; i <= steps; i++) MoveTo(Vector2.Lerp(from, to, (float)i / steps));
        return Release();
    }

    public ScriptedInput Key(KeyCode key)
    {
        m_Steps.Enqueue(f => { f.KeysPressed.Add(key); f.KeysHeld.Add(key); });
        m_Steps.Enqueue(f => { f.KeysReleased.Add(key); f.KeysHeld.Remove(key); });
        return this;
    }

    /// <summary>A key pressed while a modifier is held (Alt+Enter), then both released.</summary>
    public ScriptedInput Chord(KeyCode modifier, KeyCode key)
    {
        m_Steps.Enqueue(f => { f.KeysPressed.Add(modifier); f.KeysHeld.Add(modifier); f.KeysPressed.Add(key); f.KeysHeld.Add(key); });
        m_Steps.Enqueue(f => { f.KeysReleased.Add(key); f.KeysHeld.Remove(key); f.KeysReleased.Add(modifier); f.KeysHeld.Remove(modifier); });
        return this;
    }

    public ScriptedInput Idle(int frames = 1)
    {
        for (int i = 0; i < frames; i++) m_Steps.Enqueue(static _ => { });
        return this;
    }

    public ScriptedInput Close()
    {
        m_Steps.Enqueue(static f => f.CloseRequested = true);
        return this;
    }

    public ScriptedInput Focus(bool focused)
    {
        m_Steps.Enqueue(f => f.FocusChanged = focused);
        return this;
    }

    public ScriptedInput Pause(bool paused)
    {
        m_Steps.Enqueue(f => f.PauseChanged = paused);
        return this;
    }
}

/// <summary>The state of the devices this frame. Screen positions: pixels, origin bottom-left, y up.</summary>
public static class Input
{
    internal static InputFrame s_Frame = new();

    /// <summary>Only the first touch counts when off (the mouse is a single touch anyway).</summary>
    public static bool multiTouchEnabled { get; set; } = true;

    public static Vector3 mousePosition => new(s_Frame.PointerPixels.X, Screen.height - s_Frame.PointerPixels.Y, 0);

    public static float mouseScrollDelta => s_Frame.Wheel;

    public static bool GetMouseButton(int button) => button == 0 && s_Frame.PointerHeld;
    public static bool GetMouseButtonDown(int button) => button == 0 && s_Frame.PointerPressed;
    public static bool GetMouseButtonUp(int button) => button == 0 && s_Frame.PointerReleased;

    public static bool GetKey(KeyCode key) => s_Frame.KeysHeld.Contains(key);
    public static bool GetKeyDown(KeyCode key) => s_Frame.KeysPressed.Contains(key);
    public static bool GetKeyUp(KeyCode key) => s_Frame.KeysReleased.Contains(key);

    public static int touchCount => s_Frame.PointerHeld ? 1 : 0;

    internal static void Reset()
    {
        s_Frame = new InputFrame();
        multiTouchEnabled = true;
    }
}
