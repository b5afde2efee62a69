/*
 * Builds the release packages with the repository's own script and checks what a player would
 * receive. PackagesFixture runs the build once and shares its archives, and one unpacked Linux
 * copy, with the tests of PackageTests. Some tests only read archives through Entries and look
 * into the program headers; others start the unpacked Linux program through Proc, with an
 * environment that Isolated points into the fixture's folder. A failed build does not stop the
 * fixture: its output is kept and shown by the tests that check Built. Disposing of the fixture
 * removes the folder with all that was written there.
 */
using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;
using System.Reflection.PortableExecutable;
using System.Text;

namespace Moonpath.Desktop.Tests;

/// <summary>The three packages, built once by tools/package into a folder of the tests' own.</summary>
public sealed class PackagesFixture : IDisposable
{
    public readonly string Root = RepositoryRoot();
    /// <summary>
    /// The random part keeps two test runs on one machine out of each other's packages.
    /// </summary>
    public readonly string Folder = Path.Combine(Path.GetTempPath(), "moonpath-packages-" + Guid.NewGuid().ToString("N"));
    public readonly string Version = Moonpath.Protocol.GameVersion.Text;
    public readonly string BuildOutput;
    public readonly bool Built;

    public PackagesFixture()
    {
        Directory.CreateDirectory(Folder);
        // Root and Folder are set by their initialisers before this body runs, so Out can already
        // be used. A build that takes longer than ten minutes throws here instead of leaving Built
        // false.
        var (code, output) = Proc.Run("bash", [Path.Combine(Root, "tools", "package"), "--out", Out, "--work", Path.Combine(Folder, "work")],
            Root, null, TimeSpan.FromMinutes(10));
        BuildOutput = output;
        // The exit code is only noted, so that a test can fail with BuildOutput in its message.
        Built = code == 0;
        // The staging copies are large and no test reads them.
        try { Directory.Delete(Path.Combine(Folder, "work"), true); } catch (IOException) { }
    }

    public string Out => Path.Combine(Folder, "out");

    /// <summary>
    /// The name must match what tools/package writes: the Linux archive is a .tar.gz, the other two
    /// are .zip files.
    /// </summary>
    public string Archive(string rid) => Path.Combine(Out, $"moonpath-{Version}-{rid}" + (rid == "linux-x64" ? ".tar.gz" : ".zip"));

    /// <summary>The Linux package unpacked, as a user would, into an empty folder of its own.</summary>
    public string Unpacked => m_Unpacked ??= Unpack();
    /// <summary>
    /// Filled at the first use of Unpacked. The tests that start or install the Linux program share
    /// this one copy, so none of them should change it.
    /// </summary>
    string? m_Unpacked;

    string Unpack()
    {
        // Checked first, so that a broken build is reported with its own output rather than as a
        // missing archive.
        Assert.True(Built, "tools/package failed:\n" + BuildOutput);
        string into = Path.Combine(Folder, "unpacked");
        Directory.CreateDirectory(into);
        Assert.Empty(Directory.EnumerateFileSystemEntries(into));
        var (code, output) = Proc.Run("tar", ["-xzf", Archive("linux-x64"), "-C", into], into, null, TimeSpan.FromMinutes(2));
        Assert.True(code == 0, "tar: " + output);
        // The archive has to hold a single top folder named moonpath for this path to exist.
        return Path.Combine(into, "moonpath");
    }

    static string RepositoryRoot()
    {
        // Climbs from the folder of the test binaries until a parent holds Moonpath.slnx, so the
        // depth of the build output does not matter.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Moonpath.slnx"))) return d.FullName;
        throw new InvalidOperationException("the tests run outside the repository");
    }

