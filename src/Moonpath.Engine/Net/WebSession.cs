using System.Globalization;
using System.Net;

namespace Moonpath.Engine;

/// <summary>
/// The web requests of one running engine: an HTTP client (with its own cookies) per base
/// address, the requests in flight, and their end when the engine shuts down.
/// </summary>
internal sealed class WebSession
{
    /// <summary>How long form posts still running at shutdown may take to reach their server.</summary>
    public static readonly TimeSpan ShutdownGrace = TimeSpan.FromSeconds(2);

    static readonly object s_Lock = new();
    static WebSession? s_Current;

    public readonly EngineHost Host;
    readonly CancellationTokenSource m_Shutdown = new();
    readonly Dictionary<string, HttpClient> m_Clients = new(StringComparer.OrdinalIgnoreCase);
    readonly HashSet<WebRequest> m_InFlight = new();
    readonly Dictionary<string, Task> m_LastPost = new(StringComparer.Ordinal);
    volatile bool m_IsShutDown;

    WebSession(EngineHost host) => Host = host;

    public bool IsShutDown => m_IsShutDown;

    public int InFlight
    {
        get { lock (m_InFlight) return m_InFlight.Count; }
    }

    /// <summary>The session of the running engine, made with its first request.</summary>
    public static WebSession For(EngineHost host)
    {
        WebSession? old;
        WebSession made;
        lock (s_Lock)
        {
            if (s_Current != null && ReferenceEquals(s_Current.Host, host) && !s_Current.IsShutDown) return s_Current;
            old = s_Current;
            made = new WebSession(host);
            s_Current = made;
        }
        // A previous engine that went without telling us: nothing of it is delivered anyway.
        old?.Shutdown(TimeSpan.Zero);
        // The engine tears every object down when it shuts down; this one ends the session then.
        var go = new GameObject("WebRequests");
        go.SetActive(false);
        go.AddComponent<WebSessionKeeper>().Session = made;
        GameObject.DontDestroyOnLoad(go);
        go.SetActive(true);
        return made;
    }

    /// <summary>Requests in flight in the running engine's session (for tests and diagnostics).</summary>
    public static int InFlightCount
    {
        get
        {
            lock (s_Lock) return s_Current?.InFlight ?? 0;
        }
    }

    public Task Run(WebRequest request, Uri uri, CancellationToken abort)
    {
        if (m_IsShutDown) return Task.CompletedTask;
        var client = ClientFor(uri);
        lock (m_InFlight) m_InFlight.Add(request);
        if (!request.IsForm) return Task.Run(() => Exchange(request, client, uri, abort));
        // Form posts to one address go out one after another, in the order they were made: a
        // save must never be overtaken by an older one on another connection.
        string key = uri.GetLeftPart(UriPartial.Path);
        lock (m_LastPost)
        {
            var before = m_LastPost.TryGetValue(key, out var last) ? last : Task.CompletedTask;
            var work = before.ContinueWith(_ => Exchange(request, client, uri, abort), CancellationToken.None,
                TaskContinuationOptions.DenyChildAttach, TaskScheduler.Default).Unwrap();
            m_LastPost[key] = work;
            return work;
        }
    }

    async Task Exchange(WebRequest r, HttpClient client, Uri uri, CancellationToken abort)
    {
        WebRequest.Outcome outcome;
        try
        {
            using var linked = CancellationTokenSource.CreateLinkedTokenSource(abort, m_Shutdown.Token);
            var limit = r.Timeout;
            linked.CancelAfter(limit);
            try
            {
                using var message = r.BuildMessage(uri);
                using var response = await client.SendAsync(message, HttpCompletionOption.ResponseContentRead, linked.Token).ConfigureAwait(false);
                var body = await response.Content.ReadAsByteArrayAsync(linked.Token).ConfigureAwait(false);
                outcome = r.Process((int)response.StatusCode, body);
            }
            catch (OperationCanceledException) when (abort.IsCancellationRequested)
            {
                outcome = WebRequest.Outcome.Failed("the request was aborted");
            }
            catch (OperationCanceledException) when (m_Shutdown.IsCancellationRequested)
            {
                outcome = WebRequest.Outcome.Failed("the engine shut down");
            }
            catch (OperationCanceledException)
            {
                outcome = WebRequest.Outcome.Failed("the request timed out after "
                    + limit.TotalSeconds.ToString("0.#", CultureInfo.InvariantCulture) + " s");
            }
            catch (HttpRequestException e)
            {
                outcome = WebRequest.Outcome.Failed(Describe(e));
            }
        }
        catch (Exception e)
        {
            // A disposed client at shutdown, a transport fault: a failure like any other,
            // never an exception on a pool thread.
            outcome = WebRequest.Outcome.Failed(Describe(e));
        }
        finally
        {
            lock (m_InFlight) m_InFlight.Remove(r);
        }
        if (!m_IsShutDown) MainThread.Post(() => r.Finish(this, outcome));
    }

    // The address is left out on purpose: a GET's query can carry a login code.
    static string Describe(Exception e)
    {
        string text = e.Message;
        var inner = e.InnerException;
        if (inner != null && !string.IsNullOrEmpty(inner.Message) && !text.Contains(inner.Message, StringComparison.Ordinal))
            text += " (" + inner.Message + ")";
        return text;
    }

    HttpClient ClientFor(Uri uri)
    {
        string origin = uri.GetLeftPart(UriPartial.Authority);
        lock (m_Clients)
        {
            if (m_Clients.TryGetValue(origin, out var client)) return client;
            var handler = new SocketsHttpHandler
            {
                UseCookies = true,
                CookieContainer = new CookieContainer(),
                AllowAutoRedirect = true,
                MaxAutomaticRedirections = 5,
                AutomaticDecompression = DecompressionMethods.All,
                PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            };
            client = new HttpClient(handler, disposeHandler: true)
            {
                // Each request carries its own limit (WebRequest.timeout).
                Timeout = System.Threading.Timeout.InfiniteTimeSpan,
                MaxResponseContentBufferSize = WebRequest.MaxResponseBytes,
            };
            m_Clients[origin] = client;
            return client;
        }
    }

    /// <summary>
    /// Ends the session: nothing more is delivered; form posts in flight get up to
    /// <paramref name="grace"/> to reach their server (a save on quit), the rest is cancelled.
    /// </summary>
    public void Shutdown(TimeSpan grace)
    {
        if (m_IsShutDown) return;
        m_IsShutDown = true;
        Task[] posts;
        lock (m_InFlight) posts = m_InFlight.Where(r => r.IsForm).Select(r => r.Work).OfType<Task>().ToArray();
        if (posts.Length > 0 && grace > TimeSpan.Zero)
        {
            try
            {
                if (!Task.WaitAll(posts, grace))
                    Log.Warning("a form post was still under way when the game shut down and was cancelled");
            }
            catch (AggregateException) { }
        }
        m_Shutdown.Cancel();
        lock (m_Clients)
        {
            foreach (var c in m_Clients.Values) c.Dispose();
            m_Clients.Clear();
        }
        lock (s_Lock)
            if (ReferenceEquals(s_Current, this)) s_Current = null;
    }
}

/// <summary>Ends its engine's web session when the engine tears its objects down.</summary>
internal sealed class WebSessionKeeper : Behaviour
{
    internal WebSession? Session;

    protected override void OnDestroy() => Session?.Shutdown(WebSession.ShutdownGrace);
}
