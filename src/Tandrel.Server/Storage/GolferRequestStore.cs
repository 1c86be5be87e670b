using System.Data.Common;
using Dapper;
using Tandrel.Server.Api;

namespace Tandrel.Server.Storage;

/// <summary>What a change of an owned row came to.</summary>
internal enum ChangeOutcome { Done, NotFound, OverLimit }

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

/// <summary>One current request of an area's list: what the nearby list sorts and filters by, and which of the list's pieces holds its reply bytes.</summary>
internal readonly record struct AreaRequest(int Id, int GolferId, int StartDay, int LastDay, int Piece);

/// <summary>
/// The current requests of one area as read at one time, by start day and id, each with its reply bytes made when
/// the list was read (only these are kept, not the rows): the request object without its closing brace, so the
/// standing members can follow, all of them in one set of pieces.
/// </summary>
internal sealed class AreaRequests(int firstDay, AreaRequest[] rows, ReplyPieces json, int max)
{
    public int FirstDay { get; } = firstDay;

    /// <summary>The most rows read: the area's soonest current requests up to this many.</summary>
    public int Max { get; } = max;
    public AreaRequest[] Rows { get; } = rows;

    /// <summary>The rows' reply bytes; <see cref="AreaRequest.Piece"/> says which is whose.</summary>
    public ReplyPieces Json { get; } = json;

    /// <summary>
    /// What the list holds in memory, roughly, for the cache's size bound: the rows' plain bytes and room for their
    /// compressed form, made when a client first asks for gzip (about half the plain bytes for request objects).
    /// </summary>
    public long Bytes { get; } = 160 + rows.Length * 56L + json.Length * 3L / 2;
}

