using System.Runtime.InteropServices;

namespace Moonpath.Engine.RaylibBackend;

/// <summary>
/// Left-button presses and releases as the X server saw them, in order, from XInput2 raw
/// events on a connection of our own. raylib only keeps the button's state between its polls,
/// so a press and release inside one poll (a touchpad tap, xdotool's click) vanish there; the
/// raw events still hold both. The same connection hears raw key events and the game window
/// being exposed or reconfigured, so the loop can sleep on it between frames and wake for
/// input (<see cref="Wait"/>). Linux/X11 only; null where XInput2 is unavailable.
/// </summary>
internal sealed unsafe class XRawPointer : IDisposable
{
    const int GenericEvent = 35, XIRawKeyPress = 13, XIRawKeyRelease = 14, XIRawButtonPress = 15, XIRawButtonRelease = 16, XIAllMasterDevices = 1;
    const int Expose = 12, ConfigureNotify = 22, MapNotify = 19;
    const long ExposureMask = 1L << 15, StructureNotifyMask = 1L << 17;

    readonly nint m_Display;
    readonly int m_Opcode;
    readonly delegate* unmanaged[Cdecl]<nint, int> m_Pending;
    readonly delegate* unmanaged[Cdecl]<nint, void*, int> m_Next;
    readonly delegate* unmanaged[Cdecl]<nint, void*, int> m_GetData;
    readonly delegate* unmanaged[Cdecl]<nint, void*, void> m_FreeData;
    readonly delegate* unmanaged[Cdecl]<nint, int> m_Close;
    readonly delegate* unmanaged[Cdecl]<nint, int, int> m_Queued;
    readonly delegate* unmanaged[Cdecl]<nint, nuint, long, int> m_SelectInput;
    readonly delegate* unmanaged[Cdecl]<nint, int> m_Flush;
    readonly int m_Fd;

    /// <summary>The game window was exposed, mapped or reconfigured since the flag was last cleared.</summary>
    public bool WindowChanged;

