/*
 * Pins down how TableSet stores and looks up rows: order and duplicates are kept, while lookup by
 * id returns the earliest match. Whole sets can be added too, but each only once.
 */
namespace Moonpath.Rules.Tests.Data;

public class TableSetTests
{
    [Fact]
    public void RowsKeepTableOrderAndTheFirstRowOfAnIdWins()
    {
        var first = new MonsterTable { Id = 7, Name = "first" };
        var tables = new TableSet().Add(new MonsterTable { Id = 3 }, first, new MonsterTable { Id = 7, Name = "second" });

        Assert.Equal([3, 7, 7], tables.GetTables<MonsterTable>()!.Select(r => r.Id));
        Assert.Same(first, tables.GetTableById<MonsterTable>(7));
        // An unknown id gives null from the Find form.
        Assert.Null(tables.FindTableById<MonsterTable>(8));
    }

    [Fact]
    public void AnAbsentTableAnswersNullAndALoadedSetIsKeptOnce()
    {
        var tables = new TableSet();
        Assert.Null(tables.GetTables<WeaponTable>());

        var set = new WeaponTables { WeaponArray = [new WeaponTable { Id = 1 }] };
        // The set is initialised before it is added.
        set.Init();
        Assert.True(tables.AddSet(set));
        Assert.False(tables.AddSet(set));
        // The refused second add left the single row undoubled.
        Assert.Single(tables.GetTables<WeaponTable>()!);
    }
}
