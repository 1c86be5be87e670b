/*
 * Fills a demo database with one club account per chosen region, each with a profile, levels for
 * seven categories and three posts: a regular deal, an Other deal and an event. Seed goes ahead
 * only when the mark of DemoWorld.Seed is present and its own is not, so the golfers have to be
 * seeded first. Regions come from DemoWorld.ChooseRegions, texts and dates from fixed tables and
 * one seeded Random, and Post turns each choice into a row. The posts are inserted together after
 * the loop, then the mark. All of it runs on the caller's transaction, which Seed neither commits
 * nor rolls back.
 */
using System.Data.Common;
using System.Globalization;
using Dapper;
using Microsoft.Extensions.Logging;
using Tandrel.Server.Accounts;
using Tandrel.Server.Storage;

namespace Tandrel.Server.Demo;

/// <summary>
/// Demo clubs, one in each demo region, with levels above Members and a few deals and events in the coming weeks:
/// a newcomer in any demo region, with the settings every golfer starts with, sees the regional club's posts and the
/// Other deals of every club of the country. Seeded once, into a database that holds the demo world.
/// </summary>
internal static class DemoPosts
{
    /// <summary>
    /// The row in seeding_marks that stops a second seeding. With another text here, a database
    /// already seeded would look unseeded, and Seed would try to insert the same club numbers and
    /// addresses again.
    /// </summary>
    public const string Mark = "demo-posts";

    /// <summary>Demo clubs take numbers from here up, far from the numbers real clubs use.</summary>
    public const int FirstClubNumber = 990_001;

    /// <summary>Demo clubs' addresses, apart from the demo golfers'.</summary>
    public const string EmailDomain = "clubs." + DemoWorld.EmailDomain;

    private static readonly string[] Kinds = ["Golf Club", "Golf Links", "Country Club", "Golf Course"];

    /// <summary>Levels by category number: Region for the club's everyday offers, Country for the rest.</summary>
    private static readonly int[] Levels = [1, 1, 1, 2, 2, 2, 2];

    /// <summary>
    /// Category is also an index into Levels, so a new category number needs an entry there too.
    /// Two entries share category 0, which makes it twice as likely as each of the others.
    /// </summary>
    private static readonly (int Category, string Name, string Value, string Description)[] Deals =
    [
        (0, "Twilight green fees", "$30 after 3pm", "Nine or eighteen holes for one price, every weekday evening."),
        (1, "Group lessons with the pro", "4 lessons for $99", "Small groups of four, all levels welcome. Clubs provided."),
        (2, "Summer membership", "3 months for $250", "Full playing rights for the season, no joining fee."),
        (3, "Pro shop clearance", "30% off last season's range", "Shoes, gloves and waterproofs while stocks last."),
        (4, "Weekend golf getaway", "2 nights and 2 rounds from $320", "Stay and play with partner resorts, breakfast included."),
        (0, "Two for one Tuesdays", "Bring a friend for free", "One green fee covers two players on Tuesdays."),
    ];

    private static readonly (string Name, string Value, string Description)[] OtherDeals =
    [
        ("Junior holiday camp", "$60 a day", "Four mornings of coaching and games for juniors aged 8 to 15."),
        ("Club fitting evening", "Free with a booking", "Launch-monitor fitting with the club's pro, drinks afterwards."),
        ("Function room hire", "10% off for golfers", "Our clubhouse for birthdays and team dinners."),
    ];

    /// <summary>
    /// Goes with OtherDeals by index: entry 1 labels the fitting evening "Fitting". Both arrays
    /// must keep the same length and order, as one drawn index reads both.
    /// </summary>
    private static readonly string[] OtherNames = ["Juniors", "Fitting", "Functions"];

    /// <summary>
    /// The last three values go unchanged into the post's Gender, HandicapType and HandicapMax;
    /// deals leave all three at 0.
    /// </summary>
    private static readonly (string Name, string Value, string Description, int Gender, int HandicapType, float Max)[] Events =
    [
        ("Open Stableford", "$45 including lunch", "Individual stableford, prizes for the top three.", 0, 0, 0),
        ("Ladies Day", "$35", "Nine holes and morning tea, all handicaps welcome.", 2, 0, 0),
        ("Ambrose tournament", "$160 per team of four", "Four-person ambrose, shotgun start at 9am.", 0, 2, 36),
        ("Midweek medal", "$25", "Monthly medal round, open to visitors with a handicap.", 0, 2, 36),
    ];

