/*
 * Covers creating, editing, deleting, answering and listing golfer requests, together with place
 * lookup and address completion. RunErrorOperation starts an operation, waits for its callback and
 * returns the body sent, for tests about requests; Run returns the typed result, for tests about
 * replies. Start picks an operation by name so that one theory can put several through the same
 * check, while new and edit are called by the tests directly because they need a whole request. As
 * in any test here, server.Reply is set before an operation that reaches the server.
 */
using Tandrel.App.Records;
using Tandrel.App.ServerAccess;
using Tandrel.Toolkit;

namespace Tandrel.App.Tests.ServerAccess;

/// <summary>The golfer request and place operations: the bodies they send (the writer escapes "/" as "\/") and how they read what comes back.</summary>
public class GolferRequestOperationsTests : ServerAccessTest
{
    /// <summary>
    /// Used alone as a place reply and inside request objects. The tests derive broken or second
    /// places from it, so its placeId must stay the text they replace.
    /// </summary>
    private const string AucklandPlace =
        "{\"placeId\":\"city:1554435911\",\"description\":\"Auckland, New Zealand\",\"addressComponents\":["
        + "{\"long_name\":\"Auckland\",\"short_name\":\"Auckland\",\"types\":[\"locality\",\"political\"]},"
        + "{\"long_name\":\"New Zealand\",\"short_name\":\"NZ\",\"types\":[\"country\",\"political\"]}],"
        + "\"location\":{\"lat\":-36.8485,\"lng\":174.7633}}";

    /// <summary>
    /// The region of a request, with coordinates different from the Sydney place below. A body that
    /// took its latitude from the wrong one would not match.
    /// </summary>
    private static readonly Location Auckland = new(1, "Oceania", "New Zealand", "Auckland", new GeoPoint(-36.8485, 174.7633), 50);

    private static Place SydneyPlace() => new("city:1", "Sydney, Australia",
        new Dictionary<string, List<string>> { ["locality"] = ["Sydney"], ["country"] = ["Australia"] }, -33.8688, 151.2093);

    /// <summary>
    /// Builds a valid request for golfer 7, and each test names just what it varies. The id of -1
    /// is for a request not stored yet; edits pass a real one. A start left out becomes 5 March
    /// 2021, whereas an end left out stays null.
    /// </summary>
    private static GolferRequest Request(int id = -1, float radius = 25, DateTime? start = null, DateTime? end = null,
        TimeOfDay? startTime = null, TimeOfDay? endTime = null, string club = "", int players = 4, string comment = "") =>
        new(id, 7, SydneyPlace(), Auckland, start ?? new DateTime(2021, 3, 5), end, radius, startTime, endTime, club, players, comment);

    /// <summary>
    /// Returns the body of the one request sent and hands the callback's error out. Assert.Single
    /// makes it unfit for operations that are refused before sending, and for a second call in one
    /// test.
    /// </summary>
    private string RunErrorOperation(Action<ErrorHandler> start, out string? error)
    {
        var calls = new Calls<string?>();
        start(calls.Add);
        PumpUntil(() => calls.Count > 0);
        Settle();
        // Set here and not inside the callback, because a lambda cannot capture an out parameter.
        error = calls.Single;
        return Assert.Single(server.Requests).Body;
    }

    /// <summary>
    /// The result type is limited to classes, so that null can mean no result beside an error.
    /// </summary>
    private (string? Error, T? Result) Run<T>(Action<Action<string?, T?>> start) where T : class
    {
        var calls = new Calls<(string?, T?)>();
        start((e, r) => calls.Add((e, r)));
        PumpUntil(() => calls.Count > 0);
        Settle();
        return calls.Single;
    }

    /// <summary>
    /// These are the coordinates of the place, not of the region; the region is sent as its id
    /// alone.
    /// </summary>
    private const string Fields = "\"latitude\":-33.8688,\"longitude\":151.2093";

