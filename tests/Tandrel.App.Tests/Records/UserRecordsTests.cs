/*
 * Tests how the user records are filled from replies: UserData for a signed-in profile, GolferInfo
 * and ClubInfo for details, and the CountryCode and Location lists. A profile is created with an
 * id and an email address and then filled by SetData, which does nothing when there is no reply or
 * the reply has a noData member. The user type decides whether the golfer or the club fields are
 * read. Missing members become zero or empty text, and the derived properties such as name, phone
 * and address build on that.
 */
using Tandrel.App.Records;
using Tandrel.Toolkit.Json;

namespace Tandrel.App.Tests.Records;

public class UserRecordsTests
{
    /// <summary>
    /// The primary location, 12, is not in the locations array, so tests can tell the further areas
    /// from the full list. Area 14 lacks most members to show the defaults, and clubName is there
    /// to prove that a golfer profile ignores it.
    /// </summary>
    private const string GolferReply = """
        {'userType':0,'phoneCountryId':151,'phoneCountryName':'New Zealand','phoneCountryPrefix':'64',
         'phoneCountryCode':'NZ','phoneNumber':'211234567','primaryLocationId':12,'continent':'Oceania',
         'country':'New Zealand','region':'Auckland','defaultLatitude':-36.8485,'defaultLongitude':174.7633,
         'defaultRadius':50,'golferFirstName':'Aroha','golferLastName':'Ngata','golferGender':'F',
         'golferClubId':0,'golferPlaceholderClubName':'','golferMembershipId':778,
         'golferMembershipExpiry':'5/3/2024','golferHandicap':12.4,
         'locations':[{'id':13,'continent':'Oceania','country':'New Zealand','region':'Waikato',
                       'defaultLatitude':-37.787,'defaultLongitude':175.279,'defaultRadius':40},
                      {'id':14,'region':'Otago'}],
         'clubName':'ignored for golfers'}
        """;

    /// <summary>
    /// Each call fills a new UserData, so no values from an earlier reply can linger.
    /// </summary>
    private static UserData Read(string reply)
    {
        var user = new UserData(42, "aroha@example.org");
        user.SetData(ReplyJson.Parse(reply));
        return user;
    }

    [Fact]
    public void A_golfer_profile_is_read_with_every_field()
    {
        var user = Read(GolferReply);

        Assert.True(user.hasData);
        Assert.True(user.isGolfer);
        Assert.Equal(42, user.userId);
        Assert.Equal("aroha@example.org", user.emailAddress);
        Assert.Equal(151, user.phoneCountryCode!.id);
        Assert.Equal("New Zealand", user.phoneCountryCode.countryName);
        // The reply sends the prefix as 64; the plus is added while the profile is read, and phone
        // then joins prefix and number.
        Assert.Equal("+64", user.phoneCountryCode.phonePrefix);
        Assert.Equal("NZ", user.phoneCountryCode.countryCode);
        Assert.Equal("+64211234567", user.phone);
        Assert.Equal(12, user.primaryLocation!.id);
        Assert.Equal("Oceania", user.primaryLocation.continent);
        // Location coordinates pass through float, so the expected value takes the same detour:
        // (double)-36.8485f is not equal to the double -36.8485. The coordinates of Place, in
        // contrast, keep their double value.
        Assert.Equal((double)-36.8485f, user.primaryLocation.defaultLatLng.latitude);
        Assert.Equal((double)174.7633f, user.primaryLocation.defaultLatLng.longitude);
        Assert.Equal(50, user.primaryLocation.defaultRadius);
        Assert.Equal("Auckland, New Zealand", user.address);
        Assert.Equal("Aroha Ngata", user.name);
        Assert.True(user.golferIsFemale);
        Assert.False(user.golferIsMale);
        Assert.Equal(778, user.golferMembershipId);
        // The day comes first, so 5/3/2024 is 5 March.
        Assert.Equal(new DateTime(2024, 3, 5), user.golferMembershipExpiry);
        Assert.Equal(12.4f, user.golferHandicap);
        Assert.False(user.hasClub);
        Assert.Equal(new[] { 13, 14 }, user.golferLocations!.Select(l => l.id));
        Assert.Equal("Waikato", user.golferLocations![0].region);
        Assert.Equal(40, user.golferLocations[0].defaultRadius);
        Assert.Equal("", user.golferLocations[1].country);
        Assert.Equal(0, user.golferLocations[1].defaultRadius);
        // The full list holds the further areas in reply order and then the primary location, as
        // the same object and not a copy.
        Assert.Equal(new[] { 13, 14, 12 }, user.allLocations!.Select(l => l.id));
        Assert.Same(user.primaryLocation, user.allLocations![^1]);
        Assert.Equal("", user.clubName);
    }

