/*
 * Writes and reads the JSON object of a record type from one ordered member list, which the record
 * fills through the chained Int, Bool, String, Ints, Record and Records calls. WriteObject walks
 * that list and lets each member append its value; ReadObject matches each incoming property name
 * to a member and lets it consume the value. Nested records recurse through TR.Schema, with the
 * same reader passed by ref and the same mode. Add every member before the first read or write,
 * because the shape check that runs then is not repeated once it has passed.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Moonpath.Protocol;

/// <summary>
/// The members of one wire record in wire order, each with its JSON name, its kind and how to
/// get and set it. Built once per record type by the record itself.
/// </summary>
/// <remarks>
/// The client unwraps answers by collapsing every "}}", so a record may not end with a nested
/// record: the schema refuses such a last member when it is built.
/// </remarks>
public sealed class WireSchema<T> where T : class
{
    readonly Func<T> m_Create;
    readonly List<Member> m_Members = new();
    /// <summary>
    /// One bit per member, bit i standing for m_Members[i]; three members give binary 111.
    /// ReadObject compares the members it met with this mask.
    /// </summary>
    ulong m_AllSeen;

    public WireSchema(Func<T> create) => m_Create = create;

    /// <summary>The member names in wire order.</summary>
    public IEnumerable<string> Names => m_Members.Select(m => m.Name);

    internal T Create() => m_Create();

    public WireSchema<T> Int(string name, Func<T, int> get, Action<T, int> set) => Add(new IntMember(name, get, set));

    public WireSchema<T> Bool(string name, Func<T, bool> get, Action<T, bool> set) => Add(new BoolMember(name, get, set));

    public WireSchema<T> String(string name, Func<T, string?> get, Action<T, string> set) => Add(new StringMember(name, get, set));

    public WireSchema<T> Ints(string name, Func<T, List<int>?> get, Action<T, List<int>> set) => Add(new IntsMember(name, get, set));

    public WireSchema<T> Record<TR>(string name, Func<T, TR?> get, Action<T, TR> set) where TR : class, IWireRecord<TR>
        => Add(new RecordMember<TR>(name, get, set));

    public WireSchema<T> Records<TR>(string name, Func<T, List<TR>?> get, Action<T, List<TR>> set) where TR : class, IWireRecord<TR>
        => Add(new RecordsMember<TR>(name, get, set));

    /// <summary>The string member called <paramref name="name"/>, for tools that set members by name.</summary>
    public bool TrySetString(T record, string name, string value)
    {
        // A member of another kind gives false just as an unknown name does, and no setter runs.
        if (m_Members.Find(m => m.Name == name) is not StringMember s) return false;
        s.Set(record, value);
        return true;
    }

    /// <summary>Every string member's name and value, in wire order.</summary>
    public IEnumerable<(string Name, string Value)> Strings(T record)
        => m_Members.OfType<StringMember>().Select(s => (s.Name, s.Get(record) ?? ""));

    WireSchema<T> Add(Member member)
    {
        // ReadObject marks members in a 64-bit mask. C# takes a ulong shift count modulo 64, so a
        // 65th member would share bit 0 with the first.
        if (m_Members.Count >= 64) throw new InvalidOperationException("a wire record holds at most 64 members");
        // Find returns the first match, so a second member of the same name could never be read.
        if (m_Members.Exists(m => m.Name == member.Name)) throw new InvalidOperationException($"the member {member.Name} is named twice");
        // Must run before the member is added: the count is then the index the member is about to
        // get, and so its bit.
        m_AllSeen |= 1UL << m_Members.Count;
        m_Members.Add(member);
        return this;
    }

    // Known only once every member is added, so checked at first use.
    bool m_Checked;

    void CheckShape()
    {
        if (m_Checked) return;
        // Looks at the last member only, as a record followed by another member closes with "},"
        // and not "}}". When this throws, m_Checked stays false, so every later read or write
        // throws again.
        if (m_Members.Count > 0 && m_Members[^1].IsRecord)
            throw new InvalidOperationException($"{typeof(T).Name} ends with the record member {m_Members[^1].Name}: the client's answer unwrap would damage it");
        m_Checked = true;
    }

    internal void WriteObject(StringBuilder sb, T record)
    {
        CheckShape();
        sb.Append('{');
        var members = m_Members;
        for (int i = 0; i < members.Count; i++)
        {
            if (i > 0) sb.Append(',');
            // Key already holds the quoted name and the colon, so the member appends nothing but
            // its value.
            sb.Append(members[i].Key);
            members[i].Write(sb, record);
        }
        sb.Append('}');
    }

    /// <summary>Reads the members of the object whose start the reader is on, up to its end.</summary>
    internal void ReadObject(ref Utf8JsonReader r, T record, WireReadMode mode)
    {
        CheckShape();
        ulong seen = 0;
        int next = 0;
        var members = m_Members;
        while (true)
        {
            // The reader enters on the opening brace, so this moves to the first property name, or
            // to the closing brace of an empty object.
            if (!r.Read()) throw new WireFormatException("unterminated object");
            if (r.TokenType == JsonTokenType.EndObject) break;
            // Has to run before the next Read, because it compares the name token the reader is on
            // now.
            int index = Find(ref r, next);
            if (!r.Read()) throw new WireFormatException("unterminated object");
            if (index < 0)
            {
                // Skip moves over a whole array or object and stays put on a simple value. Either
                // way the reader ends on the value's last token, and the next Read finds a name or
                // the closing brace.
                r.Skip();
                continue;
            }
            // After the last member this equals the member count, which Find wraps back to 0.
            next = index + 1;
            var member = members[index];
            if (r.TokenType == JsonTokenType.Null)
            {
                // A null is an error only in Whole mode; otherwise it resets the member to its
                // default, even if the record already held a value.
                if (mode == WireReadMode.Whole) throw WireFormatException.At(member.Name, "is null", incomplete: true);
                member.SetDefault(record);
            }
            else member.Read(ref r, record, mode);
            // A repeated name sets the same bit again and runs the setter again, so the last value
            // wins.
            seen |= 1UL << index;
        }
        // Outside Whole mode a missing member is left alone and keeps the value the record came in
        // with.
        if (mode == WireReadMode.Whole && seen != m_AllSeen)
        {
            // Finds the first gap in wire order for the message. With three members and seen at
            // binary 101, the mask is 111 and the member at index 1 is reported.
            for (int i = 0; i < members.Count; i++)
                if ((seen & (1UL << i)) == 0) throw WireFormatException.At(members[i].Name, "is missing", incomplete: true);
        }
    }

    /// <summary>The member the current property name names. Writers put members in order, so
    /// the one after the last found is tried first.</summary>
    int Find(ref Utf8JsonReader r, int next)
    {
        var members = m_Members;
        int n = members.Count;
        for (int k = 0; k < n; k++)
        {
            // Starts at next and wraps once round the list. With n = 4 and next = 2 the order is
            // 2, 3, 0, 1; with next = 4 it is 0, 1, 2, 3.
            int i = next + k < n ? next + k : next + k - n;
            byte[] name = members[i].Utf8Name;
            // Unescaped names (all that the game writes) compare as plain bytes.
            bool match = !r.ValueIsEscaped && !r.HasValueSequence ? r.ValueSpan.SequenceEqual(name) : r.ValueTextEquals(name);
            if (match) return i;
        }
        // Tells ReadObject that the property is unknown, and its value is then skipped.
        return -1;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write "throw Mismatch(...)" and the
    /// compiler knows the path ends there.
    /// </summary>
    static WireFormatException Mismatch(string path, string expected, JsonTokenType found)
        => WireFormatException.At(path, $"expected {expected}, found {Describe(found)}");

    static string Describe(JsonTokenType t) => t switch
    {
        JsonTokenType.String => "a string",
        JsonTokenType.Number => "a number out of range or not whole",
        JsonTokenType.True or JsonTokenType.False => "a boolean",
        JsonTokenType.StartArray => "an array",
        JsonTokenType.StartObject => "an object",
        _ => t.ToString(),
    };

    /// <summary>
    /// Names one array element in an error path: "ids" and 2 give "ids[2]".
    /// </summary>
    static string Element(string name, int index) => name + "[" + index.ToString(CultureInfo.InvariantCulture) + "]";

    static int ReadInt(ref Utf8JsonReader r, string name)
    {
        // The token type is tested first because TryGetInt32 throws its own exception on anything
        // but a number. For 2147483648 or 1.5 it returns false, and the error below is raised.
        if (r.TokenType == JsonTokenType.Number && r.TryGetInt32(out int i)) return i;
        throw Mismatch(name, "a 32-bit integer", r.TokenType);
    }

    abstract class Member
    {
        /// <summary>
        /// Prepares both forms of the name once: the plain UTF-8 bytes that Find compares, and the
        /// JSON text that WriteObject appends.
        /// </summary>
        protected Member(string name, bool isRecord = false)
        {
            Name = name;
            IsRecord = isRecord;
            Utf8Name = Encoding.UTF8.GetBytes(name);
            var sb = new StringBuilder();
            WireJson.WriteString(sb, name);
            Key = sb.Append(':').ToString();
        }

        public readonly string Name;
        public readonly byte[] Utf8Name;
        /// <summary>The name as written, with its colon.</summary>
        public readonly string Key;
        /// <summary>
        /// True only for a single nested record. A list of records may come last, since its closing
        /// bracket stands between the braces, as in "}]}".
        /// </summary>
        public readonly bool IsRecord;

        public abstract void Write(StringBuilder sb, T record);
        /// <summary>
        /// Called with the reader on the first token of a value that is not null, as ReadObject
        /// handles null itself. It must leave the reader on the value's last token, or the caller's
        /// next Read would land inside the value.
        /// </summary>
        public abstract void Read(ref Utf8JsonReader r, T record, WireReadMode mode);
        /// <summary>What a null or missing value reads as: zero, false, empty, a default record.</summary>
        public abstract void SetDefault(T record);
    }

    sealed class IntMember(string name, Func<T, int> get, Action<T, int> set) : Member(name)
    {
        public override void Write(StringBuilder sb, T record) => WireJson.WriteInt(sb, get(record));
        public override void Read(ref Utf8JsonReader r, T record, WireReadMode mode) => set(record, ReadInt(ref r, Name));
        public override void SetDefault(T record) => set(record, 0);
    }

    sealed class BoolMember(string name, Func<T, bool> get, Action<T, bool> set) : Member(name)
    {
        public override void Write(StringBuilder sb, T record) => sb.Append(get(record) ? "true" : "false");

        public override void Read(ref Utf8JsonReader r, T record, WireReadMode mode)
        {
            // GetBoolean throws its own exception on any other token, so the test turns that case
            // into a WireFormatException with the member's name.
            if (r.TokenType is not (JsonTokenType.True or JsonTokenType.False)) throw Mismatch(Name, "true or false", r.TokenType);
            set(record, r.GetBoolean());
        }

        public override void SetDefault(T record) => set(record, false);
    }

    sealed class StringMember(string name, Func<T, string?> get, Action<T, string> set) : Member(name)
    {
        /// <summary>
        /// Public, unlike the delegates of the other kinds, because TrySetString and Strings reach
        /// string members by name and not through JSON.
        /// </summary>
        public readonly Func<T, string?> Get = get;
        public readonly Action<T, string> Set = set;

        public override void Write(StringBuilder sb, T record) => WireJson.WriteString(sb, Get(record));

        public override void Read(ref Utf8JsonReader r, T record, WireReadMode mode)
        {
            if (r.TokenType != JsonTokenType.String) throw Mismatch(Name, "a string", r.TokenType);
            // GetString gives null only for a null token, which the test above has ruled out; the
            // fallback satisfies the non-null setter.
            Set(record, r.GetString() ?? "");
        }

        public override void SetDefault(T record) => Set(record, "");
    }

    sealed class IntsMember(string name, Func<T, List<int>?> get, Action<T, List<int>> set) : Member(name)
    {
        public override void Write(StringBuilder sb, T record)
        {
            // The brackets are written even for a null list, so null and empty both become [] and
            // read back as an empty list.
            sb.Append('[');
            if (get(record) is { } list)
            {
                for (int i = 0; i < list.Count; i++)
                {
                    if (i > 0) sb.Append(',');
                    WireJson.WriteInt(sb, list[i]);
                }
            }
            sb.Append(']');
        }

        public override void Read(ref Utf8JsonReader r, T record, WireReadMode mode)
        {
            if (r.TokenType != JsonTokenType.StartArray) throw Mismatch(Name, "an array", r.TokenType);
            // Filled apart from the record and set only after the closing bracket, so a failure
            // midway leaves the record's own list untouched.
            var list = new List<int>();
            while (true)
            {
                if (!r.Read()) throw new WireFormatException("unterminated array");
                if (r.TokenType == JsonTokenType.EndArray) break;
                if (r.TokenType == JsonTokenType.Null)
                {
                    // Each earlier element has added one entry, so list.Count is the index of the
                    // current one: in [4,null] the error names element 1.
                    if (mode == WireReadMode.Whole) throw WireFormatException.At(Element(Name, list.Count), "is null", incomplete: true);
                    // Keeps the element's place, so later ones do not shift: [4,null,7] reads as
                    // 4, 0, 7.
                    list.Add(0);
                    continue;
                }
                if (r.TokenType != JsonTokenType.Number || !r.TryGetInt32(out int v))
                    throw Mismatch(Element(Name, list.Count), "a 32-bit integer", r.TokenType);
                list.Add(v);
            }
            set(record, list);
        }

        public override void SetDefault(T record) => set(record, new List<int>());
    }

    sealed class RecordMember<TR>(string name, Func<T, TR?> get, Action<T, TR> set) : Member(name, isRecord: true)
        where TR : class, IWireRecord<TR>
    {
        /// <summary>
        /// A null record is written as a freshly created one, so the member is always an object on
        /// the wire.
        /// </summary>
        public override void Write(StringBuilder sb, T record) => TR.Schema.WriteObject(sb, get(record) ?? TR.Schema.Create());

        public override void Read(ref Utf8JsonReader r, T record, WireReadMode mode)
        {
            if (r.TokenType != JsonTokenType.StartObject) throw Mismatch(Name, "an object", r.TokenType);
            var value = TR.Schema.Create();
            try
            {
                TR.Schema.ReadObject(ref r, value, mode);
            }
            catch (WireFormatException e)
            {
                // The nested schema knows only its own member names, so this level adds the name
                // of the member that holds the record.
                throw e.Within(Name);
            }
            set(record, value);
        }

        public override void SetDefault(T record) => set(record, TR.Schema.Create());
    }

    sealed class RecordsMember<TR>(string name, Func<T, List<TR>?> get, Action<T, List<TR>> set) : Member(name)
        where TR : class, IWireRecord<TR>
    {
        public override void Write(StringBuilder sb, T record)
        {
            sb.Append('[');
            if (get(record) is { } list)
            {
                var schema = TR.Schema;
                for (int i = 0; i < list.Count; i++)
                {
                    if (i > 0) sb.Append(',');
                    // A null entry is written as a default record, which keeps the list's length
                    // and the positions of the others.
                    schema.WriteObject(sb, list[i] ?? schema.Create());
                }
            }
            sb.Append(']');
        }

        public override void Read(ref Utf8JsonReader r, T record, WireReadMode mode)
        {
            if (r.TokenType != JsonTokenType.StartArray) throw Mismatch(Name, "an array", r.TokenType);
            var schema = TR.Schema;
            var list = new List<TR>();
            while (true)
            {
                if (!r.Read()) throw new WireFormatException("unterminated array");
                if (r.TokenType == JsonTokenType.EndArray) break;
                if (r.TokenType == JsonTokenType.Null)
                {
                    if (mode == WireReadMode.Whole) throw WireFormatException.At(Element(Name, list.Count), "is null", incomplete: true);
                    // A new record for each null, so that entries do not share one object.
                    list.Add(schema.Create());
                    continue;
                }
                if (r.TokenType != JsonTokenType.StartObject) throw Mismatch(Element(Name, list.Count), "an object", r.TokenType);
                var value = schema.Create();
                try
                {
                    schema.ReadObject(ref r, value, mode);
                }
                catch (WireFormatException e)
                {
                    // The failed record is not in the list yet, so list.Count is its index.
                    throw e.Within(Name, list.Count);
                }
                list.Add(value);
            }
            set(record, list);
        }

        public override void SetDefault(T record) => set(record, new List<TR>());
    }
}
