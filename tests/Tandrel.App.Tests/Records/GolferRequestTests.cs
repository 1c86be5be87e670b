/*
 * Checks how a golfer's request is turned into display text, judged as past or current, and read
 * from reply JSON. Text and date tests build their requests through the Request helper, while
 * reading tests pass literal JSON through ReplyJson.Parse into FromReplyObject or TryReadList.
 * GolferRequestData is covered alongside GolferRequest because it reads the same objects and adds
 * the response standing. Tests whose result could vary with culture open a CultureScope before the
 * call under test, and its disposal restores the thread for whatever runs next.
 */
using Tandrel.App.Records;

namespace Tandrel.App.Tests.Records;

public class GolferRequestTests
{
    /// <summary>
    /// The description says "Sydney NSW, Australia" but the reach tests expect "Sydney, Australia",
    /// which matches the locality and country components. Keep the two different, or a text copied
    /// from the description would pass unnoticed.
    /// </summary>
    private const string SydneyPlace =
        "{'placeId':'p1','description':'Sydney NSW, Australia','addressComponents':["
        + "{'long_name':'Sydney','types':['locality','political']},{'long_name':'Australia','types':['country']}],"
        + "'location':{'lat':-33.8688,'lng':151.2093}}";

    /// <summary>
    /// Supplies a valid value for each constructor argument, so a test names only what it varies.
    /// Place defaults to null while the location is always filled, which lets tests see what
    /// happens when only the location is known.
    /// </summary>
    private static GolferRequest Request(DateTime start, DateTime? end = null, float radius = 25, Place? place = null,
        TimeOfDay? startTime = null, TimeOfDay? endTime = null, int players = 4) =>
        new(-1, 9, place, new Location(3, "Oceania", "Australia", "New South Wales", new GeoPoint(-33, 151), 30),
            start, end, radius, startTime, endTime, "Royal Sydney", players, "");

    /// <summary>
    /// The last digit picks the suffix except for 11 to 13, which take "th": 11 gives "th" but 21
    /// and 31 give "st". The rows cover both sides of that exception.
    /// </summary>
    [Theory]
    [InlineData(1, "st")]
    [InlineData(2, "nd")]
    [InlineData(3, "rd")]
    [InlineData(4, "th")]
    [InlineData(11, "th")]
    [InlineData(12, "th")]
    [InlineData(13, "th")]
    [InlineData(20, "th")]
    [InlineData(21, "st")]
    [InlineData(22, "nd")]
    [InlineData(23, "rd")]
    [InlineData(24, "th")]
    [InlineData(30, "th")]
    [InlineData(31, "st")]
    public void Day_suffixes(int day, string suffix)
    {
        Assert.Equal(suffix, GolferRequest.DaySuffix(day));
    }

    /// <summary>
    /// Padding changes only the digits, not the suffix: day 1 becomes "01st", and days from 11 up
    /// read the same in both forms. The culture is pinned because the weekday and month names
    /// depend on it.
    /// </summary>
    [Theory]
    [InlineData(2021, 3, 1, "Monday 1st Mar 2021", "Monday 01st Mar 2021")]
    [InlineData(2021, 3, 2, "Tuesday 2nd Mar 2021", "Tuesday 02nd Mar 2021")]
    [InlineData(2021, 3, 3, "Wednesday 3rd Mar 2021", "Wednesday 03rd Mar 2021")]
    [InlineData(2021, 3, 5, "Friday 5th Mar 2021", "Friday 05th Mar 2021")]
    [InlineData(2021, 3, 11, "Thursday 11th Mar 2021", "Thursday 11th Mar 2021")]
    [InlineData(2021, 3, 12, "Friday 12th Mar 2021", "Friday 12th Mar 2021")]
    [InlineData(2021, 3, 13, "Saturday 13th Mar 2021", "Saturday 13th Mar 2021")]
    [InlineData(2021, 3, 21, "Sunday 21st Mar 2021", "Sunday 21st Mar 2021")]
    [InlineData(2021, 3, 22, "Monday 22nd Mar 2021", "Monday 22nd Mar 2021")]
    [InlineData(2021, 3, 23, "Tuesday 23rd Mar 2021", "Tuesday 23rd Mar 2021")]
    [InlineData(2021, 3, 31, "Wednesday 31st Mar 2021", "Wednesday 31st Mar 2021")]
    [InlineData(2024, 12, 25, "Wednesday 25th Dec 2024", "Wednesday 25th Dec 2024")]
    public void Date_texts(int year, int month, int day, string text, string twoDigitText)
    {
        using var scope = new CultureScope("en-GB");
        var date = new DateTime(year, month, day);
        Assert.Equal(text, GolferRequest.DateText(date));
        Assert.Equal(twoDigitText, GolferRequest.DateText(date, twoDigitDay: true));
    }

