/*
 * Reads and writes user profiles, golfers' ordered further areas and icons, and caches a profile
 * with its areas by user id. FindAsync and FindFreshAsync both end in FindWithAreasAsync, which on
 * a miss reads the two in one query and fills the cache. ChangeAsync and SetGolferAreasAsync write
 * in a transaction and then drop the user's entry, so the next look-up reads the new rows; code
 * changing those tables elsewhere must call Forget. Club look-ups by number and icons go straight
 * to the database. The column list, the positions in ReadProfile and the parameter names must
 * change together.
 */
using System.Data.Common;
using System.Globalization;
using Dapper;

namespace Tandrel.Server.Storage;

/// <summary>One user's profile; golfer fields are used for golfers (type 0), club fields for clubs (type 1).</summary>
internal sealed class Profile
{
    public int UserId { get; set; }
    public int UserType { get; set; }
    public string EmailAddress { get; set; } = "";
    public int PhoneCountryId { get; set; }
    public string PhoneNumber { get; set; } = "";
    public int PrimaryLocationId { get; set; }
    public string GolferFirstName { get; set; } = "";
    public string GolferLastName { get; set; } = "";
    public string GolferGender { get; set; } = "";
    public int GolferClubId { get; set; }
    public string GolferPlaceholderClubName { get; set; } = "";
    public int GolferMembershipId { get; set; }
    /// <summary>yyyy-MM-dd, or empty for none.</summary>
    public string GolferMembershipExpiry { get; set; } = "";
    public double GolferHandicap { get; set; }
    public string ClubName { get; set; } = "";
    public string ClubContactName { get; set; } = "";
    /// <summary>The club's own number; null for golfers. Unique among clubs.</summary>
    public int? ClubNumber { get; set; }

    public bool IsGolfer => UserType == 0;

    /// <summary>
    /// A shallow copy is enough because the members are numbers and strings; a list or other
    /// mutable object added here would be shared between the copy and the cached profile.
    /// </summary>
    public Profile Copy() => (Profile)MemberwiseClone();
}

internal sealed class ProfileStore
{
    /// <summary>
    /// The order counts: ReadProfile reads by position, and ColumnCount and WithAreasSql split this
    /// text at its commas, so an entry must be a bare column name with no comma of its own.
    /// </summary>
    private const string Columns = """
        user_id, user_type, email_address, phone_country_id, phone_number, primary_location_id, golfer_first_name,
        golfer_last_name, golfer_gender, golfer_club_id, golfer_placeholder_club_name, golfer_membership_id,
        golfer_membership_expiry, golfer_handicap, club_name, club_contact_name, club_number
        """;

    private readonly Database _database;
    private readonly TimeProvider _clock;
    /// <summary>
    /// Profile and areas share one entry, so a change to either drops both. A null profile is kept
    /// too: a user without a row is remembered as missing until the entry is removed or expires.
    /// </summary>
    private readonly ReadCache<int, (Profile? Profile, IReadOnlyList<int> AreaIds)> _cache;

    public ProfileStore(Database database, TimeProvider clock, TandrelServerOptions options)
    {
        _database = database;
        _clock = clock;
        _cache = new ReadCache<int, (Profile?, IReadOnlyList<int>)>(clock, options.CacheLifetime);
    }

    /// <summary>The profile, or null. The object may be shared: copy it before changing it.</summary>
    public async ValueTask<Profile?> FindAsync(int userId, CancellationToken cancellation) =>
        (await FindWithAreasAsync(userId, cancellation)).Profile;

    /// <summary>The profile as stored now, bypassing the cache (for changes).</summary>
    public ValueTask<Profile?> FindFreshAsync(int userId, CancellationToken cancellation)
    {
        // Removing the entry makes the look-up below go to the database. Its result is cached
        // again, so the returned object is shared like that of FindAsync and needs Copy before a
        // change.
        _cache.Remove(userId);
        return FindAsync(userId, cancellation);
    }

