/*
 * Compares JSON replies and token hashes with exact expected text. The first tests try to make one
 * JsonOptions.ToBytes call leave traces in another: by failing, by nesting and by a long reply
 * before a short one. The area tests use Written, which runs a callback on a new writer with the
 * same options, as the reference for what ReferenceData writes. The hash tests compare
 * SecretTokens with fixed digests and with the platform's SHA-256.
 */
using System.Buffers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Tandrel.Server.Accounts;
using Tandrel.Server.Storage;

namespace Tandrel.Server.Tests;

/// <summary>The shared pieces of every reply: the reused JSON writer, the areas' encoded members and the token hash.</summary>
public class ReplyWritingTests
{
    [Fact]
    public void AReplyAfterOneThatFailedHalfWayIsWholeAndHasNothingOfTheOther()
    {
        // Fails with thousands of characters written and an object and an array still open, so
        // both leftover bytes and leftover nesting would spoil the next reply.
        Assert.Throws<InvalidOperationException>(() => JsonOptions.ToBytes(w =>
        {
            w.WriteStartObject();
            w.WriteString("left", new string('x', 5000));
            w.WriteStartArray("open");
            throw new InvalidOperationException("the handler failed");
        }));

        var bytes = JsonOptions.ToBytes(w =>
        {
            w.WriteStartObject();
            w.WriteNumber("userId", 7);
            w.WriteEndObject();
        });
        Assert.Equal("""{"userId":7}""", Encoding.UTF8.GetString(bytes));
    }

    [Fact]
    public void AReplyWrittenWhileAnotherIsBeingWrittenKeepsBothApart()
    {
        string? inner = null;
        var outer = JsonOptions.ToBytes(w =>
        {
            w.WriteStartObject();
            w.WriteString("a", "outer");
            // Runs between the outer reply's two members; a shared buffer would put the inner
            // array into the outer text.
            inner = Encoding.UTF8.GetString(JsonOptions.ToBytes(x =>
            {
                x.WriteStartArray();
                x.WriteNumberValue(1);
                x.WriteEndArray();
            }));
            w.WriteString("b", "still outer");
            w.WriteEndObject();
        });
        Assert.Equal("[1]", inner);
        Assert.Equal("""{"a":"outer","b":"still outer"}""", Encoding.UTF8.GetString(outer));
    }

    [Fact]
    public void ALongReplyThenAShortOneEachHoldOnlyTheirOwnBytes()
    {
        // Each letter takes at least two bytes, so the reply has over 200,000 and any buffer has
        // to grow well beyond a small size.
        var text = new string('é', 100_000);
        var longReply = JsonOptions.ToBytes(w => w.WriteStringValue(text));
        // Read back through the deserializer, so the check holds whether or not the writer escapes
        // the letter.
        Assert.Equal(text, JsonSerializer.Deserialize<string>(longReply));
        var shortReply = JsonOptions.ToBytes(w => w.WriteStringValue("ok"));
        // Exact text shows that no tail of the long reply follows the closing quote.
        Assert.Equal("\"ok\"", Encoding.UTF8.GetString(shortReply));
    }

    /// <summary>
    /// The texts hold quotes, angle brackets, a backslash, control characters and letters outside
    /// ASCII, which test escaping. The numbers include very small ones, whose shortest form has an
    /// exponent. In the last row, the escape takes exactly four digits, so the B after it is a
    /// letter of its own.
    /// </summary>
    public static TheoryData<string, string, string, double, double, int> Areas => new()
    {
        { "Oceania", "New Zealand", "Auckland", -36.8485, 174.7633, 40 },
        { "Europe", "Türkiye", "İstanbul \"Avrupa\" <yakası>", 41.0082, 28.9784, 25 },
        { "Asia", "日本", "東京都\\区部", 35.6895, 139.69171, 30 },
        { "", "", "", 0, -0.000001, 0 },
        { "Antarctica", "A\u0001B", "Ross\tDependency", -89.999999999, 1e-7, 1000 },
    };

