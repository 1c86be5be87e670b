/*
 * Checks the profile, area, club, golfer, reference list and icon operations from call to
 * callback. A test sets server.Reply, starts an operation on the inherited data object, pumps
 * until the callback has come, and then checks the sent body, the result and sometimes a cache or
 * the log. Await wraps the start, the pumping and the reading of the result, while Run starts an
 * operation by name for the fault table. The reply has to be set before the operation starts.
 * SentBody suits tests that send one request; tests that send several read server.Requests
 * themselves.
 */
using System.Text;
using Tandrel.App.Records;
using Tandrel.App.ServerAccess;
using Tandrel.Toolkit;
using Tandrel.Toolkit.Json;

namespace Tandrel.App.Tests.ServerAccess;

/// <summary>The operations of <see cref="DataManager"/> against replies captured from the application server.</summary>
public class DataManagerTests : ServerAccessTest
{
    // Replies as the application server writes them.
    private const string GolferProfile =
        "{\"userId\":7,\"userType\":0,\"emailAddress\":\"kiri@example.org\",\"phoneCountryId\":151,"
        + "\"phoneCountryName\":\"New Zealand\",\"phoneCountryPrefix\":\"64\",\"phoneCountryCode\":\"NZ\","
        + "\"phoneNumber\":\"211234567\",\"primaryLocationId\":1,\"continent\":\"Oceania\",\"country\":\"New Zealand\","
        + "\"region\":\"Auckland\",\"defaultLatitude\":-36.8485,\"defaultLongitude\":174.7633,\"defaultRadius\":40,"
        + "\"golferFirstName\":\"Kiri\",\"golferLastName\":\"Ngata\",\"golferGender\":\"F\",\"golferClubId\":17,"
        + "\"golferPlaceholderClubName\":\"\",\"golferMembershipId\":4521,\"golferMembershipExpiry\":\"5/3/2027\","
        + "\"golferHandicap\":12.5,\"locations\":[" + Waikato + "]}";
    /// <summary>
    /// Stands both inside the profile above and alone in list replies, so changing its id or region
    /// affects the profile, area and list tests together.
    /// </summary>
    private const string Waikato =
        "{\"id\":2,\"continent\":\"Oceania\",\"country\":\"New Zealand\",\"region\":\"Waikato\","
        + "\"defaultLatitude\":-37.787,\"defaultLongitude\":175.2793,\"defaultRadius\":60}";
    private const string Fife =
        "{\"id\":3,\"continent\":\"Europe\",\"country\":\"United Kingdom\",\"region\":\"Fife\","
        + "\"defaultLatitude\":56.3398,\"defaultLongitude\":-2.7967,\"defaultRadius\":30}";
    /// <summary>
    /// The prefix already carries its plus here, while the profile and the country list send bare
    /// digits. The tests rely on that difference: club and golfer details keep the prefix as it
    /// came, the other two add the plus.
    /// </summary>
    private const string Club =
        "{\"userId\":9,\"clubId\":880,\"clubName\":\"St Andrews Links\",\"phoneCountryId\":44,"
        + "\"phoneCountryName\":\"United Kingdom\",\"phoneCountryPrefix\":\"+44\",\"phoneCountryCode\":\"GB\","
        + "\"phoneNumber\":\"1334460000\",\"emailAddress\":\"links@example.org\",\"addressContinent\":\"Europe\","
        + "\"addressCountry\":\"United Kingdom\",\"addressRegion\":\"Fife\"}";
    /// <summary>
    /// The name "Kiri" occurs once with a capital, so a case-sensitive Replace changes the first
    /// name and leaves the e-mail address as it is.
    /// </summary>
    private const string Golfer =
        "{\"userId\":7,\"golferFirstName\":\"Kiri\",\"golferLastName\":\"Ngata\",\"phoneCountryId\":151,"
        + "\"phoneCountryName\":\"New Zealand\",\"phoneCountryPrefix\":\"+64\",\"phoneCountryCode\":\"NZ\","
        + "\"phoneNumber\":\"211234567\",\"emailAddress\":\"kiri@example.org\",\"addressContinent\":\"Oceania\","
        + "\"addressCountry\":\"New Zealand\",\"addressRegion\":\"Auckland\"}";
    /// <summary>
    /// Ids run 151 then 44, which is not ascending, so a reader that sorted the list would be
    /// noticed.
    /// </summary>
    private const string Countries =
        "[{\"id\":151,\"countryName\":\"New Zealand\",\"countryCode\":\"NZ\",\"phonePrefix\":\"64\"},"
        + "{\"id\":44,\"countryName\":\"United Kingdom\",\"countryCode\":\"GB\",\"phonePrefix\":\"44\"}]";

