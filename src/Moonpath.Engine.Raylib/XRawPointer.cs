using System.Runtime.InteropServices;

namespace Moonpath.Engine.RaylibBackend;

/// <summary>
/// Left-button presses and releases as the X server saw them, in order, from XInput2 raw
/// events on a connection of our own. raylib only keeps the button's state between its polls,
/// so a press and release inside one poll (a touchpad tap, xdotool's click) vanish there; the
/// raw events still hold both. Linux/X11 only; null where XInput2 is unavailable.
/// </summary>
internal sealed unsafe class XRawPointer : IDisposable
{
    const int GenericEvent = 35, XIRawButtonPress = 15, XIRawButtonRelease = 16, XIAllMasterDevices = 1;

    readonly nint m_Display;
    readonly int m_Opcode;
    readonly delegate* unmanaged[Cdecl]<nint, int> m_Pending;
    readonly delegate* unmanaged[Cdecl]<nint, void*, int> m_Next;
    readonly delegate* unmanaged[Cdecl]<nint, void*, int> m_GetData;
    readonly delegate* unmanaged[Cdecl]<nint, void*, void> m_FreeData;
    readonly delegate* unmanaged[Cdecl]<nint, int> m_Close;

    XRawPointer(nint display, int opcode, nint x11)
    {
        m_Display = display;
        m_Opcode = opcode;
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
            mask[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
            mask[XIRawButtonRelease >> 3] |= (byte)(1 << (XIRawButtonRelease & 7));
            // XIEventMask: int deviceid; int mask_len; unsigned char *mask.
            long* eventMask = stackalloc long[2];
            ((int*)eventMask)[0] = XIAllMasterDevices;
            ((int*)eventMask)[1] = 4;
            eventMask[1] = (long)mask;
            select(display, root(display), eventMask, 1);
            flush(display);
            return new XRawPointer(display, opcode, x11);
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Hands over the left-button edges received since the last call, oldest first.</summary>
    public void Drain(Action<bool> edge)
    {
        // XEvent is a union of 24 longs.
        long* ev = stackalloc long[24];
        while (m_Pending(m_Display) > 0)
        {
            m_Next(m_Display, ev);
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
