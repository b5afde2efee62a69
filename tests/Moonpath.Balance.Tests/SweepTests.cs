/*
 * Checks the sweep over many seeds, the report's splice into a document and the simulator's
 * assembly references. The sweep test plays the same cells with different thread counts and
 * compares all figures as text, which Figures makes by reflection.
 */
using Moonpath.Balance;

namespace Moonpath.Balance.Tests;

public class SweepTests
{
    /// <summary>
    /// Reads the public fields, so a field added to CellStats is compared without a change here.
    /// Dictionaries are written out pair by pair, in their own order, because their ToString shows
    /// no contents.
    /// </summary>
    static string Figures(CellStats s)
        => string.Join(",", typeof(CellStats).GetFields().Select(f => f.Name + "=" + (f.GetValue(s) is IDictionary<int, long> d
            ? string.Join(";", d.Select(kv => kv.Key + ":" + kv.Value))
            : f.GetValue(s))));

    [Fact]
    public void A_seed_range_gives_the_same_figures_on_one_thread_or_many()
    {
        var tables = PlayerTests.Tables(floors: 3, monsters: 6, monsterHp: 9, monsterAtk: 3, maxBlank: 3);
        var cells = new[] { new Cell(40001, 18001, 1), new Cell(40001, 18001, 2), new Cell(40001, 18001, 3) };
        var one = Sweep.Run(tables, cells, runs: 60, firstSeed: 7, new PlayerOptions(), threads: 1);
        var many = Sweep.Run(tables, cells, runs: 60, firstSeed: 7, new PlayerOptions(), threads: 4);
        Assert.Equal(one.Select(Figures), many.Select(Figures));
        Assert.All(one, s => Assert.Equal(60, s.Runs));
        // Another seed range plays other boards.
        var other = Sweep.Run(tables, cells, runs: 60, firstSeed: 1000, new PlayerOptions(), threads: 4);
        Assert.NotEqual(one.Select(Figures), other.Select(Figures));
    }

    [Fact]
    public void The_report_replaces_only_its_own_section_of_a_document()
    {
        string doc = "# Title\n\n<!-- simulator:begin -->\nold figures\n<!-- simulator:end -->\n\nafter\n";
        Assert.Equal("# Title\n\n<!-- simulator:begin -->\nnew\n<!-- simulator:end -->\n\nafter\n", Report.IntoDocument(doc, "new\n"));
        // With the end marker before the begin marker there is no section to replace, and the
        // answer is null.
        Assert.Null(Report.IntoDocument("# Title\n<!-- simulator:end -->\n<!-- simulator:begin -->\n", "new"));
    }

    [Fact]
    public void The_simulator_plays_the_rules_alone()
    {
        // Lists direct references only; what Moonpath.Rules itself refers to is not seen here.
        var refs = typeof(Player).Assembly.GetReferencedAssemblies().Select(a => a.Name).ToArray();
        Assert.Contains("Moonpath.Rules", refs);
        Assert.DoesNotContain("Moonpath.Engine", refs);
        Assert.DoesNotContain("Moonpath", refs);
    }
}
