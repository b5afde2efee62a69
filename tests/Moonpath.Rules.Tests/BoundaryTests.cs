/*
 * Guards the rules project against depending on the engine, the window library or the game, from
 * two sides. One test inspects the references of the built assembly, the other the entries of the
 * project file, which RepoRoot helps to find.
 */
using System.Reflection;
using System.Xml.Linq;

namespace Moonpath.Rules.Tests;

/// <summary>The rules stay free of the engine, the window and the game that shows them.</summary>
public class BoundaryTests
{
    static readonly string[] Forbidden = ["Moonpath", "Moonpath.Engine", "Moonpath.Engine.Raylib", "Raylib-cs", "Raylib_cs"];

    [Fact]
    public void RulesAssemblyReferencesNoEngineNorGame()
    {
        var refs = typeof(TableSet).Assembly.GetReferencedAssemblies().Select(a => a.Name!).ToArray();
        Assert.Empty(refs.Intersect(Forbidden));
    }

    /// <summary>
    /// The compiler records only references that code uses, so a declared but unused one shows up
    /// here alone.
    /// </summary>
    [Fact]
    public void RulesProjectDeclaresNoEngineNorGameReference()
    {
        var project = XDocument.Load(Path.Combine(RepoRoot(), "src", "Moonpath.Rules", "Moonpath.Rules.csproj"));
        var included = project.Descendants()
            .Where(e => e.Name.LocalName is "ProjectReference" or "PackageReference")
            .Select(e => Path.GetFileNameWithoutExtension((string?)e.Attribute("Include") ?? ""))
            .ToArray();
        Assert.Empty(included.Intersect(Forbidden));
    }

    /// <summary>
    /// Climbs from the test binaries until a folder holds the solution file, and throws if none
    /// does.
    /// </summary>
    internal static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Moonpath.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the repository root was not found above " + AppContext.BaseDirectory);
    }
}
