/*
 * Covers three settings records: NotificationSettings with its switches and reaches, ClubLevels
 * with one reach per category, and NotificationFilter, which packs its choices into the bits of
 * one integer. The first two are read with FromReply and written out with GetValues, whose entries
 * must follow the order of the type's Keys. The filter is built from a number and must give the
 * same number back. Missing or unreadable input comes out as zero instead of an error.
 */
using Tandrel.App.Records;

namespace Tandrel.App.Tests.Records;

public class SettingsRecordsTests
{
    [Fact]
    public void Empty_notification_settings_give_twelve_zeros_in_key_order()
    {
        var values = new NotificationSettings().GetValues();
        // The keys are checked against the Keys member and then against literal names, so a rename
        // or reordering that changes Keys and GetValues alike is still caught.
        Assert.Equal(NotificationSettings.Keys, values.Keys);
        Assert.Equal(new[]
        {
            "greenFeesLocal", "greenFeesGlobal", "coachingLocal", "coachingGlobal", "membershipLocal", "membershipGlobal",
            "equipmentAndClothingLocal", "equipmentAndClothingGlobal", "golfTravelLocal", "golfTravelGlobal",
            "eventsLocal", "eventsGlobal",
        }, values.Keys);
        Assert.All(values.Values, v => Assert.Equal(0, v));
    }

    [Fact]
    public void Settings_values_write_switches_as_one_and_reaches_as_numbers()
    {
        // A switch is written as 1 and the Country reach as 2, so ten of the twelve values stay
        // zero.
        var settings = new NotificationSettings { coachingLocal = true, coachingGlobal = (int)NotificationRange.Country };
        var values = settings.GetValues();
        Assert.Equal(1, values["coachingLocal"]);
        Assert.Equal(2, values["coachingGlobal"]);
        Assert.Equal(10, values.Values.Count(v => v == 0));

        // The constructor takes a switch and then a reach for each category in key order. Swapping
        // two parameters of the same type would still compile, and this mixed sequence is what
        // shows it.
        var all = new NotificationSettings(true, 1, false, 2, true, 3, false, 0, true, 1, true, 3).GetValues();
        Assert.Equal(new[] { 1, 1, 0, 2, 1, 3, 0, 0, 1, 1, 1, 3 }, all.Values);
    }

    [Fact]
    public void Settings_are_read_from_integer_members()
    {
        // A switch is on for 5 as well as for 1, and off for 0 or for a text that is no number.
        // The reach '2' is sent as text and still read as 2.
        var settings = NotificationSettings.FromReply(ReplyJson.Parse(
            "{'greenFeesLocal':1,'greenFeesGlobal':3,'coachingLocal':0,'coachingGlobal':'2','eventsLocal':5,"
            + "'membershipLocal':'x','golfTravelGlobal':1}"));

        Assert.True(settings.greenFeesLocal);
        Assert.Equal(3, settings.greenFeesGlobal);
        Assert.False(settings.coachingLocal);
        Assert.Equal(2, settings.coachingGlobal);
        Assert.True(settings.eventsLocal);
        Assert.False(settings.membershipLocal);
        Assert.Equal(1, settings.golfTravelGlobal);
        Assert.False(settings.equipmentAndClothingLocal);
        Assert.Equal(0, settings.eventsGlobal);
        Assert.All(NotificationSettings.FromReply(null).GetValues().Values, v => Assert.Equal(0, v));
    }

    [Fact]
    public void Club_levels_are_read_and_listed_in_key_order()
    {
        // The reply names events before greenFees, yet the values come out in key order with
        // greenFees first and events last. The extra noData member does not stop the reading.
        var levels = ClubLevels.FromReply(ReplyJson.Parse("{'events':3,'greenFees':1,'noData':true}"));
        Assert.Equal(ClubLevelRange.Global, levels.events);
        Assert.Equal(ClubLevelRange.Region, levels.greenFees);
        Assert.Equal(ClubLevelRange.Members, levels.coaching);
        Assert.Equal(ClubLevels.Keys, levels.GetValues().Keys);
        Assert.Equal(new[] { 1, 0, 0, 0, 0, 0, 3 }, levels.GetValues().Values);
    }

