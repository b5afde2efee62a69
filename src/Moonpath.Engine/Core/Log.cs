using System.Text;

namespace Moonpath.Engine;

public enum LogLevel { Debug = 0, Info = 1, Warning = 2, Error = 3 }

/// <summary>
/// The engine's log: four levels, written to the console and to a log file, each with its
/// own lowest level. Debug holds what only a developer reads (message bodies, chatter) and
/// is off by default, so a log a player sends holds none of it. The file rotates by size:
/// past <see cref="MaxFileBytes"/> it moves to "name.1" (and "name.1" to "name.2" …), keeping
/// <see cref="KeptFiles"/> old files. Every line, whatever the levels, reaches <see cref="Logged"/>
/// (tests capture lines through it).
/// </summary>
public static class Log
{
    static readonly object s_Lock = new();
    static StreamWriter? s_File;
    static long s_FileBytes;

    /// <summary>Raised for every line, on the thread that logged it.</summary>
    public static event Action<LogLevel, string>? Logged;

    /// <summary>Console lines below this level are dropped.</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    /// <summary>File lines below this level are dropped.</summary>
    public static LogLevel FileLevel { get; set; } = LogLevel.Info;

    public static bool WriteToConsole { get; set; } = true;

    /// <summary>Size past which the file is rotated.</summary>
    public static long MaxFileBytes { get; set; } = 1024 * 1024;

    /// <summary>Rotated files kept beside the current one.</summary>
    public static int KeptFiles { get; set; } = 3;

    public static string? FilePath { get; private set; }

    /// <summary>Whether a debug line goes anywhere: callers skip building costly ones when not.</summary>
    public static bool DebugEnabled => ConsoleLevel == LogLevel.Debug || FileLevel == LogLevel.Debug || Logged != null;

    public static void Debug(string message) => Write(LogLevel.Debug, message);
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
            s_File = Open(path);
            FilePath = path;
        }
    }

    static StreamWriter Open(string path)
    {
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        s_FileBytes = stream.Length;
        return new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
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
        string tag = level switch { LogLevel.Debug => "DEBUG", LogLevel.Warning => "WARN ", LogLevel.Error => "ERROR", _ => "INFO " };
        lock (s_Lock)
        {
            if (WriteToConsole && level >= ConsoleLevel)
            {
                var w = level == LogLevel.Error ? Console.Error : Console.Out;
                w.WriteLine($"[{tag}] {message}");
            }
            if (s_File == null || level < FileLevel) return;
            if (s_FileBytes >= MaxFileBytes) Rotate();
            string line = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} [{tag}] {message}";
            s_File?.WriteLine(line);
            s_FileBytes += Encoding.UTF8.GetByteCount(line) + Environment.NewLine.Length;
        }
    }

    /// <summary>Moves the full file aside (dropping the oldest) and starts an empty one. A move
    /// that fails (another program holds the file) leaves the lines going to the same file.</summary>
    static void Rotate()
    {
        var path = FilePath!;
        s_File?.Dispose();
        s_File = null;
        try
        {
            for (int i = KeptFiles - 1; i >= 1; i--)
                if (File.Exists($"{path}.{i}")) File.Move($"{path}.{i}", $"{path}.{i + 1}", overwrite: true);
            if (KeptFiles >= 1) File.Move(path, path + ".1", overwrite: true);
            else File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"[WARN ] could not rotate the log {path}: {e.Message}");
        }
        try { s_File = Open(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"[ERROR] could not reopen the log {path}: {e.Message}");
        }
        // A file that could not be moved keeps growing: try again only after another full size.
        if (s_FileBytes >= MaxFileBytes) s_FileBytes = 0;
    }
}