    public void Dispose()
    {
        // A file still held open or protected leaves the folder behind rather than failing a run
        // whose tests have passed.
        try { Directory.Delete(Folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// Starts outside programs for the tests: Run waits for the end and returns all the output, while
/// StartInfo alone serves tests that must act while the program runs.
/// </summary>
static class Proc
{
    /// <summary>A program to start with its output captured; a null value in <paramref name="env"/> removes the variable.</summary>
    public static ProcessStartInfo StartInfo(string file, IEnumerable<string> args, string folder, IDictionary<string, string?>? env)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = folder };
        // ArgumentList passes each entry as one argument, so paths with spaces need no quoting by
        // the caller.
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The environment starts as a copy of the test process's own, so only the differences have
        // to be listed; a null dictionary changes nothing.
        foreach (var (k, v) in env ?? new Dictionary<string, string?>())
        {
            if (v == null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        }
        return psi;
    }

    public static (int Code, string Output) Run(string file, IEnumerable<string> args, string folder, IDictionary<string, string?>? env, TimeSpan limit)
    {
        using var p = Process.Start(StartInfo(file, args, folder, env))!;
        // Both pipes are read before the wait begins. A program that fills a pipe nobody reads
        // would block, and the wait would then run into its limit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(limit))
        {
            // The whole process tree goes, since a script such as tools/package may have started
            // programs of its own.
            p.Kill(true);
            throw new TimeoutException($"{file} did not finish within {limit}");
        }
        // Standard error is appended after standard output, so the text does not show the order in
        // which the two were written.
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>
    /// Lets a test leave out the checks that need a desktop tool this machine lacks. The colon is
    /// the separator of a Unix PATH.
    /// </summary>
    public static bool OnPath(string tool) => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, tool)));
}

/// <summary>
/// xUnit makes a new instance for each test but hands all of them the same fixture, so the slow
/// build happens once.
/// </summary>
public class PackageTests(PackagesFixture packages) : IClassFixture<PackagesFixture>
{
    static readonly string[] s_Rids = ["linux-x64", "win-x64", "osx-arm64"];

    /// <summary>An environment for the packaged game that keeps everything it writes in the test's
    /// folder (its saves and settings in <paramref name="home"/> when given).</summary>
    Dictionary<string, string?> Isolated(string? display, string? home = null) => new()
    {
        ["MOONPATH_DATA_DIR"] = Path.Combine(home ?? packages.Folder, "data"),
        ["MOONPATH_CONFIG_DIR"] = Path.Combine(home ?? packages.Folder, "config"),
        // Where the one-file program unpacks its native libraries (by default the user's ~/.net).
        ["DOTNET_BUNDLE_EXTRACT_BASE_DIR"] = Path.Combine(packages.Folder, "extract"),
        ["DISPLAY"] = display,
        ["WAYLAND_DISPLAY"] = null,
    };

    [Fact]
    public void One_command_builds_the_three_packages_without_symbols_or_development_settings()
    {
        Assert.True(packages.Built, "tools/package failed:\n" + packages.BuildOutput);
        foreach (var rid in s_Rids)
        {
            var entries = Entries(packages.Archive(rid)).Keys.ToList();
            // A floor that catches a package built almost empty; the exact count is left open so
            // that new resources do not break the test.
            Assert.True(entries.Count > 100, $"{rid}: only {entries.Count} entries");
            var banned = entries.Where(e => e.EndsWith(".pdb", StringComparison.Ordinal) || Path.GetFileName(e).StartsWith("appsettings", StringComparison.Ordinal)
                || e.EndsWith(".deps.json", StringComparison.Ordinal) || e.EndsWith(".runtimeconfig.json", StringComparison.Ordinal)).ToList();
            Assert.True(banned.Count == 0, $"{rid} ships {string.Join(", ", banned)}");
            // Only the end of the path is compared, because each package has its own top folder:
            // moonpath, Moonpath or Moonpath.app.
            Assert.Contains(entries, e => e.EndsWith("Resources/Jsons/TableConfig.json", StringComparison.Ordinal));
            Assert.Contains(entries, e => e.EndsWith("Resources/Fonts/OFL.txt", StringComparison.Ordinal));
            Assert.Contains(entries, e => e.EndsWith("/LICENSE", StringComparison.Ordinal));
        }
        // The runtime looks beside the program for the collector the Linux program names and for
        // the native libraries, which therefore need no unpacking at a first start.
        var linux = Entries(packages.Archive("linux-x64")).Keys;
        // The first set is the required one and the second may hold more. Names are compared in
        // full here, since a library in another folder would not be beside the program.
        Assert.Superset(new HashSet<string> { "moonpath/libclrgc.so", "moonpath/libraylib.so", "moonpath/libe_sqlite3.so" }, linux.ToHashSet());
        Assert.Superset(new HashSet<string> { "Moonpath/raylib.dll", "Moonpath/e_sqlite3.dll" }, Entries(packages.Archive("win-x64")).Keys.ToHashSet());
        Assert.Superset(new HashSet<string> { "Moonpath.app/Contents/MacOS/libraylib.dylib", "Moonpath.app/Contents/MacOS/libe_sqlite3.dylib" },
            Entries(packages.Archive("osx-arm64")).Keys.ToHashSet());
    }

