using System.Text;

namespace Moonpath.Engine;

public enum LogLevel { Info = 0, Warning = 1, Error = 2 }

/// <summary>
/// The engine's log: three levels, written to the console and to a log file. Sinks can be
/// added (tests capture lines through <see cref="Logged"/>).
/// </summary>
public static class Log
{
    static readonly object s_Lock = new();
    static StreamWriter? s_File;

    /// <summary>Raised for every line, on the thread that logged it.</summary>
    public static event Action<LogLevel, string>? Logged;

    /// <summary>Lines below this level are dropped (they still reach <see cref="Logged"/>).</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    public static bool WriteToConsole { get; set; } = true;

    public static string? FilePath { get; private set; }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Starts writing to a file (appending); the folder is created when missing.</summary>
    public static void OpenFile(string path)
    {
        lock (s_Lock)
        {
            s_File?.Dispose();
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
            s_File = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false))
            {
                AutoFlush = true,
            };
            FilePath = path;
        }
    }

    public static void CloseFile()
    {
        lock (s_Lock)
        {
            s_File?.Dispose();
            s_File = null;
            FilePath = null;
        }
    }

    public static void Write(LogLevel level, string message)
    {
        Logged?.Invoke(level, message);
        string tag = level switch { LogLevel.Warning => "WARN ", LogLevel.Error => "ERROR", _ => "INFO " };
        lock (s_Lock)
        {
            if (WriteToConsole && level >= ConsoleLevel)
            {
                var w = level == LogLevel.Error ? Console.Error : Console.Out;
                w.WriteLine($"[{tag}] {message}");
            }
            s_File?.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} [{tag}] {message}");
        }
    }
}
