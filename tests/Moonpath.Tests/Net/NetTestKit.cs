using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Moonpath.Server;

namespace Moonpath.Tests.Net;

/// <summary>The real game server on 127.0.0.1 with a SQLite file of its own.</summary>
public sealed class LiveServer : IDisposable
{
    /// <summary>The development key string: the one the committed endpoint asset is enciphered with.</summary>
    public const string Secret = "moonpath-dev-key";
    public const string DownloadUrl = "https://moonpath.example/download";

    readonly string m_Folder;
    public readonly GameServer Server;

    LiveServer(string folder, GameServer server)
    {
        m_Folder = folder;
        Server = server;
    }

    public string PhoneUrl => Server.PhoneUrl;

    /// <param name="newGuestsPerAddress">0 (the tests' default): as many new guests as the tests make.</param>
    public static LiveServer Start(string? version = null, bool allowGuest = true, string? folder = null, int newGuestsPerAddress = 0,
        Action<GameServerOptions>? configure = null)
    {
        folder ??= Path.Combine(Path.GetTempPath(), "moonpath-live-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var options = new GameServerOptions
        {
            Secret = Secret,
            DatabasePath = Path.Combine(folder, "server.db"),
            VersionText = version,
            DownloadUrl = DownloadUrl,
            Port = 0,
        };
        options.Settings["Moonpath:Rankings:TodayCacheMilliseconds"] = "0";
        options.Settings["Moonpath:Login:AllowGuest"] = allowGuest ? "true" : "false";
        options.Settings["Moonpath:Limits:NewGuestsPerAddress"] = newGuestsPerAddress.ToString(System.Globalization.CultureInfo.InvariantCulture);
        configure?.Invoke(options);
        var server = GameServer.StartAsync(options).GetAwaiter().GetResult();
        return new LiveServer(folder, server);
    }

    /// <summary>Stops the server, keeping its database for the next start on the same folder.</summary>
    public string Stop()
    {
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        return m_Folder;
    }

    public void Dispose()
    {
        try { Server.DisposeAsync().AsTask().GetAwaiter().GetResult(); }
        catch (ObjectDisposedException) { }
        try { Directory.Delete(m_Folder, true); } catch (IOException) { }
    }
}

/// <summary>What a <see cref="RecordingServer"/> saw: the address and the deciphered "data" field of a post.</summary>
public sealed record Seen(string Method, string PathAndQuery, string Plain);

/// <summary>
/// A stand-in server that records what reaches it and answers each path through a handler
/// with a record, enciphered in the envelope the game server uses. For checking what the
/// client sends and when; the flows themselves run against <see cref="LiveServer"/>.
/// </summary>
public sealed class RecordingServer : IDisposable
{
    readonly HttpListener m_Listener;
    readonly Task m_Loop;
    readonly Func<Seen, string?> m_Answer;
    public readonly ConcurrentQueue<Seen> Seen = new();

    public string BaseAddress { get; }

    /// <param name="answer">The record text of the answer to a request (null: a 404 without envelope).</param>
    public RecordingServer(Func<Seen, string?>? answer = null)
    {
        m_Answer = answer ?? (_ => "{}");
        for (int attempt = 0; ; attempt++)
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            var l = new HttpListener();
            l.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                l.Start();
                m_Listener = l;
                BaseAddress = $"http://127.0.0.1:{port}";
                break;
            }
            catch (HttpListenerException) when (attempt < 10)
            {
                l.Close();
            }
        }
        m_Loop = Task.Run(Loop);
    }

    async Task Loop()
    {
        while (m_Listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await m_Listener.GetContextAsync(); }
            catch (Exception) { return; }
            try
            {
                string body;
                using (var r = new StreamReader(ctx.Request.InputStream, Encoding.UTF8)) body = await r.ReadToEndAsync();
                string plain = "";
                if (body.StartsWith("data=", StringComparison.Ordinal))
                    plain = Hypocrite.FromHypocrite(WebUtility.UrlDecode(body[5..]), LiveServer.Secret);
                var seen = new Seen(ctx.Request.HttpMethod, ctx.Request.Url!.PathAndQuery, plain);
                Seen.Enqueue(seen);
                var record = m_Answer(seen);
                byte[] bytes = record == null
                    ? Array.Empty<byte>()
                    : Encoding.UTF8.GetBytes(Hypocrite.ToHypocrite(NetEnvelope.Write("ok", 200, record), LiveServer.Secret));
                ctx.Response.StatusCode = record == null ? 404 : 200;
                ctx.Response.ContentLength64 = bytes.Length;
                await ctx.Response.OutputStream.WriteAsync(bytes);
            }
            catch (Exception) { }
            finally
            {
                try { ctx.Response.Close(); } catch (Exception) { }
            }
        }
    }

    public string[] Paths => Seen.Select(s => s.PathAndQuery).ToArray();

    public void Dispose()
    {
        try { m_Listener.Stop(); } catch (Exception) { }
        m_Listener.Close();
        try { m_Loop.Wait(2000); } catch (AggregateException) { }
    }
}

