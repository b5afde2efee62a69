namespace Moonpath.Data;

/// <summary>The asset "Jsons/TableConfig": the row types to load, in loading order.</summary>
public class TableConfig : BaseTable
{
    public string[] tables = Array.Empty<string>();
}