    [DisplayFact]
    public void The_linux_package_unpacked_into_an_empty_folder_opens_its_window_with_the_emblem_and_draws_the_login()
    {
        string program = Path.Combine(packages.Unpacked, "moonpath");
        string shot = Path.Combine(packages.Folder, "login.png");
        using var display = new TestDisplay();
        string windowClass = "", icon = "";
        // Started directly rather than through Proc.Run, because the window has to be examined
        // while the game is still open. WAYLAND_DISPLAY is removed, which leaves the test display
        // as the one named.
        using var game = Process.Start(Proc.StartInfo(program, ["--screenshot", shot + "@3", "--quit-after", "4"], packages.Unpacked, Isolated(display.Name)))!;
        var output = game.StandardOutput.ReadToEndAsync();
        var errors = game.StandardError.ReadToEndAsync();
        // The window as a desktop sees it: found by its class, with the icon a task bar shows.
        var clock = Stopwatch.StartNew();
        // Asks every 200 ms for up to 20 seconds and stops early if the game ends. Without xdotool
        // the name stays empty and the loop simply waits that time out.
        while (windowClass.Length == 0 && !game.HasExited && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            // Despite its name, windowClass receives the ids that xdotool prints, one per line, of
            // the windows whose class name is exactly moonpath.
            if (ClickFactAttribute.HasXdotool)
                windowClass = Proc.Run("xdotool", ["search", "--classname", "^moonpath$"], packages.Folder, new Dictionary<string, string?> { ["DISPLAY"] = display.Name }, TimeSpan.FromSeconds(10)).Output.Trim();
            if (windowClass.Length == 0) Thread.Sleep(200);
        }
        // Has to run before the wait for the exit, as the property goes with the window. The large
        // -len keeps xprop from cutting the icon data short, and only the first window id is
        // asked.
        if (windowClass.Length > 0 && Proc.OnPath("xprop"))
            icon = Proc.Run("xprop", ["-len", "1000000", "-id", windowClass.Split('\n')[0], "_NET_WM_ICON"], packages.Folder, new Dictionary<string, string?> { ["DISPLAY"] = display.Name }, TimeSpan.FromSeconds(10)).Output;
        Assert.True(game.WaitForExit(90_000), "the packaged game did not quit");
        string said = output.Result + errors.Result;
        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}\n{said}");

        var login = WindowTests.Picture(shot);
        Assert.True(WindowTests.Spread(login) > 10, "the login screen is blank");
        // The colour is the 255, 246, 226 of Palette.Cream; more than 3 percent of the region has
        // to match it.
        double title = WindowTests.Share(login, 0, 80, 640, 140, (255, 246, 226), 60);
        Assert.True(title > 0.03, $"the title did not render (cream share {title:0.000})");
        // No home was given to Isolated, so the data folder lies directly in the fixture's folder.
        string log = File.ReadAllText(Path.Combine(packages.Folder, "data", "logs", "moonpath.log"));
        Assert.DoesNotContain("[ERROR]", log);
        Assert.DoesNotContain("[WARN ] the window icon", log);
        string extract = Path.Combine(packages.Folder, "extract");
        // Either no extract folder was made or it holds no file. Isolated gives all the tests this
        // same folder, so files unpacked by another test's start would fail this one as well.
        Assert.True(!Directory.Exists(extract) || !Directory.EnumerateFiles(extract, "*", SearchOption.AllDirectories).Any(),
            "the first start unpacked files: " + string.Join(", ", Directory.Exists(extract) ? Directory.EnumerateFiles(extract, "*", SearchOption.AllDirectories) : []));
        if (ClickFactAttribute.HasXdotool) Assert.True(windowClass.Length > 0, "no window of class moonpath");
        if (Proc.OnPath("xprop"))
        {
            Assert.Contains("Icon (256 x 256)", icon);
            Assert.Contains("Icon (16 x 16)", icon);
        }
    }

