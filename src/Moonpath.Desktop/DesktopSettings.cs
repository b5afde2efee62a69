namespace Moonpath.Desktop;

/// <summary>
/// Deployment values of the desktop build: the payload cipher's shared key and the server.
/// Read from moonpath.desktop.json among the program's files (<see cref="ProgramFiles"/>), then
/// the user's copy in the config folder, then the environment (MOONPATH_SECRET,
/// MOONPATH_SERVER); later ones win.
/// </summary>
public sealed class DesktopSettings
{
    public string Secret = "";
    public string Server = "";
    public string Database = "";

    public static DesktopSettings Load()
    {
        var s = new DesktopSettings();
        foreach (var file in new[]
        {
            Path.Combine(ProgramFiles.Folder, "moonpath.desktop.json"),
            Path.Combine(Application.configPath, "desktop.json"),
        })
        {
            if (!File.Exists(file)) continue;
            var read = JsonUtility.FromJson<DesktopSettings>(File.ReadAllText(file));
            if (read == null)
            {
                Log.Error($"{file} is not readable; its settings are ignored");
                continue;
            }
            if (!string.IsNullOrEmpty(read.Secret)) s.Secret = read.Secret;
            if (!string.IsNullOrEmpty(read.Server)) s.Server = read.Server;
            if (!string.IsNullOrEmpty(read.Database)) s.Database = read.Database;
        }
        var envSecret = Environment.GetEnvironmentVariable("MOONPATH_SECRET");
        if (!string.IsNullOrEmpty(envSecret)) s.Secret = envSecret;
        var envServer = Environment.GetEnvironmentVariable("MOONPATH_SERVER");
        if (!string.IsNullOrEmpty(envServer)) s.Server = envServer;
        return s;
    }
}
