/*
 * Checks the JSON codec that writes and reads records by their schema. Row and Child are small
 * records made for these tests, and WholeRow is the text of a complete Row from which the
 * incomplete cases are cut. Lenient reading, the default, puts up with missing, unknown and null
 * members, while Whole reading refuses missing and null ones. Wrong types and broken JSON are
 * refused even when reading leniently, with a message that gives the path to the member.
 */
using Moonpath.Protocol;

namespace Moonpath.Server.Tests.Protocol;

public class WireJsonTests
{
    /// <summary>
    /// Has a member of each kind used here: number, text, flag, list of numbers, nested record and
    /// list of records. The initial values matter, because lenient reading keeps them for absent
    /// members.
    /// </summary>
    public class Row : IWireRecord<Row>
    {
        public int id;
        public string name = "";
        public bool on;
        public List<int> values = new();
        public Child child = new();
        public List<Child> children = new();
        /// <summary>
        /// Stands after the record members, so a reader that lost its place in nested text would
        /// miss it.
        /// </summary>
        public int last;

        /// <summary>
        /// The order of these calls is the order members are written in and the order in which gaps
        /// are reported. The factory supplies the object that reading fills.
        /// </summary>
        public static WireSchema<Row> Schema { get; } = new WireSchema<Row>(() => new Row())
            .Int("id", r => r.id, (r, v) => r.id = v)
            .String("name", r => r.name, (r, v) => r.name = v)
            .Bool("on", r => r.on, (r, v) => r.on = v)
            .Ints("values", r => r.values, (r, v) => r.values = v)
            .Record("child", r => r.child, (r, v) => r.child = v)
            .Records("children", r => r.children, (r, v) => r.children = v)
            .Int("last", r => r.last, (r, v) => r.last = v);
    }

    public class Child : IWireRecord<Child>
    {
        public string tag = "";

        public static WireSchema<Child> Schema { get; } = new WireSchema<Child>(() => new Child())
            .String("tag", r => r.tag, (r, v) => r.tag = v);
    }

    /// <summary>Ends with a nested record: its text would end in "}}", which the client's unwrap collapses.</summary>
    public class EndsWithRecord : IWireRecord<EndsWithRecord>
    {
        public Child child = new();

        /// <summary>
        /// Declaring such a schema is allowed; the refusal comes when a record is written.
        /// </summary>
        public static WireSchema<EndsWithRecord> Schema { get; } = new WireSchema<EndsWithRecord>(() => new EndsWithRecord())
            .Record("child", r => r.child, (r, v) => r.child = v);
    }

    /// <summary>
    /// Contains an empty tag and a zero, so values equal to the defaults count as present.
    /// </summary>
    const string WholeRow = "{\"id\":3,\"name\":\"史莱姆\",\"on\":true,\"values\":[1,-2],\"child\":{\"tag\":\"a\"},\"children\":[{\"tag\":\"\"}],\"last\":0}";

    [Fact]
    public void Writes_members_in_schema_order_without_white_space_and_reads_them_back()
    {
        // Leaves last unset, and it is still written as 0: defaults are not left out.
        var row = new Row { id = 3, name = "史莱姆", on = true, values = [1, -2], child = new Child { tag = "a" } };
        row.children.Add(new Child());
        Assert.Equal(WholeRow, WireJson.Write(row));
        Assert.Equal(WholeRow, WireJson.Write(WireJson.Read<Row>(WholeRow, WireReadMode.Whole)));
        // Nulls a writer left in the object still go out complete.
        Assert.Equal("{\"id\":0,\"name\":\"\",\"on\":false,\"values\":[],\"child\":{\"tag\":\"\"},\"children\":[{\"tag\":\"\"}],\"last\":0}",
            WireJson.Write(new Row { name = null!, values = null!, child = null!, children = [null!] }));
    }

    [Fact]
    public void Lenient_reading_keeps_defaults_for_missing_members_skips_unknown_ones_and_reads_nulls_as_empty()
    {
        // The unknown member holds nested brackets and must be skipped as a whole. The members
        // stand out of schema order, and on and last are absent.
        var row = WireJson.Read<Row>("{\"later\":{\"x\":[1,{}]},\"values\":[5,null],\"name\":null,\"child\":null,\"children\":[null],\"id\":2}");
        Assert.Equal(2, row.id);
        // A null inside a list of numbers becomes 0 and keeps its place, so later positions do not
        // shift.
        Assert.Equal([5, 0], row.values);
        Assert.Equal("", row.name);
        Assert.Equal("", row.child.tag);
        // A null in a list of records likewise becomes a default Child and is not dropped.
        Assert.Equal("", Assert.Single(row.children).tag);
    }

    /// <summary>
    /// Each text spoils WholeRow in one place, save the empty object, which lacks everything and so
    /// reports id, the first in the schema. List positions count from 0: a second child with a null
    /// tag gives children[1].tag.
    /// </summary>
    public static TheoryData<string, string> Incomplete => new()
    {
        { WholeRow.Replace("\"id\":3,", "", StringComparison.Ordinal), "id: is missing" },
        { WholeRow.Replace(",\"last\":0", "", StringComparison.Ordinal), "last: is missing" },
        { WholeRow.Replace("\"name\":\"史莱姆\"", "\"name\":null", StringComparison.Ordinal), "name: is null" },
        { WholeRow.Replace("[1,-2]", "[1,null]", StringComparison.Ordinal), "values[1]: is null" },
        { WholeRow.Replace("{\"tag\":\"a\"}", "{}", StringComparison.Ordinal), "child.tag: is missing" },
        { WholeRow.Replace("[{\"tag\":\"\"}]", "[{\"tag\":\"\"},{\"tag\":null}]", StringComparison.Ordinal), "children[1].tag: is null" },
        { WholeRow.Replace("[{\"tag\":\"\"}]", "[null]", StringComparison.Ordinal), "children[0]: is null" },
        { "{}", "id: is missing" },
    };

