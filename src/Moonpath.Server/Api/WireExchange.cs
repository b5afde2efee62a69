using Microsoft.AspNetCore.Http.Features;
using Moonpath.Protocol;
using Moonpath.Server.Hosting;
using Moonpath.Server.Storage;

namespace Moonpath.Server.Api;

/// <summary>A request the server will not carry out; answered with code 400 and logged with its reason.</summary>
sealed class RefusedException(string message, int status = StatusCodes.Status400BadRequest) : Exception(message)
{
    public int Status => status;
}

/// <summary>
/// Reading enciphered requests and writing enciphered answers. Every answer, success or
/// not, is the envelope enciphered with the shared key, so the client can always read it.
/// </summary>
sealed class WireExchange(MoonpathSettings settings, ILogger<WireExchange> log)
{
    public const string FormField = "data";

    readonly string m_Secret = settings.Secret;

    /// <summary>Runs one endpoint and writes its answer, turning every failure into a code-400 envelope.</summary>
    public async Task Handle(HttpContext context, string endpoint, Func<HttpContext, Task<string>> work)
    {
        string data;
        try
        {
            data = await work(context).ConfigureAwait(false);
        }
        catch (RefusedException e)
        {
            log.LogWarning("{Endpoint} refused for {Remote}: {Reason}", endpoint, context.Connection.RemoteIpAddress, e.Message);
            await WriteError(context, e.Status, e.Message).ConfigureAwait(false);
            return;
        }
        catch (StoreUnavailableException e)
        {
            log.LogError("{Endpoint} failed: {Reason}", endpoint, e.Message);
            await WriteError(context, StatusCodes.Status503ServiceUnavailable, "the server cannot reach its storage; try again later").ConfigureAwait(false);
            return;
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            return;
        }
        catch (Exception e)
        {
            log.LogError(e, "{Endpoint} failed unexpectedly", endpoint);
            await WriteError(context, StatusCodes.Status500InternalServerError, "server error").ConfigureAwait(false);
            return;
        }
        await WriteAnswer(context, StatusCodes.Status200OK, "ok", NetEnvelope.CodeOk, data, endpoint).ConfigureAwait(false);
    }

    public Task WriteError(HttpContext context, int status, string message)
        => WriteAnswer(context, status, message, NetEnvelope.CodeError, "{}", null);

    async Task WriteAnswer(HttpContext context, int status, string message, int code, string data, string? endpoint)
    {
        if (context.Response.HasStarted) return;
        string envelope = NetEnvelope.Write(message, code, data);
        if (!NetEnvelope.Survives(envelope, data))
        {
            // Never send a record the client would read damaged.
            log.LogError("{Endpoint}: the answer would not survive the client's parser; sent as an error instead", endpoint);
            status = StatusCodes.Status500InternalServerError;
            envelope = NetEnvelope.Write("server error", NetEnvelope.CodeError, "{}");
        }
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/plain; charset=utf-8";
        context.Response.Headers.CacheControl = "no-store";
        await context.Response.WriteAsync(Hypocrite.ToHypocrite(envelope, m_Secret), context.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>The single argument a GET carries in its query.</summary>
    public static string Argument(HttpContext context, string name, int maxLength)
    {
        var values = context.Request.Query[name];
        if (values.Count == 0 || string.IsNullOrEmpty(values[0])) throw new RefusedException($"the argument {name} is missing");
        if (values.Count > 1) throw new RefusedException($"the argument {name} is given more than once");
        string value = values[0]!;
        if (value.Length > maxLength) throw new RefusedException($"the argument {name} is longer than {maxLength} characters");
        return value;
    }

    /// <summary>Reads the form field "data", deciphers it and reads it as a <typeparamref name="T"/>.</summary>
    public async Task<T> ReadRecord<T>(HttpContext context) where T : class, new()
    {
        var request = context.Request;
        if (request.ContentLength > settings.MaxBodyBytes)
            throw new RefusedException($"the body is larger than {settings.MaxBodyBytes} bytes");
        var limit = context.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (limit is { IsReadOnly: false }) limit.MaxRequestBodySize = settings.MaxBodyBytes;
        if (!request.HasFormContentType) throw new RefusedException("the body is not a form");
        IFormCollection form;
        try
        {
            form = await request.ReadFormAsync(context.RequestAborted).ConfigureAwait(false);
        }
        catch (Exception e) when (e is BadHttpRequestException or InvalidDataException or IOException or InvalidOperationException)
        {
            throw new RefusedException("the form cannot be read: " + e.Message);
        }
        var values = form[FormField];
        if (values.Count == 0 || string.IsNullOrEmpty(values[0])) throw new RefusedException("the form field \"data\" is missing");
        if (values.Count > 1) throw new RefusedException("the form field \"data\" is given more than once");
        // A '+' sent without URL-encoding arrives as a space; Base64 has no spaces of its own.
        string cipher = values[0]!.Replace(' ', '+');
        byte[] plain = Hypocrite.Decipher(cipher, m_Secret)
            ?? throw new RefusedException("the data is not Base64 text enciphered with the shared key");
        try
        {
            return WireJson.Read<T>(plain);
        }
        catch (WireFormatException e)
        {
            throw new RefusedException($"the data is not a {typeof(T).Name} record: {e.Message}");
        }
    }
}
