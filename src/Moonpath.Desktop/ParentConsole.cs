using System.Runtime.InteropServices;

namespace Moonpath.Desktop;

/// <summary>
/// The Windows build is a GUI program, so it starts without a console; what it prints for
/// --help, --version or a bad option goes to the console of the shell that started it. Output
/// already redirected (to a file or a pipe) is left as it is. Elsewhere nothing changes.
/// </summary>
static class ParentConsole
{
    const int AttachParentProcess = -1, StdError = -12, MbIconError = 0x10;

    /// <summary>Whether what the program prints reaches anybody.</summary>
    public static bool Attach()
    {
        if (!OperatingSystem.IsWindows()) return true;
        nint handle = GetStdHandle(StdError);
        if (handle != 0 && handle != -1) return true;
        return AttachConsole(AttachParentProcess);
    }

    /// <summary>Says why the game cannot go on: on the console, or, started from the desktop
    /// on Windows with no console at all, in a message box.</summary>
    public static void Fatal(string message)
    {
        bool heard = Attach();
        Console.Error.WriteLine(message);
        if (!heard && OperatingSystem.IsWindows()) MessageBoxW(0, message, "Moonpath", MbIconError);
    }

    [DllImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    static extern bool AttachConsole(int processId);

    [DllImport("kernel32.dll", SetLastError = true)]
    static extern nint GetStdHandle(int which);

    [DllImport("user32.dll", CharSet = CharSet.Unicode)]
    static extern int MessageBoxW(nint owner, string text, string caption, uint type);
}
