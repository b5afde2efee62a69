using Moonpath.Protocol;

namespace Moonpath.Server.Tests.Protocol;

public class WireJsonTests
{
    public class Base
    {
        public int id;
    }

    public class Row : Base
    {
        public string name = "";
        public bool on;
        public long big;
        public List<int> values = new();
        public Child child = new();
        public List<Child> children = new();
        [NonSerialized] public int hidden = 7;
    }

    public class Child
    {
        public string tag = "";
    }

    [Fact]
    public void Writes_base_fields_first_in_declaration_order_without_white_space()
    {
        var row = new Row { id = 3, name = "史莱姆", on = true, big = 12345678901, values = [1, -2], child = new Child { tag = "a" } };
        row.children.Add(new Child());
        Assert.Equal(
            "{\"id\":3,\"name\":\"史莱姆\",\"on\":true,\"big\":12345678901,\"values\":[1,-2],\"child\":{\"tag\":\"a\"},\"children\":[{\"tag\":\"\"}]}",
            WireJson.Write(row));
    }

    [Fact]
    public void Missing_keys_keep_defaults_unknown_keys_are_skipped_and_nulls_become_empty()
    {
        var row = WireJson.Read<Row>("{\"later\":{\"x\":[1,{}]},\"values\":[5],\"name\":null,\"child\":null,\"id\":2}");
        Assert.Equal(2, row.id);
        Assert.Equal([5], row.values);
        Assert.Equal("", row.name);
        Assert.Equal("", row.child.tag);
        Assert.Empty(row.children);
        Assert.Equal(7, row.hidden);
    }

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
    [InlineData("{\"child\":[]}", "child: expected an object")]
    [InlineData("{\"id\":1} {}", "invalid JSON")]
    [InlineData("{\"id\":1", "invalid JSON")]
    [InlineData("{\"id\":1,}", "invalid JSON")]
    public void Refuses_text_that_is_not_the_record_and_says_where(string json, string reason)
    {
        var e = Assert.Throws<WireFormatException>(() => WireJson.Read<Row>(json));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
        Assert.Null(WireJson.TryRead<Row>(json));
    }

    [Fact]
    public void Refuses_nesting_deeper_than_any_record()
    {
        string deep = "{\"x\":" + string.Concat(Enumerable.Repeat("[", 100)) + string.Concat(Enumerable.Repeat("]", 100)) + "}";
        Assert.Throws<WireFormatException>(() => WireJson.Read<Row>(deep));
    }

    [Fact]
    public void Refuses_bytes_that_are_not_utf8()
    {
        var e = Assert.Throws<WireFormatException>(() => WireJson.Read<Child>("{\"tag\":\"x\"}"u8.ToArray().Concat(new byte[] { 0xff }).ToArray()));
        Assert.Contains("UTF-8", e.Message, StringComparison.Ordinal);
        Assert.Throws<WireFormatException>(() => WireJson.Read<Child>(new byte[] { (byte)'{', (byte)'"', (byte)'t', (byte)'a', (byte)'g', (byte)'"', (byte)':', (byte)'"', 0xc3, (byte)'"', (byte)'}' }));
    }
}
