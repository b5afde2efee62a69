using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Moonpath.Protocol;

namespace Moonpath.Server.Tests.Support;

/// <summary>A real server on 127.0.0.1 with a fresh SQLite file, a hand-moved clock and captured logs.</summary>
public sealed class TestServer : IAsyncDisposable
{
    readonly TempFolder m_Folder = new();

    TestServer() { }

    public GameServer Server { get; private set; } = null!;
    public ManualTime Time { get; } = new(new DateTimeOffset(2026, 3, 14, 4, 0, 0, TimeSpan.Zero));
    public LogSink Logs { get; } = new();
    public string DatabasePath => m_Folder.File("server.db");

    public static async Task<TestServer> StartAsync(Action<GameServerOptions>? configure = null)
    {
        var t = new TestServer();
        var options = new GameServerOptions
        {
            Secret = Repo.DevSecret,
            DatabasePath = t.DatabasePath,
            DownloadUrl = "https://moonpath.example/download",
            TimeProvider = t.Time,
            ConfigureLogging = l => l.AddProvider(t.Logs).SetMinimumLevel(LogLevel.Information),
        };
        options.Settings["Moonpath:Rankings:TodayCacheMilliseconds"] = "0";
        // Tests play many players from one address quickly; the limits have tests of their own.
        options.Settings["Moonpath:Limits:RequestsPerSecond"] = "0";
        options.Settings["Moonpath:Limits:NewGuestsPerAddress"] = "0";
        configure?.Invoke(options);
        t.Server = await GameServer.StartAsync(options);
        return t;
    }

    /// <summary>A client with its own cookie jar, like one copy of the game.</summary>
    public GameClient NewClient() => new(Server.BaseAddress, Repo.DevSecret);

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        m_Folder.Dispose();
    }
}

/// <summary>Speaks to the server the way the game does: GET with the argument appended, POST as the form field "data".</summary>
public sealed class GameClient : IDisposable
{
    readonly string m_Secret;

    /// <param name="configure">Changes to the connection, e.g. the certificate to trust or the address to connect from.</param>
    public GameClient(Uri baseAddress, string secret, Action<SocketsHttpHandler>? configure = null)
    {
        m_Secret = secret;
        Cookies = new System.Net.CookieContainer();
        var handler = new SocketsHttpHandler { CookieContainer = Cookies, UseCookies = true };
        configure?.Invoke(handler);
        Http = new HttpClient(handler) { BaseAddress = baseAddress };
    }

    public HttpClient Http { get; }
    public System.Net.CookieContainer Cookies { get; }

    public async Task<Answer> GetAsync(string path)
    {
        using var response = await Http.GetAsync(path.TrimStart('/'));
        return await Answer.ReadAsync(response, m_Secret);
    }

    public async Task<Answer> PostAsync<T>(string path, T record) where T : class, IWireRecord<T>
        => await PostCipherAsync(path, Hypocrite.ToHypocrite(WireJson.Write(record), m_Secret));

    public async Task<Answer> PostCipherAsync(string path, string cipher)
    {
        using var content = new FormUrlEncodedContent([new KeyValuePair<string, string>("data", cipher)]);
        using var response = await Http.PostAsync(path.TrimStart('/'), content);
        return await Answer.ReadAsync(response, m_Secret);
    }

    public async Task<Answer> SendAsync(HttpRequestMessage request)
    {
        using var response = await Http.SendAsync(request);
        return await Answer.ReadAsync(response, m_Secret);
    }

    public async Task<string> LoginGuestAsync(string device)
    {
        var answer = await PostAsync(EndpointPaths.LoginGuest, new LoginGuestData(device));
        return answer.Record<LoginData>().guid;
    }

    public void Dispose() => Http.Dispose();
}

/// <summary>An answer as the game client sees it: deciphered and unwrapped by the client's own rule.</summary>
public sealed record Answer(int HttpStatus, string Plain, NetEnvelope.Unwrapped? Envelope)
{
    public static async Task<Answer> ReadAsync(HttpResponseMessage response, string secret)
    {
        string body = await response.Content.ReadAsStringAsync();
        string plain = Hypocrite.FromHypocrite(body, secret);
        return new Answer((int)response.StatusCode, plain, NetEnvelope.Unwrap(plain));
    }

    public int Code => Envelope?.Code ?? -1;

    /// <summary>
    /// The record the client would read. It must also write back to the very text the client
    /// was left with, or the unwrap has damaged it.
    /// </summary>
    public T Record<T>() where T : class, IWireRecord<T>
    {
        Assert.True(Envelope != null, "no envelope in: " + Plain);
        Assert.True(Code == NetEnvelope.CodeOk, $"code {Code} ({Envelope!.Msg}) from HTTP {HttpStatus}");
        Assert.Equal(200, HttpStatus);
        var record = WireJson.Read<T>(Envelope.Data);
        Assert.Equal(Envelope.Data, WireJson.Write(record));
        return record;
    }

    /// <summary>A write's acknowledgement: code 200 and an empty record (or, for a versioned record, its new version).</summary>
    public void AssertOk()
    {
        Assert.True(Envelope != null, "no envelope in: " + Plain);
        Assert.True(Code == NetEnvelope.CodeOk, $"code {Code} ({Envelope!.Msg}) from HTTP {HttpStatus}");
        Assert.Equal(200, HttpStatus);
        Assert.Matches("^\\{(\"version\":\\d+)?\\}$", Envelope.Data);
    }

    /// <summary>A versioned save's acknowledgement; the version the record now has.</summary>
    public int AssertSaved()
    {
        AssertOk();
        return WireJson.Read<SaveAck>(Envelope!.Data, WireReadMode.Whole).version;
    }

    public void AssertRefused(int httpStatus = 400)
    {
        Assert.True(Envelope != null, $"HTTP {HttpStatus}: the answer is no envelope: \"{Plain}\"");
        // A stale save and an unverified daily run have codes of their own; every other refusal is the plain error code.
        Assert.Equal(httpStatus switch { 409 => NetEnvelope.CodeConflict, 422 => NetEnvelope.CodeUnverified, _ => NetEnvelope.CodeError }, Code);
        Assert.Equal(httpStatus, HttpStatus);
        Assert.DoesNotContain("Exception", Plain, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", Plain, StringComparison.Ordinal);
    }
}
