/*
 * Drives the DataManager operations for deals, events, notification settings and club levels
 * against a canned server, checking both the JSON sent and the records or error text handed back.
 * A test sets server.Reply, starts an operation through Await or AwaitError, which pump the UI
 * loop until the callback has run, and then reads SentBody or the result. Start maps operation
 * names to calls, so that one theory can run the same check over many operations. Today is fixed
 * at 3 March 2024, and the date window cases are worked out from that day.
 */
using Tandrel.App.Records;
using Tandrel.App.ServerAccess;
using Tandrel.Toolkit;

namespace Tandrel.App.Tests.ServerAccess;

/// <summary>
/// The event, deal, notification settings and club level operations: the bodies they send (shown with "\/"
/// written as "/" for readability) and how they read what comes back.
/// </summary>
public class PostOperationsTests : ServerAccessTest
{
    /// <summary>
    /// Midnight at the start of the day, so AddDays and AddHours in the window tests give exact
    /// offsets from it.
    /// </summary>
    private static readonly DateTime March3 = new(2024, 3, 3);

    /// <summary>
    /// Replaces the clock before each test, as xUnit builds a new instance for each case. Without
    /// it the date window results would change with the day the tests run.
    /// </summary>
    public PostOperationsTests() => data.today = () => March3;

    /// <summary>
    /// The defaults hold a quote and a line break, so the body tests cover escaping too. The start
    /// is two days after the fixed today and there is no end. The id of -1 is for deals not yet
    /// stored, and edit tests pass a real one.
    /// </summary>
    private static Deal NewDeal(DateTime? start = null, DateTime? end = null, DealCategory category = DealCategory.GreenFees,
        string other = "", ClubLevelRange reach = ClubLevelRange.Region, bool published = true, int id = -1) =>
        new(id, 880, "Twilight", "$25 \"off\"", start ?? new DateTime(2024, 3, 5), end, "Line\none", category, other,
            "pro@club.example", reach, published);

    /// <summary>
    /// Mirrors NewDeal, but its reach is Country, so the bodies carry notificationRange 2 where the
    /// default deal carries 1. The handicap bounds are floats and are therefore sent in scientific
    /// form.
    /// </summary>
    private static Event NewEvent(DateTime? start = null, DateTime? end = null, EventGender gender = EventGender.Mixed,
        HandicapType type = HandicapType.None, float min = 0, float max = 0, bool published = true, int id = -1) =>
        new(id, 880, "Open Day", "Free", start ?? new DateTime(2024, 3, 5), end, gender, type, min, max, "Stableford",
            "North course", "pro@club.example", ClubLevelRange.Country, published);

    /// <summary>
    /// The user id is 7, which the expected bodies show as golferId or userId. A clubId of 0 makes
    /// a golfer without a club.
    /// </summary>
    private static UserData Golfer(int clubId)
    {
        var golfer = new UserData(7, "kiri@example.org") { isGolfer = true, golferClubId = clubId };
        return golfer;
    }

    /// <summary>
    /// Requires exactly one recorded request, so it also proves that nothing was sent twice. A test
    /// that runs two operations can't use it.
    /// </summary>
    private string SentBody => Assert.Single(server.Requests).Body.Replace("\\/", "/");

    /// <summary>
    /// Runs an operation to its callback and returns what the callback got. The callback arrives
    /// through the UI loop, so the test thread has to pump it or it would wait for nothing. Settle
    /// runs after the first call to leave time for an unwanted second one, and only then is the
    /// single result read.
    /// </summary>
    private T Await<T>(Action<Calls<T>> start)
    {
        var calls = new Calls<T>();
        start(calls);
        PumpUntil(() => calls.Count > 0);
        Settle();
        return calls.Single;
    }

    /// <summary>
    /// For operations whose callback takes only an error text; null means success.
    /// </summary>
    private string? AwaitError(Action<ErrorHandler> start) => Await<string?>(c => start(c.Add));

    // ---- request bodies ----

