using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Moonpath.Engine.RaylibBackend;

/// <summary>
/// Text for raylib's char* parameters. Raylib-cs marshals some strings (paths, shader code)
/// through the platform's ANSI code page, which mangles Chinese on Windows, so every string
/// goes through here as null-terminated UTF-8 instead.
/// </summary>
internal static class Utf8
{
    public static byte[] Z(string text)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, bytes);
        return bytes;
    }
}

/// <summary>Routes raylib's own warnings and errors into the engine log; its info chatter
/// (GL extensions, texture uploads) is dropped.</summary>
internal static unsafe class RaylibLog
{
    static bool s_Installed;

    /// <summary>While above zero, raylib's lines are swallowed (a failure reported by us instead).</summary>
    internal static int Muted;

    public static void Install()
    {
        if (s_Installed) return;
        s_Installed = true;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnLog);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnLog(int level, sbyte* text, sbyte* args)
    {
        try
        {
            if (Muted > 0 || level < (int)TraceLogLevel.Warning) return;
            string message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            if (level >= (int)TraceLogLevel.Error) Log.Error("raylib: " + message);
            else Log.Warning("raylib: " + message);
        }
        catch
        {
            // Nothing may cross back into native code.
        }
    }
}

/// <summary>Frees shader stages that were compiled only to learn whether they compile.
/// rlgl has no call for it; libGL exports it on Linux, elsewhere the few stages are kept.</summary>
internal static unsafe class GlShaderObjects
{
    static delegate* unmanaged[Cdecl]<uint, void> s_Delete;
    static bool s_Looked;

    public static void Delete(uint id)
    {
        if (!s_Looked)
        {
            s_Looked = true;
            if (OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libGL.so.1", out var gl) && NativeLibrary.TryGetExport(gl, "glDeleteShader", out var fn))
                s_Delete = (delegate* unmanaged[Cdecl]<uint, void>)fn;
        }
        if (s_Delete != null && id != 0) s_Delete(id);
    }
}

/// <summary>Hands memory freed by native code back to the system. glibc keeps what a worker
/// thread's allocations freed (a font's glyph images) in that thread's arena otherwise.</summary>
internal static class NativeHeap
{
    [DllImport("libc", EntryPoint = "malloc_trim")] static extern int MallocTrim(nuint pad);

    public static void Trim()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { MallocTrim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}

/// <summary>A texture's channels as the shaders see them, which rlgl cannot set. libGL exports
/// the calls on Linux; elsewhere nothing is changed.</summary>
internal static unsafe class GlSwizzle
{
    const int Texture2D = 0x0DE1, SwizzleR = 0x8E42, SwizzleG = 0x8E43, SwizzleB = 0x8E44, SwizzleA = 0x8E45, One = 1, Red = 0x1903;
    static delegate* unmanaged[Cdecl]<int, uint, void> s_Bind;
    static delegate* unmanaged[Cdecl]<int, int, int, void> s_Parameter;
    static bool s_Looked;

    /// <summary>Whether a one-channel texture can be read as white with that channel as alpha.</summary>
    public static bool Available
    {
        get
        {
            if (!s_Looked)
            {
                s_Looked = true;
                if (OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libGL.so.1", out var gl)
                    && NativeLibrary.TryGetExport(gl, "glBindTexture", out var bind) && NativeLibrary.TryGetExport(gl, "glTexParameteri", out var parameter))
                {
                    s_Bind = (delegate* unmanaged[Cdecl]<int, uint, void>)bind;
                    s_Parameter = (delegate* unmanaged[Cdecl]<int, int, int, void>)parameter;
                }
            }
            return s_Bind != null;
        }
    }

    public static void WhiteWithAlphaFromRed(uint texture)
    {
        if (!Available) return;
        Rlgl.DrawRenderBatchActive();
        s_Bind(Texture2D, texture);
        s_Parameter(Texture2D, SwizzleR, One);
        s_Parameter(Texture2D, SwizzleG, One);
        s_Parameter(Texture2D, SwizzleB, One);
        s_Parameter(Texture2D, SwizzleA, Red);
        s_Bind(Texture2D, 0);
    }
}

/// <summary>
/// Whether a window can be opened at all. raylib 5.5 does not survive a failed start of its
/// window system (it crashes inside InitWindow), so on X11 the display, libGL and GLX are
/// tried first and a missing one becomes a readable error.
/// </summary>
internal static unsafe class DisplayCheck
{
    static delegate* unmanaged[Cdecl]<nint, int> s_Close;

    /// <summary>Null when a window can be tried, else what is missing. On success
    /// <paramref name="held"/> is an open connection to pass to <see cref="Release"/> once the
    /// window is up: an X server resets when its last client leaves, and a window system
    /// opened during that reset fails, so the check must not be that last client.</summary>
    public static string? Problem(out nint held)
    {
        held = 0;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string display = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
        if (display.Length == 0) return "DISPLAY is not set";
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return "libX11.so.6 is not installed";
        var open = (delegate* unmanaged[Cdecl]<nint, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        s_Close = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        nint dpy = open(0);
        // A server that is just resetting (its previous last client left) refuses for a moment.
        for (int attempt = 0; dpy == 0 && attempt < 10; attempt++)
        {
            Thread.Sleep(100);
            dpy = open(0);
        }
        if (dpy == 0) return $"the X display \"{display}\" cannot be reached";
        string? problem = null;
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl)) problem = "libGL.so.1 is not installed";
        else if (!NativeLibrary.TryGetExport(gl, "glXQueryExtension", out var query)) problem = "libGL.so.1 has no GLX";
        else
        {
            int error, ev;
            if (((delegate* unmanaged[Cdecl]<nint, int*, int*, int>)query)(dpy, &error, &ev) == 0)
                problem = $"the X display \"{display}\" offers no OpenGL (GLX)";
        }
        if (problem != null) s_Close(dpy);
        else held = dpy;
        return problem;
    }

    public static void Release(nint held)
    {
        if (held != 0 && s_Close != null) s_Close(held);
    }
}

/// <summary>
/// Keeps a native library's own chatter off the console: libasound prints a page of
/// "ALSA lib …" lines to stderr when there is no sound card, which our single log line
/// already says. Linux only; elsewhere the action just runs.
/// </summary>
internal static class QuietStderr
{
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)] static extern int dup(int fd);
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)] static extern int dup2(int fd, int fd2);
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)] static extern int close(int fd);
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true, CharSet = System.Runtime.InteropServices.CharSet.Ansi)]
    static extern int open(string path, int flags);

    public static void Run(Action action)
    {
        if (!OperatingSystem.IsLinux()) { action(); return; }
        int saved = -1, sink = -1;
        try
        {
            Console.Error.Flush();
            saved = dup(2);
            sink = open("/dev/null", 1 /* O_WRONLY */);
            if (saved >= 0 && sink >= 0) dup2(sink, 2);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            saved = -1;
        }
        try { action(); }
        finally
        {
            if (saved >= 0) { dup2(saved, 2); close(saved); }
            if (sink >= 0) close(sink);
        }
    }
}