    /// <summary>
    /// Only the weekday and month follow the current culture; the ordinal suffix stays English,
    /// hence "1st" between two German names.
    /// </summary>
    [Fact]
    public void Date_texts_use_the_device_names()
    {
        using var scope = new CultureScope("de-DE");
        Assert.Equal("Montag 1st Mär 2021", GolferRequest.DateText(new DateTime(2021, 3, 1)));
    }

    /// <summary>
    /// A null end yields the start date alone, with no trailing "to". The twoDigitDay flag has to
    /// reach both dates, so the last case uses days 1 and 5, which are both padded.
    /// </summary>
    [Fact]
    public void Date_range_names_the_end_only_when_there_is_one()
    {
        using var scope = new CultureScope("en-US");
        Assert.Equal("Monday 1st Mar 2021", Request(new DateTime(2021, 3, 1)).GetDateRangeText());
        Assert.Equal("Monday 1st Mar 2021 to Tuesday 23rd Mar 2021",
            Request(new DateTime(2021, 3, 1), new DateTime(2021, 3, 23)).GetDateRangeText());
        Assert.Equal("Monday 01st Mar 2021 to Friday 05th Mar 2021",
            Request(new DateTime(2021, 3, 1), new DateTime(2021, 3, 5)).GetDateRangeText(twoDigitDay: true));
    }

    /// <summary>
    /// A missing start suppresses the whole text, even when an end is given, while a missing end
    /// just shortens it. The hour keeps its 24-hour form beside the marker, so "1830" reads "18:30
    /// PM". Times are passed as strings because attribute arguments must be constants.
    /// </summary>
    [Theory]
    [InlineData(null, null, null)]
    [InlineData(null, "1830", null)]
    [InlineData("0905", null, "09:05 AM")]
    [InlineData("0905", "1830", "09:05 AM to 18:30 PM")]
    public void Time_range_needs_a_start_time(string? start, string? end, string? expected)
    {
        var request = Request(new DateTime(2021, 3, 1),
            startTime: start == null ? null : TimeOfDay.FromString(start),
            endTime: end == null ? null : TimeOfDay.FromString(end));
        Assert.Equal(expected, request.GetTimeRangeText());
    }

    [Theory]
    [InlineData(25f, "Within 25kms of Sydney, Australia")]
    [InlineData(12.5f, "Within 12.5kms of Sydney, Australia")]
    [InlineData(0.5f, "Within 0.5kms of Sydney, Australia")]
    public void Reach_text(float radius, string expected)
    {
        var place = Place.ParsePlace(ReplyJson.Parse(SydneyPlace));
        // the radius is written in the general number form whatever the desktop's language
        foreach (var culture in new[] { "en-US", "de-DE", "fr-FR", "ar-SA" })
        {
            // Disposed at the end of each pass, so every scope saves and restores the culture the
            // test started with. A culture-sensitive format would give "12,5" under de-DE and fail
            // here.
            using var scope = new CultureScope(culture);
            Assert.Equal(expected, Request(DateTime.Today, radius: radius, place: place).GetReachText());
        }
    }