    /// <summary>The profile with its further areas in their stored order (golfers only).</summary>
    public async ValueTask<(Profile? Profile, IReadOnlyList<int> AreaIds)> FindWithAreasAsync(int userId, CancellationToken cancellation)
    {
        if (_cache.TryGet(userId, out var cached)) return cached;
        // Taken before the read and handed to Set with the result; a stamp taken after the read
        // could not show that a write came in while the rows were being fetched.
        var stamp = _cache.Stamp;
        using var lease = await _database.ReadAsync(cancellation);
        // One prepared statement: the profile's row once per further area (once with no area for a club or none).
        var command = lease.Command(WithAreasSql, "@userId");
        command.Parameters[0].Value = userId;
        var found = await lease.ReadAsync(command, static async (reader, token) =>
        {
            // Stays null when the query gives no row, which is how a missing user is told from one
            // without areas.
            Profile? profile = null;
            List<int>? areas = null;
            while (await reader.ReadAsync(token))
            {
                profile ??= ReadProfile(reader);
                // A golfer with areas 4 and 9 comes as two rows: the profile is built from the
                // first, and the areas become 4, 9. A club, or a golfer without areas, comes as
                // one row whose area is NULL and is skipped here.
                if (reader.IsDBNull(ColumnCount)) continue;
                (areas ??= []).Add(reader.GetInt32(ColumnCount));
            }
            return (profile, (IReadOnlyList<int>?)areas ?? []);
        }, cancellation);
        _cache.Set(userId, found, stamp);
        return found;
    }

    /// <summary>
    /// Comes to 17, the number of profile columns; as positions start at 0, it is also the position
    /// of area_id, which WithAreasSql selects right after them.
    /// </summary>
    private static readonly int ColumnCount = Columns.Split(',').Length;

    // The row of WithAreasSql by position, the columns in the order of Columns: the look-up every request makes reads
    // no column names (Dapper's mapper reads and hashes all of them on every call to find its mapping).
    private static Profile ReadProfile(DbDataReader r)
    {
        // Goes through GetValue and Convert so that the integer width the provider returns does
        // not matter; a value outside the int range throws instead of being cut.
        static int Int(DbDataReader r, int i) => Convert.ToInt32(r.GetValue(i), CultureInfo.InvariantCulture);
        // A new column goes at the end of Columns and gets the next position here; inserting one
        // in the middle shifts all positions after it. Only club_number may be NULL, a NULL in
        // another column makes the read throw.
        return new Profile
        {
            UserId = Int(r, 0),
            UserType = Int(r, 1),
            EmailAddress = r.GetString(2),
            PhoneCountryId = Int(r, 3),
            PhoneNumber = r.GetString(4),
            PrimaryLocationId = Int(r, 5),
            GolferFirstName = r.GetString(6),
            GolferLastName = r.GetString(7),
            GolferGender = r.GetString(8),
            GolferClubId = Int(r, 9),
            GolferPlaceholderClubName = r.GetString(10),
            GolferMembershipId = Int(r, 11),
            GolferMembershipExpiry = r.GetString(12),
            GolferHandicap = Convert.ToDouble(r.GetValue(13), CultureInfo.InvariantCulture),
            ClubName = r.GetString(14),
            ClubContactName = r.GetString(15),
            ClubNumber = r.IsDBNull(16) ? null : Int(r, 16),
        };
    }

    /// <summary>
    /// Each name is trimmed of its line break and prefixed, as user_id stands in both tables. The
    /// test for golfers belongs in the join: in the WHERE clause it would make clubs vanish, while
    /// here a club keeps its one row with a NULL area.
    /// </summary>
    internal static readonly string WithAreasSql = $"""
        SELECT {string.Join(", ", Columns.Split(',').Select(c => "p." + c.Trim()))}, a.area_id
        FROM profiles p LEFT JOIN golfer_areas a ON a.user_id = p.user_id AND p.user_type = 0
        WHERE p.user_id = @userId ORDER BY a.position
        """;

    /// <summary>Drops the cached profile of a user changed outside this store.</summary>
    public void Forget(int userId) => _cache.Remove(userId);

    /// <summary>
    /// Bypasses the cache, which knows only user ids. Dapper fills the properties by name here, so
    /// it must be set to match names with underscores (club_number to ClubNumber). More than one
    /// match would throw; none gives null.
    /// </summary>
    public async Task<Profile?> FindClubByNumberAsync(int clubNumber, CancellationToken cancellation)
    {
        await using var connection = await _database.OpenAsync(cancellation);
        return await connection.QuerySingleOrDefaultAsync<Profile>(new CommandDefinition(
            $"SELECT {Columns} FROM profiles WHERE club_number = @clubNumber AND user_type = 1", new { clubNumber }, cancellationToken: cancellation));
    }

