/*
 * Checks which posts of the demo clubs reach a new golfer, and that the clubs' accounts refuse
 * logins. A post names its club but not its area, so DemoClubAreas reads the club-to-area map
 * straight from the database and the assertions look each post up in it. Dates are judged relative
 * to today, and each test sets the demo world's seed itself.
 */
using System.Globalization;
using System.Text.Json;
using Dapper;
using Tandrel.Server.Demo;
using static Tandrel.Server.Tests.Requests.RequestRig;

namespace Tandrel.Server.Tests.Posts;

/// <summary>The demo clubs of a fresh database: a newcomer in a demo region sees some of their deals and events at once.</summary>
public sealed class DemoPostsTests
{
    /// <summary>
    /// Sends clubId 0, so no particular club is named, and returns a list that several assertions
    /// can walk.
    /// </summary>
    private static async Task<List<JsonElement>> ListAsync(ServerRig rig, User golfer, string type, string category) =>
        (await rig.CallAsync(golfer, type, category, new() { ["golferId"] = golfer.Id, ["clubId"] = 0 })).EnumerateArray().ToList();

    /// <summary>
    /// Takes every profile of user type 1 as a demo club, which holds only while the test has added
    /// no club of its own. Dapper fills the tuple by column position, so the select order must
    /// match it.
    /// </summary>
    private static Dictionary<int, int> DemoClubAreas(ServerRig rig)
    {
        using var connection = rig.OpenDatabase();
        return connection.Query<(int Number, int Area)>("SELECT club_number, primary_location_id FROM profiles WHERE user_type = 1")
            .ToDictionary(c => c.Number, c => c.Area);
    }

    [Fact]
    public async Task A_newcomer_sees_the_regional_clubs_posts_and_the_countrys_other_deals()
    {
        await using var rig = await ServerRig.StartAsync(o => o.DemoWorld.Seed = 7);
        var clubs = DemoClubAreas(rig);
        // One club in each New Zealand and Australian region of the fixture: Auckland 1, Waikato 2, Victoria 4.
        Assert.Equal([1, 2, 4], clubs.Values.Order());
        var kiri = await GolferAsync(rig, "kiri");

        var deals = await ListAsync(rig, kiri, "deals", "getDealsForGolfer");
        var events = await ListAsync(rig, kiri, "events", "getEventsForGolfer");

        var today = DateOnly.FromDateTime(DateTime.Today);
        // Throws for a club that is not in the map, so a post from anyone but a demo club fails
        // the test.
        int Area(JsonElement post) => clubs[post.GetProperty("clubId").GetInt32()];
        // Whole days from today to the post's first day: 0 for today, 7 for a week ahead. The
        // invariant culture keeps the slash literal whatever the machine's settings.
        int Days(JsonElement post) => DateOnly.ParseExact(post.GetProperty("start").GetString()!, "d/M/yyyy", CultureInfo.InvariantCulture).DayNumber - today.DayNumber;
        // Kiri lives in Auckland: the Auckland club's deal of the coming week, and the Other deals of New Zealand.
        Assert.Contains(deals, d => Area(d) == 1 && d.GetProperty("category").GetInt32() != 5 && Days(d) <= 7);
        // Area 2 is outside Kiri's own region but in her country, so its category 5 deals arrive
        // while the next check shows that its other categories do not.
        Assert.Contains(deals, d => Area(d) == 2 && d.GetProperty("category").GetInt32() == 5);
        Assert.DoesNotContain(deals, d => Area(d) == 2 && d.GetProperty("category").GetInt32() != 5);
        // Area 4 lies in another country, so neither its deals nor its events may arrive, whatever
        // their category.
        Assert.DoesNotContain(deals.Concat(events), p => Area(p) == 4);
        Assert.Contains(events, e => Area(e) == 1);
        foreach (var post in deals.Concat(events))
        {
            // Posts start today at the earliest and four weeks ahead at the latest.
            Assert.InRange(Days(post), 0, 28);
            Assert.Equal(1, post.GetProperty("published").GetInt32());
            Assert.Equal(0, post.GetProperty("status").GetInt32());
            Assert.EndsWith("@" + DemoPosts.EmailDomain, post.GetProperty("contactEmail").GetString());
        }
    }

    [Fact]
    public async Task Demo_clubs_cannot_be_logged_into()
    {
        await using var rig = await ServerRig.StartAsync(o => o.DemoWorld.Seed = 3);
        using var connection = rig.OpenDatabase();
        // The two bars join texts in SQL, so the pattern matches any address that ends in @ and
        // the demo domain.
        var emails = connection.Query<string>("SELECT email FROM users WHERE email LIKE '%@' || @domain", new { domain = DemoPosts.EmailDomain }).AsList();

        // Matches the three regions with a demo club. It also ensures that emails[0] exists, so
        // the loop tries a real account.
        Assert.Equal(3, emails.Count);
        // The guesses include the password that test users get and the account's own address.
        foreach (var guess in new[] { "", "password", ServerRig.Password, "locked", emails[0] })
            Assert.Equal("false", (await rig.LoginAsync(emails[0], guess))["success"]);
    }
}