    /// <summary>
    /// The radius is written in exponent form with six decimals and three exponent digits, so 12.5
    /// becomes 1.250000E+001. Dates are day, month and year without leading zeros, and times are
    /// four digits, so 9:05 becomes 0905. Absent values are empty strings, which keeps midnight,
    /// 0000, apart from no time at all.
    /// </summary>
    public static TheoryData<float, DateTime, DateTime?, TimeOfDay?, TimeOfDay?, string> Encodings() => new()
    {
        { 25f, new DateTime(2021, 3, 5), null, null, null, "\"radius\":2.500000E+001,\"locationId\":1,\"start\":\"5\\/3\\/2021\",\"end\":\"\",\"startTime\":\"\",\"endTime\":\"\"" },
        { 12.5f, new DateTime(2021, 12, 15), new DateTime(2022, 1, 2), null, null, "\"radius\":1.250000E+001,\"locationId\":1,\"start\":\"15\\/12\\/2021\",\"end\":\"2\\/1\\/2022\",\"startTime\":\"\",\"endTime\":\"\"" },
        { 0.5f, new DateTime(2021, 3, 5), null, new TimeOfDay(9, 5), null, "\"radius\":5.000000E-001,\"locationId\":1,\"start\":\"5\\/3\\/2021\",\"end\":\"\",\"startTime\":\"0905\",\"endTime\":\"\"" },
        { 100f, new DateTime(2024, 2, 29), new DateTime(2024, 3, 1), new TimeOfDay(0, 0), new TimeOfDay(18, 30), "\"radius\":1.000000E+002,\"locationId\":1,\"start\":\"29\\/2\\/2024\",\"end\":\"1\\/3\\/2024\",\"startTime\":\"0000\",\"endTime\":\"1830\"" },
    };

    /// <summary>
    /// The body is compared as one text, so the order of the members is checked along with their
    /// form.
    /// </summary>
    [Theory]
    [MemberData(nameof(Encodings))]
    public void A_new_request_sends_every_field_in_order_with_its_encoding(float radius, DateTime start, DateTime? end,
        TimeOfDay? startTime, TimeOfDay? endTime, string expected)
    {
        // An empty reply is enough for success; the operation does not need an id back.
        server.Reply = _ => CannedReply.Empty();
        // The club and comment hold characters that need care. Quotes and the slash are escaped,
        // the carriage return and the line feed each come out as \n, giving two, and the bell
        // character is dropped. A player count of -1 is sent unchanged.
        var request = Request(radius: radius, start: start, end: end, startTime: startTime, endTime: endTime,
            club: "The \"Old\" Course / North", players: -1, comment: "Line\r\none\u0007");

        var body = RunErrorOperation(done => data.NewGolferRequest(request, done), out var error);

        Assert.Null(error);
        Assert.Equal("{\"type\":\"golferRequests\",\"category\":\"newRequest\",\"golferId\":7," + Fields + "," + expected
            + ",\"preferredClub\":\"The \\\"Old\\\" Course \\/ North\",\"totalPlayers\":-1,\"comment\":\"Line\\n\\none\"}", body);
    }

    /// <summary>
    /// An edit names the request by requestId where a new one names its golferId. The remaining
    /// members are the same and in the same order.
    /// </summary>
    [Fact]
    public void An_edit_carries_the_request_id_and_no_golfer_id()
    {
        server.Reply = _ => CannedReply.Json("{\"id\":42}");

        var body = RunErrorOperation(done => data.EditRequest(Request(id: 42, players: 3, comment: "x"), done), out var error);

        Assert.Null(error);
        Assert.Equal("{\"type\":\"golferRequests\",\"category\":\"editRequest\",\"requestId\":42," + Fields
            + ",\"radius\":2.500000E+001,\"locationId\":1,\"start\":\"5\\/3\\/2021\",\"end\":\"\",\"startTime\":\"\",\"endTime\":\"\","
            + "\"preferredClub\":\"\",\"totalPlayers\":3,\"comment\":\"x\"}", body);
    }

    [Fact]
    public void A_request_without_a_place_is_not_sent()
    {
        var request = Request();
        // The place can be cleared after construction, so it has to be checked when the request is
        // sent.
        request.place = null;
        var calls = new Calls<string?>();

        data.NewGolferRequest(request, calls.Add);
        Settle();

        Assert.Equal(DataManager.NoRequestPlaceText, calls.Single);
        Assert.Empty(server.Requests);
    }