    /// <summary>
    /// The helper's location has a region and default coordinates, yet neither stands in for a
    /// missing place: the text falls back to "Unknown Location" and latLng stays null.
    /// </summary>
    [Fact]
    public void Reach_text_without_a_place_names_an_unknown_location()
    {
        Assert.Equal("Within 25kms of Unknown Location", Request(DateTime.Today).GetReachText());
        Assert.Null(Request(DateTime.Today).latLng);
    }

    /// <summary>
    /// Zero is printed like any other count rather than hidden.
    /// </summary>
    [Theory]
    [InlineData(4, "Total Players: 4")]
    [InlineData(0, "Total Players: 0")]
    [InlineData(12, "Total Players: 12")]
    public void Players_text(int players, string expected)
    {
        Assert.Equal(expected, Request(DateTime.Today, players: players).GetPlayersText());
    }

    /// <summary>
    /// The last day is the end when there is one, otherwise the start. Offsets -10 and 0 end today
    /// and are not yet past, whereas 0 and -1 are past because the end alone decides, even when it
    /// precedes the start.
    /// </summary>
    [Theory]
    [InlineData(0, null, false)]
    [InlineData(-1, null, true)]
    [InlineData(1, null, false)]
    [InlineData(-10, 0, false)]
    [InlineData(-10, 3, false)]
    [InlineData(-10, -1, true)]
    [InlineData(0, -1, true)]
    public void Past_compares_the_last_day_with_today(int startOffset, int? endOffset, bool past)
    {
        var today = new DateTime(2024, 3, 5);
        var request = Request(today.AddDays(startOffset), endOffset.HasValue ? today.AddDays(endOffset.Value) : null);
        Assert.Equal(past, request.IsPastOn(today));
        // Late evening must give the same answer as midnight: a request ending on 5 March is still
        // current at 23:00 that day, so only the date part counts.
        Assert.Equal(past, request.IsPastOn(today.AddHours(23)));
    }

    /// <summary>
    /// The property takes no date argument, so these cases are built relative to DateTime.Today
    /// instead of the fixed day that IsPastOn allows.
    /// </summary>
    [Fact]
    public void Past_uses_the_local_date()
    {
        Assert.False(Request(DateTime.Today).past);
        Assert.True(Request(DateTime.Today.AddDays(-1)).past);
    }

    /// <summary>
    /// Dates are day first: "5/3/2021" is 5 March, and "15/12/2021" has no month-first reading. The
    /// German culture proves that decimals such as 12.5 are read with a point regardless of the
    /// thread's settings. The unknown member "extra" must not stop the read.
    /// </summary>
    [Fact]
    public void A_request_object_is_read_with_every_member()
    {
        using var scope = new CultureScope("de-DE");
        var request = GolferRequest.FromReplyObject(ReplyJson.Parse(
            "{'start':'5/3/2021','end':'15/12/2021','startTime':'0905','endTime':'1830','place':" + SydneyPlace
            + ",'id':77,'golferId':9,'radius':12.5,'locationId':3,'continent':'Oceania','country':'Australia',"
            + "'region':'New South Wales','defaultLatitude':-33.8688,'defaultLongitude':151.2093,'defaultRadius':30,"
            + "'preferredClub':'Royal Sydney','totalPlayers':3,'comment':'Bring \\\"balls\\\"','extra':1}"));

        Assert.NotNull(request);
        Assert.Equal(new DateTime(2021, 3, 5), request.start);
        Assert.Equal(new DateTime(2021, 12, 15), request.end);
        Assert.Equal("0905", request.startTime!.ToDBString());
        Assert.Equal("1830", request.endTime!.ToDBString());
        Assert.Equal("p1", request.place!.placeId);
        Assert.Equal(new GeoPoint(-33.8688, 151.2093), request.latLng);
        Assert.Equal(77, request.id);
        // Filled from the JSON member "golferId", so the names differ between reply and class.
        Assert.Equal(9, request.requestorId);
        Assert.Equal(12.5f, request.radius);
        Assert.Equal(3, request.location.id);
        Assert.Equal("Oceania", request.location.continent);
        // The location text joins region and country and leaves out the continent.
        Assert.Equal("New South Wales, Australia", request.location.ToString());
        Assert.Equal(new GeoPoint(-33.8688, 151.2093), request.location.defaultLatLng);
        Assert.Equal(30, request.location.defaultRadius);
        Assert.Equal("Royal Sydney", request.preferredClub);
        Assert.Equal(3, request.totalPlayers);
        Assert.Equal("Bring \"balls\"", request.comment);
    }

