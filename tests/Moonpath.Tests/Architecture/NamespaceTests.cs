/*
 * Guards the direction of dependencies between the game's own namespaces. One test reads the
 * project file and the sources as text, so that no project-wide or global using hides a
 * dependency. Another joins the compiled assembly's graph with the using lines and reports each
 * cycle with the types that cause it. The last tries the cycle search itself on small graphs made
 * by hand.
 */
using System.Reflection;
using System.Xml.Linq;

namespace Moonpath.Tests.Architecture;

/// <summary>The game's folders are namespaces a file has to ask for, so what uses what shows.</summary>
public class NamespaceTests
{
    static readonly Assembly Game = typeof(MainSquareDataMgr).Assembly;

    static string GameSource => Path.Combine(Content.ContentTests.RepositoryRoot(), "src", "Moonpath");

    /// <summary>
    /// Types without a namespace are dropped by OfType, and the dot in the prefix leaves out the
    /// bare Moonpath namespace.
    /// </summary>
    static HashSet<string> OwnNamespaces()
        => Game.GetTypes().Select(t => t.Namespace).OfType<string>().Where(n => n.StartsWith("Moonpath.", StringComparison.Ordinal)).ToHashSet();

    [Fact]
    public void No_file_gets_the_games_own_namespaces_without_asking()
    {
        var own = OwnNamespaces();
        // With an empty set both searches below would find nothing and the test would pass without
        // checking anything.
        Assert.Contains("Moonpath.Board", own);
        var project = XDocument.Load(Path.Combine(GameSource, "Moonpath.csproj"));
        // Matching by local name works whatever XML namespace the project file declares; a Using
        // without Include becomes an empty name and is filtered out.
        var projectWide = project.Descendants().Where(e => e.Name.LocalName == "Using")
            .Select(e => (string?)e.Attribute("Include") ?? "").Where(own.Contains);
        var global = Directory.EnumerateFiles(GameSource, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            .SelectMany(f => File.ReadLines(f).Where(l => l.StartsWith("global using ", StringComparison.Ordinal))
                .Select(l => l["global using ".Length..].TrimEnd(';', ' ')).Where(own.Contains).Select(n => $"{Path.GetFileName(f)}: {n}"));
        Assert.Empty(projectWide.Concat(global));
    }

    [Fact]
    public void The_games_namespaces_use_one_another_one_way_only()
    {
        var graph = NamespaceGraph.Of(Game).WithUsings(GameSource);
        var cycles = graph.Cycles();
        Assert.True(cycles.Count == 0, "namespaces that use one another round a cycle:\n" + string.Join("\n", cycles.Select(c => Describe(graph, c))));
        // The measure sees what is there: a signature, a method body, a closure's body.
        Assert.Contains("Moonpath.Core", graph.Uses["Moonpath.Board"].Keys);
        Assert.Contains("Moonpath.Profile", graph.Uses["Moonpath.Hero"].Keys);     // only in a getter's body
        Assert.Contains("Moonpath.Board", graph.Uses["Moonpath.UI.Panels"].Keys);
    }

    /// <summary>A cycle's edges, each with two types that show it.</summary>
    static string Describe(NamespaceGraph graph, List<string> cycle)
        => string.Join(", ", from a in cycle
                             from b in cycle
                             where graph.Uses.TryGetValue(a, out var e) && e.ContainsKey(b)
                             select $"{a} → {b} ({graph.Uses[a][b].From} uses {graph.Uses[a][b].To})");

    [Fact]
    public void A_cycle_is_found_whatever_its_length_and_what_hangs_off_it_is_not_in_it()
    {
        var graph = NamespaceGraph.FromEdges(("A", "B"), ("B", "C"), ("C", "A"), ("C", "D"), ("E", "D"), ("F", "G"), ("G", "F"));
        // D is only used and E only uses, so neither is listed; the group of three comes before
        // the pair.
        Assert.Equal([["A", "B", "C"], ["F", "G"]], graph.Cycles());
        // A, B and C use one another only round the ring, never directly both ways.
        Assert.Equal([("F", "G")], graph.MutualPairs());
        // Two ways lead from A to C but none leads back, so there is no cycle.
        Assert.Empty(NamespaceGraph.FromEdges(("A", "B"), ("B", "C"), ("A", "C")).Cycles());
    }
}
