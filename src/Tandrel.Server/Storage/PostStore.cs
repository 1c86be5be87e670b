using System.Collections.Concurrent;
using System.Data.Common;
using Dapper;

namespace Tandrel.Server.Storage;

/// <summary>The two kinds of club post; they share one table and one reach rule.</summary>
internal enum PostKind
{
    Deal = 0,
    Event = 1,
}

/// <summary>Category numbers as the app counts them; they index settings and levels.</summary>
internal static class PostCategory
{
    public const int GreenFees = 0, Coaching = 1, Membership = 2, EquipmentAndClothing = 3, GolfTravel = 4, Other = 5, Events = 6;
    public const int Count = 7;

    /// <summary>The names of the categories in the replies of settings and levels, by number.</summary>
    public static readonly string[] Keys = ["greenFees", "coaching", "membership", "equipmentAndClothing", "golfTravel", "other", "events"];

    /// <summary>The names for people, by number (for refusal texts).</summary>
    public static readonly string[] Titles = ["Green Fees", "Coaching", "Membership", "Equipment And Clothing", "Golf Travel", "Other", "Events"];
}

/// <summary>
/// One stored deal or event, with its club's number, home area and country as they are now. Days are
/// <see cref="DateOnly.DayNumber"/> values. Event-only and deal-only columns hold 0 or empty for the other kind.
/// </summary>
internal sealed class PostRow
{
    public int Id { get; set; }
    public int Kind { get; set; }
    public int ClubUserId { get; set; }
    /// <summary>The posting club's number (the "clubId" of the replies); 0 when the club has no profile.</summary>
    public int ClubNumber { get; set; }
    public int ClubAreaId { get; set; }
    public string ClubCountry { get; set; } = "";
    public string Name { get; set; } = "";
    public string Value { get; set; } = "";
    public int StartDay { get; set; }
    public int? EndDay { get; set; }
    public string Description { get; set; } = "";
    public int Category { get; set; }
    public string OtherCategory { get; set; } = "";
    public int Gender { get; set; }
    public int HandicapType { get; set; }
    public double HandicapMin { get; set; }
    public double HandicapMax { get; set; }
    public string Venue { get; set; } = "";
    public string ContactEmail { get; set; } = "";
    /// <summary>The reach the club chose.</summary>
    public int Reach { get; set; }
    /// <summary>The reach in effect: the chosen one, lowered to the club's level for the category as it is now.</summary>
    public int EffectiveReach { get; set; }
    public int Published { get; set; }

    public int LastDay => EndDay ?? StartDay;

    /// <summary>The category whose settings and level govern the post: events count as the category Events.</summary>
    public int ReachCategory => Kind == (int)PostKind.Event ? PostCategory.Events : Category;
}

/// <summary>Live posts of one scope (a club, a region, a country or the world) as read at one time, by start day.</summary>
internal sealed class LivePosts
{
    public LivePosts(int firstDay, PostRow[] rows)
    {
        FirstDay = firstDay;
        Rows = rows;
        Json = new byte[]?[rows.Length];
        var lists = Enumerable.Range(0, PostCategory.Count).Select(_ => new List<int>()).ToArray();
        for (int i = 0; i < rows.Length; i++)
            if (rows[i].ReachCategory is >= 0 and < PostCategory.Count and var c) lists[c].Add(i);
        ByCategory = lists.Select(l => l.ToArray()).ToArray();
    }

    public int FirstDay { get; }
    public PostRow[] Rows { get; }

    /// <summary>Row numbers by the category whose settings govern the post (events under Events).</summary>
    public int[][] ByCategory { get; }

    /// <summary>Reply bytes per row, made once by the reply writer (a benign race makes one twice).</summary>
    public byte[]?[] Json { get; }
}

/// <summary>A golfer's stored standing towards one post.</summary>
internal sealed record PostStanding(int Status, string Message)
{
    /// <summary>Reply bytes of the standing members, made once by the reply writer.</summary>
    public byte[]? Json { get; set; }
}

/// <summary>
/// Club events and deals and golfers' standings towards them. The live posts (published, not long ended) of each
/// scope are served from memory for <see cref="PostOptions.ListCacheLifetime"/>, each golfer's standings for the
/// cache lifetime; every write through this store drops them at once, writes by another process are seen after at
/// most that time.
/// </summary>
internal sealed class PostStore
{
    /// <summary>Where a scope's live posts come from.</summary>
    public enum Scope { Club, Region, Country, World }

