/*
 * Runs Moonpath.Server.dll under the dotnet host as a child process and captures what it prints.
 * Start launches it and returns at once; both output streams feed Line, which stores the text and
 * looks for the listening address. A test awaits WaitListeningAsync before it uses BaseAddress,
 * and disposal kills a process that still runs. Output arrives on other threads than the test's,
 * so the buffer is locked and the address passes through a task completion source.
 */
using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace Moonpath.Server.Tests.Support;

/// <summary>The standalone server as its own process, as an operator runs it.</summary>
public sealed partial class ServerProcess : IAsyncDisposable
{
    readonly Process m_Process;
    readonly StringBuilder m_Output = new();
    /// <summary>
    /// Settled by whichever comes first, the address line or the process's exit; the Try calls make
    /// the later one a no-op. Continuations run asynchronously so that a waiting test doesn't
    /// resume on the thread that delivers the output.
    /// </summary>
    readonly TaskCompletionSource<Uri> m_Listening = new(TaskCreationOptions.RunContinuationsAsynchronously);

    ServerProcess(Process process) => m_Process = process;

    public Uri? BaseAddress { get; private set; }

    public string Output
    {
        get
        {
            lock (m_Output) return m_Output.ToString();
        }
    }

    public static ServerProcess Start(params string[] args) => Start(null, args);

    /// <param name="environment">Variables the operator sets (e.g. from a systemd unit), on top of a clean environment.</param>
    public static ServerProcess Start(IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Moonpath.Server.dll"));
        foreach (string a in args) info.ArgumentList.Add(a);
        // Production, and nothing from the test's environment decides the settings.
        foreach (string key in info.Environment.Keys.ToList())
            if (key.StartsWith("ASPNETCORE_", StringComparison.Ordinal) || key.StartsWith("DOTNET_ENVIRONMENT", StringComparison.Ordinal)
                || key.StartsWith("Moonpath", StringComparison.OrdinalIgnoreCase))
                info.Environment.Remove(key);
        // Set after the removal above, so a Moonpath variable given by the caller survives it.
        foreach (var (key, value) in environment ?? new Dictionary<string, string>()) info.Environment[key] = value;
        var p = new ServerProcess(new Process { StartInfo = info, EnableRaisingEvents = true });
        // The handlers are attached before the process starts, so neither an early line nor an
        // immediate exit goes unseen.
        p.m_Process.OutputDataReceived += (_, e) => p.Line(e.Data);
        p.m_Process.ErrorDataReceived += (_, e) => p.Line(e.Data);
        p.m_Process.Exited += (_, _) => p.m_Listening.TrySetException(new InvalidOperationException("the server exited:\n" + p.Output));
        p.m_Process.Start();
        p.m_Process.BeginOutputReadLine();
        p.m_Process.BeginErrorReadLine();
        return p;
    }

    void Line(string? line)
    {
        // Null marks the end of a stream, not an empty line.
        if (line == null) return;
        lock (m_Output) m_Output.AppendLine(line);
        var m = Listening().Match(line);
        if (m.Success) m_Listening.TrySetResult(new Uri(m.Groups[1].Value.TrimEnd('/') + "/"));
    }

    public async Task<Uri> WaitListeningAsync()
    {
        // Throws with the captured output if the server exits before it listens, or a
        // TimeoutException after 60 seconds.
        BaseAddress = await m_Listening.Task.WaitAsync(TimeSpan.FromSeconds(60));
        return BaseAddress;
    }

    public async Task<int> WaitExitAsync()
    {
        await m_Process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
        // Without a timeout this call also waits for both redirected streams to end, so Output
        // holds the last lines when the exit code is returned.
        m_Process.WaitForExit();
        return m_Process.ExitCode;
    }

    /// <summary>SIGKILL: no shutdown code of the server runs.</summary>
    public void Kill() => m_Process.Kill(entireProcessTree: false);

    public async ValueTask DisposeAsync()
    {
        if (!m_Process.HasExited)
        {
            m_Process.Kill();
            await m_Process.WaitForExitAsync();
        }
        m_Process.Dispose();
    }

    // Plain or JSON console lines alike.
    [GeneratedRegex(@"Now listening on: (https?://[^\s""]+)")]
    private static partial Regex Listening();
}
