using System.Data.Common;
using Dapper;

namespace Tandrel.Server.Storage;

/// <summary>A golfer's standing towards another golfer's request.</summary>
internal enum RequestStanding
{
    Open = 0,
    Responded = 1,
    Ignored = 2,
}

/// <summary>
/// One stored request. Days are <see cref="DateOnly.DayNumber"/> values; times are the four-digit wire form or
/// empty; <see cref="PlaceJson"/> is the place object geocoded when the request was saved.
/// </summary>
internal sealed class GolferRequestRow
{
    public int Id { get; set; }
    public int GolferId { get; set; }
    public double Latitude { get; set; }
    public double Longitude { get; set; }
    public float Radius { get; set; }
    public int LocationId { get; set; }
    public int StartDay { get; set; }
    public int? EndDay { get; set; }
    public string StartTime { get; set; } = "";
    public string EndTime { get; set; } = "";
    public string PreferredClub { get; set; } = "";
    public int TotalPlayers { get; set; }
    public string Comment { get; set; } = "";
    public string PlaceJson { get; set; } = "";

    /// <summary>The last day of the request: its end, else its start.</summary>
    public int LastDay => EndDay ?? StartDay;
}

/// <summary>A request with the asking golfer's standing (Open with empty message and 0 players when none is stored).</summary>
internal sealed class GolferRequestWithStanding
{
    public GolferRequestRow Request { get; init; } = null!;
    public int Status { get; init; }
    public string Message { get; init; } = "";
    public int NumPlayers { get; init; }
}

/// <summary>A stored standing of one golfer towards one request.</summary>
internal sealed record Standing(int Status, string Message, int NumPlayers)
{
    /// <summary>Reply bytes of the standing members, made once by the reply writer (a benign race makes them twice).</summary>
    public byte[]? Json { get; set; }
}

/// <summary>The current requests of one area as read at one time, with room for their reply bytes.</summary>
internal sealed class AreaRequests(int firstDay, GolferRequestRow[] rows)
{
    public int FirstDay { get; } = firstDay;
    public GolferRequestRow[] Rows { get; } = rows;

    /// <summary>Reply bytes per row, made once by the reply writer (a benign race makes one twice).</summary>
    public byte[]?[] Json { get; } = new byte[]?[rows.Length];
}

/// <summary>
/// Golfer requests and the standings of golfers towards them. The current requests of each area and each
/// golfer's standings are served from memory for the cache lifetime; writes through this store take effect at
/// once, writes by another process on the same database after at most that time.
/// </summary>
internal sealed class GolferRequestStore
{
    private const string Columns = """
        q.id AS Id, q.golfer_id AS GolferId, q.latitude AS Latitude, q.longitude AS Longitude, q.radius AS Radius,
        q.location_id AS LocationId, q.start_day AS StartDay, q.end_day AS EndDay, q.start_time AS StartTime,
        q.end_time AS EndTime, q.preferred_club AS PreferredClub, q.total_players AS TotalPlayers, q.comment AS Comment,
        q.place_json AS PlaceJson
        """;

    private const string InsertSql = """
        INSERT INTO golfer_requests (golfer_id, latitude, longitude, radius, location_id, start_day, end_day, last_day,
            start_time, end_time, preferred_club, total_players, comment, place_json, created_at, updated_at)
        VALUES (@GolferId, @Latitude, @Longitude, @Radius, @LocationId, @StartDay, @EndDay, @LastDay,
            @StartTime, @EndTime, @PreferredClub, @TotalPlayers, @Comment, @PlaceJson, @Now, @Now)
        RETURNING id
        """;

    private readonly Database _database;
    private readonly TimeProvider _clock;
    private readonly ReadCache<int, AreaRequests> _areas;
    private readonly ReadCache<int, IReadOnlyDictionary<int, Standing>> _standings;

    public GolferRequestStore(Database database, TimeProvider clock, TandrelServerOptions options)
    {
        _database = database;
        _clock = clock;
        _areas = new ReadCache<int, AreaRequests>(clock, options.CacheLifetime);
        _standings = new ReadCache<int, IReadOnlyDictionary<int, Standing>>(clock, options.CacheLifetime);
    }

    private long Now => _clock.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>Stores a new request and answers its identifier.</summary>
    public int Insert(GolferRequestRow row)
    {
        using var connection = _database.Open();
        var id = Insert(connection, null, row, Now);
        _areas.Remove(row.LocationId);
        return id;
    }

    /// <summary>Stores many requests in one transaction of the caller (demo world, benchmark set-up).</summary>
    public static void InsertMany(DbConnection connection, DbTransaction transaction, IEnumerable<GolferRequestRow> rows, long now)
    {
        foreach (var row in rows) row.Id = Insert(connection, transaction, row, now);
    }

    private static int Insert(DbConnection connection, DbTransaction? transaction, GolferRequestRow row, long now) =>
        connection.ExecuteScalar<int>(InsertSql, Parameters(row, now), transaction);

    private static object Parameters(GolferRequestRow row, long now) => new
    {
        row.Id, row.GolferId, row.Latitude, row.Longitude, Radius = (double)row.Radius, row.LocationId, row.StartDay,
        row.EndDay, row.LastDay, row.StartTime, row.EndTime, row.PreferredClub, row.TotalPlayers, row.Comment,
        row.PlaceJson, Now = now,
    };

