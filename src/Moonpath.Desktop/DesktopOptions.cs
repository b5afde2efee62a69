using System.Globalization;

namespace Moonpath.Desktop;

/// <summary>The command line of the desktop game.</summary>
public sealed class DesktopOptions
{
    public float Scale = 1f;
    public bool Fullscreen;
    public int? Width, Height;
    /// <summary>--scale or --size was given (so the remembered size is not used).</summary>
    public bool SizeGiven;
    /// <summary>Play against this server instead of starting one inside the game.</summary>
    public string? Server;
    /// <summary>The embedded server's SQLite file (default: the user's data folder).</summary>
    public string? Database;
    /// <summary>Pictures of the window to save: the file and the second of play at which to take it.</summary>
    public readonly List<(string Path, float Seconds)> Screenshots = new();
    /// <summary>Quits by itself after this many seconds (tests, demos).</summary>
    public float? QuitAfter;
    /// <summary>Appends frame counts to this file every second (benchmarks).</summary>
    public string? Stats;
    /// <summary>Show the contact sheet of all art instead of the game, from this page.</summary>
    public int? Gallery;
    /// <summary>Developer keys (A ripples the screen).</summary>
    public bool Developer;
    /// <summary>Every level starts with this seed, so its boards and draws come out the same.</summary>
    public int? Seed;
    /// <summary>A recorded level to play back instead of the game.</summary>
    public string? Replay;
    /// <summary>Every log line, development chatter and message bodies too, on the console and in the file.</summary>
    public bool Verbose;
    /// <summary>The language of this start (zh or en), whatever the settings say.</summary>
    public string? Language;
    public bool Help;
    public bool Version;

    /// <summary>What <c>--version</c> prints.</summary>
    public static string VersionLine => "Moonpath " + GameVersion.Text;

    /// <summary>How this program is started: a package (its publish profile sets the switch)
    /// by its own name, a build from the sources through dotnet.</summary>
    public static string Command => AppContext.TryGetSwitch("Moonpath.Packaged", out bool packaged) && packaged
        ? Path.GetFileName(Environment.ProcessPath) ?? "moonpath"
        : "dotnet run --project src/Moonpath.Desktop --";

    public static string Usage => $"""
        Moonpath (月光之路) {GameVersion.Text} — a dungeon game on a 5 × 5 board.

        Usage: {Command} [options]

          --scale N            window size factor (1 = 540 × 960; 2 = 1080 × 1920)
          --size WxH           window client size in pixels (the picture is letterboxed)
          --fullscreen         borderless over the whole screen
          --server URL         play against a game server at URL instead of the built-in one
          --db PATH            the built-in server's database file
          --screenshot PATH[@S]  save a PNG of the window after S seconds (default 3); repeatable
          --quit-after S       quit by itself after S seconds
          --stats PATH         append the frames drawn and at rest to PATH every second (benchmarks)
          --gallery [N]        show all the game's art (from page N) instead of playing
          --seed N             start every level with seed N (the same boards and draws each time)
          --replay FILE        play a recorded level back (the game keeps the last 50 in its
                               data folder's replays/)
          --developer          developers: keys that trigger effects (A: the screen ripple)
          --verbose            log everything (the console shows only warnings and errors otherwise)
          --lang zh|en         the game's language for this start (the setting is kept)
          --version            the version, and nothing else
          -h, --help           this text
        """;

    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Next() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{a} needs a value");
            float Number() => float.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v > 0 && float.IsFinite(v)
                ? v : throw new ArgumentException($"{a} needs a positive number");
            switch (a)
            {
                case "--scale": o.Scale = Number(); o.SizeGiven = true; break;
                case "--fullscreen": o.Fullscreen = true; break;
                case "--size":
                    {
                        var parts = Next().Split('x', 'X');
                        if (parts.Length != 2 || !int.TryParse(parts[0], out var w) || !int.TryParse(parts[1], out var h) || w < 64 || h < 64)
                            throw new ArgumentException("--size needs WIDTHxHEIGHT, each at least 64");
                        o.Width = w;
                        o.Height = h;
                        o.SizeGiven = true;
                        break;
                    }
                case "--server":
                    {
                        var url = Next();
                        if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || (u.Scheme != "http" && u.Scheme != "https"))
                            throw new ArgumentException("--server needs an http or https address");
                        o.Server = u.GetLeftPart(UriPartial.Authority);
                        break;
                    }
                case "--db": o.Database = Next(); break;
                case "--screenshot":
                    {
                        var value = Next();
                        int at = value.LastIndexOf('@');
                        float seconds = 3f;
                        if (at > 0)
                        {
                            if (!float.TryParse(value[(at + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) || seconds < 0)
                                throw new ArgumentException("--screenshot PATH@SECONDS needs a number of seconds");
                            value = value[..at];
                        }
                        o.Screenshots.Add((Path.GetFullPath(value), seconds));
                        break;
                    }
                case "--quit-after": o.QuitAfter = Number(); break;
                case "--stats": o.Stats = Path.GetFullPath(Next()); break;
                case "--seed":
                    o.Seed = int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out var seed)
                        ? seed : throw new ArgumentException("--seed needs a whole number from 0 to " + int.MaxValue);
                    break;
                case "--replay": o.Replay = Path.GetFullPath(Next()); break;
                case "--developer": o.Developer = true; break;
                case "--gallery":
                    o.Gallery = 1;
                    if (i + 1 < args.Count && int.TryParse(args[i + 1], out var page))
                    {
                        o.Gallery = Math.Max(1, page);
                        i++;
                    }
                    break;
                case "--verbose": o.Verbose = true; break;
                case "--lang":
                    o.Language = Next() is var lang && Strings.Languages.Contains(lang)
                        ? lang : throw new ArgumentException("--lang needs one of " + string.Join(", ", Strings.Languages));
                    break;
                case "-h": case "--help": o.Help = true; break;
                case "--version": o.Version = true; break;
                default: throw new ArgumentException($"unknown option {a}");
            }
        }
        return o;
    }
}
