/*
 * Checks the JSON text written for objects with public fields and how such text is read back.
 * Writing is compared with exact strings, so field order, spacing and escaping are all part of the
 * contract. Reading is forgiving about missing and unknown keys but gives null for the whole
 * object when the text is malformed or a value doesn't fit its field.
 */
using Moonpath.Engine;

namespace Moonpath.Engine.Tests.Json;

public class JsonUtilityTests
{
    public class Base { public int Id; }

    public class Row : Base
    {
        public string Name = "";
        public int[] Values = Array.Empty<int>();
        public float Rate;
        public bool On;
        public DayOfWeek Day;
        public List<Child> Children = new();
        public Child? One;
        /// <summary>
        /// Left out of the text, so the 7 must still be there after reading.
        /// </summary>
        [NonSerialized] public int Hidden = 7;
        public int Later;
    }

    public class Child { public string Tag = ""; public long Big; }

    [Fact]
    public void Writes_fields_in_declaration_order_base_first_and_compact()
    {
        var row = new Row { Id = 3, Name = "史莱姆", Values = new[] { 1, 2 }, Rate = 0.5f, On = true, Day = DayOfWeek.Monday, Later = 9 };
        // One is null in the row but is written as an object with default values, never as null.
        // The enum is written as its number, Hidden is absent, and Chinese text is not escaped.
        Assert.Equal(
            "{\"Id\":3,\"Name\":\"史莱姆\",\"Values\":[1,2],\"Rate\":0.5,\"On\":true,\"Day\":1,\"Children\":[],\"One\":{\"Tag\":\"\",\"Big\":0},\"Later\":9}",
            JsonUtility.ToJson(row));
    }

    [Fact]
    public void Round_trips_nested_records_and_leaves_missing_keys_at_defaults()
    {
        // The keys are out of order and the unknown one holds nested values, which the reader must
        // skip as a whole. The value of Big is beyond the range of int, so it also proves that
        // long fields are read in full.
        var row = JsonUtility.FromJson<Row>("{\"Later\":4,\"Unknown\":{\"x\":[1,{}]},\"Children\":[{\"Tag\":\"a\",\"Big\":12345678901}],\"Id\":2}")!;
        Assert.Equal(2, row.Id);
        Assert.Equal(4, row.Later);
        Assert.Equal("", row.Name);
        Assert.Empty(row.Values);
        Assert.Equal(7, row.Hidden);
        Assert.Equal(12345678901L, Assert.Single(row.Children).Big);
        // The texts are compared because Row has no equality of its own.
        var back = JsonUtility.FromJson<Row>(JsonUtility.ToJson(row))!;
        Assert.Equal(JsonUtility.ToJson(row), JsonUtility.ToJson(back));
    }

    /// <summary>
    /// One bad value spoils the whole result, so no half-filled row comes back. 1.5 is no whole
    /// number, and 99999999999 is above the int limit of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"Id\":\"three\"}")]
    [InlineData("{\"Id\":1.5}")]
    [InlineData("{\"Values\":{}}")]
    [InlineData("{\"Id\":1} trailing")]
    [InlineData("{\"Id\":1")]
    [InlineData("{\"Id\":99999999999}")]
    public void Unreadable_text_gives_null(string json)
    {
        Assert.Null(JsonUtility.FromJson<Row>(json));
    }

    /// <summary>
    /// Each case pairs a text with its exact JSON form and must also read back unchanged. The last
    /// one shows that slashes, angle brackets, ampersands and apostrophes stay as they are.
    /// </summary>
    [Theory]
    [InlineData("a\"b", "\"a\\\"b\"")]
    [InlineData("a\\b", "\"a\\\\b\"")]
    [InlineData("line\nnext\ttab", "\"line\\nnext\\ttab\"")]
    [InlineData("\u0001", "\"\\u0001\"")]
    [InlineData("中文/<>&'", "\"中文/<>&'\"")]
    public void Escapes_only_quote_backslash_and_controls(string text, string expected)
    {
        Assert.Equal("{\"Tag\":" + expected + ",\"Big\":0}", JsonUtility.ToJson(new Child { Tag = text }));
        Assert.Equal(text, JsonUtility.FromJson<Child>(JsonUtility.ToJson(new Child { Tag = text }))!.Tag);
    }

    [Fact]
    public void Whole_numbers_written_as_floats_still_fill_integer_fields()
    {
        // 3e2 is 300, a whole number, so it is accepted where 1.5 is refused.
        Assert.Equal(300, JsonUtility.FromJson<Row>("{\"Id\":3e2}")!.Id);
    }
}