    /// <summary>
    /// Runs new and edit, each with the place or the region missing. Both gaps give the same text,
    /// since a body needs the coordinates of one and the id of the other.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(true, false)]
    public void A_request_without_a_place_or_region_is_refused_in_a_later_frame_once(bool edit, bool noPlace)
    {
        var request = Request(id: edit ? 42 : -1);
        if (noPlace) request.place = null;
        else request.location = null!;
        var calls = new Calls<string?>();

        if (edit) data.EditRequest(request, calls.Add);
        else data.NewGolferRequest(request, calls.Add);

        // Even a refusal known at once must not call back inside the call. Code that starts an
        // operation can therefore finish its own setup before the callback runs.
        Assert.Equal(0, calls.Count);
        PumpUntil(() => calls.Count > 0);
        Settle();
        Assert.Equal(DataManager.NoRequestPlaceText, calls.Single);
        // The check comes before sending, so the server sees nothing.
        Assert.Empty(server.Requests);
    }

    /// <summary>
    /// The keys are the names Start understands, and the values the whole body expected for the
    /// arguments given there.
    /// </summary>
    public static TheoryData<string, string> OtherBodies() => new()
    {
        { "delete", "{\"type\":\"golferRequests\",\"category\":\"deleteRequest\",\"requestId\":42}" },
        { "accept", "{\"type\":\"golferRequests\",\"category\":\"acceptRequest\",\"requestId\":42,\"golferId\":7}" },
        { "reject", "{\"type\":\"golferRequests\",\"category\":\"rejectRequest\",\"requestId\":42,\"golferId\":7}" },
        { "byGolfer", "{\"type\":\"golferRequests\",\"category\":\"getRequestsByGolfer\",\"golferId\":7}" },
        { "withResponses", "{\"type\":\"golferRequests\",\"category\":\"getRequestsWithResponses\",\"golferId\":7}" },
        { "nearby", "{\"type\":\"golferRequests\",\"category\":\"getNearbyRequests\",\"golferId\":7,\"locations\":[1,5,3]}" },
        { "place", "{\"type\":\"places\",\"category\":\"getPlaceFromLatLng\",\"latitude\":-33.8688,\"longitude\":151.2093}" },
        { "complete", "{\"type\":\"places\",\"category\":\"autoCompleteAddress\",\"partialAddress\":\"Auck\"}" },
    };

    /// <summary>
    /// Reduces operations with different callbacks to one that carries the error, dropping any
    /// result. The arguments are fixed and must agree with OtherBodies.
    /// </summary>
    private void Start(string operation, Action<string?> done)
    {
        // Ids 1, 5 and 3 are out of order on purpose of the check: the body must list them as
        // passed, unsorted. The other fields may be blank because the id alone is sent.
        var three = new[] { Auckland, new Location(5, "", "", "", default, 0), new Location(3, "", "", "", default, 0) };
        switch (operation)
        {
            case "delete": data.DeleteRequest(42, e => done(e)); break;
            // The golfer comes first and the request second in the call, but the body has them the
            // other way round. Both are plain numbers, so swapping them would compile.
            case "accept": data.AcceptRequest(7, 42, e => done(e)); break;
            case "reject": data.RejectRequest(7, 42, e => done(e)); break;
            case "byGolfer": data.GetGolferRequestsByGolfer(7, (e, _) => done(e)); break;
            case "withResponses": data.GetGolferRequestsWithResponses(7, (e, _) => done(e)); break;
            case "nearby": data.GetNearbyGolferRequests(7, three, (e, _) => done(e)); break;
            case "place": data.GetPlaceFromLatLng(-33.8688, 151.2093, (e, _) => done(e)); break;
            case "complete": data.AutoCompleteAddress("Auck", (e, _) => done(e)); break;
            default: throw new ArgumentOutOfRangeException(nameof(operation));
        }
    }

