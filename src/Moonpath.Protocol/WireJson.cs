using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Moonpath.Protocol;

/// <summary>A record that travels between client and server: it declares its members once, in wire order.</summary>
public interface IWireRecord<TSelf> where TSelf : class, IWireRecord<TSelf>
{
    static abstract WireSchema<TSelf> Schema { get; }
}

/// <summary>How strictly a record is read.</summary>
public enum WireReadMode
{
    /// <summary>Missing members keep their defaults and nulls read as empty: older records and peers still load.</summary>
    Lenient,
    /// <summary>Every member the schema names must be there and not null, in nested records too.</summary>
    Whole,
}

/// <summary>
/// The one codec of the wire records, used by the client and the server alike. Each record
/// names its members in a <see cref="WireSchema{T}"/>, so nothing is found by reflection and a
/// trimmed build keeps working. Records are written compactly in schema order; unknown
/// members are ignored when reading, so either side may grow a record; a value of the wrong
/// kind is an error, never a silent zero.
/// </summary>
/// <remarks>
/// Strings are escaped as the client always has: only '"', '\' and control characters, the
/// rest raw UTF-8. The answer envelope is unwrapped by text matching, so this rule must not change.
/// </remarks>
public static class WireJson
{
    /// <summary>Deeper nesting than any record has is refused before it costs anything.</summary>
    public const int MaxDepth = 16;

    /// <summary>Reads a record; throws <see cref="WireFormatException"/> saying what is wrong.</summary>
    public static T Read<T>(string json, WireReadMode mode = WireReadMode.Lenient) where T : class, IWireRecord<T>
        => Read<T>(Encoding.UTF8.GetBytes(json ?? ""), mode);

    public static T Read<T>(ReadOnlySpan<byte> utf8, WireReadMode mode = WireReadMode.Lenient) where T : class, IWireRecord<T>
        => ReadInto(utf8, T.Schema.Create(), mode);

    /// <summary>Reads into <paramref name="target"/> (a record of a derived class, for instance) and returns it.</summary>
    public static T ReadInto<T>(string json, T target, WireReadMode mode = WireReadMode.Lenient) where T : class, IWireRecord<T>
        => ReadInto(Encoding.UTF8.GetBytes(json ?? ""), target, mode);

    public static T ReadInto<T>(ReadOnlySpan<byte> utf8, T target, WireReadMode mode = WireReadMode.Lenient) where T : class, IWireRecord<T>
    {
        ArgumentNullException.ThrowIfNull(target);
        if (utf8.IsEmpty) throw new WireFormatException("empty text");
        if (!System.Text.Unicode.Utf8.IsValid(utf8)) throw new WireFormatException("the text is not UTF-8");
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = MaxDepth });
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
                throw new WireFormatException("the text is not a JSON object");
            T.Schema.ReadObject(ref reader, target, mode);
            // The reader itself refuses a second value after the object.
            if (reader.Read()) throw new WireFormatException("text after the end of the object");
            return target;
        }
        catch (JsonException e)
        {
            throw new WireFormatException($"invalid JSON at byte {reader.BytesConsumed}: {FirstLine(e.Message)}");
        }
        catch (InvalidOperationException e)
        {
            throw new WireFormatException("invalid JSON: " + FirstLine(e.Message));
        }
    }

    /// <summary>Reads a record, or null when the text is not one; <paramref name="why"/> says why.</summary>
    public static T? TryRead<T>(string? json, out string? why, WireReadMode mode = WireReadMode.Lenient) where T : class, IWireRecord<T>
    {
        why = null;
        if (string.IsNullOrEmpty(json))
        {
            why = "empty text";
            return null;
        }
        try
        {
            return Read<T>(json, mode);
        }
        catch (WireFormatException e)
        {
            why = e.Message;
            return null;
        }
    }

    public static T? TryRead<T>(string? json) where T : class, IWireRecord<T> => TryRead<T>(json, out _);

    /// <summary>Writes the record compactly, members in schema order.</summary>
    public static string Write<T>(T record) where T : class, IWireRecord<T>
    {
        ArgumentNullException.ThrowIfNull(record);
        // Saves are written on every request of a busy server: one builder per thread, reused.
        var sb = t_Builder ?? new StringBuilder(4096);
        t_Builder = null;
        try
        {
            T.Schema.WriteObject(sb, record);
            return sb.ToString();
        }
        finally
        {
            if (sb.Capacity <= MaxKeptBuilder)
            {
                sb.Clear();
                t_Builder = sb;
            }
        }
    }

    const int MaxKeptBuilder = 64 * 1024;

    [ThreadStatic]
    static StringBuilder? t_Builder;

    static readonly SearchValues<char> s_Escaped = SearchValues.Create(
        "\"\\\u0000\u0001\u0002\u0003\u0004\u0005\u0006\u0007\b\t\n\u000b\f\r\u000e\u000f\u0010\u0011\u0012\u0013\u0014\u0015\u0016\u0017\u0018\u0019\u001a\u001b\u001c\u001d\u001e\u001f");

    /// <summary>
    /// Writes a JSON string the way the client's writer always has, which the envelope depends on:
    /// only '"', '\' and control characters are escaped; everything else goes out raw.
    /// </summary>
    public static void WriteString(StringBuilder sb, string? s)
    {
        sb.Append('"');
        ReadOnlySpan<char> rest = s;
        while (true)
        {
            // Most text has nothing to escape: it goes out in runs.
            int at = rest.IndexOfAny(s_Escaped);
            if (at < 0)
            {
                sb.Append(rest);
                break;
            }
            sb.Append(rest[..at]);
            char c = rest[at];
            rest = rest[(at + 1)..];
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    sb.Append("\\u00").Append(((int)c).ToString("x2", CultureInfo.InvariantCulture));
                    break;
            }
        }
        sb.Append('"');
    }

    internal static void WriteInt(StringBuilder sb, int v)
    {
        Span<char> digits = stackalloc char[11];
        v.TryFormat(digits, out int n, default, CultureInfo.InvariantCulture);
        sb.Append(digits[..n]);
    }

    internal static string FirstLine(string s)
    {
        int n = s.IndexOfAny(['\r', '\n']);
        return n < 0 ? s : s[..n];
    }
}

/// <summary>Text that is not a valid wire record; the message says where and why.</summary>
public sealed class WireFormatException : Exception
{
    public WireFormatException(string message) : base(message) { }

    WireFormatException(string member, string problem) : base(member + ": " + problem)
    {
        Member = member;
        Problem = problem;
    }

    /// <summary>The path of the member at fault ("myHeros[0].mHeroLevel"), when one is.</summary>
    public string? Member { get; }

    /// <summary>What is wrong with that member.</summary>
    public string? Problem { get; }

    /// <summary>A member of the record was missing or null where the whole record was asked for.</summary>
    public bool IsIncomplete { get; private init; }

    internal static WireFormatException At(string member, string problem, bool incomplete = false)
        => new(member, problem) { IsIncomplete = incomplete };

    /// <summary>The same fault, seen from the record that holds the one where it was found.</summary>
    internal WireFormatException Within(string member, int index = -1)
    {
        string prefix = index < 0 ? member : member + "[" + index.ToString(CultureInfo.InvariantCulture) + "]";
        if (Member == null) return this;
        return new WireFormatException(prefix + "." + Member, Problem!) { IsIncomplete = IsIncomplete };
    }
}
