using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Moonpath.Protocol;

/// <summary>The two envelope members the client reads before the record.</summary>
public class HttpData : IWireRecord<HttpData>
{
    public string msg = "";
    public int code;

    public static WireSchema<HttpData> Schema { get; } = new WireSchema<HttpData>(() => new HttpData())
        .String("msg", r => r.msg, (r, v) => r.msg = v)
        .Int("code", r => r.code, (r, v) => r.code = v);
}

/// <summary>
/// The answer envelope <c>{"msg":…,"code":…,"data":{…}}</c>: the server's writer and the
/// client's text unwrap, kept side by side so each can be checked against the other.
/// </summary>
public static class NetEnvelope
{
    public const int CodeOk = 200;
    public const int CodeError = 400;
    /// <summary>A save based on an older version of its record than the server holds: reload it, do not save over it.</summary>
    public const int CodeConflict = 409;
    /// <summary>A daily challenge run the server did not verify: it does not replay to its claimed
    /// result, its actions were changed, or its start is not one the player may use.</summary>
    public const int CodeUnverified = 422;

    /// <summary>Writes the compact envelope around record text <paramref name="dataJson"/>.</summary>
    /// <remarks>
    /// Braces in the message are turned into parentheses: the unwrap looks for the message
    /// with every brace removed, so a brace in it would leave the envelope in the record.
    /// </remarks>
    public static string Write(string msg, int code, string dataJson)
    {
        var sb = new StringBuilder(dataJson.Length + msg.Length + 40);
        sb.Append("{\"msg\":");
        WireJson.WriteString(sb, SafeMessage(msg));
        sb.Append(",\"code\":").Append(code.ToString(CultureInfo.InvariantCulture));
        sb.Append(",\"data\":").Append(dataJson).Append('}');
        return sb.ToString();
    }

    /// <summary>The message as <see cref="Write"/> puts it on the wire.</summary>
    public static string SafeMessage(string? msg) => (msg ?? "").Replace('{', '(').Replace('}', ')');

    /// <summary>
    /// Unwraps an answer the way the game client does: reads msg and code, removes them as the
    /// client's writer spells them, strips the data key and collapses every "}}". Returns
    /// null when the text holds no envelope. <see cref="Unwrapped.Data"/> is what the client
    /// reads as the record.
    /// </summary>
    public static Unwrapped? Unwrap(string? answer)
    {
        var header = ReadHeader(answer);
        if (header == null) return null;
        return new Unwrapped(header.msg, header.code, Strip(answer!, header.msg, header.code));
    }

    /// <summary>Steps 2 and 3 of the client's unwrap, once msg and code are known.</summary>
    static string Strip(string answer, string msg, int code)
    {
        var sb = new StringBuilder(64);
        sb.Append("{\"msg\":");
        WireJson.WriteString(sb, msg);
        sb.Append(",\"code\":").Append(code.ToString(CultureInfo.InvariantCulture)).Append('}');
        string members = sb.ToString().Replace("{", "", StringComparison.Ordinal).Replace("}", "", StringComparison.Ordinal);
        return answer.Replace(members, "", StringComparison.Ordinal)
            .Replace("{,", "{", StringComparison.Ordinal)
            .Replace("{\"data\":", "", StringComparison.Ordinal)
            .Replace("}}", "}", StringComparison.Ordinal);
    }

    /// <summary>True when the client's unwrap of the envelope gives back exactly <paramref name="dataJson"/>.</summary>
    public static bool Survives(string envelope, string dataJson)
    {
        var u = Unwrap(envelope);
        return u != null && string.Equals(u.Data, dataJson, StringComparison.Ordinal);
    }

    /// <summary>
    /// As <see cref="Survives(string, string)"/> for an envelope <see cref="Write"/> made from these
    /// very values, without reading it back: the server checks every answer this way.
    /// </summary>
    public static bool Survives(string envelope, string msg, int code, string dataJson)
        => string.Equals(Strip(envelope, SafeMessage(msg), code), dataJson, StringComparison.Ordinal);

    // The client reads the whole answer as a record of msg and code, ignoring data.
    static HttpData? ReadHeader(string? answer)
    {
        if (string.IsNullOrWhiteSpace(answer)) return null;
        try
        {
            using var doc = JsonDocument.Parse(answer);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            var h = new HttpData();
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.NameEquals("msg"))
                {
                    if (p.Value.ValueKind == JsonValueKind.String) h.msg = p.Value.GetString() ?? "";
                    else if (p.Value.ValueKind != JsonValueKind.Null) return null;
                }
                else if (p.NameEquals("code"))
                {
                    if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out h.code)) return null;
                }
            }
            return h;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>What the client's unwrap yields: the message, the code and the record text left over.</summary>
    public sealed record Unwrapped(string Msg, int Code, string Data)
    {
        /// <summary>Any refusal: code 400 or one of the refusals with a code of its own.</summary>
        public bool IsError => Code is >= 400 and < 600;
    }
}