    /// <summary>Profile keys of the wire and the columns they are stored in; nothing else is ever written into a statement.</summary>
    public static readonly IReadOnlyDictionary<string, string> KeyColumns = new Dictionary<string, string>
    {
        ["userType"] = "user_type", ["emailAddress"] = "email_address", ["phoneCountry"] = "phone_country_id",
        ["phoneNumber"] = "phone_number", ["primaryLocationId"] = "primary_location_id",
        ["golferFirstName"] = "golfer_first_name", ["golferLastName"] = "golfer_last_name", ["golferGender"] = "golfer_gender",
        ["golferClubId"] = "golfer_club_id", ["golferPlaceholderClubName"] = "golfer_placeholder_club_name",
        ["golferMembershipId"] = "golfer_membership_id", ["golferMembershipExpiry"] = "golfer_membership_expiry",
        ["golferHandicap"] = "golfer_handicap", ["clubName"] = "club_name", ["clubContactName"] = "club_contact_name",
        ["clubId"] = "club_number",
    };

    /// <summary>
    /// From column to the member of Parameters holding its value. ChangeAsync looks up each column
    /// here before building its UPDATE, so a column without an entry throws and never reaches the
    /// statement; user_id and updated_at are absent because that statement names them itself.
    /// </summary>
    private static readonly Dictionary<string, string> ColumnParameters = new()
    {
        ["user_type"] = "UserType", ["email_address"] = "EmailAddress", ["phone_country_id"] = "PhoneCountryId",
        ["phone_number"] = "PhoneNumber", ["primary_location_id"] = "PrimaryLocationId",
        ["golfer_first_name"] = "GolferFirstName", ["golfer_last_name"] = "GolferLastName", ["golfer_gender"] = "GolferGender",
        ["golfer_club_id"] = "GolferClubId", ["golfer_placeholder_club_name"] = "GolferPlaceholderClubName",
        ["golfer_membership_id"] = "GolferMembershipId", ["golfer_membership_expiry"] = "GolferMembershipExpiry",
        ["golfer_handicap"] = "GolferHandicap", ["club_name"] = "ClubName", ["club_contact_name"] = "ClubContactName",
        ["club_number"] = "ClubNumber",
    };

    /// <summary>
    /// Changes a profile in one transaction holding the write lock: reads the stored row (or <paramref name="create"/>s
    /// one), lets <paramref name="change"/> apply and check the sent values (it may throw to refuse), and writes only
    /// <paramref name="columns"/> of an existing row, so two saves of different keys both keep their change. False
    /// when the club number belongs to another club.
    /// </summary>
    public async Task<bool> ChangeAsync(int userId, Func<Profile> create, Func<Profile, IReadOnlyCollection<string>> change,
        CancellationToken cancellation)
    {
        try
        {
            await using var connection = await _database.OpenAsync(cancellation);
            await using var write = await _database.BeginWriteAsync(connection, cancellation, userId);
        var transaction = write.Transaction;
            // Read inside the write transaction and not from the cache, so the change is applied
            // to the current row, and to an object no other request holds.
            var stored = await connection.QuerySingleOrDefaultAsync<Profile>(new CommandDefinition(
                $"SELECT {Columns} FROM profiles WHERE user_id = @userId", new { userId }, transaction, cancellationToken: cancellation));
            var profile = stored ?? create();
            // Must alter the profile in place and return the column names of what it altered, such
            // as club_number, not the wire key clubId. If it throws, nothing has been written yet.
            var columns = change(profile);
            var now = _clock.GetUtcNow().ToUnixTimeSeconds();
            // A new row is inserted whole, whatever columns were returned. For an existing row an
            // empty collection writes nothing, not even updated_at, and still counts as success.
            if (stored is null)
            {
                await connection.ExecuteAsync(new CommandDefinition(InsertSql, Parameters(profile, now), transaction, cancellationToken: cancellation));
            }
            else if (columns.Count > 0)
            {
                var set = string.Join(", ", columns.Select(c => $"{c} = @{ColumnParameters[c]}"));
                await connection.ExecuteAsync(new CommandDefinition($"UPDATE profiles SET {set}, updated_at = @UpdatedAt WHERE user_id = @UserId",
                    Parameters(profile, now), transaction, cancellationToken: cancellation));
            }
            await transaction.CommitAsync(cancellation);
            return true;
        }
        catch (Exception e) when (_database.IsUniqueViolation(e))
        {
            // The club number is not looked up beforehand; the database's unique rule decides, so
            // two clubs asking for the same number at once cannot both get it.
            return false;
        }
        finally
        {
            // Runs after the transaction and connection are disposed, since both live inside the
            // try block. Dropping the entry before the commit would let a concurrent look-up cache
            // the old row again; it is dropped on failure as well.
            _cache.Remove(userId);
        }
    }

