/*
 * Tests the static request calls of APIInterface against a real HTTP exchange on the loopback
 * address. A test usually sets server.Reply, starts a request through Send or SendAndWait, runs
 * frames until a callback has been recorded, then checks the recorders, the requests the server
 * received and the log. The calls name no transport: they go through the current instance, so a
 * test that builds its own APIInterface redirects Send to it. Callbacks arrive only while frames
 * run, so a test that waits must pump instead of blocking. The helpers at the end build small PNG
 * files whose header claims any size.
 */
using System.Text;
using Tandrel.App.ServerAccess;
using Tandrel.Toolkit;
using Tandrel.Toolkit.Json;

namespace Tandrel.App.Tests.ServerAccess;

/// <summary>
/// xUnit builds a new instance of the class for each test case, so the recorders start empty and
/// the server, transport and request counter start fresh.
/// </summary>
public class TransportTests : ServerAccessTest
{
    /// <summary>
    /// Null counts as a recorded call: an empty reply reaches the callback as a null node. The
    /// recorder has no lock and relies on callbacks running on the thread that pumps the frames.
    /// </summary>
    private readonly Calls<JsonItem?> replies = new();
    private readonly Calls<string?> errors = new();

    /// <summary>
    /// Goes to whichever transport is current at the moment of the call, which need not be the base
    /// class's transport field.
    /// </summary>
    private void Send(RequestObject request) => APIInterface.MakeAPIRequest(request, replies.Add, errors.Add);

    /// <summary>
    /// Fits only the first recorded request of a test. The wait ends as soon as either recorder
    /// holds anything, so with an earlier result present it would return after the settling frames
    /// alone, perhaps before the new answer.
    /// </summary>
    private void SendAndWait(RequestObject request)
    {
        // The extra frames after the wait let a second callback show up, which the later Single
        // and Count checks would then catch.
        Send(request);
        PumpUntil(() => replies.Count + errors.Count > 0);
        Settle();
    }

    [Fact]
    public void The_envelope_is_posted_as_compact_utf8_json_with_the_fixed_headers()
    {
        // The values cover the writer's special cases: a carriage return with line feed, quotes, a
        // non-ASCII letter, a slash, a control character, a negative double and a float.
        var request = APIInterface.CreateRequest("userData", "setUserData", new RequestObject
        {
            { "userId", 7 },
            { "comment", "Kia ora\r\n\"Zoë\" a/b\u0007" },
            { "latitude", -36.8485 },
            { "radius", 25f },
        });

        SendAndWait(request);

        var received = Assert.Single(server.Requests);
        Assert.Equal("POST", received.Method);
        Assert.Equal("/api", received.Path);
        // Type and category come first, then the fields in the order they were added. The carriage
        // return and the line feed each become \n, the slash is escaped, the control character is
        // dropped and ë stays unescaped. The double keeps its short form, while the float 25 is
        // written as 2.500000E+001.
        Assert.Equal("{\"type\":\"userData\",\"category\":\"setUserData\",\"userId\":7,"
            + "\"comment\":\"Kia ora\\n\\n\\\"Zoë\\\" a\\/b\",\"latitude\":-36.8485,\"radius\":2.500000E+001}", received.Body);
        // Body was decoded from RawBody, and decoding replaces invalid bytes with U+FFFD. Encoding
        // it again gives the same bytes only if the transport sent valid UTF-8.
        Assert.Equal(Encoding.UTF8.GetBytes(received.Body), received.RawBody);
        Assert.Equal("application/json", received.Header("Accept"));
        Assert.Equal("application/json; charset=utf-8", received.Header("Content-Type"));
        // This is a header literally named Method, sent in addition to the HTTP method checked
        // above.
        Assert.Equal("POST", received.Header("Method"));
        Assert.Null(received.Header("Authorization"));
    }

    [Fact]
    public void A_token_from_the_login_is_sent_as_bearer_and_can_be_taken_away()
    {
        transport.bearerToken = "s3ss10n-t0ken";
        SendAndWait(APIInterface.CreateRequest("locations", "getLocations"));
        transport.bearerToken = null;
        Send(APIInterface.CreateRequest("locations", "getLocations"));
        // Waits for a total of two because the first answer is already recorded. The default empty
        // reply counts as a success with a null node.
        PumpUntil(() => replies.Count == 2);

        Assert.Equal("Bearer s3ss10n-t0ken", server.Requests[0].Header("Authorization"));
        Assert.Null(server.Requests[1].Header("Authorization"));
    }

