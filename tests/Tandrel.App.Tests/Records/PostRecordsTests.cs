/*
 * Fixes the behaviour of the Deal and Event records: when a post counts as started or ended, which
 * texts it shows, and how it is read from a reply. DealOn and EventOn build posts directly for the
 * date and text tests, while the reading tests go through ReplyJson.Parse and then FromReplyObject
 * or the TryRead methods. A post with an unusable date gives null when read alone; in a list it is
 * left out and the method returns false, yet still hands over the other posts. Both types follow
 * the same rules for dates, publishing and lists, so many tests check them side by side.
 */
using Tandrel.App.Records;

namespace Tandrel.App.Tests.Records;

public class PostRecordsTests
{
    private static Deal DealOn(DateTime start, DateTime? end = null, DealCategory category = DealCategory.GreenFees,
        string other = "") =>
        new(-1, 5501, "Twilight", "$25", start, end, "", category, other, "pro@club.example", ClubLevelRange.Region, true);

    /// <summary>
    /// The id -1, the name "Open Day" and the value "Free" reappear in the expected text of
    /// Text_forms_for_logs, so changing them here breaks that test.
    /// </summary>
    private static Event EventOn(DateTime start, DateTime? end = null, HandicapType type = HandicapType.None,
        float min = 0, float max = 0, EventGender gender = EventGender.Mixed) =>
        new(-1, 5501, "Open Day", "Free", start, end, gender, type, min, max, "", "Course", "pro@club.example",
            ClubLevelRange.Members, false);

    /// <summary>
    /// Offsets are days from 4 March 2024. Both comparisons are strict: a post starting today has
    /// not started, and one ending today has not ended. Without an end date the start day serves as
    /// the end, so a post from yesterday (-1, null) is both started and ended.
    /// </summary>
    [Theory]
    [InlineData(0, null, false, false)]
    [InlineData(-1, null, true, true)]
    [InlineData(1, null, false, false)]
    [InlineData(-1, 1, true, false)]
    [InlineData(-2, 0, true, false)]
    [InlineData(-3, -1, true, true)]
    public void Started_and_ended_compare_dates_with_today(int startOffset, int? endOffset, bool started, bool ended)
    {
        var today = new DateTime(2024, 3, 4);
        DateTime? end = endOffset.HasValue ? today.AddDays(endOffset.Value) : null;
        var deal = DealOn(today.AddDays(startOffset), end);
        var ev = EventOn(today.AddDays(startOffset), end);
        // The first and last minute of the day must give the same answer, which holds only if the
        // time part is dropped. Otherwise a post starting at midnight today would count as started
        // at 23:59.
        foreach (var moment in new[] { today, today.AddHours(23).AddMinutes(59) })
        {
            Assert.Equal((started, ended), (deal.HasStartedOn(moment), deal.HasEndedOn(moment)));
            Assert.Equal((started, ended), (ev.HasStartedOn(moment), ev.HasEndedOn(moment)));
        }
    }

    /// <summary>
    /// Started turns true the day after the start and ended the day after the end: for the 3rd to
    /// the 5th that means the 4th and the 6th.
    /// </summary>
    [Theory]
    [InlineData(3, false, false)]
    [InlineData(4, true, false)]
    [InlineData(5, true, false)]
    [InlineData(6, true, true)]
    [InlineData(2, false, false)]
    public void An_event_from_the_third_to_the_fifth(int day, bool started, bool ended)
    {
        var ev = EventOn(new DateTime(2024, 3, 3), new DateTime(2024, 3, 5));
        var today = new DateTime(2024, 3, day);
        Assert.Equal(started, ev.HasStartedOn(today));
        Assert.Equal(ended, ev.HasEndedOn(today));
    }

    [Fact]
    public void Today_tests_use_the_local_date()
    {
        // hasStarted and hasEnded take no date to compare with, so these posts have to be placed
        // relative to DateTime.Today instead of a fixed day.
        var deal = DealOn(DateTime.Today);
        Assert.False(deal.hasStarted);
        Assert.False(deal.hasEnded);
        var yesterday = EventOn(DateTime.Today.AddDays(-1));
        Assert.True(yesterday.hasStarted);
        Assert.True(yesterday.hasEnded);
    }