    /// <summary>The package is trimmed: what the trimmer left out would fail here first (the
    /// built-in server, its storage, the wire records, a level's rules and its save).</summary>
    [ClickFact]
    public void The_linux_package_logs_a_guest_in_on_its_built_in_server_plays_a_step_and_saves_it_when_stopped()
    {
        string program = Path.Combine(packages.Unpacked, "moonpath");
        // A home of its own keeps this game's saves, settings and log apart from those of the
        // login test.
        string folder = Path.Combine(packages.Folder, "play");
        string db = Path.Combine(folder, "game.db");
        using var display = new TestDisplay();
        long stoppedAt;
        using (var game = Process.Start(Proc.StartInfo(program, ["--db", db, "--verbose", "--quit-after", "90"], packages.Unpacked, Isolated(display.Name, folder)))!)
        {
            var output = game.StandardOutput.ReadToEndAsync();
            var errors = game.StandardError.ReadToEndAsync();
            try
            {
                string window = WindowTests.WaitForWindow(display.Name, "月光之路", TimeSpan.FromSeconds(30));
                Assert.True(window.Length > 0, "no game window appeared");
                // Each input waits for the log line that shows the game is ready for it; a tap
                // sent earlier could be lost.
                Assert.True(WindowTests.WaitForLog(game, " not need to update", TimeSpan.FromSeconds(30)), "the version check did not pass");
                Thread.Sleep(1000);
                WindowTests.Click(display.Name, window, 0, -650);                          // 游客登录
                Assert.True(WindowTests.WaitForLog(game, "login tap to a main menu that takes taps", TimeSpan.FromSeconds(40)), "the guest login did not reach the main menu");
                Thread.Sleep(1500);
                WindowTests.Click(display.Name, window, 0, -748);                          // 开始冒险
                WindowTests.KeyUntil(display.Name, game, "Return", "key Return: CloseBtn"); // the first floor's help page
                WindowTests.KeyUntil(display.Name, game, "Right", "key Right: square 13");
                // Links the key to the rules: the square 13 that the Right key named must arrive
                // as a Tap with A = 13.
                Assert.True(WindowTests.WaitForLog(game, "level LevelAction { Kind = Tap, A = 13", TimeSpan.FromSeconds(10)), "the step did not reach the level");
            }
            catch
            {
                // Disposing of a Process object does not end the program, so a failed step has to
                // kill the game or it would run on.
                game.Kill(true);
                throw;
            }
            // Read before the signal, so that a save made by the quit cannot carry an earlier
            // time.
            stoppedAt = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
            // Process.Kill would end the game at once on Unix; TERM asks it to stop and leaves it
            // time to save.
            using (var stop = Process.Start("kill", ["-TERM", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) stop.WaitForExit();
            Assert.True(game.WaitForExit(60_000), "the packaged game did not quit");
            Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}\n{output.Result + errors.Result}");
        }
        string log = File.ReadAllText(Path.Combine(folder, "data", "logs", "moonpath.log"));
        Assert.DoesNotContain("[ERROR]", log);
        Assert.Contains("bye", log);
        // The quit's save reached the built-in server with the level half-way in it.
        using var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + db + ";Mode=ReadOnly;Pooling=False");
        // Read-only mode makes a missing database fail here instead of being created empty. With
        // pooling off, the file is closed together with the connection.
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT record_saved_at, record FROM players";
        using var r = cmd.ExecuteReader();
        Assert.True(r.Read(), "no player was stored");
        // Equal is allowed because these are whole seconds: a stop at 1000.2 and a save at 1000.9
        // both read 1000.
        Assert.True(r.GetInt64(0) >= stoppedAt, $"the quit's save did not reach the server (saved at {r.GetInt64(0)}, stopped at {stoppedAt})");
        // Needs a digit right after the bracket, so a quitLevel that is null or an empty list does
        // not pass.
        Assert.Matches("\"quitLevel\":\\[\\d", r.GetString(1));
    }

