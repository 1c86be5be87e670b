using System.Globalization;
using System.Text;
using Tandrel.App.Records;
using Tandrel.App.ServerAccess;
using Tandrel.Toolkit.Json;

namespace Tandrel.App.Tests.ServerAccess;

/// <summary>
/// Replies are parsed and read on a worker and only the finished records reach the UI thread: the records are
/// those the readers always made, and the callbacks keep their thread and order.
/// </summary>
public class OffThreadReadingTests : ServerAccessTest
{
    private const string Place =
        "{\"placeId\":\"city:1\",\"description\":\"Auckland, New Zealand\",\"addressComponents\":["
        + "{\"long_name\":\"Auckland\",\"short_name\":\"AKL\",\"types\":[\"locality\",\"political\"]},"
        + "{\"long_name\":\"New Zealand\",\"short_name\":\"NZ\",\"types\":[\"country\",\"political\"]}],"
        + "\"location\":{\"lat\":-36.85,\"lng\":174.76}}";

    /// <summary>A request object with standing; <paramref name="extra"/> members come last (repeats of earlier names among them).</summary>
    private static string Request(string extra = "", string comment = "\"Keen\"", string place = Place) =>
        "{\"start\":\"5/3/2030\",\"end\":\"\",\"startTime\":\"0930\",\"endTime\":\"\",\"place\":" + place
        + ",\"id\":17,\"golferId\":4,\"radius\":25,\"locationId\":1,\"continent\":\"Oceania\",\"country\":\"New Zealand\","
        + "\"region\":\"Auckland\",\"defaultLatitude\":-36.85,\"defaultLongitude\":174.76,\"defaultRadius\":50,"
        + "\"preferredClub\":\"Titirangi\",\"totalPlayers\":3,\"comment\":" + comment + ",\"status\":0,\"message\":\"\",\"numPlayers\":0"
        + extra + "}";

    /// <summary>The same object with its members in the opposite order.</summary>
    private static string Reversed(string request) =>
        "{" + string.Join(",", JsonReader.Parse(request)!.Members.Reverse().Select(m => "\"" + m.Key + "\":" + m.Value.ToJson())) + "}";

    /// <summary>What a reader made of one request: the members the screens show, in one line.</summary>
    private static string Describe(GolferRequestData d)
    {
        var r = d.golferRequest;
        return string.Join("|", r.id, r.requestorId, r.radius.ToString(CultureInfo.InvariantCulture), r.totalPlayers, r.comment,
            r.preferredClub, r.location.id, r.location.region, ((float)r.location.defaultLatLng.latitude).ToString(CultureInfo.InvariantCulture),
            WireDate.Format(r.start), r.end.HasValue ? WireDate.Format(r.end.Value) : "-", r.startTime?.ToDBString() ?? "-",
            r.place?.description ?? "no place", r.place?.GetSimpleAddress() ?? "-", (int)d.golferRequestResponse.requestStatus,
            d.golferRequestResponse.message, d.golferRequestResponse.numPlayers);
    }

    private const string Plain = "17|4|25|3|Keen|Titirangi|1|Auckland|-36.85|5/3/2030|-|0930|Auckland, New Zealand|Auckland, New Zealand|0||0";

