using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Moonpath.Engine;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    InProgress,
    Success,
    /// <summary>Nothing usable came back: no connection, a name or transport failure, a time-out, an abort.</summary>
    ConnectionError,
    /// <summary>The server answered with an error status (400 or above); its body is still there.</summary>
    ProtocolError,
    /// <summary>The answer arrived but could not be turned into what was asked for (a texture that is not a PNG).</summary>
    DataProcessingError,
}

/// <summary>
/// One HTTP exchange: a GET, a URL-encoded form POST, or a texture download. The work runs
/// off the main thread; the outcome is delivered on the main thread (through
/// <see cref="MainThread.Post"/>) at the start of a later frame: <see cref="isDone"/> turns
/// true and <see cref="completed"/> runs there and nowhere else. A routine can
/// <c>yield return request.SendWebRequest();</c> to wait for it.
/// </summary>
/// <remarks>
/// Cookies are kept per base address (scheme, host and port), so a session cookie set by one
/// server goes back to that server only, even when two servers share a host. Requests end
/// after <see cref="timeout"/> seconds. When the engine shuts down, downloads are cancelled at
/// once and form posts (saves) get a short grace to reach their server; nothing is delivered
/// after the engine has gone.
/// </remarks>
public sealed class WebRequest : IYieldInstruction, IDisposable
{
    /// <summary>Seconds a request may take from sending to the last byte of the answer.</summary>
    public const float DefaultTimeout = 20f;

    /// <summary>Answers larger than this are refused rather than held in memory.</summary>
    public const int MaxResponseBytes = 16 * 1024 * 1024;

    enum Kind { Text, Texture }

    readonly Kind m_Kind;
    readonly HttpMethod m_Method;
    readonly KeyValuePair<string, string>[]? m_Form;
    CancellationTokenSource? m_Abort;
    WebSession? m_Session;
    Task? m_Work;
    bool m_Sent;
    bool m_Disposed;
    byte[] m_Data = Array.Empty<byte>();
    string? m_Text;

    WebRequest(string url, HttpMethod method, Kind kind, KeyValuePair<string, string>[]? form)
    {
        this.url = url ?? "";
        m_Method = method;
        m_Kind = kind;
        m_Form = form;
    }

    /// <summary>A GET whose answer is read as bytes and text.</summary>
    public static WebRequest Get(string url) => new(url, HttpMethod.Get, Kind.Text, null);

