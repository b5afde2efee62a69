using System.Text.RegularExpressions;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Moonpath.Tests.Content;

/// <summary>
/// The players' texts live in the string tables, never in code: both languages hold the same
/// keys with the same placeholders, every key the code names is in them, and no Chinese is
/// written into the game's sources outside the log lines (those are for operators).
/// </summary>
public partial class TextTableTests
{
    static readonly string[] s_Projects = ["src/Moonpath", "src/Moonpath.Desktop"];

    /// <summary>Calls whose texts go to the log or to a developer, not to a player.</summary>
    static readonly HashSet<string> s_LogCalls =
    [
        "LogError", "LogWarning", "LogInfo", "LogDebug", "Debug", // Tools
        "Error", "Warning", "Info",                                // Log
        "LogBody",   // the message bodies of --verbose
        "Fail",      // a login attempt's reason, logged as it is abandoned
        "SetPause",  // a timed task's failure, logged
    ];

    /// <summary>Other places a Chinese text may stand, and why.</summary>
    static readonly HashSet<string> s_AllowedMembers =
    [
        "Usage",     // the command line's help names the game by both its names
    ];

    /// <summary>Constructors whose text names something in log lines only.</summary>
    static readonly HashSet<string> s_LogNamed = ["SaveChannel"];

    static IEnumerable<(string File, SyntaxTree Tree)> Sources()
    {
        string root = ContentTests.RepositoryRoot();
        foreach (string project in s_Projects)
            foreach (string path in Directory.EnumerateFiles(Path.Combine(root, project), "*.cs", SearchOption.AllDirectories)
                         .Where(p => !p.Contains("/obj/") && !p.Contains("/bin/")))
                yield return (Path.GetRelativePath(root, path), CSharpSyntaxTree.ParseText(File.ReadAllText(path)));
    }

    static bool IsTextToken(SyntaxToken t) => t.Kind() is SyntaxKind.StringLiteralToken or SyntaxKind.InterpolatedStringTextToken
        or SyntaxKind.CharacterLiteralToken or SyntaxKind.SingleLineRawStringLiteralToken or SyntaxKind.MultiLineRawStringLiteralToken
        or SyntaxKind.InterpolatedRawStringEndToken;

    [GeneratedRegex(@"[\u3000-\u303f\u4e00-\u9fff\uff00-\uffef]")]
    private static partial Regex Chinese();

    [GeneratedRegex(@"^[a-z][a-z0-9_]*(\.[a-z0-9_]+)+$")]
    private static partial Regex KeyShape();

    /// <summary>Chinese texts of the source not inside a log call, a throw or an allowed member.</summary>
    internal static List<string> PlayerTextsInCode(string file, SyntaxTree tree)
    {
        var found = new List<string>();
        foreach (var token in tree.GetRoot().DescendantTokens().Where(IsTextToken))
        {
            if (!Chinese().IsMatch(token.ValueText)) continue;
            if (Allowed(token.Parent)) continue;
            int line = token.GetLocation().GetLineSpan().StartLinePosition.Line + 1;
            found.Add($"{file}:{line}: {token.Text}");
        }
        return found;
    }

    static bool Allowed(SyntaxNode? node)
    {
        for (; node != null; node = node.Parent)
            switch (node)
            {
                case ThrowStatementSyntax or ThrowExpressionSyntax:
                    return true;
                case InvocationExpressionSyntax call when s_LogCalls.Contains(CalledName(call.Expression)):
                    return true;
                case ObjectCreationExpressionSyntax { Type: GenericNameSyntax g } when s_LogNamed.Contains(g.Identifier.Text):
                    return true;
                case PropertyDeclarationSyntax p when s_AllowedMembers.Contains(p.Identifier.Text):
                    return true;
            }
        return false;
    }

    static string CalledName(ExpressionSyntax e) => e switch
    {
        MemberAccessExpressionSyntax m => m.Name.Identifier.Text,
        IdentifierNameSyntax i => i.Identifier.Text,
        GenericNameSyntax g => g.Identifier.Text,
        _ => "",
    };

    [Fact]
    public void No_player_text_is_written_in_code()
    {
        var found = Sources().SelectMany(s => PlayerTextsInCode(s.File, s.Tree)).ToList();
        Assert.True(found.Count == 0, "texts for players belong in assets/Resources/Strings:\n" + string.Join("\n", found.Take(40)));
    }

