/*
 * Fills a SQLite database for a load test of deals and writes one "id token" line per golfer for
 * the load script. Run migrates the schema and loads the reference data first, because the regions
 * and the country it assigns are read from there. Clubs, their deals and the golfers then go in
 * under a single transaction, and the query statistics are refreshed after the commit. The random
 * seed is fixed, but start days count from today, so databases seeded on different days differ in
 * their dates.
 */
using System.Globalization;
using Dapper;
using Microsoft.Extensions.Logging.Abstractions;
using Tandrel.Server.Accounts;
using Tandrel.Server.Storage;
using StorageReference = Tandrel.Server.Storage.ReferenceData;

namespace Tandrel.Bench;

/// <summary>
/// Builds the database of the "getDealsForGolfer" load test: clubs spread evenly over the first regions, each with
/// its deals, and golfers with sessions whose tokens go to a file for the load script. Start days are spread evenly
/// from a year ago to two months ahead, offers last up to a month, so most deals are past as on a server that has
/// run for a year. Categories are even (one in seven is Other); reaches are Members 45 %, Region 40 %, Country 13 %,
/// Global 2 %, every club holds the level Global. Golfers live in one region with two further ones; four in five
/// never stored settings (local on, outside reach Region), one in five asks for Country in every category.
/// Run: <c>Tandrel.Bench seed-posts DB TOKENS [clubs=10000] [postsPerClub=10] [regions=2000] [golfers=500]</c>.
/// </summary>
public static class PostsSeed
{
    public const int HistoryDays = 365, AheadDays = 60;