    [Fact]
    public void A_club_profile_fills_only_the_club_fields()
    {
        // The golfer first name in this reply must be ignored because the user type is 1. For a
        // club both location lists stay null, while a golfer without further areas gets an empty
        // list, so callers have to handle both cases. The name property gives the club name here
        // instead of first and last name.
        var user = Read("{'userType':1,'clubName':'Royal Links','clubContactName':'Sam Hill','clubId':5501,"
            + "'phoneCountryPrefix':'44','phoneNumber':'1234','golferFirstName':'x','region':'Leeds','country':'UK'}");

        Assert.True(user.hasData);
        Assert.False(user.isGolfer);
        Assert.Equal("Royal Links", user.name);
        Assert.Equal("Sam Hill", user.clubContactName);
        Assert.Equal(5501, user.clubId);
        Assert.Equal("+441234", user.phone);
        Assert.Equal("Leeds, UK", user.address);
        Assert.Equal("", user.golferFirstName);
        Assert.Null(user.golferLocations);
        Assert.Null(user.allLocations);
    }

    /// <summary>
    /// The presence of noData counts, not its value: false and null also stop the reading. The
    /// third row carries golfer data as well, and none of it may reach the profile.
    /// </summary>
    [Theory]
    [InlineData("{'noData':true}")]
    [InlineData("{'noData':false}")]
    [InlineData("{'noData':null,'userType':0,'golferFirstName':'A'}")]
    public void A_reply_with_noData_leaves_the_profile_empty(string reply)
    {
        var user = Read(reply);
        Assert.False(user.hasData);
        Assert.Equal("", user.golferFirstName);
        Assert.Null(user.primaryLocation);
        Assert.Equal("", user.phone);
        Assert.Equal("", user.address);
    }

    [Fact]
    public void No_reply_at_all_leaves_the_profile_empty()
    {
        var user = new UserData(1, "a@b.c");
        user.SetData(null);
        Assert.False(user.hasData);
    }

    /// <summary>
    /// The type is read as an integer, so '0' equals 0, and the text 'club' is unreadable, becomes
    /// 0 and makes a golfer. Any data at all sets hasData, even an empty object.
    /// </summary>
    [Theory]
    [InlineData("{}", true)]
    [InlineData("{'userType':0}", true)]
    [InlineData("{'userType':'0'}", true)]
    [InlineData("{'userType':1}", false)]
    [InlineData("{'userType':2}", false)]
    [InlineData("{'userType':'club'}", true)]
    public void User_type_zero_or_missing_is_a_golfer(string reply, bool golfer)
    {
        var user = Read(reply);
        Assert.True(user.hasData);
        Assert.Equal(golfer, user.isGolfer);
    }

