/*
 * Finds this process's window through a separate, short-lived X connection and overwrites its
 * class hint. TrySet resolves the Xlib functions at run time, lists the root window's direct
 * children and passes each to PidOf and then ClassOf, changing the first that matches on both.
 * Those helpers receive the function pointers as arguments, and no managed state is kept between
 * calls. It must run after the window exists with its title as its class, and before a window
 * manager can reparent it out of the root's direct children.
 */
using System.Runtime.InteropServices;

namespace Moonpath.Engine.RaylibBackend;

/// <summary>
/// Sets the X11 WM_CLASS of this process's window. GLFW names the class after the window's
/// title, but desktops match a window to its launcher (StartupWMClass) and group it by that
/// class, so it must be a fixed name. Done while the window is still unmapped, since window
/// managers read it when the window appears. Linux/X11 only; elsewhere nothing happens.
/// </summary>
internal static unsafe class X11WindowClass
{
    const nuint AnyPropertyType = 0, XA_CARDINAL = 6;

    /// <summary>True when the window titled <paramref name="title"/> of this process now has
    /// the class <paramref name="name"/>.</summary>
    public static bool TrySet(string title, string name)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return false;
        // XOpenDisplay(0) below takes the display name from this variable.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return false;
        try
        {
            // Every export is resolved before the display is opened, so a missing one throws while
            // there is no connection to close, and the catch at the end turns it into false.
            var open = (delegate* unmanaged[Cdecl]<nint, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var close = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            var rootOf = (delegate* unmanaged[Cdecl]<nint, nuint>)NativeLibrary.GetExport(x11, "XDefaultRootWindow");
            var queryTree = (delegate* unmanaged[Cdecl]<nint, nuint, nuint*, nuint*, nuint**, uint*, int>)NativeLibrary.GetExport(x11, "XQueryTree");
            var internAtom = (delegate* unmanaged[Cdecl]<nint, byte*, int, nuint>)NativeLibrary.GetExport(x11, "XInternAtom");
            var getProperty = (delegate* unmanaged[Cdecl]<nint, nuint, nuint, long, long, int, nuint, nuint*, int*, ulong*, ulong*, byte**, int>)NativeLibrary.GetExport(x11, "XGetWindowProperty");
            var getClass = (delegate* unmanaged[Cdecl]<nint, nuint, nint*, int>)NativeLibrary.GetExport(x11, "XGetClassHint");
            var setClass = (delegate* unmanaged[Cdecl]<nint, nuint, nint*, int>)NativeLibrary.GetExport(x11, "XSetClassHint");
            var free = (delegate* unmanaged[Cdecl]<void*, int>)NativeLibrary.GetExport(x11, "XFree");
            var flush = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(x11, "XFlush");

            nint display = open(0);
            if (display == 0) return false;
            try
            {
                nuint pidAtom;
                // The last argument, 1, means only if it exists: a zero atom says no client has
                // ever used the property, so no window can match.
                fixed (byte* n = "_NET_WM_PID\0"u8) pidAtom = internAtom(display, n, 1);
                if (pidAtom == 0) return false;
                nuint root = rootOf(display), rootOut, parent;
                nuint* children;
                uint count;
                if (queryTree(display, root, &rootOut, &parent, &children, &count) == 0) return false;
                try
                {
                    for (uint i = 0; i < count; i++)
                    {
                        nuint w = children[i];
                        // PidOf gives -1 for a window without a usable id, which never equals a
                        // process id.
                        if (PidOf(display, w, pidAtom, getProperty, free) != Environment.ProcessId) continue;
                        // Tells the game window from others of this process. Once the class has
                        // been changed to a different name, a second call with the same title no
                        // longer matches here.
                        if (ClassOf(display, w, getClass, free) != title) continue;
                        var nameZ = Marshal.StringToCoTaskMemUTF8(name);
                        try
                        {
                            // XClassHint is two char pointers, res_name then res_class; both get
                            // the same string.
                            nint* hint = stackalloc nint[2];
                            hint[0] = nameZ;
                            hint[1] = nameZ;
                            setClass(display, w, hint);
                            flush(display);
                        }
                        finally
                        {
                            Marshal.FreeCoTaskMem(nameZ);
                        }
                        return true;
                    }
                    return false;
                }
                finally
                {
                    if (children != null) free(children);
                }
            }
            finally
            {
                close(display);
            }
        }
        catch (EntryPointNotFoundException)
        {
            return false;
        }
    }

    static long PidOf(nint display, nuint window, nuint atom,
        delegate* unmanaged[Cdecl]<nint, nuint, nuint, long, long, int, nuint, nuint*, int*, ulong*, ulong*, byte**, int> getProperty,
        delegate* unmanaged[Cdecl]<void*, int> free)
    {
        nuint type;
        int format;
        ulong items, after;
        byte* data = null;
        // Reads from offset 0 at most one 32-bit unit without deleting the property; a nonzero
        // result is failure.
        if (getProperty(display, window, atom, 0, 1, 0, AnyPropertyType, &type, &format, &items, &after, &data) != 0) return -1;
        try
        {
            // Xlib hands 32-bit items back as longs.
            return type == XA_CARDINAL && format == 32 && items == 1 && data != null ? (long)*(nuint*)data : -1;
        }
        finally
        {
            if (data != null) free(data);
        }
    }

    /// <summary>
    /// Returns the res_class half of the hint, or null when the window has none. Xlib allocates
    /// both strings, so the managed copy is made before the finally block frees them.
    /// </summary>
    static string? ClassOf(nint display, nuint window, delegate* unmanaged[Cdecl]<nint, nuint, nint*, int> getClass, delegate* unmanaged[Cdecl]<void*, int> free)
    {
        nint* hint = stackalloc nint[2];
        hint[0] = hint[1] = 0;
        if (getClass(display, window, hint) == 0) return null;
        try
        {
            return hint[1] == 0 ? null : Marshal.PtrToStringUTF8(hint[1]);
        }
        finally
        {
            if (hint[0] != 0) free((void*)hint[0]);
            if (hint[1] != 0) free((void*)hint[1]);
        }
    }
}
