/*
 * Draws a small cast of golfers and their requests from fixed tables and one seeded Random, and
 * writes them on the caller's transaction. Seed first checks the settings, its mark, and that
 * there are no users but some areas and countries. It then picks regions with ChooseRegions,
 * inserts the golfers with their profiles, and has NewRequest build the requests, which need the
 * golfers' ids. The mark is written last. DemoPosts.Seed looks for that mark and calls
 * ChooseRegions as well, so a change to either also affects the demo clubs.
 */
using System.Data.Common;
using System.Globalization;
using Dapper;
using Microsoft.Extensions.Logging;
using Tandrel.Server.Accounts;
using Tandrel.Server.Geography;
using Tandrel.Server.Storage;

namespace Tandrel.Server.Demo;

/// <summary>The demo world put into a fresh database so that a new user sees other golfers' requests at once.</summary>
public sealed class DemoWorldOptions
{
    /// <summary>Seed the demo world on the first start of a database that has no accounts yet.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Chooses the golfers, regions, dates and texts; the same seed gives the same world (dates relative to the first start).</summary>
    public int Seed { get; set; } = 1;

    /// <summary>How many demo golfers post the requests.</summary>
    public int Golfers { get; set; } = 6;

    /// <summary>Comma-separated country names whose regions get requests (every region of each); when none match, the first areas.</summary>
    public string Countries { get; set; } = "New Zealand, Australia";

    /// <summary>Requests of each region: one up to this many.</summary>
    public int MaxRequestsPerRegion { get; set; } = 2;
}

/// <summary>
/// Seeds demo golfers (accounts without a password, so nobody can log in to them) with golfer profiles and open requests
/// in the coming four weeks, spread over the regions of the configured countries. Runs inside the start-up lock
/// on the migrating connection, and only once per database.
/// </summary>
internal static class DemoWorld
{
    /// <summary>
    /// DemoPosts.Seed tests for this same row, so it both prevents a second seeding and opens the
    /// way for the demo clubs.
    /// </summary>
    public const string Mark = "demo-world";
    /// <summary>
    /// The top-level domain "invalid" is reserved and never resolves, so mail to a demo address has
    /// nowhere to go. The clubs' domain is built on this one.
    /// </summary>
    public const string EmailDomain = "demo.tandrel.invalid";
    /// <summary>
    /// How many areas, lowest ids first, stand in when no configured country matches.
    /// </summary>
    private const int FallbackRegions = 12;

    /// <summary>
    /// Also the upper limit on golfers: a larger Golfers setting still gives 12. Addresses are made
    /// from first and last name, so each pair must stay distinct after Ascii.
    /// </summary>
    private static readonly (string First, string Last, string Gender)[] Names =
    [
        ("Aroha", "Parata", "F"), ("Liam", "Walker", "M"), ("Mere", "Tane", "F"), ("Jack", "Thompson", "M"),
        ("Sophie", "Chen", "F"), ("Nikau", "Wiremu", "M"), ("Olivia", "Brown", "F"), ("Tom", "Hughes", "M"),
        ("Grace", "Kaur", "F"), ("Sam", "O'Neill", "M"), ("Ana", "Fifita", "F"), ("Ben", "Clarke", "M"),
    ];

    /// <summary>
    /// Two of the six entries are empty, so about a third of the requests name no preferred club.
    /// </summary>
    private static readonly string[] Clubs =
        ["", "", "Any public course", "Somewhere with a driving range", "The local links", "A nine-hole course is fine"];

    private static readonly string[] Comments =
    [
        "Looking for a relaxed round, all handicaps welcome.",
        "Keen for 18 holes, happy to walk or share a cart.",
        "Need one more for a four-ball.",
        "Early tee time, back by lunch.",
        "Visiting the area and would love a local to show me the course.",
        "Social game, a coffee afterwards.",
        "Practising for the club champs, happy to play match play.",
    ];

    /// <summary>
    /// Four digits, hours then minutes. NewRequest adds 4 to the hours without wrapping at
    /// midnight, so an entry must be earlier than 2000.
    /// </summary>
    private static readonly string[] StartTimes = ["0700", "0730", "0800", "0900", "1000", "1230", "1400"];
    private static readonly float[] Radii = [10, 15, 20, 25, 30, 40, 50];

    /// <summary>
    /// A row of areas, filled by Dapper through the setters, hence the settable properties and the
    /// empty default for Country.
    /// </summary>
    internal sealed class Region
    {
        public int Id { get; set; }
        public string Country { get; set; } = "";
        public double Latitude { get; set; }
        public double Longitude { get; set; }
        /// <summary>
        /// Dapper ties the column radius_km to this name only when its underscore matching is
        /// switched on or a type map says so.
        /// </summary>
        public int RadiusKm { get; set; }
    }

