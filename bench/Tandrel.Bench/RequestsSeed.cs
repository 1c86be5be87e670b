using System.Globalization;
using Dapper;
using Microsoft.Extensions.Logging.Abstractions;
using Tandrel.Server.Geography;
using Tandrel.Server.Storage;
using StorageReference = Tandrel.Server.Storage.ReferenceData;

namespace Tandrel.Bench;

/// <summary>
/// Builds the database of the "getNearbyRequests" load test: the shipped reference data, posters whose accounts
/// cannot log in, and requests spread evenly over the first regions. Start days are spread evenly from
/// <c>historyDays</c> ago to <c>aheadDays</c> ahead, as on a server that has collected two years of requests each
/// made for the coming four weeks; a third are ranges of up to three days.
/// Run: <c>Tandrel.Bench seed-requests DB [requests=100000] [regions=2000] [historyDays=730] [aheadDays=28]</c>.
/// </summary>
public static class RequestsSeed
{
    public const int Posters = 1000;

    public static int Run(string[] args)
    {
        if (args.Length < 2)
        {
            Console.Error.WriteLine("usage: seed-requests DATABASE [requests=100000] [regions=2000] [historyDays=730] [aheadDays=28]");
            return 2;
        }
        var path = args[1];
        int requests = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 100_000;
        int regions = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 2_000;
        int historyDays = args.Length > 4 ? int.Parse(args[4], CultureInfo.InvariantCulture) : 730;
        int aheadDays = args.Length > 5 ? int.Parse(args[5], CultureInfo.InvariantCulture) : 28;
        var dataFolder = Tandrel.Server.Geography.ReferenceData.DefaultDataFolder;

        var database = new Database(new SqliteDialect(path));
        database.Migrate(NullLogger.Instance, (c, t) => StorageReference.Seed(c, t, dataFolder, NullLogger.Instance));
        var gazetteer = new Gazetteer(Tandrel.Server.Geography.ReferenceData.LoadGazetteer(dataFolder));
        var random = new Random(1);
        var today = DateOnly.FromDateTime(DateTime.Today);
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();

        using var connection = database.Open();
        using var transaction = connection.BeginTransaction();
        var areas = connection.Query<(long Id, double Lat, double Lng)>(
            "SELECT id, latitude, longitude FROM areas ORDER BY id LIMIT @regions", new { regions }, transaction).AsList();
        if (areas.Count < regions) throw new InvalidOperationException($"Only {areas.Count} areas are loaded, {regions} wanted");
        var posters = new List<int>(Posters);
        for (int i = 0; i < Posters; i++)
            posters.Add(connection.ExecuteScalar<int>(
                "INSERT INTO users (email, email_key, password_hash, is_operator, created_at) VALUES (@e, upper(@e), '!', 0, @now) RETURNING id",
                new { e = $"poster{i}@bench.invalid", now }, transaction));

        var rows = RandomRequests(random, areas, posters, requests, today, historyDays, aheadDays, gazetteer);
        GolferRequestStore.InsertMany(connection, transaction, rows, now);
        transaction.Commit();
        connection.Execute("ANALYZE;");
        Console.WriteLine($"{requests} requests of {Posters} posters over {areas.Count} regions in {path}");
        return 0;
    }

    /// <summary>Requests spread over the areas in turn, near each area's centre, by random posters on random days.</summary>
    internal static List<GolferRequestRow> RandomRequests(Random random, IReadOnlyList<(long Id, double Lat, double Lng)> areas,
        IReadOnlyList<int> posters, int requests, DateOnly today, int historyDays, int aheadDays, Gazetteer gazetteer)
    {
        var rows = new List<GolferRequestRow>(requests);
        for (int i = 0; i < requests; i++)
        {
            var (areaId, lat, lng) = areas[i % areas.Count];
            lat = Math.Clamp(lat + (random.NextDouble() - 0.5) * 0.4, -90, 90);
            lng = Math.Clamp(lng + (random.NextDouble() - 0.5) * 0.4, -180, 180);
            var start = today.AddDays(random.Next(-historyDays, aheadDays + 1));
            rows.Add(new GolferRequestRow
            {
                GolferId = posters[random.Next(posters.Count)],
                Latitude = lat,
                Longitude = lng,
                Radius = 5 * (1 + random.Next(10)),
                LocationId = (int)areaId,
                StartDay = start.DayNumber,
                EndDay = random.Next(3) == 0 ? start.AddDays(1 + random.Next(3)).DayNumber : null,
                StartTime = random.Next(2) == 0 ? "0930" : "",
                EndTime = "",
                PreferredClub = random.Next(2) == 0 ? "Any public course" : "",
                TotalPlayers = 2 + random.Next(3),
                Comment = "Looking for a relaxed round, all handicaps welcome.",
                PlaceJson = System.Text.Encoding.UTF8.GetString(gazetteer.ReverseGeocodeJson(lat, lng)),
            });
        }
        return rows;
    }
}
