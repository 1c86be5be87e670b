/*
 * Checks that GzipReply turns a list of ReplyParts into one gzip reply, whatever mix of
 * compressed, stored and loose bytes it holds. Parts builds the list and the expected plain bytes
 * from a shape string, Gzip writes the list to a buffer, and a decoder must give the plain bytes
 * back. Further tests cover the Crc32 arithmetic that combines the check values of separate runs,
 * and the Accept-Encoding rule by which ReplyWriter decides whether gzip may be sent.
 */
using System.Diagnostics;
using System.IO.Compression;
using Microsoft.Extensions.Primitives;
using Tandrel.Server.Api;

namespace Tandrel.Server.Tests;

/// <summary>
/// Replies joined from ready-made compressed pieces must be valid gzip that standard decoders (the runtime's zlib
/// and GNU gzip, a separate inflater) turn back into exactly the plain reply, CRC and length checked.
/// </summary>
public sealed class GzipReplyTests
{
    /// <summary>
    /// Gives the same bytes for the same seed and length, so a failing shape can be run again.
    /// </summary>
    private static byte[] Text(int seed, int length)
    {
        // Text that compresses (JSON-like members) mixed with bytes that do not.
        const string pattern = "{\"name\":\"Aroha\",\"id\":12,}";
        var random = new Random(seed);
        var bytes = new byte[length];
        for (var i = 0; i < length; i++)
            bytes[i] = random.Next(4) == 0 ? (byte)random.Next(256) : (byte)pattern[i % pattern.Length];
        return bytes;
    }

    // Parts of each case: c = compressed piece, s = stored piece, o = bytes of the reply alone, m = the next piece of
    // one shared compressed set; the number is the length.
    public static TheoryData<string> Shapes => new()
    {
        "",
        "c0",
        "o0",
        "c1",
        "s1 o1 c1",
        "c700 s40 o1 c900 s40 o1 c650 s45",
        "o70000",
        "s65535 s65536 c200000 o131071",
        "c1 c1 c1 c1 c1 c1 c1 c1 c1 c1 c1 c1",
        "m800 o40 m0 m650 c3 m1 o1 m900",
    };

    /// <summary>
    /// Turns a shape into parts and their plain text. The lengths sit on edges of the format: a
    /// stored deflate block holds at most 65,535 bytes, so s65535 fits in one block and s65536 does
    /// not.
    /// </summary>
    private static List<ReplyPart> Parts(string shape, out byte[] plain)
    {
        // Dropping empty entries makes the shape "" a reply of no parts; otherwise it would yield
        // one empty item, and reading its first letter would throw.
        var items = shape.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var seed = 0;
        // ToArray is needed because the query counts seed up as it runs: the texts are used
        // several times below, and a second pass would make other bytes.
        var texts = items.Select(item => Text(++seed, int.Parse(item[1..]))).ToArray();
        // The shared set holds its pieces in reverse order, so that the reply takes them out of order.
        var shared = ReplyPieces.Of(texts.Where((_, i) => items[i][0] == 'm').Reverse().ToList());
        // Counts down, so the first m of the shape takes the last index. In the shape that starts
        // with m800, the set holds lengths 900, 1, 650, 0, 800, and the parts take indexes 4, 3,
        // 2, 1, 0.
        var sharedLeft = shared.Count;
        var parts = new List<ReplyPart>();
        for (var i = 0; i < items.Length; i++)
            parts.Add(items[i][0] switch
            {
                'c' => ReplyPieces.One(texts[i]),
                's' => ReplyPieces.One(texts[i], compress: false),
                'm' => new ReplyPart(shared, --sharedLeft, default),
                _ => ReplyPart.Bytes(texts[i]),
            });
        plain = texts.SelectMany(t => t).ToArray();
        // Checks the list itself first, so that a later decoding failure cannot come from a wrong
        // index in this helper.
        Assert.Equal(plain, Join(parts));
        return parts;
    }