    public static int Run(string[] args)
    {
        // args[0] is the command name, so three entries mean that both the database and the token
        // file were given.
        if (args.Length < 3)
        {
            Console.Error.WriteLine("usage: seed-posts DATABASE TOKENS [clubs=10000] [postsPerClub=10] [regions=2000] [golfers=500]");
            return 2;
        }
        var (path, tokensPath) = (args[1], args[2]);
        // Optional arguments go by position: to set the regions, the clubs and posts per club must
        // be given too. Text that is not a whole number throws.
        int Arg(int i, int fallback) => args.Length > i ? int.Parse(args[i], CultureInfo.InvariantCulture) : fallback;
        int clubs = Arg(3, 10_000), postsPerClub = Arg(4, 10), regions = Arg(5, 2_000), golfers = Arg(6, 500);
        var dataFolder = Tandrel.Server.Geography.ReferenceData.DefaultDataFolder;

        var database = new Database(new SqliteDialect(path));
        database.Migrate(NullLogger.Instance, (c, t) => StorageReference.Seed(c, t, dataFolder, NullLogger.Instance));
        var random = new Random(1);
        var today = DateOnly.FromDateTime(DateTime.Today);
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();

        using var connection = database.Open();
        // Leaving before Commit rolls back the accounts, deals and sessions together. One
        // transaction also spares SQLite a disk sync per insert.
        using var transaction = connection.BeginTransaction();
        // Ordering by id makes the limit pick the same regions on every run over the same
        // reference data.
        var areas = connection.Query<int>("SELECT id FROM areas ORDER BY id LIMIT @regions", new { regions }, transaction).AsList();
        // With fewer regions than asked for, each would hold more clubs than the test assumes, so
        // the seeding stops.
        if (areas.Count < regions) throw new InvalidOperationException($"Only {areas.Count} areas are loaded, {regions} wanted");
        var country = connection.ExecuteScalar<int>("SELECT MIN(id) FROM countries", transaction: transaction);

        // Returns the id the database assigned, which the profile, level, deal and session rows
        // refer to. The key comes from AccountStore, so it has the form the server's own account
        // code computes.
        int NewAccount(string email) => connection.ExecuteScalar<int>(
            "INSERT INTO users (email, email_key, password_hash, is_operator, created_at) VALUES (@email, @key, '!', 0, @now) RETURNING id",
            new { email, key = AccountStore.EmailKey(email), now }, transaction);

        var posts = new List<PostRow>(clubs * postsPerClub);
        for (int i = 0; i < clubs; i++)
        {
            var id = NewAccount($"club{i}@bench.invalid");
            // Clubs take the regions in turn: with 2,000 regions, club 2000 is back at the first
            // one, and 10,000 clubs put five in each.
            connection.Execute("""
                INSERT INTO profiles (user_id, user_type, email_address, phone_country_id, phone_number, primary_location_id,
                    golfer_first_name, golfer_last_name, golfer_gender, golfer_club_id, golfer_placeholder_club_name,
                    golfer_membership_id, golfer_membership_expiry, golfer_handicap, club_name, club_contact_name, club_number, updated_at)
                VALUES (@id, 1, @email, @country, '93031234', @area, '', '', '', 0, '', 0, '', 0, @name, 'Office', @number, @now)
                """, new { id, email = $"club{i}@bench.invalid", country, area = areas[i % areas.Count], name = $"Club {i}", number = i + 1, now },
                transaction);
            // Dapper runs the insert once per element, giving one row per category. Level 3 equals
            // the widest reach drawn below, so no deal exceeds its club's level.
            connection.Execute("INSERT INTO club_levels (club_user_id, category, level) VALUES (@id, @category, 3)",
                Enumerable.Range(0, PostCategory.Count).Select(category => new { id, category }), transaction);
            for (int k = 0; k < postsPerClub; k++)
            {
                // The upper bound of Next is exclusive, hence the + 1: offsets run from -365 to 60
                // days.
                var start = today.AddDays(random.Next(-HistoryDays, AheadDays + 1));
                // One roll from 0 to 99 sets the reach by cumulative limits: 0-44 gives 0, 45-84
                // gives 1, 85-97 gives 2, and 98-99 gives 3. A roll of 90 therefore means reach 2.
                int roll = random.Next(100);
                int category = random.Next(PostCategory.Count);
                // Days are stored as day numbers. The end falls 0 to 30 days after the start, so a
                // deal may last a single day.
                posts.Add(new PostRow
                {
                    Kind = (int)PostKind.Deal,
                    ClubUserId = id,
                    Name = "Twilight green fees",
                    Value = "$30 after 3pm",
                    StartDay = start.DayNumber,
                    EndDay = start.AddDays(random.Next(31)).DayNumber,
                    Description = "Nine or eighteen holes for one price, every weekday evening.",
                    Category = category,
                    OtherCategory = category == PostCategory.Other ? "Lessons" : "",
                    ContactEmail = $"office{i}@bench.invalid",
                    Reach = roll < 45 ? 0 : roll < 85 ? 1 : roll < 98 ? 2 : 3,
                    Published = 1,
                });
            }
        }
        // Runs after the club loop because each row carries the id of its club's account.
        PostStore.InsertMany(connection, transaction, posts, now);

        // Disposed when the method returns, so the file is complete only then, after the commit
        // that makes its sessions visible to others.
        using var tokens = new StreamWriter(tokensPath);
        for (int g = 0; g < golfers; g++)
        {
            var email = $"golfer{g}@bench.invalid";
            var id = NewAccount(email);
            // The club is drawn from 1 to clubs, the same range as the club numbers above, and the
            // handicap from 0 to 30 with one decimal.
            connection.Execute("""
                INSERT INTO profiles (user_id, user_type, email_address, phone_country_id, phone_number, primary_location_id,
                    golfer_first_name, golfer_last_name, golfer_gender, golfer_club_id, golfer_placeholder_club_name,
                    golfer_membership_id, golfer_membership_expiry, golfer_handicap, club_name, club_contact_name, club_number, updated_at)
                VALUES (@id, 0, @email, @country, '211234567', @area, 'Bench', 'Golfer', @gender, @club, '', 0, '', @handicap, '', '', NULL, @now)
                """, new
                {
                    id, email, country, area = areas[random.Next(areas.Count)], gender = random.Next(2) == 0 ? "F" : "M",
                    club = 1 + random.Next(clubs), handicap = Math.Round(random.NextDouble() * 30, 1), now,
                }, transaction);
            // Drawing the same region twice leaves one row instead of two. Positions count from 0
            // in the order drawn.
            var further = Enumerable.Range(0, 2).Select(_ => areas[random.Next(areas.Count)]).Distinct().ToList();
            connection.Execute("INSERT INTO golfer_areas (user_id, position, area_id) VALUES (@id, @position, @area)",
                further.Select((area, position) => new { id, position, area }), transaction);
            // About one golfer in five gets stored settings; the others have no rows here, so
            // reading them exercises the defaults.
            if (random.Next(5) == 0)
                connection.Execute("INSERT INTO notification_settings (user_id, category, local_on, outside_reach) VALUES (@id, @category, 1, 2)",
                    new[] { 0, 1, 2, 3, 4, 6 }.Select(category => new { id, category }), transaction);
            // The database gets only the hash, so the token file is the only place the load script
            // can take the token from. Sessions end 86,400 seconds (one day) after seeding, and
            // the database must be seeded again for a later test.
            var token = SecretTokens.Create();
            connection.Execute("INSERT INTO sessions (token_hash, user_id, created_at, expires_at) VALUES (@hash, @id, @now, @expires)",
                new { hash = SecretTokens.HashOf(token), id, now, expires = now + 86_400 }, transaction);
            tokens.WriteLine($"{id} {token}");
        }
        transaction.Commit();
        // Gives SQLite's query planner statistics on the rows just committed; without them it may
        // choose other plans and the test would time those.
        connection.Execute("ANALYZE;");
        Console.WriteLine($"{posts.Count} deals of {clubs} clubs over {areas.Count} regions, {golfers} golfers, in {path}");
        return 0;
    }
}