    [Fact]
    public void The_unpacked_program_tells_its_version_and_its_options_without_a_display()
    {
        string program = Path.Combine(packages.Unpacked, "moonpath");
        // The null display removes DISPLAY as well as WAYLAND_DISPLAY, so an attempt to open a
        // window would have no display to use.
        var version = Proc.Run(program, ["--version"], packages.Folder, Isolated(null), TimeSpan.FromSeconds(60));
        Assert.Equal((0, "Moonpath " + packages.Version), (version.Code, version.Output.Trim()));
        var help = Proc.Run(program, ["--help"], packages.Folder, Isolated(null), TimeSpan.FromSeconds(60));
        Assert.Equal(0, help.Code);
        Assert.Contains("Usage: moonpath [options]", help.Output);
        Assert.Contains("--version", help.Output);
        Assert.DoesNotContain("dotnet", help.Output);
        var bad = Proc.Run(program, ["--scale"], packages.Folder, Isolated(null), TimeSpan.FromSeconds(60));
        // An option without its value has to end with code 2 and the usage text, which tells it
        // apart from a crash.
        Assert.Equal(2, bad.Code);
        Assert.Contains("Usage: moonpath", bad.Output);
    }

    [Fact]
    public void The_linux_package_has_a_launcher_and_icons_and_installs_into_a_prefix_and_uninstalls()
    {
        string folder = packages.Unpacked;
        string launcher = File.ReadAllText(Path.Combine(folder, "moonpath.desktop"));
        // The line break added to each entry makes the match run to the end of the line:
        // Exec=moonpath followed by arguments would fail.
        foreach (var line in new[] { "Type=Application", "Exec=moonpath", "Icon=moonpath", "StartupWMClass=moonpath", "Terminal=false" })
            Assert.Contains(line + "\n", launcher);
        foreach (int n in new[] { 16, 24, 32, 48, 64, 128, 256, 512 })
        {
            var png = WindowTests.Picture(Path.Combine(folder, "icons", "hicolor", $"{n}x{n}", "apps", "moonpath.png"));
            Assert.Equal((n, n), (png.W, png.H));
        }

        // The space tests the quoting inside install.sh and in the menu entry it writes.
        string prefix = Path.Combine(packages.Folder, "prefix with space");
        var env = new Dictionary<string, string?> { ["PREFIX"] = prefix };
        var install = Proc.Run("sh", [Path.Combine(folder, "install.sh")], packages.Folder, env, TimeSpan.FromMinutes(2));
        Assert.True(install.Code == 0, install.Output);
        string installed = Path.Combine(prefix, "lib", "moonpath", "moonpath");
        Assert.True(File.Exists(installed), "the program was not installed");
        // Follows the link to its last target. If bin/moonpath were a plain copy, the result would
        // be null and the comparison would fail.
        Assert.Equal(installed, new FileInfo(Path.Combine(prefix, "bin", "moonpath")).ResolveLinkTarget(true)?.FullName);
        string menu = File.ReadAllText(Path.Combine(prefix, "share", "applications", "moonpath.desktop"));
        // The menu entry names the program by its full path, in quotes because the path may
        // contain spaces.
        Assert.Contains($"Exec=\"{installed}\"\n", menu);
        Assert.True(File.Exists(Path.Combine(prefix, "share", "icons", "hicolor", "256x256", "apps", "moonpath.png")));
        var version = Proc.Run(Path.Combine(prefix, "bin", "moonpath"), ["--version"], packages.Folder, Isolated(null), TimeSpan.FromSeconds(60));
        Assert.Equal("Moonpath " + packages.Version, version.Output.Trim());

        // The installed copy removes itself and everything it placed (the desktop's own caches
        // of menus and icons, which it refreshes, stay).
        var remove = Proc.Run("sh", [Path.Combine(prefix, "lib", "moonpath", "install.sh"), "--uninstall"], packages.Folder, env, TimeSpan.FromMinutes(1));
        Assert.True(remove.Code == 0, remove.Output);
        // Only files are counted, so empty folders may remain under the prefix.
        var left = Directory.EnumerateFiles(prefix, "*", SearchOption.AllDirectories)
            .Where(f => Path.GetFileName(f) is not ("icon-theme.cache" or "mimeinfo.cache")).ToList();
        Assert.True(left.Count == 0, "left behind: " + string.Join(", ", left));
    }

