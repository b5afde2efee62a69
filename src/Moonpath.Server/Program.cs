/*
 * Starts the server from the command line and turns the outcome into an exit code. Help and
 * version are answered first, before any settings are read, so they work on an unconfigured
 * machine. Otherwise the app is built, its store opened, and then it either stops after "migrate"
 * or runs until shutdown. Known startup failures are written to standard error, each kind with its
 * own code.
 */
using Moonpath.Protocol;
using Moonpath.Server.Hosting;

if (args.Any(a => a is "--help" or "-h" or "-?"))
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}
if (args.Contains("--version"))
{
    Console.WriteLine("moonpath-server " + GameVersion.Text);
    return 0;
}
// Counts only as the first argument, and is cut off so that BuildStandalone gets the switches
// alone: "migrate --db x" becomes "--db x".
bool migrateOnly = args.Length > 0 && args[0] == "migrate";
if (migrateOnly) args = args[1..];

try
{
    await using var app = GameServerHost.BuildStandalone(args);
    // Comes before RunAsync, so a store that cannot be opened ends the process with code 3 before
    // requests are served.
    await GameServerHost.OpenStoreAsync(app);
    if (migrateOnly)
    {
        Console.WriteLine("moonpath-server: the schema of " + GameServerHost.StoreDescription(app) + " is up to date");
        return 0;
    }
    await app.RunAsync();
    return 0;
}
catch (GameServerConfigurationException e)
{
    Console.Error.WriteLine("moonpath-server: cannot start:");
    Console.Error.WriteLine(e.Message);
    return 2;
}
catch (Moonpath.Server.Storage.StoreUnavailableException e)
{
    Console.Error.WriteLine("moonpath-server: cannot start: " + e.Message);
    return 3;
}
catch (IOException e)
{
    // Typically the address is already in use.
    Console.Error.WriteLine("moonpath-server: cannot start: " + e.Message);
    // Scripts can tell failures apart by these codes, which the usage text also lists; keep the
    // two in step.
    return 4;
}

static class CommandLine
{
    public const string Usage = """
        moonpath-server: the Moonpath game server.

        usage: moonpath-server [SWITCHES] [--Moonpath:Key=value ...]
               moonpath-server migrate [SWITCHES]   create or migrate the database's schema, then exit
               moonpath-server --version | --help

          --urls URLS            where to listen (default http://127.0.0.1:5080)
          --db FILE              the SQLite database (default: the user's data folder)
          --postgres CONNECTION  use PostgreSQL with this connection string instead
          --secret KEY16         the payload cipher's 16-byte key string (prefer Moonpath__Secret)
          --client-version TEXT  the version a client must report (default: this build's)
          --download-url URL     where an outdated client's update button leads
          --login Local|WeChat   who answers LOGIN
          --time-zone ZONE       the zone whose midnight starts a ranking day (default Asia/Shanghai)

        Every setting can also come from appsettings.json or the environment (Moonpath__Key);
        docs/server.md lists them. Exit codes: 0 done, 2 settings, 3 database, 4 address in use.
        """;
}
