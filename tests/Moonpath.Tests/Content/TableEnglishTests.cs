/*
 * Checks the English table texts against the Chinese ones in both directions. ShownTexts gathers
 * the Chinese from the table rows by reflection, ReadEnglish gathers the English from the files,
 * and both are matched by table, row id and field. The tests compare the two for missing entries,
 * entries of nothing, leftover Chinese, changed markers and names translated in different ways.
 * Faults are collected as lines and reported together through NoProblems.
 */
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.RegularExpressions;
using Moonpath.Data;

namespace Moonpath.Tests.Content;

/// <summary>
/// The English of the tables' texts (Strings/en/tables/&lt;Table&gt;.json, by row id and field)
/// against the shipped Chinese: every text a player sees has its English, the English names
/// nothing that does not exist, and it formats as the Chinese does.
/// </summary>
public partial class TableEnglishTests(ContentFixture fixture) : IClassFixture<ContentFixture>
{
    /// <summary>Chinese text fields no player sees.</summary>
    static readonly HashSet<(string Table, string Field)> s_Internal = [("EffectTable", "comment"), ("AudioTable", "Name")];

    static string EnglishDir => Path.Combine(ContentTables.ResourcesDir, "Strings", "en", "tables");

    readonly ContentTables m_Tables = fixture.Tables;

    /// <summary>One text a player sees: where it is and its Chinese.</summary>
    sealed record Shown(string Table, int Id, string Field, string Chinese)
    {
        public override string ToString() => $"{Table} {Id}.{Field}";
    }