    [Fact]
    public void The_windows_program_is_a_gui_program_with_the_emblem_icon_and_a_manifest()
    {
        var entries = Entries(packages.Archive("win-x64"));
        Assert.True(entries.TryGetValue("Moonpath/Moonpath.exe", out var exe), "no Moonpath/Moonpath.exe");
        using var pe = new PEReader(new MemoryStream(exe.Data));
        // A program of the GUI subsystem opens no console window when it is started from the
        // desktop.
        Assert.Equal(Subsystem.WindowsGui, pe.PEHeaders.PEHeader!.Subsystem);
        Assert.Equal(Machine.Amd64, pe.PEHeaders.CoffHeader.Machine);
        var types = ResourceTypes(pe);
        // 3 icon images, 14 their group, 24 the manifest.
        Assert.Superset(new HashSet<int> { 3, 14, 24 }, types);
    }

    [Fact]
    public void The_macos_package_is_an_application_bundle_with_its_program_icon_and_files()
    {
        var entries = Entries(packages.Archive("osx-arm64"));
        string plist = Encoding.UTF8.GetString(entries["Moonpath.app/Contents/Info.plist"].Data);
        Assert.Contains("<key>CFBundleExecutable</key>\n  <string>moonpath</string>", plist);
        Assert.Contains("<key>CFBundleIconFile</key>\n  <string>moonpath</string>", plist);
        Assert.Contains($"<key>CFBundleShortVersionString</key>\n  <string>{packages.Version}</string>", plist);
        Assert.True(entries.ContainsKey("Moonpath.app/Contents/Resources/moonpath.icns"));
        Assert.True(entries.ContainsKey("Moonpath.app/Contents/Resources/Resources/Jsons/TableConfig.json"));
        var program = entries["Moonpath.app/Contents/MacOS/moonpath"];
        // The mask holds the execute bits of owner, group and others, and one is enough: mode 755
        // passes, 644 gives 0.
        Assert.True((program.Mode & 0b001_001_001) != 0, "the program is not executable");
        var d = program.Data;
        // A 64-bit Mach-O for arm64 that carries a signature (macOS runs no unsigned arm64 code).
        Assert.Equal(0xfeedfacfu, BitConverter.ToUInt32(d, 0));
        Assert.Equal(0x0100000c, BitConverter.ToInt32(d, 4));
        // 0x1d is the Mach-O load command that points to the code signature.
        Assert.Contains(0x1du, LoadCommands(d));
        // Only the program and its two libraries may lie in this folder; a resource file packed
        // here by mistake is caught.
        Assert.DoesNotContain(entries.Keys, e => e.StartsWith("Moonpath.app/Contents/MacOS/", StringComparison.Ordinal)
            && e is not ("Moonpath.app/Contents/MacOS/" or "Moonpath.app/Contents/MacOS/moonpath" or "Moonpath.app/Contents/MacOS/libraylib.dylib" or "Moonpath.app/Contents/MacOS/libe_sqlite3.dylib"));
    }

