using System.Diagnostics;

namespace Moonpath.Desktop.Tests;

/// <summary>Starts an Xvfb of one's own (the window tests' and the window benchmark's).</summary>
public static class VirtualDisplay
{
    public static string? XvfbPath => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
        .Select(d => Path.Combine(d, "Xvfb")).FirstOrDefault(File.Exists);

    /// <summary>An Xvfb on a display number of its own, taking connections; another process may
    /// take a number at the same moment, so a start that does not come up is retried on another.</summary>
    public static (Process Xvfb, string Name) Start(string xvfb, string screen = "1280x1024x24")
    {
        var random = new Random();
        // Locks left by servers long gone fill much of the range on a shared machine: a number
        // taken costs only a look, so only real starts count as attempts.
        for (int attempt = 0, looks = 0; attempt < 10 && looks < 1000; looks++)
        {
            int n = random.Next(200, 2000);
            if (File.Exists($"/tmp/.X{n}-lock")) continue;
            attempt++;
            var psi = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { ":" + n, "-screen", "0", screen, "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            var clock = Stopwatch.StartNew();
            while (!p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}") && clock.Elapsed < TimeSpan.FromSeconds(15)) Thread.Sleep(20);
            if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{n}") && Accepts($"/tmp/.X11-unix/X{n}")) return (p, ":" + n);
            try { if (!p.HasExited) p.Kill(); } catch (InvalidOperationException) { }
            p.Dispose();
        }
        throw new InvalidOperationException("Xvfb did not start on any display number");
    }

    /// <summary>Whether the server takes connections yet (its socket can exist a moment before).</summary>
    static bool Accepts(string socket)
    {
        for (int i = 0; i < 50; i++)
        {
            try
            {
                using var s = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
                s.Connect(new System.Net.Sockets.UnixDomainSocketEndPoint(socket));
                return true;
            }
            catch (System.Net.Sockets.SocketException) { Thread.Sleep(50); }
        }
        return false;
    }

    /// <summary>Asked to stop first: an X server killed outright leaves its lock and socket in
    /// /tmp, and on a shared machine those pile up until few numbers are free.</summary>
    public static void Stop(Process xvfb)
    {
        try
        {
            if (!xvfb.HasExited && (Terminate(xvfb.Id, SigTerm) != 0 || !xvfb.WaitForExit(5000))) xvfb.Kill();
            xvfb.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        xvfb.Dispose();
    }

    const int SigTerm = 15;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    static extern int Terminate(int pid, int signal);
}