    /// <summary>
    /// The table's name is the row's type name, so an English file must be named after that type. A
    /// null text counts as empty, and a text without a Chinese character needs no English and is
    /// not listed.
    /// </summary>
    IEnumerable<Shown> ShownTexts()
        => from row in m_Tables.AllRows()
           let table = row.GetType().Name
           from field in row.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance)
           where field.FieldType == typeof(string) && !s_Internal.Contains((table, field.Name))
           let text = (string?)field.GetValue(row) ?? ""
           where HasCjk(text)
           select new Shown(table, row.Id, field.Name, text);

    /// <summary>Every English file read as table → row id → field → text; what is not of that
    /// shape is a problem.</summary>
    static Dictionary<(string Table, int Id, string Field), string> ReadEnglish(List<string> problems)
    {
        var english = new Dictionary<(string, int, string), string>();
        Assert.True(Directory.Exists(EnglishDir), "no English table texts in " + EnglishDir);
        // Sorted by ordinal so that problems come out in the same order on every machine.
        foreach (string path in Directory.EnumerateFiles(EnglishDir).Order(StringComparer.Ordinal))
        {
            string table = Path.GetFileNameWithoutExtension(path);
            if (Path.GetExtension(path) != ".json")
            {
                problems.Add($"{Path.GetFileName(path)}: not a .json file");
                continue;
            }
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problems.Add($"{table}: not an object of rows");
                continue;
            }
            foreach (var row in doc.RootElement.EnumerateObject())
            {
                // NumberStyles.None takes digits only, so "-1" or " 7" is reported rather than
                // read as an id.
                if (!int.TryParse(row.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int id) || row.Value.ValueKind != JsonValueKind.Object)
                {
                    problems.Add($"{table} \"{row.Name}\": not a row id with an object of fields");
                    continue;
                }
                // JsonDocument keeps repeated property names, so a field written twice reaches
                // TryAdd, which refuses the second. Rows "7" and "007" also meet here, as both
                // parse to 7. The first text stays in the dictionary.
                foreach (var field in row.Value.EnumerateObject())
                    if (field.Value.ValueKind != JsonValueKind.String || field.Value.GetString()!.Trim().Length == 0)
                        problems.Add($"{table} {id}.{field.Name}: not a text");
                    else if (!english.TryAdd((table, id, field.Name), field.Value.GetString()!))
                        problems.Add($"{table} {id}.{field.Name}: given twice");
            }
        }
        return english;
    }

    /// <summary>
    /// The list is made first because the sequence may be a lazy query that would otherwise run
    /// twice. At most 40 lines are printed.
    /// </summary>
    static void NoProblems(IEnumerable<string> problems, string what)
    {
        var list = problems.ToList();
        Assert.True(list.Count == 0, $"{what}:\n" + string.Join("\n", list.Take(40)));
    }

    [Fact]
    public void EveryShownTableTextHasItsEnglish()
    {
        var problems = new List<string>();
        var english = ReadEnglish(problems);
        var shown = ShownTexts().ToList();
        // Guards against passing on nothing: if the reflection stopped finding fields, no text
        // would be missing its English.
        Assert.True(shown.Count > 300, $"only {shown.Count} shown texts found in the tables");
        problems.AddRange(shown.Where(s => !english.ContainsKey((s.Table, s.Id, s.Field))).Select(s => $"{s}: no English for \"{s.Chinese}\""));
        NoProblems(problems, "table texts without English");
    }

    [Fact]
    public void EveryEnglishEntryIsOfAShownTableText()
    {
        var problems = new List<string>();
        var shown = ShownTexts().Select(s => (s.Table, s.Id, s.Field)).ToHashSet();
        var rows = m_Tables.AllRows().Select(r => (r.GetType().Name, r.Id)).ToHashSet();
        var tables = m_Tables.Listed.ToHashSet();
        foreach (var ((table, id, field), _) in ReadEnglish(problems))
        {
            if (shown.Contains((table, id, field))) continue;
            // The reasons are tried from the widest to the narrowest, so the message names the
            // outermost thing that is absent. The last one is reached only when table, row and
            // text field all exist and the field is one players see, which leaves a text without
            // Chinese.
            string why = !tables.Contains(table) ? "no such table"
                : !rows.Contains((table, id)) ? "no such row"
                : typeof(BaseTable).Assembly.GetType("Moonpath.Data." + table)?.GetField(field) is not { } f || f.FieldType != typeof(string) ? "no such text field"
                : s_Internal.Contains((table, field)) ? "a field no player sees"
                : "its Chinese has nothing to translate";
            problems.Add($"{table} {id}.{field}: {why}");
        }
        NoProblems(problems, "English entries of nothing shown");
    }

    /// <summary>
    /// The shape problems go into a throwaway list here and in the tests below, because the two
    /// tests above already report them.
    /// </summary>
    [Fact]
    public void NoEnglishTextHoldsChinese()
        => NoProblems(ReadEnglish([]).Where(e => HasCjk(e.Value)).Select(e => $"{e.Key.Table} {e.Key.Id}.{e.Key.Field}: \"{e.Value}\""),
            "English texts with Chinese in them");

    [Fact]
    public void EnglishKeepsThePlaceholdersNumbersAndTagsOfTheChinese()
    {
        var english = ReadEnglish([]);
        var problems = new List<string>();
        // A text without English is passed over, as EveryShownTableTextHasItsEnglish reports it.
        foreach (var s in ShownTexts())
            if (english.TryGetValue((s.Table, s.Id, s.Field), out string? en) && MarkerProblem(s.Chinese, en) is { } problem)
                problems.Add($"{s}: {problem}\n  {s.Chinese}\n  {en}");
        NoProblems(problems, "English that formats otherwise than its Chinese");
    }

    /// <summary>
    /// Each case is a Chinese text, an English one and whether their markers agree. In the second
    /// case both sides give "30%" then "8"; the swapped one gives "8" then "30%" and must be
    /// caught.
    /// </summary>
    public static TheoryData<string, string, bool> MarkerCases => new()
    {
        { "每次攻击有{0}%的几率打出双倍伤害。", "Each attack has a {0}% chance to deal double damage.", true },
        { "攻击力提升30%，可以使用8次。", "Attack +30%, 8 uses.", true },
        { "难度：入门\u3000推荐Lv.1", "Novice · Lv.1", true },
        { "每层开始时，获得{0}金币。", "At the start of each floor, gain Gold.", false },         // placeholder lost
        { "每次攻击有{0}%的几率", "Each attack has a {0} chance", false },                        // a number becomes a percentage
        { "立即提升{0}点护盾上限。", "At once raises max Shield by {1}.", false },                // another argument
        { "攻击力提升30%，可以使用8次。", "Attack +3%, 8 uses.", false },                       // a figure changed
        { "攻击力提升30%，可以使用8次。", "8 uses, Attack +30%.", false },                      // figures swapped
        { "第一行\n第二行", "First line, second line", false },                                 // line break lost
        { "<color=#FF0000>危险</color>", "Danger", false },                                     // tag lost
        { "获得{0}金币", "Gain {0} Gold {", false },                                           // a stray brace cuts the text
    };

    /// <summary>
    /// Tests the check itself, so that a change to the marker pattern that lets a bad translation
    /// through is noticed even while the shipped texts are all right.
    /// </summary>
    [Theory]
    [MemberData(nameof(MarkerCases))]
    public void MarkerCheckCatchesEnglishThatFormatsOtherwise(string chinese, string english, bool alike)
        => Assert.Equal(alike, MarkerProblem(chinese, english) == null);

    /// <summary>A name of a monster, skill, hero, class, maze, weapon or potion is one English
    /// name wherever it appears: inside another text of the tables too.</summary>
    [Fact]
    public void NamesAreTranslatedAlikeEverywhere()
    {
        var english = ReadEnglish([]);
        // Only texts that have English are kept, which lets En index the dictionary without a
        // missing key.
        var shown = ShownTexts().Where(s => english.ContainsKey((s.Table, s.Id, s.Field))).ToList();
        string En(Shown s) => english[(s.Table, s.Id, s.Field)];
        var problems = new List<string>();

        // First rule: the same Chinese, in whatever table or field, has one English.
        foreach (var same in shown.GroupBy(s => s.Chinese).Where(g => g.Select(En).Distinct().Count() > 1))
            problems.Add($"\"{same.Key}\" is " + string.Join(", ", same.Select(s => $"\"{En(s)}\" in {s}")));

        string[] named = [nameof(MonsterTable), nameof(SkillTable), nameof(HeroTable), nameof(RaceTable),
            nameof(GameMazeTable), nameof(WeaponTable), nameof(DrugTable)];
        var names = shown.Where(s => s.Field == "Name" && named.Contains(s.Table)).ToList();
        // Second rule, the other way round: within one table, two different Chinese names may not
        // share an English name. Across tables they may.
        foreach (var table in names.GroupBy(n => n.Table))
            foreach (var clash in table.GroupBy(En).Where(g => g.Select(n => n.Chinese).Distinct().Count() > 1))
                problems.Add($"{table.Key}: \"{clash.Key}\" names " + string.Join(", ", clash.Select(n => n.Chinese).Distinct()));

        // Taking the first of a group is enough, since differing translations of one name are
        // already reported by the first rule.
        var byName = names.GroupBy(n => n.Chinese).ToDictionary(g => g.Key, g => En(g.First()));
        // Third rule: a text whose Chinese contains a name must contain that name's English. Case
        // is ignored in the English, so a name may stand in lower case within a sentence. The
        // match is by substring, so a short name is also found inside a longer word.
        foreach (var text in shown.Where(s => s.Field != "Name"))
            foreach (var (zh, en) in byName)
                if (text.Chinese.Contains(zh, StringComparison.Ordinal) && !En(text).Contains(en, StringComparison.OrdinalIgnoreCase))
                    problems.Add($"{text} speaks of {zh} but its English \"{En(text)}\" does not say \"{en}\"");
        NoProblems(problems, "names translated unlike");
    }

    // ------------------------------------------------------------------ helpers

    static bool HasCjk(string text) => CjkRegex().IsMatch(text);

    /// <summary>What the game formats or shows from a text besides its words: placeholders
    /// (with a percent sign after them), figures, tags, line breaks and any lone brace, in order.</summary>
    static List<string> Markers(string text) => MarkerRegex().Matches(text).Select(m => m.Value).ToList();

    /// <summary>
    /// Gives null when both texts have the same markers in the same order, otherwise a message
    /// listing both. Order counts even for placeholders, so English that moves {1} before {0} is
    /// reported.
    /// </summary>
    internal static string? MarkerProblem(string chinese, string english)
    {
        List<string> zh = Markers(chinese), en = Markers(english);
        return zh.SequenceEqual(en) ? null
            : $"markers [{string.Join(" ", zh.Select(Show))}] in the Chinese, [{string.Join(" ", en.Select(Show))}] in the English";
        // A line break is written as \n to keep the marker list on one line.
        static string Show(string m) => m == "\n" ? "\\n" : m;
    }

    /// <summary>
    /// The ranges take in punctuation and full-width forms as well, so a lone "，" left in an
    /// English text is enough to be found.
    /// </summary>
    [GeneratedRegex(@"[\u2e80-\u9fff\uf900-\ufaff\ufe30-\ufe4f\uff00-\uffef]")]
    private static partial Regex CjkRegex();

    /// <summary>
    /// The order of the alternatives matters: a whole placeholder with its percent sign is tried
    /// before a lone brace. "Gain {0} Gold {" thus gives "{0}" and "{". A tag is taken whole from
    /// its "&lt;", so the digits of a colour are not counted as figures of their own.
    /// </summary>
    [GeneratedRegex(@"\{[^{}]*\}%?|[{}]|\d+(?:\.\d+)?%?|<[^<>]+>|\n")]
    private static partial Regex MarkerRegex();
}
