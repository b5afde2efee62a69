/*
 * Launches a .NET server with dotnet, learns from its console output which address it bound, and
 * reads its memory figures from the operating system. StartAsync builds a filtered environment,
 * hooks the process events and then waits on a task that Line completes when the listening message
 * arrives, or that the exit event fails. Output lines arrive on background threads, so the stored
 * list is locked. The caller must dispose the object, which kills a process that is still running.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

/// <summary>
/// A server run as its own process, the way an operator runs it, so its memory and its threads
/// are its own and the load generator's work does not pass for the server's.
/// </summary>
sealed partial class Child : IAsyncDisposable
{
    readonly Process m_Process;
    /// <summary>
    /// Completed from an output or exit callback; asynchronous continuations keep the awaiting
    /// caller from running on that callback's thread and holding up further output.
    /// </summary>
    readonly TaskCompletionSource<Uri> m_Listening = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly List<string> m_Output = new();

    Child(Process process) => m_Process = process;

    public Uri BaseAddress { get; private set; } = null!;

    public string Name { get; private init; } = "";

    /// <summary>Starts "dotnet <paramref name="dll"/>" from this program's folder and waits until it listens.</summary>
    public static async Task<Child> StartAsync(string name, string dll, IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, dll));
        foreach (string a in args) info.ArgumentList.Add(a);
        // The keys are copied to a list because the loop removes entries. Inherited settings go
        // first, so only the caller's variables, added below, can tune the server.
        foreach (string key in info.Environment.Keys.ToList())
            if (key.StartsWith("ASPNETCORE_", StringComparison.Ordinal) || key.StartsWith("DOTNET_gc", StringComparison.OrdinalIgnoreCase)
                || key.StartsWith("DOTNET_GC", StringComparison.Ordinal) || key.StartsWith("Moonpath", StringComparison.OrdinalIgnoreCase))
                info.Environment.Remove(key);
        info.Environment["ASPNETCORE_ENVIRONMENT"] = "Production";
        foreach (var (key, value) in environment) info.Environment[key] = value;
        var child = new Child(new Process { StartInfo = info, EnableRaisingEvents = true }) { Name = name };
        child.m_Process.OutputDataReceived += (_, e) => child.Line(e.Data);
        child.m_Process.ErrorDataReceived += (_, e) => child.Line(e.Data);
        // An early exit ends the wait at once with the captured output instead of after 60 s. Once
        // an address has been found, this has no effect.
        child.m_Process.Exited += (_, _) => child.m_Listening.TrySetException(new InvalidOperationException($"{name} exited:\n{child.Output}"));
        child.m_Process.Start();
        child.m_Process.BeginOutputReadLine();
        child.m_Process.BeginErrorReadLine();
        child.BaseAddress = await child.m_Listening.Task.WaitAsync(TimeSpan.FromSeconds(60));
        return child;
    }

    public string Output
    {
        get
        {
            lock (m_Output) return string.Join('\n', m_Output);
        }
    }

    void Line(string? line)
    {
        if (line == null) return;
        // Keeps the first 200 lines, enough to explain a failed start without growing through a
        // long run.
        lock (m_Output)
            if (m_Output.Count < 200) m_Output.Add(line);
        var m = Listening().Match(line);
        // The address ends in exactly one slash, so relative paths such as "metrics" resolve
        // beneath it.
        if (m.Success) m_Listening.TrySetResult(new Uri(m.Groups[1].Value.TrimEnd('/') + "/"));
    }

    /// <summary>Resident memory now and at its peak, in MiB (Linux's /proc).</summary>
    public (double Now, double Peak) Memory()
    {
        double now = double.NaN, peak = double.NaN;
        string file = $"/proc/{m_Process.Id}/status";
        if (!File.Exists(file)) return (now, peak);
        foreach (string line in File.ReadLines(file))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) now = Kib(line) / 1024;
            else if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) peak = Kib(line) / 1024;
        }
        return (now, peak);
    }

    /// <summary>
    /// Takes the second field: "VmRSS:  2048 kB" gives 2048, which Memory divides by 1024 to get 2
    /// MiB.
    /// </summary>
    static double Kib(string line) => double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);

    public async ValueTask DisposeAsync()
    {
        if (!m_Process.HasExited)
        {
            m_Process.Kill();
            await m_Process.WaitForExitAsync();
        }
        m_Process.Dispose();
    }

    [GeneratedRegex(@"Now listening on: (https?://[^\s""]+)")]
    private static partial Regex Listening();
}
