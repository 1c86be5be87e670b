/*
 * Pins down how JsonReader turns text or UTF-8 bytes into a JsonItem tree and how the values
 * convert. Parsing is strict: malformed text gives a null item and an error. Reading is lenient:
 * an absent part gives the missing node, and a value that does not convert gives zero, false or
 * empty text, not an exception. ParseOk supplies the tree for tests that expect success. Later
 * tests hold the in-place JsonField route and reads from several threads to the same results.
 */
using System.Globalization;
using Tandrel.Toolkit.Json;

namespace Tandrel.Toolkit.Tests.Json;

public class JsonReaderTests
{
    /// <summary>
    /// A failed parse fails the calling test here, with the parser's error as the message.
    /// </summary>
    private static JsonItem ParseOk(string text)
    {
        Assert.True(JsonReader.TryParse(text, out var item, out var error), error);
        return item;
    }

    /// <summary>
    /// Comments, trailing commas, single quotes, a second root, leading zeros and escapes for half
    /// a surrogate pair are all refused. TryParse reports this by returning false and Parse by
    /// returning null; neither throws.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   \r\n\t ")]
    [InlineData("{\"a\":1")]
    [InlineData("[1,2")]
    [InlineData("{\"a\":\"unterminated}")]
    [InlineData("{\"a\":1} trailing")]
    [InlineData("[1] [2]")]
    [InlineData("{\"a\":1,}")]
    [InlineData("[1,]")]
    [InlineData("{a:1}")]
    [InlineData("'text'")]
    [InlineData("// comment\n{}")]
    [InlineData("\"\\uD800\"")]
    [InlineData("\"\\uDC00x\"")]
    [InlineData("\"\\u12\"")]
    [InlineData("\"\\x41\"")]
    [InlineData("NaN")]
    [InlineData("01")]
    [InlineData("1.")]
    [InlineData("-")]
    [InlineData("tru")]
    [InlineData("\u0000")]
    [InlineData("<html><body>502 Bad Gateway</body></html>")]
    public void Malformed_text_gives_no_node_and_an_error(string text)
    {
        Assert.False(JsonReader.TryParse(text, out var item, out var error));
        Assert.Null(item);
        Assert.False(string.IsNullOrEmpty(error));
        Assert.Null(JsonReader.Parse(text));
    }

    [Fact]
    public void Raw_lone_surrogates_in_the_text_make_it_malformed()
    {
        // Built in code: attribute arguments would lose the lone surrogates.
        foreach (string text in new[] { "\"a\uD800b\"", "{\"\uDC00\":1}", "[\"\uD83D\"]" })
        {
            // The surrogate stands raw in the text, not as an escape, and is refused in a member
            // name as well as in a value.
            Assert.False(JsonReader.TryParse(text, out var item, out var error));
            Assert.Null(item);
            Assert.NotNull(error);
        }
    }

    [Fact]
    public void Object_text_keeps_non_ascii_characters_readable()
    {
        Assert.Equal("{\"name\":\"Zoë \\\"Z\\\"\"}", ParseOk("{ \"name\" : \"Zo\\u00eb \\\"Z\\\"\" }").ToJson());
    }

    [Fact]
    public void Null_text_is_malformed()
    {
        Assert.False(JsonReader.TryParse(null, out _, out var error));
        Assert.NotNull(error);
    }

    /// <summary>
    /// The limit is inclusive: MaxDepth nested arrays parse and one more gives null. The depth of
    /// 100000 has to be refused as an ordinary result, because a stack overflow cannot be caught
    /// and would end the test process.
    /// </summary>
    [Theory]
    [InlineData(100000, false)]
    [InlineData(JsonReader.MaxDepth + 1, false)]
    [InlineData(JsonReader.MaxDepth, true)]
    public void Nesting_is_limited_without_overflowing_the_stack(int depth, bool accepted)
    {
        string text = new string('[', depth) + new string(']', depth);
        Assert.Equal(accepted, JsonReader.Parse(text) != null);
    }

    [Fact]
    public void Members_and_elements_are_reached_by_name_and_position()
    {
        var root = ParseOk("{\"a\":[10,{\"b\":\"x\"},null],\"c\":true,\"d\":{}}");
        Assert.True(root.IsObject);
        Assert.Equal(3, root.Count);
        Assert.True(root["a"].IsArray);
        Assert.Equal(3, root["a"].Count);
        Assert.Equal(10, root["a"][0].AsInt);
        Assert.Equal("x", root["a"][1]["b"].AsText);
        // An element written as null is a real node of kind null; only what is not there at all is
        // missing.
        Assert.True(root["a"][2].IsNull);
        Assert.False(root["a"][2].IsMissing);
        Assert.True(root["c"].AsBool);
        Assert.True(root.HasMember("d"));
        Assert.False(root.HasMember("e"));
        Assert.Equal(new[] { "a", "c", "d" }, root.Members.Select(m => m.Key));
    }

