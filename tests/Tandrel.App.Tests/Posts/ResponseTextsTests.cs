/*
 * Checks the wording of a golfer's reply to a deal or an event, the date forms used around it, the
 * names of calendar files and the reading of the download folder. The tests call the static
 * helpers directly on records built in place by NewDeal, Golfer or an Event constructor, with no
 * server or scene. Expected strings are mostly exact, down to spaces and line breaks, so a change
 * of wording must be made here too. Where the result hangs on number or date formats, a
 * CultureScope is held to the end of the test.
 */
using Tandrel.App.Platform;
using Tandrel.App.Posts.Golfer;
using Tandrel.App.Records;
using Tandrel.App.Tests.Records;

namespace Tandrel.App.Tests.Posts;

/// <summary>The dates and the prepared e-mails of the golfer's post screens, and the names of calendar files.</summary>
public sealed class ResponseTextsTests
{
    private static Deal NewDeal(DateTime start, DateTime? end, DealCategory category = DealCategory.GreenFees, string other = "", string name = "Summer Special") =>
        new(3, 9, name, "$40", start, end, "", category, other, "pro@club.example.org", ClubLevelRange.Region, true);

    /// <summary>
    /// The country prefix "+64" and the number are joined without a space or a second plus sign,
    /// which gives the "+64211234567" expected in the bodies.
    /// </summary>
    private static UserData Golfer(int club, int membership, float handicap) => new(7, "kiri@example.org")
    {
        hasData = true,
        isGolfer = true,
        golferFirstName = "Kiri",
        golferLastName = "Ngata",
        phoneCountryCode = new CountryCode(151, "New Zealand", "+64", "NZ"),
        phoneNumber = "211234567",
        golferClubId = club,
        golferMembershipId = membership,
        golferHandicap = handicap,
    };

    [Theory]
    [InlineData(null, "on 05/03/24")]
    [InlineData(12, "between 05/03/24 and 12/03/24")]
    public void The_date_phrase_follows_the_value_directly(int? endDay, string phrase)
    {
        // An endDay of 12 becomes 12 March 2024; null makes a deal without an end, which turns
        // "between ... and ..." into "on ...".
        var deal = NewDeal(new DateTime(2024, 3, 5), endDay is { } d ? new DateTime(2024, 3, d) : null);
        Assert.Equal(phrase, ResponseTexts.DealDatePhrase(deal));
        // Pins that nothing stands between value and phrase: "$40" and "on 05/03/24" give "$40on
        // 05/03/24".
        Assert.Contains(" at $40" + phrase + "\n\nMy name is Kiri Ngata, my phone number is +64211234567\n\n",
            ResponseTexts.DealBody(deal, Golfer(0, 0, 0)));
        Assert.Equal("Summer Special, Tandrel", ResponseTexts.Subject(deal));
    }

    [Fact]
    public void A_category_number_that_names_none_gives_an_empty_word()
    {
        // C# allows a cast from a number that no enum member has. The category word is then empty,
        // which leaves the two spaces between "on" and "called".
        var body = ResponseTexts.DealBody(NewDeal(new DateTime(2024, 3, 5), null, (DealCategory)9), Golfer(0, 0, 0));
        Assert.StartsWith("I am responding to your posting on  called Summer Special at ", body);
    }

    [Theory]
    [InlineData("", 0, 0, 0f, "Club / Membership number: 0 / 0\nMy handicap is: 0\n")]
    [InlineData("", 990001, 4417, 12.5f, "Club / Membership number: 990001 / 4417\nMy handicap is: 12.5\n")]
    [InlineData("de-DE", 5, 6, 7f, "Club / Membership number: 5 / 6\nMy handicap is: 7\n")]
    [InlineData("de-DE", 5, 6, 12.5f, "Club / Membership number: 5 / 6\nMy handicap is: 12,5\n")]
    public void The_event_body_gives_the_club_membership_and_handicap_lines(string culture, int club, int membership, float handicap, string lines)
    {
        // The handicap follows the current culture: 12.5 is written "12,5" under de-DE, while 7
        // has no decimals and looks the same everywhere.
        using var _ = new CultureScope(culture);
        var ev = new Event(4, 9, "Ladies Day", "Free", new DateTime(2024, 3, 5), null, EventGender.Female, HandicapType.None, 0, 0, "",
            "North course", "", ClubLevelRange.Region, true);
        var body = ResponseTexts.EventBody(ev, Golfer(club, membership, handicap));
        Assert.Equal("I am responding to Ladies Day at North course\n\nMy name is: Kiri Ngata\n" + lines
            + "Phone Number: +64211234567\n\nPlease enter me in this event.\n\nMessage: [enter message here]\n\n", body);
    }

    [Fact]
    public void Cards_and_screens_write_their_dates_in_their_own_forms()
    {
        using var _ = new CultureScope("en-NZ");
        var day = new DateTime(2024, 3, 5);
        Assert.Equal("Tue, 5 Mar 2024", ResponseTexts.CardDate(day));
        Assert.Equal("05/03/2024", ResponseTexts.ScreenDate(day));
        Assert.Equal("05/03/24", ResponseTexts.MessageDate(day));
    }

    /// <summary>
    /// Slashes, dots and punctuation are dropped, runs of spaces shrink to one and the ends are
    /// trimmed, while letters such as "ū" stay. So "../../etc/passwd" becomes "etcpasswd", and
    /// "///", which leaves nothing, falls back to "Event". The id follows in brackets.
    /// </summary>
    [Theory]
    [InlineData("Summer Open", 12, "Summer Open (12).ics")]
    [InlineData("../../etc/passwd", 3, "etcpasswd (3).ics")]
    [InlineData("  Mixed   Fourball: 18 holes! ", 4, "Mixed Fourball 18 holes (4).ics")]
    [InlineData("///", 5, "Event (5).ics")]
    [InlineData("Tūrangi Ōpen", 6, "Tūrangi Ōpen (6).ics")]
    public void Calendar_files_are_named_after_the_event_with_no_path_in_the_name(string name, int id, string file)
    {
        var ev = new Event(id, 9, name, "", DateTime.Today, null, EventGender.Mixed, HandicapType.None, 0, 0, "", "", "", ClubLevelRange.Region, true);
        Assert.Equal(file, EventCalendar.FileName(ev));
    }

    /// <summary>
    /// $HOME is replaced by the home folder passed in, alone or before a path, and an absolute path
    /// is taken as it stands. A relative value, or a file without the download key, gives null.
    /// </summary>
    [Theory]
    [InlineData("XDG_DOWNLOAD_DIR=\"$HOME/Téléchargements\"", "/home/kiri/Téléchargements")]
    [InlineData("XDG_DOWNLOAD_DIR=\"/data/downloads\"", "/data/downloads")]
    [InlineData("XDG_DOWNLOAD_DIR=\"$HOME\"", "/home/kiri")]
    [InlineData("XDG_DOWNLOAD_DIR=relative", null)]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/Pictures\"", null)]
    public void The_download_folder_is_read_from_the_user_dirs_file(string line, string? folder)
    {
        // The random part keeps runs at the same time from sharing a file, and the finally below
        // removes it even when the assertion throws.
        var file = Path.Combine(Path.GetTempPath(), "user-dirs-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(file, "# written by xdg-user-dirs-update\n" + line + "\n");
        try { Assert.Equal(folder, DownloadFolder.FromUserDirsFile("/home/kiri", file)); }
        finally { File.Delete(file); }
    }
}
