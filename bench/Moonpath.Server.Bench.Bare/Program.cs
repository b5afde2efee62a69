// The bare app: the game server's paths, each answered with a fixed text of an answer's size,
// and nothing else (no cipher, no JSON, no storage, no logs).
var builder = WebApplication.CreateBuilder(args);
builder.Logging.ClearProviders();
builder.Logging.AddConsole(o => o.FormatterName = "simple");
builder.Logging.SetMinimumLevel(LogLevel.Information);
builder.WebHost.ConfigureKestrel(k => k.AddServerHeader = false);
var app = builder.Build();

byte[] ok = "ok"u8.ToArray();
// About what an enciphered acknowledgement or short answer is.
byte[] answer = System.Text.Encoding.ASCII.GetBytes(new string('A', 88));

app.MapGet("/healthz", c => Write(c, ok));
app.MapFallback(async c =>
{
    // A post's body is read, as the server reads a save.
    if (HttpMethods.IsPost(c.Request.Method)) await c.Request.Body.CopyToAsync(Stream.Null, c.RequestAborted);
    await Write(c, answer);
});
app.Run();

static Task Write(HttpContext c, byte[] body)
{
    c.Response.ContentType = "text/plain; charset=utf-8";
    c.Response.ContentLength = body.Length;
    return c.Response.Body.WriteAsync(body, c.RequestAborted).AsTask();
}