    /// <summary>
    /// Day and month may have one or two digits, the year needs four, and the separator is a slash.
    /// Dates that do not exist, such as 29/2/2023 or month 13, give no expiry, and neither
    /// surrounding space nor a time is tolerated. A year of 0 marks the rows that expect null.
    /// </summary>
    [Theory]
    [InlineData("5/3/2024", 2024, 3, 5)]
    [InlineData("05/03/2024", 2024, 3, 5)]
    [InlineData("31/12/1999", 1999, 12, 31)]
    [InlineData("29/2/2024", 2024, 2, 29)]
    [InlineData("2024-03-05", 0, 0, 0)]
    [InlineData("", 0, 0, 0)]
    [InlineData("29/2/2023", 0, 0, 0)]
    [InlineData("5/13/2024", 0, 0, 0)]
    [InlineData("5/3/24", 0, 0, 0)]
    [InlineData("5.3.2024", 0, 0, 0)]
    [InlineData(" 5/3/2024", 0, 0, 0)]
    [InlineData("005/3/2024", 0, 0, 0)]
    [InlineData("3/5/2024 00:00", 0, 0, 0)]
    public void Membership_expiry_parses_only_day_month_year(string text, int year, int month, int day)
    {
        DateTime? expected = year == 0 ? null : new DateTime(year, month, day);
        // In .NET format strings a slash stands for the culture's own date separator, which is a
        // dot in de-DE. Parsing with the current culture would then refuse 5/3/2024 and accept
        // 5.3.2024. The empty name is the invariant culture.
        foreach (var culture in new[] { "en-US", "de-DE", "" })
        {
            using var scope = new CultureScope(culture);
            var user = Read("{'userType':0,'golferMembershipExpiry':'" + text + "'}");
            Assert.Equal(expected, user.golferMembershipExpiry);
        }
    }

    [Fact]
    public void Missing_membership_expiry_is_none()
    {
        Assert.Null(Read("{'userType':0}").golferMembershipExpiry);
    }

    /// <summary>
    /// Either sign of a club is enough: an id other than 0, negative ones included, or a
    /// placeholder name that is not empty.
    /// </summary>
    [Theory]
    [InlineData(0, "", false)]
    [InlineData(0, "Sunset Golf", true)]
    [InlineData(17, "", true)]
    [InlineData(-3, "", true)]
    public void A_golfer_has_a_club_by_identifier_or_placeholder_name(int clubId, string placeholder, bool expected)
    {
        var user = Read("{'userType':0,'golferClubId':" + clubId + ",'golferPlaceholderClubName':'" + placeholder + "'}");
        Assert.Equal(expected, user.hasClub);
    }

    /// <summary>
    /// The comparison is case-sensitive, so 'm' is neither male nor female. Both properties can be
    /// false together, and one must not be taken as the opposite of the other.
    /// </summary>
    [Theory]
    [InlineData("M", true, false)]
    [InlineData("F", false, true)]
    [InlineData("m", false, false)]
    [InlineData("", false, false)]
    public void Gender_tests_are_exact(string gender, bool male, bool female)
    {
        var user = new UserData(1, "") { golferGender = gender };
        Assert.Equal(male, user.golferIsMale);
        Assert.Equal(female, user.golferIsFemale);
    }

    [Fact]
    public void UpdateLocations_copies_the_list_and_puts_the_primary_location_last()
    {
        var user = Read(GolferReply);
        var primary = user.primaryLocation!;
        var fresh = new List<Location>
        {
            new(20, "Europe", "Spain", "Andalusia", new GeoPoint(37.4, -5.9), 30),
            new(21, "Europe", "Spain", "Catalonia", new GeoPoint(41.4, 2.2), 30),
        };

        user.UpdateLocations(fresh);
        // Emptying the caller's list after the call shows that the profile keeps its own copy; a
        // stored reference would now be empty.
        fresh.Clear();

        Assert.Equal(new[] { 20, 21 }, user.golferLocations!.Select(l => l.id));
        // The primary location belongs to the full list alone and must not slip into the further
        // areas when the two lists are built.
        Assert.DoesNotContain(primary, user.golferLocations!);
        Assert.Equal(new[] { 20, 21, 12 }, user.allLocations!.Select(l => l.id));
        Assert.Same(primary, user.allLocations![^1]);

        // With no further areas, the full list still holds the primary location.
        user.UpdateLocations(Array.Empty<Location>());
        Assert.Empty(user.golferLocations!);
        Assert.Equal(new[] { primary }, user.allLocations);
    }