    /// <summary>
    /// Leaves without writing anything, the mark included, when a check fails, so a later start
    /// tries again. Once past the checks, a failure that rolls the transaction back takes clubs,
    /// posts and mark away together.
    /// </summary>
    public static void Seed(DbConnection connection, DbTransaction transaction, TandrelServerOptions options, TimeProvider clock, ILogger logger)
    {
        var settings = options.DemoWorld;
        if (!settings.Enabled) return;
        if (connection.ExecuteScalar<long>("SELECT COUNT(*) FROM seeding_marks WHERE name = @Mark", new { Mark }, transaction) > 0) return;
        // Only into a database that holds the demo world (fresh, or seeded before demo posts existed).
        if (connection.ExecuteScalar<long>("SELECT COUNT(*) FROM seeding_marks WHERE name = @DemoMark", new { DemoMark = DemoWorld.Mark }, transaction) == 0) return;
        var regions = DemoWorld.ChooseRegions(connection, transaction, settings.Countries);
        // MIN over an empty table gives one NULL row, hence the nullable type: null means that no
        // countries are loaded, and a club would have no phone country to fall back on.
        var anyCountry = connection.ExecuteScalar<int?>("SELECT MIN(id) FROM countries", transaction: transaction);
        if (regions.Count == 0 || anyCountry is null) return;

        // The offset keeps this sequence apart from the one DemoWorld draws with the plain seed.
        // Picks depend on the order of the draws, so a draw added or moved below changes all later
        // ones for the same seed.
        var random = new Random(settings.Seed + 1);
        var now = clock.GetUtcNow();
        var nowSeconds = now.ToUnixTimeSeconds();
        // The calendar day in the machine's local time zone, while nowSeconds is independent of
        // any zone. All post dates count from this day.
        var today = DateOnly.FromDateTime(now.LocalDateTime);
        var posts = new List<PostRow>();
        for (int i = 0; i < regions.Count; i++)
        {
            var region = regions[i];
            // Region objects carry no region name, so it is read here; a NULL name becomes "Demo".
            var regionName = connection.ExecuteScalar<string>("SELECT region FROM areas WHERE id = @Id", new { region.Id }, transaction) ?? "Demo";
            // The kinds rotate with the region's position and involve no draw: the fifth region (i
            // = 4) is a "Golf Club" again, as the first is.
            var clubName = $"{regionName} {Kinds[i % Kinds.Length]}";
            // Unique within the run, which makes the address built from it unique as well: i = 4
            // gives 990005 and club.990005.
            var number = FirstClubNumber + i;
            var email = $"club.{number.ToString(CultureInfo.InvariantCulture)}@{EmailDomain}";
            // No password opens a demo club: the stored value is the marker no password matches.
            var locked = PasswordHasher.NoPassword;
            var userId = connection.ExecuteScalar<int>(
                "INSERT INTO users (email, email_key, password_hash, is_operator, created_at) VALUES (@email, @key, @locked, 0, @now) RETURNING id",
                new { email, key = AccountStore.EmailKey(email), locked, now = nowSeconds }, transaction);
            // MIN gives NULL when no country has the region's country name, and the lowest country
            // id then takes its place.
            var phoneCountry = connection.ExecuteScalar<int?>(
                "SELECT MIN(id) FROM countries WHERE name = @Country", new { region.Country }, transaction) ?? anyCountry;
            connection.Execute("""
                INSERT INTO profiles (user_id, user_type, email_address, phone_country_id, phone_number, primary_location_id,
                    golfer_first_name, golfer_last_name, golfer_gender, golfer_club_id, golfer_placeholder_club_name,
                    golfer_membership_id, golfer_membership_expiry, golfer_handicap, club_name, club_contact_name, club_number, updated_at)
                VALUES (@userId, 1, @email, @phoneCountry, @phone, @home, '', '', '', 0, '', 0, '', 0, @clubName, 'Club office', @number, @now)
                """,
                new
                {
                    userId, email, phoneCountry, phone = "9" + random.Next(1_000_000, 9_999_999).ToString(CultureInfo.InvariantCulture),
                    home = region.Id, clubName, number, now = nowSeconds,
                }, transaction);
            // Dapper runs the statement once per element, so a club gets seven rows; the position
            // in Levels becomes the category, such as category 3 with level 2.
            connection.Execute("INSERT INTO club_levels (club_user_id, category, level) VALUES (@userId, @category, @level)",
                Levels.Select((level, category) => new { userId, category, level }), transaction);

            // Built from the region's name, not the club number, so this differs from the
            // account's address; clubs in regions of the same name share it.
            var contact = $"office.{Ascii(regionName)}@{EmailDomain}";
            var deal = Deals[random.Next(Deals.Length)];
            // Starts today or up to 5 days on. The end below is 7 to 27 days after the start, so a
            // regular deal has an end day and is still running a week from now.
            var dealStart = today.AddDays(random.Next(6));
            posts.Add(Post(PostKind.Deal, userId, deal.Name, deal.Value, deal.Description, dealStart, dealStart.AddDays(7 + random.Next(21)),
                deal.Category, "", contact, reach: 1));
            var other = random.Next(OtherDeals.Length);
            var otherStart = today.AddDays(1 + random.Next(10));
            // Starts 1 to 10 days ahead; about half of these deals have no end day, the others end
            // 3 days after the start.
            posts.Add(Post(PostKind.Deal, userId, OtherDeals[other].Name, OtherDeals[other].Value, OtherDeals[other].Description,
                otherStart, random.Next(2) == 0 ? null : otherStart.AddDays(3), PostCategory.Other, OtherNames[other], contact, reach: 2));
            var ev = Events[random.Next(Events.Length)];
            // Between 3 and 27 days ahead. About one event in four gets an end on the following
            // day, the others have none, and the reach is drawn as 1 or 2.
            var eventStart = today.AddDays(3 + random.Next(25));
            posts.Add(Post(PostKind.Event, userId, ev.Name, ev.Value, ev.Description, eventStart, random.Next(4) == 0 ? eventStart.AddDays(1) : null,
                PostCategory.Events, "", contact, reach: 1 + random.Next(2), ev.Gender, ev.HandicapType, ev.Max, regionName + " course"));
        }
        // The posts need the club ids that the loop obtained, so they go in after it, three for
        // each region.
        PostStore.InsertMany(connection, transaction, posts, nowSeconds);
        connection.Execute("INSERT INTO seeding_marks (name, done_at) VALUES (@Mark, @now)", new { Mark, now = nowSeconds }, transaction);
        logger.LogInformation("Demo world: {Clubs} clubs with {Posts} deals and events", regions.Count, posts.Count);
    }

