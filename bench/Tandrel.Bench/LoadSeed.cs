using System.Globalization;
using Dapper;
using Microsoft.Extensions.Logging.Abstractions;
using Tandrel.Server.Accounts;
using Tandrel.Server.Geography;
using Tandrel.Server.Storage;
using StorageReference = Tandrel.Server.Storage.ReferenceData;

namespace Tandrel.Bench;

/// <summary>
/// Builds the database of the mixed load test (bench/load.sh): the shipped reference data; golfers with a profile,
/// a home region and two further ones, and a logged-in session each; clubs with deals and events; and requests of
/// other golfers spread evenly over the regions, start days from two years ago to four weeks ahead, as on a server
/// that has run for two years. Writes <c>golfers.txt</c> ("uid token home further further latitude longitude" per
/// golfer) and <c>requests.txt</c> (ids of current requests, which the load answers) into FOLDER.
/// Run: <c>Tandrel.Bench seed-load DATABASE FOLDER [golfers=20000] [requests=100000] [clubs=2000] [regions=2000]</c>;
/// DATABASE is a SQLite file or postgres:CONNECTION-STRING.
/// </summary>
public static class LoadSeed
{
    public const int HistoryDays = 730, AheadDays = 28, DealsPerClub = 10, EventsPerClub = 5, Posters = 1000;

