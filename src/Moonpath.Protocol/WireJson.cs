using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Linq.Expressions;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Moonpath.Protocol;

/// <summary>
/// Reads and writes the wire records: plain classes whose public instance fields are the
/// JSON members, by name, written in declaration order (base class first) with no white
/// space. Missing keys leave defaults and unknown keys are ignored, so either side may
/// grow a record; a value of the wrong kind is an error, never a silent zero.
/// </summary>
/// <remarks>
/// Field types: int, long, bool, string, List&lt;T&gt; and nested records. Null strings,
/// lists and records are written as "", [] and a default record and read back the same
/// way, so a record that went through here is always complete.
/// </remarks>
public static class WireJson
{
    /// <summary>Deeper nesting than any record has is refused before it costs anything.</summary>
    public const int MaxDepth = 16;

    /// <summary>Reads a record; throws <see cref="WireFormatException"/> saying what is wrong.</summary>
    public static T Read<T>(string json) where T : class, new()
        => Read<T>(Encoding.UTF8.GetBytes(json ?? ""));

    public static T Read<T>(ReadOnlySpan<byte> utf8) where T : class, new()
    {
        if (utf8.IsEmpty) throw new WireFormatException("empty text");
        if (!System.Text.Unicode.Utf8.IsValid(utf8)) throw new WireFormatException("the text is not UTF-8");
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = MaxDepth });
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
                throw new WireFormatException("the text is not a JSON object");
            var value = (T)ReadRecord(ref reader, typeof(T), "");
            // The reader itself refuses a second value after the object.
            if (reader.Read()) throw new WireFormatException("text after the end of the object");
            return value;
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

    /// <summary>Reads a record, or null when the text is not one (the reason is dropped).</summary>
    public static T? TryRead<T>(string? json) where T : class, new()
    {
        if (string.IsNullOrEmpty(json)) return null;
        try
        {
            return Read<T>(json);
        }
        catch (WireFormatException)
        {
            return null;
        }
    }

    /// <summary>Writes the record compactly.</summary>
    public static string Write(object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var sb = new StringBuilder(256);
        WriteRecord(sb, record, record.GetType());
        return sb.ToString();
    }

    /// <summary>
    /// Writes a JSON string the way the client's writer does, which the envelope depends on:
    /// only '"', '\' and control characters are escaped; everything else goes out raw.
    /// </summary>
    public static void WriteString(StringBuilder sb, string? s)
    {
        sb.Append('"');
        foreach (char c in s ?? "")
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

    /// <summary>The public instance fields of a record type in wire order.</summary>
    public static IReadOnlyList<FieldInfo> FieldsOf(Type type) => RecordMeta.Of(type).Fields;

    /// <summary>True for the types written as JSON objects.</summary>
    public static bool IsRecordType(Type type)
        => type.IsClass && type != typeof(string) && !IsListType(type, out _);

    static bool IsListType(Type type, out Type element)
    {
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            element = type.GetGenericArguments()[0];
            return true;
        }
        element = typeof(void);
        return false;
    }

    // ---------------------------------------------------------------- reading

    static object ReadRecord(ref Utf8JsonReader r, Type type, string path)
    {
        var meta = RecordMeta.Of(type);
        object record = meta.Create();
        int next = 0;
        while (true)
        {
            if (!r.Read()) throw new WireFormatException("unterminated object");
            if (r.TokenType == JsonTokenType.EndObject) return record;
            var field = meta.Find(ref r, ref next);
            if (!r.Read()) throw new WireFormatException("unterminated object");
            if (field == null)
            {
                r.Skip();
                continue;
            }
            switch (field.Shape.Kind)
            {
                // Numbers and flags go straight into their fields, unboxed: they are most of a record.
                case Kind.Int: field.SetInt!(record, r.TokenType == JsonTokenType.Null ? 0 : ReadInt(ref r, path, field.Name, -1)); break;
                case Kind.Long: field.SetLong!(record, r.TokenType == JsonTokenType.Null ? 0 : ReadLong(ref r, path, field.Name, -1)); break;
                case Kind.Bool: field.SetBool!(record, r.TokenType != JsonTokenType.Null && ReadBool(ref r, path, field.Name, -1)); break;
                default: field.Set(record, ReadValue(ref r, field.Shape, path, field.Name)); break;
            }
        }
    }

    static int ReadInt(ref Utf8JsonReader r, string path, string name, int index)
    {
        if (r.TokenType == JsonTokenType.Number && r.TryGetInt32(out int i)) return i;
        throw Mismatch(Join(path, name, index), "a 32-bit integer", r.TokenType);
    }

    static long ReadLong(ref Utf8JsonReader r, string path, string name, int index)
    {
        if (r.TokenType == JsonTokenType.Number && r.TryGetInt64(out long l)) return l;
        throw Mismatch(Join(path, name, index), "a 64-bit integer", r.TokenType);
    }

    static bool ReadBool(ref Utf8JsonReader r, string path, string name, int index)
    {
        if (r.TokenType is JsonTokenType.True or JsonTokenType.False) return r.GetBoolean();
        throw Mismatch(Join(path, name, index), "true or false", r.TokenType);
    }

    // The path of a value is only put together when it goes into an error message.
    static string Join(string path, string name, int index)
    {
        string full = path.Length == 0 ? name : path + "." + name;
        return index < 0 ? full : full + "[" + index.ToString(CultureInfo.InvariantCulture) + "]";
    }

    static object? ReadValue(ref Utf8JsonReader r, Shape shape, string path, string name, int index = -1)
    {
        if (r.TokenType == JsonTokenType.Null) return shape.Default();
        switch (shape.Kind)
        {
            case Kind.Int: return ReadInt(ref r, path, name, index);
            case Kind.Long: return ReadLong(ref r, path, name, index);
            case Kind.Bool: return ReadBool(ref r, path, name, index);
            case Kind.String:
                if (r.TokenType == JsonTokenType.String) return r.GetString();
                throw Mismatch(Join(path, name, index), "a string", r.TokenType);
            case Kind.List:
                {
                    if (r.TokenType != JsonTokenType.StartArray) throw Mismatch(Join(path, name, index), "an array", r.TokenType);
                    var list = (IList)shape.Create();
                    var element = shape.Element!;
                    if (list is List<int> ints)
                    {
                        while (true)
                        {
                            if (!r.Read()) throw new WireFormatException("unterminated array");
                            if (r.TokenType == JsonTokenType.EndArray) return ints;
                            ints.Add(r.TokenType == JsonTokenType.Null ? 0 : ReadInt(ref r, path, name, ints.Count));
                        }
                    }
                    while (true)
                    {
                        if (!r.Read()) throw new WireFormatException("unterminated array");
                        if (r.TokenType == JsonTokenType.EndArray) return list;
                        list.Add(ReadValue(ref r, element, path, name, list.Count) ?? element.Default());
                    }
                }
            default:
                if (r.TokenType != JsonTokenType.StartObject) throw Mismatch(Join(path, name, index), "an object", r.TokenType);
                return ReadRecord(ref r, shape.Type, Join(path, name, index));
        }
    }

    static WireFormatException Mismatch(string path, string expected, JsonTokenType found)
        => new($"{path}: expected {expected}, found {Describe(found)}");

    static string Describe(JsonTokenType t) => t switch
    {
        JsonTokenType.String => "a string",
        JsonTokenType.Number => "a number out of range or not whole",
        JsonTokenType.True or JsonTokenType.False => "a boolean",
        JsonTokenType.StartArray => "an array",
        JsonTokenType.StartObject => "an object",
        _ => t.ToString(),
    };

    static string FirstLine(string s)
    {
        int n = s.IndexOfAny(['\r', '\n']);
        return n < 0 ? s : s[..n];
    }

    enum Kind { Int, Long, Bool, String, List, Record }

    /// <summary>How one field type is read, worked out once per type.</summary>
    sealed class Shape
    {
        static readonly ConcurrentDictionary<Type, Shape> s_Cache = new();

        public readonly Type Type;
        public readonly Kind Kind;
        public readonly Shape? Element;
        readonly Func<object>? m_Create;

        Shape(Type type)
        {
            Type = type;
            if (type == typeof(int)) Kind = Kind.Int;
            else if (type == typeof(long)) Kind = Kind.Long;
            else if (type == typeof(bool)) Kind = Kind.Bool;
            else if (type == typeof(string)) Kind = Kind.String;
            else if (IsListType(type, out var element))
            {
                Kind = Kind.List;
                Element = Of(element);
                m_Create = Expression.Lambda<Func<object>>(Expression.New(type)).Compile();
            }
            else if (IsRecordType(type)) Kind = Kind.Record;
            else throw new InvalidOperationException($"{type.Name} is not a wire field type");
        }

        public static Shape Of(Type type) => s_Cache.GetOrAdd(type, t => new Shape(t));

        public object Create() => m_Create!();

        public object? Default() => Kind switch
        {
            Kind.Int => 0,
            Kind.Long => 0L,
            Kind.Bool => false,
            Kind.String => "",
            Kind.List => Create(),
            _ => RecordMeta.Of(Type).Create(),
        };
    }

    // ---------------------------------------------------------------- writing

    static void WriteRecord(StringBuilder sb, object? record, Type type)
    {
        var meta = RecordMeta.Of(record?.GetType() ?? type);
        record ??= meta.Create();
        sb.Append('{');
        var fields = meta.Accessors;
        for (int i = 0; i < fields.Length; i++)
        {
            if (i > 0) sb.Append(',');
            var f = fields[i];
            sb.Append(f.Key);
            switch (f.Shape.Kind)
            {
                case Kind.Int: AppendInt(sb, f.GetInt!(record)); break;
                case Kind.Long: sb.Append(CultureInfo.InvariantCulture, $"{f.GetLong!(record)}"); break;
                case Kind.Bool: sb.Append(f.GetBool!(record) ? "true" : "false"); break;
                default: WriteValue(sb, f.Get(record), f.Shape); break;
            }
        }
        sb.Append('}');
    }

    static void WriteValue(StringBuilder sb, object? value, Shape shape)
    {
        switch (shape.Kind)
        {
            case Kind.Int: AppendInt(sb, (int)value!); break;
            case Kind.Long: sb.Append(CultureInfo.InvariantCulture, $"{(long)value!}"); break;
            case Kind.Bool: sb.Append((bool)value! ? "true" : "false"); break;
            case Kind.String: WriteString(sb, (string?)value); break;
            case Kind.List:
                sb.Append('[');
                if (value is List<int> ints)
                {
                    for (int i = 0; i < ints.Count; i++)
                    {
                        if (i > 0) sb.Append(',');
                        AppendInt(sb, ints[i]);
                    }
                }
                else if (value is IList list)
                {
                    for (int i = 0; i < list.Count; i++)
                    {
                        if (i > 0) sb.Append(',');
                        WriteValue(sb, list[i], shape.Element!);
                    }
                }
                sb.Append(']');
                break;
            default:
                WriteRecord(sb, value, shape.Type);
                break;
        }
    }

    static void AppendInt(StringBuilder sb, int v) => sb.Append(CultureInfo.InvariantCulture, $"{v}");

    /// <summary>Field layout of one record type, built once.</summary>
    sealed class RecordMeta
    {
        static readonly ConcurrentDictionary<Type, RecordMeta> s_Cache = new();

        public readonly FieldInfo[] Fields;
        public readonly Accessor[] Accessors;
        readonly byte[][] m_Names;
        readonly Func<object> m_Create;

        RecordMeta(Type type)
        {
            var chain = new List<Type>();
            for (var t = type; t != null && t != typeof(object); t = t.BaseType) chain.Add(t);
            chain.Reverse();
            Fields = chain
                .SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
                    .Where(f => !f.IsInitOnly && !f.IsDefined(typeof(NonSerializedAttribute), false))
                    .OrderBy(f => f.MetadataToken))
                .ToArray();
            m_Names = Fields.Select(f => Encoding.UTF8.GetBytes(f.Name)).ToArray();
            Accessors = Fields.Select(f => new Accessor(f)).ToArray();
            var ctor = type.GetConstructor(Type.EmptyTypes)
                ?? throw new InvalidOperationException($"{type.Name} needs a public parameterless constructor to be a wire record");
            m_Create = Expression.Lambda<Func<object>>(Expression.New(ctor)).Compile();
        }

        public static RecordMeta Of(Type type) => s_Cache.GetOrAdd(type, t => new RecordMeta(t));

        public object Create() => m_Create();

        /// <summary>The field the current property name names. Writers put fields in declaration
        /// order, so the one after the last found is tried first.</summary>
        public Accessor? Find(ref Utf8JsonReader r, ref int next)
        {
            int n = m_Names.Length;
            for (int k = 0; k < n; k++)
            {
                int i = next + k < n ? next + k : next + k - n;
                if (!Matches(ref r, m_Names[i])) continue;
                next = i + 1;
                return Accessors[i];
            }
            return null;
        }

        static bool Matches(ref Utf8JsonReader r, byte[] name)
        {
            // Unescaped names (all the game writes) compare as plain bytes.
            if (!r.ValueIsEscaped && !r.HasValueSequence) return r.ValueSpan.SequenceEqual(name);
            return r.ValueTextEquals(name);
        }
    }

    /// <summary>Compiled get and set of one field: reflection's own calls cost more than the rest of a record.</summary>
    sealed class Accessor
    {
        public readonly string Name;
        public readonly string Key;
        public readonly Type Type;
        public readonly Shape Shape;
        public readonly Func<object, object?> Get;
        public readonly Action<object, object?> Set;
        // Typed forms for the kinds that would otherwise box on every read and write.
        public readonly Func<object, int>? GetInt;
        public readonly Action<object, int>? SetInt;
        public readonly Func<object, long>? GetLong;
        public readonly Action<object, long>? SetLong;
        public readonly Func<object, bool>? GetBool;
        public readonly Action<object, bool>? SetBool;

        public Accessor(FieldInfo f)
        {
            Name = f.Name;
            Type = f.FieldType;
            Shape = Shape.Of(f.FieldType);
            var sb = new StringBuilder();
            WriteString(sb, f.Name);
            Key = sb.Append(':').ToString();
            var target = Expression.Parameter(typeof(object));
            var value = Expression.Parameter(typeof(object));
            var field = Expression.Field(Expression.Convert(target, f.DeclaringType!), f);
            Get = Expression.Lambda<Func<object, object?>>(Expression.Convert(field, typeof(object)), target).Compile();
            Set = Expression.Lambda<Action<object, object?>>(Expression.Assign(field, Expression.Convert(value, f.FieldType)), target, value).Compile();
            switch (Shape.Kind)
            {
                case Kind.Int: (GetInt, SetInt) = Typed<int>(f); break;
                case Kind.Long: (GetLong, SetLong) = Typed<long>(f); break;
                case Kind.Bool: (GetBool, SetBool) = Typed<bool>(f); break;
            }
        }

        static (Func<object, T>, Action<object, T>) Typed<T>(FieldInfo f)
        {
            var target = Expression.Parameter(typeof(object));
            var value = Expression.Parameter(typeof(T));
            var field = Expression.Field(Expression.Convert(target, f.DeclaringType!), f);
            return (Expression.Lambda<Func<object, T>>(field, target).Compile(),
                Expression.Lambda<Action<object, T>>(Expression.Assign(field, value), target, value).Compile());
        }
    }
}

/// <summary>Text that is not a valid wire record; the message says where and why.</summary>
public sealed class WireFormatException(string message) : Exception(message);