    [Fact]
    public void Chains_through_absent_parts_end_in_the_shared_missing_node()
    {
        var root = ParseOk("{\"a\":[1,2],\"s\":\"text\"}");
        // The missing node answers each further look-up with itself, so a chain needs no null
        // checks on the way.
        var chained = root["x"][3]["b"];
        Assert.Same(JsonItem.Missing, chained);
        Assert.True(chained.IsMissing);
        Assert.Equal(0, chained.AsInt);
        Assert.Equal(0f, chained.AsFloat);
        Assert.Equal(0d, chained.AsDouble);
        Assert.Equal("", chained.AsText);
        Assert.False(chained.AsBool);
        Assert.Equal(0, chained.Count);
        Assert.Empty(chained);
        // An index past the end or below zero, a name on an array, and an index on a string or
        // object all give the same node. An object's members are therefore not reachable by
        // position.
        Assert.Same(JsonItem.Missing, root["a"][2]);
        Assert.Same(JsonItem.Missing, root["a"][-1]);
        Assert.Same(JsonItem.Missing, root["a"]["name"]);
        Assert.Same(JsonItem.Missing, root["s"][0]);
        Assert.Same(JsonItem.Missing, root[0]);
        Assert.False(root["s"].HasMember("length"));
    }

    [Fact]
    public void Enumeration_walks_array_elements_or_member_values_in_order()
    {
        Assert.Equal(new[] { 3, 1, 2 }, ParseOk("[3,1,2]").Select(e => e.AsInt));
        // Member values come in the order written, z before a, not sorted by name. A string or an
        // empty array yields nothing.
        Assert.Equal(new[] { 5, 6 }, ParseOk("{\"z\":5,\"a\":6}").Select(e => e.AsInt));
        Assert.Empty(ParseOk("\"abc\""));
        Assert.Empty(ParseOk("[]"));
    }

    /// <summary>
    /// A number keeps its spelling from the source, so 1e400 reads as text though no double can
    /// hold it. Arrays and objects come out as compact JSON, and null reads like an absent member.
    /// </summary>
    [Theory]
    [InlineData("{\"s\":\"plain\"}", "plain")]
    [InlineData("{\"s\":\"q\\\"uote \\\\ \\/ \\n \\u00e9\"}", "q\"uote \\ / \n \u00e9")]
    [InlineData("{\"s\":\"\\ud83d\\ude00\"}", "\U0001F600")]
    [InlineData("{\"s\":42}", "42")]
    [InlineData("{\"s\":-36.8485}", "-36.8485")]
    [InlineData("{\"s\":1e400}", "1e400")]
    [InlineData("{\"s\":true}", "true")]
    [InlineData("{\"s\":false}", "false")]
    [InlineData("{\"s\":null}", "")]
    [InlineData("{\"s\":[1, 2]}", "[1,2]")]
    [InlineData("{\"s\":{\"k\" : \"v\"}}", "{\"k\":\"v\"}")]
    [InlineData("{}", "")]
    public void Values_read_as_text(string json, string expected)
    {
        Assert.Equal(expected, ParseOk(json)["s"].AsText);
    }

    /// <summary>
    /// A number is whole by value, not by spelling: 12.0 and 1.2e1 give 12, while 12.5 gives 0 and
    /// is not rounded. One past the int range, 2147483648 also gives 0, with no wrapping or
    /// clamping. A string with a leading space, trailing letters or a fraction gives 0.
    /// </summary>
    [Theory]
    [InlineData("42", 42)]
    [InlineData("-1", -1)]
    [InlineData("0", 0)]
    [InlineData("2147483647", int.MaxValue)]
    [InlineData("-2147483648", int.MinValue)]
    [InlineData("2147483648", 0)]
    [InlineData("-2147483649", 0)]
    [InlineData("12.0", 12)]
    [InlineData("1.2e1", 12)]
    [InlineData("12.5", 0)]
    [InlineData("1e400", 0)]
    [InlineData("123456789012345678901234567890", 0)]
    [InlineData("\"42\"", 42)]
    [InlineData("\"-7\"", -7)]
    [InlineData("\" 42\"", 0)]
    [InlineData("\"42abc\"", 0)]
    [InlineData("\"abc\"", 0)]
    [InlineData("\"\"", 0)]
    [InlineData("\"4.5\"", 0)]
    [InlineData("true", 1)]
    [InlineData("false", 0)]
    [InlineData("null", 0)]
    [InlineData("[1]", 0)]
    [InlineData("{\"v\":1}", 0)]
    public void Integers_are_read_only_from_whole_numbers_in_range(string value, int expected)
    {
        Assert.Equal(expected, ParseOk("{\"v\":" + value + "}")["v"].AsInt);
    }

