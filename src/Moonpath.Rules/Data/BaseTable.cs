using System.Text.Json.Serialization;

namespace Moonpath.Data;

/// <summary>
/// Base of every table row and every table set. A set's <see cref="Init"/> copies its rows
/// into <see cref="DataArray"/> in asset order; rows leave it unset.
/// </summary>
public class BaseTable
{
    /// <summary>Five digits; the leading digits tell the table. Sets leave it at 0.</summary>
    public int Id;

    /// <summary>The rows of a set, in asset order. Not part of the table assets.</summary>
    [NonSerialized]
    [JsonIgnore]
    public List<BaseTable>? DataArray;

    public virtual void Init()
    {
        DataArray = new List<BaseTable>();
    }
}

/// <summary>
/// A table row that knows its set at compile time, so lookups by row type need no
/// name search: <c>GameLevelTable : BaseTable, IRowOf&lt;GameLevelTables&gt;</c>.
/// </summary>
public interface ITableRow
{
    /// <summary>The set type that holds rows of this type.</summary>
    static abstract Type SetType { get; }

    /// <summary>The set type's name, which is its key in <see cref="TableRegistry"/>.</summary>
    static abstract string SetTypeName { get; }
}

/// <inheritdoc cref="ITableRow"/>
public interface IRowOf<TSet> : ITableRow where TSet : BaseTable, new()
{
    static Type ITableRow.SetType => typeof(TSet);
    static string ITableRow.SetTypeName => typeof(TSet).Name;
}
