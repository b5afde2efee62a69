namespace Moonpath.Server.Tests.Support;

public static class Repo
{
    /// <summary>The checkout this test build came from.</summary>
    public static string Root { get; } = Find();

    static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Moonpath.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the repository root (Moonpath.slnx) is not above " + AppContext.BaseDirectory);
    }

    /// <summary>The development key string, read from the server's development settings like the endpoint tool does.</summary>
    public const string DevSecret = "moonpath-dev-key";
}
