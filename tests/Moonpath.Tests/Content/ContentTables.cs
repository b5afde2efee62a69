using Moonpath.Data;
using Moonpath.Engine;

namespace Moonpath.Tests.Content;

/// <summary>
/// The real tables as the build ships them (Resources/Jsons next to the test binaries). The
/// checks only see the loaded sets, so loading can move to the table manager without them
/// changing.
/// </summary>
public sealed class ContentTables
{
    public static string ResourcesDir => Path.Combine(AppContext.BaseDirectory, "Resources");

    public static string TablePath(string name) => Path.Combine(ResourcesDir, "Jsons", name + ".json");

    /// <summary>Row type names in the order TableConfig lists them.</summary>
    public IReadOnlyList<string> Listed { get; }

    /// <summary>Loaded sets by set type name ("GameLevelTables"), Init already called.</summary>
    public IReadOnlyDictionary<string, BaseTable> Sets { get; }

    /// <summary>Why a listed table did not load, one line each.</summary>
    public IReadOnlyList<string> Failures { get; }

    ContentTables(IReadOnlyList<string> listed, Dictionary<string, BaseTable> sets, List<string> failures)
    {
        Listed = listed;
        Sets = sets;
        Failures = failures;
    }

    /// <summary>The loaded sets as a table source for the rules, with no engine behind it.</summary>
    public TableSet ToTableSet()
    {
        var set = new TableSet();
        foreach (var s in Sets.Values) set.AddSet(s);
        return set;
    }

    public static ContentTables Load()
    {
        var failures = new List<string>();
        var sets = new Dictionary<string, BaseTable>(StringComparer.Ordinal);
        string configPath = TablePath("TableConfig");
        var config = File.Exists(configPath) ? JsonUtility.FromJson<TableConfig>(File.ReadAllText(configPath)) : null;
        if (config == null)
        {
            failures.Add($"TableConfig: {configPath} is missing or unreadable");
            return new ContentTables(Array.Empty<string>(), sets, failures);
        }
        foreach (string name in config.tables)
        {
            string setName = name + "s";
            string path = TablePath(name);
            if (!TableRegistry.TryGetReader(setName, out var read))
                failures.Add($"{name}: no table set {setName}");
            else if (!File.Exists(path))
                failures.Add($"{name}: {path} is missing");
            else if (read(File.ReadAllText(path)) is not { } set)
                failures.Add($"{name}: {path} does not read as {setName}");
            else if (!sets.TryAdd(setName, set))
                failures.Add($"{name}: listed twice");
            else
                set.Init();
        }
        return new ContentTables(config.tables, sets, failures);
    }

    /// <summary>The rows of a table in asset order; empty when it did not load.</summary>
    public IReadOnlyList<TRow> Rows<TRow>() where TRow : BaseTable, ITableRow
        => Sets.TryGetValue(TableRegistry.SetTypeNameOf<TRow>(), out var set) && set.DataArray != null
            ? set.DataArray.OfType<TRow>().ToList()
            : Array.Empty<TRow>();

    public bool Has<TRow>(int id) where TRow : BaseTable, ITableRow => Rows<TRow>().Any(r => r.Id == id);

    public TRow? Row<TRow>(int id) where TRow : BaseTable, ITableRow => Rows<TRow>().FirstOrDefault(r => r.Id == id);

    /// <summary>Every row of every loaded table.</summary>
    public IEnumerable<BaseTable> AllRows() => Sets.Values.SelectMany(s => s.DataArray ?? new List<BaseTable>());
}