    /// <summary>
    /// Stores dates as day numbers (days since 1 January of year 1), with null for no end.
    /// EffectiveReach starts equal to Reach, and the post counts as published from the outset.
    /// </summary>
    private static PostRow Post(PostKind kind, int clubUserId, string name, string value, string description, DateOnly start,
        DateOnly? end, int category, string otherCategory, string contact, int reach, int gender = 0, int handicapType = 0,
        float handicapMax = 0, string venue = "") => new()
    {
        Kind = (int)kind,
        ClubUserId = clubUserId,
        Name = name,
        Value = value,
        Description = description,
        StartDay = start.DayNumber,
        EndDay = end?.DayNumber,
        Category = category,
        OtherCategory = otherCategory,
        Gender = gender,
        HandicapType = handicapType,
        HandicapMax = handicapMax,
        Venue = venue,
        ContactEmail = contact,
        Reach = reach,
        EffectiveReach = reach,
        Published = 1,
    };

    /// <summary>
    /// Drops spaces, punctuation and accented letters so that the name fits in an address: "Bay of
    /// Plenty" becomes "bayofplenty". Lowering comes first, but digits are kept, unlike in
    /// DemoWorld.Ascii.
    /// </summary>
    private static string Ascii(string name) =>
        new(name.ToLowerInvariant().Where(char.IsAsciiLetterOrDigit).ToArray());
}