    [Fact]
    public void A_profile_without_a_locations_array_has_no_further_areas()
    {
        // A locations member that is a text is treated like a missing one: the golfer gets an
        // empty list, not null, and the full list consists of the primary location.
        var user = Read("{'userType':0,'primaryLocationId':3,'locations':'none'}");
        Assert.Empty(user.golferLocations!);
        Assert.Equal(new[] { 3 }, user.allLocations!.Select(l => l.id));
    }

    /// <summary>
    /// The prefix may come as text or as a number. Reading a profile puts the plus in front without
    /// looking at what the prefix already contains.
    /// </summary>
    [Theory]
    [InlineData("'64'", "+64555")]
    [InlineData("64", "+64555")]
    [InlineData("'+64'", "++64555")]
    public void Profile_phone_puts_a_plus_before_the_prefix(string prefix, string phone)
    {
        Assert.Equal(phone, Read("{'phoneCountryPrefix':" + prefix + ",'phoneNumber':'555'}").phone);
    }

    /// <summary>
    /// Unlike the profile, the details records take the prefix as it was sent, so a plus appears
    /// here if the reply has one. A null prefix reads as empty text and leaves the bare number.
    /// </summary>
    [Theory]
    [InlineData("'64'", "64555")]
    [InlineData("'+64'", "+64555")]
    [InlineData("null", "555")]
    public void Details_phone_uses_the_prefix_unchanged(string prefix, string phone)
    {
        var reply = ReplyJson.Parse("{'phoneCountryPrefix':" + prefix + ",'phoneNumber':'555'}");
        Assert.Equal(phone, GolferInfo.FromReply(reply).phone);
        Assert.Equal(phone, ClubInfo.FromReply(reply).phone);
    }

    [Fact]
    public void Golfer_details_are_read_from_their_members()
    {
        var info = GolferInfo.FromReply(ReplyJson.Parse(
            "{'golferFirstName':'Tom','golferLastName':'Kite','phoneCountryId':14,'phoneCountryName':'Australia',"
            + "'phoneCountryPrefix':'+61','phoneCountryCode':'AU','phoneNumber':'400111222','emailAddress':'tom@example.org',"
            + "'addressContinent':'Oceania','addressCountry':'Australia','addressRegion':'New South Wales'}"));

        Assert.Equal("Tom Kite", info.name);
        Assert.Equal(14, info.phoneCountryCode.id);
        Assert.Equal("AU", info.phoneCountryCode.countryCode);
        Assert.Equal("Australia", info.phoneCountryCode.countryName);
        Assert.Equal("tom@example.org", info.email);
        Assert.Equal("Oceania", info.addressContinent);
        // The address puts the region before the country and leaves out the continent, which has
        // its own property.
        Assert.Equal("New South Wales, Australia", info.address);
        Assert.Equal("+61400111222", info.phone);
    }

    [Fact]
    public void Club_details_are_read_from_their_members()
    {
        var info = ClubInfo.FromReply(ReplyJson.Parse(
            "{'clubName':'Royal Links','phoneCountryId':77,'phoneCountryPrefix':'44','phoneCountryCode':'GB',"
            + "'phoneNumber':'113','emailAddress':'pro@links.example','addressContinent':'Europe',"
            + "'addressCountry':'United Kingdom','addressRegion':'Yorkshire'}"));

        Assert.Equal("Royal Links", info.clubName);
        Assert.Equal(77, info.phoneCountryCode.id);
        // phoneCountryName is missing from this reply and comes out as empty text, not null.
        Assert.Equal("", info.phoneCountryCode.countryName);
        Assert.Equal("pro@links.example", info.emailAddress);
        Assert.Equal("Europe", info.addressContinent);
        Assert.Equal("Yorkshire, United Kingdom", info.address);
        Assert.Equal("44113", info.phone);
    }