    /// <summary>Replaces every field of a stored request but its poster; false when there is no such request.</summary>
    public bool Update(GolferRequestRow row)
    {
        using var connection = _database.Open();
        var oldArea = connection.ExecuteScalar<int?>("SELECT location_id FROM golfer_requests WHERE id = @Id", new { row.Id });
        if (oldArea is null) return false;
        var updated = connection.Execute("""
            UPDATE golfer_requests SET latitude = @Latitude, longitude = @Longitude, radius = @Radius,
                location_id = @LocationId, start_day = @StartDay, end_day = @EndDay, last_day = @LastDay,
                start_time = @StartTime, end_time = @EndTime, preferred_club = @PreferredClub,
                total_players = @TotalPlayers, comment = @Comment, place_json = @PlaceJson, updated_at = @Now
            WHERE id = @Id
            """, Parameters(row, Now)) == 1;
        _areas.Remove(oldArea.Value);
        _areas.Remove(row.LocationId);
        return updated;
    }

    /// <summary>Deletes a request with every standing towards it; false when there is no such request.</summary>
    public bool Delete(int requestId)
    {
        using var connection = _database.Open();
        var area = connection.ExecuteScalar<int?>("DELETE FROM golfer_requests WHERE id = @requestId RETURNING location_id", new { requestId });
        if (area is null) return false;
        _areas.Remove(area.Value);
        // Standings towards the request went with it.
        _standings.RemoveWhere(s => s.ContainsKey(requestId));
        return true;
    }

    /// <summary>The golfer who posted the request, or null when there is no such request.</summary>
    public int? OwnerOf(int requestId)
    {
        using var connection = _database.Open();
        return connection.ExecuteScalar<int?>("SELECT golfer_id FROM golfer_requests WHERE id = @requestId", new { requestId });
    }

    /// <summary>The golfer's own requests, past ones included, by start day.</summary>
    public List<GolferRequestRow> ByGolfer(int golferId)
    {
        using var connection = _database.Open();
        return connection.Query<GolferRequestRow>(
            $"SELECT {Columns} FROM golfer_requests q WHERE q.golfer_id = @golferId ORDER BY q.start_day, q.id",
            new { golferId }).AsList();
    }

    /// <summary>The requests the golfer has responded to or declined, with that standing, by start day.</summary>
    public List<GolferRequestWithStanding> WithResponses(int golferId)
    {
        using var connection = _database.Open();
        return QueryWithStanding(connection, $"""
            SELECT {Columns}, r.status AS Status, r.message AS Message, r.num_players AS NumPlayers
            FROM golfer_request_responses r JOIN golfer_requests q ON q.id = r.request_id
            WHERE r.golfer_id = @golferId AND r.status IN (1, 2)
            ORDER BY q.start_day, q.id
            """, new { golferId });
    }

    /// <summary>
    /// The requests of an area whose last day is not before <paramref name="firstDay"/>, by start day. Served from
    /// memory for the cache lifetime; writes through this store drop the area's entry at once.
    /// </summary>
    public AreaRequests CurrentInArea(int areaId, int firstDay)
    {
        if (_areas.TryGet(areaId, out var cached) && cached.FirstDay <= firstDay) return cached;
        var stamp = _areas.Stamp;
        using var connection = _database.Open();
        var rows = connection.Query<GolferRequestRow>(
            $"SELECT {Columns} FROM golfer_requests q WHERE q.location_id = @areaId AND q.last_day >= @firstDay ORDER BY q.start_day, q.id",
            new { areaId, firstDay }).ToArray();
        var entry = new AreaRequests(firstDay, rows);
        _areas.Set(areaId, entry, stamp);
        return entry;
    }

    /// <summary>The golfer's stored standings by request id (cached like <see cref="CurrentInArea"/>).</summary>
    public IReadOnlyDictionary<int, Standing> StandingsOf(int golferId)
    {
        if (_standings.TryGet(golferId, out var cached)) return cached;
        var stamp = _standings.Stamp;
        using var connection = _database.Open();
        var standings = connection.Query<(int RequestId, int Status, string Message, int NumPlayers)>(
                "SELECT request_id, status, message, num_players FROM golfer_request_responses WHERE golfer_id = @golferId", new { golferId })
            .ToDictionary(r => r.RequestId, r => new Standing(r.Status, r.Message, r.NumPlayers));
        _standings.Set(golferId, standings, stamp);
        return standings;
    }

    private static List<GolferRequestWithStanding> QueryWithStanding(DbConnection connection, string sql, object parameters) =>
        connection.Query<GolferRequestRow, StandingRow, GolferRequestWithStanding>(sql,
            (request, standing) => new GolferRequestWithStanding
            {
                Request = request,
                Status = standing.Status,
                Message = standing.Message,
                NumPlayers = standing.NumPlayers,
            },
            parameters, splitOn: "Status").AsList();

    /// <summary>
    /// Records the golfer's standing towards the request, replacing an earlier one; false when the request does
    /// not exist (also when it was deleted after the caller looked it up).
    /// </summary>
    public bool SetStanding(int requestId, int golferId, RequestStanding status, string message, int numPlayers)
    {
        using var connection = _database.Open();
        var stored = connection.Execute("""
            INSERT INTO golfer_request_responses (request_id, golfer_id, status, message, num_players, updated_at)
            SELECT @requestId, @golferId, @status, @message, @numPlayers, @now
            WHERE EXISTS (SELECT 1 FROM golfer_requests WHERE id = @requestId)
            ON CONFLICT (request_id, golfer_id) DO UPDATE SET status = excluded.status, message = excluded.message,
                num_players = excluded.num_players, updated_at = excluded.updated_at
            """, new { requestId, golferId, status = (int)status, message, numPlayers, now = Now }) > 0;
        _standings.Remove(golferId);
        return stored;
    }

    private sealed class StandingRow
    {
        public int Status { get; set; }
        public string Message { get; set; } = "";
        public int NumPlayers { get; set; }
    }
}