    /// <summary>
    /// The label may hold a line break, as in "Equipment\nAnd Clothing", while the word form stays
    /// on one line. For Other, the word is the free text alone, without the "Other:" heading. An
    /// undefined category gives a null label but an empty word, even when free text is present, so
    /// callers of the two must expect different results.
    /// </summary>
    [Theory]
    [InlineData(DealCategory.GreenFees, "", "Green Fees", "Green Fees")]
    [InlineData(DealCategory.Coaching, "", "Coaching", "Coaching")]
    [InlineData(DealCategory.Membership, "", "Membership", "Membership")]
    [InlineData(DealCategory.EquipmentAndClothing, "", "Equipment\nAnd Clothing", "Equipment And Clothing")]
    [InlineData(DealCategory.GolfTravel, "", "Golf Travel", "Golf Travel")]
    [InlineData(DealCategory.Other, "Lessons", "Other:\nLessons", "Lessons")]
    [InlineData(DealCategory.Events, "", "Events", "Events")]
    [InlineData((DealCategory)9, "Lessons", null, "")]
    [InlineData((DealCategory)(-1), "", null, "")]
    public void Category_label_and_word(DealCategory category, string other, string? label, string word)
    {
        var deal = DealOn(DateTime.Today, category: category, other: other);
        Assert.Equal(label, deal.GetCategoryLabel());
        Assert.Equal(word, deal.GetCategoryWord());
    }

    /// <summary>
    /// A value outside the enum gives null instead of throwing or falling back to another reach.
    /// </summary>
    [Theory]
    [InlineData(ClubLevelRange.Members, "Members Only")]
    [InlineData(ClubLevelRange.Region, "Region")]
    [InlineData(ClubLevelRange.Country, "Country")]
    [InlineData(ClubLevelRange.Global, "Global")]
    [InlineData((ClubLevelRange)4, null)]
    public void Reach_option_texts(ClubLevelRange range, string? text)
    {
        Assert.Equal(text, PostTexts.ReachOptionText(range));
    }

    /// <summary>
    /// The type decides which bounds are used: None ignores both, Min ignores the upper one and Max
    /// the lower one, so leftover numbers do not show. Whole numbers print without decimals, 7f as
    /// "7", and 24.5f keeps its fraction.
    /// </summary>
    [Theory]
    [InlineData(HandicapType.None, 5f, 18f, "No Handicap Restrictions")]
    [InlineData(HandicapType.Min, 7f, 18f, "Minimum Handicap of 7")]
    [InlineData(HandicapType.Max, 5f, 24.5f, "Maximum Handicap of 24.5")]
    [InlineData(HandicapType.Range, 5f, 18f, "Handicap Range: 5 to 18")]
    [InlineData(HandicapType.Range, 0.5f, 12.5f, "Handicap Range: 0.5 to 12.5")]
    [InlineData((HandicapType)4, 5f, 18f, null)]
    public void Handicap_texts(HandicapType type, float min, float max, string? text)
    {
        // The numbers are formatted in the current culture, so the test sets one with a decimal
        // point; otherwise "24.5" would depend on the machine.
        using var scope = new CultureScope("en-US");
        Assert.Equal(text, EventOn(DateTime.Today, type: type, min: min, max: max).GetHandicapText());
    }

    [Fact]
    public void Handicap_numbers_follow_the_device_format()
    {
        using var scope = new CultureScope("de-DE");
        Assert.Equal("Maximum Handicap of 24,5", EventOn(DateTime.Today, type: HandicapType.Max, max: 24.5f).GetHandicapText());
    }

    /// <summary>
    /// Mixed and an undefined value both give null, meaning there is no restriction to show.
    /// </summary>
    [Theory]
    [InlineData(EventGender.Mixed, null)]
    [InlineData(EventGender.Male, "Mens Only")]
    [InlineData(EventGender.Female, "Womens Only")]
    [InlineData((EventGender)3, null)]
    public void Gender_texts(EventGender gender, string? text)
    {
        Assert.Equal(text, EventOn(DateTime.Today, gender: gender).GetGenderText());
    }