/// <summary>
/// Golfer requests and the standings of golfers towards them. The current requests of each area are served from
/// memory for the request list lifetime, each golfer's standings for the cache lifetime; writes through this store
/// take effect at once, writes by another process on the same database after at most that time.
/// </summary>
internal sealed class GolferRequestStore
{
    private const string Columns = """
        q.id, q.golfer_id, q.latitude, q.longitude, q.radius, q.location_id, q.start_day, q.end_day, q.start_time,
        q.end_time, q.preferred_club, q.total_players, q.comment, q.place_json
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
        _areas = new ReadCache<int, AreaRequests>(clock, options.RequestListCacheLifetime, options.Limits.RequestListCacheBytes, a => a.Bytes);
        _standings = new ReadCache<int, IReadOnlyDictionary<int, Standing>>(clock, options.CacheLifetime);
    }

    private long Now => _clock.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>
    /// Stores a new request and answers its identifier, or null when the golfer already has
    /// <paramref name="maxCurrent"/> current requests (last day not before <paramref name="firstDay"/>).
    /// The count and the insert run under the write lock, so parallel posts cannot pass the limit together.
    /// </summary>
    public async Task<int?> InsertAsync(GolferRequestRow row, int firstDay, int maxCurrent, CancellationToken cancellation)
    {
        await using var connection = await _database.OpenAsync(cancellation);
        await using var write = await _database.BeginWriteAsync(connection, cancellation, row.GolferId);
        var transaction = write.Transaction;
        if (row.LastDay >= firstDay && await CurrentCountAsync(connection, transaction, row.GolferId, firstDay, null, cancellation) >= maxCurrent)
            return null;
        var id = await connection.ExecuteScalarAsync<int>(new CommandDefinition(InsertSql, Parameters(row, Now), transaction, cancellationToken: cancellation));
        await transaction.CommitAsync(cancellation);
        _areas.Remove(row.LocationId);
        return id;
    }

    private static Task<int> CurrentCountAsync(DbConnection connection, DbTransaction transaction, int golferId, int firstDay, int? except,
        CancellationToken cancellation) =>
        connection.ExecuteScalarAsync<int>(new CommandDefinition(
            "SELECT COUNT(*) FROM golfer_requests WHERE golfer_id = @golferId AND last_day >= @firstDay AND id <> @except",
            new { golferId, firstDay, except = except ?? 0 }, transaction, cancellationToken: cancellation));

    /// <summary>Stores many requests in one transaction of the caller (demo world, benchmark set-up).</summary>
    public static void InsertMany(DbConnection connection, DbTransaction transaction, IEnumerable<GolferRequestRow> rows, long now)
    {
        foreach (var row in rows) row.Id = connection.ExecuteScalar<int>(InsertSql, Parameters(row, now), transaction);
    }

    private static object Parameters(GolferRequestRow row, long now) => new
    {
        row.Id, row.GolferId, row.Latitude, row.Longitude, Radius = (double)row.Radius, row.LocationId, row.StartDay,
        row.EndDay, row.LastDay, row.StartTime, row.EndTime, row.PreferredClub, row.TotalPlayers, row.Comment,
        row.PlaceJson, Now = now,
    };

    /// <summary>
    /// Replaces every field but the poster of the owner's request <paramref name="item"/>. Every statement matches
    /// the owner as well as the id: another golfer's request is as missing as one that does not exist.
    /// </summary>
    public async Task<ChangeOutcome> UpdateAsync(OwnedItem item, GolferRequestRow row, int firstDay, int maxCurrent,
        CancellationToken cancellation)
    {
        await using var connection = await _database.OpenAsync(cancellation);
        await using var write = await _database.BeginWriteAsync(connection, cancellation, item.OwnerId);
        var transaction = write.Transaction;
        var oldArea = await connection.ExecuteScalarAsync<int?>(new CommandDefinition(
            "SELECT location_id FROM golfer_requests WHERE id = @Id AND golfer_id = @OwnerId", new { item.Id, item.OwnerId }, transaction,
            cancellationToken: cancellation));
        if (oldArea is null) return ChangeOutcome.NotFound;
        if (row.LastDay >= firstDay && await CurrentCountAsync(connection, transaction, item.OwnerId, firstDay, item.Id, cancellation) >= maxCurrent)
            return ChangeOutcome.OverLimit;
        row.Id = item.Id;
        row.GolferId = item.OwnerId;
        var updated = await connection.ExecuteAsync(new CommandDefinition("""
            UPDATE golfer_requests SET latitude = @Latitude, longitude = @Longitude, radius = @Radius,
                location_id = @LocationId, start_day = @StartDay, end_day = @EndDay, last_day = @LastDay,
                start_time = @StartTime, end_time = @EndTime, preferred_club = @PreferredClub,
                total_players = @TotalPlayers, comment = @Comment, place_json = @PlaceJson, updated_at = @Now
            WHERE id = @Id AND golfer_id = @GolferId
            """, Parameters(row, Now), transaction, cancellationToken: cancellation)) == 1;
        await transaction.CommitAsync(cancellation);
        _areas.Remove(oldArea.Value);
        _areas.Remove(row.LocationId);
        return updated ? ChangeOutcome.Done : ChangeOutcome.NotFound;
    }

    /// <summary>Deletes the owner's request <paramref name="item"/> with every standing towards it; false when it matched nothing.</summary>
    public async Task<bool> DeleteAsync(OwnedItem item, CancellationToken cancellation)
    {
        var area = await _database.WriteAsync((connection, transaction) => connection.ExecuteScalarAsync<int?>(new CommandDefinition(
            "DELETE FROM golfer_requests WHERE id = @Id AND golfer_id = @OwnerId RETURNING location_id", new { item.Id, item.OwnerId },
            transaction, cancellationToken: cancellation)), cancellation);
        if (area is null) return false;
        _areas.Remove(area.Value);
        // Standings towards the request went with it.
        _standings.RemoveWhere(s => s.ContainsKey(item.Id));
        return true;
    }

    /// <summary>Every request on the server, newest first: the latest <paramref name="max"/>.</summary>
    public async Task<List<GolferRequestRow>> AllAsync(int max, CancellationToken cancellation)
    {
        await using var connection = await _database.OpenAsync(cancellation);
        return (await connection.QueryAsync<GolferRequestRow>(new CommandDefinition(
            $"SELECT {Columns} FROM golfer_requests q ORDER BY q.id DESC LIMIT @max", new { max }, cancellationToken: cancellation))).AsList();
    }

    /// <summary>Drops what is cached of a request deleted outside this store (its area's list, standings towards it).</summary>
    public void Forget(int requestId, int areaId)
    {
        _areas.Remove(areaId);
        _standings.RemoveWhere(s => s.ContainsKey(requestId));
    }

    /// <summary>The golfer who posted the request, or null when there is no such request.</summary>
    public async Task<int?> OwnerOfAsync(int requestId, CancellationToken cancellation)
    {
        await using var connection = await _database.OpenAsync(cancellation);
        return await connection.ExecuteScalarAsync<int?>(new CommandDefinition(
            "SELECT golfer_id FROM golfer_requests WHERE id = @requestId", new { requestId }, cancellationToken: cancellation));
    }

    /// <summary>The golfer's own requests, past ones included, by start day: the latest <paramref name="max"/>.</summary>
    public async Task<List<GolferRequestRow>> ByGolferAsync(int golferId, int max, CancellationToken cancellation)
    {
        await using var connection = await _database.OpenAsync(cancellation);
        var rows = (await connection.QueryAsync<GolferRequestRow>(new CommandDefinition(
            $"SELECT {Columns} FROM golfer_requests q WHERE q.golfer_id = @golferId ORDER BY q.start_day DESC, q.id DESC LIMIT @max",
            new { golferId, max }, cancellationToken: cancellation))).AsList();
        rows.Reverse();
        return rows;
    }

    /// <summary>The requests the golfer has responded to or declined, with that standing, by start day: the latest <paramref name="max"/>.</summary>
    public async Task<List<GolferRequestWithStanding>> WithResponsesAsync(int golferId, int max, CancellationToken cancellation)
    {
        await using var connection = await _database.OpenAsync(cancellation);
        var rows = (await connection.QueryAsync<GolferRequestRow, StandingRow, GolferRequestWithStanding>(new CommandDefinition($"""
            SELECT {Columns}, r.status, r.message, r.num_players
            FROM golfer_request_responses r JOIN golfer_requests q ON q.id = r.request_id
            WHERE r.golfer_id = @golferId AND r.status IN (1, 2)
            ORDER BY q.start_day DESC, q.id DESC LIMIT @max
            """, new { golferId, max }, cancellationToken: cancellation),
            (request, standing) => new GolferRequestWithStanding
            {
                Request = request,
                Status = standing.Status,
                Message = standing.Message,
                NumPlayers = standing.NumPlayers,
            }, splitOn: "status")).AsList();
        rows.Reverse();
        return rows;
    }

    /// <summary>
    /// True when the golfer <paramref name="viewer"/> is shown a request of <paramref name="poster"/>: one that is
    /// current in the viewer's home region or further areas (where the app's Requests tab and map look). A standing
    /// does not count: any golfer can answer or decline any request id.
    /// </summary>
    public async Task<bool> IsShownToAsync(int poster, int viewer, int firstDay, CancellationToken cancellation)
    {
        await using var connection = await _database.OpenAsync(cancellation);
        return await connection.ExecuteScalarAsync<long>(new CommandDefinition("""
            SELECT EXISTS (SELECT 1 FROM golfer_requests q JOIN profiles p ON p.user_id = @viewer AND p.user_type = 0
                WHERE q.golfer_id = @poster AND q.last_day >= @firstDay AND (q.location_id = p.primary_location_id
                    OR q.location_id IN (SELECT a.area_id FROM golfer_areas a WHERE a.user_id = @viewer)))
            """, new { poster, viewer, firstDay }, cancellationToken: cancellation)) != 0;
    }

    /// <summary>
    /// The requests of an area whose last day is not before <paramref name="firstDay"/>, by start day, the soonest
    /// <paramref name="max"/>, each with the reply bytes <paramref name="json"/> makes of it. Served from memory for
    /// <see cref="TandrelServerOptions.RequestListCacheLifetime"/>; writes through this store drop the area's entry at
    /// once, writes through another server on the same database are seen once the entry has aged out.
    /// </summary>
    public async ValueTask<AreaRequests> CurrentInAreaAsync(int areaId, int firstDay, int max, Func<GolferRequestRow, byte[]> json,
        CancellationToken cancellation)
    {
        // Concurrent misses of one area share one read; the index on (location_id, start_day) serves the order, so
        // the read stops after max rows however many requests the area holds.
        return await _areas.GetOrFillAsync(areaId, cached => cached.FirstDay <= firstDay && cached.Max >= max, async token =>
        {
            using var lease = await _database.ReadAsync(token);
            var command = lease.Command(AreaSql, "@areaId", "@firstDay", "@max");
            command.Parameters[0].Value = areaId;
            command.Parameters[1].Value = firstDay;
            command.Parameters[2].Value = max;
            var rows = await lease.ReadAsync(command, async (reader, t) =>
            {
                var list = new List<AreaRequest>();
                var pieces = new List<byte[]>();
                var parse = reader.GetRowParser<GolferRequestRow>();
                while (await reader.ReadAsync(t))
                {
                    var row = parse(reader);
                    list.Add(new AreaRequest(row.Id, row.GolferId, row.StartDay, row.LastDay, pieces.Count));
                    pieces.Add(json(row));
                }
                return (list.ToArray(), ReplyPieces.Of(pieces));
            }, token);
            return new AreaRequests(firstDay, rows.Item1, rows.Item2, max);
        }, cancellation);
    }

    private const string AreaSql = $"""
        SELECT {Columns} FROM golfer_requests q WHERE q.location_id = @areaId AND q.last_day >= @firstDay
        ORDER BY q.start_day, q.id LIMIT @max
        """;

    /// <summary>The golfer's stored standings by request id (cached for the cache lifetime; writes through this store drop them).</summary>
    public async ValueTask<IReadOnlyDictionary<int, Standing>> StandingsOfAsync(int golferId, CancellationToken cancellation)
    {
        if (_standings.TryGet(golferId, out var cached)) return cached;
        var stamp = _standings.Stamp;
        using var lease = await _database.ReadAsync(cancellation);
        var command = lease.Command("SELECT request_id, status, message, num_players FROM golfer_request_responses WHERE golfer_id = @golferId",
            "@golferId");
        command.Parameters[0].Value = golferId;
        var standings = await lease.ReadAsync(command, static async (reader, token) =>
        {
            var found = new Dictionary<int, Standing>();
            while (await reader.ReadAsync(token))
                found[reader.GetInt32(0)] = new Standing(reader.GetInt32(1), reader.GetString(2), reader.GetInt32(3));
            return (IReadOnlyDictionary<int, Standing>)found;
        }, cancellation);
        _standings.Set(golferId, standings, stamp);
        return standings;
    }

    /// <summary>
    /// Records the golfer's standing towards the request, replacing an earlier one; false when the request does
    /// not exist (also when it was deleted after the caller looked it up).
    /// </summary>
    public async Task<bool> SetStandingAsync(int requestId, int golferId, RequestStanding status, string message, int numPlayers,
        CancellationToken cancellation)
    {
        var stored = await _database.WriteAsync((connection, transaction) => connection.ExecuteAsync(new CommandDefinition("""
            INSERT INTO golfer_request_responses (request_id, golfer_id, status, message, num_players, updated_at)
            SELECT @requestId, @golferId, @status, @message, @numPlayers, @now
            WHERE EXISTS (SELECT 1 FROM golfer_requests WHERE id = @requestId)
            ON CONFLICT (request_id, golfer_id) DO UPDATE SET status = excluded.status, message = excluded.message,
                num_players = excluded.num_players, updated_at = excluded.updated_at
            """, new { requestId, golferId, status = (int)status, message, numPlayers, now = Now }, transaction, cancellationToken: cancellation)),
            cancellation) > 0;
        _standings.Remove(golferId);
        return stored;
    }

    /// <summary>
    /// The golfers who answered the owner's request, earliest answer first (at most <paramref name="max"/>), and
    /// how many answered in all; null when the request is not the owner's (or does not exist). The owner check
    /// is part of the statement.
    /// </summary>
    public async Task<(int Total, List<AnswerRow> Golfers)?> AnswersToAsync(OwnedItem item, int max, CancellationToken cancellation)
    {
        await using var connection = await _database.OpenAsync(cancellation);
        var rows = (await connection.QueryAsync<AnswerRow>(new CommandDefinition("""
            WITH own AS (SELECT id FROM golfer_requests WHERE id = @Id AND golfer_id = @OwnerId)
            SELECT a.golfer_id AS GolferId, a.first_name AS FirstName, a.last_name AS LastName,
                (SELECT COUNT(*) FROM golfer_request_responses c JOIN own ON c.request_id = own.id WHERE c.status = 1) AS Total
            FROM own LEFT JOIN (
                SELECT r.request_id, r.golfer_id, r.updated_at, p.golfer_first_name AS first_name, p.golfer_last_name AS last_name
                FROM golfer_request_responses r JOIN profiles p ON p.user_id = r.golfer_id
                WHERE r.request_id = @Id AND r.status = 1
                ORDER BY r.updated_at, r.golfer_id LIMIT @max) a ON a.request_id = own.id
            ORDER BY a.updated_at, a.golfer_id
            """, new { item.Id, item.OwnerId, max }, cancellationToken: cancellation))).AsList();
        if (rows.Count == 0) return null;
        return (rows[0].Total, rows.Where(r => r.GolferId != null).ToList());
    }

    internal sealed class AnswerRow
    {
        public int? GolferId { get; set; }
        public string? FirstName { get; set; }
        public string? LastName { get; set; }
        public int Total { get; set; }
    }

    private sealed class StandingRow
    {
        public int Status { get; set; }
        public string Message { get; set; } = "";
        public int NumPlayers { get; set; }
    }
}