    public static int Run(string[] args)
    {
        if (args.Length < 3)
        {
            Console.Error.WriteLine("usage: seed-load DATABASE FOLDER [golfers=20000] [requests=100000] [clubs=2000] [regions=2000]");
            return 2;
        }
        var (target, folder) = (args[1], args[2]);
        int Arg(int i, int fallback) => args.Length > i ? int.Parse(args[i], CultureInfo.InvariantCulture) : fallback;
        int golfers = Arg(3, 20_000), requests = Arg(4, 100_000), clubs = Arg(5, 2_000), regions = Arg(6, 2_000);
        var dataFolder = Tandrel.Server.Geography.ReferenceData.DefaultDataFolder;

        var database = BenchDatabase.Open(target);
        database.Migrate(NullLogger.Instance, (c, t) => StorageReference.Seed(c, t, dataFolder, NullLogger.Instance));
        var gazetteer = new Gazetteer(Tandrel.Server.Geography.ReferenceData.LoadGazetteer(dataFolder));
        var random = new Random(1);
        var today = DateOnly.FromDateTime(DateTime.Today);
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        Directory.CreateDirectory(folder);

        using var connection = database.Open();
        using var transaction = connection.BeginTransaction();
        var areas = connection.Query<(long Id, double Lat, double Lng)>(
            "SELECT id, latitude, longitude FROM areas ORDER BY id LIMIT @regions", new { regions }, transaction).AsList();
        if (areas.Count < regions) throw new InvalidOperationException($"Only {areas.Count} areas are loaded, {regions} wanted");
        var country = connection.ExecuteScalar<int>("SELECT MIN(id) FROM countries", transaction: transaction);

        int NewAccount(string email) => connection.ExecuteScalar<int>(
            "INSERT INTO users (email, email_key, password_hash, is_operator, created_at) VALUES (@email, @key, '!', 0, @now) RETURNING id",
            new { email, key = AccountStore.EmailKey(email), now }, transaction);

        void NewProfile(int id, int type, string email, int area, string first, string last, string gender, int club, double handicap,
            string clubName, int? clubNumber) => connection.Execute("""
            INSERT INTO profiles (user_id, user_type, email_address, phone_country_id, phone_number, primary_location_id,
                golfer_first_name, golfer_last_name, golfer_gender, golfer_club_id, golfer_placeholder_club_name,
                golfer_membership_id, golfer_membership_expiry, golfer_handicap, club_name, club_contact_name, club_number, updated_at)
            VALUES (@id, @type, @email, @country, '211234567', @area, @first, @last, @gender, @club, '', 0, '', @handicap,
                @clubName, @contact, @clubNumber, @now)
            """, new
            {
                id, type, email, country, area, first, last, gender, club, handicap, clubName,
                contact = clubNumber is null ? "" : "Office", clubNumber, now,
            }, transaction);

        // Clubs with their deals and events, every club at level Global.
        var posts = new List<PostRow>(clubs * (DealsPerClub + EventsPerClub));
        for (int i = 0; i < clubs; i++)
        {
            var email = $"club{i}@load.invalid";
            var id = NewAccount(email);
            NewProfile(id, 1, email, (int)areas[i % areas.Count].Id, "", "", "", 0, 0, $"Club {i}", i + 1);
            connection.Execute("INSERT INTO club_levels (club_user_id, category, level) VALUES (@id, @category, 3)",
                Enumerable.Range(0, PostCategory.Count).Select(category => new { id, category }), transaction);
            for (int k = 0; k < DealsPerClub + EventsPerClub; k++)
            {
                var isEvent = k >= DealsPerClub;
                var start = today.AddDays(random.Next(-365, 61));
                int roll = random.Next(100);
                int category = isEvent ? PostCategory.Events : random.Next(PostCategory.Events);
                posts.Add(new PostRow
                {
                    Kind = (int)(isEvent ? PostKind.Event : PostKind.Deal),
                    ClubUserId = id,
                    Name = isEvent ? "Club championship" : "Twilight green fees",
                    Value = isEvent ? "$45 entry" : "$30 after 3pm",
                    StartDay = start.DayNumber,
                    EndDay = isEvent ? (random.Next(4) == 0 ? start.AddDays(1).DayNumber : null) : start.AddDays(random.Next(31)).DayNumber,
                    Description = isEvent ? "Stroke play over two rounds, prizes for every grade." : "Nine or eighteen holes for one price, every weekday evening.",
                    Category = category,
                    OtherCategory = category == PostCategory.Other ? "Lessons" : "",
                    Venue = isEvent ? $"Club {i} course" : "",
                    ContactEmail = $"office{i}@load.invalid",
                    Reach = roll < 45 ? 0 : roll < 85 ? 1 : roll < 98 ? 2 : 3,
                    Published = 1,
                });
            }
        }
        PostStore.InsertMany(connection, transaction, posts, now);

        // Requests of posters who take no part in the load.
        var posters = new List<int>(Posters);
        for (int i = 0; i < Posters; i++) posters.Add(NewAccount($"poster{i}@load.invalid"));
        var rows = RequestsSeed.RandomRequests(random, areas, posters, requests, today, HistoryDays, AheadDays, gazetteer);
        GolferRequestStore.InsertMany(connection, transaction, rows, now);
        using (var current = new StreamWriter(Path.Combine(folder, "requests.txt")))
            foreach (var row in rows.Where(r => r.LastDay >= today.DayNumber - 1))
                current.WriteLine(row.Id.ToString(CultureInfo.InvariantCulture));

        // Golfers in a home region with two further ones, each logged in; one in five stored settings.
        using (var tokens = new StreamWriter(Path.Combine(folder, "golfers.txt")))
            for (int g = 0; g < golfers; g++)
            {
                var email = $"golfer{g}@load.invalid";
                var id = NewAccount(email);
                var home = areas[random.Next(areas.Count)];
                NewProfile(id, 0, email, (int)home.Id, "Load", "Golfer", random.Next(2) == 0 ? "F" : "M", 1 + random.Next(Math.Max(1, clubs)),
                    Math.Round(random.NextDouble() * 30, 1), "", null);
                var further = Enumerable.Range(0, 2).Select(_ => areas[random.Next(areas.Count)].Id).Where(a => a != home.Id).Distinct().ToList();
                connection.Execute("INSERT INTO golfer_areas (user_id, position, area_id) VALUES (@id, @position, @area)",
                    further.Select((area, position) => new { id, position, area }), transaction);
                if (random.Next(5) == 0)
                    connection.Execute("INSERT INTO notification_settings (user_id, category, local_on, outside_reach) VALUES (@id, @category, 1, 2)",
                        Enumerable.Range(0, PostCategory.Count).Select(category => new { id, category }), transaction);
                var token = SecretTokens.Create();
                connection.Execute("INSERT INTO sessions (token_hash, user_id, created_at, expires_at) VALUES (@hash, @id, @now, @expires)",
                    new { hash = SecretTokens.HashOf(token), id, now, expires = now + 86_400 }, transaction);
                var regionsOf = new[] { home.Id }.Concat(further).ToList();
                while (regionsOf.Count < 3) regionsOf.Add(home.Id);
                tokens.WriteLine(string.Join(' ', id, token, regionsOf[0], regionsOf[1], regionsOf[2],
                    home.Lat.ToString("R", CultureInfo.InvariantCulture), home.Lng.ToString("R", CultureInfo.InvariantCulture)));
            }
        transaction.Commit();
        connection.Execute("ANALYZE;");
        // Everything into the database file itself, so that a copy of the file alone is the whole world.
        if (database.Dialect.Name == "sqlite") connection.Execute("PRAGMA wal_checkpoint(TRUNCATE);");
        Console.WriteLine($"{golfers} golfers, {clubs} clubs with {posts.Count} posts, {requests} requests over {areas.Count} regions in {database.Description}");
        return 0;
    }
}