    public static TheoryData<string, string> Replies() => new()
    {
        { "[" + Request() + "]", Plain },
        // repeated names: the last value wins
        { "[" + Request(",\"id\":18,\"comment\":\"Second\",\"status\":1,\"message\":\"Yes\"") + "]",
            "18|4|25|3|Second|Titirangi|1|Auckland|-36.85|5/3/2030|-|0930|Auckland, New Zealand|Auckland, New Zealand|1|Yes|0" },
        // values of the wrong kind read as 0 or as their text; numbers in strings are numbers
        { "[" + Request(",\"radius\":\"abc\",\"totalPlayers\":12.5,\"golferId\":\"42\",\"defaultLatitude\":\"-36.5\",\"numPlayers\":1e400,\"preferredClub\":7") + "]",
            "17|42|0|0|Keen|7|1|Auckland|-36.5|5/3/2030|-|0930|Auckland, New Zealand|Auckland, New Zealand|0||0" },
        { "[" + Request(",\"startTime\":\"2561\",\"end\":\"7/3/2030\",\"locationId\":null,\"region\":[1,2]") + "]",
            "17|4|25|3|Keen|Titirangi|0|[1,2]|-36.85|5/3/2030|7/3/2030|-|Auckland, New Zealand|Auckland, New Zealand|0||0" },
        // a place that is no place leaves the request without one
        { "[" + Request(place: "{\"placeId\":\"\",\"description\":\"x\",\"addressComponents\":[],\"location\":{\"lat\":1,\"lng\":2}}") + "]",
            "17|4|25|3|Keen|Titirangi|1|Auckland|-36.85|5/3/2030|-|0930|no place|-|0||0" },
        // unicode, raw and escaped
        { "[" + Request(comment: "\"Zoë 🏌️ 北京 \\u00e9\\ud83d\\ude00 \\\"q\\\" \\n\"") + "]",
            "17|4|25|3|Zoë 🏌️ 北京 é😀 \"q\" \n|Titirangi|1|Auckland|-36.85|5/3/2030|-|0930|Auckland, New Zealand|Auckland, New Zealand|0||0" },
        { "[" + Request(place: Place.Replace("Auckland, New Zealand", "Ōtautahi, Aotearoa").Replace("\"Auckland\"", "\"\\u014ctautahi\"")) + "]",
            "17|4|25|3|Keen|Titirangi|1|Auckland|-36.85|5/3/2030|-|0930|Ōtautahi, Aotearoa|Ōtautahi, New Zealand|0||0" },
        // names and texts written with escapes read as the plain ones
        { "[" + Request(",\"\\u0069d\":19,\"re\\u0067ion\":\"Canterbury\",\"start\":\"\\u0035/3/2030\",\"startTime\":\"\\u0030930\"") + "]",
            "19|4|25|3|Keen|Titirangi|1|Canterbury|-36.85|5/3/2030|-|0930|Auckland, New Zealand|Auckland, New Zealand|0||0" },
        // the members in another order
        { "[" + Reversed(Request()) + "]", Plain },
        // entries that share texts and places, and entries that differ from them in one value only
        { "[" + Request() + "," + Request(",\"region\":\"Waikato\"") + "," + Request()
            + "," + Request(place: Place.Replace("\"Auckland\",\"short_name\"", "\"Hamilton\",\"short_name\"")) + "]",
            Plain + "\n" + Plain.Replace("|Auckland|", "|Waikato|") + "\n" + Plain + "\n"
            + Plain.Replace("|Auckland, New Zealand|Auckland, New Zealand|", "|Auckland, New Zealand|Hamilton, New Zealand|") },
        // entries that are no object read as empty requests and fail the list, as a bad date does
        { "[" + Request() + ",7]", DataManager.UnparsableRequestsText },
        { "[" + Request(",\"start\":\"31/2/2030\"") + "]", DataManager.UnparsableRequestsText },
        { "{\"noData\":true}", "" },
        { "[]", "" },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void Records_read_off_the_ui_thread_are_the_ones_the_readers_make(string reply, string expected)
    {
        server.Reply = _ => CannedReply.Json(reply);
        var calls = new Calls<(string? Error, List<GolferRequestData>? List)>();
        int uiThread = Environment.CurrentManagedThreadId;

        data.GetNearbyGolferRequests(7, [], (error, list) => calls.Add((error, list)));
        PumpUntil(() => calls.Count > 0);
        Settle();

        var (error, list) = calls.Single;
        Assert.Equal(uiThread, Assert.Single(calls.Threads));
        if (expected == DataManager.UnparsableRequestsText)
        {
            Assert.Equal(expected, error);
            Assert.Null(list);
            return;
        }
        Assert.Null(error);
        Assert.Equal(expected, string.Join("\n", list!.Select(Describe)));
        // The same records as the readers make of the same text on this thread.
        Assert.True(GolferRequestData.TryReadList(JsonReader.Parse(reply), out var here));
        Assert.Equal(here.Select(Describe), list!.Select(Describe));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_long_reply_reads_whole_with_or_without_a_declared_length(bool chunked, bool gzip)
    {
        // Well over the first buffer of a body of unknown length, so that it grows while the reply arrives.
        var requests = Enumerable.Range(0, 600).Select(i => Request($",\"id\":{i},\"comment\":\"Comment {i % 13}\"")).ToList();
        string reply = "[" + string.Join(",", requests) + "]";
        Assert.True(reply.Length > 300_000);
        server.Reply = _ => CannedReply.Json(reply) with { Chunked = chunked, Gzip = gzip };
        var calls = new Calls<(string? Error, List<GolferRequestData>? List)>();

        data.GetNearbyGolferRequests(7, [], (error, list) => calls.Add((error, list)));
        PumpUntil(() => calls.Count > 0);

        var (error, list) = calls.Single;
        Assert.Null(error);
        Assert.True(GolferRequestData.TryReadList(JsonReader.Parse(reply), out var expected));
        Assert.Equal(expected.Select(Describe), list!.Select(Describe));
        Assert.Equal(Enumerable.Range(0, 600), list!.Select(r => r.golferRequest.id));
    }

    [Fact]
    public void Bytes_that_are_not_utf8_read_as_replacement_characters()
    {
        var body = Encoding.UTF8.GetBytes("[" + Request(comment: "\"#b\"") + "]");
        body[Array.IndexOf(body, (byte)'#')] = 0xFF;
        server.Reply = _ => new CannedReply(200, "application/json", body);
        List<GolferRequestData>? list = null;

        data.GetNearbyGolferRequests(7, [], (_, l) => list = l);
        PumpUntil(() => list != null);

        Assert.Equal("\uFFFDb", Assert.Single(list!).golferRequest.comment);
    }

    [Fact]
    public void The_reader_runs_off_the_ui_thread_and_the_result_is_applied_on_it()
    {
        server.Reply = _ => CannedReply.Json("[1,2,3]");
        int uiThread = Environment.CurrentManagedThreadId;
        int readOn = 0, appliedOn = 0, sum = 0;

        APIInterface.MakeAPIRequest(APIInterface.CreateRequest("a", "b"), reply =>
        {
            readOn = Environment.CurrentManagedThreadId;
            return reply!.Sum(e => e.AsInt);
        }, total =>
        {
            appliedOn = Environment.CurrentManagedThreadId;
            sum = total;
        }, _ => { });
        PumpUntil(() => appliedOn != 0);

        Assert.Equal(6, sum);
        Assert.NotEqual(uiThread, readOn);
        Assert.Equal(uiThread, appliedOn);
    }

    [Fact]
    public void A_reader_that_throws_gives_the_error_callback_the_invalid_reply_text_once()
    {
        server.Reply = _ => CannedReply.Json("{}");
        var applied = new Calls<int>();
        var errors = new Calls<string?>();

        APIInterface.MakeAPIRequest<int>(APIInterface.CreateRequest("a", "b"), _ => throw new InvalidOperationException("broken reader"),
            applied.Add, errors.Add);
        PumpUntil(() => errors.Count > 0);
        Settle();

        Assert.Equal(APIInterface.InvalidReplyText, errors.Single);
        Assert.Equal(0, applied.Count);
        Assert.Contains(log.Lines, l => l.Message.Contains("broken reader"));
    }

    [Fact]
    public void A_reply_still_being_read_keeps_its_place_before_one_whose_transfer_ended_later()
    {
        // The first reply is answered at once; the second only once the first is being read, and the first's
        // reading goes on until the second's is done: were they handed over as each reading ends, the second
        // would come first.
        using var firstReading = new ManualResetEventSlim();
        using var secondRead = new ManualResetEventSlim();
        server.Reply = request =>
        {
            if (request.Body.Contains("\"second\""))
                firstReading.Wait(TimeSpan.FromSeconds(10));
            return CannedReply.Json("[1,2,3]");
        };
        var order = new List<string>();
        var threads = new HashSet<int>();
        int uiThread = Environment.CurrentManagedThreadId;

        APIInterface.MakeAPIRequest(APIInterface.CreateRequest("x", "first"), reply =>
        {
            firstReading.Set();
            secondRead.Wait(TimeSpan.FromSeconds(10));
            return reply!.Count;
        }, count =>
        {
            order.Add("first " + count);
            threads.Add(Environment.CurrentManagedThreadId);
        }, e => order.Add("first failed: " + e));
        APIInterface.MakeAPIRequest(APIInterface.CreateRequest("x", "second"), reply =>
        {
            secondRead.Set();
            return reply!.Count;
        }, count =>
        {
            order.Add("second " + count);
            threads.Add(Environment.CurrentManagedThreadId);
        }, e => order.Add("second failed: " + e));
        PumpUntil(() => order.Count == 2, "both replies");
        Settle();

        Assert.True(secondRead.IsSet);
        Assert.Equal(["first 3", "second 3"], order);
        Assert.Equal([uiThread], threads);
        Assert.Equal(0, transport.pendingRequests);
    }

    [Fact]
    public void Finished_records_handed_over_while_the_loop_sleeps_wake_it()
    {
        server.Reply = _ => CannedReply.Json("[" + Request() + "]", delayMs: 50);
        // A sleep lasts until something wakes the loop (the guard's own wake would come only after 1000 s).
        runtime.longestIdleWait = 1000;
        using var stop = new CancellationTokenSource();
        List<GolferRequestData>? list = null;
        bool woken = true;
        ui.whileWaiting = () =>
        {
            int seen = ui.wakeCount;
            if (list != null || !SpinWait.SpinUntil(() => ui.wakeCount > seen || list != null, 5000))
            {
                woken = list != null;
                stop.Cancel();
            }
        };

        data.GetNearbyGolferRequests(7, [], (_, l) =>
        {
            list = l;
            stop.Cancel();
        });
        runtime.Run(stop.Token);

        Assert.True(woken, "the reply did not wake the sleeping loop");
        Assert.Equal(17, Assert.Single(list!).golferRequest.id);
        Assert.NotEmpty(ui.waits);
        Assert.All(ui.waits, w => Assert.Equal(1000, w));
    }
}
