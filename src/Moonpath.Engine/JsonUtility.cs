/*
 * Converts between JSON text and .NET objects by reflection, in two recursive walks. Reading runs
 * from TryFromJson, which encodes the text into a pooled UTF-8 buffer, to ReadValue, which hands
 * over to ReadNumber, ReadArray or ReadObject by token. Each reader starts with the cursor on the
 * first token of its value and leaves it on the last, so the caller's next Read moves on cleanly.
 * Writing runs from ToJson to WriteValue, which picks the form by type and appends to one
 * StringBuilder. Both walks take their field lists from RecordMeta, whose per-type cache outlives
 * the calls.
 */
using System.Buffers;
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Moonpath.Engine;

/// <summary>
/// Reads and writes plain records: public instance fields by name, written in declaration
/// order (base class first), compact. Missing keys leave a field at its default; unknown keys
/// are ignored. Supported field types: integers, floats, bool, string, enums (as numbers),
/// arrays, lists, string-keyed dictionaries and nested records.
/// </summary>
/// <remarks>
/// Strings are escaped minimally (only '"', '\' and control characters), non-ASCII is written
/// as UTF-8: peers compare our output byte for byte, so this rule must not change.
/// Null strings, arrays and records are written as "", [] and a default record, so a record
/// always reads back complete.
/// </remarks>
public static class JsonUtility
{
    /// <summary>Reads a record of type T, or null when the text is empty, not JSON, not an object
    /// or holds a value of the wrong kind for a field.</summary>
    public static T? FromJson<T>(string? json) where T : class, new()
        => FromJson(json, typeof(T)) as T;

    /// <summary>
    /// Drops both the error text and the out value when the read reports false, so callers see only
    /// a complete object or null.
    /// </summary>
    public static object? FromJson(string? json, Type type)
        => TryFromJson(json, type, out var value, out _) ? value : null;