    public static TheoryData<string[], string, string> Layouts => new()
    {
        // folders that exist, the program's folder, the folder of its files
        { ["app/Resources"], "app", "app" },
        { ["Moonpath.app/Contents/MacOS", "Moonpath.app/Contents/Resources/Resources"], "Moonpath.app/Contents/MacOS", "Moonpath.app/Contents/Resources" },
        // A bundle without the game's files, or files missing altogether: the program's own folder.
        { ["Moonpath.app/Contents/MacOS", "Moonpath.app/Contents/Resources"], "Moonpath.app/Contents/MacOS", "Moonpath.app/Contents/MacOS" },
        { ["bin"], "bin", "bin" },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void The_program_finds_its_files_beside_it_or_in_its_bundle(string[] folders, string program, string expected)
    {
        // Each case gets a new root, so folders made for one layout cannot influence the next.
        string root = Path.Combine(packages.Folder, "layout-" + Guid.NewGuid().ToString("N"));
        foreach (var f in folders) Directory.CreateDirectory(Path.Combine(root, f));
        // The path is passed with a closing slash, the form AppContext.BaseDirectory has, while
        // the expected result has none, so Find must give the folder without it.
        Assert.Equal(Path.Combine(root, expected), ProgramFiles.Find(Path.Combine(root, program) + "/"));
    }

    /// <summary>Every file of an archive with its bytes and Unix mode.</summary>
    static Dictionary<string, (byte[] Data, int Mode)> Entries(string archive)
    {
        // Names are case-sensitive, as the Linux package uses moonpath and the Windows one
        // Moonpath. If an archive repeats a name, the later entry wins.
        var files = new Dictionary<string, (byte[] Data, int Mode)>(StringComparer.Ordinal);
        if (archive.EndsWith(".zip", StringComparison.Ordinal))
        {
            using var zip = ZipFile.OpenRead(archive);
            foreach (var e in zip.Entries.Where(e => !e.FullName.EndsWith('/')))
            {
                using var s = e.Open();
                var buffer = new MemoryStream();
                s.CopyTo(buffer);
                // The upper 16 bits hold the Unix mode, and the mask drops the file type and any
                // sign bits: 0x81ED0000 becomes 0x1ED, which is octal 755.
                files[e.FullName] = (buffer.ToArray(), (e.ExternalAttributes >> 16) & 0xfff);
            }
            return files;
        }
        using var gz = new GZipStream(File.OpenRead(archive), CompressionMode.Decompress);
        using var tar = new TarReader(gz);
        // Data has to be read before the next entry is fetched, because the decompressed stream
        // cannot go back. Files of 1 MiB (1 << 20 bytes) or more get an empty array, unlike in the
        // zip branch, which reads everything.
        while (tar.GetNextEntry() is { } entry)
        {
            // Folders and links are left out, so a link in the Linux package does not appear among
            // the names.
            if (entry.EntryType is not (TarEntryType.RegularFile or TarEntryType.V7RegularFile)) continue;
            // The big program is not read here; its name and mode are enough.
            files[entry.Name] = (entry.Length < 1 << 20 && entry.DataStream != null ? ReadAll(entry.DataStream) : [], (int)entry.Mode);
        }
        return files;
    }

    static byte[] ReadAll(Stream s)
    {
        var buffer = new MemoryStream();
        s.CopyTo(buffer);
        return buffer.ToArray();
    }

    /// <summary>The type ids of the top level of a PE file's resource directory.</summary>
    static HashSet<int> ResourceTypes(PEReader pe)
    {
        // The directory entry gives a virtual address; GetSectionData finds the section that
        // contains it, and offsets in data then count from the start of the resource directory.
        var dir = pe.PEHeaders.PEHeader!.ResourceTableDirectory;
        var data = pe.GetSectionData(dir.RelativeVirtualAddress).GetContent(0, dir.Size).ToArray();
        // The directory header takes 16 bytes, with the number of named entries at 12 and of
        // numbered ones at 14. Entries of 8 bytes follow, named ones first, and each starts with
        // its name or id. With one named and three numbered entries, the ids are read at 24, 32
        // and 40.
        int named = BitConverter.ToUInt16(data, 12), ids = BitConverter.ToUInt16(data, 14);
        var types = new HashSet<int>();
        for (int i = named; i < named + ids; i++) types.Add((int)BitConverter.ToUInt32(data, 16 + i * 8));
        return types;
    }

    /// <summary>
    /// Returns the type of each load command, in file order. The caller must have checked that the
    /// bytes are a 64-bit Mach-O file, since the offsets hold for that header only.
    /// </summary>
    static List<uint> LoadCommands(byte[] macho)
    {
        int count = BitConverter.ToInt32(macho, 16);
        var cmds = new List<uint>();
        // Commands begin after the 32-byte header. Each starts with its type and, 4 bytes on, its
        // full size, which leads to the next: a first command of 72 bytes puts the second at 32 +
        // 72 = 104.
        for (int i = 0, at = 32; i < count; i++, at += BitConverter.ToInt32(macho, at + 4))
            cmds.Add(BitConverter.ToUInt32(macho, at));
        return cmds;
    }
}