    public static TheoryData<DateTime?, DealCategory, string, ClubLevelRange, bool, string> DealEncodings() => new()
    {
        { null, DealCategory.GreenFees, "", ClubLevelRange.Region, true,
            "\"start\":\"5/3/2024\",\"end\":\"\",\"description\":\"Line\\none\",\"dealCategory\":0,\"otherCategory\":\"\",\"contactEmail\":\"pro@club.example\",\"notificationRange\":1,\"published\":1" },
        { new DateTime(2024, 12, 31), DealCategory.Other, "Lessons", ClubLevelRange.Global, false,
            "\"start\":\"5/3/2024\",\"end\":\"31/12/2024\",\"description\":\"Line\\none\",\"dealCategory\":5,\"otherCategory\":\"Lessons\",\"contactEmail\":\"pro@club.example\",\"notificationRange\":3,\"published\":0" },
        { new DateTime(2024, 3, 5), DealCategory.Events, "", ClubLevelRange.Members, true,
            "\"start\":\"5/3/2024\",\"end\":\"5/3/2024\",\"description\":\"Line\\none\",\"dealCategory\":6,\"otherCategory\":\"\",\"contactEmail\":\"pro@club.example\",\"notificationRange\":0,\"published\":1" },
    };

    /// <summary>
    /// Each row gives the body from "start" up to "published", and the test puts the fixed part in
    /// front. The rows show a missing end sent as an empty text, the category and range sent as
    /// numbers, and published sent as 1 or 0. For example, Other with Global gives dealCategory 5
    /// and notificationRange 3. The deal's id of -1 must not appear.
    /// </summary>
    [Theory]
    [MemberData(nameof(DealEncodings))]
    public void A_new_deal_sends_the_club_and_every_field_in_order(DateTime? end, DealCategory category, string other,
        ClubLevelRange reach, bool published, string expected)
    {
        var error = AwaitError(done => data.NewDeal(NewDeal(end: end, category: category, other: other, reach: reach, published: published), done));

        Assert.Null(error);
        Assert.Equal("{\"type\":\"deals\",\"category\":\"newDeal\",\"clubId\":880,\"name\":\"Twilight\",\"value\":\"$25 \\\"off\\\"\","
            + expected + "}", SentBody);
    }

    /// <summary>
    /// The deal still holds club 880, but the body has dealId in the place where a new deal has
    /// clubId. The changed start shows the date form: day first and no padding, so 15 January 2025
    /// is 15/1/2025.
    /// </summary>
    [Fact]
    public void An_edited_deal_carries_its_id_and_no_club()
    {
        var error = AwaitError(done => data.EditDeal(NewDeal(id: 41, start: new DateTime(2025, 1, 15)), done));

        Assert.Null(error);
        Assert.Equal("{\"type\":\"deals\",\"category\":\"editDeal\",\"dealId\":41,\"name\":\"Twilight\",\"value\":\"$25 \\\"off\\\"\","
            + "\"start\":\"15/1/2025\",\"end\":\"\",\"description\":\"Line\\none\",\"dealCategory\":0,\"otherCategory\":\"\","
            + "\"contactEmail\":\"pro@club.example\",\"notificationRange\":1,\"published\":1}", SentBody);
    }

    /// <summary>
    /// Each row gives the members from "end" to "handicapMax"; published is a separate column
    /// because it comes last in the body, after the contact fields. The handicap numbers are sent
    /// whatever the type is, so None still sends two zeros and Max sends 0 and 36.
    /// </summary>
    public static TheoryData<DateTime?, EventGender, HandicapType, float, float, bool, string> EventEncodings() => new()
    {
        { null, EventGender.Mixed, HandicapType.None, 0f, 0f, true,
            "\"end\":\"\",\"gender\":0,\"handicapType\":0,\"handicapMin\":0.000000E+000,\"handicapMax\":0.000000E+000" },
        { new DateTime(2024, 3, 7), EventGender.Female, HandicapType.Min, 5.4f, 0f, true,
            "\"end\":\"7/3/2024\",\"gender\":2,\"handicapType\":1,\"handicapMin\":5.400000E+000,\"handicapMax\":0.000000E+000" },
        { null, EventGender.Male, HandicapType.Range, 0.5f, 18f, false,
            "\"end\":\"\",\"gender\":1,\"handicapType\":3,\"handicapMin\":5.000000E-001,\"handicapMax\":1.800000E+001" },
        { null, EventGender.Mixed, HandicapType.Max, 0f, 36f, true,
            "\"end\":\"\",\"gender\":0,\"handicapType\":2,\"handicapMin\":0.000000E+000,\"handicapMax\":3.600000E+001" },
    };