    [Theory]
    [MemberData(nameof(Incomplete))]
    public void Whole_reading_names_the_first_member_that_is_missing_or_null(string json, string reason)
    {
        var e = Assert.Throws<WireFormatException>(() => WireJson.Read<Row>(json, WireReadMode.Whole));
        Assert.Equal(reason, e.Message);
        // Tells a gap in an otherwise sound record apart from text that is wrong in itself.
        Assert.True(e.IsIncomplete);
        // The same text must still read leniently, so only the mode decides.
        Assert.NotNull(WireJson.Read<Row>(json));
    }

    /// <summary>
    /// Quotes, backslashes and control characters are escaped, with short forms where JSON has them
    /// and lower-case hex otherwise. Slashes, angle brackets, ampersands, apostrophes, U+007F,
    /// U+2028 and Chinese characters stay raw; System.Text.Json's default encoder would escape
    /// several of these and change the bytes.
    /// </summary>
    [Theory]
    [InlineData("a\"b", "a\\\"b")]
    [InlineData("a\\b", "a\\\\b")]
    [InlineData("\b\f\n\r\t", "\\b\\f\\n\\r\\t")]
    [InlineData("\u0001\u001f", "\\u0001\\u001f")]
    [InlineData("中文/<>&'\u007f\u2028", "中文/<>&'\u007f\u2028")]
    public void Escapes_strings_exactly_like_the_client(string text, string written)
    {
        string json = WireJson.Write(new Child { tag = text });
        Assert.Equal("{\"tag\":\"" + written + "\"}", json);
        Assert.Equal(text, WireJson.Read<Child>(json).tag);
    }

    /// <summary>
    /// Numbers must be unquoted, whole and within 32 bits: 3000000000 is above the limit of
    /// 2147483647. Text after the object, a missing brace and a trailing comma are all invalid
    /// JSON.
    /// </summary>
    [Theory]
    [InlineData("", "empty")]
    [InlineData("[1]", "not a JSON object")]
    [InlineData("{\"id\":\"3\"}", "id: expected a 32-bit integer")]
    [InlineData("{\"id\":1.5}", "id: expected a 32-bit integer")]
    [InlineData("{\"id\":3000000000}", "id: expected a 32-bit integer")]
    [InlineData("{\"on\":1}", "on: expected true or false")]
    [InlineData("{\"values\":{}}", "values: expected an array")]
    [InlineData("{\"values\":[1,\"2\"]}", "values[1]: expected a 32-bit integer")]
    [InlineData("{\"children\":[{\"tag\":5}]}", "children[0].tag: expected a string")]
    [InlineData("{\"children\":[3]}", "children[0]: expected an object")]
    [InlineData("{\"child\":[]}", "child: expected an object")]
    [InlineData("{\"id\":1} {}", "invalid JSON")]
    [InlineData("{\"id\":1", "invalid JSON")]
    [InlineData("{\"id\":1,}", "invalid JSON")]
    public void Refuses_text_that_is_not_the_record_and_says_where(string json, string reason)
    {
        var e = Assert.Throws<WireFormatException>(() => WireJson.Read<Row>(json));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
        Assert.False(e.IsIncomplete);
        // TryRead gives null and the same message in place of the exception, so both ways report
        // alike.
        Assert.Null(WireJson.TryRead<Row>(json, out string? why));
        Assert.Equal(e.Message, why);
    }

    [Fact]
    public void Refuses_nesting_deeper_than_any_record()
    {
        // The hundred arrays sit in a member no schema knows, so the depth limit has to hold for
        // skipped content as well.
        string deep = "{\"x\":" + string.Concat(Enumerable.Repeat("[", 100)) + string.Concat(Enumerable.Repeat("]", 100)) + "}";
        Assert.Throws<WireFormatException>(() => WireJson.Read<Row>(deep));
    }

    [Fact]
    public void Refuses_bytes_that_are_not_utf8()
    {
        // The byte 0xff can't occur in UTF-8, and it is refused even after a complete object.
        var e = Assert.Throws<WireFormatException>(() => WireJson.Read<Child>("{\"tag\":\"x\"}"u8.ToArray().Concat(new byte[] { 0xff }).ToArray()));
        Assert.Contains("UTF-8", e.Message, StringComparison.Ordinal);
        // 0xc3 opens a two-byte character, but a quotation mark follows where the second byte
        // belongs.
        Assert.Throws<WireFormatException>(() => WireJson.Read<Child>(new byte[] { (byte)'{', (byte)'"', (byte)'t', (byte)'a', (byte)'g', (byte)'"', (byte)':', (byte)'"', 0xc3, (byte)'"', (byte)'}' }));
    }

    [Fact]
    public void A_record_that_would_end_with_a_nested_record_is_refused_before_it_is_sent()
    {
        // The default object would give {"child":{"tag":""}}, ending in two braces. The exception
        // type differs from the reading errors because the fault lies in the record's schema, not
        // in received text.
        var e = Assert.Throws<InvalidOperationException>(() => WireJson.Write(new EndsWithRecord()));
        Assert.Contains("ends with the record member child", e.Message, StringComparison.Ordinal);
    }
}
