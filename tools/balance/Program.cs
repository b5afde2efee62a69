/*
 * Turns command-line options into a ReportPlan, plays it and writes the resulting Markdown.
 * Options are parsed first, then the tables are loaded and one Report is built, whose Simulate has
 * to finish before Markdown or LossesByFloor can look up figures. The report goes to standard
 * output while progress, timing and errors go to standard error, so the report can be redirected
 * on its own. The exit code is 2 for bad options, 1 when the tables cannot be read or the document
 * lacks its markers, and 0 when the run completes.
 */
using System.Diagnostics;
using System.Globalization;
using Moonpath.Balance;
using Moonpath.Data;

// Plays seeded levels of the real tables through the rules and prints the report; with
// --docs it also writes the report into docs/content.md between its markers.
const string Usage = """
    Usage: dotnet run -c Release --project tools/balance -- [options]
      --runs N        seeded runs per cell (default 400; run r uses seed first + r)
      --seed N        the first seed (default 1)
      --hero ID       the hero of the grid (default: a new player's hero)
      --levels LIST   hero levels of the grid, e.g. 1,3,5 (default 1-10)
      --mazes LIST    only these mazes, e.g. 40005,40006 (default: all)
      --detail        also where the lost runs ended, floor by floor
      --revives N     revives per level paid for with a video (default 0)
      --gifts         take the landlady's gifts (a video each)
      --threads N     threads (default: every core)
      --tables DIR    the table folder (default: assets/Resources/Jsons of this checkout)
      --docs FILE     also write the report into FILE between its simulator markers
    """;

string? tablesDir = null, docs = null;
bool detail = false;
var plan = new ReportPlan();
var player = new PlayerOptions();
try
{
    for (int i = 0; i < args.Length; i++)
    {
        // Moves the loop's own i onto the value, so the loop does not read it as an option: for
        // "--runs 50" i goes from 0 to 1 here and the loop's i++ then lands on 2.
        string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
        int NextInt() => int.Parse(Next(), CultureInfo.InvariantCulture);
        switch (args[i])
        {
            case "--runs": plan = plan with { Runs = NextInt() }; break;
            case "--seed": plan = plan with { FirstSeed = NextInt() }; break;
            case "--hero": plan = plan with { Hero = NextInt() }; break;
            case "--levels": plan = plan with { Levels = Next().Split(',').Select(x => int.Parse(x, CultureInfo.InvariantCulture)).ToArray() }; break;
            case "--mazes": plan = plan with { Mazes = Next().Split(',').Select(x => int.Parse(x, CultureInfo.InvariantCulture)).ToArray() }; break;
            case "--detail": detail = true; break;
            case "--revives": player = player with { Revives = NextInt() }; break;
            case "--gifts": player = player with { Gifts = true }; break;
            case "--threads": plan = plan with { Threads = NextInt() }; break;
            case "--tables": tablesDir = Next(); break;
            case "--docs": docs = Next(); break;
            case "-h" or "--help": Console.WriteLine(Usage); return 0;
            default: throw new ArgumentException("unknown option " + args[i]);
        }
    }
    // Report falls back on the last entry of Levels for a maze that names no level, so the list
    // must not be empty.
    if (plan.Runs < 1 || plan.Levels.Count == 0) throw new ArgumentException("--runs and --levels need at least one");
}
catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(Usage);
    return 2;
}
// Joined only after the loop, so player options and plan options can come in any order.
plan = plan with { Player = player };

string root = FindCheckout();
tablesDir ??= Path.Combine(root, "assets", "Resources", "Jsons");
TableSet tables;
try
{
    tables = TableFiles.Load(tablesDir);
}
catch (Exception e) when (e is InvalidDataException or IOException)
{
    Console.Error.WriteLine("cannot read the tables: " + e.Message);
    return 1;
}

var report = new Report(tables, plan);
var clock = Stopwatch.StartNew();
// Starts below every real tenth, so the first progress call prints even at tenth 0.
int shown = -1;
report.Simulate((done, all) =>
{
    int tenth = (int)(done * 10 / all);
    // The callback runs on the worker threads; the atomic swap lets only the call that changes the
    // tenth print, so 410 and then 450 of 1000 (both tenth 4) give one line.
    if (tenth == Interlocked.Exchange(ref shown, tenth)) return;
    Console.Error.WriteLine($"{done} of {all} levels played");
});
Console.Error.WriteLine($"{report.Cells().Count * (long)plan.Runs} levels in {clock.Elapsed.TotalSeconds:0.0} s on {(plan.Threads > 0 ? plan.Threads : Environment.ProcessorCount)} threads");

string command = "dotnet run -c Release --project tools/balance --" + (args.Length == 0 ? "" : " " + string.Join(' ', args));
string text = report.Markdown(command);
Console.Write(text);
if (detail) Console.Write(report.LossesByFloor());
if (docs != null)
{
    // Only the Markdown goes into the document, not the --detail list; without both markers the
    // file stays untouched.
    string? written = Report.IntoDocument(File.ReadAllText(docs), text);
    if (written == null)
    {
        Console.Error.WriteLine($"{docs} has no {Report.Begin} … {Report.End} section");
        return 1;
    }
    File.WriteAllText(docs, written);
    Console.Error.WriteLine("wrote " + docs);
}
// Goals that are not met do not change the exit code.
return 0;

// The checkout this program was built from: the folder above it that holds the solution.
static string FindCheckout()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Moonpath.slnx"))) return dir.FullName;
    return Directory.GetCurrentDirectory();
}
