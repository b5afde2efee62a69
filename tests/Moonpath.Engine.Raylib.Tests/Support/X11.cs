/*
 * Acts on the game window from outside, over its own connection to the X server, so that the
 * events reach the window the way a real desktop would send them. A caller gets the window id from
 * FindOurWindow and passes it to the methods that take one; pointer buttons and keys take none and
 * go wherever the pointer or the focus is. Every action ends in XSync, so the server has processed
 * the request on return, though the game still has to pump its events to see it.
 */
using System.Runtime.InteropServices;

namespace Moonpath.Engine.RaylibBackend.Tests;

/// <summary>
/// A second connection to the X server, doing what a window manager or xdotool would: finding
/// our window, sending real input through XTest, asking the window to close, moving focus, and
/// marking the window iconic.
/// </summary>
sealed unsafe partial class X11 : IDisposable
{
    const string Lib = "libX11.so.6", Tst = "libXtst.so.6";

    /// <summary>
    /// Window ids, atoms and times are C unsigned longs, hence nuint; display and data pointers are
    /// nint.
    /// </summary>
    [LibraryImport(Lib)] private static partial nint XOpenDisplay(nint name);
    [LibraryImport(Lib)] private static partial int XCloseDisplay(nint display);
    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)] private static partial nuint XInternAtom(nint display, string name, int onlyIfExists);
    [LibraryImport(Lib)] private static partial nuint XDefaultRootWindow(nint display);
    [LibraryImport(Lib)] private static partial int XQueryTree(nint display, nuint window, out nuint root, out nuint parent, out nint children, out uint count);
    [LibraryImport(Lib)] private static partial int XGetWindowProperty(nint display, nuint window, nuint property, nint offset, nint length, int delete, nuint type, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out nint data);
    [LibraryImport(Lib)] private static partial int XFree(nint data);
    [LibraryImport(Lib)] private static partial int XSendEvent(nint display, nuint window, int propagate, nint mask, void* ev);
    [LibraryImport(Lib)] private static partial int XSync(nint display, int discard);
    [LibraryImport(Lib)] private static partial int XSetInputFocus(nint display, nuint focus, int revertTo, nuint time);
    [LibraryImport(Lib)] private static partial int XChangeProperty(nint display, nuint window, nuint property, nuint type, int format, int mode, void* data, int count);
    [LibraryImport(Lib)] private static partial int XTranslateCoordinates(nint display, nuint src, nuint dst, int x, int y, out int dx, out int dy, out nuint child);
    [LibraryImport(Lib)] private static partial byte XKeysymToKeycode(nint display, nuint keysym);
    [LibraryImport(Tst)] private static partial int XTestFakeButtonEvent(nint display, uint button, int press, nuint delay);
    [LibraryImport(Tst)] private static partial int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);
    [LibraryImport(Tst)] private static partial int XTestFakeKeyEvent(nint display, uint keycode, int press, nuint delay);

    readonly nint m_Display;
    readonly nuint m_Root;

    public X11()
    {
        // A null name makes Xlib use the DISPLAY variable.
        m_Display = XOpenDisplay(0);
        if (m_Display == 0) throw new InvalidOperationException("cannot connect to the X display");
        m_Root = XDefaultRootWindow(m_Display);
    }

    /// <summary>The top-level window of this process (GLFW tags it with _NET_WM_PID).</summary>
    public nuint FindOurWindow()
    {
        // With onlyIfExists set, the result is 0 when no client has ever interned the name, so no
        // window can carry it.
        nuint pidAtom = XInternAtom(m_Display, "_NET_WM_PID", 1);
        if (pidAtom == 0) throw new InvalidOperationException("no window carries _NET_WM_PID");
        // This lists the root's direct children only; windows nested deeper are not searched.
        XQueryTree(m_Display, m_Root, out _, out _, out nint children, out uint count);
        try
        {
            for (int i = 0; i < count; i++)
            {
                nuint w = ((nuint*)children)[i];
                // A window without the property yields null, which equals no process id, so the
                // loop moves on.
                if (ReadCardinal(w, pidAtom) == Environment.ProcessId) return w;
            }
        }
        finally
        {
            if (children != 0) XFree(children);
        }
        throw new InvalidOperationException("the game window was not found on the display");
    }

    /// <summary>
    /// Asks for one 32-bit item of any type. Xlib hands format 32 data over as C longs, 8 bytes
    /// each on 64-bit Unix, hence the read through a long pointer. A missing property comes back
    /// with format 0 and gives null.
    /// </summary>
    long? ReadCardinal(nuint window, nuint property)
    {
        if (XGetWindowProperty(m_Display, window, property, 0, 1, 0, 0, out _, out int format, out nuint items, out _, out nint data) != 0) return null;
        try { return format == 32 && items > 0 ? *(long*)data : null; }
        finally { if (data != 0) XFree(data); }
    }

    /// <summary>_NET_WM_NAME, the UTF-8 title.</summary>
    public string? Title(nuint window)
    {
        nuint name = XInternAtom(m_Display, "_NET_WM_NAME", 0), utf8 = XInternAtom(m_Display, "UTF8_STRING", 0);
        // The length counts 32-bit units, so at most 4096 bytes of title are read. A property of
        // another type than UTF8_STRING returns no items and so gives null.
        if (XGetWindowProperty(m_Display, window, name, 0, 1024, 0, utf8, out _, out int format, out nuint items, out _, out nint data) != 0) return null;
        try { return format == 8 && items > 0 ? System.Text.Encoding.UTF8.GetString((byte*)data, (int)items) : null; }
        finally { if (data != 0) XFree(data); }
    }

    public void MovePointer(nuint window, int x, int y)
    {
        // XTest moves the pointer in root coordinates, so the window's position is added first;
        // screen -1 means the one the pointer is on.
        XTranslateCoordinates(m_Display, window, m_Root, x, y, out int rx, out int ry, out _);
        XTestFakeMotionEvent(m_Display, -1, rx, ry, 0);
        XSync(m_Display, 0);
    }

    public void Button(bool press)
    {
        // Button 1 is the left one. The event lands under the pointer, so call MovePointer first.
        XTestFakeButtonEvent(m_Display, 1, press ? 1 : 0, 0);
        XSync(m_Display, 0);
    }

    public void Key(uint keysym, bool press)
    {
        // A keysym names the symbol, while XTest wants the physical key, so the server's current
        // keyboard mapping translates it. The key goes to the window with the focus.
        XTestFakeKeyEvent(m_Display, XKeysymToKeycode(m_Display, keysym), press ? 1 : 0, 0);
        XSync(m_Display, 0);
    }

    /// <summary>What a window manager sends when the close button is clicked.</summary>
    public void RequestClose(nuint window)
    {
        // Lays out an XClientMessageEvent by hand for 64-bit, in a buffer of 24 longs, the size of
        // XEvent. Long 4 is the window, 5 the message type, int 12 (byte 48) the format, and longs
        // 7 and 8 the first two data items.
        var ev = stackalloc long[24];
        ((int*)ev)[0] = 33; // ClientMessage
        ev[4] = (long)window;
        ev[5] = (long)XInternAtom(m_Display, "WM_PROTOCOLS", 0);
        ((int*)ev)[12] = 32; // format
        ev[7] = (long)XInternAtom(m_Display, "WM_DELETE_WINDOW", 0);
        ev[8] = 0; // CurrentTime
        // With an empty event mask the server delivers the event to the client that created the
        // window.
        XSendEvent(m_Display, window, 0, 0, ev);
        XSync(m_Display, 0);
    }

    /// <summary>Gives keyboard focus to the window, or to nothing.</summary>
    public void Focus(nuint window)
    {
        // Window 0 means no focus, so key presses are discarded. Otherwise 2 lets the focus fall
        // back to the parent if the window goes away.
        XSetInputFocus(m_Display, window, window == 0 ? 0 : 2, 0);
        XSync(m_Display, 0);
    }

    /// <summary>Sets the ICCCM state a window manager keeps: iconic (minimised) or normal.</summary>
    public void SetIconic(nuint window, bool iconic)
    {
        nuint wmState = XInternAtom(m_Display, "WM_STATE", 0);
        // WM_STATE holds the state, 3 for iconic or 1 for normal, and an icon window, here none.
        // Format 32 data is passed as longs, and mode 0 replaces the old value.
        var data = stackalloc long[2];
        data[0] = iconic ? 3 : 1;
        data[1] = 0;
        XChangeProperty(m_Display, window, wmState, wmState, 32, 0, data, 2);
        XSync(m_Display, 0);
    }

    public void Dispose() => XCloseDisplay(m_Display);
}
