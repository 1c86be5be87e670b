/*
 * Pins the exact text that JsonWriter produces for single values and for whole request bodies,
 * since the comparisons are made character by character. Scalar cases cover texts, integers,
 * doubles and singles, each number type with its own format. The later cases nest those values in
 * RequestObject and RequestArray to check member order, replacement and name escaping. The last
 * one passes the output through JsonReader to show that the values survive the round trip.
 */
using System.Globalization;
using Tandrel.App.ServerAccess;
using Tandrel.Toolkit.Json;

namespace Tandrel.App.Tests.ServerAccess;

public class JsonWriterTests
{
    /// <summary>
    /// A carriage return is written as \n, not \r, so a CRLF pair becomes two \n escapes. Control
    /// characters without a short escape, such as U+0007, are dropped, which is why a text of
    /// U+0000, U+0001 and U+001F comes out empty. U+007F, U+2028 and non-ASCII letters pass through
    /// raw.
    /// </summary>
    [Theory]
    [InlineData("plain", "\"plain\"")]
    [InlineData("", "\"\"")]
    [InlineData("line\nbreak", "\"line\\nbreak\"")]
    [InlineData("carriage\rreturn", "\"carriage\\nreturn\"")]
    [InlineData("crlf\r\nend", "\"crlf\\n\\nend\"")]
    [InlineData("say \"hi\"", "\"say \\\"hi\\\"\"")]
    [InlineData("a/b", "\"a\\/b\"")]
    [InlineData("back\\slash", "\"back\\\\slash\"")]
    [InlineData("tab\there", "\"tab\\there\"")]
    [InlineData("bs\bff\f", "\"bs\\bff\\f\"")]
    [InlineData("bell\u0007gone", "\"bellgone\"")]
    [InlineData("\u0000\u0001\u001f", "\"\"")]
    [InlineData("space \u007f kept", "\"space \u007f kept\"")]
    [InlineData("Zoë ŌĀ 日本 \U0001F600 \u2028", "\"Zoë ŌĀ 日本 \U0001F600 \u2028\"")]
    [InlineData("<tag>&'", "\"<tag>&'\"")]
    public void Texts_are_escaped_as_the_server_expects(string text, string expected)
    {
        Assert.Equal(expected, JsonWriter.Write(new RequestText(text)));
    }

    /// <summary>
    /// The cast gives the null the type string, so the case covers a missing text, which must come
    /// out as two quotes and not as the JSON word null.
    /// </summary>
    [Fact]
    public void Null_text_is_written_as_an_empty_text()
    {
        Assert.Equal("\"\"", JsonWriter.Write((string?)null));
    }

    [Theory]
    [InlineData(-1, "-1")]
    [InlineData(0, "0")]
    [InlineData(151, "151")]
    [InlineData(int.MaxValue, "2147483647")]
    [InlineData(int.MinValue, "-2147483648")]
    public void Integers_are_written_in_decimal(int value, string expected)
    {
        Assert.Equal(expected, JsonWriter.Write(value));
    }

    /// <summary>
    /// Doubles keep at most 15 significant digits: 0.1 + 0.2 is stored as slightly more than 0.3
    /// and rounds to 0.3, and one third ends after fifteen threes. JSON has no form for NaN or
    /// infinity, so they become 0.
    /// </summary>
    [Theory]
    [InlineData(-36.8485, "-36.8485")]
    [InlineData(151.2093, "151.2093")]
    [InlineData(-33.8688, "-33.8688")]
    [InlineData(0.0, "0")]
    [InlineData(25.0, "25")]
    [InlineData(0.1 + 0.2, "0.3")]
    [InlineData(1.0 / 3.0, "0.333333333333333")]
    [InlineData(123456789012345678.0, "1.23456789012346E+17")]
    [InlineData(1e-7, "1E-07")]
    [InlineData(double.NaN, "0")]
    [InlineData(double.PositiveInfinity, "0")]
    public void Doubles_are_written_in_general_form(double value, string expected)
    {
        Assert.Equal(expected, JsonWriter.Write(value));
    }

