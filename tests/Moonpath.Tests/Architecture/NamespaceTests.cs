using System.Reflection;
using System.Xml.Linq;

namespace Moonpath.Tests.Architecture;

/// <summary>The game's folders are namespaces a file has to ask for, so what uses what shows.</summary>
public class NamespaceTests
{
    static readonly Assembly Game = typeof(MainSquareDataMgr).Assembly;

    static string GameSource => Path.Combine(Content.ContentTests.RepositoryRoot(), "src", "Moonpath");

    static HashSet<string> OwnNamespaces()
        => Game.GetTypes().Select(t => t.Namespace).OfType<string>().Where(n => n.StartsWith("Moonpath.", StringComparison.Ordinal)).ToHashSet();

    [Fact]
    public void No_file_gets_the_games_own_namespaces_without_asking()
    {
        var own = OwnNamespaces();
        Assert.Contains("Moonpath.Board", own);
        var project = XDocument.Load(Path.Combine(GameSource, "Moonpath.csproj"));
        var projectWide = project.Descendants().Where(e => e.Name.LocalName == "Using")
            .Select(e => (string?)e.Attribute("Include") ?? "").Where(own.Contains);
        var global = Directory.EnumerateFiles(GameSource, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            .SelectMany(f => File.ReadLines(f).Where(l => l.StartsWith("global using ", StringComparison.Ordinal))
                .Select(l => l["global using ".Length..].TrimEnd(';', ' ')).Where(own.Contains).Select(n => $"{Path.GetFileName(f)}: {n}"));
        Assert.Empty(projectWide.Concat(global));
    }
}
