using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Moonpath.Engine.Tests.Net;

/// <summary>What a <see cref="LocalHttpServer"/> saw of one request.</summary>
public sealed record SeenRequest(string Method, string PathAndQuery, string? Cookie, string? ContentType, string Body);

/// <summary>
/// A real HTTP server on 127.0.0.1 with a port of its own, answering through a handler the
/// test gives. It records every request it reads. Disposing it ends every handler still
/// running (they get a token that is cancelled then), so nothing of a test outlives it.
/// </summary>
public sealed class LocalHttpServer : IDisposable
{
    readonly HttpListener m_Listener;
    readonly Func<HttpListenerContext, SeenRequest, CancellationToken, Task> m_Handle;
    readonly CancellationTokenSource m_Stop = new();
    readonly Task m_Loop;
    readonly List<Task> m_Serving = new();
    public readonly ConcurrentQueue<SeenRequest> Seen = new();

    public string BaseAddress { get; }

    public LocalHttpServer(Func<HttpListenerContext, SeenRequest, CancellationToken, Task> handle)
    {
        m_Handle = handle;
        HttpListener? listener = null;
        string address = "";
        // The free port is found by binding port 0; another process can take it meanwhile, so retry.
        for (int attempt = 0; attempt < 10 && listener == null; attempt++)
        {
            int port = FreePort();
            address = $"http://127.0.0.1:{port}";
            var l = new HttpListener();
            l.Prefixes.Add(address + "/");
            try
            {
                l.Start();
                listener = l;
            }
            catch (HttpListenerException)
            {
                l.Close();
            }
        }
        m_Listener = listener ?? throw new InvalidOperationException("no free port for the test server");
        BaseAddress = address;
        m_Loop = Task.Run(Loop);
    }

    /// <summary>A port on 127.0.0.1 nobody listens on (for refused connections).</summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    async Task Loop()
    {
        while (!m_Stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            try { ctx = await m_Listener.GetContextAsync(); }
            catch (Exception) when (m_Stop.IsCancellationRequested) { return; }
            catch (HttpListenerException) { return; }
            catch (ObjectDisposedException) { return; }
            lock (m_Serving) m_Serving.Add(Task.Run(() => Serve(ctx)));
        }
    }

    async Task Serve(HttpListenerContext ctx)
    {
        try
        {
            string body;
            using (var reader = new StreamReader(ctx.Request.InputStream, Encoding.UTF8)) body = await reader.ReadToEndAsync();
            var seen = new SeenRequest(ctx.Request.HttpMethod, ctx.Request.Url!.PathAndQuery, ctx.Request.Headers["Cookie"],
                ctx.Request.ContentType, body);
            Seen.Enqueue(seen);
            await m_Handle(ctx, seen, m_Stop.Token);
        }
        catch (Exception) { }
        finally
        {
            try { ctx.Response.Close(); } catch (Exception) { }
        }
    }

    public static async Task Write(HttpListenerContext ctx, int status, string text, string type = "text/plain; charset=utf-8")
        => await Write(ctx, status, Encoding.UTF8.GetBytes(text), type);

    public static async Task Write(HttpListenerContext ctx, int status, byte[] body, string type)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = type;
        ctx.Response.ContentLength64 = body.Length;
        await ctx.Response.OutputStream.WriteAsync(body);
    }

    /// <summary>A handler that never answers (until the server goes).</summary>
    public static async Task Stall(CancellationToken stop)
    {
        try { await Task.Delay(Timeout.Infinite, stop); }
        catch (OperationCanceledException) { }
    }

    public void Dispose()
    {
        m_Stop.Cancel();
        try { m_Listener.Stop(); } catch (Exception) { }
        m_Listener.Close();
        Task[] serving;
        lock (m_Serving) serving = m_Serving.ToArray();
        try { Task.WaitAll(serving.Append(m_Loop).ToArray(), 3000); } catch (AggregateException) { }
    }
}
