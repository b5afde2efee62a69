using System.Reflection;

namespace Moonpath.Protocol;

/// <summary>
/// The build's version text, taken from the one Version property of the repository, so the
/// client reports and the server expects the same text without anybody copying it.
/// </summary>
public static class GameVersion
{
    public static string Text { get; } = Read();

    static string Read()
    {
        string? v = typeof(GameVersion).Assembly
            .GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrWhiteSpace(v)) return "0.0.0";
        // Build metadata ("+commit") differs between two builds of the same version.
        int plus = v.IndexOf('+', StringComparison.Ordinal);
        return plus < 0 ? v : v[..plus];
    }
}
