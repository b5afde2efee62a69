using Moonpath.Core;

namespace Moonpath.Net;

/// <summary>Turns a deciphered answer into its record.</summary>
public static class NetHelper
{
    /// <summary>The two members of the answer envelope read before the record.</summary>
    public sealed class HttpData : Moonpath.Protocol.HttpData { }

    /// <summary>
    /// Unwraps the server's envelope (message, code, record) and reads the record; null for an
    /// empty or unreadable answer, for code 400 (logged with the server's message) and for a
    /// record that does not read as a <typeparamref name="T"/>.
    /// </summary>
    public static T? GetObject<T>(string? netJson) where T : class, IWireRecord<T>
    {
        var envelope = NetEnvelope.Unwrap(netJson);
        if (envelope == null) return null;
        // 400, and the refusals with a code of their own (409 for a stale save): never a record.
        if (envelope.IsError)
        {
            Tools.LogError("网络返回错误-->" + envelope.Msg);
            return null;
        }
        var record = WireJson.TryRead<T>(envelope.Data, out string? why);
        if (record == null) Tools.LogError(typeof(T).Name + " 无法读取：" + why);
        return record;
    }
}