    /// <summary>
    /// The expected body is joined from the fixed members and the row's middle part, so a change in
    /// member order fails here even if the values are right.
    /// </summary>
    [Theory]
    [MemberData(nameof(EventEncodings))]
    public void A_new_event_sends_the_club_and_every_field_in_order(DateTime? end, EventGender gender, HandicapType type,
        float min, float max, bool published, string expected)
    {
        var error = AwaitError(done => data.NewEvent(NewEvent(end: end, gender: gender, type: type, min: min, max: max, published: published), done));

        Assert.Null(error);
        Assert.Equal("{\"type\":\"events\",\"category\":\"newEvent\",\"clubId\":880,\"name\":\"Open Day\",\"value\":\"Free\","
            + "\"start\":\"5/3/2024\"," + expected + ",\"description\":\"Stableford\",\"venue\":\"North course\","
            + "\"contactEmail\":\"pro@club.example\",\"notificationRange\":2,\"published\":" + (published ? "1" : "0") + "}", SentBody);
    }

    /// <summary>
    /// As with deals, the id replaces the club. Only the end is given here, so the remaining
    /// members show the defaults of NewEvent.
    /// </summary>
    [Fact]
    public void An_edited_event_carries_its_id_and_no_club()
    {
        var error = AwaitError(done => data.EditEvent(NewEvent(id: 12, end: new DateTime(2024, 3, 7)), done));

        Assert.Null(error);
        Assert.Equal("{\"type\":\"events\",\"category\":\"editEvent\",\"eventId\":12,\"name\":\"Open Day\",\"value\":\"Free\","
            + "\"start\":\"5/3/2024\",\"end\":\"7/3/2024\",\"gender\":0,\"handicapType\":0,\"handicapMin\":0.000000E+000,"
            + "\"handicapMax\":0.000000E+000,\"description\":\"Stableford\",\"venue\":\"North course\","
            + "\"contactEmail\":\"pro@club.example\",\"notificationRange\":2,\"published\":1}", SentBody);
    }

    /// <summary>
    /// The first column is a name that Start must know, and the second is the whole body. Ignoring
    /// and responding share one category and differ only in status, 2 against 1. A golfer without a
    /// club sends clubId 0 and doesn't leave the member out.
    /// </summary>
    public static TheoryData<string, string> OtherBodies() => new()
    {
        { "deleteDeal", "{\"type\":\"deals\",\"category\":\"deleteDeal\",\"dealId\":41}" },
        { "dealsByClub", "{\"type\":\"deals\",\"category\":\"getDealsByClub\",\"clubId\":880}" },
        { "ignoreDeal", "{\"type\":\"deals\",\"category\":\"respondToDeal\",\"status\":2,\"dealId\":41,\"message\":\"\",\"golferId\":7}" },
        { "respondDeal", "{\"type\":\"deals\",\"category\":\"respondToDeal\",\"status\":1,\"dealId\":41,\"message\":\"\",\"golferId\":7}" },
        { "dealsForGolfer", "{\"type\":\"deals\",\"category\":\"getDealsForGolfer\",\"golferId\":7,\"clubId\":17}" },
        { "dealsForClublessGolfer", "{\"type\":\"deals\",\"category\":\"getDealsForGolfer\",\"golferId\":7,\"clubId\":0}" },
        { "deleteEvent", "{\"type\":\"events\",\"category\":\"deleteEvent\",\"eventId\":12}" },
        { "eventsByClub", "{\"type\":\"events\",\"category\":\"getEventsByClub\",\"clubId\":880}" },
        { "ignoreEvent", "{\"type\":\"events\",\"category\":\"respondToEvent\",\"status\":2,\"eventId\":12,\"message\":\"\",\"golferId\":7}" },
        { "respondEvent", "{\"type\":\"events\",\"category\":\"respondToEvent\",\"status\":1,\"eventId\":12,\"message\":\"\",\"golferId\":7}" },
        { "eventsForGolfer", "{\"type\":\"events\",\"category\":\"getEventsForGolfer\",\"golferId\":7,\"clubId\":17}" },
        { "eventsForClublessGolfer", "{\"type\":\"events\",\"category\":\"getEventsForGolfer\",\"golferId\":7,\"clubId\":0}" },
        { "getSettings", "{\"type\":\"notificationSettings\",\"category\":\"getUserSettings\",\"userId\":7}" },
        { "getLevels", "{\"type\":\"clubLevels\",\"category\":\"getClubLevels\",\"clubId\":880}" },
    };

