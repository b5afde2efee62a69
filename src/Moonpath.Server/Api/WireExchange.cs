using System.Buffers;
using Microsoft.AspNetCore.Http.Features;
using Moonpath.Protocol;
using Moonpath.Server.Hosting;
using Moonpath.Server.Storage;

namespace Moonpath.Server.Api;

/// <summary>A request the server will not carry out; answered with code 400 (or a code of its own) and logged with its reason.</summary>
/// <param name="reason">The kind of refusal, one of <see cref="Refusals"/>: the label it is counted under.</param>
sealed class RefusedException(string message, string reason = Refusals.Malformed, int status = StatusCodes.Status400BadRequest, int code = NetEnvelope.CodeError)
    : Exception(message)
{
    public int Status => status;
    /// <summary>The envelope's code: 400, <see cref="NetEnvelope.CodeConflict"/> for a stale save, or
    /// <see cref="NetEnvelope.CodeUnverified"/> for a daily run that does not verify.</summary>
    public int Code => code;
    public string Reason => reason;
}

/// <summary>The kinds of refusal the metrics count.</summary>
static class Refusals
{
    public const string Malformed = "malformed";
    public const string Incomplete = "incomplete";
    public const string Value = "value";
    public const string Login = "login";
    public const string Session = "session";
    public const string Forbidden = "forbidden";
    public const string UnknownPlayer = "unknown_player";
    public const string Conflict = "conflict";
    public const string RateLimited = "rate_limited";
    public const string Storage = "storage";
    public const string ServerError = "server_error";
    public const string NotFound = "not_found";
    public const string TooLarge = "too_large";
    public const string DailyDay = "daily_day";
    public const string DailyStart = "daily_start";
    public const string DailyTampered = "daily_tampered";
    public const string DailyTooLong = "daily_too_long";
    public const string DailyUnfinished = "daily_unfinished";
    public const string DailyScore = "daily_score";
}

/// <summary>
/// Reading enciphered requests and writing enciphered answers. Every answer, success or
/// not, is the envelope enciphered with the shared key, so the client can always read it.
/// </summary>
sealed class WireExchange(MoonpathSettings settings, RefusalLog refusals, ServerMetrics metrics, ILogger<WireExchange> log)
{
    public const string FormField = "data";

    readonly string m_Secret = settings.Secret;

    // Every acknowledged save gets the same answer; enciphering it once spares each save the work.
    readonly string m_SavedAnswer = Hypocrite.ToHypocrite(NetEnvelope.Write("ok", NetEnvelope.CodeOk, Saved), settings.Secret);