    /// <summary>Malformed and failing replies: each must give exactly one callback carrying an error.</summary>
    public static TheoryData<string, CannedReply, string> Faults()
    {
        // Gives 17 rows: two faults for each of the eight operations named below, and one more for
        // GetUserIcon.
        var data = new TheoryData<string, CannedReply, string>();
        foreach (var operation in new[] { "GetUserData", "UpdateUserData", "SetGolferLocations", "GetClubInfo", "GetGolferInfo", "GetLocations", "GetCountryCodes", "SetUserIcon" })
        {
            // The object breaks off after a member name, so it arrives with success but cannot be
            // parsed. The caller gets the fixed text and no parser message.
            data.Add(operation, CannedReply.Json("{\"userId\":"), APIInterface.InvalidReplyText);
            // For an HTTP failure the error is the status line, a colon and the body of the reply.
            data.Add(operation, CannedReply.Text(403, "Not your profile"), "HTTP/1.1 403 Forbidden: Not your profile");
        }
        // With an empty body the error ends after the reason phrase, without the colon seen in the
        // 403 rows. The icon operation reads picture bytes, so it is not in the JSON rows; a JSON
        // reply to it is tested further down.
        data.Add("GetUserIcon", CannedReply.Empty(500), "HTTP/1.1 500 Internal Server Error");
        return data;
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void Faulty_replies_give_one_error_and_no_result(string operation, CannedReply reply, string expected)
    {
        // The same reply object answers whatever is asked, so the outcome depends on the operation
        // and not on the number of requests.
        server.Reply = _ => reply;
        var calls = new Calls<(string? Error, object? Result)>();

        Run(operation, calls);
        // Waiting for the first callback is not enough to prove there is just one. Settle comes
        // before the result is read so that a second callback has a chance to arrive and be
        // counted.
        PumpUntil(() => calls.Count > 0);
        Settle();

        var (error, result) = calls.Single;
        Assert.Equal(expected, error);
        Assert.Null(result);
    }

    /// <summary>
    /// The names must match those in Faults. Operations that report an error and nothing else
    /// record null as their result, so the caller can check all of them in the same way.
    /// </summary>
    private void Run(string operation, Calls<(string?, object?)> calls)
    {
        // A record with nothing but its id and address, which is enough for SetGolferLocations to
        // build its request.
        var golfer = new UserData(7, "kiri@example.org");
        switch (operation)
        {
            case "GetUserData": data.GetUserData(7, "kiri@example.org", (e, r) => calls.Add((e, r))); break;
            case "UpdateUserData": data.UpdateUserData(7, "kiri@example.org", [], (e, r) => calls.Add((e, r))); break;
            case "SetGolferLocations": data.SetGolferLocations(golfer, [], e => calls.Add((e, null))); break;
            case "GetClubInfo": data.GetClubInfo(880, (e, r) => calls.Add((e, r))); break;
            case "GetGolferInfo": data.GetGolferInfo(7, (e, r) => calls.Add((e, r))); break;
            case "GetLocations": data.GetLocations((e, r) => calls.Add((e, r))); break;
            case "GetCountryCodes": data.GetCountryCodes((e, r) => calls.Add((e, r))); break;
            case "GetUserIcon": data.GetUserIcon(7, (e, r) => calls.Add((e, r))); break;
            case "SetUserIcon": data.SetUserIcon(7, Texture.Solid(8, 8, Color.White), e => calls.Add((e, null))); break;
            // A name added to Faults without a case here fails loudly instead of waiting for a
            // callback that cannot come.
            default: throw new ArgumentException(operation);
        }
    }

    /// <summary>
    /// Starts one operation and returns what its single callback carried. The start action gets the
    /// collector and must add to it once: with no callback the wait does not succeed, and with two
    /// the read through Single is meant to fail.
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
    /// Doubles as a check that exactly one request was sent, because Assert.Single fails on none or
    /// several. It cannot be used after a second operation in the same test.
    /// </summary>
    private string SentBody => Assert.Single(server.Requests).Body;

    // ---- profile ----

    [Fact]
    public void GetUserData_sends_the_user_id_only_and_reads_the_profile()
    {
        server.Reply = _ => CannedReply.Json(GolferProfile);

        var (error, user) = Await<(string?, UserData?)>(c => data.GetUserData(7, "kiri@example.org", (e, u) => c.Add((e, u))));

        // The address passed to GetUserData stays out of the body. It is there to fill the record
        // when the server has no profile, as the no-data test shows.
        Assert.Equal("{\"type\":\"userData\",\"category\":\"getUserData\",\"userId\":7}", SentBody);
        Assert.Null(error);
        Assert.NotNull(user);
        Assert.True(user.hasData);
        Assert.True(user.isGolfer);
        Assert.Equal("kiri@example.org", user.emailAddress);
        Assert.Equal("Kiri Ngata", user.name);
        // The reply has prefix 64 and number 211234567; the profile puts a plus in front and joins
        // them.
        Assert.Equal("+64211234567", user.phone);
        Assert.Equal("Auckland, New Zealand", user.address);
        // Dates are day first: 5/3/2027 is 5 March, not 3 May.
        Assert.Equal(new DateTime(2027, 3, 5), user.golferMembershipExpiry);
        // The golfer's own areas come first and the primary location last, although the reply
        // gives the primary one earlier.
        Assert.Equal(["Waikato", "Auckland"], user.allLocations!.Select(l => l.region));
    }

    /// <summary>
    /// The presence of noData decides, not its value: false gives the same outcome as true. An
    /// empty body counts as no data too, and none of the three is an error.
    /// </summary>
    [Theory]
    [InlineData("{\"noData\":true}")]
    [InlineData("{\"noData\":false}")]
    [InlineData("")]
    public void A_profile_reply_without_data_gives_a_record_without_data(string reply)
    {
        server.Reply = _ => reply.Length == 0 ? CannedReply.Empty() : CannedReply.Json(reply);

        var (error, user) = Await<(string?, UserData?)>(c => data.GetUserData(12, "new@example.org", (e, u) => c.Add((e, u))));

        Assert.Null(error);
        Assert.NotNull(user);
        Assert.False(user.hasData);
        // Neither value is in the reply, so both must come from the arguments of the call.
        Assert.Equal(12, user.userId);
        Assert.Equal("new@example.org", user.emailAddress);
    }

    /// <summary>
    /// The form goes out as an array of key and value objects and not as one object, which keeps
    /// the order of the entries. Values stay text even when they look like numbers, as with "12.5".
    /// </summary>
    [Fact]
    public void UpdateUserData_sends_every_entry_as_a_text_pair_in_order_and_reads_the_saved_profile()
    {
        server.Reply = _ => CannedReply.Json(GolferProfile);
        var form = new List<KeyValuePair<string, string>>
        {
            new("userType", "0"), new("emailAddress", "kiri@example.org"), new("golferHandicap", "12.5"),
            new("golferFirstName", "Kiri \"K\" Ngata"),
        };

        var (error, user) = Await<(string?, UserData?)>(c => data.UpdateUserData(7, "kiri@example.org", form, (e, u) => c.Add((e, u))));

        // The quotes inside the first name must arrive escaped, or the body would stop being valid
        // JSON.
        Assert.Equal("{\"type\":\"userData\",\"category\":\"setUserData\",\"userId\":7,\"data\":["
            + "{\"key\":\"userType\",\"value\":\"0\"},{\"key\":\"emailAddress\",\"value\":\"kiri@example.org\"},"
            + "{\"key\":\"golferHandicap\",\"value\":\"12.5\"},{\"key\":\"golferFirstName\",\"value\":\"Kiri \\\"K\\\" Ngata\"}]}", SentBody);
        Assert.Null(error);
        Assert.True(user!.hasData);
        Assert.Equal(12.5f, user.golferHandicap);
    }

    [Fact]
    public void UpdateUserData_with_no_entries_sends_an_empty_array()
    {
        // Here noData is the number 1, another value that still means no profile.
        server.Reply = _ => CannedReply.Json("{\"noData\":1}");
        var (error, user) = Await<(string?, UserData?)>(c => data.UpdateUserData(7, "a@b.c", [], (e, u) => c.Add((e, u))));
        Assert.Equal("{\"type\":\"userData\",\"category\":\"setUserData\",\"userId\":7,\"data\":[]}", SentBody);
        Assert.Null(error);
        Assert.False(user!.hasData);
    }

    // ---- areas ----

    private static UserData ProfileOfKiri()
    {
        // Gives a golfer who already holds Waikato as an area and Auckland as primary location, so
        // a test can tell whether an operation replaced the areas or left them.
        var golfer = new UserData(7, "kiri@example.org");
        golfer.SetData(JsonReader.Parse(GolferProfile));
        return golfer;
    }

    /// <summary>
    /// The request asks for Waikato and Fife in each row, while the reply differs. The areas kept
    /// must follow the reply: an empty list, a missing member and an empty body all clear them,
    /// including the Waikato the golfer started with.
    /// </summary>
    [Theory]
    [InlineData("{\"locations\":[" + Waikato + "," + Fife + "]}", new[] { "Waikato", "Fife" })]
    [InlineData("{\"locations\":[]}", new string[0])]
    [InlineData("{}", new string[0])]
    [InlineData("", new string[0])]
    public void SetGolferLocations_sends_pairs_and_keeps_the_areas_the_server_confirmed(string reply, string[] confirmed)
    {
        server.Reply = _ => reply.Length == 0 ? CannedReply.Empty() : CannedReply.Json(reply);
        var golfer = ProfileOfKiri();
        var wanted = Location.ReadList(JsonReader.Parse("[" + Waikato + "," + Fife + "]"));

        var error = Await<string?>(c => data.SetGolferLocations(golfer, wanted, c.Add));

        // Each pair is the user id followed by the location id, so areas 2 and 3 of user 7 become
        // [7,2] and [7,3].
        Assert.Equal("{\"type\":\"userData\",\"category\":\"setGolferLocations\",\"userId\":7,\"locations\":[[7,2],[7,3]]}", SentBody);
        Assert.Null(error);
        Assert.Equal(confirmed, golfer.golferLocations!.Select(l => l.region));
        // The reply does not mention the primary location, so Auckland has to survive from the
        // profile and stay at the end.
        Assert.Equal([.. confirmed, "Auckland"], golfer.allLocations!.Select(l => l.region));
    }

    [Fact]
    public void SetGolferLocations_with_no_areas_sends_an_empty_list()
    {
        server.Reply = _ => CannedReply.Json("{\"locations\":[]}");
        var golfer = ProfileOfKiri();

        var error = Await<string?>(c => data.SetGolferLocations(golfer, [], c.Add));

        Assert.Equal("{\"type\":\"userData\",\"category\":\"setGolferLocations\",\"userId\":7,\"locations\":[]}", SentBody);
        Assert.Null(error);
        Assert.Empty(golfer.golferLocations!);
        // With no areas left, the combined list holds the primary location alone, and it is the
        // same object and not a copy.
        Assert.Same(golfer.primaryLocation, Assert.Single(golfer.allLocations!));
    }

    /// <summary>
    /// The areas may change only after a successful reply. The call asks for an empty list, so a
    /// golfer updated before the answer came would lose Waikato here.
    /// </summary>
    [Fact]
    public void A_failed_SetGolferLocations_leaves_the_golfers_areas_alone()
    {
        server.Reply = _ => CannedReply.Empty(500);
        var golfer = ProfileOfKiri();

        var error = Await<string?>(c => data.SetGolferLocations(golfer, [], c.Add));

        Assert.NotNull(error);
        Assert.Equal(["Waikato"], golfer.golferLocations!.Select(l => l.region));
    }

    // ---- public details and their caches ----

    [Fact]
    public void GetClubInfo_reads_the_club_and_answers_the_next_call_from_the_cache_before_returning()
    {
        server.Reply = _ => CannedReply.Json(Club);

        var (error, club) = Await<(string?, ClubInfo?)>(c => data.GetClubInfo(880, (e, r) => c.Add((e, r))));

        Assert.Equal("{\"type\":\"userDetails\",\"category\":\"getClubInfo\",\"clubId\":880}", SentBody);
        Assert.Null(error);
        Assert.Equal("St Andrews Links", club!.clubName);
        // The plus is already in the reply, so adding another would give ++44 here.
        Assert.Equal("+441334460000", club.phone);
        Assert.Equal("Fife, United Kingdom", club.address);

        var again = new Calls<(string?, ClubInfo?)>();
        data.GetClubInfo(880, (e, r) => again.Add((e, r)));
        // There is no pumping between the call and this check, so the cached answer has to be
        // delivered inside GetClubInfo itself. Callers must be ready for their callback to run
        // before the call returns.
        Assert.Equal((null, club), again.Single);
        Settle();
        // Still one request in total, so the second call did not reach the server.
        Assert.Single(server.Requests);
        Assert.Equal(1, again.Count);
    }

    /// <summary>
    /// An unknown club is not a failure, so both values of the callback are null. Nothing is cached
    /// for it, so a club that is registered later can be found by the next call.
    /// </summary>
    [Theory]
    [InlineData("{\"noData\":true}")]
    [InlineData("")]
    [InlineData("[]")]
    public void GetClubInfo_for_an_unknown_club_gives_neither_error_nor_record_and_asks_again(string reply)
    {
        server.Reply = _ => reply.Length == 0 ? CannedReply.Empty() : CannedReply.Json(reply);

        var first = Await<(string?, ClubInfo?)>(c => data.GetClubInfo(5, (e, r) => c.Add((e, r))));
        var second = Await<(string?, ClubInfo?)>(c => data.GetClubInfo(5, (e, r) => c.Add((e, r))));

        Assert.Equal((null, null), first);
        Assert.Equal((null, null), second);
        Assert.Equal(2, server.Requests.Count);
        Assert.Empty(data.clubInfoCache);
    }

    /// <summary>
    /// The cache does not join calls that are still under way: a second call made before the first
    /// answer sends its own request. Each callback gets its own answer, but the later one does not
    /// replace the cached record.
    /// </summary>
    [Fact]
    public void Overlapping_fetches_of_one_golfer_both_ask_and_the_first_record_is_kept()
    {
        // Counted with Interlocked because replies may be made on more than one thread at once.
        int n = 0;
        server.Reply = _ =>
        {
            // the request the server takes first answers late, so the other answer arrives first
            var first = Interlocked.Increment(ref n) == 1;
            return CannedReply.Json(Golfer.Replace("Kiri", first ? "Aroha" : "Mere"), delayMs: first ? 200 : 0);
        };
        var calls = new Calls<(string? Error, GolferInfo? Golfer)>();

        data.GetGolferInfo(7, (e, g) => calls.Add((e, g)));
        data.GetGolferInfo(7, (e, g) => calls.Add((e, g)));
        PumpUntil(() => calls.Count == 2);
        Settle();

        Assert.Equal("{\"type\":\"userDetails\",\"category\":\"getGolferInfo\",\"golferId\":7}", server.Requests[0].Body);
        Assert.Equal(2, server.Requests.Count);
        Assert.All(calls.All, c => Assert.Null(c.Error));
        // Mere comes from the undelayed reply and Aroha from the one held back 200 ms, so the
        // callbacks run in order of arrival.
        Assert.Equal(["Mere", "Aroha"], calls.All.Select(c => c.Golfer!.firstName));
        // The answer that arrived first is the one cached.
        Assert.Equal("Mere", data.golferInfoCache[7].firstName);
        var cached = new Calls<GolferInfo?>();
        data.GetGolferInfo(7, (_, g) => cached.Add(g));
        // The cache hands out the very object the first callback received, so a caller that
        // changes it changes what later callers see.
        Assert.Same(calls.All[0].Golfer, cached.Single);
    }

    [Fact]
    public void GetGolferInfo_reads_the_golfer_with_the_prefix_as_sent()
    {
        // Takes the plus away from the reply to show that none is added for golfer details. The
        // profile reader, given the same bare 64, does add one.
        server.Reply = _ => CannedReply.Json(Golfer.Replace("\"+64\"", "\"64\""));

        var (error, golfer) = Await<(string?, GolferInfo?)>(c => data.GetGolferInfo(7, (e, r) => c.Add((e, r))));

        Assert.Null(error);
        Assert.Equal("Kiri Ngata", golfer!.name);
        Assert.Equal("kiri@example.org", golfer.email);
        Assert.Equal("64211234567", golfer.phone);
        Assert.Equal("Auckland, New Zealand", golfer.address);
    }

    /// <summary>
    /// A cached answer runs the callback inside the caller's own call, so an exception from it
    /// would come straight back out of GetClubInfo. It has to be caught and logged instead.
    /// </summary>
    [Fact]
    public void A_callback_that_throws_from_the_cache_does_not_reach_the_caller()
    {
        server.Reply = _ => CannedReply.Json(Club);
        // Fills the cache, so that the next call is answered at once and needs no pumping.
        Await<ClubInfo?>(c => data.GetClubInfo(880, (_, r) => c.Add(r)));

        int calls = 0;
        data.GetClubInfo(880, (_, _) => { calls++; throw new InvalidOperationException("screen fault"); });

        Assert.Equal(1, calls);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("screen fault"));
    }