    /// <summary>A POST of an HTML form, URL-encoded (so '+' and '=' in values arrive intact).</summary>
    public static WebRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields)
        => new(url, HttpMethod.Post, Kind.Text, fields.ToArray());

    /// <summary>A POST of a form with one field.</summary>
    public static WebRequest PostForm(string url, string field, string value)
        => PostForm(url, new[] { new KeyValuePair<string, string>(field, value ?? "") });

    /// <summary>A GET whose answer is decoded as a PNG image into <see cref="texture"/>.</summary>
    public static WebRequest GetTexture(string url) => new(url, HttpMethod.Get, Kind.Texture, null);

    public string url { get; }
    public string method => m_Method.Method;

    /// <summary>Seconds before the request gives up (0 or less: <see cref="DefaultTimeout"/>). Set before sending.</summary>
    public float timeout { get; set; } = DefaultTimeout;

    public bool isDone { get; private set; }
    public WebRequestResult result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>The HTTP status of the answer; 0 when none arrived.</summary>
    public long responseCode { get; private set; }

    /// <summary>What went wrong, for the log; null on success.</summary>
    public string? error { get; private set; }

    /// <summary>The body of the answer (also of an error status); empty before the end or without one.</summary>
    public byte[] data => m_Data;

    /// <summary>The body as UTF-8 text.</summary>
    public string text => m_Text ??= Encoding.UTF8.GetString(m_Data);

    /// <summary>The downloaded image of a texture request that succeeded.</summary>
    public Texture2D? texture { get; private set; }

    /// <summary>Runs on the main thread when the request has ended (not after the engine has gone).</summary>
    public event Action<WebRequest>? completed;

    bool IYieldInstruction.KeepWaiting => m_Sent && !isDone;

    /// <summary>Starts the request; returns it so a routine can wait on it. Needs a running engine.</summary>
    public WebRequest SendWebRequest()
    {
        ObjectDisposedException.ThrowIf(m_Disposed, this);
        if (m_Sent) throw new InvalidOperationException("a web request is sent only once");
        var host = EngineHost.CurrentOrNull ?? throw new InvalidOperationException("web requests need a running engine");
        m_Sent = true;
        m_Session = WebSession.For(host);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            // Reported like any other failure, a frame later, so callers have one path.
            var session = m_Session;
            MainThread.Post(() => Finish(session, Outcome.Failed("not an http or https address")));
            return this;
        }
        m_Abort = new CancellationTokenSource();
        m_Work = m_Session.Run(this, uri, m_Abort.Token);
        return this;
    }

    /// <summary>Stops a request in flight; it ends as a connection error ("aborted").</summary>
    public void Abort()
    {
        if (isDone || m_Abort == null) return;
        try { m_Abort.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    /// <summary>Aborts the request if it still runs and lets go of what it holds.</summary>
    public void Dispose()
    {
        if (m_Disposed) return;
        m_Disposed = true;
        Abort();
        completed = null;
    }

    internal bool IsForm => m_Form != null;
    internal Task? Work => m_Work;
    internal bool Aborted => m_Abort?.IsCancellationRequested == true;

    internal HttpRequestMessage BuildMessage(Uri uri)
    {
        var message = new HttpRequestMessage(m_Method, uri);
        if (m_Form != null) message.Content = new FormUrlEncodedContent(m_Form);
        message.Headers.UserAgent.Add(new ProductInfoHeaderValue(UserAgentProduct, UserAgentVersion));
        return message;
    }

    internal TimeSpan Timeout => TimeSpan.FromSeconds(timeout > 0 ? timeout : DefaultTimeout);

    /// <summary>Work done off the main thread on the body before delivery (decoding a texture).</summary>
    internal Outcome Process(int status, byte[] body)
    {
        bool errorStatus = status >= 400;
        if (errorStatus) return Outcome.Status(status, body);
        if (m_Kind != Kind.Texture) return Outcome.Ok(status, body, null, 0, 0);
        try
        {
            var rgba = PngDecoder.DecodeRgba(body, out int w, out int h);
            return Outcome.Ok(status, body, rgba, w, h);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException or OverflowException or IndexOutOfRangeException)
        {
            return Outcome.Undecodable(status, body, "the answer is not a PNG image: " + e.Message);
        }
    }

    /// <summary>On the main thread: takes the outcome, then tells the waiting code.</summary>
    internal void Finish(WebSession session, Outcome o)
    {
        // An answer for an engine that has gone (or is going) reaches nobody.
        if (isDone || session.IsShutDown || !ReferenceEquals(EngineHost.CurrentOrNull, session.Host)) return;
        m_Data = o.Body ?? Array.Empty<byte>();
        m_Text = null;
        responseCode = o.StatusCode;
        error = o.Error;
        result = o.Result;
        if (o.Rgba != null) texture = new Texture2D(o.Width, o.Height, o.Rgba) { name = TextureName(url) };
        isDone = true;
        m_Abort?.Dispose();
        m_Abort = null;
        var handlers = completed;
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<WebRequest>)d)(this); }
            catch (Exception e) { Log.Error($"web request callback failed: {e}"); }
        }
    }

    static string TextureName(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var u)) return "web";
        var file = Path.GetFileNameWithoutExtension(u.AbsolutePath);
        return string.IsNullOrEmpty(file) ? u.Host : file;
    }

    internal static string UserAgentProduct => SafeToken(Application.productName, "Moonpath");
    internal static string UserAgentVersion => SafeToken(Application.version, "0");

    static string SafeToken(string? s, string fallback)
    {
        if (string.IsNullOrEmpty(s)) return fallback;
        var sb = new StringBuilder(s.Length);
        foreach (char c in s)
            if (c < 128 && (char.IsLetterOrDigit(c) || c is '.' or '-' or '_')) sb.Append(c);
        return sb.Length == 0 ? fallback : sb.ToString();
    }

    /// <summary>What the worker found, handed to the main thread as one value.</summary>
    internal readonly record struct Outcome(WebRequestResult Result, int StatusCode, byte[]? Body, string? Error,
        byte[]? Rgba, int Width, int Height)
    {
        public static Outcome Ok(int status, byte[] body, byte[]? rgba, int w, int h)
            => new(WebRequestResult.Success, status, body, null, rgba, w, h);

        public static Outcome Status(int status, byte[] body)
            => new(WebRequestResult.ProtocolError, status, body, "HTTP " + status.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + Reason(status), null, 0, 0);

        public static Outcome Undecodable(int status, byte[] body, string error)
            => new(WebRequestResult.DataProcessingError, status, body, error, null, 0, 0);

        public static Outcome Failed(string error) => new(WebRequestResult.ConnectionError, 0, null, error, null, 0, 0);

        static string Reason(int status)
        {
            string name = ((HttpStatusCode)status).ToString();
            return int.TryParse(name, out _) ? "error" : name;
        }
    }
}