    /// <summary>
    /// Only the start is needed for a request to be read. An empty end or start time counts as
    /// absent rather than invalid, and a place with an empty placeId is dropped although it carries
    /// coordinates. The end time survives without a start time, but the time range text is still
    /// null.
    /// </summary>
    [Fact]
    public void Missing_members_read_as_zero_empty_or_absent()
    {
        var request = GolferRequest.FromReplyObject(ReplyJson.Parse("{'start':'1/3/2021','end':'','startTime':'','endTime':'1830',"
            + "'place':{'placeId':'','description':'x','addressComponents':[],'location':{'lat':1,'lng':2}}}"));

        Assert.NotNull(request);
        Assert.Null(request.end);
        Assert.Null(request.startTime);
        Assert.NotNull(request.endTime);
        Assert.Null(request.GetTimeRangeText());
        Assert.Null(request.place);
        Assert.Equal(0, request.id);
        Assert.Equal(0, request.requestorId);
        Assert.Equal(0f, request.radius);
        Assert.Equal(0, request.location.id);
        Assert.Equal("", request.location.region);
        Assert.Equal("", request.preferredClub);
        Assert.Equal(0, request.totalPlayers);
        Assert.Equal("", request.comment);
        using var scope = new CultureScope("en-US");
        Assert.DoesNotContain(" to ", request.GetDateRangeText());
    }

    /// <summary>
    /// A start that is missing, empty, in ISO order or not a real day (31 February) makes the whole
    /// request null. A non-empty end is held to the same format, so "soon" and the two-digit year
    /// in "5/3/21" are refused too. Both readers must agree.
    /// </summary>
    [Theory]
    [InlineData("{'end':''}")]
    [InlineData("{'start':''}")]
    [InlineData("{'start':'2021-03-05'}")]
    [InlineData("{'start':'31/2/2021'}")]
    [InlineData("{'start':'5/3/2021','end':'soon'}")]
    [InlineData("{'start':'5/3/2021','end':'5/3/21'}")]
    public void Requests_without_valid_dates_cannot_be_read(string json)
    {
        Assert.Null(GolferRequest.FromReplyObject(ReplyJson.Parse(json)));
        Assert.Null(GolferRequestData.FromReplyObject(ReplyJson.Parse(json)));
    }

    /// <summary>
    /// Unlike a bad date, a bad time costs only itself. The rows try an hour out of range, three
    /// digits instead of four, a number instead of a string, and a JSON null.
    /// </summary>
    [Theory]
    [InlineData("{'start':'5/3/2021','startTime':'2400'}")]
    [InlineData("{'start':'5/3/2021','startTime':'930'}")]
    [InlineData("{'start':'5/3/2021','startTime':905}")]
    [InlineData("{'start':'5/3/2021','startTime':null}")]
    public void Bad_times_are_left_absent(string json)
    {
        var request = GolferRequest.FromReplyObject(ReplyJson.Parse(json));
        Assert.NotNull(request);
        Assert.Null(request.startTime);
    }