    XRawPointer(nint display, int opcode, nint x11)
    {
        m_Display = display;
        m_Opcode = opcode;
        m_Queued = (delegate* unmanaged[Cdecl]<nint, int, int>)NativeLibrary.GetExport(x11, "XEventsQueued");
        m_SelectInput = (delegate* unmanaged[Cdecl]<nint, nuint, long, int>)NativeLibrary.GetExport(x11, "XSelectInput");
        m_Flush = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(x11, "XFlush");
        m_Fd = ((delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(x11, "XConnectionNumber"))(display);
        m_Pending = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(x11, "XPending");
        m_Next = (delegate* unmanaged[Cdecl]<nint, void*, int>)NativeLibrary.GetExport(x11, "XNextEvent");
        m_GetData = (delegate* unmanaged[Cdecl]<nint, void*, int>)NativeLibrary.GetExport(x11, "XGetEventData");
        m_FreeData = (delegate* unmanaged[Cdecl]<nint, void*, void>)NativeLibrary.GetExport(x11, "XFreeEventData");
        m_Close = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
    }

    public static XRawPointer? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) || !NativeLibrary.TryLoad("libXi.so.6", out var xi)) return null;
        try
        {
            var open = (delegate* unmanaged[Cdecl]<nint, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var close = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            var root = (delegate* unmanaged[Cdecl]<nint, nuint>)NativeLibrary.GetExport(x11, "XDefaultRootWindow");
            var queryExtension = (delegate* unmanaged[Cdecl]<nint, byte*, int*, int*, int*, int>)NativeLibrary.GetExport(x11, "XQueryExtension");
            var flush = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(x11, "XFlush");
            var queryVersion = (delegate* unmanaged[Cdecl]<nint, int*, int*, int>)NativeLibrary.GetExport(xi, "XIQueryVersion");
            var select = (delegate* unmanaged[Cdecl]<nint, nuint, void*, int, int>)NativeLibrary.GetExport(xi, "XISelectEvents");

            nint display = open(0);
            if (display == 0) return null;
            int opcode, firstEvent, firstError, major = 2, minor = 0;
            var name = "XInputExtension\0"u8;
            bool ok;
            fixed (byte* n = name) ok = queryExtension(display, n, &opcode, &firstEvent, &firstError) != 0;
            // Anything the server could refuse is asked first: Xlib's default error handler exits.
            if (!ok || queryVersion(display, &major, &minor) != 0 || major < 2)
            {
                close(display);
                return null;
            }
            byte* mask = stackalloc byte[4];
            new Span<byte>(mask, 4).Clear();
            foreach (int e in new[] { XIRawKeyPress, XIRawKeyRelease, XIRawButtonPress, XIRawButtonRelease })
                mask[e >> 3] |= (byte)(1 << (e & 7));
            // XIEventMask: int deviceid; int mask_len; unsigned char *mask.
            long* eventMask = stackalloc long[2];
            ((int*)eventMask)[0] = XIAllMasterDevices;
            ((int*)eventMask)[1] = 4;
            eventMask[1] = (long)mask;
            select(display, root(display), eventMask, 1);
            flush(display);
            var raw = new XRawPointer(display, opcode, x11);
            raw.WatchOwnWindow(x11);
            return raw;
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Also hear when this process's window is exposed or reconfigured (other
    /// clients may listen for those on a window); false when it is not found.</summary>
    public bool WatchOwnWindow(nint x11)
    {
        nuint window = FindOwnWindow(x11);
        if (window == 0) return false;
        m_SelectInput(m_Display, window, ExposureMask | StructureNotifyMask);
        m_Flush(m_Display);
        return true;
    }

    /// <summary>The window carrying this process's id (_NET_WM_PID), searched from the root a
    /// few levels down (a window manager puts a frame around it).</summary>
    nuint FindOwnWindow(nint x11)
    {
        var root = ((delegate* unmanaged[Cdecl]<nint, nuint>)NativeLibrary.GetExport(x11, "XDefaultRootWindow"))(m_Display);
        var intern = (delegate* unmanaged[Cdecl]<nint, byte*, int, nuint>)NativeLibrary.GetExport(x11, "XInternAtom");
        var setHandler = (delegate* unmanaged[Cdecl]<nint, nint>)NativeLibrary.GetExport(x11, "XSetErrorHandler");
        var sync = (delegate* unmanaged[Cdecl]<nint, int, int>)NativeLibrary.GetExport(x11, "XSync");
        nuint pidAtom;
        fixed (byte* name = "_NET_WM_PID\0"u8) pidAtom = intern(m_Display, name, 1);
        if (pidAtom == 0) return 0;
        // Another client's window may go while it is looked at: that error must not end the
        // game, so it is ignored for the search only.
        nint previous = setHandler((nint)(delegate* unmanaged[Cdecl]<nint, nint, int>)&IgnoreError);
        try
        {
            var found = Search(x11, root, pidAtom, depth: 3);
            sync(m_Display, 0);
            return found;
        }
        finally { setHandler(previous); }
    }

    nuint Search(nint x11, nuint window, nuint pidAtom, int depth)
    {
        var queryTree = (delegate* unmanaged[Cdecl]<nint, nuint, nuint*, nuint*, nuint**, uint*, int>)NativeLibrary.GetExport(x11, "XQueryTree");
        var getProperty = (delegate* unmanaged[Cdecl]<nint, nuint, nuint, long, long, int, nuint, nuint*, int*, nuint*, nuint*, byte**, int>)NativeLibrary.GetExport(x11, "XGetWindowProperty");
        var free = (delegate* unmanaged[Cdecl]<void*, int>)NativeLibrary.GetExport(x11, "XFree");
        nuint rootOut, parent;
        nuint* children = null;
        uint count = 0;
        if (queryTree(m_Display, window, &rootOut, &parent, &children, &count) == 0) return 0;
        try
        {
            for (uint i = 0; i < count; i++)
            {
                nuint child = children[i], type, items, after;
                int format;
                byte* data = null;
                if (getProperty(m_Display, child, pidAtom, 0, 1, 0, 0 /* AnyPropertyType */, &type, &format, &items, &after, &data) == 0 && data != null)
                {
                    long pid = format == 32 && items > 0 ? *(long*)data : -1;
                    free(data);
                    if (pid == Environment.ProcessId) return child;
                }
            }
            if (depth > 1)
                for (uint i = 0; i < count; i++)
                    if (Search(x11, children[i], pidAtom, depth - 1) is var w and not 0) return w;
            return 0;
        }
        finally { if (children != null) free(children); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    static int IgnoreError(nint display, nint error) => 0;

    /// <summary>Sleeps until an event arrives on this connection or the time is up.</summary>
    public void Wait(double seconds)
    {
        int ms = (int)Math.Ceiling(seconds * 1000);
        if (ms <= 0 || m_Queued(m_Display, 0 /* QueuedAlready */) > 0) return;
        PollFd fd = new() { Fd = m_Fd, Events = 1 /* POLLIN */ };
        _ = Poll(&fd, 1, ms);
    }

    struct PollFd
    {
        public int Fd;
        public short Events, Revents;
    }

    [DllImport("libc", EntryPoint = "poll")]
    static extern int Poll(PollFd* fds, nuint count, int timeoutMs);

    /// <summary>Hands over the left-button edges received since the last call, oldest first.</summary>
    public void Drain(Action<bool> edge)
    {
        // XEvent is a union of 24 longs.
        long* ev = stackalloc long[24];
        while (m_Pending(m_Display) > 0)
        {
            m_Next(m_Display, ev);
            int type = ((int*)ev)[0];
            if (type is Expose or ConfigureNotify or MapNotify)
            {
                WindowChanged = true;
                continue;
            }
            // XGenericEventCookie: type, serial, send_event, display, extension, evtype, cookie, data.
            if (((int*)ev)[0] != GenericEvent || ((int*)ev)[8] != m_Opcode) continue;
            int evtype = ((int*)ev)[9];
            if (evtype != XIRawButtonPress && evtype != XIRawButtonRelease) continue;
            if (m_GetData(m_Display, ev) == 0) continue;
            // XIRawEvent: ..., time, deviceid, sourceid, detail (the button).
            int button = ((int*)ev[6])[14];
            m_FreeData(m_Display, ev);
            if (button == 1) edge(evtype == XIRawButtonPress);
        }
    }

    public void Dispose() => m_Close(m_Display);
}
