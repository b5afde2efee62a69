/*
 * Checks the log's level filter, its listeners and the rotation of full files. Log is static, so
 * its settings are saved when the test object is created and put back in Dispose; xUnit creates a
 * new object for each test, which gives each one its own folder too. The tests set levels or
 * sizes, open the file, write lines, close it and then read the result from disk.
 */
namespace Moonpath.Engine.Tests.Core;

/// <summary>The log file and its levels, on a file of the test's own.</summary>
public sealed class LogTests : IDisposable
{
    readonly string m_Dir = Path.Combine(Path.GetTempPath(), "moonpath-log-test-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor's body, so this still holds the console
    /// setting from before it was switched off.
    /// </summary>
    readonly (LogLevel Console, LogLevel File, long Max, int Kept, bool ToConsole) m_Saved =
        (Log.ConsoleLevel, Log.FileLevel, Log.MaxFileBytes, Log.KeptFiles, Log.WriteToConsole);

    string FilePath => Path.Combine(m_Dir, "logs", "game.log");

    public LogTests() => Log.WriteToConsole = false;

    public void Dispose()
    {
        // Closed before the folder is deleted, since a file held open can block the deletion on
        // some systems.
        Log.CloseFile();
        (Log.ConsoleLevel, Log.FileLevel, Log.MaxFileBytes, Log.KeptFiles, Log.WriteToConsole) = m_Saved;
        // A missing folder raises DirectoryNotFoundException, which is an IOException, so a test
        // that made no files ends quietly.
        try { Directory.Delete(m_Dir, true); } catch (IOException) { }
    }

    static string Read(string path)
    {
        // The sharing flags let the file be read even while something else has it open for
        // writing.
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(f).ReadToEnd();
    }

    [Fact]
    public void The_file_keeps_its_level_and_up_while_every_line_still_reaches_the_listeners()
    {
        Log.FileLevel = LogLevel.Info;
        var heard = new List<LogLevel>();
        void Hear(LogLevel l, string _) => heard.Add(l);
        Log.Logged += Hear;
        try
        {
            // The logs folder does not exist yet, so OpenFile has to create it.
            Log.OpenFile(FilePath);
            Log.Debug("body {\"guid\":\"g-1\"}");
            Log.Info("started");
            Log.Warning("odd");
            Log.Error("broken");
            Log.CloseFile();
        }
        finally { Log.Logged -= Hear; }

        var text = Read(FilePath);
        Assert.DoesNotContain("g-1", text);
        Assert.Contains("[INFO ] started", text);
        Assert.Contains("[WARN ] odd", text);
        Assert.Contains("[ERROR] broken", text);
        // The level limits what goes into the file, not who is told: the Debug line missing there
        // was still heard, in order.
        Assert.Equal(new[] { LogLevel.Debug, LogLevel.Info, LogLevel.Warning, LogLevel.Error }, heard);

        Log.FileLevel = LogLevel.Debug;
        Log.OpenFile(FilePath);
        Log.Debug("now wanted");
        Log.CloseFile();
        Assert.Contains("[DEBUG] now wanted", Read(FilePath));
    }

    [Fact]
    public void A_full_file_moves_aside_and_only_the_newest_few_are_kept()
    {
        // A line takes more than 184 bytes, so 100 of them exceed 18,400 and overflow the current
        // file and its three kept predecessors.
        Log.MaxFileBytes = 2000;
        Log.KeptFiles = 3;
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        // A file left full by an earlier run rotates at the first line of this one.
        File.WriteAllText(FilePath, new string('x', 2500) + "\n");
        Log.OpenFile(FilePath);
        var line = new string('y', 180);
        for (int i = 0; i < 100; i++) Log.Info($"{i:000} {line}");
        Log.CloseFile();

        var files = Directory.GetFiles(Path.GetDirectoryName(FilePath)!).Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(new[] { "game.log", "game.log.1", "game.log.2", "game.log.3" }, files);
        // The 400 bytes of slack allow for the line that carries a file past its limit.
        foreach (var f in files) Assert.True(new FileInfo(Path.Combine(m_Dir, "logs", f!)).Length < 2000 + 400, f + " grew past its size");
        // Nothing lost between the current file and its predecessor, the newest lines last.
        var recent = (Read(FilePath + ".1") + Read(FilePath)).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The .1 file is the older of the two, so it is read first and the last line written must
        // end the joined text.
        Assert.EndsWith("099 " + line, recent[^1]);
        // Takes the three digits after the level tag: "[INFO ] 042 yyy" gives 42.
        var numbers = recent.Select(l => int.Parse(l.Split("] ")[1][..3], System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        // The numbers must run on without a gap or repeat, so a line lost or doubled when the file
        // was moved aside would show.
        Assert.Equal(Enumerable.Range(numbers[0], numbers.Length), numbers);
        // The oldest (the earlier run's) went out of the kept files.
        Assert.DoesNotContain(files, f => Read(Path.Combine(m_Dir, "logs", f!)).Contains("xxxx", StringComparison.Ordinal));
    }
}
