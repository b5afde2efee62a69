using System.Globalization;

namespace Moonpath.Desktop;

/// <summary>The command line of the desktop game.</summary>
public sealed class DesktopOptions
{
    public float Scale = 1f;
    public bool Fullscreen;
    public int? Width, Height;
    /// <summary>Play against this server instead of starting one inside the game.</summary>
    public string? Server;
    /// <summary>The embedded server's SQLite file (default: the user's data folder).</summary>
    public string? Database;
    /// <summary>Saves a picture of the window after <see cref="ScreenshotAfter"/> seconds.</summary>
    public string? Screenshot;
    public float ScreenshotAfter = 3f;
    /// <summary>Quits by itself after this many seconds (tests, demos).</summary>
    public float? QuitAfter;
    public bool Help;

    public const string Usage = """
        Moonpath (月光之路) — a dungeon game on a 5 × 5 board.

        Usage: dotnet run --project src/Moonpath.Desktop [-- options]

          --scale N            window size factor (1 = 540 × 960; 2 = 1080 × 1920)
          --size WxH           window client size in pixels (the picture is letterboxed)
          --fullscreen         borderless over the whole screen
          --server URL         play against a game server at URL instead of the built-in one
          --db PATH            the built-in server's database file
          --screenshot PATH    save a PNG of the window after --screenshot-after seconds (default 3)
          --screenshot-after S
          --quit-after S       quit by itself after S seconds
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
                case "--scale": o.Scale = Number(); break;
                case "--fullscreen": o.Fullscreen = true; break;
                case "--size":
                    {
                        var parts = Next().Split('x', 'X');
                        if (parts.Length != 2 || !int.TryParse(parts[0], out var w) || !int.TryParse(parts[1], out var h) || w < 64 || h < 64)
                            throw new ArgumentException("--size needs WIDTHxHEIGHT, each at least 64");
                        o.Width = w;
                        o.Height = h;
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
                case "--screenshot": o.Screenshot = Path.GetFullPath(Next()); break;
                case "--screenshot-after": o.ScreenshotAfter = Number(); break;
                case "--quit-after": o.QuitAfter = Number(); break;
                case "-h": case "--help": o.Help = true; break;
                default: throw new ArgumentException($"unknown option {a}");
            }
        }
        return o;
    }
}