    private readonly record struct LiveKey(int Kind, Scope Scope, int Number, string Country);

    /// <summary>The reach in effect: the post's, lowered to its club's level for the category (portable SQL).</summary>
    private const string Effective = "CASE WHEN c.reach < COALESCE(l.level, 0) THEN c.reach ELSE COALESCE(l.level, 0) END";

    private const string Select = $"""
        SELECT c.id, c.kind, c.club_user_id, COALESCE(p.club_number, 0) AS club_number,
            COALESCE(p.primary_location_id, 0) AS club_area_id, COALESCE(a.country, '') AS club_country, c.name, c.value,
            c.start_day, c.end_day, c.description, c.category, c.other_category, c.gender, c.handicap_type,
            c.handicap_min, c.handicap_max, c.venue, c.contact_email, c.reach,
            {Effective} AS effective_reach, c.published
        FROM club_posts c
        LEFT JOIN profiles p ON p.user_id = c.club_user_id
        LEFT JOIN areas a ON a.id = p.primary_location_id
        LEFT JOIN club_levels l ON l.club_user_id = c.club_user_id
            AND l.category = CASE WHEN c.kind = 1 THEN 6 ELSE c.category END
        """;

    private const string Live = "c.kind = @kind AND c.published = 1 AND c.last_day >= @firstDay AND p.user_type = 1";

    private const string InsertSql = """
        INSERT INTO club_posts (kind, club_user_id, name, value, start_day, end_day, last_day, description, category,
            other_category, gender, handicap_type, handicap_min, handicap_max, venue, contact_email, reach, published,
            created_at, updated_at)
        VALUES (@Kind, @ClubUserId, @Name, @Value, @StartDay, @EndDay, @LastDay, @Description, @Category,
            @OtherCategory, @Gender, @HandicapType, @HandicapMin, @HandicapMax, @Venue, @ContactEmail, @Reach, @Published,
            @Now, @Now)
        RETURNING id
        """;

    private readonly Database _database;
    private readonly TimeProvider _clock;
    private readonly ReadCache<LiveKey, LivePosts> _live;
    private readonly ConcurrentDictionary<(LiveKey Key, int FirstDay, long Stamp), Lazy<Task<LivePosts>>> _loading = new();
    private readonly ReadCache<(int Kind, int GolferId), IReadOnlyDictionary<int, PostStanding>> _standings;

    public PostStore(Database database, TimeProvider clock, TandrelServerOptions options)
    {
        _database = database;
        _clock = clock;
        _live = new ReadCache<LiveKey, LivePosts>(clock, options.Posts.ListCacheLifetime);
        _standings = new ReadCache<(int, int), IReadOnlyDictionary<int, PostStanding>>(clock, options.CacheLifetime);
    }

