/*
 * Runs the deployed arrangement on one machine: a server process with the systemd unit's
 * environment, nginx in front of it with the repository's site file, and a game client that speaks
 * TLS to nginx. UnitEnvironment and Site read the real files under deploy, so a change there is
 * tested here, with only machine-specific values replaced. The order of steps matters: the server
 * must listen before its port can go into the site file, and nginx must accept connections before
 * the client starts. The test is skipped where nginx is not installed.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Moonpath.Protocol;
using Moonpath.Server.Hosting;
using Moonpath.Server.Sessions;
using Moonpath.Server.Tests.Support;

namespace Moonpath.Server.Tests.Hosting;

/// <summary>
/// The server as deploy/ sets it up: the standalone server with the systemd unit's settings,
/// behind Debian's nginx running the site file, with TLS on a throw-away certificate.
/// </summary>
public class NginxTests
{
    const string Nginx = "/usr/sbin/nginx";

    /// <summary>
    /// Binding to port 0 lets the system choose a port, which can be read only while the listener
    /// is started. The listener is then stopped so that nginx can bind the same number.
    /// </summary>
    static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>The unit's Environment= settings, as systemd would hand them to the server.</summary>
    static Dictionary<string, string> UnitEnvironment()
    {
        var env = new Dictionary<string, string>();
        foreach (string line in File.ReadAllLines(Path.Combine(Repo.Root, "deploy", "moonpath-server.service")))
        {
            // The equals sign belongs to the prefix, so a line such as EnvironmentFile= is passed
            // over too.
            if (!line.StartsWith("Environment=", StringComparison.Ordinal)) continue;
            string pair = line["Environment=".Length..];
            // Splits at the first equals sign, so a value may contain more of them: A__B=x=y gives
            // the name A__B and the value x=y. A name that occurs twice keeps its last value.
            int eq = pair.IndexOf('=', StringComparison.Ordinal);
            env[pair[..eq]] = pair[(eq + 1)..];
        }
        return env;
    }

    /// <summary>The site file with this machine's ports and files in place of the deployment's.</summary>
    static string Site(int upstream, int http, int https, string cert, string key)
    {
        string site = File.ReadAllText(Path.Combine(Repo.Root, "deploy", "nginx", "moonpath.conf"));
        (string, string)[] swaps =
        [
            ("server 127.0.0.1:5080;", $"server 127.0.0.1:{upstream};"),
            ("listen 80;", $"listen 127.0.0.1:{http};"),
            ("listen [::]:80;", ""),
            ("listen 443 ssl;", $"listen 127.0.0.1:{https} ssl;"),
            ("listen [::]:443 ssl;", ""),
            ("/etc/letsencrypt/live/game.example.org/fullchain.pem", cert),
            ("/etc/letsencrypt/live/game.example.org/privkey.pem", key),
        ];
        foreach (var (from, to) in swaps)
        {
            // Replace does nothing when the text is absent, so without this check an edited site
            // file would leave nginx on the deployment's ports or certificate paths.
            Assert.Contains(from, site, StringComparison.Ordinal);
            site = site.Replace(from, to, StringComparison.Ordinal);
        }
        return site;
    }

    [SkippableFact]
    public async Task The_game_plays_through_nginx_with_tls_and_the_server_sees_the_client_not_the_proxy()
    {
        Skip.IfNot(File.Exists(Nginx), "nginx is needed (Debian's nginx; .ci/run installs it)");
        using var folder = new TempFolder();
        var env = UnitEnvironment();
        // nginx reaches the server from loopback, so the unit has to name that address as a known
        // proxy for the forwarded headers to count.
        Assert.Equal("127.0.0.1", env["Moonpath__Proxy__KnownProxies"]);
        // The entries from here on override or add to the unit's settings. A double underscore in
        // an environment name stands for the colon in a configuration key, and the access log is
        // needed by the assertions further down.
        env["urls"] = "http://127.0.0.1:0";
        env["Moonpath__Storage__SqlitePath"] = folder.File("server.db");
        env["Moonpath__Secret"] = Repo.DevSecret;
        env["Moonpath__AccessLog"] = "true";
        await using var server = ServerProcess.Start(env);
        var upstream = await server.WaitListeningAsync();

        // A throw-away certificate for 127.0.0.1, trusted by this client alone.
        using var rsa = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", rsa, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddHours(1));
        string cert = folder.File("cert.pem"), key = folder.File("key.pem");
        File.WriteAllText(cert, certificate.ExportCertificatePem());
        // The key is written without a password, so nginx can load it without asking for one.
        File.WriteAllText(key, rsa.ExportPkcs8PrivateKeyPem());

        int http = FreePort(), https = FreePort();
        string prefix = folder.File("nginx");
        Directory.CreateDirectory(prefix);
        File.WriteAllText(Path.Combine(prefix, "site.conf"), Site(upstream.Port, http, https, cert, key));
        // With daemon off nginx stays in the foreground, so the started process is the one that
        // WaitForPort watches and the finally block kills. The pid, log and temporary paths lie
        // under the test's folder, away from any installed nginx. In this string doubled braces
        // insert a value and single ones are nginx's own.
        File.WriteAllText(Path.Combine(prefix, "nginx.conf"), $$"""
            daemon off;
            worker_processes 1;
            pid {{prefix}}/nginx.pid;
            error_log {{prefix}}/error.log;
            events { worker_connections 64; }
            http {
                access_log off;
                client_body_temp_path {{prefix}}/body;
                proxy_temp_path {{prefix}}/proxy;
                fastcgi_temp_path {{prefix}}/fastcgi;
                uwsgi_temp_path {{prefix}}/uwsgi;
                scgi_temp_path {{prefix}}/scgi;
                include {{prefix}}/site.conf;
            }
            """);
        using var nginx = Process.Start(new ProcessStartInfo(Nginx, ["-p", prefix, "-c", Path.Combine(prefix, "nginx.conf")])
        {
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;
        try
        {
            await WaitForPort(https, nginx, prefix);
            var address = new Uri($"https://127.0.0.1:{https}/");
            // The game connects from 127.0.0.2, so the address the server logs shows whose it is.
            void Connection(SocketsHttpHandler h)
            {
                // A self-signed certificate fails the usual chain check, so this callback decides
                // instead and accepts just the certificate made above, compared by its hash.
                h.SslOptions.RemoteCertificateValidationCallback = (_, presented, _, _) =>
                    presented != null && presented.GetCertHashString() == certificate.GetCertHashString();
                h.ConnectCallback = async (context, ct) =>
                {
                    var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                    // Port 0 leaves the source port to the system; only the source address is
                    // fixed.
                    socket.Bind(new IPEndPoint(IPAddress.Parse("127.0.0.2"), 0));
                    await socket.ConnectAsync(context.DnsEndPoint, ct);
                    // The stream owns the socket, so closing the connection in the handler closes
                    // the socket as well.
                    return new NetworkStream(socket, ownsSocket: true);
                };
            }
            using var game = new GameClient(address, Repo.DevSecret, Connection);
            // The client claims an address of its own, which must appear nowhere in the server's
            // output; the log has to show the address nginx saw.
            game.Http.DefaultRequestHeaders.Add("X-Forwarded-For", "203.0.113.7");
            string guid = await WireScenario.RunAsync(game, "behind-nginx");

            var cookie = game.Cookies.GetAllCookies().Single(c => c.Name == SessionService.CookieName);
            // The server itself listens on plain http, so it can know of https only through what
            // nginx forwards.
            Assert.True(cookie.Secure, "the session cookie is Secure: the server knows the game came by https");
            Assert.Contains("GET /player 200", server.Output, StringComparison.Ordinal);
            var access = server.Output.Split('\n').Where(l => l.Contains(AccessLog.Category, StringComparison.Ordinal)).ToList();
            // Assert.All passes on an empty list, so the list must first be shown to have lines.
            Assert.NotEmpty(access);
            Assert.All(access, l => Assert.Contains("127.0.0.2", l, StringComparison.Ordinal));
            Assert.DoesNotContain("203.0.113.7", server.Output, StringComparison.Ordinal);
            Assert.DoesNotContain(guid, string.Join("\n", access), StringComparison.Ordinal);

            // Metrics stay inside; plain http is sent on to https.
            Assert.Equal(HttpStatusCode.Forbidden, (await game.Http.GetAsync("metrics")).StatusCode);
            // Following the redirect would hide the 301 and lead to a certificate this plain
            // client does not accept.
            using var plain = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false });
            using var redirect = await plain.GetAsync($"http://127.0.0.1:{http}/version");
            Assert.Equal(HttpStatusCode.MovedPermanently, redirect.StatusCode);
            Assert.Equal("https", redirect.Headers.Location!.Scheme);
        }
        finally
        {
            // Runs after a failed assertion too, so no nginx is left behind; waiting for the exit
            // comes before the test's folder is disposed.
            if (!nginx.HasExited) nginx.Kill();
            await nginx.WaitForExitAsync();
        }
    }

    /// <summary>
    /// Returns as soon as a TCP connection succeeds, and otherwise tries again every 50 ms for up
    /// to 20 seconds before failing the test.
    /// </summary>
    static async Task WaitForPort(int port, Process nginx, string prefix)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            // Checked before each attempt, so a rejected configuration fails at once with nginx's
            // own messages and not with a bare timeout.
            if (nginx.HasExited)
                Assert.Fail("nginx stopped: " + await nginx.StandardError.ReadToEndAsync() + File.ReadAllText(Path.Combine(prefix, "error.log")));
            try
            {
                using var probe = new TcpClient();
                await probe.ConnectAsync(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException)
            {
                await Task.Delay(50);
            }
        }
        Assert.Fail("nginx did not listen");
    }
}