    [Fact]
    public void Country_code_list_entries_get_a_plus_before_the_prefix()
    {
        // Unlike Place.ReadList, this list drops nothing: the empty object and the nested array
        // still give records with id 0, so the count is 4. Ids and prefixes may be text or
        // numbers. The plus is added even to a missing prefix, which leaves "+" alone. The member
        // names also differ from a profile: phonePrefix here, phoneCountryPrefix there.
        var list = CountryCode.ReadList(ReplyJson.Parse(
            "[{'id':151,'countryName':'New Zealand','phonePrefix':'64','countryCode':'NZ'},"
            + "{'id':'7','countryName':'Russia','phonePrefix':7},{},[1]]"));

        Assert.Equal(4, list.Count);
        Assert.Equal((151, "New Zealand", "+64", "NZ"), (list[0].id, list[0].countryName, list[0].phonePrefix, list[0].countryCode));
        Assert.Equal((7, "Russia", "+7", ""), (list[1].id, list[1].countryName, list[1].phonePrefix, list[1].countryCode));
        Assert.Equal((0, "", "+"), (list[2].id, list[2].countryName, list[2].phonePrefix));
        Assert.Equal(0, list[3].id);
    }

    [Fact]
    public void The_default_country_code_is_New_Zealand_and_always_a_new_record()
    {
        // The records can be changed, so a shared default would carry "changed" over to the next
        // caller. Each read has to build a new one.
        var first = CountryCode.DefaultCode;
        first.countryName = "changed";
        var second = CountryCode.DefaultCode;
        Assert.NotSame(first, second);
        Assert.Equal((151, "New Zealand", "+64", "NZ"), (second.id, second.countryName, second.phonePrefix, second.countryCode));
    }

    [Fact]
    public void Location_list_entries_are_read_in_order_with_missing_members_empty()
    {
        // German uses a comma as its decimal sign, so under this culture the text '174.7633' reads
        // correctly only if parsing ignores the current culture.
        using var scope = new CultureScope("de-DE");
        var list = Location.ReadList(ReplyJson.Parse(
            "[{'id':7,'continent':'Oceania','country':'New Zealand','region':'Auckland','defaultLatitude':-36.8485,"
            + "'defaultLongitude':'174.7633','defaultRadius':50},{'id':'x','defaultLatitude':'abc','defaultRadius':12.5}]"));

        Assert.Equal(2, list.Count);
        Assert.Equal("Auckland, New Zealand", list[0].ToString());
        Assert.Equal(new GeoPoint(-36.8485f, 174.7633f), list[0].defaultLatLng);
        Assert.Equal(50, list[0].defaultRadius);
        Assert.Equal(0, list[1].id);
        Assert.Equal(new GeoPoint(0, 0), list[1].defaultLatLng);
        // The radius is an integer, and 12.5 is read as 0 instead of being rounded or cut to 12.
        Assert.Equal(0, list[1].defaultRadius);
        // The separator is written even when region and country are both empty.
        Assert.Equal(", ", list[1].ToString());
    }

    /// <summary>
    /// An object or a text in place of the array is not an error; the caller gets an empty list and
    /// cannot tell it from an empty array.
    /// </summary>
    [Theory]
    [InlineData("[]")]
    [InlineData("{'noData':true}")]
    [InlineData("'text'")]
    public void Lists_that_are_not_arrays_or_are_empty_read_as_empty(string reply)
    {
        Assert.Empty(Location.ReadList(ReplyJson.Parse(reply)));
        Assert.Empty(CountryCode.ReadList(ReplyJson.Parse(reply)));
    }

    [Fact]
    public void No_list_at_all_reads_as_empty()
    {
        // A null reference and JsonItem.Missing, the marker for an absent node, must both be
        // accepted.
        Assert.Empty(Location.ReadList(null));
        Assert.Empty(Location.ReadList(JsonItem.Missing));
    }

    /// <summary>
    /// The name is matched with its exact case and at the top level, so 'nodata' and a noData
    /// nested under 'data' do not count. An array has no members and gives false.
    /// </summary>
    [Theory]
    [InlineData("{'noData':1}", true)]
    [InlineData("{'noData':false}", true)]
    [InlineData("{'nodata':1}", false)]
    [InlineData("{'data':{'noData':1}}", false)]
    [InlineData("[]", false)]
    public void NoData_is_a_member_test_whatever_its_value(string reply, bool noData)
    {
        Assert.Equal(noData, Replies.HasNoData(ReplyJson.Parse(reply)));
    }
}