    // ---- reference lists ----

    [Fact]
    public void GetLocations_reads_every_area_in_reply_order()
    {
        server.Reply = _ => CannedReply.Json("[" + Fife + "," + Waikato + "]");

        var (error, areas) = Await<(string?, List<Location>?)>(c => data.GetLocations((e, r) => c.Add((e, r))));

        Assert.Equal("{\"type\":\"locations\",\"category\":\"getLocations\"}", SentBody);
        Assert.Null(error);
        Assert.Equal([3, 2], areas!.Select(a => a.id));
        Assert.Equal("Fife, United Kingdom", areas![0].ToString());
        // Compared as float, so digits beyond that precision do not matter.
        Assert.Equal(56.3398f, (float)areas![0].defaultLatLng.latitude);
        Assert.Equal(30, areas![0].defaultRadius);
    }

    [Fact]
    public void GetCountryCodes_puts_a_plus_before_each_prefix_and_keeps_reply_order()
    {
        server.Reply = _ => CannedReply.Json(Countries);

        var (error, codes) = Await<(string?, List<CountryCode>?)>(c => data.GetCountryCodes((e, r) => c.Add((e, r))));

        Assert.Equal("{\"type\":\"countryCodes\",\"category\":\"getCountryCodes\"}", SentBody);
        Assert.Null(error);
        Assert.Equal(["+64", "+44"], codes!.Select(c => c.phonePrefix));
        Assert.Equal([151, 44], codes!.Select(c => c.id));
        Assert.Equal("GB", codes![1].countryCode);
    }