    [Theory]
    [MemberData(nameof(OtherBodies))]
    public void Each_operation_sends_its_members_and_passes_an_HTTP_error_on_unchanged(string operation, string expected)
    {
        server.Reply = _ => CannedReply.Text(403, "You can only use your own account's data");

        // The extra lambda is needed because an ErrorHandler does not convert to an Action of the
        // same shape.
        var body = RunErrorOperation(done => Start(operation, e => done(e)), out var error);

        Assert.Equal(expected, body);
        Assert.Equal("HTTP/1.1 403 Forbidden: You can only use your own account's data", error);
    }

    /// <summary>
    /// Adds new and edit to the eight names of OtherBodies. Start does not know these two, so tests
    /// using this list must branch before calling it.
    /// </summary>
    public static TheoryData<string> Operations() =>
        new(["new", "edit", "delete", "accept", "reject", "byGolfer", "withResponses", "nearby", "place", "complete"]);

    [Theory]
    [MemberData(nameof(Operations))]
    public void A_reply_that_is_not_json_gives_each_operation_one_error_and_no_result(string operation)
    {
        // Breaks off inside an object, so it cannot be parsed. Operations that have no result
        // report this as well, although they ignore the content of a reply that does parse.
        server.Reply = _ => CannedReply.Json("[{\"start\":");
        var calls = new Calls<string?>();

        if (operation == "new") data.NewGolferRequest(Request(), calls.Add);
        else if (operation == "edit") data.EditRequest(Request(id: 42), calls.Add);
        else Start(operation, calls.Add);
        PumpUntil(() => calls.Count > 0);
        Settle();

        Assert.Equal(APIInterface.InvalidReplyText, calls.Single);
    }