    [Fact]
    public void Text_forms_for_logs()
    {
        var deal = new Deal(12, 1, "Twilight \"special\"", "$25", DateTime.Today, null, "", DealCategory.Coaching, "", "",
            ClubLevelRange.Members, false);
        // Quotes inside the name are printed as they are, without escaping, so this form is for
        // reading and not for parsing back.
        Assert.Equal("[Deal 12: \"Twilight \"special\"\", $25]", deal.ToString());
        Assert.Equal("[Event -1: \"Open Day\", Free]", EventOn(DateTime.Today).ToString());
    }

    [Fact]
    public void A_deal_object_is_read_with_every_member()
    {
        // The members are found by name, so end may come before start. Category comes from
        // 'category' (5, Other); the extra 'dealCategory' of 3 must have no effect. Dates are day
        // first, so 1/3/2024 is 1 March.
        var deal = Deal.FromReplyObject(ReplyJson.Parse(
            "{'end':'31/3/2024','id':40,'clubId':5501,'name':'Lessons','value':'2 for 1','start':'1/3/2024',"
            + "'description':'Book now','category':5,'otherCategory':'Short game','contactEmail':'pro@club.example',"
            + "'notificationRange':2,'published':1,'dealCategory':3}"));

        Assert.NotNull(deal);
        Assert.Equal((40, 5501, "Lessons", "2 for 1", "Book now"), (deal.id, deal.clubId, deal.name, deal.value, deal.description));
        Assert.Equal(new DateTime(2024, 3, 1), deal.start);
        Assert.Equal(new DateTime(2024, 3, 31), deal.end);
        Assert.Equal(DealCategory.Other, deal.category);
        Assert.Equal("Short game", deal.otherCategory);
        Assert.Equal("pro@club.example", deal.contactEmail);
        Assert.Equal(ClubLevelRange.Country, deal.notificationRange);
        Assert.True(deal.published);
    }

    [Fact]
    public void An_event_object_is_read_with_every_member()
    {
        // An empty end text means no end date and does not spoil the event, unlike an end that
        // holds some other unreadable text. The upper handicap is sent as text here and must still
        // be read as a number.
        var ev = Event.FromReplyObject(ReplyJson.Parse(
            "{'end':'','id':41,'clubId':5501,'name':'Ladies Day','value':'$40','start':'8/3/2024','gender':2,"
            + "'handicapType':3,'handicapMin':5,'handicapMax':'18.5','description':'Stableford','venue':'North course',"
            + "'contactEmail':'pro@club.example','notificationRange':1,'published':1}"));

        Assert.NotNull(ev);
        Assert.Equal((41, 5501, "Ladies Day", "$40"), (ev.id, ev.clubId, ev.name, ev.value));
        Assert.Equal(new DateTime(2024, 3, 8), ev.start);
        Assert.Null(ev.end);
        Assert.Equal(EventGender.Female, ev.gender);
        Assert.Equal(HandicapType.Range, ev.handicapType);
        Assert.Equal(5f, ev.handicapMin);
        Assert.Equal(18.5f, ev.handicapMax);
        Assert.Equal(("Stableford", "North course", "pro@club.example"), (ev.description, ev.venue, ev.contactEmail));
        Assert.Equal(ClubLevelRange.Region, ev.notificationRange);
        Assert.True(ev.published);
    }

    [Fact]
    public void Missing_post_members_read_as_zero_or_empty()
    {
        // Only a start date is given, and that is enough: numbers become 0, texts become empty and
        // enums take their zero value.
        var ev = Event.FromReplyObject(ReplyJson.Parse("{'start':'8/3/2024'}"))!;
        Assert.Equal((0, 0, "", "", ""), (ev.id, ev.clubId, ev.name, ev.value, ev.venue));
        Assert.Equal(EventGender.Mixed, ev.gender);
        Assert.Equal(HandicapType.None, ev.handicapType);
        Assert.Equal(0f, ev.handicapMin);
        Assert.Equal(ClubLevelRange.Members, ev.notificationRange);
        Assert.False(ev.published);

        // A number outside the enum is kept as it came, so category stays 9, while a text that is
        // no number, 'far', is read as 0 and becomes Members.
        var deal = Deal.FromReplyObject(ReplyJson.Parse("{'start':'8/3/2024','category':9,'notificationRange':'far'}"))!;
        Assert.Equal((DealCategory)9, deal.category);
        Assert.Equal(ClubLevelRange.Members, deal.notificationRange);
        Assert.Equal("", deal.otherCategory);
        Assert.Null(deal.end);
    }