    [Theory]
    [MemberData(nameof(Areas))]
    public void AnAreasEncodedMembersAreWhatTheWriterWritesForItsValues(string continent, string country, string region,
        double latitude, double longitude, int radius)
    {
        var area = new Area { Id = 3, Continent = continent, Country = country, Region = region, Latitude = latitude, Longitude = longitude, RadiusKm = radius };
        // The reference text, written member by member from the plain values; names and order must
        // match what WriteLocation gives.
        var expected = Written(w =>
        {
            w.WriteStartObject();
            w.WriteNumber("id", 3);
            w.WriteString("continent", continent);
            w.WriteString("country", country);
            w.WriteString("region", region);
            w.WriteNumber("defaultLatitude", latitude);
            w.WriteNumber("defaultLongitude", longitude);
            w.WriteNumber("defaultRadius", radius);
            w.WriteEndObject();
        });
        Assert.Equal(expected, Written(w => ReferenceData.WriteLocation(w, area)));
        // In a list, as the golfer's further areas are written: the second entry takes what the first kept.
        var list = Written(w =>
        {
            w.WriteStartObject();
            w.WriteStartArray("locations");
            ReferenceData.WriteLocation(w, area);
            ReferenceData.WriteLocation(w, area);
            w.WriteEndArray();
            w.WriteEndObject();
        });
        // With two dollar signs only double braces insert a value, so the single ones are literal
        // JSON. The comma between the entries is checked as well.
        Assert.Equal($$"""{"locations":[{{expected}},{{expected}}]}""", list);
        // Parsing proves that the text is valid JSON and that the region comes back unescaped as
        // it went in.
        using var parsed = JsonDocument.Parse(list);
        Assert.Equal(region, parsed.RootElement.GetProperty("locations")[1].GetProperty("region").GetString());
    }

    [Fact]
    public void AnUnknownAreaIsWrittenAsEmptyTextsAndZeros()
    {
        var written = Written(w =>
        {
            // WriteAreaMembers writes members only, so the caller opens and closes the object;
            // unlike WriteLocation, it gives no id.
            w.WriteStartObject();
            ReferenceData.WriteAreaMembers(w, null);
            w.WriteEndObject();
        });
        Assert.Equal("""{"continent":"","country":"","region":"","defaultLatitude":0,"defaultLongitude":0,"defaultRadius":0}""", written);
    }

    private static string Written(Action<Utf8JsonWriter> write)
    {
        var buffer = new ArrayBufferWriter<byte>();
        // The writer is disposed before the buffer is read, because disposing flushes what it
        // still holds.
        using (var writer = new Utf8JsonWriter(buffer, JsonOptions.Writer)) write(writer);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// Fixed digests pin the algorithm and the lower-case form, independently of the platform call
    /// used in the next test.
    /// </summary>
    [Theory]
    [InlineData("abc", "ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad")]
    [InlineData("", "e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855")]
    public void ATokenHashIsTheLowerCaseHexSha256OfItsUtf8Bytes(string token, string expected) =>
        Assert.Equal(expected, SecretTokens.HashOf(token));

    /// <summary>
    /// Each third character takes three bytes and the others one, so length 170 gives 57 × 3 + 113
    /// = 284 bytes: character count and byte count differ and cannot be mixed up unnoticed.
    /// </summary>
    [Theory]
    [InlineData(43)]
    [InlineData(170)]
    [InlineData(169)]
    [InlineData(4000)]
    public void ATokenOfAnyLengthHashesAsItsBytesDo(int length)
    {
        // Three-byte letters: lengths around a sixth of a kilobyte cross from the stack buffer to a pooled one.
        var token = string.Concat(Enumerable.Range(0, length).Select(i => i % 3 == 0 ? "€" : ((char)('a' + i % 26)).ToString()));
        var expected = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));
        Assert.Equal(expected, SecretTokens.HashOf(token));
    }
}