    [Fact]
    public void Callbacks_run_on_the_ui_thread_in_a_later_frame()
    {
        server.Reply = _ => CannedReply.Json("{\"ok\":1}");
        int uiThread = Environment.CurrentManagedThreadId;

        Send(APIInterface.CreateRequest("a", "b"));
        // No frame has run since Send, so even an answer that has already arrived must not have
        // reached the callback. The request counts as pending until then.
        Assert.Equal(0, replies.Count);
        Assert.Equal(1, transport.pendingRequests);

        PumpUntil(() => replies.Count > 0);
        Settle();
        Assert.Equal(1, replies.Single!["ok"].AsInt);
        Assert.Equal(uiThread, Assert.Single(replies.Threads));
        Assert.Equal(0, errors.Count);
        Assert.Equal(0, transport.pendingRequests);
    }

    /// <summary>
    /// A null error text marks a reply that must succeed. A leading byte order mark is accepted,
    /// and broken JSON with status 200 gives the fixed invalid-reply text. For an error status the
    /// text is the status line, followed by the body only when that is non-empty plain text: the
    /// 401 row includes its message, the 404 row leaves its HTML out.
    /// </summary>
    public static TheoryData<CannedReply, string?, string?> Replies => new()
    {
        // reply, expected JSON text given to the callback ("" for none), expected error text
        { CannedReply.Json("{\"userId\":7,\"name\":\"Kiri\"}"), "{\"userId\":7,\"name\":\"Kiri\"}", null },
        { CannedReply.Json("[]"), "[]", null },
        { CannedReply.Json("\uFEFF[1,2]"), "[1,2]", null },
        { CannedReply.Empty(), "", null },
        { CannedReply.Empty(204), "", null },
        { CannedReply.Json("not json"), null, APIInterface.InvalidReplyText },
        { CannedReply.Json("{\"open\":"), null, APIInterface.InvalidReplyText },
        { CannedReply.Json("<html>502</html>"), null, APIInterface.InvalidReplyText },
        { CannedReply.Text(401, "Please log in"), null, "HTTP/1.1 401 Unauthorized: Please log in" },
        { CannedReply.Text(400, "Unknown request \"x\"/\"y\""), null, "HTTP/1.1 400 Bad Request: Unknown request \"x\"/\"y\"" },
        { CannedReply.Empty(500), null, "HTTP/1.1 500 Internal Server Error" },
        { new CannedReply(404, "text/html", Encoding.UTF8.GetBytes("<h1>gone</h1>")), null, "HTTP/1.1 404 Not Found" },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void Each_reply_calls_exactly_one_callback_once(CannedReply reply, string? expectedJson, string? expectedError)
    {
        server.Reply = _ => reply;

        SendAndWait(APIInterface.CreateRequest("a", "b"));

        if (expectedError != null)
        {
            Assert.Equal(expectedError, errors.Single);
            Assert.Equal(0, replies.Count);
        }
        else
        {
            var node = replies.Single;
            // A null node is compared as the empty string, which is how the rows for an empty 200
            // and a 204 expect no JSON.
            Assert.Equal(expectedJson, node?.ToJson() ?? "");
            Assert.Equal(0, errors.Count);
        }
    }

    [Fact]
    public void The_transport_asks_for_gzip_and_reads_a_gzip_reply_as_the_plain_one()
    {
        const string json = "[{\"id\":1,\"comment\":\"Kia ora \u2014 Zo\u00eb\"},{\"id\":2,\"comment\":\"\"}]";
        var compressed = new MemoryStream();
        // The gzip stream must be closed before the bytes are taken, since closing writes the last
        // block and the trailer. leaveOpen keeps the memory stream usable afterwards.
        using (var gzip = new System.IO.Compression.GZipStream(compressed, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true))
            gzip.Write(Encoding.UTF8.GetBytes(json));
        // ContentEncoding only labels the bytes, which are compressed already. Setting Gzip
        // instead would make the server compress them a second time.
        server.Reply = _ => new CannedReply(200, "application/json; charset=utf-8", compressed.ToArray(), ContentEncoding: "gzip");

        SendAndWait(APIInterface.CreateRequest("golferRequests", "getNearbyRequests"));

        Assert.Contains("gzip", server.Requests.Single().Header("Accept-Encoding") ?? "");
        Assert.Equal(0, errors.Count);
        Assert.Equal(json, replies.Single?.ToJson());
    }

    [Fact]
    public void An_unreachable_server_gives_the_http_clients_error_text_once()
    {
        // FreePort has released the port again, so nothing should be listening there and the
        // connection is refused. Building this transport also makes it the one Send uses.
        using var gone = new APIInterface(new ServerAccessSettings { Address = $"http://127.0.0.1:{ReplyServer.FreePort()}/api" });

        SendAndWait(APIInterface.CreateRequest("a", "b"));

        string error = errors.Single!;
        Assert.False(string.IsNullOrWhiteSpace(error));
        // The wording comes from below the transport, so only the one telling word is checked, in
        // any case.
        Assert.Contains("refused", error, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(0, replies.Count);
    }

    [Fact]
    public void A_server_that_never_accepts_the_connection_gives_could_not_connect_once()
    {
        // A listener with a full accept queue: the kernel drops further connection attempts, as for a host that is down.
        using var listener = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        listener.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        listener.Listen(0);
        int port = ((System.Net.IPEndPoint)listener.LocalEndPoint!).Port;
        // This connection is never accepted and occupies the queue until the test ends. It has to
        // be made before the request, or the request would take its place.
        using var filler = new System.Net.Sockets.TcpClient();
        filler.Connect("127.0.0.1", port);
        // The short connect timeout is what ends the attempt, as the kernel gives no answer at
        // all.
        using var down = new APIInterface(new ServerAccessSettings { Address = $"http://127.0.0.1:{port}/api", ConnectTimeoutSeconds = 0.5 });

        Send(APIInterface.CreateRequest("a", "b"));
        PumpUntil(() => replies.Count + errors.Count > 0);
        Settle();

        // The error names host and port but not the path of the address.
        Assert.Equal($"{APIInterface.CouldNotConnectText} (127.0.0.1:{port})", errors.Single);
        Assert.Equal(0, replies.Count);
        Assert.Equal(0, down.pendingRequests);
    }

    [Fact]
    public void A_server_that_goes_away_during_a_request_gives_that_request_one_error()
    {
        // A listener that takes the request and then drops the connection without answering.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        var dropped = Task.Run(async () =>
        {
            using var socket = await listener.AcceptSocketAsync();
            // One read is enough to know that the request has begun to arrive. Closing before it
            // would test a failed connection rather than a lost answer.
            await socket.ReceiveAsync(new byte[4096]);
            socket.Close(0);
            // With the listener stopped, a repeated attempt by the client would find nobody to
            // accept it.
            listener.Stop();
        });
        using var doomed = new APIInterface(new ServerAccessSettings { Address = $"http://127.0.0.1:{port}/api" });

        Send(APIInterface.CreateRequest("a", "b"));
        PumpUntil(() => replies.Count + errors.Count > 0);
        Settle();

        // Shows that the request really reached the listener and was dropped there, so the error
        // belongs to this case and not to a failed connect.
        Assert.True(dropped.IsCompletedSuccessfully);
        Assert.False(string.IsNullOrWhiteSpace(errors.Single));
        // A lost connection must not be reported as a reply with bad content.
        Assert.NotEqual(APIInterface.InvalidReplyText, errors.Single);
        Assert.Equal(0, replies.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Stopping_the_transport_fails_each_running_request_once_with_a_clear_text(bool afterTheServerHasIt)
    {
        // A listener that takes requests and never answers them, so only the stop can end them.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        var received = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Keeps the accepted socket open, because closing it would end the request with a
        // connection error before the stop does. The list is filled on a pool thread and emptied
        // on the test thread, hence the lock.
        var held = new List<System.Net.Sockets.Socket>();
        // Accepts one connection and reads once, so the signal means that at least one of the two
        // requests has arrived, not both.
        var silent = Task.Run(async () =>
        {
            var socket = await listener.AcceptSocketAsync();
            lock (held) held.Add(socket);
            await socket.ReceiveAsync(new byte[4096]);
            received.TrySetResult();
        });
        var stopped = new APIInterface(new ServerAccessSettings { Address = $"http://127.0.0.1:{port}/api" });
        int uiThread = Environment.CurrentManagedThreadId;
        try
        {
            Send(APIInterface.CreateRequest("a", "b"));
            // An image answer is recorded as a null reply, so any success would break the check
            // for zero replies.
            APIInterface.MakeImageRequest(APIInterface.CreateRequest("userIcons", "getUserIcon"), _ => replies.Add(null), errors.Add);
            // The false case stops the transport straight after the start, possibly before a
            // connection exists; the true case waits until request bytes have been read.
            if (afterTheServerHasIt)
                PumpUntil(() => received.Task.IsCompleted, "the server to receive a request");
            stopped.Dispose();
            // The errors are delivered in frames even though the transport is already disposed, so
            // pumping must go on after the stop.
            PumpUntil(() => errors.Count + replies.Count >= 2);
            Settle();

            Assert.Equal([APIInterface.ClosedText, APIInterface.ClosedText], errors.All);
            Assert.All(errors.Threads, thread => Assert.Equal(uiThread, thread));
            Assert.Equal(0, replies.Count);
            Assert.Equal(0, stopped.pendingRequests);
        }
        finally
        {
            // Runs after a failed assertion too, so no open port or socket outlives the test.
            listener.Stop();
            lock (held) held.ForEach(s => s.Dispose());
        }
    }

    [Fact]
    public void A_request_carries_the_token_it_was_started_with()
    {
        transport.bearerToken = "before-logout";
        Send(APIInterface.CreateRequest("a", "b"));
        // Cleared before any frame has run. The header must still hold the old token, so it has to
        // be fixed when the request starts.
        transport.bearerToken = null;
        PumpUntil(() => replies.Count + errors.Count > 0);

        Assert.Equal("Bearer before-logout", Assert.Single(server.Requests).Header("Authorization"));
    }

    [Fact]
    public void Requests_started_in_one_frame_get_consecutive_tags_and_their_own_answers_in_any_order()
    {
        // The tagged lines checked at the end are written only with debug output on.
        transport.debugOutput = true;
        // The first request is answered last.
        server.Reply = r => r.Body.Contains("\"n\":1")
            ? CannedReply.Json("{\"answer\":1}", delayMs: 300)
            : CannedReply.Json("{\"answer\":2}");
        // Records the order in which callbacks run. The server answers each request in its own
        // task, so the 300 ms delay of the first lets the second overtake it, giving 2 then 1.
        var order = new List<int>();
        int first = 0, second = 0;

        APIInterface.MakeAPIRequest(APIInterface.CreateRequest("t", "c", new RequestObject { { "n", 1 } }),
            reply => { first = reply!["answer"].AsInt; order.Add(1); }, errors.Add);
        APIInterface.MakeAPIRequest(APIInterface.CreateRequest("t", "c", new RequestObject { { "n", 2 } }),
            reply => { second = reply!["answer"].AsInt; order.Add(2); }, errors.Add);
        PumpUntil(() => order.Count == 2);
        Settle();

        Assert.Equal([2, 1], order);
        Assert.Equal(1, first);
        Assert.Equal(2, second);
        // The counter starts at zero for a new transport. A request and its answer are logged
        // under the same number, which keeps them matched when answers arrive out of order.
        Assert.Equal(2, transport.debugId);
        var debug = log.Messages(LogLevel.Debug).ToList();
        Assert.Contains("[APIInterface] [1]: {\"type\":\"t\",\"category\":\"c\",\"n\":1}", debug);
        Assert.Contains("[APIInterface] [2]: {\"type\":\"t\",\"category\":\"c\",\"n\":2}", debug);
        Assert.Contains("[APIInterface] [1]: {\"answer\":1}", debug);
        Assert.Contains("[APIInterface] [2]: {\"answer\":2}", debug);
    }

    [Fact]
    public void Debug_output_logs_errors_as_errors_and_never_the_token()
    {
        transport.debugOutput = true;
        transport.bearerToken = "very-secret-token";
        server.Reply = _ => CannedReply.Text(403, "Not yours");

        SendAndWait(APIInterface.CreateRequest("a", "b"));

        Assert.Contains("[APIInterface] [1]: HTTP/1.1 403 Forbidden: Not yours", log.Messages(LogLevel.Error));
        // Searches the lines of every level, not just the errors.
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains("very-secret-token"));
    }

    [Fact]
    public void Without_debug_output_nothing_but_faults_is_logged()
    {
        server.Reply = _ => CannedReply.Json("{\"a\":1}");
        SendAndWait(APIInterface.CreateRequest("a", "b"));
        // the log is the process's: only the transport's own lines are this test's business
        Assert.DoesNotContain(log.Lines, l => l.Message.StartsWith("[APIInterface]", StringComparison.Ordinal));
    }

    [Fact]
    public void A_callback_that_throws_is_logged_and_the_transport_keeps_working()
    {
        server.Reply = _ => CannedReply.Json("{\"a\":1}");
        int thrown = 0;
        // The count goes up before the throw, so it shows how often the callback was entered.
        // Nothing reaches the recorders, which is why SendAndWait can still be used below.
        APIInterface.MakeAPIRequest(APIInterface.CreateRequest("a", "b"),
            _ => { thrown++; throw new InvalidOperationException("screen fault"); }, errors.Add);
        PumpUntil(() => thrown > 0);

        SendAndWait(APIInterface.CreateRequest("a", "b"));

        Assert.Equal(1, thrown);
        // An exception in the success callback must not be turned into a call of the error
        // callback; it goes to the log instead.
        Assert.Equal(0, errors.Count);
        Assert.Equal(1, replies.Single!["a"].AsInt);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("screen fault"));
        Assert.Equal(0, transport.pendingRequests);
    }

    [Fact]
    public async Task The_routine_finishes_after_its_callback_has_run()
    {
        server.Reply = _ => CannedReply.Json("{\"a\":1}", delayMs: 50);
        var routine = APIInterface.RequestRoutine(APIInterface.CreateRequest("a", "b"), replies.Add, errors.Add);
        bool sawCallback = false;
        // Captures the state at the moment the routine completes. Checking after the pump would
        // not show whether the callback ran before or after that.
        var waiter = Continue(routine, () => sawCallback = replies.Count == 1);

        PumpUntil(() => waiter.IsCompleted, "the routine");

        // Already finished here; awaiting it rethrows any exception the routine ended with.
        await waiter;
        Assert.True(sawCallback);
    }

    private static async Task Continue(Task routine, Action then)
    {
        await routine;
        then();
    }

    [Fact]
    public void Image_requests_decode_pictures_and_give_none_for_anything_else()
    {
        var jpeg = ImageCoding.EncodeJpeg(Texture.Solid(40, 30, new Color(200, 30, 30, 255)), 90);
        var pictures = new Calls<Texture?>();
        // In order: a whole picture, an empty body, JSON, the first third of the JPEG, and an
        // error status. The first four go to the picture callback, the last three of them as null;
        // only the 404 is an error.
        var answers = new Queue<CannedReply>([
            CannedReply.Bytes(jpeg), CannedReply.Empty(), CannedReply.Json("{\"noData\":true}"),
            CannedReply.Bytes(jpeg[..(jpeg.Length / 3)]), CannedReply.Text(404, "No such user"),
        ]);
        server.Reply = _ => answers.Dequeue();

        for (int i = 0; i < 5; i++)
        {
            // Each request waits for its own result before the next starts. The server answers in
            // parallel tasks, so requests sent together could take the queued answers out of
            // order.
            int before = pictures.Count + errors.Count;
            APIInterface.MakeImageRequest(APIInterface.CreateRequest("userIcons", "getUserIcon"), pictures.Add, errors.Add);
            PumpUntil(() => pictures.Count + errors.Count > before);
        }
        Settle();

        Assert.Equal(4, pictures.Count);
        var picture = pictures.All[0]!;
        Assert.Equal((40, 30), (picture.Width, picture.Height));
        // The red value was 200; JPEG is lossy, so a deviation of 20 is allowed.
        Assert.InRange(picture.Pixels[0], 180, 220);
        Assert.All(pictures.All.Skip(1), Assert.Null);
        Assert.Equal("HTTP/1.1 404 Not Found: No such user", errors.Single);
    }

    /// <summary>
    /// 65535 by 65535 is 4,294,836,225 pixels, more than an int can hold. 9000 by 1 is a complete
    /// picture of only 9000 pixels, so it must be refused for its width and not for its area or
    /// missing data.
    /// </summary>
    [Theory]
    [InlineData(30000, 30000)]
    [InlineData(65535, 65535)]
    [InlineData(9000, 1)]
    [InlineData(4097, 4097)]
    public void A_picture_that_claims_a_huge_size_gives_none_once(int width, int height)
    {
        // A few hundred bytes whose header claims gigabytes of pixels.
        server.Reply = _ => CannedReply.Bytes(PngClaiming(width, height), "image/png");
        var pictures = new Calls<Texture?>();

        APIInterface.MakeImageRequest(APIInterface.CreateRequest("userIcons", "getUserIcon"), pictures.Add, errors.Add);
        PumpUntil(() => pictures.Count + errors.Count > 0);
        Settle();

        Assert.Null(pictures.Single);
        Assert.Equal(0, errors.Count);
        Assert.Equal(0, transport.pendingRequests);
        // The refusal has to be an ordinary result, not an exception that escapes and is logged as
        // unhandled.
        Assert.DoesNotContain(log.Messages(LogLevel.Error), m => m.Contains("Unhandled"));
    }

    [Fact]
    public void A_picture_within_the_size_limit_still_decodes()
    {
        // With two rows the file holds all its image data, so a failure here could only come from
        // the size check or the decoder.
        server.Reply = _ => CannedReply.Bytes(PngClaiming(4096, 2), "image/png");
        var pictures = new Calls<Texture?>();

        APIInterface.MakeImageRequest(APIInterface.CreateRequest("userIcons", "getUserIcon"), pictures.Add, errors.Add);
        PumpUntil(() => pictures.Count + errors.Count > 0);
        Settle();

        var picture = pictures.Single;
        Assert.NotNull(picture);
        Assert.Equal((4096, 2), (picture.Width, picture.Height));
    }

    /// <summary>A grey PNG of the given size whose image data holds only the first rows when the picture is large.</summary>
    private static byte[] PngClaiming(int width, int height)
    {
        // Writes the PNG signature and then the IHDR, IDAT and IEND chunks in the order the format
        // requires.
        using var file = new MemoryStream();
        file.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // Width and height are big-endian in bytes 0 to 7 and the bit depth is in byte 8. The
        // remaining four bytes stay zero.
        var header = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bit depth; colour type 0 (grey), no interlace
        WriteChunk(file, "IHDR", header);
        using var rows = new MemoryStream();
        // PNG image data is a zlib stream, not gzip or bare deflate. It must be closed before rows
        // is read, or the end of the data would be missing.
        using (var z = new System.IO.Compression.ZLibStream(rows, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
        {
            // One filter byte and one grey byte per pixel; all zero means no filter and black.
            var row = new byte[width + 1];
            // At most two rows are written whatever the height claims. For 65535 by 65535 that is
            // 2 × 65536 = 131,072 zero bytes, which compress to very little.
            for (int y = 0; y < Math.Min(height, 2); y++) z.Write(row);
        }
        WriteChunk(file, "IDAT", rows.ToArray());
        WriteChunk(file, "IEND", []);
        return file.ToArray();
    }

    /// <summary>
    /// The length counts only the data, while the checksum covers type and data but not the length.
    /// IEND therefore has length 0 and a checksum over its four type letters.
    /// </summary>
    private static void WriteChunk(Stream file, string type, byte[] data)
    {
        var length = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        file.Write(length);
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        file.Write(typed);
        var crc = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(typed));
        file.Write(crc);
    }

    /// <summary>
    /// The usual CRC-32 that PNG uses, computed bit by bit: it starts with all ones, shifts right,
    /// and is inverted at the end. For an empty IEND chunk it gives 0xAE426082. A wrong sum could
    /// get a file refused for that reason and hide what the size tests check.
    /// </summary>
    private static uint Crc32(byte[] bytes)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in bytes)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++)
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
        }
        return ~crc;
    }

    [Fact]
    public void Each_request_increases_the_counter_json_or_image()
    {
        APIInterface.MakeAPIRequest(APIInterface.CreateRequest("a", "b"), replies.Add, errors.Add);
        APIInterface.MakeImageRequest(APIInterface.CreateRequest("a", "b"), _ => replies.Add(null), errors.Add);
        // Checked before any frame runs: the number is given when a request starts, even with
        // debug output off.
        Assert.Equal(2, transport.debugId);
        PumpUntil(() => replies.Count + errors.Count == 2);
    }

    [Fact]
    public void Requests_before_the_transport_exists_fail_once_with_a_clear_text()
    {
        // The base class disposes the transport again after the test, so a second Dispose must be
        // harmless.
        transport.Dispose();
        Assert.Null(APIInterface.instance);

        Send(APIInterface.CreateRequest("a", "b"));
        // Even without a transport the error callback does not run inside the call but in a later
        // frame, like other results.
        Assert.Equal(0, errors.Count);
        PumpUntil(() => errors.Count > 0);
        Settle();

        Assert.Equal(APIInterface.NotSetUpText, errors.Single);
        Assert.Empty(server.Requests);
    }

    /// <summary>
    /// Covers an empty text, a text that is not an absolute address, and a well-formed address with
    /// another scheme. The constructor itself must throw, so a bad setting shows before any request
    /// is made.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not an address")]
    [InlineData("ftp://127.0.0.1/api")]
    public void The_address_setting_must_be_an_http_address(string address)
    {
        Assert.Throws<ArgumentException>(() => new APIInterface(new ServerAccessSettings { Address = address }));
    }
}