    /// <summary>
    /// An empty list is an error for these two operations, with a fixed text and a null list. A
    /// single object is not taken as a list of one, even with an id in it.
    /// </summary>
    [Theory]
    [InlineData("[]")]
    [InlineData("")]
    [InlineData("{\"noData\":true}")]
    [InlineData("{\"id\":3}")]
    public void Empty_lists_report_their_fixed_texts(string reply)
    {
        server.Reply = _ => reply.Length == 0 ? CannedReply.Empty() : CannedReply.Json(reply);

        var areas = Await<(string?, List<Location>?)>(c => data.GetLocations((e, r) => c.Add((e, r))));
        var codes = Await<(string?, List<CountryCode>?)>(c => data.GetCountryCodes((e, r) => c.Add((e, r))));

        Assert.Equal(("No Locations Found", null), areas);
        Assert.Equal(("No Country Codes Found", null), codes);
    }

    // ---- icons ----

    [Fact]
    public void GetUserIcon_gives_the_picture_or_no_icon_found_and_caches_nothing()
    {
        // JPEG loses some detail, so the colour is checked within a range below. One flat colour
        // keeps that loss small.
        var jpeg = ImageCoding.EncodeJpeg(Texture.Solid(64, 64, new Color(20, 120, 40, 255)), 90);
        // Served in order, one for each call, since each Await ends before the next begins. A
        // fourth request would find the queue empty and throw.
        var answers = new Queue<CannedReply>([CannedReply.Bytes(jpeg), CannedReply.Empty(), CannedReply.Json("{\"noData\":true}")]);
        server.Reply = _ => answers.Dequeue();

        var found = Await<(string?, Texture?)>(c => data.GetUserIcon(9, (e, t) => c.Add((e, t))));
        var empty = Await<(string?, Texture?)>(c => data.GetUserIcon(9, (e, t) => c.Add((e, t))));
        var json = Await<(string?, Texture?)>(c => data.GetUserIcon(9, (e, t) => c.Add((e, t))));

        // Three calls for the same user made three requests, so neither the picture nor its
        // absence was remembered.
        Assert.Equal(3, server.Requests.Count);
        Assert.Equal("{\"type\":\"userIcons\",\"category\":\"getUserIcon\",\"userId\":9}", server.Requests[0].Body);
        Assert.Null(found.Item1);
        Assert.Equal((64, 64), (found.Item2!.Width, found.Item2.Height));
        // Pixels hold four bytes each, in the order red, green, blue, alpha. Index 1 is the green
        // of the first pixel, drawn as 120.
        Assert.InRange(found.Item2.Pixels[1], 100, 140);
        Assert.Equal(("No Icon Found", null), empty);
        Assert.Equal(("No Icon Found", null), json);
    }

