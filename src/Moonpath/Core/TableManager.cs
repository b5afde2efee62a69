using Moonpath.Core;
using Moonpath.Data;

namespace Moonpath.Core;

/// <summary>
/// Loads every table listed in "Jsons/TableConfig" once and answers two questions: all rows of
/// a table (a fresh list, asset order) and the row with an id (the first in asset order).
/// Rows are shared and never changed after loading.
/// </summary>
public sealed class TableManager : Singleton<TableManager>, ITableSource
{
    const string ConfigPath = "Jsons/TableConfig";
    const string TablePath = "Jsons/";

    /// <summary>The loaded sets by set type (the config under its own type).</summary>
    public readonly Dictionary<Type, BaseTable> allTables = new();
    TableSet m_Tables = new();

    /// <summary>The loaded tables, as the rules take them.</summary>
    public TableSet Tables => m_Tables;

    protected override void Awake()
    {
        base.Awake();
        GameObject.DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        allTables.Clear();
        m_Tables = new TableSet();
    }

    /// <summary>Loads the tables; a failure is logged and stops loading (earlier tables stay).
    /// A second call reloads everything.</summary>
    public void Init()
    {
        allTables.Clear();
        m_Tables = new TableSet();
        var loader = ResourceMgr.GetManager(LoadType.Resource);
        var configText = Resources.Load<TextAsset>(ConfigPath, quiet: true)?.text;
        if (string.IsNullOrEmpty(configText)) return;
        var config = JsonUtility.FromJson<TableConfig>(configText);
        if (config == null)
        {
            Tools.LogError("Config 初始化失败！");
            return;
        }
        allTables[typeof(TableConfig)] = config;
        foreach (var name in config.tables ?? Array.Empty<string>())
        {
            string setName = name + "s";
            if (!TableRegistry.TryGetReader(setName, out var reader))
            {
                Tools.LogError(name + " 类型转换异常，找不到对应的类！-->" + name);
                return;
            }
            var asset = loader?.Load<TextAsset>(TablePath + name, AssetType.TextAsset);
            if (asset == null)
            {
                Tools.LogError(name + " 初始化失败！");
                return;
            }
            var set = reader(asset.text);
            if (set == null)
            {
                Tools.LogError(setName + " 反序列化失败！");
                return;
            }
            set.Init();
            if (!TableRegistry.CompleteRows(set))
            {
                Tools.LogError(setName + " 反序列化失败！");
                return;
            }
            var type = set.GetType();
            if (allTables.ContainsKey(type))
            {
                Tools.LogWarning(name + " 在表配置中重复，只加载第一次");
                continue;
            }
            allTables[type] = set;
            m_Tables.AddSet(set);
        }
    }

    public TableConfig? Config => allTables.TryGetValue(typeof(TableConfig), out var c) ? c as TableConfig : null;

    /// <summary>Every row of the table in asset order, as a new list; null when not loaded.</summary>
    public List<T>? GetTables<T>() where T : BaseTable, ITableRow => m_Tables.GetTables<T>();

    /// <summary>The first row with the id; null (and a log line) when there is none, null
    /// silently when the table was not loaded.</summary>
    public T? GetTableById<T>(int id) where T : BaseTable, ITableRow
    {
        if (!m_Tables.Contains(T.SetType)) return null;
        var row = m_Tables.FindTableById<T>(id);
        if (row == null) Tools.LogError(T.SetTypeName + "表没有找到 Id：" + id);
        return row;
    }

    /// <summary>As <see cref="GetTableById{T}"/> without the log line, for callers that expect misses.</summary>
    public T? FindTableById<T>(int id) where T : BaseTable, ITableRow => m_Tables.FindTableById<T>(id);
}
