using Dapper;

namespace Tandrel.Server.Storage;

/// <summary>
/// A golfer's notification settings: per category with settings (every category but Other) a local switch and an
/// outside reach (Off 0, Region 1, Country 2, All 3).
/// </summary>
internal sealed class NotificationPrefs
{
    /// <summary>The categories that have settings, in the order of the reply members.</summary>
    public static readonly int[] Categories =
    [
        PostCategory.GreenFees, PostCategory.Coaching, PostCategory.Membership, PostCategory.EquipmentAndClothing,
        PostCategory.GolfTravel, PostCategory.Events,
    ];

    public const int MaxOutside = 3;

    public bool[] Local { get; } = new bool[PostCategory.Count];
    public int[] Outside { get; } = new int[PostCategory.Count];

    /// <summary>What a golfer who never stored settings gets: local postings on, outside reach Region, in every category.</summary>
    public static NotificationPrefs Default()
    {
        var prefs = new NotificationPrefs();
        foreach (var c in Categories)
        {
            prefs.Local[c] = true;
            prefs.Outside[c] = 1;
        }
        return prefs;
    }

    public NotificationPrefs Copy()
    {
        var copy = new NotificationPrefs();
        Local.CopyTo(copy.Local, 0);
        Outside.CopyTo(copy.Outside, 0);
        return copy;
    }
}

/// <summary>Notification settings of golfers and reach levels of clubs.</summary>
internal sealed class SettingsStore
{
    private readonly Database _database;
    private readonly ReadCache<int, NotificationPrefs> _prefs;

    public SettingsStore(Database database, TimeProvider clock, TandrelServerOptions options)
    {
        _database = database;
        _prefs = new ReadCache<int, NotificationPrefs>(clock, options.CacheLifetime);
    }

    /// <summary>The golfer's settings, or the defaults when none were stored. The object may be shared: copy it before changing it.</summary>
    public ValueTask<NotificationPrefs> PrefsOfAsync(int userId, CancellationToken cancellation) =>
        _prefs.TryGet(userId, out var cached) ? ValueTask.FromResult(cached) : new ValueTask<NotificationPrefs>(ReadPrefsAsync(userId, cancellation));

    private async Task<NotificationPrefs> ReadPrefsAsync(int userId, CancellationToken cancellation)
    {
        var stamp = _prefs.Stamp;
        await using var connection = await _database.OpenAsync(cancellation);
        var rows = (await connection.QueryAsync<(int Category, int LocalOn, int OutsideReach)>(new CommandDefinition(
            "SELECT category, local_on, outside_reach FROM notification_settings WHERE user_id = @userId",
            new { userId }, cancellationToken: cancellation))).AsList();
        var prefs = rows.Count == 0 ? NotificationPrefs.Default() : new NotificationPrefs();
        foreach (var (category, localOn, outside) in rows)
        {
            if (category is < 0 or >= PostCategory.Count) continue;
            prefs.Local[category] = localOn != 0;
            prefs.Outside[category] = outside;
        }
        _prefs.Set(userId, prefs, stamp);
        return prefs;
    }

    /// <summary>Stores every category's settings at once.</summary>
    public async Task SavePrefsAsync(int userId, NotificationPrefs prefs, CancellationToken cancellation)
    {
        await using var connection = await _database.OpenAsync(cancellation);
        await using var write = await _database.BeginWriteAsync(connection, cancellation, userId);
        var transaction = write.Transaction;
        await connection.ExecuteAsync(new CommandDefinition("""
            INSERT INTO notification_settings (user_id, category, local_on, outside_reach)
            VALUES (@userId, @category, @localOn, @outside)
            ON CONFLICT (user_id, category) DO UPDATE SET local_on = excluded.local_on, outside_reach = excluded.outside_reach
            """,
            NotificationPrefs.Categories.Select(c => new { userId, category = c, localOn = prefs.Local[c] ? 1 : 0, outside = prefs.Outside[c] }),
            transaction, cancellationToken: cancellation));
        await transaction.CommitAsync(cancellation);
        _prefs.Remove(userId);
    }

    /// <summary>The club's level per category number (Members, 0, where none is stored).</summary>
    public async Task<int[]> LevelsOfAsync(int clubUserId, CancellationToken cancellation)
    {
        await using var connection = await _database.OpenAsync(cancellation);
        var levels = new int[PostCategory.Count];
        foreach (var (category, level) in await connection.QueryAsync<(int, int)>(new CommandDefinition(
                     "SELECT category, level FROM club_levels WHERE club_user_id = @clubUserId", new { clubUserId },
                     cancellationToken: cancellation)))
            if (category is >= 0 and < PostCategory.Count) levels[category] = level;
        return levels;
    }

    /// <summary>Stores the club's seven levels.</summary>
    public async Task SaveLevelsAsync(int clubUserId, int[] levels, CancellationToken cancellation)
    {
        await using var connection = await _database.OpenAsync(cancellation);
        await using var write = await _database.BeginWriteAsync(connection, cancellation);
        var transaction = write.Transaction;
        await connection.ExecuteAsync(new CommandDefinition("""
            INSERT INTO club_levels (club_user_id, category, level) VALUES (@clubUserId, @category, @level)
            ON CONFLICT (club_user_id, category) DO UPDATE SET level = excluded.level
            """, Enumerable.Range(0, PostCategory.Count).Select(c => new { clubUserId, category = c, level = levels[c] }),
            transaction, cancellationToken: cancellation));
        await transaction.CommitAsync(cancellation);
    }
}
