using Moonpath.Data;

namespace Moonpath.Server.Daily;

/// <summary>The game build's tables, built into the server: read once, shared by every request
/// (nothing changes a row once it is loaded).</summary>
static class GameTables
{
    const string Prefix = "Moonpath.Server.Tables.";

    static readonly Lazy<TableSet> s_Tables = new(Load);

    public static TableSet Tables => s_Tables.Value;

    static TableSet Load()
    {
        var assembly = typeof(GameTables).Assembly;
        return TableFiles.Load(name =>
        {
            using var stream = assembly.GetManifestResourceStream(Prefix + name + ".json");
            if (stream == null) return null;
            using var reader = new StreamReader(stream);
            return reader.ReadToEnd();
        }, "the server's built-in tables");
    }
}