    /// <summary>
    /// Singles have six decimals and an exponent of at least three digits, so 25f gives
    /// 2.500000E+001 where the double 25.0 gives 25. The argument's static type therefore decides
    /// the text. 1e-40f is subnormal and holds fewer digits, hence 9.999946E-041.
    /// </summary>
    [Theory]
    [InlineData(25f, "2.500000E+001")]
    [InlineData(12.5f, "1.250000E+001")]
    [InlineData(0.5f, "5.000000E-001")]
    [InlineData(-25f, "-2.500000E+001")]
    [InlineData(0f, "0.000000E+000")]
    [InlineData(1f, "1.000000E+000")]
    [InlineData(1e-40f, "9.999946E-041")]
    [InlineData(3.4e38f, "3.400000E+038")]
    [InlineData(float.NaN, "0.000000E+000")]
    public void Singles_are_written_in_scientific_form(float value, string expected)
    {
        Assert.Equal(expected, JsonWriter.Write(value));
    }

    [Theory]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    [InlineData("ar-SA")]
    public void Numbers_ignore_the_thread_culture(string culture)
    {
        // The culture belongs to the thread, which other tests may use later, so it is put back
        // even when the assertion fails.
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo(culture);
            var body = new RequestObject { { "d", -36.8485 }, { "f", 12.5f }, { "i", -1 } };
            Assert.Equal("{\"d\":-36.8485,\"f\":1.250000E+001,\"i\":-1}", JsonWriter.Write(body));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void Envelope_is_compact_and_keeps_insertion_order()
    {
        var pairs = new RequestArray()
            .Add(new RequestArray { 42, 7 })
            .Add(new RequestArray { 42, 9 });
        var body = new RequestObject
        {
            { "type", "userData" },
            { "category", "setGolferLocations" },
            { "userId", 42 },
            { "locations", pairs },
            { "published", true },
            { "empty", new RequestArray() },
            { "nested", new RequestObject { { "z", false }, { "a", "x" } } },
        };
        Assert.Equal(
            "{\"type\":\"userData\",\"category\":\"setGolferLocations\",\"userId\":42,\"locations\":[[42,7],[42,9]],"
            + "\"published\":true,\"empty\":[],\"nested\":{\"z\":false,\"a\":\"x\"}}",
            JsonWriter.Write(body));
    }

    /// <summary>
    /// Assigning to "type" keeps its first position, while the unknown name "extra" is appended;
    /// two initial members plus one new one give a count of 3.
    /// </summary>
    [Fact]
    public void Setting_an_existing_member_replaces_it_in_place()
    {
        var body = new RequestObject { { "type", "a" }, { "category", "b" } };
        body["type"] = "c";
        body["extra"] = 1;
        Assert.Equal("{\"type\":\"c\",\"category\":\"b\",\"extra\":1}", body.ToString());
        Assert.Equal(3, body.Count);
    }

    [Fact]
    public void Member_names_are_escaped_like_texts()
    {
        Assert.Equal("{\"a\\/\\\"b\":1}", new RequestObject { { "a/\"b", 1 } }.ToString());
    }

    /// <summary>
    /// The numbers are chosen to survive their formats: -36.8485 fits in 15 digits, and 12.5f is
    /// exact as 1.250000E+001, so equality needs no tolerance.
    /// </summary>
    [Fact]
    public void Written_text_reads_back_with_the_same_values()
    {
        string comment = "Line one\nquote \" slash / back \\ tab \t é \U0001F600";
        var body = new RequestObject
        {
            { "comment", comment },
            { "latitude", -36.8485 },
            { "radius", 12.5f },
            { "totalPlayers", 4 },
        };
        var read = JsonReader.Parse(JsonWriter.Write(body));
        Assert.NotNull(read);
        Assert.Equal(comment, read["comment"].AsText);
        Assert.Equal(-36.8485, read["latitude"].AsDouble);
        Assert.Equal(12.5f, read["radius"].AsFloat);
        Assert.Equal(4, read["totalPlayers"].AsInt);
    }
}
