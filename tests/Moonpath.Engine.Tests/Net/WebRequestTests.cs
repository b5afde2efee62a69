/*
 * Checks web requests against a real LocalHttpServer in the same process. A test starts a server
 * with a handler, sends a request and runs engine frames until it is done, because results are
 * handed over only inside a frame. It then compares the request's result with what the server
 * recorded. The later tests cover what becomes of requests when the engine shuts down: downloads
 * are cancelled, while form posts still get through. Servers answer on other threads, so waits are
 * bounded by real time.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;

namespace Moonpath.Engine.Tests.Net;

public class WebRequestTests
{
    /// <summary>Runs frames (with real time passing for the network) until the request is done.</summary>
    static void Await(TestEngine e, WebRequest r, double seconds = 10)
    {
        // Measured in real time, so a request that never ends fails the assertion below instead of
        // hanging the run.
        var clock = Stopwatch.StartNew();
        while (!r.isDone && clock.Elapsed.TotalSeconds < seconds)
        {
            // Without the pause the loop would spin through frames while the network threads had
            // barely started.
            Thread.Sleep(2);
            e.Frame();
        }
        Assert.True(r.isDone, $"the request to {r.url} did not end within {seconds} s");
    }

    [Fact]
    public void A_get_ends_on_the_main_thread_in_a_later_frame_with_status_and_body()
    {
        using var server = new LocalHttpServer((ctx, _, _) => LocalHttpServer.Write(ctx, 200, "月光 hello"));
        using var e = new TestEngine(draw: false);
        var r = WebRequest.Get(server.BaseAddress + "/greeting?x=1");
        bool? onMain = null;
        // Stays -1 if the callback never runs, which the check for a value above zero would catch.
        int framesAtEnd = -1;
        r.completed += req =>
        {
            onMain = MainThread.IsMainThread;
            framesAtEnd = Time.frameCount;
        };
        r.SendWebRequest();
        Assert.False(r.isDone);
        // However fast the answer is, nothing is delivered outside a frame.
        Assert.True(SpinWait.SpinUntil(() => !server.Seen.IsEmpty, 5000));
        // Gives the answer time to arrive after the server has read the request. No frame has run,
        // so the request must still be open.
        Thread.Sleep(50);
        Assert.False(r.isDone);
        Await(e, r);
        Assert.True(onMain);
        Assert.True(framesAtEnd > 0);
        Assert.Equal(WebRequestResult.Success, r.result);
        Assert.Equal(200, r.responseCode);
        Assert.Equal("月光 hello", r.text);
        Assert.Null(r.error);
        Assert.Equal(("GET", "/greeting?x=1"), (server.Seen.Single().Method, server.Seen.Single().PathAndQuery));
    }

    [Fact]
    public void A_routine_waits_on_a_request_it_yields()
    {
        using var server = new LocalHttpServer((ctx, _, _) => LocalHttpServer.Write(ctx, 200, "ok"));
        using var e = new TestEngine(draw: false);
        string? got = null;
        IEnumerator<object?> Routine()
        {
            using var r = WebRequest.Get(server.BaseAddress + "/");
            // Sending returns the request itself, and yielding it holds the routine until the
            // request is done.
            yield return r.SendWebRequest();
            // Copied out here because the request is disposed when the routine ends.
            got = r.text;
        }
        Coroutines.Start(null, Routine());
        var clock = Stopwatch.StartNew();
        // The request is local to the routine, so Await can't be used and the loop watches the
        // copied text instead.
        while (got == null && clock.Elapsed.TotalSeconds < 10) { Thread.Sleep(2); e.Frame(); }
        Assert.Equal("ok", got);
    }

    [Fact]
    public void A_form_post_sends_its_fields_url_encoded_so_base64_survives()
    {
        using var server = new LocalHttpServer((ctx, seen, _) => LocalHttpServer.Write(ctx, 200, seen.Body));
        using var e = new TestEngine(draw: false);
        // Holds the three base64 characters that matter in a form. A bare plus sign would be
        // decoded as a space and corrupt the data.
        const string cipher = "ab+c/d==";
        var r = WebRequest.PostForm(server.BaseAddress + "/player/update", "data", cipher).SendWebRequest();
        Await(e, r);
        var seen = server.Seen.Single();
        Assert.Equal("POST", seen.Method);
        Assert.StartsWith("application/x-www-form-urlencoded", seen.ContentType);
        // The plus, slash and equals signs become %2B, %2F and %3D. Only the separator after the
        // field name stays a bare equals sign.
        Assert.Equal("data=ab%2Bc%2Fd%3D%3D", seen.Body);
        Assert.Equal(cipher, WebUtility.UrlDecode(seen.Body["data=".Length..]));
    }

    [Fact]
    public void Form_posts_to_one_address_arrive_in_the_order_they_were_made()
    {
        // The first save is slow to arrive; the later one must still not get there before it.
        var order = new ConcurrentQueue<string>();
        using var server = new LocalHttpServer(async (ctx, seen, _) =>
        {
            // If the newer post were sent alongside this one, it would overtake it during these
            // 300 ms and be queued first.
            if (seen.Body == "data=old") await Task.Delay(300);
            // Recorded after the delay, so the queue shows the order in which the server finished
            // with the bodies. Its own Seen list would show when they were read.
            order.Enqueue(seen.PathAndQuery + " " + seen.Body);
            await LocalHttpServer.Write(ctx, 200, "{}");
        });
        using var e = new TestEngine(draw: false);
        // The three are sent with no frame or wait between them, so the order must come from the
        // sending side and not from the test.
        var old = WebRequest.PostForm(server.BaseAddress + "/player/update", "data", "old").SendWebRequest();
        var other = WebRequest.PostForm(server.BaseAddress + "/shop/update", "data", "shop").SendWebRequest();
        var newer = WebRequest.PostForm(server.BaseAddress + "/player/update", "data", "new").SendWebRequest();
        Await(e, old);
        Await(e, newer);
        Await(e, other);
        // Another address does not wait for the slow one.
        Assert.Equal(new[] { "/shop/update data=shop", "/player/update data=old", "/player/update data=new" }, order.ToArray());
        Assert.All(new[] { old, newer, other }, r => Assert.Equal(WebRequestResult.Success, r.result));
    }

    /// <summary>
    /// Names the way a request is made to fail. The test below turns each value into an address
    /// that causes it.
    /// </summary>
    public enum Failure { Refused, ErrorStatus, NotWeb, TimedOut }

    /// <summary>
    /// A status of 0 means that no HTTP answer came at all. Only the case with a real 400 answer
    /// counts as a protocol error.
    /// </summary>
    [Theory]
    [InlineData(Failure.Refused, WebRequestResult.ConnectionError, 0)]
    [InlineData(Failure.ErrorStatus, WebRequestResult.ProtocolError, 400)]
    [InlineData(Failure.NotWeb, WebRequestResult.ConnectionError, 0)]
    [InlineData(Failure.TimedOut, WebRequestResult.ConnectionError, 0)]
    public void Failures_tell_a_network_failure_from_an_error_status(Failure kind, WebRequestResult expected, int status)
    {
        using var server = new LocalHttpServer(async (ctx, _, stop) =>
        {
            if (ctx.Request.Url!.AbsolutePath == "/stall") await LocalHttpServer.Stall(stop);
            else await LocalHttpServer.Write(ctx, 400, "refused: bad guid");
        });
        using var e = new TestEngine(draw: false);
        // FreePort closes its probe before returning, so nothing should listen there and the
        // connection is refused. The file address is turned down for its scheme, and the stalled
        // path never answers.
        string url = kind switch
        {
            Failure.Refused => $"http://127.0.0.1:{LocalHttpServer.FreePort()}/version",
            Failure.ErrorStatus => server.BaseAddress + "/player?guid=x",
            Failure.NotWeb => "file:///etc/hostname",
            _ => server.BaseAddress + "/stall",
        };
        var r = WebRequest.Get(url);
        // Short enough for the stalled case to end well within the 10 seconds that Await allows.
        r.timeout = 0.5f;
        r.SendWebRequest();
        Await(e, r);
        Assert.Equal(expected, r.result);
        Assert.Equal(status, r.responseCode);
        Assert.False(string.IsNullOrEmpty(r.error));
        // The body of an error answer stays readable, so a caller can show the server's reason.
        // With no answer the data is empty but not null.
        if (kind == Failure.ErrorStatus) Assert.Equal("refused: bad guid", r.text);
        else Assert.Empty(r.data);
        if (kind == Failure.TimedOut) Assert.Contains("timed out", r.error);
    }

    [Fact]
    public void Cookies_go_back_to_the_server_that_set_them_and_to_no_other()
    {
        // Shared by both servers. Only the login path sets a cookie, so a cookie seen on another
        // path was sent back by the client.
        static Task Handle(HttpListenerContext ctx, SeenRequest seen, CancellationToken _)
        {
            if (seen.PathAndQuery == "/login") ctx.Response.AppendHeader("Set-Cookie", "moonpath_session=tok123; Path=/; HttpOnly; SameSite=Strict");
            return LocalHttpServer.Write(ctx, 200, "{}");
        }
        using var a = new LocalHttpServer(Handle);
        using var b = new LocalHttpServer(Handle);
        using var e = new TestEngine(draw: false);
        // Each request is finished before the next is sent, so the login's cookie is already
        // stored when the player requests go out.
        foreach (var url in new[] { a.BaseAddress + "/login", a.BaseAddress + "/player", b.BaseAddress + "/player" })
            Await(e, WebRequest.Get(url).SendWebRequest());
        var seenA = a.Seen.ToArray();
        Assert.Null(seenA[0].Cookie);
        Assert.Equal("moonpath_session=tok123", seenA[1].Cookie);
        // Same host, another port: another base address, so the session stays with its server.
        Assert.Null(b.Seen.Single().Cookie);
    }

    [Fact]
    public void A_texture_download_decodes_a_png_and_refuses_anything_else()
    {
        var png = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Resources", "UI", "checkbox_on.png"));
        using var server = new LocalHttpServer((ctx, seen, _) => seen.PathAndQuery == "/icon.png"
            ? LocalHttpServer.Write(ctx, 200, png, "image/png")
            : LocalHttpServer.Write(ctx, 200, "<html>not an image</html>", "text/html"));
        using var e = new TestEngine(draw: false);
        var good = WebRequest.GetTexture(server.BaseAddress + "/icon.png").SendWebRequest();
        var bad = WebRequest.GetTexture(server.BaseAddress + "/page").SendWebRequest();
        Await(e, good);
        Await(e, bad);
        // The expected size comes from decoding the same bytes directly, so the test doesn't
        // depend on the picture's dimensions.
        PngDecoder.DecodeRgba(png, out int w, out int h);
        Assert.Equal(WebRequestResult.Success, good.result);
        Assert.NotNull(good.texture);
        Assert.Equal((w, h), (good.texture!.width, good.texture.height));
        // The name is the last part of the address without its extension.
        Assert.Equal("icon", good.texture.name);
        // The server answered 200, so this is neither a connection nor a protocol error. The
        // content itself could not be used.
        Assert.Equal(WebRequestResult.DataProcessingError, bad.result);
        Assert.Null(bad.texture);
        Assert.Contains("PNG", bad.error);
    }

    [Fact]
    public void Shutting_the_engine_down_cancels_downloads_at_once_and_delivers_nothing()
    {
        using var server = new LocalHttpServer((_, _, stop) => LocalHttpServer.Stall(stop));
        // Declared outside the engine's block so that its state can be checked after the shutdown.
        WebRequest r;
        bool delivered = false;
        using (var e = new TestEngine(draw: false))
        {
            r = WebRequest.Get(server.BaseAddress + "/slow");
            // Far longer than the 2 seconds waited below, so a download that ends in that time was
            // cancelled and did not time out.
            r.timeout = 60;
            r.completed += _ => delivered = true;
            r.SendWebRequest();
            // The request must have reached the server first, or the shutdown might only stop
            // something that had not started.
            Assert.True(SpinWait.SpinUntil(() => !server.Seen.IsEmpty, 5000));
            Assert.Equal(1, WebSession.InFlightCount);
        }
        Assert.True(SpinWait.SpinUntil(() => r.Work!.IsCompleted, 2000), "the download was not cancelled at shutdown");
        // A second engine runs frames to show that nothing left over from the first is delivered
        // later. The old request stays not done for good.
        using var next = new TestEngine(draw: false);
        next.Frames(3);
        Assert.False(delivered);
        Assert.False(r.isDone);
    }

    [Fact]
    public void A_form_post_under_way_at_shutdown_still_reaches_its_server()
    {
        string? received = null;
        using var server = new LocalHttpServer(async (ctx, seen, _) =>
        {
            // Holds the post open so that the shutdown begins while it is still under way.
            await Task.Delay(300);
            // Written on a server thread and read by the test's thread, hence the volatile access
            // on both sides.
            Volatile.Write(ref received, seen.Body);
            await LocalHttpServer.Write(ctx, 200, "{}");
        });
        var clock = Stopwatch.StartNew();
        using (var e = new TestEngine(draw: false))
        {
            // Nothing waits for the post and no frame runs, so the engine's disposal follows at
            // once.
            WebRequest.PostForm(server.BaseAddress + "/player/update", "data", "save").SendWebRequest();
        }
        // Shutdown may wait for the post, but only for the grace period. The extra second allows
        // for starting and stopping the engine.
        Assert.True(clock.Elapsed < WebSession.ShutdownGrace + TimeSpan.FromSeconds(1));
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref received) != null, 1000));
        Assert.Equal("data=save", received);
    }

    [Fact]
    public void An_aborted_request_ends_as_a_connection_error()
    {
        using var server = new LocalHttpServer((_, _, stop) => LocalHttpServer.Stall(stop));
        using var e = new TestEngine(draw: false);
        var r = WebRequest.Get(server.BaseAddress + "/slow").SendWebRequest();
        Assert.True(SpinWait.SpinUntil(() => !server.Seen.IsEmpty, 5000));
        r.Abort();
        // Unlike a shutdown, an abort is still reported to the caller, and as with other endings
        // it takes a frame to arrive.
        Await(e, r, 3);
        Assert.Equal(WebRequestResult.ConnectionError, r.result);
        Assert.Contains("aborted", r.error);
    }
}