/// <summary>
/// A headless game for a test of the online parts: the build's key string, the server of the
/// test as the base address, the game's scenes, and helpers that let real time pass for the
/// network while frames run.
/// </summary>
public sealed class NetGame : IDisposable
{
    public readonly GameTestEngine E;

    public NetGame(string? baseAddress, IHostActivity? host = null)
    {
        WeChatBridge.BuildSecret = LiveServer.Secret;
        PathConfig.BaseAddress = baseAddress;
        HostBridge.CurrentActivity = host;
        E = new GameTestEngine(draw: true);
        // The game's process-wide values start afresh now, not at their first use.
        _ = EngineScope.Generation;
        GameBoot.Configure(E.Host);
    }

    /// <summary>Reads the endpoint asset as the login screen would, without the screen.</summary>
    public void ReadConfig() => Assert.True(PathConfig.Init(), "the endpoint asset did not decipher");

    /// <summary>Runs frames (with real time for the network) until the condition holds.</summary>
    public void Until(Func<bool> condition, string what, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
                Assert.Fail($"timed out waiting for {what}; errors: {string.Join(" | ", E.Errors)}");
            Thread.Sleep(1);
            E.Frame();
        }
    }

    /// <summary>Runs frames for a while (real time passes too), for things that must not happen.</summary>
    public void For(double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            Thread.Sleep(1);
            E.Frame();
        }
    }

    /// <summary>A tap at a point of the 1080 × 1920 canvas (y up from the centre).</summary>
    public void Tap(float x, float y)
    {
        // Taps hit what the last frame drew.
        E.Frame();
        E.Input.Tap(new Vector2(540 + x, 960 - y));
        E.Frames(3);
    }

    public LoginPanel Login()
    {
        E.Host.Scenes.LoadScene(GameBoot.LoginScene);
        var panel = GameObject.FindObjectOfType<LoginPanel>();
        Assert.NotNull(panel);
        return panel!;
    }

    public string ActiveScene => E.Host.Scenes.ActiveScene.name;

    /// <summary>Logs in as a guest (this device's id, or the one given) through the loading manager, without the login screen.</summary>
    public void GuestLogin(string? device = null)
    {
        ReadConfig();
        GlobalGameData.PlayerCode = device ?? SystemInfo.deviceUniqueIdentifier;
        bool done = false, failed = false;
        LoadMgr.Instance!.LoginGuest(() => done = true, () => failed = true);
        Until(() => done || failed, "the guest login");
        Assert.False(failed, "the guest login failed: " + string.Join(" | ", E.Errors));
    }

    public void Dispose()
    {
        E.Dispose();
        WeChatBridge.BuildSecret = "";
        PathConfig.BaseAddress = null;
        HostBridge.CurrentActivity = null;
    }
}

/// <summary>A host whose WeChat login answers with a fixed code, as the phone's native part would.</summary>
public sealed class CodeHost(Func<string> code) : IHostActivity
{
    public readonly List<string> Calls = new();

    public void Call(string method, params object[] args)
    {
        Calls.Add(method);
        if (method == "WXlogin") HostBridge.SendMessage(WeChatBridge.CodeMessage, code());
    }
}

/// <summary>The same player on another device, speaking to the server directly.</summary>
public sealed class OtherDevice : IDisposable
{
    readonly HttpClient m_Http;

    public OtherDevice(string phoneUrl)
        => m_Http = new HttpClient(new HttpClientHandler { CookieContainer = new CookieContainer() }) { BaseAddress = new Uri(phoneUrl + "/") };

    public string Guid { get; private set; } = "";

    public void Login(string device) => Guid = WireJson.Read<LoginData>(Post(EndpointPaths.LoginGuest, new LoginGuestData(device)).Envelope.Data).guid;

    public T Get<T>(string path) where T : class, IWireRecord<T>
    {
        string body = m_Http.GetStringAsync(path.TrimStart('/') + Guid).GetAwaiter().GetResult();
        return NetHelper.GetObject<T>(Hypocrite.FromHypocrite(body, LiveServer.Secret))!;
    }

    public (int Status, NetEnvelope.Unwrapped Envelope) Post<T>(string path, T record) where T : class, IWireRecord<T>
    {
        using var form = new FormUrlEncodedContent([new KeyValuePair<string, string>("data", Hypocrite.ToHypocrite(WireJson.Write(record), LiveServer.Secret))]);
        using var answer = m_Http.PostAsync(path.TrimStart('/'), form).GetAwaiter().GetResult();
        string text = Hypocrite.FromHypocrite(answer.Content.ReadAsStringAsync().GetAwaiter().GetResult(), LiveServer.Secret);
        return ((int)answer.StatusCode, NetEnvelope.Unwrap(text)!);
    }

    public void Dispose() => m_Http.Dispose();
}