    [Theory]
    [InlineData("class A { void F() { Tools.LogError(\"表没有找到\" + id); } }", false)]
    [InlineData("class A { void F() { throw new InvalidOperationException($\"{n} 没有动画\"); } }", false)]
    [InlineData("class A { const string Notice = \"金币不足\"; }", true)]
    [InlineData("class A { void F() { Show(Tools.Format(\"第{0}层\")); } }", true)]
    [InlineData("class A { void F() { t.text = ok ? \"开\" : \"关\"; } }", true)]
    [InlineData("class A { string S => $\"\"\"\n  {x} 商店\n  \"\"\"; }", true)]
    public void The_scan_tells_player_texts_from_log_lines(string source, bool isPlayerText)
        => Assert.Equal(isPlayerText, PlayerTextsInCode("a.cs", CSharpSyntaxTree.ParseText(source)).Count > 0);

    [Fact]
    public void Both_languages_hold_the_same_keys_read_without_problems()
    {
        var zh = Strings.TextsOf(Strings.Chinese);
        var en = Strings.TextsOf(Strings.English);
        Assert.Empty(Strings.ProblemsOf(Strings.Chinese));
        Assert.Empty(Strings.ProblemsOf(Strings.English));
        Assert.NotEmpty(zh);
        Assert.Empty(zh.Keys.Except(en.Keys));
        Assert.Empty(en.Keys.Except(zh.Keys));
        Assert.All(zh.Keys, k => Assert.Matches(KeyShape(), k));
    }

    [GeneratedRegex(@"\{(\d+)(?:[,:][^}]*)?\}")]
    private static partial Regex Placeholder();

    [Fact]
    public void Every_text_keeps_its_placeholders_in_both_languages()
    {
        var en = Strings.TextsOf(Strings.English);
        static string Holes(string text) => string.Join(",", Placeholder().Matches(text).Select(m => m.Groups[1].Value).Distinct().Order());
        var differ = Strings.TextsOf(Strings.Chinese)
            .Where(p => en.TryGetValue(p.Key, out var e) && Holes(p.Value) != Holes(e))
            .Select(p => $"{p.Key}: \"{p.Value}\" / \"{en[p.Key]}\"").ToList();
        Assert.Empty(differ);
        // Every text formats with as many values as its placeholders ask for.
        foreach (var (key, text) in Strings.TextsOf(Strings.Chinese).Concat(en))
        {
            int needed = Placeholder().Matches(text).Select(m => int.Parse(m.Groups[1].Value) + 1).DefaultIfEmpty(0).Max();
            var args = Enumerable.Range(0, needed).Select(i => (object)i).ToArray();
            var ex = Record.Exception(() => string.Format(System.Globalization.CultureInfo.InvariantCulture, text, args));
            Assert.True(ex == null, $"{key}: \"{text}\" does not format: {ex?.Message}");
        }
    }

    [Fact]
    public void Every_key_named_in_code_is_in_both_languages()
    {
        var zh = Strings.TextsOf(Strings.Chinese);
        var en = Strings.TextsOf(Strings.English);
        // A literal shaped like a key whose first part is a place of the tables is a key.
        var places = zh.Keys.Select(k => k[..k.IndexOf('.')]).ToHashSet();
        var named = new List<(string Key, string Where)>();
        foreach (var (file, tree) in Sources())
            foreach (var token in tree.GetRoot().DescendantTokens().Where(t => t.IsKind(SyntaxKind.StringLiteralToken)))
            {
                string text = token.ValueText;
                if (!KeyShape().IsMatch(text) || !places.Contains(text[..text.IndexOf('.')])) continue;
                named.Add((text, $"{file}:{token.GetLocation().GetLineSpan().StartLinePosition.Line + 1}"));
            }
        Assert.NotEmpty(named);
        var missing = named.Where(n => !zh.ContainsKey(n.Key) || !en.ContainsKey(n.Key)).Select(n => $"{n.Where}: {n.Key}").ToList();
        Assert.True(missing.Count == 0, "keys missing from a language:\n" + string.Join("\n", missing));
    }
}