/// <summary>The database a bench seeds: a SQLite file, or <c>postgres:CONNECTION STRING</c> (the database is created when missing).</summary>
internal static class BenchDatabase
{
    private const string Postgres = "postgres:";

    public static Database Open(string target)
    {
        if (!target.StartsWith(Postgres, StringComparison.Ordinal)) return new(new SqliteDialect(target));
        var connectionString = target[Postgres.Length..];
        var name = new Npgsql.NpgsqlConnectionStringBuilder(connectionString).Database!;
        using (var maintenance = OpenMaintenance(connectionString))
            if (maintenance.ExecuteScalar<int>("SELECT COUNT(*) FROM pg_database WHERE datname = @name", new { name }) == 0)
                maintenance.Execute($"CREATE DATABASE {Identifier(name)}");
        return new(new PostgresDialect(connectionString));
    }

    /// <summary><c>copy-database postgres:CONNECTION NAME</c>: a new database NAME made from the seeded one (dropped first when it exists).</summary>
    public static int Copy(string[] args)
    {
        if (args.Length < 3 || !args[1].StartsWith(Postgres, StringComparison.Ordinal))
        {
            Console.Error.WriteLine("usage: copy-database postgres:CONNECTION-STRING NAME");
            return 2;
        }
        var connectionString = args[1][Postgres.Length..];
        var source = new Npgsql.NpgsqlConnectionStringBuilder(connectionString).Database!;
        using var maintenance = OpenMaintenance(connectionString);
        maintenance.Execute($"DROP DATABASE IF EXISTS {Identifier(args[2])}");
        maintenance.Execute($"CREATE DATABASE {Identifier(args[2])} TEMPLATE {Identifier(source)}");
        return 0;
    }

    private static Npgsql.NpgsqlConnection OpenMaintenance(string connectionString)
    {
        var builder = new Npgsql.NpgsqlConnectionStringBuilder(connectionString) { Database = "postgres", Pooling = false };
        var connection = new Npgsql.NpgsqlConnection(builder.ConnectionString);
        connection.Open();
        return connection;
    }

    // Database names of the bench are plain words; anything else is refused rather than quoted.
    private static string Identifier(string name) =>
        System.Text.RegularExpressions.Regex.IsMatch(name, "^[a-z_][a-z0-9_]*$") ? name : throw new ArgumentException($"Not a plain database name: {name}");
}

/// <summary>
/// <c>table-sizes postgres:CONNECTION</c>: rows and bytes (<c>pg_total_relation_size</c>: table, indexes, TOAST) of
/// every table, for the capacity plan's sizes per golfer, request and post.
/// </summary>
internal static class TableSizes
{
    public static int Run(string[] args)
    {
        if (args.Length < 2)
        {
            Console.Error.WriteLine("usage: table-sizes DATABASE");
            return 2;
        }
        var database = BenchDatabase.Open(args[1]);
        if (database.Dialect.Name == "sqlite")
        {
            // The bundled SQLite has no dbstat table; the sqlite3 program's has.
            Console.Error.WriteLine("for SQLite: sqlite3 FILE \"SELECT name, SUM(pgsize), SUM(ncell) FROM dbstat GROUP BY name\"");
            return 2;
        }
        using var connection = database.Open();
        var tables = connection.Query<string>("SELECT tablename FROM pg_tables WHERE schemaname = 'public' ORDER BY tablename").AsList();
        Console.WriteLine($"{"table",-28} {"rows",10} {"bytes",12} {"bytes/row",10}");
        foreach (var table in tables)
        {
            var rows = connection.ExecuteScalar<long>($"SELECT COUNT(*) FROM {table}");
            var bytes = connection.ExecuteScalar<long>("SELECT pg_total_relation_size(@table::regclass)", new { table });
            Console.WriteLine($"{table,-28} {rows,10} {bytes,12} {(rows == 0 ? "" : (bytes / (double)rows).ToString("F0", CultureInfo.InvariantCulture)),10}");
        }
        return 0;
    }
}