    public static void Seed(DbConnection connection, DbTransaction transaction, TandrelServerOptions options,
        Gazetteer gazetteer, TimeProvider clock, ILogger logger)
    {
        var settings = options.DemoWorld;
        // With no golfers the rotation over them below would divide by zero, so a count under 1 is
        // treated like a disabled demo world.
        if (!settings.Enabled || settings.Golfers < 1) return;
        if (connection.ExecuteScalar<long>("SELECT COUNT(*) FROM seeding_marks WHERE name = @Mark", new { Mark }, transaction) > 0) return;
        // Any account at all, even without the mark, means that the database is in use, and demo
        // golfers stay out of it.
        if (connection.ExecuteScalar<long>("SELECT COUNT(*) FROM users", transaction: transaction) > 0) return;

        var regions = ChooseRegions(connection, transaction, settings.Countries);
        // Returning before the mark is written is what lets a later start try again; the same
        // holds for the missing countries below.
        if (regions.Count == 0)
        {
            logger.LogInformation("No areas loaded yet: the demo world is seeded at a later start");
            return;
        }

        var anyCountry = connection.ExecuteScalar<int?>("SELECT MIN(id) FROM countries", transaction: transaction);
        if (anyCountry is null)
        {
            logger.LogInformation("No country codes loaded yet: the demo world is seeded at a later start");
            return;
        }

        // One sequence feeds every choice, in order. An added or moved draw changes all that
        // follow, so the same seed would give another world.
        var random = new Random(settings.Seed);
        var now = clock.GetUtcNow();
        var nowSeconds = now.ToUnixTimeSeconds();
        var today = DateOnly.FromDateTime(now.LocalDateTime);

        // Sorting by random keys shuffles the names; a key is drawn for each of the 12, whatever
        // Golfers says. ToList runs the query once, as each further pass would draw new keys.
        var names = Names.OrderBy(_ => random.Next()).Take(Math.Min(settings.Golfers, Names.Length)).ToList();
        var golfers = new List<int>();
        for (int g = 0; g < names.Count; g++)
        {
            var (first, last, gender) = names[g];
            // Golfers take the regions in turn: with 2 regions, golfers 0, 2 and 4 live in the
            // first and 1, 3 and 5 in the second.
            var home = regions[g % regions.Count];
            var email = $"{Ascii(first)}.{Ascii(last)}@{EmailDomain}";
            // No password at all: a marker that no password matches (hashing throw-away passwords at the full
            // work factor cost a first start more than a second).
            var hash = PasswordHasher.NoPassword;
            var id = connection.ExecuteScalar<int>(
                "INSERT INTO users (email, email_key, password_hash, is_operator, created_at) VALUES (@email, @key, @hash, 0, @now) RETURNING id",
                new { email, key = AccountStore.EmailKey(email), hash, now = nowSeconds }, transaction);
            // A region's country may have no row of that name in countries; MIN then gives NULL
            // and the lowest country id is used.
            var phoneCountry = connection.ExecuteScalar<int?>(
                "SELECT MIN(id) FROM countries WHERE name = @Country", new { home.Country }, transaction) ?? anyCountry;
            // User type 0 marks a golfer here, where DemoPosts writes 1 for a club. The handicap
            // lies between 0 and 30 with one decimal.
            connection.Execute("""
                INSERT INTO profiles (user_id, user_type, email_address, phone_country_id, phone_number, primary_location_id,
                    golfer_first_name, golfer_last_name, golfer_gender, golfer_club_id, golfer_placeholder_club_name,
                    golfer_membership_id, golfer_membership_expiry, golfer_handicap, club_name, club_contact_name, club_number, updated_at)
                VALUES (@id, 0, @email, @phoneCountry, @phone, @home, @first, @last, @gender, 0, '', 0, '', @handicap, '', '', NULL, @now)
                """,
                new
                {
                    id, email, phoneCountry, phone = "21" + random.Next(1_000_000, 9_999_999).ToString(CultureInfo.InvariantCulture),
                    home = home.Id, first, last, gender, handicap = Math.Round(random.NextDouble() * 30, 1), now = nowSeconds,
                }, transaction);
            golfers.Add(id);
        }

        var rows = new List<GolferRequestRow>();
        foreach (var region in regions)
        {
            // Next excludes its bound, so a maximum of 2 gives 1 or 2 requests. A maximum of 0 or
            // less is raised to 1, and each region still gets one.
            int count = 1 + random.Next(Math.Max(1, settings.MaxRequestsPerRegion));
            // rows.Count is read before the row is added, so requests go round the golfers across
            // regions: with 6 golfers, the seventh request belongs to the first again. A golfer's
            // requests need not lie in the home region.
            for (int k = 0; k < count; k++) rows.Add(NewRequest(random, region, golfers[rows.Count % golfers.Count], today, gazetteer));
        }
        GolferRequestStore.InsertMany(connection, transaction, rows, nowSeconds);
        connection.Execute("INSERT INTO seeding_marks (name, done_at) VALUES (@Mark, @now)", new { Mark, now = nowSeconds }, transaction);
        logger.LogInformation("Demo world: {Golfers} golfers with {Requests} requests in {Regions} regions",
            golfers.Count, rows.Count, regions.Count);
    }