    /// <summary>As <see cref="FromJson(string?, Type)"/>, telling why a read failed.</summary>
    public static bool TryFromJson(string? json, Type type, out object? value, out string? error)
    {
        value = null;
        error = null;
        if (string.IsNullOrWhiteSpace(json))
        {
            error = "empty text";
            return false;
        }
        // Sized for the worst case, so GetBytes cannot run out of room: 10 chars ask for 33 bytes.
        // The pool may hand back a longer array holding old data, which is why the reader gets
        // only the first count bytes.
        byte[] rented = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(json.Length));
        try
        {
            int count = Encoding.UTF8.GetBytes(json, rented);
            var reader = new Utf8JsonReader(rented.AsSpan(0, count), new JsonReaderOptions
            {
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            });
            // The root must be an object whatever the target type is, so a bare array, number or
            // null is refused here even when the caller asks for a list.
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                error = "the text is not a JSON object";
                return false;
            }
            value = ReadValue(ref reader, type);
            if (reader.Read())
            {
                value = null;
                error = "text after the end of the object";
                return false;
            }
            return true;
        }
        catch (Exception e) when (e is JsonException or FormatException or OverflowException or InvalidOperationException)
        {
            // Mismatches, malformed JSON, numbers out of range and a missing constructor are
            // thrown from deep in the walk and become the error text here. Exceptions of other
            // types pass through to the caller.
            error = e.Message;
            return false;
        }
        finally
        {
            // The reader works directly on this buffer, so it goes back only after parsing has
            // ended. The strings in the result are copies and do not depend on it.
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>Writes the record compactly; null gives the empty text.</summary>
    public static string ToJson(object? value, bool prettyPrint = false)
    {
        // The empty text is refused by TryFromJson, so a null object comes back from FromJson as
        // null.
        if (value == null) return "";
        var sb = new StringBuilder(256);
        WriteValue(sb, value, value.GetType(), prettyPrint, 0);
        return sb.ToString();
    }

    // ------------------------------------------------------------------ reading

    static object? ReadValue(ref Utf8JsonReader r, Type type)
    {
        // A boxed T? is just a boxed T, so after the null case the value is read as the underlying
        // type and still fits the nullable field.
        var under = Nullable.GetUnderlyingType(type);
        if (under != null)
        {
            if (r.TokenType == JsonTokenType.Null) return null;
            type = under;
        }
        switch (r.TokenType)
        {
            case JsonTokenType.Null:
                // An explicit null overwrites the field, while a missing key leaves it alone. With
                // a field declared as int x = 5, {"x":null} gives 0 and {} gives 5.
                return type.IsValueType ? Activator.CreateInstance(type) : null;
            case JsonTokenType.True:
            case JsonTokenType.False:
                if (type == typeof(bool)) return r.GetBoolean();
                if (type == typeof(object)) return r.GetBoolean();
                throw Mismatch(type, "a boolean");
            case JsonTokenType.Number:
                return ReadNumber(ref r, type);
            case JsonTokenType.String:
                if (type == typeof(string) || type == typeof(object)) return r.GetString();
                throw Mismatch(type, "a string");
            case JsonTokenType.StartArray:
                return ReadArray(ref r, type);
            case JsonTokenType.StartObject:
                return ReadObject(ref r, type);
            default:
                throw new JsonException($"unexpected {r.TokenType}");
        }
    }

    static object ReadNumber(ref Utf8JsonReader r, Type type)
    {
        // Must come before the switch, because GetTypeCode reports an enum's underlying type and
        // the result would be a plain number. Numbers without a named member are accepted.
        if (type.IsEnum)
            return Enum.ToObject(type, ReadNumber(ref r, Enum.GetUnderlyingType(type)));
        switch (Type.GetTypeCode(type))
        {
            case TypeCode.Int32:
                // The exact parse fails on forms such as 3e2, which then go through ReadIntegral
                // and give 300. A value like 3000000000 also gets that far, but the checked cast
                // throws and the read fails instead of wrapping.
                if (r.TryGetInt32(out int i)) return i;
                return checked((int)ReadIntegral(ref r));
            case TypeCode.Int64:
                // The exact parse has to be tried first: a double holds only 53 bits of precision,
                // so 9007199254740993 would come back as 9007199254740992.
                if (r.TryGetInt64(out long l)) return l;
                return ReadIntegral(ref r);
            case TypeCode.Int16: return checked((short)ReadIntegral(ref r));
            case TypeCode.Byte: return checked((byte)ReadIntegral(ref r));
            case TypeCode.UInt32: return checked((uint)ReadIntegral(ref r));
            case TypeCode.UInt64: return r.GetUInt64();
            case TypeCode.Single: return r.GetSingle();
            case TypeCode.Double: return r.GetDouble();
            case TypeCode.Decimal: return r.GetDecimal();
        }
        if (type == typeof(object)) return r.GetDouble();
        throw Mismatch(type, "a number");
    }

    /// <summary>A whole number written as 3.0 or 3e2 still fills an integer field.</summary>
    static long ReadIntegral(ref Utf8JsonReader r)
    {
        double d = r.GetDouble();
        // A fraction differs from its floor, so 2.5 (floor 2) is refused rather than truncated.
        // TryFromJson catches the FormatException.
        if (d != Math.Floor(d) || d < long.MinValue || d > long.MaxValue)
            throw new FormatException($"{d.ToString(CultureInfo.InvariantCulture)} is not a whole number");
        return (long)d;
    }

    static object ReadArray(ref Utf8JsonReader r, Type type)
    {
        Type elem;
        IList list;
        bool isArray = type.IsArray;
        if (isArray)
        {
            elem = type.GetElementType()!;
            // The length is unknown until the closing bracket, so array elements are gathered in a
            // list and copied to an array of the exact size at the end.
            list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(elem))!;
        }
        else if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            elem = type.GetGenericArguments()[0];
            list = (IList)Activator.CreateInstance(type)!;
        }
        else throw Mismatch(type, "an array");

        while (true)
        {
            if (!r.Read()) throw new JsonException("unterminated array");
            if (r.TokenType == JsonTokenType.EndArray) break;
            // A nested array is consumed up to its own closing bracket, so the EndArray tested
            // above always belongs to this level.
            list.Add(ReadValue(ref r, elem));
        }
        if (!isArray) return list;
        var arr = Array.CreateInstance(elem, list.Count);
        list.CopyTo(arr, 0);
        return arr;
    }

    static object ReadObject(ref Utf8JsonReader r, Type type)
    {
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var args = type.GetGenericArguments();
            if (args[0] != typeof(string)) throw Mismatch(type, "an object");
            var dict = (IDictionary)Activator.CreateInstance(type)!;
            while (true)
            {
                if (!r.Read()) throw new JsonException("unterminated object");
                if (r.TokenType == JsonTokenType.EndObject) break;
                string key = r.GetString()!;
                r.Read();
                // Assigning through the indexer lets a repeated key replace the earlier value; Add
                // would throw.
                dict[key] = ReadValue(ref r, args[1]);
            }
            return dict;
        }
        if (type.IsPrimitive || type == typeof(string) || type.IsArray || type.IsEnum)
            throw Mismatch(type, "an object");

        var meta = RecordMeta.Of(type);
        object obj = meta.Create();
        while (true)
        {
            if (!r.Read()) throw new JsonException("unterminated object");
            if (r.TokenType == JsonTokenType.EndObject) break;
            // Must run before the next Read, since it compares the property name the reader is
            // standing on.
            var field = meta.Find(ref r);
            r.Read();
            if (field == null)
            {
                // Jumps to the end of a nested object or array and does nothing on a plain value.
                // Without it, the inner keys of an unknown object would be taken for fields of
                // this record.
                r.Skip();
                continue;
            }
            // obj stays boxed, so setting fields on a struct record changes this one box and not a
            // copy. A repeated key sets the field again and the last one wins.
            field.SetValue(obj, ReadValue(ref r, field.FieldType));
        }
        return obj;
    }

    /// <summary>
    /// Builds the exception and leaves the throw to the caller, so the compiler sees that the
    /// branch ends there.
    /// </summary>
    static JsonException Mismatch(Type type, string found)
        => new($"expected a value for {type.Name}, found {found}");

    // ------------------------------------------------------------------ writing

    static void WriteValue(StringBuilder sb, object? value, Type type, bool pretty, int depth)
    {
        // The declared type travels with the value, so a null still shows whether to write "", []
        // or a default record. Only a null Nullable or object is written as null.
        var under = Nullable.GetUnderlyingType(type);
        if (under != null)
        {
            if (value == null) { sb.Append("null"); return; }
            type = under;
        }
        if (type == typeof(string)) { WriteString(sb, (string?)value ?? ""); return; }
        if (type == typeof(bool)) { sb.Append((bool)value! ? "true" : "false"); return; }
        // Has to precede the switch, where Convert.ToString would write the member's name instead
        // of its number.
        if (type.IsEnum) { sb.Append(Convert.ToInt64(value, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture)); return; }
        switch (Type.GetTypeCode(type))
        {
            case TypeCode.Int16:
            case TypeCode.Int32:
            case TypeCode.Int64:
            case TypeCode.Byte:
            case TypeCode.UInt16:
            case TypeCode.UInt32:
            case TypeCode.UInt64:
            case TypeCode.SByte:
            case TypeCode.Decimal:
                sb.Append(Convert.ToString(value, CultureInfo.InvariantCulture)); return;
            case TypeCode.Single: WriteFloat(sb, (float)value!); return;
            case TypeCode.Double: WriteDouble(sb, (double)value!); return;
        }
        if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
        {
            var elem = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
            sb.Append('[');
            if (value is IList list)
            {
                for (int i = 0; i < list.Count; i++)
                {
                    if (i > 0) sb.Append(',');
                    NewLine(sb, pretty, depth + 1);
                    WriteValue(sb, list[i], elem, pretty, depth + 1);
                }
                // Puts the closing bracket on its own line only when there were elements, so an
                // empty list stays [] in pretty output too.
                if (list.Count > 0) NewLine(sb, pretty, depth);
            }
            sb.Append(']');
            return;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var valueType = type.GetGenericArguments()[1];
            sb.Append('{');
            bool first = true;
            if (value is IDictionary dict)
            {
                // Enumerating through IDictionary yields DictionaryEntry items whatever the value
                // type. Keys come out in the dictionary's own order and are not sorted.
                foreach (DictionaryEntry e in dict)
                {
                    if (!first) sb.Append(',');
                    first = false;
                    NewLine(sb, pretty, depth + 1);
                    WriteString(sb, Convert.ToString(e.Key, CultureInfo.InvariantCulture) ?? "");
                    sb.Append(pretty ? ": " : ":");
                    WriteValue(sb, e.Value, valueType, pretty, depth + 1);
                }
                if (!first) NewLine(sb, pretty, depth);
            }
            sb.Append('}');
            return;
        }
        if (value == null && type == typeof(object)) { sb.Append("null"); return; }

        // The runtime type decides the fields, so a subclass held in a base-typed field is written
        // with its extra fields. Reading builds the declared type and skips those keys.
        var meta = RecordMeta.Of(value?.GetType() ?? type);
        // A null record needs a parameterless constructor here; without one Create throws, and
        // ToJson lets that reach its caller.
        value ??= meta.Create();
        sb.Append('{');
        var fields = meta.Fields;
        for (int i = 0; i < fields.Length; i++)
        {
            if (i > 0) sb.Append(',');
            NewLine(sb, pretty, depth + 1);
            WriteString(sb, fields[i].Name);
            sb.Append(pretty ? ": " : ":");
            WriteValue(sb, fields[i].GetValue(value), fields[i].FieldType, pretty, depth + 1);
        }
        if (fields.Length > 0) NewLine(sb, pretty, depth);
        sb.Append('}');
    }

    static void NewLine(StringBuilder sb, bool pretty, int depth)
    {
        if (!pretty) return;
        sb.Append('\n');
        // Two spaces per level, so depth 2 indents by four.
        sb.Append(' ', depth * 2);
    }

    static void WriteFloat(StringBuilder sb, float f)
    {
        // "R" gives text that parses back to the same float. Floats have their own method because
        // widening to double first would turn 0.1 into 0.10000000149011612. NaN and the infinities
        // have no JSON form and become 0.
        if (float.IsFinite(f)) sb.Append(f.ToString("R", CultureInfo.InvariantCulture));
        else sb.Append('0');
    }

    static void WriteDouble(StringBuilder sb, double d)
    {
        if (double.IsFinite(d)) sb.Append(d.ToString("R", CultureInfo.InvariantCulture));
        else sb.Append('0');
    }

    /// <summary>The escaping rule shared with the server: only quote, backslash and controls.</summary>
    public static void WriteString(StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (char c in s)
        {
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
                    if (c < 0x20) sb.Append("\\u00").Append(((int)c).ToString("x2", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }

    /// <summary>Field layout of one record type, built once.</summary>
    sealed class RecordMeta
    {
        /// <summary>
        /// Concurrent, so several threads may convert at once. Two of them may build the same
        /// layout in a race, but one is kept and both are equal.
        /// </summary>
        static readonly ConcurrentDictionary<Type, RecordMeta> s_Cache = new();

        public readonly FieldInfo[] Fields;
        /// <summary>
        /// Runs parallel to Fields: index i names the same field in both. Keeping names as UTF-8
        /// lets Find compare them with the reader's bytes without creating a string per key.
        /// </summary>
        readonly byte[][] m_Utf8Names;
        readonly Func<object> m_Create;

        RecordMeta(Type type)
        {
            // Base class fields first, each class's fields in declaration order.
            var chain = new List<Type>();
            for (var t = type; t != null && t != typeof(object); t = t.BaseType) chain.Add(t);
            chain.Reverse();
            var fields = new List<FieldInfo>();
            foreach (var t in chain)
            {
                // DeclaredOnly keeps inherited fields from appearing again at each level.
                // GetFields promises no order, so sorting by metadata token restores the
                // declaration order that the output depends on. Readonly and NonSerialized fields
                // are left out of both reading and writing.
                fields.AddRange(t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
                    .Where(f => !f.IsInitOnly && !f.IsDefined(typeof(NonSerializedAttribute), false) && !f.IsLiteral)
                    .OrderBy(f => f.MetadataToken));
            }
            Fields = fields.ToArray();
            m_Utf8Names = Fields.Select(f => Encoding.UTF8.GetBytes(f.Name)).ToArray();
            var ctor = type.GetConstructor(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, Type.EmptyTypes);
            // The failure is put off until Create is called, so a type without such a constructor
            // can still be written from an existing instance. Structs usually have no constructor
            // to find and go through Activator.
            if (ctor == null && !type.IsValueType)
                m_Create = () => throw new JsonException($"{type.Name} has no parameterless constructor");
            else
                m_Create = () => ctor != null ? ctor.Invoke(null) : Activator.CreateInstance(type)!;
        }

        public static RecordMeta Of(Type type) => s_Cache.GetOrAdd(type, t => new RecordMeta(t));

        public object Create() => m_Create();

        public FieldInfo? Find(ref Utf8JsonReader r)
        {
            // The match is exact and case-sensitive, so "Name" does not fill a field called name;
            // the caller treats null as an unknown key.
            for (int i = 0; i < m_Utf8Names.Length; i++)
                if (r.ValueTextEquals(m_Utf8Names[i])) return Fields[i];
            return null;
        }
    }
}