    /// <summary>
    /// The operation works on the caller's own texture, which is 256 by 256 afterwards. Width and
    /// height are scaled separately, so this 2:1 picture is squeezed and not cropped.
    /// </summary>
    [Fact]
    public void SetUserIcon_scales_the_callers_picture_to_256_square_and_sends_it_as_base64_jpeg()
    {
        server.Reply = _ => CannedReply.Json("{\"userId\":7}");
        // Left half red, right half blue, so a mirrored or cropped result would show.
        var pixels = new byte[1024 * 512 * 4];
        for (int y = 0; y < 512; y++)
            for (int x = 0; x < 1024; x++)
            {
                // Byte offset of the pixel, counted row by row: x 512 in row 0 starts at byte
                // 2048.
                int i = (y * 1024 + x) * 4;
                pixels[i] = (byte)(x < 512 ? 220 : 0);
                pixels[i + 2] = (byte)(x < 512 ? 0 : 220);
                pixels[i + 3] = 255;
            }
        var picture = new Texture(1024, 512, pixels);
        // Read before the call because the same object is changed in place. A new version number
        // is the sign that its pixels have changed.
        int version = picture.Version;

        var error = Await<string?>(c => data.SetUserIcon(7, picture, c.Add));

        Assert.Null(error);
        Assert.Equal((256, 256), (picture.Width, picture.Height));
        Assert.NotEqual(version, picture.Version);
        var sent = JsonReader.Parse(SentBody)!;
        Assert.Equal(["type", "category", "userId", "image"], sent.Members.Select(m => m.Key));
        Assert.Equal("setUserIcon", sent["category"].AsText);
        Assert.Equal(7, sent["userId"].AsInt);
        string base64 = sent["image"].AsText;
        // Base64 with its padding has a length divisible by four, and the next check rules out
        // line breaks in the text.
        Assert.Equal(0, base64.Length % 4);
        Assert.DoesNotContain('\n', base64);
        var jpeg = Convert.FromBase64String(base64);
        // FF D8 is the marker that opens a JPEG stream.
        Assert.Equal([0xFF, 0xD8], jpeg[..2]);
        var decoded = ImageCoding.Decode(jpeg)!;
        Assert.Equal((256, 256), (decoded.Width, decoded.Height));
        // Row 128, column 10, red channel. The source value is 220, and the limit of 180 leaves
        // room for JPEG loss. Column 245 below is its mirror image, read in blue.
        Assert.True(decoded.Pixels[(128 * 256 + 10) * 4] > 180, "left side stays red");
        Assert.True(decoded.Pixels[(128 * 256 + 245) * 4 + 2] > 180, "right side stays blue");
    }