    /// <summary>
    /// Keeps the order of the configured countries, then area id, and ignores case in their names.
    /// An empty setting matches nothing and takes the fallback; the list is empty only when areas
    /// is, which both callers check.
    /// </summary>
    internal static List<Region> ChooseRegions(DbConnection connection, DbTransaction transaction, string countries)
    {
        var all = connection.Query<Region>(
            "SELECT id, country, latitude, longitude, radius_km FROM areas ORDER BY id",
            transaction: transaction).AsList();
        var wanted = countries.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        var chosen = wanted.SelectMany(c => all.Where(a => string.Equals(a.Country, c, StringComparison.OrdinalIgnoreCase))).ToList();
        return chosen.Count > 0 ? chosen : all.Take(FallbackRegions).ToList();
    }

    private static GolferRequestRow NewRequest(Random random, Region region, int golferId, DateOnly today, Gazetteer gazetteer)
    {
        // A point near the region's default point: at most a third of its radius and 15 km away.
        double distanceKm = random.NextDouble() * Math.Min(region.RadiusKm / 3.0, 15);
        // Measured clockwise from north, in radians: the cosine moves the point north or south,
        // the sine east or west.
        double bearing = random.NextDouble() * 2 * Math.PI;
        // A degree of latitude is about 111.2 km, so 15 km is some 0.135 degrees. The clamp keeps
        // the point off the poles, where the cosine in the next step would reach zero as a
        // divisor.
        double latitude = Math.Clamp(region.Latitude + distanceKm / 111.2 * Math.Cos(bearing), -89.9, 89.9);
        // Degrees of longitude shrink with the cosine of the latitude: at 60 degrees one is only
        // 55.6 km, so the same distance takes twice as many.
        double longitude = region.Longitude + distanceKm / (111.2 * Math.Cos(GeoMath.ToRadians(latitude))) * Math.Sin(bearing);
        // Brings a point that crossed the 180th meridian back into range: 180.05 becomes -179.95.
        longitude = longitude > 180 ? longitude - 360 : longitude < -180 ? longitude + 360 : longitude;
        // Five decimals are about a metre. Rounding comes before the place lookup, so the stored
        // place belongs to the stored coordinates.
        latitude = Math.Round(latitude, 5);
        longitude = Math.Round(longitude, 5);

        // From tomorrow to 27 days ahead. About three requests in ten get an end day, 1 to 3 days
        // after the start.
        var start = today.AddDays(1 + random.Next(27));
        DateOnly? end = random.Next(10) < 3 ? start.AddDays(1 + random.Next(3)) : null;
        string startTime = "", endTime = "";
        // Half of the requests have no times, a quarter only a start, and a quarter both. An end
        // time is 4 hours after the start with the same minutes: "0730" gives "1130".
        if (random.Next(2) == 0)
        {
            startTime = StartTimes[random.Next(StartTimes.Length)];
            if (random.Next(2) == 0)
                endTime = (int.Parse(startTime[..2], CultureInfo.InvariantCulture) + 4).ToString("00", CultureInfo.InvariantCulture) + startTime[2..];
        }
        // The draws in this initializer run in the order written (radius, club, players, comment),
        // so reordering the members changes the seeded world. TotalPlayers comes out as 2 to 4.
        return new GolferRequestRow
        {
            GolferId = golferId,
            Latitude = latitude,
            Longitude = longitude,
            Radius = Radii[random.Next(Radii.Length)],
            LocationId = region.Id,
            StartDay = start.DayNumber,
            EndDay = end?.DayNumber,
            StartTime = startTime,
            EndTime = endTime,
            PreferredClub = Clubs[random.Next(Clubs.Length)],
            TotalPlayers = 2 + random.Next(3),
            Comment = Comments[random.Next(Comments.Length)],
            PlaceJson = System.Text.Encoding.UTF8.GetString(gazetteer.ReverseGeocodeJson(latitude, longitude)),
        };
    }

    /// <summary>
    /// Keeps only a to z after lowering, so "O'Neill" becomes "oneill" in the address; digits are
    /// dropped too.
    /// </summary>
    private static string Ascii(string name) =>
        new(name.ToLowerInvariant().Where(char.IsAsciiLetterLower).ToArray());
}
