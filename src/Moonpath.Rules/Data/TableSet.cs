namespace Moonpath.Data;

/// <summary>
/// Read access to the configuration tables: every row of a table, or the row with an id.
/// The game answers from the loaded assets; tests and tools answer from a <see cref="TableSet"/>
/// they fill in memory.
/// </summary>
public interface ITableSource
{
    /// <summary>Every row of the table in table order, as a new list; null when the table is absent.</summary>
    List<T>? GetTables<T>() where T : BaseTable, ITableRow;

    /// <summary>The first row with the id; null when there is none (the game also logs the miss).</summary>
    T? GetTableById<T>(int id) where T : BaseTable, ITableRow;

    /// <summary>As <see cref="GetTableById{T}"/>, for callers that expect misses (never logged).</summary>
    T? FindTableById<T>(int id) where T : BaseTable, ITableRow;
}

/// <summary>
/// Tables held in memory, keyed by their set type. Rows are shared and never changed after
/// they were added; the first row of an id wins, as in the assets.
/// </summary>
public sealed class TableSet : ITableSource
{
    readonly Dictionary<Type, List<BaseTable>> m_Rows = new();
    readonly Dictionary<Type, Dictionary<int, BaseTable>> m_ById = new();

    /// <summary>The set types held.</summary>
    public IEnumerable<Type> SetTypes => m_Rows.Keys;

    public bool Contains(Type setType) => m_Rows.ContainsKey(setType);

    /// <summary>Adds a loaded set (after its <see cref="BaseTable.Init"/>); false when a set of
    /// that type is already held (the first one stays).</summary>
    public bool AddSet(BaseTable set)
    {
        var type = set.GetType();
        if (m_Rows.ContainsKey(type) || set.DataArray == null) return false;
        Index(type, set.DataArray);
        return true;
    }

    /// <summary>Adds rows to their table (made on first use).</summary>
    public TableSet Add<T>(params T[] rows) where T : BaseTable, ITableRow
    {
        if (!m_Rows.TryGetValue(T.SetType, out var list))
        {
            Index(T.SetType, new List<BaseTable>());
            list = m_Rows[T.SetType];
        }
        var byId = m_ById[T.SetType];
        foreach (var row in rows)
        {
            list.Add(row);
            byId.TryAdd(row.Id, row);
        }
        return this;
    }

    void Index(Type setType, List<BaseTable> rows)
    {
        m_Rows[setType] = rows;
        var byId = new Dictionary<int, BaseTable>();
        foreach (var row in rows) byId.TryAdd(row.Id, row);
        m_ById[setType] = byId;
    }

    public List<T>? GetTables<T>() where T : BaseTable, ITableRow
    {
        if (!m_Rows.TryGetValue(T.SetType, out var rows)) return null;
        var list = new List<T>(rows.Count);
        foreach (var row in rows)
            if (row is T t) list.Add(t);
        return list;
    }

    public T? GetTableById<T>(int id) where T : BaseTable, ITableRow => FindTableById<T>(id);

    public T? FindTableById<T>(int id) where T : BaseTable, ITableRow
        => m_ById.TryGetValue(T.SetType, out var byId) && byId.TryGetValue(id, out var row) ? row as T : null;
}
