using System.Globalization;
using System.Text.Json;
using Moonpath.Data;

namespace Moonpath.Core;

/// <summary>
/// Every text a player reads, by key, in the language chosen. A language is the flat JSON
/// objects of <c>Strings/&lt;lang&gt;/*.json</c> (key → text, all files one table) and, for the
/// tables' own texts, <c>Strings/&lt;lang&gt;/tables/&lt;Table&gt;.json</c> (row id → field →
/// text). Chinese is the default and the tables' own language: a table text with no entry in
/// the chosen language shows the table's Chinese. The language belongs to the running engine;
/// a new engine starts in Chinese until told otherwise.
/// </summary>
public static class Strings
{
    public const string Chinese = "zh";
    public const string English = "en";

    /// <summary>The languages players can choose, in the settings' order.</summary>
    public static readonly IReadOnlyList<string> Languages = [Chinese, English];

    const string Folder = "Strings";
    const string TablesFolder = "tables";

    static readonly object s_Lock = new();
    static readonly Dictionary<string, Language> s_Loaded = new();
    static string s_Current = Chinese;
    static int s_Generation = -1;
    static readonly HashSet<string> s_Missing = new();

    static Action? s_Changed;

    /// <summary>Heard after the language changed (the running engine's views then show the new texts).</summary>
    public static event Action Changed
    {
        add
        {
            lock (s_Lock)
            {
                Follow();
                s_Changed += value;
            }
        }
        remove
        {
            lock (s_Lock) s_Changed -= value;
        }
    }

    /// <summary>The language texts are read in now.</summary>
    public static string Current
    {
        get
        {
            lock (s_Lock)
            {
                Follow();
                return s_Current;
            }
        }
    }

    /// <summary>A known language, or Chinese for anything else (a stored value from another version).</summary>
    public static string Known(string? language) => language != null && Languages.Contains(language) ? language : Chinese;

    /// <summary>Reads texts in the language from now on; announces a change.</summary>
    public static void Use(string language)
    {
        language = Known(language);
        Action? changed;
        lock (s_Lock)
        {
            Follow();
            changed = s_Current != language ? s_Changed : null;
            s_Current = language;
        }
        changed?.Invoke();
    }

    /// <summary>The text of a key; a key missing from the language falls back to the Chinese, then to the key.</summary>
    public static string Get(string key)
    {
        var language = LanguageNow();
        if (language.Texts.TryGetValue(key, out var text)) return text;
        if (language.Name != Chinese && Load(Chinese).Texts.TryGetValue(key, out text)) return text;
        lock (s_Lock)
            if (s_Missing.Add(language.Name + ":" + key)) Tools.LogError($"text {key} is missing in {language.Name}");
        return key;
    }

    /// <summary>The text of a key with its placeholders filled, numbers written the same in every language.</summary>
    public static string Format(string key, params object?[] args) => string.Format(CultureInfo.InvariantCulture, Get(key), args);

    /// <summary>A table row's player-facing field: the chosen language's text for the row, or
    /// the table's own (Chinese) text when the language has none.</summary>
    public static string Field(BaseTable? row, string field, string? tableText)
    {
        tableText ??= "";
        if (row == null) return tableText;
        var language = LanguageNow();
        if (language.Name == Chinese) return tableText;
        return language.Field(row.GetType().Name, row.Id, field) ?? tableText;
    }

    /// <summary>Reads a language's files now (on a worker at start: the window's title waits for them).</summary>
    public static void Preload(string language) => Load(Known(language));

    /// <summary>The keys and texts of a language as read from its files (content checks).</summary>
    public static IReadOnlyDictionary<string, string> TextsOf(string language) => Load(Known(language)).Texts;

    /// <summary>Problems found reading a language: unreadable files, a key in two files.</summary>
    public static IReadOnlyList<string> ProblemsOf(string language) => Load(Known(language)).Problems;