    private long Now => _clock.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>Drops every live list (a post or a club's level changed).</summary>
    public void ForgetLive() => _live.RemoveWhere(_ => true);

    public async Task<int> InsertAsync(PostRow row, CancellationToken cancellation)
    {
        var id = await _database.WriteAsync((connection, transaction) => connection.ExecuteScalarAsync<int>(new CommandDefinition(
            InsertSql, Parameters(row, Now), transaction, cancellationToken: cancellation)), cancellation);
        ForgetLive();
        return id;
    }

    /// <summary>Stores many posts in one transaction of the caller (demo world, benchmark set-up).</summary>
    public static void InsertMany(DbConnection connection, DbTransaction transaction, IEnumerable<PostRow> rows, long now)
    {
        foreach (var row in rows) row.Id = connection.ExecuteScalar<int>(InsertSql, Parameters(row, now), transaction);
    }

    private static object Parameters(PostRow row, long now) => new
    {
        row.Id, row.Kind, row.ClubUserId, row.Name, row.Value, row.StartDay, row.EndDay, row.LastDay, row.Description,
        row.Category, row.OtherCategory, row.Gender, row.HandicapType, row.HandicapMin, row.HandicapMax, row.Venue,
        row.ContactEmail, row.Reach, row.Published, Now = now,
    };

    /// <summary>
    /// Replaces every field of the post but its club, only when the post is of <see cref="PostRow.ClubUserId"/>;
    /// false when there is no such post of that club.
    /// </summary>
    public async Task<bool> UpdateAsync(PostRow row, CancellationToken cancellation)
    {
        var updated = await _database.WriteAsync((connection, transaction) => connection.ExecuteAsync(new CommandDefinition("""
            UPDATE club_posts SET name = @Name, value = @Value, start_day = @StartDay, end_day = @EndDay,
                last_day = @LastDay, description = @Description, category = @Category, other_category = @OtherCategory,
                gender = @Gender, handicap_type = @HandicapType, handicap_min = @HandicapMin, handicap_max = @HandicapMax,
                venue = @Venue, contact_email = @ContactEmail, reach = @Reach, published = @Published, updated_at = @Now
            WHERE id = @Id AND kind = @Kind AND club_user_id = @ClubUserId
            """, Parameters(row, Now), transaction, cancellationToken: cancellation)), cancellation) == 1;
        if (updated) ForgetLive();
        return updated;
    }

    /// <summary>Deletes the club's post with every standing towards it; false when the club has no such post.</summary>
    public async Task<bool> DeleteAsync(PostKind kind, int postId, int clubUserId, CancellationToken cancellation)
    {
        var deleted = await _database.WriteAsync((connection, transaction) => connection.ExecuteAsync(new CommandDefinition(
            "DELETE FROM club_posts WHERE id = @postId AND kind = @kind AND club_user_id = @clubUserId",
            new { postId, kind = (int)kind, clubUserId }, transaction, cancellationToken: cancellation)), cancellation) == 1;
        if (deleted)
        {
            ForgetLive();
            _standings.RemoveWhere(s => s.ContainsKey(postId));
        }
        return deleted;
    }

    /// <summary>Every post of the kind on the server, newest first: the latest <paramref name="max"/>.</summary>
    public async Task<List<PostRow>> AllAsync(PostKind kind, int max, CancellationToken cancellation)
    {
        await using var connection = await _database.OpenAsync(cancellation);
        return (await connection.QueryAsync<PostRow>(new CommandDefinition(
            Select + " WHERE c.kind = @kind ORDER BY c.id DESC LIMIT @max", new { kind = (int)kind, max }, cancellationToken: cancellation))).AsList();
    }

    /// <summary>Drops what is cached of a post deleted outside this store (the live lists, standings towards it).</summary>
    public void Forget(int postId)
    {
        ForgetLive();
        _standings.RemoveWhere(s => s.ContainsKey(postId));
    }

    public async Task<int> CountOfClubAsync(PostKind kind, int clubUserId, CancellationToken cancellation)
    {
        await using var connection = await _database.OpenAsync(cancellation);
        return await connection.ExecuteScalarAsync<int>(new CommandDefinition(
            "SELECT COUNT(*) FROM club_posts WHERE club_user_id = @clubUserId AND kind = @kind",
            new { clubUserId, kind = (int)kind }, cancellationToken: cancellation));
    }

    /// <summary>One post of the club, or null.</summary>
    public async Task<PostRow?> FindOfClubAsync(PostKind kind, int postId, int clubUserId, CancellationToken cancellation)
    {
        await using var connection = await _database.OpenAsync(cancellation);
        return await connection.QuerySingleOrDefaultAsync<PostRow>(new CommandDefinition(
            Select + " WHERE c.id = @postId AND c.kind = @kind AND c.club_user_id = @clubUserId",
            new { postId, kind = (int)kind, clubUserId }, cancellationToken: cancellation));
    }

    /// <summary>Every post of the club, past and unpublished ones included, by start day.</summary>
    public async Task<List<PostRow>> OfClubAsync(PostKind kind, int clubUserId, int limit, CancellationToken cancellation)
    {
        await using var connection = await _database.OpenAsync(cancellation);
        return (await connection.QueryAsync<PostRow>(new CommandDefinition(
            Select + " WHERE c.kind = @kind AND c.club_user_id = @clubUserId ORDER BY c.start_day, c.id LIMIT @limit",
            new { kind = (int)kind, clubUserId, limit }, cancellationToken: cancellation))).AsList();
    }

    /// <summary>
    /// The live posts of a scope: published, last day not before <paramref name="firstDay"/>, by start day. A club's
    /// scope (by club number) holds every reach; a region's the posts of its clubs reaching at least the region, a
    /// country's those reaching at least the country, the world's the global ones.
    /// </summary>
    public ValueTask<LivePosts> LiveAsync(PostKind kind, Scope scope, int number, string country, int firstDay, CancellationToken cancellation)
    {
        var key = new LiveKey((int)kind, scope, number, country);
        return _live.TryGet(key, out var cached) && cached.FirstDay <= firstDay
            ? ValueTask.FromResult(cached)
            : new ValueTask<LivePosts>(ReadLiveAsync(key, firstDay, cancellation));
    }

    private async Task<LivePosts> ReadLiveAsync(LiveKey key, int firstDay, CancellationToken cancellation)
    {
        // Requests that miss together share one read (an expired world list is asked for by every request at once);
        // a read begun before a write is not shared with requests that came after it.
        var stamp = _live.Stamp;
        var load = _loading.GetOrAdd((key, firstDay, stamp), k => new Lazy<Task<LivePosts>>(() => LoadLiveAsync(k.Key, k.FirstDay, k.Stamp)));
        return await load.Value.WaitAsync(cancellation);
    }

    private async Task<LivePosts> LoadLiveAsync(LiveKey key, int firstDay, long stamp)
    {
        var where = key.Scope switch
        {
            Scope.Club => "p.club_number = @Number",
            Scope.Region => $"p.primary_location_id = @Number AND {Effective} >= 1",
            Scope.Country => $"a.country = @Country AND {Effective} >= 2",
            _ => $"{Effective} >= 3",
        };
        try
        {
            // Shared by several requests, so no single request's cancellation ends it.
            await using var connection = await _database.OpenAsync(CancellationToken.None);
            var rows = (await connection.QueryAsync<PostRow>(new CommandDefinition(
                $"{Select} WHERE {Live} AND {where} ORDER BY c.start_day, c.id",
                new { kind = key.Kind, firstDay, key.Number, key.Country }))).ToArray();
            var entry = new LivePosts(firstDay, rows);
            _live.Set(key, entry, stamp);
            return entry;
        }
        finally
        {
            _loading.TryRemove((key, firstDay, stamp), out _);
        }
    }

    /// <summary>The golfer's stored standings towards posts of the kind, by post id (cached like the live lists).</summary>
    public ValueTask<IReadOnlyDictionary<int, PostStanding>> StandingsOfAsync(PostKind kind, int golferId, CancellationToken cancellation) =>
        _standings.TryGet(((int)kind, golferId), out var cached)
            ? ValueTask.FromResult(cached)
            : new ValueTask<IReadOnlyDictionary<int, PostStanding>>(ReadStandingsAsync(kind, golferId, cancellation));

    private async Task<IReadOnlyDictionary<int, PostStanding>> ReadStandingsAsync(PostKind kind, int golferId, CancellationToken cancellation)
    {
        var key = ((int)kind, golferId);
        var stamp = _standings.Stamp;
        await using var connection = await _database.OpenAsync(cancellation);
        var standings = (await connection.QueryAsync<(int PostId, int Status, string Message)>(new CommandDefinition("""
                SELECT r.post_id, r.status, r.message FROM club_post_responses r JOIN club_posts c ON c.id = r.post_id
                WHERE r.golfer_id = @golferId AND c.kind = @kind
                """, new { golferId, kind = (int)kind }, cancellationToken: cancellation)))
            .ToDictionary(r => r.PostId, r => new PostStanding(r.Status, r.Message));
        _standings.Set(key, standings, stamp);
        return standings;
    }

    /// <summary>
    /// Records the golfer's standing towards a published post of the kind, replacing an earlier one; false when
    /// there is no such post.
    /// </summary>
    public async Task<bool> SetStandingAsync(PostKind kind, int postId, int golferId, int status, string message, CancellationToken cancellation)
    {
        var stored = await _database.WriteAsync((connection, transaction) => connection.ExecuteAsync(new CommandDefinition("""
            INSERT INTO club_post_responses (post_id, golfer_id, status, message, updated_at)
            SELECT @postId, @golferId, @status, @message, @now
            WHERE EXISTS (SELECT 1 FROM club_posts WHERE id = @postId AND kind = @kind AND published = 1)
            ON CONFLICT (post_id, golfer_id) DO UPDATE SET status = excluded.status, message = excluded.message,
                updated_at = excluded.updated_at
            """, new { postId, golferId, status, message, now = Now, kind = (int)kind }, transaction, cancellationToken: cancellation)),
            cancellation) > 0;
        _standings.Remove(((int)kind, golferId));
        return stored;
    }
}