    /// <summary>
    /// Takes the names from OtherBodies and adds the five operations whose bodies have tests of
    /// their own. A row added to OtherBodies thus joins the reply and callback theories as well,
    /// but it needs a case in Start.
    /// </summary>
    public static TheoryData<string> Operations()
    {
        var names = new TheoryData<string>();
        foreach (var row in OtherBodies())
            names.Add((string)row[0]);
        foreach (var name in new[] { "newDeal", "editDeal", "newEvent", "editEvent", "setSettings" })
            names.Add(name);
        return names;
    }

    /// <summary>Starts an operation by name; <paramref name="done"/> gets its error text.</summary>
    private void Start(string operation, Action<string?> done)
    {
        // Only "getLevels" uses this user; the other club operations take the club id 880
        // directly.
        var club = new UserData(9, "links@example.org") { clubId = 880 };
        // The lambdas bring different callback shapes down to the error text and drop any list or
        // record. Tests that need the result call the operation themselves or go through ListCall.
        switch (operation)
        {
            case "deleteDeal": data.DeleteDeal(41, e => done(e)); break;
            case "dealsByClub": data.GetDealsByClub(880, (e, _) => done(e)); break;
            case "ignoreDeal": data.RespondToDeal(7, 41, DealStatus.Ignored, "", e => done(e)); break;
            case "respondDeal": data.RespondToDeal(7, 41, DealStatus.Responded, "", e => done(e)); break;
            case "dealsForGolfer": data.GetDealsForGolfer(Golfer(17), (e, _) => done(e)); break;
            case "dealsForClublessGolfer": data.GetDealsForGolfer(Golfer(0), (e, _) => done(e)); break;
            case "deleteEvent": data.DeleteEvent(12, e => done(e)); break;
            case "eventsByClub": data.GetEventsByClub(880, (e, _) => done(e)); break;
            case "ignoreEvent": data.RespondToEvent(7, 12, EventStatus.Ignored, "", e => done(e)); break;
            case "respondEvent": data.RespondToEvent(7, 12, EventStatus.Responded, "", e => done(e)); break;
            case "eventsForGolfer": data.GetEventsForGolfer(Golfer(17), (e, _) => done(e)); break;
            case "eventsForClublessGolfer": data.GetEventsForGolfer(Golfer(0), (e, _) => done(e)); break;
            case "getSettings": data.GetNotificationSettings(Golfer(17), (e, _) => done(e)); break;
            case "setSettings": data.SetNotificationSettings(Golfer(17), new NotificationSettings(), (e, _) => done(e)); break;
            case "getLevels": data.GetClubLevels(club, (e, _) => done(e)); break;
            case "newDeal": data.NewDeal(NewDeal(), e => done(e)); break;
            case "editDeal": data.EditDeal(NewDeal(id: 41), e => done(e)); break;
            case "newEvent": data.NewEvent(NewEvent(), e => done(e)); break;
            case "editEvent": data.EditEvent(NewEvent(id: 12), e => done(e)); break;
            // A name without a case fails at once, rather than leaving Await pumping for a
            // callback that can't come.
            default: throw new ArgumentOutOfRangeException(nameof(operation));
        }
    }

    [Theory]
    [MemberData(nameof(OtherBodies))]
    public void Each_operation_sends_its_members_in_order_and_passes_an_HTTP_error_on_unchanged(string operation, string expected)
    {
        // The error text is the status line, a colon and the reply's body, so the server's own
        // words reach the caller. The request has been recorded by then, which lets one run check
        // both the body sent and the error.
        server.Reply = _ => CannedReply.Text(403, "This post belongs to another club");

        var error = Await<string?>(c => Start(operation, c.Add));

        Assert.Equal(expected, SentBody);
        Assert.Equal("HTTP/1.1 403 Forbidden: This post belongs to another club", error);
    }

    [Theory]
    [MemberData(nameof(Operations))]
    public void A_reply_that_is_not_json_gives_one_error(string operation)
    {
        // An array cut off in the middle of a member. Operations that have no use for the reply's
        // content must report it too, because the whole Operations list runs here.
        server.Reply = _ => CannedReply.Json("[{\"start\":");

        Assert.Equal(APIInterface.InvalidReplyText, Await<string?>(c => Start(operation, c.Add)));
    }

