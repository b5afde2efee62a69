namespace Moonpath.Desktop;

/// <summary>
/// The folder of the program's own files (the game's Resources folder, moonpath.desktop.json):
/// beside the program, or, in a macOS application bundle, Contents/Resources, since the
/// bundle's MacOS folder holds only the program.
/// </summary>
static class ProgramFiles
{
    public static string Folder { get; } = Find(AppContext.BaseDirectory);

    public static string Find(string programFolder)
    {
        string bin = Path.TrimEndingDirectorySeparator(programFolder);
        if (Directory.Exists(Path.Combine(bin, "Resources"))) return bin;
        string? contents = Path.GetDirectoryName(bin);
        if (Path.GetFileName(bin) == "MacOS" && contents != null && Path.GetFileName(contents) == "Contents")
        {
            string bundled = Path.Combine(contents, "Resources");
            if (Directory.Exists(Path.Combine(bundled, "Resources"))) return bundled;
        }
        return bin;
    }
}
