using System.Globalization;
using Moonpath.Core;
using Moonpath.Rules;

namespace Moonpath.Board;

/// <summary>
/// Where the game keeps every level it plays as a record (seed, start, actions): the data
/// folder's "replays" folder, one file per level, the newest <see cref="Kept"/> kept. The
/// desktop's <c>--replay</c> plays one back.
/// </summary>
public static class LevelRecords
{
    public const string FolderName = "replays";
    public const int Kept = 50;

    public static string Folder => Path.Combine(Application.persistentDataPath, FolderName);

    /// <summary>A new file name for a level starting now.</summary>
    public static string PathFor(Level level)
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        return Path.Combine(Folder, $"level-{stamp}-{level.StartValues.MazeId}.json");
    }

    /// <summary>Writes a record and lets the oldest go; a failure is logged, and the game goes on.</summary>
    public static void Write(LevelRecord record, string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, record.ToJson());
            var files = new DirectoryInfo(Folder).GetFiles("level-*.json").OrderByDescending(f => f.Name, StringComparer.Ordinal).ToArray();
            foreach (var old in files.Skip(Kept)) old.Delete();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Tools.LogError("the level record could not be written to " + path + ": " + e.Message);
        }
    }
}