    /// <summary>
    /// Decodes the picture the server received, as opposed to the texture left with the caller.
    /// Needs exactly one request in the test.
    /// </summary>
    private Texture SentIcon()
    {
        var sent = JsonReader.Parse(SentBody)!;
        return ImageCoding.Decode(Convert.FromBase64String(sent["image"].AsText))!;
    }

    [Fact]
    public void SetUserIcon_lays_transparent_parts_on_white_as_a_jpeg_cannot_keep_them()
    {
        server.Reply = _ => CannedReply.Json("{\"userId\":7}");
        // Top half fully transparent (as a logo's background decodes), bottom half opaque green.
        var pixels = new byte[64 * 64 * 4];
        // Starts at byte 8192, the first of row 32, and runs to the end. Rows 0 to 31 keep their
        // zeros, which is transparent black.
        for (int i = 64 * 32 * 4; i < pixels.Length; i += 4)
        {
            pixels[i + 1] = 160;
            pixels[i + 3] = 255;
        }
        var picture = new Texture(64, 64, pixels);

        Assert.Null(Await<string?>(c => data.SetUserIcon(7, picture, c.Add)));

        var icon = SentIcon();
        // The picture grows four times, so the halves meet at row 128. Rows 40 and 216 match
        // source rows 10 and 54, far enough from the edge to be free of blending.
        int top = (40 * 256 + 128) * 4, bottom = (216 * 256 + 128) * 4;
        // The slice covers red, green and blue. Without the white ground the transparent part
        // would come out black, since its colour bytes are zero.
        Assert.All(icon.Pixels[top..(top + 3)].ToArray(), channel => Assert.InRange(channel, (byte)240, (byte)255));
        Assert.InRange((int)icon.Pixels[bottom], 0, 20);
        Assert.InRange((int)icon.Pixels[bottom + 1], 140, 180);
        // The picture on screen keeps its transparency.
        Assert.Equal(0, picture.Pixels[(40 * 256 + 128) * 4 + 3]);
    }

