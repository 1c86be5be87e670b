using System.Globalization;
using Dapper;
using Microsoft.Extensions.Logging.Abstractions;
using Tandrel.Server.Accounts;
using Tandrel.Server.Storage;
using StorageReference = Tandrel.Server.Storage.ReferenceData;

namespace Tandrel.Bench;

/// <summary>
/// Adds logged-in golfers to a database for the load tests that act as many users: each has an account that no
/// password opens, a golfer profile in a random one of the first regions, two further regions and one session as a
/// fresh login makes it (14 days of idle time), whose token goes to a file as a "uid token" line. Works on a fresh database (the schema and the reference data
/// are made first) or on one another seed command built. Written straight into the file, so it is reachable from
/// no network and takes a second for thousands of accounts.
/// Run: <c>Tandrel.Bench seed-users DB TOKENS [users=10000] [regions=2000]</c>.
/// </summary>
public static class UsersSeed
{
    public static int Run(string[] args)
    {
        if (args.Length < 3)
        {
            Console.Error.WriteLine("usage: seed-users DATABASE TOKENS [users=10000] [regions=2000]");
            return 2;
        }
        var (path, tokensPath) = (args[1], args[2]);
        int Arg(int i, int fallback) => args.Length > i ? int.Parse(args[i], CultureInfo.InvariantCulture) : fallback;
        int users = Arg(3, 10_000), regions = Arg(4, 2_000);
        var dataFolder = Tandrel.Server.Geography.ReferenceData.DefaultDataFolder;

        var database = new Database(new SqliteDialect(path));
        database.Migrate(NullLogger.Instance, (c, t) => StorageReference.Seed(c, t, dataFolder, NullLogger.Instance));
        var random = new Random(2);
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();

        using var connection = database.Open();
        using var transaction = connection.BeginTransaction();
        var areas = connection.Query<int>("SELECT id FROM areas ORDER BY id LIMIT @regions", new { regions }, transaction).AsList();
        if (areas.Count == 0) throw new InvalidOperationException("No areas are loaded");
        var country = connection.ExecuteScalar<int>("SELECT id FROM countries ORDER BY id LIMIT 1", transaction: transaction);
        // Numbered after the accounts already there, so the command can run twice on one file.
        var first = connection.ExecuteScalar<int>("SELECT COUNT(*) FROM users", transaction: transaction);

        using var tokens = new StreamWriter(tokensPath);
        for (int i = 0; i < users; i++)
        {
            var email = $"user{first + i}@bench.invalid";
            var id = connection.ExecuteScalar<int>(
                "INSERT INTO users (email, email_key, password_hash, is_operator, created_at) VALUES (@email, @key, '!', 0, @now) RETURNING id",
                new { email, key = AccountStore.EmailKey(email), now }, transaction);
            connection.Execute("""
                INSERT INTO profiles (user_id, user_type, email_address, phone_country_id, phone_number, primary_location_id,
                    golfer_first_name, golfer_last_name, golfer_gender, golfer_club_id, golfer_placeholder_club_name,
                    golfer_membership_id, golfer_membership_expiry, golfer_handicap, club_name, club_contact_name, club_number, updated_at)
                VALUES (@id, 0, @email, @country, '211234567', @area, 'Bench', 'Golfer', @gender, 0, 'Harbour Links', 1234,
                    '2027-03-31', @handicap, '', '', NULL, @now)
                """, new
                {
                    id, email, country, area = areas[random.Next(areas.Count)], gender = random.Next(2) == 0 ? "F" : "M",
                    handicap = Math.Round(random.NextDouble() * 30, 1), now,
                }, transaction);
            var further = Enumerable.Range(0, 2).Select(_ => areas[random.Next(areas.Count)]).Distinct().ToList();
            connection.Execute("INSERT INTO golfer_areas (user_id, position, area_id) VALUES (@id, @position, @area)",
                further.Select((area, position) => new { id, position, area }), transaction);
            var token = SecretTokens.Create();
            connection.Execute("INSERT INTO sessions (token_hash, user_id, created_at, expires_at) VALUES (@hash, @id, @now, @expires)",
                new { hash = SecretTokens.HashOf(token), id, now, expires = now + 14 * 86_400 }, transaction);
            tokens.WriteLine($"{id} {token}");
        }
        transaction.Commit();
        connection.Execute("ANALYZE;");
        Console.WriteLine($"{users} logged-in golfers over {areas.Count} regions in {path}");
        return 0;
    }
}
