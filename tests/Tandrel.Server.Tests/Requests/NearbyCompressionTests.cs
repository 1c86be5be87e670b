/*
 * Reads the nearby list as raw bytes, once plain and once as gzip, and compares the two after
 * unpacking. NearbyRawAsync sends the request with a chosen Accept-Encoding and Gunzip undoes the
 * compression, because the rig's client leaves bodies as they arrive. A probe operation,
 * LargeParts, sends a reply of several hundred thousand bytes through the same path, where list
 * replies are too small to show trouble with buffers. The last test uses a client that unpacks by
 * itself.
 */
using System.IO.Compression;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using static Tandrel.Server.Tests.Requests.RequestRig;

namespace Tandrel.Server.Tests.Requests;

/// <summary>
/// The nearby list is sent as gzip to a client whose Accept-Encoding allows it, and plain to every other client;
/// the gzip form holds exactly the bytes of the plain reply, whatever the mix of open and answered requests.
/// </summary>
public sealed class NearbyCompressionTests
{
    /// <summary>
    /// A null acceptEncoding sends no such header at all, which is a case of its own beside
    /// "identity". The status is checked here, so callers look only at headers and bytes.
    /// </summary>
    private static async Task<(HttpResponseMessage Response, byte[] Body)> NearbyRawAsync(ServerRig rig, User golfer, string? acceptEncoding,
        params int[] locations)
    {
        var body = ServerRig.Envelope("golferRequests", "getNearbyRequests",
            new JsonObject { ["golferId"] = golfer.Id, ["locations"] = new JsonArray(locations.Select(l => (JsonNode)l).ToArray()) });
        using var request = new HttpRequestMessage(HttpMethod.Post, rig.Host.ApiAddress)
        {
            Content = new StringContent(body, Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", golfer.Token);
        // Added without validation so that the header goes out as the test wrote it.
        if (acceptEncoding is not null) request.Headers.TryAddWithoutValidation("Accept-Encoding", acceptEncoding);
        // The rig's client does not decompress: the test sees the bytes on the wire.
        var response = await rig.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return (response, await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// Reads to the end of the stream; data that is not valid gzip throws and fails the test.
    /// </summary>
    private static byte[] Gunzip(byte[] gzip)
    {
        using var decoder = new GZipStream(new MemoryStream(gzip), CompressionMode.Decompress);
        var plain = new MemoryStream();
        decoder.CopyTo(plain);
        return plain.ToArray();
    }

    [Fact]
    public async Task A_client_that_accepts_gzip_gets_the_plain_reply_compressed_byte_for_byte()
    {
        await using var rig = await StartAsync();
        var kiri = await GolferAsync(rig, "kiri");
        var tama = await GolferAsync(rig, "tama");
        var mere = await GolferAsync(rig, "mere");
        var ids = new List<int>();
        // Even rounds are kiri's and odd ones mere's, and the areas go 1, 2, 3 in turn: round 4 is
        // kiri's, in area 2, on day 5, with no club. The comments mix quotes with characters of
        // two to four UTF-8 bytes, so a slip in escaping or in counting characters as bytes would
        // show.
        for (var i = 0; i < 12; i++)
            ids.Add(await PostAsync(rig, i % 2 == 0 ? kiri : mere,
                Fields(locationId: 1 + i % 3, startOffset: 1 + i, comment: $"Round {i}: \"all\" welcome \u2014 ā ē ī \U0001F3CC", club: i % 4 == 0 ? "" : "Akarana")));
        // Own requests are left out; answered and declined ones carry the asker's own standing and message.
        await PostAsync(rig, tama, Fields(locationId: 1, startOffset: 2, comment: "mine"));
        // The three answers differ in form: accepted with a message, rejected, and accepted with
        // an empty message. The other nine requests stay open, so the reply mixes both kinds.
        await rig.CallAsync(tama, "golferRequests", "acceptRequest",
            new JsonObject { ["requestId"] = ids[1], ["golferId"] = tama.Id, ["message"] = "Count me in \u2014 9:30?", ["numPlayers"] = 2 });
        await AnswerAsync(rig, tama, "rejectRequest", ids[4]);
        await rig.CallAsync(tama, "golferRequests", "acceptRequest",
            new JsonObject { ["requestId"] = ids[7], ["golferId"] = tama.Id, ["message"] = "", ["numPlayers"] = 1 });

        // Twice each: the first gzip reply makes the pieces' compressed forms, the second reuses them.
        for (var round = 0; round < 2; round++)
        {
            var (plainResponse, plain) = await NearbyRawAsync(rig, tama, null, 1, 2, 3);
            Assert.Empty(plainResponse.Content.Headers.ContentEncoding);
            // Vary is expected on the plain reply too: a cache must know that the same request can
            // give another form.
            Assert.Contains("Accept-Encoding", plainResponse.Headers.Vary);
            // Twelve means that all posted rounds are there and tama's own request is not.
            Assert.Equal(12, Ids(System.Text.Json.JsonDocument.Parse(plain).RootElement).Length);

            var (gzipResponse, gzip) = await NearbyRawAsync(rig, tama, "gzip, deflate, br", 1, 2, 3);
            // Gzip is used although the client also offers deflate and br.
            Assert.Equal(["gzip"], gzipResponse.Content.Headers.ContentEncoding);
            Assert.Contains("Accept-Encoding", gzipResponse.Headers.Vary);
            // The length announced is that of the compressed bytes, not of the list they hold.
            Assert.Equal(gzip.Length, gzipResponse.Content.Headers.ContentLength);
            Assert.Equal(plain, Gunzip(gzip));
            Assert.True(gzip.Length < plain.Length, $"gzip {gzip.Length} bytes, plain {plain.Length}");
        }

        // Another golfer's list is joined from the same pieces in another mix, with no standings.
        var (_, kiriPlain) = await NearbyRawAsync(rig, kiri, null, 2, 1);
        var (_, kiriGzip) = await NearbyRawAsync(rig, kiri, "gzip", 2, 1);
        Assert.Equal(kiriPlain, Gunzip(kiriGzip));
        // Tama's request, left out of his own list, does appear in kiri's.
        Assert.Contains("\"mine\"", Encoding.UTF8.GetString(kiriPlain));
    }

    /// <summary>
    /// The cases are no header, no compression wanted, only another method offered, and gzip named
    /// but ruled out by a quality of 0. The last one fails if the server merely looks for the word
    /// "gzip" in the header.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("identity")]
    [InlineData("br")]
    [InlineData("gzip;q=0")]
    public async Task Other_clients_get_the_plain_reply(string? acceptEncoding)
    {
        await using var rig = await StartAsync();
        var kiri = await GolferAsync(rig, "kiri");
        var tama = await GolferAsync(rig, "tama");
        await PostAsync(rig, kiri, Fields(locationId: 1, comment: "plain please"));
        var (response, body) = await NearbyRawAsync(rig, tama, acceptEncoding, 1);
        Assert.Empty(response.Content.Headers.ContentEncoding);
        // Plain JSON from the first byte on; a gzip body would start with other bytes.
        Assert.StartsWith("[{", Encoding.UTF8.GetString(body));
        Assert.Contains("plain please", Encoding.UTF8.GetString(body));
    }

    [Fact]
    public async Task An_empty_list_is_valid_gzip_too()
    {
        await using var rig = await StartAsync();
        var tama = await GolferAsync(rig, "tama");
        // Nothing was posted in area 1 and the other id is no known area, so both add nothing. The
        // reply is still packed, and unpacks to the two bytes of an empty array.
        var (response, gzip) = await NearbyRawAsync(rig, tama, "gzip", 1, 999_999);
        Assert.Equal(["gzip"], response.Content.Headers.ContentEncoding);
        Assert.Equal("[]"u8.ToArray(), Gunzip(gzip));
    }

    /// <summary>A reply of parts far larger than the connection's buffers, with bytes of its own past a stored block's limit.</summary>
    private sealed class LargeParts : Tandrel.Server.Api.IOperation
    {
        /// <summary>
        /// The comments grow from 500 letters in piece 0 to 2593 in piece 299, about 464,000 in
        /// all. Each piece ends in a comma, so it must be followed by another element.
        /// </summary>
        public static readonly byte[][] Pieces = Enumerable.Range(0, 300)
            .Select(i => Encoding.UTF8.GetBytes($"{{\"id\":{i},\"comment\":\"{new string((char)('a' + i % 26), 500 + i * 7)}\"}},")).ToArray();

        /// <summary>
        /// The numbers run 0, 7919, 5831 and so on, giving digits that vary where the pieces hold
        /// long runs of one letter. This element closes the array, so it has to come last.
        /// </summary>
        public static readonly byte[] Own = Encoding.UTF8.GetBytes("{\"own\":\"" + string.Concat(Enumerable.Range(0, 20_000).Select(i => (i * 7919 % 10007).ToString())) + "\"}]");

        public ValueTask<Tandrel.Server.Api.OperationResult> HandleAsync(Tandrel.Server.Api.OperationContext context)
        {
            var set = Tandrel.Server.Api.ReplyPieces.Of(Pieces);
            var parts = new List<Tandrel.Server.Api.ReplyPart> { Tandrel.Server.Api.ReplyPart.Bytes("["u8.ToArray()) };
            // Adds the pieces from the last to the first, so the reply's order differs from the
            // set's, and a part that ignored its index would be noticed.
            for (var i = Pieces.Length - 1; i >= 0; i--) parts.Add(new Tandrel.Server.Api.ReplyPart(set, i, default));
            parts.Add(Tandrel.Server.Api.ReplyPart.Bytes(Own));
            return ValueTask.FromResult(Tandrel.Server.Api.OperationResult.JsonParts(parts));
        }
    }

    [Fact]
    public async Task A_reply_of_parts_larger_than_the_connections_buffers_arrives_whole_both_ways()
    {
        // The second argument registers the probe beside the server's own operations. Any
        // signed-in user may call it, so the user below needs no golfer profile.
        await using var rig = await ServerRig.StartAsync(o => o.DemoWorld.Enabled = false,
            t => t.Add<LargeParts>("probe", "large", Tandrel.Server.Api.AccessRule.AnyUser, Tandrel.Server.Api.OperationKind.Read));
        var user = await rig.NewUserAsync("large@example.com");
        // Rebuilds the reply by hand in the handler's order: opening bracket, pieces from last to
        // first, then the closing element.
        byte[] expected = ["["u8[0], .. Pieces().SelectMany(p => p), .. LargeParts.Own];
        // Guards the test data: if the pieces shrank, the comparison would still pass but no
        // longer cover large replies.
        Assert.True(expected.Length > 500_000 && LargeParts.Own.Length > 65_535);
        foreach (var encoding in new[] { null, "gzip" })
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, rig.Host.ApiAddress)
            {
                Content = new StringContent(ServerRig.Envelope("probe", "large"), Encoding.UTF8, "application/json"),
            };
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", user.Token);
            if (encoding is not null) request.Headers.TryAddWithoutValidation("Accept-Encoding", encoding);
            using var response = await rig.Http.SendAsync(request);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            var body = await response.Content.ReadAsByteArrayAsync();
            Assert.Equal(expected, encoding is null ? body : Gunzip(body));
            // Throws if the expected bytes are not valid JSON. As the body equals them, this
            // covers the reply as well.
            System.Text.Json.JsonDocument.Parse(expected).Dispose();
        }

        // Enumerable.Reverse leaves the static array as it is, which matters because the handler
        // indexes that same array.
        static IEnumerable<byte[]> Pieces() => Enumerable.Reverse(LargeParts.Pieces);
    }

    [Fact]
    public async Task A_client_that_decompresses_reads_the_same_list()
    {
        await using var rig = await StartAsync();
        var kiri = await GolferAsync(rig, "kiri");
        var tama = await GolferAsync(rig, "tama");
        var first = await PostAsync(rig, kiri, Fields(locationId: 1, startOffset: 2));
        var second = await PostAsync(rig, kiri, Fields(locationId: 2, startOffset: 1));
        // The handler sends Accept-Encoding itself for the methods it can unpack, so none is set
        // by hand, and the content read below is already plain.
        using var client = new HttpClient(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.All });
        using var request = new HttpRequestMessage(HttpMethod.Post, rig.Host.ApiAddress)
        {
            Content = new StringContent(ServerRig.Envelope("golferRequests", "getNearbyRequests",
                new JsonObject { ["golferId"] = tama.Id, ["locations"] = new JsonArray(1, 2) }), Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", tama.Token);
        using var response = await client.SendAsync(request);
        var list = System.Text.Json.JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
        // The request posted second starts on day 1 and the first on day 2, so the order is by
        // start day across both areas.
        Assert.Equal([second, first], Ids(list));
    }
}