    private static byte[] Gzip(IReadOnlyList<ReplyPart> parts)
    {
        // The buffer is sized before anything is written, so Length and Write must count each part
        // alike.
        var output = new byte[GzipReply.Length(parts)];
        GzipReply.Write(parts, output);
        return output;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_runtime_gzip_decoder_reads_the_joined_pieces_back_exactly(string shape)
    {
        var parts = Parts(shape, out var plain);
        var gzip = Gzip(parts);

        using var decoder = new GZipStream(new MemoryStream(gzip), CompressionMode.Decompress);
        var back = new MemoryStream();
        decoder.CopyTo(back);
        Assert.Equal(plain, back.ToArray());

        // The same pieces joined again in another order (as another golfer's list would) are valid too.
        parts.Reverse();
        // Deflate can refer back to as much as 32 KB of earlier output. A piece that reached back
        // past its own start would decode wrongly once other bytes stand before it.
        using var again = new GZipStream(new MemoryStream(Gzip(parts)), CompressionMode.Decompress);
        // Shortening a MemoryStream also pulls its position back, so the next copy starts at 0.
        back.SetLength(0);
        again.CopyTo(back);
        Assert.Equal(Join(parts), back.ToArray());
    }

    /// <summary>
    /// A part with Pieces points to one entry of that set by Index; a part without them carries its
    /// bytes in Other.
    /// </summary>
    private static byte[] Join(IEnumerable<ReplyPart> parts) =>
        parts.SelectMany(p => p.Pieces is { } pieces ? pieces[p.Index].ToArray() : p.Other.ToArray()).ToArray();

    [SkippableTheory]
    [MemberData(nameof(Shapes))]
    public void Gnu_gzip_reads_the_joined_pieces_back_exactly_and_finds_the_check_values_right(string shape)
    {
        Skip.IfNot(File.Exists("/usr/bin/gzip") || File.Exists("/bin/gzip"), "GNU gzip is not installed");
        var parts = Parts(shape, out var plain);
        // The unique name keeps test runs that overlap from writing to the same file.
        var file = Path.Combine(Path.GetTempPath(), $"tandrel-gzip-{Guid.NewGuid():N}.gz");
        File.WriteAllBytes(file, Gzip(parts));
        try
        {
            using var gzip = Process.Start(new ProcessStartInfo("gzip", ["-d", "-c", file])
            {
                RedirectStandardOutput = true, RedirectStandardError = true,
            })!;
            var back = new MemoryStream();
            // Output is drained while the errors are read. The largest shape gives over 460,000
            // bytes, enough to fill a pipe, and gzip would then block while ReadToEnd waited for
            // it to finish.
            var copy = gzip.StandardOutput.BaseStream.CopyToAsync(back);
            var errors = gzip.StandardError.ReadToEnd();
            copy.Wait();
            gzip.WaitForExit();
            Assert.True(gzip.ExitCode == 0, errors);
            // A mere warning fails the test as well.
            Assert.Equal("", errors);
            Assert.Equal(plain, back.ToArray());
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void A_wrong_check_value_is_caught_by_the_decoder_so_the_tests_above_see_it()
    {
        var parts = Parts("c700 s40 o1", out _);
        var gzip = Gzip(parts);
        // A gzip stream ends in eight bytes, four of CRC and then four of length, so the eighth
        // from the end is the first byte of the CRC.
        gzip[^8] ^= 1; // the CRC
        using var decoder = new GZipStream(new MemoryStream(gzip), CompressionMode.Decompress);
        Assert.ThrowsAny<InvalidDataException>(() => decoder.CopyTo(new MemoryStream()));
    }

    [Fact]
    public void The_combined_crc_of_runs_is_the_crc_of_the_joined_bytes()
    {
        var random = new Random(7);
        foreach (var (first, second) in new[] { (0, 0), (0, 5), (5, 0), (1, 1), (3, 1000), (1000, 3), (65536, 77777) })
        {
            var a = new byte[first];
            var b = new byte[second];
            random.NextBytes(a);
            random.NextBytes(b);
            var whole = Crc32.Update(0, [.. a, .. b]);
            // Append works from the two check values and a shift made from the second run's
            // length, without the bytes. For (5, 0) it must return the first CRC unchanged.
            Assert.Equal(whole, Crc32.Append(Crc32.Update(0, a), Crc32.Update(0, b), Crc32.ShiftFor(second)));
            // A running CRC continued over more bytes agrees as well.
            Assert.Equal(whole, Crc32.Update(Crc32.Update(0, a), b));
        }
        // The check value of "123456789" for this CRC.
        Assert.Equal(0xCBF43926u, Crc32.Update(0, "123456789"u8));
    }

    [Fact]
    public void The_fast_polynomial_product_agrees_with_the_bitwise_one()
    {
        var random = new Random(11);
        for (var i = 0; i < 20_000; i++)
        {
            // The upper bound is exclusive, so 1L << 32 still allows the largest uint. Here a
            // starts at 1, and a zero factor is checked separately below.
            var a = (uint)random.NextInt64(1, 1L << 32);
            var b = (uint)random.NextInt64(0, 1L << 32);
            Assert.Equal(Crc32.MultiplyBitwise(a, b), Crc32.Multiply(a, b));
        }
        Assert.Equal(0u, Crc32.Multiply(0, 0x12345678));
        // The highest bit acts as the number one in this bit order, so it leaves the other factor
        // unchanged.
        Assert.Equal(0x12345678u, Crc32.Multiply(1u << 31, 0x12345678));
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("gzip", true)]
    [InlineData("GZIP", true)]
    [InlineData("x-gzip", true)]
    [InlineData("gzip, deflate, br", true)]
    [InlineData("br;q=1.0, gzip;q=0.8, *;q=0.1", true)]
    [InlineData("gzip;q=0", false)]
    [InlineData("gzip; q=0.000", false)]
    [InlineData("gzip;q=0, *", false)]
    [InlineData("*", true)]
    [InlineData("*;q=0", false)]
    [InlineData("identity", false)]
    [InlineData("br", false)]
    [InlineData("deflate, br", false)]
    [InlineData("gzipper", false)]
    [InlineData("gzip;q=banana", false)]
    public void Gzip_is_sent_only_where_accept_encoding_allows_it(string? header, bool gzip)
    {
        // An entry for gzip outweighs the star, so "gzip;q=0, *" refuses what "*" alone allows. A
        // missing or empty header means no gzip, and so does a q value that is not a number.
        Assert.Equal(gzip, ReplyWriter.AcceptsGzip(header is null ? StringValues.Empty : new StringValues(header)));
    }

    [Fact]
    public void Gzip_named_on_a_second_header_line_counts()
    {
        // The header lines count as one list: gzip may follow on a later line, and a refusal on
        // one line is not lifted by another coding on the next.
        Assert.True(ReplyWriter.AcceptsGzip(new StringValues(["br", "gzip"])));
        Assert.False(ReplyWriter.AcceptsGzip(new StringValues(["gzip;q=0", "br"])));
    }
}
