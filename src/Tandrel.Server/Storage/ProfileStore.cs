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

    public Profile Copy() => (Profile)MemberwiseClone();
}

internal sealed class ProfileStore
{
    private const string Columns = """
        user_id AS UserId, user_type AS UserType, email_address AS EmailAddress, phone_country_id AS PhoneCountryId,
        phone_number AS PhoneNumber, primary_location_id AS PrimaryLocationId, golfer_first_name AS GolferFirstName,
        golfer_last_name AS GolferLastName, golfer_gender AS GolferGender, golfer_club_id AS GolferClubId,
        golfer_placeholder_club_name AS GolferPlaceholderClubName, golfer_membership_id AS GolferMembershipId,
        golfer_membership_expiry AS GolferMembershipExpiry, golfer_handicap AS GolferHandicap, club_name AS ClubName,
        club_contact_name AS ClubContactName, club_number AS ClubNumber
        """;

    private readonly Database _database;
    private readonly TimeProvider _clock;
    private readonly ReadCache<int, (Profile? Profile, IReadOnlyList<int> AreaIds)> _cache;

    public ProfileStore(Database database, TimeProvider clock, TandrelServerOptions options)
    {
        _database = database;
        _clock = clock;
        _cache = new ReadCache<int, (Profile?, IReadOnlyList<int>)>(clock, options.CacheLifetime);
    }

    /// <summary>The profile, or null. The object may be shared: copy it before changing it.</summary>
    public Profile? Find(int userId) => FindWithAreas(userId).Profile;

    /// <summary>The profile as stored now, bypassing the cache (for changes).</summary>
    public Profile? FindFresh(int userId)
    {
        _cache.Remove(userId);
        return Find(userId);
    }

    /// <summary>The profile with its further areas in their stored order (golfers only).</summary>
    public (Profile? Profile, IReadOnlyList<int> AreaIds) FindWithAreas(int userId)
    {
        if (_cache.TryGet(userId, out var cached)) return cached;
        var stamp = _cache.Stamp;
        using var connection = _database.Open();
        var profile = connection.QuerySingleOrDefault<Profile>($"SELECT {Columns} FROM profiles WHERE user_id = @userId", new { userId });
        IReadOnlyList<int> areas = profile is { IsGolfer: true }
            ? connection.Query<int>("SELECT area_id FROM golfer_areas WHERE user_id = @userId ORDER BY position", new { userId }).AsList()
            : [];
        _cache.Set(userId, (profile, areas), stamp);
        return (profile, areas);
    }

    public Profile? FindClubByNumber(int clubNumber)
    {
        using var connection = _database.Open();
        return connection.QuerySingleOrDefault<Profile>(
            $"SELECT {Columns} FROM profiles WHERE club_number = @clubNumber AND user_type = 1", new { clubNumber });
    }

    /// <summary>Inserts or replaces the profile; false when its club number belongs to another club.</summary>
    public bool Save(Profile profile)
    {
        _cache.Remove(profile.UserId);
        using var connection = _database.Open();
        try
        {
            connection.Execute("""
                INSERT INTO profiles (user_id, user_type, email_address, phone_country_id, phone_number, primary_location_id,
                    golfer_first_name, golfer_last_name, golfer_gender, golfer_club_id, golfer_placeholder_club_name,
                    golfer_membership_id, golfer_membership_expiry, golfer_handicap, club_name, club_contact_name, club_number, updated_at)
                VALUES (@UserId, @UserType, @EmailAddress, @PhoneCountryId, @PhoneNumber, @PrimaryLocationId,
                    @GolferFirstName, @GolferLastName, @GolferGender, @GolferClubId, @GolferPlaceholderClubName,
                    @GolferMembershipId, @GolferMembershipExpiry, @GolferHandicap, @ClubName, @ClubContactName, @ClubNumber, @UpdatedAt)
                ON CONFLICT (user_id) DO UPDATE SET
                    user_type = excluded.user_type, email_address = excluded.email_address,
                    phone_country_id = excluded.phone_country_id, phone_number = excluded.phone_number,
                    primary_location_id = excluded.primary_location_id, golfer_first_name = excluded.golfer_first_name,
                    golfer_last_name = excluded.golfer_last_name, golfer_gender = excluded.golfer_gender,
                    golfer_club_id = excluded.golfer_club_id, golfer_placeholder_club_name = excluded.golfer_placeholder_club_name,
                    golfer_membership_id = excluded.golfer_membership_id, golfer_membership_expiry = excluded.golfer_membership_expiry,
                    golfer_handicap = excluded.golfer_handicap, club_name = excluded.club_name,
                    club_contact_name = excluded.club_contact_name, club_number = excluded.club_number, updated_at = excluded.updated_at
                """,
                new
                {
                    profile.UserId, profile.UserType, profile.EmailAddress, profile.PhoneCountryId, profile.PhoneNumber,
                    profile.PrimaryLocationId, profile.GolferFirstName, profile.GolferLastName, profile.GolferGender,
                    profile.GolferClubId, profile.GolferPlaceholderClubName, profile.GolferMembershipId,
                    profile.GolferMembershipExpiry, profile.GolferHandicap, profile.ClubName, profile.ClubContactName,
                    profile.ClubNumber, UpdatedAt = _clock.GetUtcNow().ToUnixTimeSeconds(),
                });
            _cache.Remove(profile.UserId);
            return true;
        }
        catch (Exception e) when (_database.IsUniqueViolation(e))
        {
            return false;
        }
    }

    /// <summary>Replaces the golfer's further areas with <paramref name="areaIds"/>, in that order.</summary>
    public void SetGolferAreas(int userId, IReadOnlyList<int> areaIds)
    {
        using var connection = _database.Open();
        using var transaction = connection.BeginTransaction();
        connection.Execute("DELETE FROM golfer_areas WHERE user_id = @userId", new { userId }, transaction);
        connection.Execute("INSERT INTO golfer_areas (user_id, position, area_id) VALUES (@UserId, @Position, @AreaId)",
            areaIds.Select((id, i) => new { UserId = userId, Position = i, AreaId = id }), transaction);
        transaction.Commit();
        _cache.Remove(userId);
    }

    public byte[]? FindIcon(int userId)
    {
        using var connection = _database.Open();
        return connection.QuerySingleOrDefault<byte[]>("SELECT image FROM user_icons WHERE user_id = @userId", new { userId });
    }

    public void SaveIcon(int userId, byte[] image)
    {
        using var connection = _database.Open();
        connection.Execute("""
            INSERT INTO user_icons (user_id, image, updated_at) VALUES (@userId, @image, @now)
            ON CONFLICT (user_id) DO UPDATE SET image = excluded.image, updated_at = excluded.updated_at
            """, new { userId, image, now = _clock.GetUtcNow().ToUnixTimeSeconds() });
    }
}