    /// <summary>
    /// The levels run 1, 2, 3 and repeat, so an indexer that returned a neighbouring category's
    /// level would fail. Numbers outside the enum give Members (0) instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(DealCategory.GreenFees, 1)]
    [InlineData(DealCategory.Coaching, 2)]
    [InlineData(DealCategory.Membership, 3)]
    [InlineData(DealCategory.EquipmentAndClothing, 1)]
    [InlineData(DealCategory.GolfTravel, 2)]
    [InlineData(DealCategory.Other, 3)]
    [InlineData(DealCategory.Events, 1)]
    [InlineData((DealCategory)7, 0)]
    [InlineData((DealCategory)(-1), 0)]
    public void Club_levels_indexer_by_category(DealCategory category, int level)
    {
        var levels = new ClubLevels(ClubLevelRange.Region, ClubLevelRange.Country, ClubLevelRange.Global,
            ClubLevelRange.Region, ClubLevelRange.Country, ClubLevelRange.Global, ClubLevelRange.Region);
        Assert.Equal((ClubLevelRange)level, levels[category]);
    }

    [Fact]
    public void Club_levels_text_form()
    {
        // The levels are printed as numbers, not as enum names, so the cast in the text form
        // matters.
        Assert.Equal("Club Levels: [greenFees=0, coaching=0, membership=0, equipmentAndClothing=0, golfTravel=0, other=0, events=0]",
            new ClubLevels().ToString());
        Assert.Equal("Club Levels: [greenFees=1, coaching=0, membership=0, equipmentAndClothing=0, golfTravel=0, other=0, events=0]",
            new ClubLevels { greenFees = ClubLevelRange.Region }.ToString());
    }

    /// <summary>
    /// Each choice has its own bit, lowest first: 5 is binary 101 and sets membersOnly and country,
    /// and 48 is 110000 and sets male and female. None is true just for zero. The text form is the
    /// binary number without leading zeros.
    /// </summary>
    [Theory]
    [InlineData(0, true, false, false, false, false, false, false, "[Notification Filter: 0]")]
    [InlineData(1, false, true, false, false, false, false, false, "[Notification Filter: 1]")]
    [InlineData(5, false, true, false, true, false, false, false, "[Notification Filter: 101]")]
    [InlineData(8, false, false, false, false, true, false, false, "[Notification Filter: 1000]")]
    [InlineData(48, false, false, false, false, false, true, true, "[Notification Filter: 110000]")]
    [InlineData(63, false, true, true, true, true, true, true, "[Notification Filter: 111111]")]
    public void Notification_filter_flags(int value, bool none, bool members, bool region, bool country, bool open,
        bool male, bool female, string text)
    {
        var filter = new NotificationFilter(value);
        Assert.Equal((none, members, region, country, open, male, female),
            (filter.none, filter.membersOnly, filter.regionState, filter.country, filter.open, filter.male, filter.female));
        Assert.Equal(value, filter.ToInt());
        Assert.Equal(text, filter.ToString());
    }

    /// <summary>
    /// C# masks the shift count of an int to its low five bits, so flag 36 means 4 and -1 means 31.
    /// With int.MinValue the masked bit is the sign bit and the result is negative, so a test for
    /// greater than zero would miss it.
    /// </summary>
    [Theory]
    [InlineData(1 << 4, 36, true)]
    [InlineData(1 << 4, 4, true)]
    [InlineData(1 << 4, 5, false)]
    [InlineData(int.MinValue, 31, true)]
    [InlineData(int.MinValue, -1, true)]
    public void Flag_numbers_are_taken_modulo_32(int value, int flag, bool set)
    {
        Assert.Equal(set, new NotificationFilter(value).FlagState(flag));
    }
}