    /// <summary>The record of a write's acknowledgement: empty.</summary>
    public const string Saved = "{}";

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
            metrics.Refused(endpoint, e.Reason);
            // A flood of limited requests is logged in summary, every other refusal line by line.
            if (e.Status == StatusCodes.Status429TooManyRequests) refusals.Note(context, endpoint, endpoint + ": " + e.Message);
            else log.LogWarning("{Endpoint} refused for {Remote}: {Reason}", endpoint, context.Connection.RemoteIpAddress, e.Message);
            await WriteError(context, e.Status, e.Message, e.Code).ConfigureAwait(false);
            return;
        }
        catch (StoreUnavailableException e)
        {
            metrics.Refused(endpoint, Refusals.Storage);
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
            metrics.Refused(endpoint, Refusals.ServerError);
            await WriteError(context, StatusCodes.Status500InternalServerError, "server error").ConfigureAwait(false);
            return;
        }
        await WriteAnswer(context, StatusCodes.Status200OK, "ok", NetEnvelope.CodeOk, data, endpoint).ConfigureAwait(false);
    }

    public Task WriteError(HttpContext context, int status, string message, int code = NetEnvelope.CodeError)
        => WriteAnswer(context, status, message, code, "{}", null);

    async Task WriteAnswer(HttpContext context, int status, string message, int code, string data, string? endpoint)
    {
        if (context.Response.HasStarted) return;
        string envelope = NetEnvelope.Write(message, code, data);
        if (!NetEnvelope.Survives(envelope, message, code, data))
        {
            // Never send a record the client would read damaged.
            log.LogError("{Endpoint}: the answer would not survive the client's parser; sent as an error instead", endpoint);
            status = StatusCodes.Status500InternalServerError;
            envelope = NetEnvelope.Write("server error", NetEnvelope.CodeError, "{}");
        }
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/plain; charset=utf-8";
        context.Response.Headers.CacheControl = "no-store";
        string body = code == NetEnvelope.CodeOk && ReferenceEquals(data, Saved) ? m_SavedAnswer : Hypocrite.ToHypocrite(envelope, m_Secret);
        // Base64 is ASCII: one byte a character. A known length spares both ends the chunked framing.
        context.Response.ContentLength = body.Length;
        await context.Response.WriteAsync(body, context.RequestAborted).ConfigureAwait(false);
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

    /// <summary>Reads the form field "data", deciphers it and reads it as a whole <typeparamref name="T"/>:
    /// a member missing or null is refused, naming it, so a partial record never stands for a whole one.</summary>
    /// <param name="maxRecordBytes">A bound of the record's own (its plain text), below the body's.</param>
    public async Task<T> ReadRecord<T>(HttpContext context, int? maxRecordBytes = null) where T : class, IWireRecord<T>
    {
        var request = context.Request;
        if (request.ContentLength > settings.MaxBodyBytes)
            throw new RefusedException($"the body is larger than {settings.MaxBodyBytes} bytes");
        var limit = context.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (limit is { IsReadOnly: false }) limit.MaxRequestBodySize = settings.MaxBodyBytes;
        if (!request.HasFormContentType) throw new RefusedException("the body is not a form");
        string cipher = IsUrlEncoded(request.ContentType)
            ? await ReadUrlEncodedField(context).ConfigureAwait(false)
            : await ReadFormField(context).ConfigureAwait(false);
        // A '+' sent without URL-encoding arrives as a space; Base64 has no spaces of its own.
        cipher = cipher.Replace(' ', '+');
        byte[] plain = Hypocrite.Decipher(cipher, m_Secret)
            ?? throw new RefusedException("the data is not Base64 text enciphered with the shared key");
        if (plain.Length > maxRecordBytes)
            throw new RefusedException($"the {typeof(T).Name} record is {plain.Length} bytes, more than the {maxRecordBytes} it may take", Refusals.TooLarge, StatusCodes.Status413PayloadTooLarge);
        try
        {
            return WireJson.Read<T>(plain, WireReadMode.Whole);
        }
        catch (WireFormatException e) when (e.IsIncomplete)
        {
            throw new RefusedException($"the {typeof(T).Name} record is not whole: {e.Member} {e.Problem}", Refusals.Incomplete);
        }
        catch (WireFormatException e)
        {
            throw new RefusedException($"the data is not a {typeof(T).Name} record: {e.Message}");
        }
    }

    static bool IsUrlEncoded(string? contentType)
        => contentType != null && contentType.StartsWith("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase);

    /// <summary>Any other form (multipart) goes through the framework's reader.</summary>
    static async Task<string> ReadFormField(HttpContext context)
    {
        IFormCollection form;
        try
        {
            form = await context.Request.ReadFormAsync(context.RequestAborted).ConfigureAwait(false);
        }
        catch (Exception e) when (e is BadHttpRequestException or InvalidDataException or IOException or InvalidOperationException)
        {
            throw new RefusedException("the form cannot be read: " + e.Message);
        }
        var values = form[FormField];
        if (values.Count == 0 || string.IsNullOrEmpty(values[0])) throw new RefusedException("the form field \"data\" is missing");
        if (values.Count > 1) throw new RefusedException("the form field \"data\" is given more than once");
        return values[0]!;
    }

    /// <summary>
    /// The body the game sends, "data=…" URL-encoded, read straight from the request: the
    /// general form reader builds a dictionary and copies the value several times over.
    /// </summary>
    async Task<string> ReadUrlEncodedField(HttpContext context)
    {
        var reader = context.Request.BodyReader;
        byte[] body;
        try
        {
            while (true)
            {
                var result = await reader.ReadAsync(context.RequestAborted).ConfigureAwait(false);
                if (result.Buffer.Length > settings.MaxBodyBytes)
                {
                    reader.AdvanceTo(result.Buffer.End);
                    throw new RefusedException($"the body is larger than {settings.MaxBodyBytes} bytes");
                }
                if (result.IsCompleted)
                {
                    body = result.Buffer.ToArray();
                    reader.AdvanceTo(result.Buffer.End);
                    break;
                }
                reader.AdvanceTo(result.Buffer.Start, result.Buffer.End);
            }
        }
        catch (BadHttpRequestException e)
        {
            throw new RefusedException("the body cannot be read: " + e.Message);
        }
        string? found = null;
        foreach (var pair in new FormPairs(body))
        {
            if (!pair.KeyIs(FormField)) continue;
            if (found != null) throw new RefusedException("the form field \"data\" is given more than once");
            found = pair.Value() ?? throw new RefusedException("the form field \"data\" is not URL-encoded text");
        }
        if (string.IsNullOrEmpty(found)) throw new RefusedException("the form field \"data\" is missing");
        return found;
    }

    /// <summary>The name=value pairs of a URL-encoded body.</summary>
    readonly ref struct FormPairs(ReadOnlySpan<byte> body)
    {
        readonly ReadOnlySpan<byte> m_Body = body;

        public Enumerator GetEnumerator() => new(m_Body);

        public ref struct Enumerator(ReadOnlySpan<byte> body)
        {
            ReadOnlySpan<byte> m_Rest = body;
            bool m_Done = body.IsEmpty;

            public Pair Current { get; private set; }

            public bool MoveNext()
            {
                while (!m_Done)
                {
                    int amp = m_Rest.IndexOf((byte)'&');
                    var part = amp < 0 ? m_Rest : m_Rest[..amp];
                    if (amp < 0) m_Done = true;
                    else m_Rest = m_Rest[(amp + 1)..];
                    if (part.IsEmpty) continue;
                    int eq = part.IndexOf((byte)'=');
                    Current = eq < 0 ? new Pair(part, default) : new Pair(part[..eq], part[(eq + 1)..]);
                    return true;
                }
                return false;
            }
        }
    }

    readonly ref struct Pair(ReadOnlySpan<byte> key, ReadOnlySpan<byte> value)
    {
        readonly ReadOnlySpan<byte> m_Key = key;
        readonly ReadOnlySpan<byte> m_Value = value;

        public bool KeyIs(string name) => Decode(m_Key) == name;

        /// <summary>The decoded value; '+' stays '+', since here it can only be Base64's own.</summary>
        public string? Value() => Decode(m_Value);

        static string? Decode(ReadOnlySpan<byte> s)
        {
            if (s.IndexOf((byte)'%') < 0) return System.Text.Encoding.ASCII.GetString(s);
            var bytes = new byte[s.Length];
            int n = 0;
            for (int i = 0; i < s.Length; i++)
            {
                if (s[i] != (byte)'%')
                {
                    bytes[n++] = s[i];
                    continue;
                }
                if (i + 2 >= s.Length || !System.Buffers.Text.Utf8Parser.TryParse(s.Slice(i + 1, 2), out byte b, out int used, 'x') || used != 2)
                    return null;
                bytes[n++] = b;
                i += 2;
            }
            try
            {
                return new System.Text.UTF8Encoding(false, true).GetString(bytes, 0, n);
            }
            catch (System.Text.DecoderFallbackException)
            {
                return null;
            }
        }
    }
}