    /// <summary>
    /// Each width has its own range: 1e300 fits a double but not a float, so only AsFloat gives 0,
    /// and 1e400 gives 0 for both, not infinity.
    /// </summary>
    [Theory]
    [InlineData("25", 25f, 25d)]
    [InlineData("-36.8485", -36.8485f, -36.8485d)]
    [InlineData("2.5E+1", 25f, 25d)]
    [InlineData("\"12.5\"", 12.5f, 12.5d)]
    [InlineData("\"-0.5e-1\"", -0.05f, -0.05d)]
    [InlineData("\"12,5\"", 0f, 0d)]
    [InlineData("\"abc\"", 0f, 0d)]
    [InlineData("1e300", 0f, 1e300)]
    [InlineData("1e400", 0f, 0d)]
    [InlineData("-1e400", 0f, 0d)]
    [InlineData("null", 0f, 0d)]
    [InlineData("true", 1f, 1d)]
    public void Decimals_are_read_as_single_and_double_precision(string value, float single, double dbl)
    {
        var item = ParseOk("{\"v\":" + value + "}")["v"];
        Assert.Equal(single, item.AsFloat);
        Assert.Equal(dbl, item.AsDouble);
    }

    [Fact]
    public void Numbers_read_the_same_under_a_comma_decimal_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            // In de-DE the point separates thousands, so a parse bound to the culture would read
            // "1.5" as 15.
            var root = ParseOk("{\"a\":-36.8485,\"b\":\"1.5\",\"c\":1.0}");
            Assert.Equal(-36.8485, root["a"].AsDouble);
            Assert.Equal(1.5f, root["b"].AsFloat);
            Assert.Equal(1, root["c"].AsInt);
            Assert.Equal("-36.8485", root["a"].AsText);
        }
        finally
        {
            // Restored even when an assertion fails, so de-DE does not stay set for code that runs
            // later on this thread.
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// Numbers are judged by value, so 0.0 is false like 0. Of the strings, "true" in either case
    /// and "1" are true, but "yes" is not.
    /// </summary>
    [Theory]
    [InlineData("true", true)]
    [InlineData("false", false)]
    [InlineData("1", true)]
    [InlineData("0", false)]
    [InlineData("0.0", false)]
    [InlineData("\"true\"", true)]
    [InlineData("\"TRUE\"", true)]
    [InlineData("\"1\"", true)]
    [InlineData("\"yes\"", false)]
    [InlineData("null", false)]
    public void Booleans_are_read(string value, bool expected)
    {
        Assert.Equal(expected, ParseOk("{\"v\":" + value + "}")["v"].AsBool);
    }

    [Fact]
    public void Duplicate_members_keep_the_last_value_at_the_first_position()
    {
        // The second a replaces the 1 but keeps the first one's place, so the count is 2 and a is
        // still written before b.
        var root = ParseOk("{\"a\":1,\"b\":2,\"a\":3}");
        Assert.Equal(3, root["a"].AsInt);
        Assert.Equal(2, root.Count);
        Assert.Equal(new[] { "a", "b" }, root.Members.Select(m => m.Key));
        Assert.Equal("{\"a\":3,\"b\":2}", root.ToJson());
    }

    [Fact]
    public void Member_names_are_case_sensitive()
    {
        var root = ParseOk("{\"noData\":false}");
        Assert.True(root.HasMember("noData"));
        Assert.False(root.HasMember("nodata"));
        // A name in the wrong case reads as missing and raises no error, so a misspelt name is
        // easy to overlook.
        Assert.True(root["NoData"].IsMissing);
    }

    /// <summary>
    /// Scalars are accepted at the top level too, and white space around the root is ignored.
    /// </summary>
    [Theory]
    [InlineData("[]", JsonItemKind.Array)]
    [InlineData(" {} ", JsonItemKind.Object)]
    [InlineData("null", JsonItemKind.Null)]
    [InlineData("\"\"", JsonItemKind.String)]
    [InlineData("0", JsonItemKind.Number)]
    [InlineData("false", JsonItemKind.Boolean)]
    public void Any_value_may_be_the_root(string text, JsonItemKind kind)
    {
        Assert.Equal(kind, ParseOk(text).Kind);
    }

    [Theory]
    [InlineData("42")]
    [InlineData("-36.8485")]
    [InlineData("12.0")]
    [InlineData("1e400")]
    [InlineData("\"42\"")]
    [InlineData("\"Zo\\u00eb\"")]
    [InlineData("true")]
    [InlineData("false")]
    [InlineData("null")]
    [InlineData("[1,{\"a\":2}]")]
    [InlineData("{\"k\":1,\"k\":2}")]
    public void A_member_read_in_place_reads_as_its_node(string value)
    {
        // The second member follows the tested value, so the in-place reader must find where that
        // value ends, and v2 must not be taken for v.
        var root = ParseOk("{\"v\":" + value + ",\"v2\":0}");
        var node = root["v"];
        // The node and its Field, each asked with a string and with UTF-8 bytes, make four routes
        // that must agree with the indexer.
        foreach (var field in new[] { root.Get("v"), root.Get("v"u8), root.Field.Get("v"), root.Field.Get("v"u8) })
        {
            Assert.Equal(node.Kind, field.Kind);
            Assert.Equal(node.AsText, field.AsText);
            Assert.Equal(node.AsInt, field.AsInt);
            Assert.Equal(node.AsDouble, field.AsDouble);
            Assert.Equal(node.AsFloat, field.AsFloat);
            Assert.Equal(node.AsBool, field.AsBool);
            Assert.Equal(node.Count, field.Count);
            // Children are compared by their JSON. For {"k":1,"k":2} both sides must give the
            // single child 2, so walking in place has to pass over the earlier duplicate.
            Assert.Equal(node.Select(e => e.ToJson()), ((IEnumerable<JsonField>)Enumerate(field)).Select(e => e.Item.ToJson()));
        }
        Assert.True(root.Get("w").IsMissing);
        Assert.True(root.Get("w"u8).IsMissing);
        // A number has no members, so asking it for one gives missing, not an error.
        Assert.True(root["v2"].Get("x").IsMissing);
        Assert.Same(JsonItem.Missing, root.Get("w").Item);
    }

    /// <summary>
    /// Walks the field with foreach and returns a list, on which the test can use Select.
    /// </summary>
    private static List<JsonField> Enumerate(JsonField field)
    {
        var list = new List<JsonField>();
        foreach (var e in field) list.Add(e);
        return list;
    }

    [Fact]
    public void Utf8_bytes_parse_with_a_byte_order_mark_and_bytes_that_are_not_utf8_read_as_replacements()
    {
        // The three bytes of the mark must be skipped, or the text would not begin with a value.
        byte[] bom = [0xEF, 0xBB, 0xBF, (byte)'[', (byte)'1', (byte)']'];
        Assert.True(JsonReader.TryParseUtf8(bom, out var list, out _));
        Assert.Equal(1, list[0].AsInt);
        // The byte 0xFF cannot occur in UTF-8. It is replaced by U+FFFD and parsing goes on,
        // whereas a lone surrogate in a string is refused.
        byte[] bad = [(byte)'"', (byte)'a', 0xFF, (byte)'"'];
        Assert.True(JsonReader.TryParseUtf8(bad, out var text, out _));
        Assert.Equal("a\uFFFD", text.AsText);
        Assert.False(JsonReader.TryParseUtf8(" \r\n"u8.ToArray(), out _, out var error));
        Assert.NotNull(error);
    }

    [Fact]
    public void One_tree_is_read_by_many_threads_at_once()
    {
        // Each object has id twice, so every thread must settle on the later value, i * 2, while
        // the others read the same nodes.
        var text = "[" + string.Join(",", Enumerable.Range(0, 2000).Select(i => "{\"id\":" + i + ",\"name\":\"n" + i + "\",\"id\":" + (i * 2) + "}")) + "]";
        var root = ParseOk(text);
        var sums = new long[8];
        Parallel.For(0, sums.Length, t =>
        {
            // Each iteration adds only to its own slot, so the sums need no lock.
            foreach (var entry in root)
                sums[t] += entry["id"].AsInt + entry.Count + entry.Members.Count();
        });
        // The ids add up to 3998000. Each entry adds 2 for Count and 2 for Members, 8000 in all,
        // so each sum must be 4006000.
        long expected = Enumerable.Range(0, 2000).Sum(i => (long)i * 2) + 2000 * 4;
        Assert.All(sums, s => Assert.Equal(expected, s));
    }
}