    /// <summary>
    /// Callbacks belong to the caller and may fail. The fault has to end in the log, without a
    /// second call to report it and without leaving the request pending.
    /// </summary>
    [Theory]
    [MemberData(nameof(Operations))]
    public void A_callback_that_throws_is_called_once_and_does_not_reach_the_caller(string operation)
    {
        // An empty array is valid JSON for each operation. Place lookup turns it into an error,
        // but its callback still runs, which is what matters here.
        server.Reply = _ => CannedReply.Json("[]");
        int calls = 0;
        void Throw(string? _)
        {
            calls++;
            throw new InvalidOperationException("screen fault");
        }

        if (operation == "new") data.NewGolferRequest(Request(), Throw);
        else if (operation == "edit") data.EditRequest(Request(id: 42), Throw);
        else Start(operation, Throw);
        PumpUntil(() => calls > 0);
        Settle();

        Assert.Equal(1, calls);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("screen fault"));
        // The request must be taken off the count even when its callback threw, or the transport
        // would go on treating it as running.
        Assert.Equal(0, transport.pendingRequests);
    }

    [Theory]
    [InlineData("delete")]
    [InlineData("accept")]
    [InlineData("reject")]
    public void Operations_without_a_result_ignore_the_reply(string operation)
    {
        // Sends the same operation three times against the same server, with a fresh collector for
        // each pass so that Single counts one callback per reply.
        foreach (var reply in new[] { CannedReply.Empty(), CannedReply.Json("{\"noData\":true}"), CannedReply.Json("[]") })
        {
            server.Reply = _ => reply;
            var calls = new Calls<string?>();
            Start(operation, calls.Add);
            PumpUntil(() => calls.Count > 0);
            Settle();
            Assert.Null(calls.Single);
        }
    }

    /// <summary>
    /// Writes a request as the list replies hold it, with the fields of its region laid flat beside
    /// its own. Text in extra goes just before the closing brace, so it must begin with a comma.
    /// </summary>
    private static string RequestObject(string start = "5/3/2021", string end = "", string extra = "") =>
        "{\"start\":\"" + start + "\",\"end\":\"" + end + "\",\"startTime\":\"0905\",\"endTime\":\"1830\",\"place\":" + AucklandPlace
        + ",\"id\":42,\"golferId\":9,\"radius\":12.5,\"locationId\":1,\"continent\":\"Oceania\",\"country\":\"New Zealand\","
        + "\"region\":\"Auckland\",\"defaultLatitude\":-36.8485,\"defaultLongitude\":174.7633,\"defaultRadius\":50,"
        + "\"preferredClub\":\"Chamberlain Park\",\"totalPlayers\":3,\"comment\":\"Four-ball\"" + extra + "}";

    [Fact]
    public void A_list_reply_is_read_in_reply_order_with_every_member()
    {
        // The second request has the lower id and the earlier start, so sorting by either would
        // reverse the list. Order must be that of the reply.
        server.Reply = _ => CannedReply.Json("[" + RequestObject(end: "7/3/2021") + "," + RequestObject(start: "1/3/2021").Replace("\"id\":42", "\"id\":41") + "]");

        var (error, list) = Run<List<GolferRequest>>(done => data.GetGolferRequestsByGolfer(9, (e, l) => done(e, l)));

        Assert.Null(error);
        Assert.Equal([42, 41], list!.Select(r => r.id));
        var r = list![0];
        // The golferId of the reply becomes requestorId, here 9.
        Assert.Equal((9, 12.5f, new DateTime(2021, 3, 5), (DateTime?)new DateTime(2021, 3, 7)), (r.requestorId, r.radius, r.start, r.end));
        Assert.Equal("09:05 AM to 18:30 PM", r.GetTimeRangeText());
        Assert.Equal("Auckland, New Zealand", r.place!.GetSimpleAddress());
        Assert.Equal((1, "Auckland", 50), (r.location.id, r.location.region, r.location.defaultRadius));
        Assert.Equal(("Chamberlain Park", 3, "Four-ball"), (r.preferredClub, r.totalPlayers, r.comment));
        // An end sent as empty text reads as no end date.
        Assert.Null(list[1].end);
    }

    /// <summary>
    /// Status 1 reads as Responded and 2 as Ignored. Without the member the request is Open, with
    /// an empty message and no players.
    /// </summary>
    public static TheoryData<string, RequestStatus, string, int> Standings() => new()
    {
        { ",\"status\":1,\"message\":\"See you there\",\"numPlayers\":2", RequestStatus.Responded, "See you there", 2 },
        { ",\"status\":2", RequestStatus.Ignored, "", 0 },
        { "", RequestStatus.Open, "", 0 },
    };

    [Theory]
    [MemberData(nameof(Standings))]
    public void A_list_with_standing_pairs_each_request_with_it(string members, RequestStatus status, string message, int players)
    {
        server.Reply = _ => CannedReply.Json("[" + RequestObject(extra: members) + "]");

        var (error, list) = Run<List<GolferRequestData>>(done => data.GetNearbyGolferRequests(7, [Auckland], (e, l) => done(e, l)));

        Assert.Null(error);
        var item = Assert.Single(list!);
        Assert.Equal(42, item.golferRequest.id);
        Assert.Equal((status, message, players),
            (item.golferRequestResponse.requestStatus, item.golferRequestResponse.message, item.golferRequestResponse.numPlayers));
    }

    /// <summary>
    /// Pairs a reply with the number of requests expected. The last row fails three members at
    /// once: a blank placeId, a time of 2400 and a radius that is not a number.
    /// </summary>
    public static TheoryData<string, int> EmptyishLists() => new()
    {
        { "[]", 0 },
        { "", 0 },
        { "{\"noData\":true}", 0 },
        // Only "start" is needed: every other member reads as 0, empty or absent.
        { "[{\"start\":\"5\\/3\\/2021\"}]", 1 },
        { "[{\"start\":\"5\\/3\\/2021\",\"place\":{\"placeId\":\"\"},\"startTime\":\"2400\",\"radius\":\"x\"}]", 1 },
    };

    /// <summary>
    /// Unlike the location and country lists, an empty answer is no error here: having no requests
    /// is a normal state, and the caller gets an empty list instead of null.
    /// </summary>
    [Theory]
    [MemberData(nameof(EmptyishLists))]
    public void Empty_and_sparse_list_replies_give_a_list_and_no_error(string reply, int count)
    {
        server.Reply = _ => reply.Length == 0 ? CannedReply.Empty() : CannedReply.Json(reply);

        var (error, list) = Run<List<GolferRequestData>>(done => data.GetGolferRequestsWithResponses(7, (e, l) => done(e, l)));

        Assert.Null(error);
        Assert.Equal(count, list!.Count);
        // Unusable optional members fall back to null or 0 without spoiling the request. The rows
        // with no requests skip this loop.
        foreach (var item in list)
        {
            Assert.Null(item.golferRequest.place);
            Assert.Null(item.golferRequest.startTime);
            Assert.Equal((0, 0f, RequestStatus.Open), (item.golferRequest.id, item.golferRequest.radius, item.golferRequestResponse.requestStatus));
        }
    }

    /// <summary>
    /// Covers a start in year-first form, an empty start, an end with month 13 and an end that is a
    /// word. An empty end is allowed, an empty start is not.
    /// </summary>
    [Theory]
    [InlineData("2021-03-05", "")]
    [InlineData("", "")]
    [InlineData("5/3/2021", "7/13/2021")]
    [InlineData("5/3/2021", "tomorrow")]
    public void A_list_holding_a_request_with_a_bad_date_is_one_error_and_no_list(string start, string end)
    {
        // The good request in front shows that one bad date discards the whole list and not just
        // its own entry.
        server.Reply = _ => CannedReply.Json("[" + RequestObject() + "," + RequestObject(start: start, end: end) + "]");

        var (error, list) = Run<List<GolferRequest>>(done => data.GetGolferRequestsByGolfer(9, (e, l) => done(e, l)));

        Assert.Equal(DataManager.UnparsableRequestsText, error);
        Assert.Null(list);
        // The log names the operation and the position counted from 0, so request 1 is the second
        // in the reply.
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("getRequestsByGolfer") && m.Contains("request 1"));
    }

    /// <summary>
    /// A place needs a non-empty placeId, and address components that have their types. Replies
    /// that are no object, or are empty, end in the same text.
    /// </summary>
    [Theory]
    [InlineData(AucklandPlace, null)]
    [InlineData("{\"placeId\":\"\",\"description\":\"Auckland\",\"addressComponents\":[],\"location\":{\"lat\":1,\"lng\":2}}", "Unable To Parse Place")]
    [InlineData("{\"placeId\":\"p\",\"description\":\"Auckland\",\"addressComponents\":[{\"long_name\":\"Auckland\"}],\"location\":{\"lat\":1,\"lng\":2}}", "Unable To Parse Place")]
    [InlineData("[]", "Unable To Parse Place")]
    [InlineData("", "Unable To Parse Place")]
    public void Reverse_geocoding_gives_the_place_or_unable_to_parse_place(string reply, string? expected)
    {
        server.Reply = _ => reply.Length == 0 ? CannedReply.Empty() : CannedReply.Json(reply);

        // Uses the overload that takes a GeoPoint; Start calls the one with two numbers.
        var (error, place) = Run<Place>(done => data.GetPlaceFromLatLng(new GeoPoint(-36.8485, 174.7633), (e, p) => done(e, p)));

        Assert.Equal(expected, error);
        if (expected == null)
        {
            Assert.Equal("Auckland, New Zealand", place!.GetSimpleAddress());
            Assert.Equal(new GeoPoint(-36.8485, 174.7633), place.latLng);
        }
        else
        {
            Assert.Null(place);
        }
    }

    /// <summary>
    /// Suggestions are independent of each other, so one that cannot be read is left out and the
    /// rest are kept in order. Request lists are stricter and fail as a whole.
    /// </summary>
    [Fact]
    public void Address_suggestions_that_are_no_place_are_skipped()
    {
        // The middle entry has a placeId and nothing more, which is not enough for a place.
        server.Reply = _ => CannedReply.Json("[" + AucklandPlace + ",{\"placeId\":\"x\"}," + AucklandPlace.Replace("city:1554435911", "city:2") + "]");

        var (error, places) = Run<List<Place>>(done => data.AutoCompleteAddress("Auck", (e, p) => done(e, p)));

        Assert.Null(error);
        Assert.Equal(["city:1554435911", "city:2"], places!.Select(p => p.placeId));
    }
}