    /// <summary>
    /// Items are neither sorted nor merged by id: the repeated 2 stays and a missing id reads as 0.
    /// A missing status means Open, and the undefined value 7 is kept as a cast instead of being
    /// rejected, so code switching on the status has to expect such values.
    /// </summary>
    [Fact]
    public void Lists_keep_reply_order_and_read_the_standing()
    {
        Assert.True(GolferRequestData.TryReadList(ReplyJson.Parse(
            "[{'start':'1/3/2021','id':2,'status':1,'message':'See you','numPlayers':2},"
            + "{'start':'2/3/2021','id':1},{'start':'3/3/2021','id':2,'status':2},{'start':'4/3/2021','status':7}]"), out var list));

        Assert.Equal(new[] { 2, 1, 2, 0 }, list.Select(d => d.golferRequest.id));
        Assert.Equal(new[] { RequestStatus.Responded, RequestStatus.Open, RequestStatus.Ignored, (RequestStatus)7 },
            list.Select(d => d.golferRequestResponse.requestStatus));
        Assert.Equal("See you", list[0].golferRequestResponse.message);
        Assert.Equal(2, list[0].golferRequestResponse.numPlayers);
        Assert.Equal("", list[1].golferRequestResponse.message);
        Assert.Equal(0, list[1].golferRequestResponse.numPlayers);
    }

    /// <summary>
    /// A false result does not mean an empty list. The bad date and the bare number 7 are skipped,
    /// leaving ids 1 and 3 in order, so callers can show what was readable and still report the
    /// failure.
    /// </summary>
    [Fact]
    public void A_list_with_an_unreadable_request_reports_it_and_keeps_the_rest()
    {
        Assert.False(GolferRequest.TryReadList(ReplyJson.Parse(
            "[{'start':'1/3/2021','id':1},{'start':'not a date','id':2},7,{'start':'4/3/2021','id':3}]"), out var list));
        Assert.Equal(new[] { 1, 3 }, list.Select(r => r.id));
    }

    /// <summary>
    /// A reply that is not an array counts as "nothing to list" and returns true; false is kept for
    /// arrays holding unreadable items.
    /// </summary>
    [Theory]
    [InlineData("[]")]
    [InlineData("{'noData':true}")]
    public void Empty_or_non_array_replies_give_an_empty_list(string json)
    {
        Assert.True(GolferRequest.TryReadList(ReplyJson.Parse(json), out var requests));
        Assert.Empty(requests);
        Assert.True(GolferRequestData.TryReadList(ReplyJson.Parse(json), out var data));
        Assert.Empty(data);
    }

    /// <summary>
    /// A null body is treated like an empty array, so callers need no null check before reading the
    /// list.
    /// </summary>
    [Fact]
    public void No_reply_body_gives_an_empty_list()
    {
        Assert.True(GolferRequest.TryReadList(null, out var requests));
        Assert.Empty(requests);
    }

    /// <summary>
    /// The neighbouring integers id and requestorId get different values, 5 and 6, so swapped
    /// assignments would show. Assert.Same requires the place, location and times to be the very
    /// instances passed in, not equal copies.
    /// </summary>
    [Fact]
    public void The_constructor_keeps_every_argument()
    {
        var place = Place.ParsePlace(ReplyJson.Parse(SydneyPlace));
        var location = new Location(3, "Oceania", "Australia", "NSW", new GeoPoint(1, 2), 30);
        var start = new TimeOfDay(9, 0);
        var end = new TimeOfDay(10, 0);
        var request = new GolferRequest(5, 6, place, location, new DateTime(2021, 3, 1), new DateTime(2021, 3, 2), 7.5f,
            start, end, "club", 3, "note");

        Assert.Equal((5, 6, 7.5f, "club", 3, "note"),
            (request.id, request.requestorId, request.radius, request.preferredClub, request.totalPlayers, request.comment));
        Assert.Same(place, request.place);
        Assert.Same(location, request.location);
        Assert.Same(start, request.startTime);
        Assert.Same(end, request.endTime);
        Assert.Equal(new DateTime(2021, 3, 1), request.start);
        Assert.Equal(new DateTime(2021, 3, 2), request.end);
    }
}
