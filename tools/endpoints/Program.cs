// Writes the client's endpoint asset (Jsons/InfoOne) for a server: the base address and the
// endpoint paths, enciphered with the shared key string as the client deciphers them.
//
//   dotnet run --project tools/endpoints -- --base http://127.0.0.1:5080
//   dotnet run --project tools/endpoints -- --base https://game.example.org/moonpath --path GETNOWYRANK=/top/today
//   dotnet run --project tools/endpoints -- --show
//
// The key string comes from --secret, else the environment variable MOONPATH_SECRET, else
// the server's development settings (src/Moonpath.Server/appsettings.Development.json).

using System.Reflection;
using System.Text.Json;
using Moonpath.Protocol;

// Parses the arguments, settles the output path and key string, then either prints the existing
// asset or builds and writes a new one. Settings not given on the command line fall back to files
// located from the root that FindRoot returns, so the root is found before either default is
// filled in. The exit code is 0 on success or help, 1 when --show cannot read the asset, and 2 for
// rejected input.
return Run(args);

static int Run(string[] args)
{
    string? baseAddress = null, secret = null, output = null;
    bool show = false;
    var paths = new Dictionary<string, string>(StringComparer.Ordinal);
    for (int i = 0; i < args.Length; i++)
    {
        string a = args[i];
        // Advances the loop's own index, so the value it returns is not parsed again as an option
        // on the next pass.
        string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value");
        try
        {
            switch (a)
            {
                case "--base": baseAddress = Next(); break;
                case "--secret": secret = Next(); break;
                case "--out": output = Next(); break;
                case "--show": show = true; break;
                case "--path":
                    string kv = Next();
                    int eq = kv.IndexOf('=', StringComparison.Ordinal);
                    // Rejects both a missing "=" (-1) and an empty key (0). For
                    // GETNOWYRANK=/top/today the index is 11; splitting at the first "=" lets the
                    // path contain more of them, and a repeated key keeps its last path.
                    if (eq <= 0) throw new ArgumentException($"--path takes KEY=PATH, not \"{kv}\"");
                    paths[kv[..eq]] = kv[(eq + 1)..];
                    break;
                case "-h" or "--help":
                    Usage(Console.Out);
                    return 0;
                default: throw new ArgumentException($"unknown argument \"{a}\"");
            }
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("moonpath-endpoints: " + e.Message);
            Usage(Console.Error);
            return 2;
        }
    }

    string root = FindRoot();
    output ??= Path.Combine(root, "assets", "Resources", "Jsons", "InfoOne.json");
    secret ??= Environment.GetEnvironmentVariable("MOONPATH_SECRET") ?? DevelopmentSecret(root);
    // Checked before either mode uses the key. The length counts bytes, not characters, so "é"
    // takes two.
    if (!Hypocrite.IsValidKey(secret))
    {
        Console.Error.WriteLine($"moonpath-endpoints: the key string must be exactly {Hypocrite.KeyBytes} bytes in UTF-8");
        return 2;
    }

    if (show)
    {
        // In this mode --out names the file to read, and --base and --path have no effect.
        var info = File.Exists(output) ? EndpointAsset.Decode(File.ReadAllText(output), secret) : null;
        if (info == null)
        {
            Console.Error.WriteLine($"moonpath-endpoints: {output} is missing or does not decipher with this key string");
            return 1;
        }
        foreach (var (name, value) in PathConfigInfo.Schema.Strings(info))
            Console.WriteLine($"{name} = {value}");
        return 0;
    }

    if (baseAddress == null || !Uri.TryCreate(baseAddress, UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https"))
    {
        Console.Error.WriteLine("moonpath-endpoints: --base must be an http or https address");
        return 2;
    }
    var layout = EndpointPaths.DefaultLayout(baseAddress.TrimEnd('/'));
    // Overrides go on top of the default layout, and an unknown key returns before anything is
    // written, leaving an existing asset untouched.
    foreach (var (key, path) in paths)
    {
        if (!PathConfigInfo.Schema.TrySetString(layout, key, path))
        {
            Console.Error.WriteLine($"moonpath-endpoints: there is no endpoint key {key}");
            return 2;
        }
    }
    // A bare file name has an empty directory part, which CreateDirectory rejects, so the path is
    // made absolute first.
    Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(output))!);
    File.WriteAllText(output, EndpointAsset.Encode(layout, secret) + "\n");
    Console.WriteLine($"wrote {output} for {layout.PhoneUrl}");
    return 0;
}

static void Usage(TextWriter w) => w.WriteLine(
    "usage: moonpath-endpoints --base ADDRESS [--path KEY=PATH]... [--secret KEY16] [--out FILE]\n" +
    "       moonpath-endpoints --show [--secret KEY16] [--out FILE]");

// Climbs from the current directory, then from the program's own, to the nearest folder holding
// Moonpath.slnx. Started in /repo/tools/endpoints, it tries that, /repo/tools, then /repo. With no
// match it returns the current directory.
static string FindRoot()
{
    foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Moonpath.slnx"))) return dir.FullName;
    return Environment.CurrentDirectory;
}

// Reads Moonpath.Secret from the settings; a missing file, missing property or JSON null gives an
// empty string rather than null.
static string DevelopmentSecret(string root)
{
    string file = Path.Combine(root, "src", "Moonpath.Server", "appsettings.Development.json");
    if (!File.Exists(file)) return "";
    using var doc = JsonDocument.Parse(File.ReadAllText(file));
    return doc.RootElement.TryGetProperty("Moonpath", out var m) && m.TryGetProperty("Secret", out var s) ? s.GetString() ?? "" : "";
}