    [Fact]
    public void SetUserIcon_scales_bilinearly()
    {
        server.Reply = _ => CannedReply.Json("{\"userId\":7}");
        // Two pixels, black and white: bilinear scaling blends them across the middle, nearest-pixel would not.
        var picture = new Texture(2, 1, [0, 0, 0, 255, 255, 255, 255, 255]);

        Assert.Null(Await<string?>(c => data.SetUserIcon(7, picture, c.Add)));

        // Reads the red channel of the middle row from the caller's scaled texture, so no JPEG
        // loss blurs the values.
        var row = Enumerable.Range(0, 256).Select(x => (int)picture.Pixels[(128 * 256 + x) * 4]).ToList();
        Assert.InRange(row[0], 0, 10);
        Assert.InRange(row[255], 245, 255);
        // Halfway between 0 and 255 is about 128. Copying the nearest pixel would give 0 or 255
        // here.
        Assert.InRange(row[128], 100, 155);
        Assert.True(row.Zip(row.Skip(1)).All(p => p.Second >= p.First), "the blend rises from left to right");
    }

    /// <summary>
    /// Averaging the channels without regard to alpha would give a grey of about 128 halfway
    /// across. The transparent pixel must therefore add nothing to the colour.
    /// </summary>
    [Fact]
    public void SetUserIcon_scaling_leaves_no_dark_fringe_where_a_picture_turns_transparent()
    {
        server.Reply = _ => CannedReply.Json("{\"userId\":7}");
        // A white logo beside a transparent (black) background: the blend across the edge must stay white and
        // fade only in alpha.
        var picture = new Texture(2, 1, [0, 0, 0, 0, 255, 255, 255, 255]);

        Assert.Null(Await<string?>(c => data.SetUserIcon(7, picture, c.Add)));

        // Byte offsets of the pixels in the middle row whose alpha lies from 21 to 234, which are
        // the blended ones. Dividing by 4 and taking the rest by 256 turns an offset back into a
        // column for the message.
        var edge = Enumerable.Range(0, 256).Select(x => (128 * 256 + x) * 4).Where(i => picture.Pixels[i + 3] is > 20 and < 235).ToList();
        // Assert.All passes on an empty list, so this makes sure there are blended pixels to
        // check.
        Assert.NotEmpty(edge);
        Assert.All(edge, i => Assert.True(picture.Pixels[i] >= 250 && picture.Pixels[i + 1] >= 250 && picture.Pixels[i + 2] >= 250,
            $"pixel {i / 4 % 256} is ({picture.Pixels[i]}, {picture.Pixels[i + 1]}, {picture.Pixels[i + 2]}, {picture.Pixels[i + 3]})"));
        // White laid on white stays white, so the stored icon should show no trace of the edge.
        // The limit is lower here because of JPEG loss.
        var icon = SentIcon();
        for (int x = 0; x < 256; x += 8)
            Assert.True(icon.Pixels[(128 * 256 + x) * 4] >= 235, $"the stored icon is white at {x}");
    }

