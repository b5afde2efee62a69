using System.Numerics;
using Raylib_cs;

namespace Moonpath.Engine.RaylibBackend;

/// <summary>
/// The mouse as the single pointer, the keyboard, and the window's own events. Positions are
/// mapped from window pixels into the game area's pixels; over the black bars the pointer is
/// outside. Presses and releases come from the window's fine-grained latches, at most one edge
/// per frame, so a click shorter than a frame still arrives whole.
/// </summary>
public sealed class RaylibInput : IInputBackend
{
    readonly RaylibWindow m_Window;
    bool m_Focused = true;
    bool m_Minimized;

    public RaylibInput(RaylibWindow window)
    {
        m_Window = window;
    }

    public void Poll(InputFrame frame)
    {
        if (!m_Window.IsOpen)
        {
            frame.PointerInside = false;
            return;
        }
        m_Window.PumpEvents();
        var area = m_Window.GameArea;

        Vector2 mouse = Raylib.GetMousePosition();
        int edge = m_Window.Pointer.Advance(out var edgeAt);
        // A press or release is placed where it happened, which matters when the pointer moved
        // on before the frame came round.
        var at = edge != 0 && m_Window.Pointer.PendingEdges > 0 ? edgeAt : mouse;
        frame.PointerPixels = new Vector2(at.X - area.X, at.Y - area.Y);
        frame.PointerInside = area.Contains(at.X, at.Y) && (Raylib.IsCursorOnScreen() || m_Window.Pointer.Held);
        frame.PointerHeld = m_Window.Pointer.Held;
        frame.PointerPressed = edge > 0;
        frame.PointerReleased = edge < 0;

        frame.Wheel = m_Window.Wheel;
        m_Window.Wheel = 0;

        var keys = KeyMap.Keys;
        var latches = m_Window.Keys;
        for (int i = 0; i < keys.Length; i++)
        {
            int k = latches[i].Advance(out _);
            var code = keys[i].Engine;
            if (k > 0) { frame.KeysPressed.Add(code); frame.KeysHeld.Add(code); }
            else if (k < 0) { frame.KeysReleased.Add(code); frame.KeysHeld.Remove(code); }
        }

        if (m_Window.CloseLatched)
        {
            m_Window.CloseLatched = false;
            frame.CloseRequested = true;
        }

        bool focused = Raylib.IsWindowFocused();
        if (focused != m_Focused)
        {
            m_Focused = focused;
            frame.FocusChanged = focused;
        }
        bool minimized = Raylib.IsWindowMinimized();
        if (minimized != m_Minimized)
        {
            m_Minimized = minimized;
            frame.PauseChanged = minimized;
        }
    }
}