    static Language LanguageNow()
    {
        string name;
        lock (s_Lock)
        {
            Follow();
            name = s_Current;
        }
        return Load(name);
    }

    // A new engine is a new start of the game: Chinese until the game says otherwise.
    static void Follow()
    {
        int gen = EngineScope.Generation;
        if (gen == s_Generation) return;
        s_Generation = gen;
        s_Current = Chinese;
        s_Changed = null;
    }

    static Language Load(string name)
    {
        string root = Path.Combine(Resources.Root, Folder, name);
        lock (s_Lock)
        {
            // The files do not change while the game runs; a test may point the resources elsewhere.
            if (s_Loaded.TryGetValue(root, out var known)) return known;
            var language = Language.Read(name, root);
            s_Loaded[root] = language;
            return language;
        }
    }

    sealed class Language
    {
        public required string Name;
        public readonly Dictionary<string, string> Texts = new(StringComparer.Ordinal);
        public readonly List<string> Problems = new();
        readonly Dictionary<string, Dictionary<int, Dictionary<string, string>>?> m_Tables = new(StringComparer.Ordinal);
        string m_Root = "";

        public static Language Read(string name, string root)
        {
            var language = new Language { Name = name, m_Root = root };
            if (!Directory.Exists(root))
            {
                language.Problems.Add("no folder " + root);
                return language;
            }
            var where = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var file in Directory.GetFiles(root, "*.json").OrderBy(f => f, StringComparer.Ordinal))
            {
                string fileName = Path.GetFileName(file);
                try
                {
                    using var doc = JsonDocument.Parse(File.ReadAllText(file));
                    if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
                    foreach (var p in doc.RootElement.EnumerateObject())
                    {
                        if (p.Value.ValueKind != JsonValueKind.String)
                        {
                            language.Problems.Add($"{fileName}: {p.Name} is not a text");
                            continue;
                        }
                        if (where.TryGetValue(p.Name, out var first))
                        {
                            language.Problems.Add($"{p.Name} is in {first} and {fileName}");
                            continue;
                        }
                        where[p.Name] = fileName;
                        language.Texts[p.Name] = p.Value.GetString()!;
                    }
                }
                catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
                {
                    language.Problems.Add($"{fileName}: {e.Message}");
                }
            }
            foreach (var p in language.Problems) Tools.LogError($"texts {name}: {p}");
            return language;
        }

        /// <summary>A table's text of a row's field; null when the language has none. A table's
        /// file is read the first time one of its texts is asked for.</summary>
        public string? Field(string table, int id, string field)
        {
            Dictionary<int, Dictionary<string, string>>? rows;
            lock (m_Tables)
            {
                if (!m_Tables.TryGetValue(table, out rows))
                {
                    rows = ReadTable(Path.Combine(m_Root, TablesFolder, table + ".json"));
                    m_Tables[table] = rows;
                }
            }
            if (rows == null || !rows.TryGetValue(id, out var fields)) return null;
            return fields.TryGetValue(field, out var text) && !string.IsNullOrEmpty(text) ? text : null;
        }

        Dictionary<int, Dictionary<string, string>>? ReadTable(string file)
        {
            if (!File.Exists(file)) return null;
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(file));
                var rows = new Dictionary<int, Dictionary<string, string>>();
                foreach (var row in doc.RootElement.EnumerateObject())
                {
                    if (!int.TryParse(row.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id) || row.Value.ValueKind != JsonValueKind.Object)
                        continue;
                    var fields = new Dictionary<string, string>(StringComparer.Ordinal);
                    foreach (var f in row.Value.EnumerateObject())
                        if (f.Value.ValueKind == JsonValueKind.String) fields[f.Name] = f.Value.GetString()!;
                    rows[id] = fields;
                }
                return rows;
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                Tools.LogError($"texts {Name}: {Path.GetFileName(file)}: {e.Message}");
                return null;
            }
        }
    }
}