    [Fact]
    public void SetUserIcon_encodes_with_jpeg_quality_75()
    {
        server.Reply = _ => CannedReply.Json("{\"userId\":7}");

        Assert.Null(Await<string?>(c => data.SetUserIcon(7, Texture.Solid(300, 200, new Color(90, 140, 200, 255)), c.Add)));

        // The luminance quantisation table of the JPEG: the standard table scaled for quality 75 (half of it).
        var jpeg = Convert.FromBase64String(JsonReader.Parse(SentBody)!["image"].AsText);
        int at = -1;
        // Finds the first FF DB marker, which opens a quantisation table. Two length bytes follow,
        // then one byte with entry size and table number, then the entries from at + 5. The bound
        // keeps at + 4 inside the array.
        for (int i = 0; i + 4 < jpeg.Length; i++)
            if (jpeg[i] == 0xFF && jpeg[i + 1] == 0xDB) { at = i; break; }
        Assert.True(at >= 0, "the JPEG has a quantisation table");
        Assert.Equal(0, jpeg[at + 4] >> 4); // 8-bit entries
        Assert.Equal(0, jpeg[at + 4] & 0xF); // table 0, luminance
        // Zig-zag order: the first entries of the standard table are 16, 11, 12, 14, 12, 10, 16, 14.
        int[] standard = [16, 11, 12, 14, 12, 10, 16, 14];
        // Quality 75 gives a scale of 200 - 2 * 75 = 50 percent, rounded: 16 becomes 850 / 100 = 8
        // and 11 becomes 600 / 100 = 6. The full row is 8, 6, 6, 7, 6, 5, 8, 7.
        var expected = standard.Select(q => Math.Clamp((q * 50 + 50) / 100, 1, 255)).ToArray();
        Assert.Equal(expected, jpeg[(at + 5)..(at + 13)].Select(b => (int)b).ToArray());
    }

    /// <summary>
    /// Success is judged by the status alone, so an empty body is as good as the JSON object used
    /// in the other icon tests.
    /// </summary>
    [Fact]
    public void SetUserIcon_ignores_the_content_of_a_successful_reply()
    {
        server.Reply = _ => CannedReply.Empty();
        var error = Await<string?>(c => data.SetUserIcon(7, Texture.Solid(300, 300, Color.White), c.Add));
        Assert.Null(error);
    }
}