    private const string InsertSql = """
        INSERT INTO profiles (user_id, user_type, email_address, phone_country_id, phone_number, primary_location_id,
            golfer_first_name, golfer_last_name, golfer_gender, golfer_club_id, golfer_placeholder_club_name,
            golfer_membership_id, golfer_membership_expiry, golfer_handicap, club_name, club_contact_name, club_number, updated_at)
        VALUES (@UserId, @UserType, @EmailAddress, @PhoneCountryId, @PhoneNumber, @PrimaryLocationId,
            @GolferFirstName, @GolferLastName, @GolferGender, @GolferClubId, @GolferPlaceholderClubName,
            @GolferMembershipId, @GolferMembershipExpiry, @GolferHandicap, @ClubName, @ClubContactName, @ClubNumber, @UpdatedAt)
        """;

    /// <summary>
    /// The member names are the placeholders of InsertSql and the values of ColumnParameters;
    /// renaming one means changing all three. The time is in Unix seconds.
    /// </summary>
    private static object Parameters(Profile p, long now) => new
    {
        p.UserId, p.UserType, p.EmailAddress, p.PhoneCountryId, p.PhoneNumber, p.PrimaryLocationId, p.GolferFirstName,
        p.GolferLastName, p.GolferGender, p.GolferClubId, p.GolferPlaceholderClubName, p.GolferMembershipId,
        p.GolferMembershipExpiry, p.GolferHandicap, p.ClubName, p.ClubContactName, p.ClubNumber, UpdatedAt = now,
    };

    /// <summary>Replaces the golfer's further areas with <paramref name="areaIds"/>, in that order.</summary>
    public async Task SetGolferAreasAsync(int userId, IReadOnlyList<int> areaIds, CancellationToken cancellation)
    {
        await using var connection = await _database.OpenAsync(cancellation);
        // Delete and inserts share one transaction, so a failure between them cannot leave the
        // golfer with no areas or only some.
        await using var write = await _database.BeginWriteAsync(connection, cancellation, userId);
        var transaction = write.Transaction;
        await connection.ExecuteAsync(new CommandDefinition(
            "DELETE FROM golfer_areas WHERE user_id = @userId", new { userId }, transaction, cancellationToken: cancellation));
        // Dapper runs the statement once per element: areas 7, 3 are stored as positions 0 and 1,
        // which WithAreasSql sorts by. An empty list runs no insert and just clears the areas.
        await connection.ExecuteAsync(new CommandDefinition(
            "INSERT INTO golfer_areas (user_id, position, area_id) VALUES (@UserId, @Position, @AreaId)",
            areaIds.Select((id, i) => new { UserId = userId, Position = i, AreaId = id }), transaction, cancellationToken: cancellation));
        await transaction.CommitAsync(cancellation);
        _cache.Remove(userId);
    }

    /// <summary>
    /// Null when the user has no icon row.
    /// </summary>
    public async Task<byte[]?> FindIconAsync(int userId, CancellationToken cancellation)
    {
        await using var connection = await _database.OpenAsync(cancellation);
        return await connection.QuerySingleOrDefaultAsync<byte[]>(new CommandDefinition(
            "SELECT image FROM user_icons WHERE user_id = @userId", new { userId }, cancellationToken: cancellation));
    }

    /// <summary>
    /// Inserts the first icon or overwrites the stored one, so a user has at most one. The profile
    /// cache holds no image and needs no removal.
    /// </summary>
    public async Task SaveIconAsync(int userId, byte[] image, CancellationToken cancellation)
    {
        await _database.WriteAsync((connection, transaction) => connection.ExecuteAsync(new CommandDefinition("""
            INSERT INTO user_icons (user_id, image, updated_at) VALUES (@userId, @image, @now)
            ON CONFLICT (user_id) DO UPDATE SET image = excluded.image, updated_at = excluded.updated_at
            """, new { userId, image, now = _clock.GetUtcNow().ToUnixTimeSeconds() }, transaction, cancellationToken: cancellation)), cancellation);
    }
}