    /// <summary>
    /// The value must equal one after conversion to an integer, so '1' and 1.0 pass. This is not a
    /// test for nonzero: 2 and -1 leave the post unpublished. The switches in NotificationSettings
    /// differ, as 5 turns one of those on.
    /// </summary>
    [Theory]
    [InlineData("1", true)]
    [InlineData("'1'", true)]
    [InlineData("1.0", true)]
    [InlineData("0", false)]
    [InlineData("2", false)]
    [InlineData("-1", false)]
    [InlineData("null", false)]
    [InlineData("'yes'", false)]
    public void Published_only_for_the_integer_one(string value, bool published)
    {
        Assert.Equal(published, Deal.FromReplyObject(ReplyJson.Parse("{'start':'1/1/2024','published':" + value + "}"))!.published);
        Assert.Equal(published, Event.FromReplyObject(ReplyJson.Parse("{'start':'1/1/2024','published':" + value + "}"))!.published);
    }

    [Fact]
    public void Published_is_false_when_absent()
    {
        Assert.False(Deal.FromReplyObject(ReplyJson.Parse("{'start':'1/1/2024'}"))!.published);
    }

    /// <summary>
    /// The rows lack a start, use year-first order, or pair a good start with a bad end. An end
    /// that is present must be valid, so 'tomorrow' or 31 April refuses the whole post, whereas an
    /// absent end is accepted.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("{'start':'2024-03-01'}")]
    [InlineData("{'start':'1/3/2024','end':'tomorrow'}")]
    [InlineData("{'start':'1/3/2024','end':'31/4/2024'}")]
    public void Posts_without_valid_dates_cannot_be_read(string json)
    {
        Assert.Null(Deal.FromReplyObject(ReplyJson.Parse(json)));
        Assert.Null(Event.FromReplyObject(ReplyJson.Parse(json)));
    }

    [Fact]
    public void Golfer_lists_pair_each_post_with_its_standing_in_reply_order()
    {
        // Id 7 appears twice on purpose. The posts are the keys of the result, so if they were
        // compared by id the second would collide with the first. The entry with the 'bad' start
        // is dropped and makes the method return false, but 7, 7 and 9 are still delivered.
        const string reply = "[{'start':'1/3/2024','id':7,'status':1,'message':'sent'},{'start':'2/3/2024','id':7},"
            + "{'start':'bad','id':8},{'start':'3/3/2024','id':9,'status':2}]";

        Assert.False(Deal.TryReadListWithResponses(ReplyJson.Parse(reply), out var deals));
        Assert.Equal(new[] { 7, 7, 9 }, deals.Keys.Select(d => d.id));
        // The standing is read from the same object as the post: status 1 is Responded, 2 is
        // Ignored, and a missing status counts as Open.
        Assert.Equal(new[] { DealStatus.Responded, DealStatus.Open, DealStatus.Ignored }, deals.Values.Select(r => r.requestStatus));
        Assert.Equal("sent", deals.GetAt(0).Value.message);
        Assert.Equal("", deals.GetAt(1).Value.message);

        Assert.False(Event.TryReadListWithResponses(ReplyJson.Parse(reply), out var events));
        Assert.Equal(new[] { 7, 7, 9 }, events.Keys.Select(e => e.id));
        Assert.Equal(new[] { EventStatus.Responded, EventStatus.Open, EventStatus.Ignored }, events.Values.Select(r => r.requestStatus));
    }

    [Fact]
    public void Club_lists_keep_every_post_in_reply_order()
    {
        // Dates in the past do not filter a post out, and the ids 3 and 1 show that the list is
        // not sorted.
        Assert.True(Deal.TryReadList(ReplyJson.Parse("[{'start':'1/1/2020','id':3},{'start':'1/1/2030','id':1}]"), out var deals));
        Assert.Equal(new[] { 3, 1 }, deals.Select(d => d.id));
        // Having nothing to read is a success: an empty array and a null reply both return true
        // with an empty result, so false is left to signal entries that could not be read.
        Assert.True(Event.TryReadList(ReplyJson.Parse("[]"), out var events));
        Assert.Empty(events);
        Assert.True(Event.TryReadListWithResponses(null, out var none));
        Assert.Empty(none);
    }
}