    /// <summary>
    /// Guards against a fault in the caller's code being taken for a failed request, which would
    /// call the same callback again with an error.
    /// </summary>
    [Theory]
    [MemberData(nameof(Operations))]
    public void A_callback_that_throws_is_called_once_and_goes_no_further(string operation)
    {
        // An empty array is readable for each operation here: lists come out empty and settings or
        // levels come out as zeros, so the first call is the success call.
        server.Reply = _ => CannedReply.Json("[]");
        int calls = 0;

        Start(operation, _ =>
        {
            // Counted before the throw, otherwise the pump below would never see the call.
            calls++;
            throw new InvalidOperationException("screen fault");
        });
        PumpUntil(() => calls > 0);
        // Leaves time for a second call to show up before the count is checked.
        Settle();

        Assert.Equal(1, calls);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("screen fault"));
    }

    /// <summary>
    /// These operations succeed on any readable reply. Even a body of {"error":true} gives a null
    /// error, so only the HTTP status or broken JSON can make them fail.
    /// </summary>
    [Theory]
    [InlineData("newDeal")]
    [InlineData("editDeal")]
    [InlineData("deleteDeal")]
    [InlineData("ignoreDeal")]
    [InlineData("newEvent")]
    [InlineData("editEvent")]
    [InlineData("deleteEvent")]
    [InlineData("respondEvent")]
    public void Operations_without_a_result_ignore_the_reply(string operation)
    {
        foreach (var reply in new[] { CannedReply.Empty(), CannedReply.Json("{\"noData\":true}"), CannedReply.Json("{\"error\":true}") })
        {
            // Await returns only after the callback has run, so changing the reply here can't
            // affect the operation of the previous round.
            server.Reply = _ => reply;
            Assert.Null(Await<string?>(c => Start(operation, c.Add)));
        }
    }

    // ---- golfer lists and their date windows ----

    private static string PostObject(int id, string start, string end = "", string extra = "") =>
        "{\"end\":\"" + end + "\",\"id\":" + id + ",\"clubId\":880,\"name\":\"Post " + id + "\",\"value\":\"$5\",\"start\":\"" + start
        + "\",\"description\":\"\",\"category\":1,\"otherCategory\":\"\",\"gender\":0,\"handicapType\":0,\"handicapMin\":0,"
        + "\"handicapMax\":0,\"venue\":\"\",\"contactEmail\":\"pro@club.example\",\"notificationRange\":1,\"published\":1" + extra + "}";

    // Today is 3 March 2024.
    public static TheoryData<string, string, bool, bool> Windows() => new()
    {
        // start, end, deal shown, event shown
        { "10/3/2024", "", true, true },      // seven days ahead: the deal's first day of showing
        { "11/3/2024", "", false, true },     // eight days ahead
        { "11/3/2024", "20/3/2024", false, true },
        { "3/3/2024", "", true, true },       // a one-day post today
        { "2/3/2024", "", false, false },     // a one-day post yesterday
        { "1/2/2024", "2/3/2024", false, false },
        { "1/2/2024", "3/3/2024", true, true },
        { "1/2/2024", "1/1/2025", true, true },
        { "3/3/2025", "", false, true },      // next year
        { "24/2/2024", "", false, false },
        { "29/2/2024", "10/3/2024", true, true },
    };

    /// <summary>
    /// A deal shows from seven days before its start, while an event has no such limit in these
    /// rows: one starting 3/3/2025 is already listed. Both drop out once their last day is past,
    /// and that day is the start when the end is empty. So 1/2/2024 to 3/3/2024 still shows on 3
    /// March, but a post of 2/3/2024 alone doesn't.
    /// </summary>
    [Theory]
    [MemberData(nameof(Windows))]
    public void Golfer_lists_keep_only_posts_inside_their_date_window(string start, string end, bool dealShown, bool eventShown)
    {
        // The same object is read first as a deal and then as an event, so any difference between
        // the two counts comes from the window rule and not from the data.
        server.Reply = _ => CannedReply.Json("[" + PostObject(1, start, end) + "]");

        var (dealError, deals) = Await<(string?, OrderedDictionary<Deal, DealResponse>?)>(c =>
            data.GetDealsForGolfer(Golfer(17), (e, d) => c.Add((e, d))));
        Assert.Null(dealError);
        Assert.Equal(dealShown ? 1 : 0, deals!.Count);

        var (eventError, events) = Await<(string?, OrderedDictionary<Event, EventResponse>?)>(c =>
            data.GetEventsForGolfer(Golfer(17), (e, d) => c.Add((e, d))));
        Assert.Null(eventError);
        Assert.Equal(eventShown ? 1 : 0, events!.Count);
    }

    /// <summary>
    /// The 59 minutes make sure the time is never midnight. At 23:59 a deal dated today must still
    /// show, though its midnight start is almost a day back. With an offset of 8 the start is 7
    /// days, 23 hours and 1 minute ahead, which would wrongly pass as seven if whole days were cut
    /// from the full time span.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(0, 23, true)]
    [InlineData(7, 0, true)]
    [InlineData(8, 0, false)]
    [InlineData(-1, 0, false)]
    public void The_window_compares_dates_without_the_time_of_day(int startOffset, int hour, bool shown)
    {
        var deal = NewDeal(start: March3.AddDays(startOffset));
        Assert.Equal(shown, DataManager.DealShowsOn(deal, March3.AddHours(hour).AddMinutes(59)));
    }

    [Fact]
    public void A_golfer_list_pairs_each_post_with_its_standing_in_reply_order_whatever_the_status()
    {
        // The post with id 9 ended on 1 March and is dropped. The two with id 5 both stay, so the
        // dictionary doesn't merge deals by id. An ignored post is kept like the others, and the
        // last one has no status or message, which read as Open and an empty text.
        server.Reply = _ => CannedReply.Json("[" + PostObject(5, "4/3/2024", extra: ",\"status\":2,\"message\":\"later\"") + ","
            + PostObject(9, "1/3/2024", "1/3/2024", ",\"status\":1") + "," + PostObject(5, "3/3/2024", extra: ",\"status\":1") + ","
            + PostObject(6, "5/3/2024") + "]");

        var (error, deals) = Await<(string?, OrderedDictionary<Deal, DealResponse>?)>(c =>
            data.GetDealsForGolfer(Golfer(17), (e, d) => c.Add((e, d))));

        Assert.Null(error);
        Assert.Equal([5, 5, 6], deals!.Keys.Select(d => d.id));
        Assert.Equal([DealStatus.Ignored, DealStatus.Responded, DealStatus.Open], deals.Values.Select(r => r.requestStatus));
        Assert.Equal(["later", "", ""], deals.Values.Select(r => r.message));
        // PostObject sends category 1 and published 1, which must arrive as Coaching and true.
        Assert.Equal(DealCategory.Coaching, deals.GetAt(0).Key.category);
        Assert.True(deals.GetAt(0).Key.published);
    }

    [Fact]
    public void Without_a_golfer_nothing_is_sent_and_nothing_is_called()
    {
        int calls = 0;
        data.GetDealsForGolfer(null, (_, _) => calls++);
        data.GetEventsForGolfer(null, (_, _) => calls++);
        // No callback is expected, so there is nothing to pump for; a fixed wait gives a wrong
        // call or request the chance to appear.
        Settle(50);

        Assert.Equal(0, calls);
        Assert.Empty(server.Requests);
    }

    // ---- club lists ----

    [Fact]
    public void A_club_list_keeps_past_posts_in_reply_order()
    {
        // The order 3, 1, 2 follows neither id nor date, so sorting by either would fail the test.
        // Posts 3 and 2 were over in 2023 and would be cut by the golfer lists' window.
        server.Reply = _ => CannedReply.Json("[" + PostObject(3, "1/6/2023", "2/6/2023") + "," + PostObject(1, "1/1/2030") + ","
            + PostObject(2, "5/1/2023") + "]");

        var (dealError, deals) = Await<(string?, List<Deal>?)>(c => data.GetDealsByClub(880, (e, d) => c.Add((e, d))));
        var (eventError, events) = Await<(string?, List<Event>?)>(c => data.GetEventsByClub(880, (e, d) => c.Add((e, d))));

        Assert.Null(dealError);
        Assert.Null(eventError);
        Assert.Equal([3, 1, 2], deals!.Select(d => d.id));
        Assert.Equal([3, 1, 2], events!.Select(d => d.id));
        // 2/6/2023 is 2 June: a reader taking the month first would give 6 February.
        Assert.Equal(new DateTime(2023, 6, 2), events![0].end);
    }

    /// <summary>
    /// An empty string stands for a reply with no body at all, which the test turns into
    /// CannedReply.Empty. Objects such as {"noData":true} also count as empty lists.
    /// </summary>
    public static TheoryData<string, string> EmptyReplies() => new()
    {
        { "dealsByClub", "[]" }, { "dealsByClub", "" }, { "dealsByClub", "{\"noData\":true}" },
        { "eventsByClub", "[]" }, { "eventsByClub", "" },
        { "dealsForGolfer", "[]" }, { "dealsForGolfer", "" }, { "dealsForGolfer", "{}" },
        { "eventsForGolfer", "[]" }, { "eventsForGolfer", "" },
    };

    [Theory]
    [MemberData(nameof(EmptyReplies))]
    public void Empty_list_replies_give_an_empty_list_and_no_error(string operation, string reply)
    {
        server.Reply = _ => reply.Length == 0 ? CannedReply.Empty() : CannedReply.Json(reply);

        var result = ListCall(operation);

        Assert.Null(result.Error);
        Assert.Equal(0, result.Count);
    }

    /// <summary>
    /// Reduces four result types to an error and a count. The count is null when no list came back,
    /// which keeps a failure apart from an empty list with count 0.
    /// </summary>
    private (string? Error, int? Count) ListCall(string operation) => operation switch
    {
        "dealsByClub" => Await<(string?, int?)>(c => data.GetDealsByClub(880, (e, l) => c.Add((e, l?.Count)))),
        "eventsByClub" => Await<(string?, int?)>(c => data.GetEventsByClub(880, (e, l) => c.Add((e, l?.Count)))),
        "dealsForGolfer" => Await<(string?, int?)>(c => data.GetDealsForGolfer(Golfer(17), (e, l) => c.Add((e, l?.Count)))),
        "eventsForGolfer" => Await<(string?, int?)>(c => data.GetEventsForGolfer(Golfer(17), (e, l) => c.Add((e, l?.Count)))),
        _ => throw new ArgumentOutOfRangeException(nameof(operation)),
    };

    /// <summary>
    /// Four faulty date pairs for each of the four list operations, 16 rows. They are a year-first
    /// date, an empty start, a month 13 (7/13/2024 is read day first) and a word. An empty end is
    /// allowed, but an empty start is an error.
    /// </summary>
    public static TheoryData<string, string, string, string> BadDates()
    {
        var rows = new TheoryData<string, string, string, string>();
        foreach (var (operation, text) in new[] { ("dealsByClub", DataManager.UnparsableDealsText), ("dealsForGolfer", DataManager.UnparsableDealsText),
                     ("eventsByClub", DataManager.UnparsableEventsText), ("eventsForGolfer", DataManager.UnparsableEventsText) })
        {
            rows.Add(operation, "2024-03-05", "", text);
            rows.Add(operation, "", "", text);
            rows.Add(operation, "5/3/2024", "7/13/2024", text);
            rows.Add(operation, "5/3/2024", "soon", text);
        }
        return rows;
    }

    [Theory]
    [MemberData(nameof(BadDates))]
    public void A_list_holding_a_post_with_a_bad_date_is_one_error_and_no_list(string operation, string start, string end, string expected)
    {
        // A good post comes first, to show that one bad entry costs the whole list and not just
        // itself. It also fixes the logged position: counting starts at 0, so the bad post is
        // "post 1 (id 2)".
        server.Reply = _ => CannedReply.Json("[" + PostObject(1, "5/3/2024") + "," + PostObject(2, start, end) + "]");

        var (error, count) = ListCall(operation);

        Assert.Equal(expected, error);
        Assert.Null(count);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("post 1 (id 2)"));
    }

    // ---- notification settings and club levels ----

    [Fact]
    public void Storing_settings_sends_twelve_pairs_in_key_order_and_reads_the_reply()
    {
        // The reply differs on purpose from what is sent: eventsLocal is stored as 5 but was sent
        // as 0. The true value checked below can therefore only come from the reply, not from the
        // settings passed in.
        server.Reply = _ => CannedReply.Json("{\"coachingLocal\":1,\"coachingGlobal\":2,\"eventsLocal\":5}");
        var golfer = new UserData(42, "kiri@example.org") { isGolfer = true };
        var settings = new NotificationSettings { coachingLocal = true, coachingGlobal = (int)NotificationRange.Country };

        var (error, stored) = Await<(string?, NotificationSettings?)>(c =>
            data.SetNotificationSettings(golfer, settings, (e, s) => c.Add((e, s))));

        Assert.Null(error);
        // Built from NotificationSettings.Keys, so the pairs must follow that order. Flags are
        // sent as 1 or 0 and ranges as their number; Country is 2.
        string pairs = string.Join(",", NotificationSettings.Keys.Select(k =>
            "{\"key\":\"" + k + "\",\"value\":" + (k == "coachingLocal" ? 1 : k == "coachingGlobal" ? 2 : 0) + "}"));
        Assert.Equal("{\"type\":\"notificationSettings\",\"category\":\"setUserSettings\",\"userId\":42,\"data\":[" + pairs + "]}", SentBody);
        Assert.True(stored!.coachingLocal);
        Assert.Equal(2, stored.coachingGlobal);
        Assert.True(stored.eventsLocal);
        Assert.False(stored.greenFeesLocal);
    }

    [Fact]
    public void Storing_the_empty_record_sends_twelve_zeros()
    {
        // An empty object is enough as a reply, because this test looks only at the body sent and
        // discards the result.
        server.Reply = _ => CannedReply.Json("{}");
        var golfer = new UserData(42, "kiri@example.org");

        Await<(string?, NotificationSettings?)>(c => data.SetNotificationSettings(golfer, new NotificationSettings(), (e, s) => c.Add((e, s))));

        string pairs = string.Join(",", NotificationSettings.Keys.Select(k => "{\"key\":\"" + k + "\",\"value\":0}"));
        Assert.Equal("{\"type\":\"notificationSettings\",\"category\":\"setUserSettings\",\"userId\":42,\"data\":[" + pairs + "]}", SentBody);
    }

    /// <summary>
    /// A local flag is true for any number but 0, as the 5 shows. Text in place of a number reads
    /// as 0, and so does a reply that is an array or has no body, without an error in either case.
    /// </summary>
    [Theory]
    [InlineData("{\"eventsLocal\":5,\"eventsGlobal\":3}", true, 3)]
    [InlineData("{\"eventsLocal\":0,\"eventsGlobal\":\"x\"}", false, 0)]
    [InlineData("{}", false, 0)]
    [InlineData("{\"noData\":true}", false, 0)]
    [InlineData("[]", false, 0)]
    [InlineData("", false, 0)]
    public void Fetched_settings_read_missing_or_malformed_members_as_zero(string reply, bool eventsLocal, int eventsGlobal)
    {
        server.Reply = _ => reply.Length == 0 ? CannedReply.Empty() : CannedReply.Json(reply);

        var (error, settings) = Await<(string?, NotificationSettings?)>(c =>
            data.GetNotificationSettings(Golfer(17), (e, s) => c.Add((e, s))));

        Assert.Null(error);
        Assert.Equal((eventsLocal, eventsGlobal), (settings!.eventsLocal, settings.eventsGlobal));
        // The two event values lie outside the first ten, so this sum shows that the members
        // missing from the reply are zero.
        Assert.Equal(0, settings.GetValues().Take(10).Sum(e => e.Value));
    }

    /// <summary>
    /// The expected array follows the order of GetValues, in which events come last, whatever the
    /// reply's order. The word "high" and the fraction 2.5 both read as 0, which is the
    /// members-only range; 2.5 isn't rounded to a level.
    /// </summary>
    [Theory]
    [InlineData("{\"events\":3}", new[] { 0, 0, 0, 0, 0, 0, 3 })]
    [InlineData("{\"greenFees\":1,\"coaching\":2,\"membership\":3,\"equipmentAndClothing\":1,\"golfTravel\":2,\"other\":3,\"events\":0}",
        new[] { 1, 2, 3, 1, 2, 3, 0 })]
    [InlineData("{\"greenFees\":\"high\",\"other\":2.5}", new[] { 0, 0, 0, 0, 0, 0, 0 })]
    [InlineData("", new[] { 0, 0, 0, 0, 0, 0, 0 })]
    public void Club_levels_read_missing_or_malformed_members_as_members_only(string reply, int[] levels)
    {
        server.Reply = _ => reply.Length == 0 ? CannedReply.Empty() : CannedReply.Json(reply);
        var club = new UserData(9, "links@example.org") { clubId = 880 };

        var (error, read) = Await<(string?, ClubLevels?)>(c => data.GetClubLevels(club, (e, l) => c.Add((e, l))));

        Assert.Null(error);
        Assert.Equal(levels, read!.GetValues().Values);
        Assert.Equal("{\"type\":\"clubLevels\",\"category\":\"getClubLevels\",\"clubId\":880}", SentBody);
    }
}
