/*
 * Loads the same table files through TableFiles and compares them with the game's own tables, row
 * by row and field by field. Differences are collected, and a final count shows that no row was
 * left out of the comparison.
 */
using System.Collections;
using System.Reflection;
using Moonpath.Data;

namespace Moonpath.Tests.Content;

/// <summary>The tools read the shipped tables without the engine; what they play must be what the game loads.</summary>
public class TableFilesTests(ContentFixture fixture) : IClassFixture<ContentFixture>
{
    [Fact]
    public void TheRulesReaderLoadsEveryRowAsTheGameDoes()
    {
        var game = fixture.Tables;
        var tools = TableFiles.Load(Path.Combine(ContentTables.ResourcesDir, "Jsons"));
        var differences = new List<string>();
        int rows = 0;
        foreach (var (setName, set) in game.Sets)
        {
            // The row type is known only from the first row, so an empty set is skipped; it adds
            // nothing to the count either.
            var rowType = set.DataArray!.FirstOrDefault()?.GetType();
            if (rowType == null) continue;
            // GetTables is generic and the row type is known only at run time, hence the
            // reflection.
            var read = (IList)typeof(TableSet).GetMethod(nameof(TableSet.GetTables))!.MakeGenericMethod(rowType).Invoke(tools, null)!;
            if (read.Count != set.DataArray!.Count) differences.Add($"{setName}: {read.Count} rows, the game has {set.DataArray.Count}");
            for (int i = 0; i < Math.Min(read.Count, set.DataArray.Count); i++, rows++)
                foreach (var f in rowType.GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => f.Name != nameof(BaseTable.DataArray)))
                {
                    object? a = f.GetValue(set.DataArray[i]), b = f.GetValue(read[i]);
                    // Equals on two arrays compares references, so their elements are compared in
                    // order instead.
                    bool same = a is Array x && b is Array y ? x.Cast<object>().SequenceEqual(y.Cast<object>()) : Equals(a, b);
                    if (!same) differences.Add($"{setName}[{i}].{f.Name}: {a} against {b}");
                }
        }
        Assert.True(differences.Count == 0, string.Join("\n", differences.Take(20)));
        Assert.Equal(game.AllRows().Count(), rows);
    }
}
