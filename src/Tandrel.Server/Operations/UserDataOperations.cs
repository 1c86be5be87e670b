/*
 * Reads and saves a user's profile and, for golfers, the further areas that go with it. The
 * operations refuse bad input by throwing a RequestException and leave storage to ProfileStore;
 * ReferenceData tells which countries and areas exist. SetUserData first checks the shape of all
 * pairs, then applies them inside ProfileStore.ChangeAsync and at last reads the profile back for
 * its answer. SetGolferLocations needs a golfer profile that was saved before.
 */
using System.Globalization;
using System.Text.Json;
using Tandrel.Server.Api;
using Tandrel.Server.Storage;

namespace Tandrel.Server.Operations;

/// <summary>"userData"/"getUserData": the own profile, or "noData" when none was saved yet.</summary>
internal sealed class GetUserData(ProfileStore profiles, ReferenceData reference) : IOperation
{
    public async ValueTask<OperationResult> HandleAsync(OperationContext context)
    {
        var (profile, areas) = await profiles.FindWithAreasAsync(context.RequireInt("userId"), context.Aborted);
        return profile is null
            ? OperationResult.NoData
            : OperationResult.Json(w => ProfileJson.WriteUserData(w, profile, areas, reference));
    }
}

/// <summary>
/// "userData"/"setUserData": applies the {"key", "value"} pairs of "data" to the stored profile (or a new one),
/// checks the result and answers the saved profile as "getUserData" does.
/// </summary>
internal sealed class SetUserData(ProfileStore profiles, ReferenceData reference) : IOperation
{
    private const int MaxTextLength = 500;

    public async ValueTask<OperationResult> HandleAsync(OperationContext context)
    {
        var userId = context.RequireInt("userId");
        // A list, not a dictionary: pairs are applied in the order sent, so when a key comes twice
        // the last value wins.
        var pairs = new List<(string Key, string Value)>();
        foreach (var entry in context.RequireArray("data").EnumerateArray())
        {
            if (entry.ValueKind != JsonValueKind.Object
                || !entry.TryGetProperty("key", out var keyElement) || keyElement.ValueKind != JsonValueKind.String
                || !entry.TryGetProperty("value", out var valueElement) || valueElement.ValueKind != JsonValueKind.String)
                throw RequestException.BadRequest("Each entry of \"data\" must be an object with the texts \"key\" and \"value\"");
            var key = OperationContext.ReadText(keyElement, "A \"key\" of \"data\"");
            // Unknown keys are refused before the store is touched, and the lookup in KeyColumns
            // while applying cannot miss.
            if (!ProfileStore.KeyColumns.ContainsKey(key))
                throw RequestException.BadRequest($"Unknown profile key \"{key}\"", "unknown profile key");
            // Trimmed before the length check, so a value of blanks only counts as empty.
            pairs.Add((key, OperationContext.ReadText(valueElement, $"Profile value \"{key}\"").Trim()));
        }

        // Read, applied and written under one write lock, and only the sent keys are written: parallel saves of
        // different keys both keep their change.
        int? clubNumber = null;
        // The callback changes the profile it is handed and returns the columns to write. A
        // RequestException thrown in it ends the save before any column is returned. The answer
        // false is taken to mean that the club number belongs to another club.
        var saved = await profiles.ChangeAsync(userId, () => new Profile { UserId = userId, EmailAddress = context.UserEmail }, profile =>
        {
            var columns = new HashSet<string>();
            foreach (var (key, value) in pairs)
            {
                Apply(profile, key, value, context);
                columns.Add(ProfileStore.KeyColumns[key]);
            }
            // Runs after all pairs because values depend on each other: userType 1 and clubId 12
            // may come in either order.
            Check(profile);
            clubNumber = profile.ClubNumber;
            // Written even when clubId was not sent, because Check clears the number of a golfer:
            // a club with number 12 that sends only userType 0 must lose the 12 in the database
            // too.
            columns.Add("club_number");
            return columns;
        }, context.Aborted);
        if (!saved) throw ClubNumberTaken(clubNumber ?? 0);

        var (profile, areas) = await profiles.FindWithAreasAsync(userId, context.Aborted);
        return OperationResult.Json(w => ProfileJson.WriteUserData(w, profile!, areas, reference));
    }

    /// <summary>The whole profile after the sent values: known country and area, a golfer without or a club with its number.</summary>
    private void Check(Profile profile)
    {
        // Apply checks only the values that were sent. This also tests the ids of a first save
        // that leaves them out, and stored ids that the reference data no longer has.
        if (!reference.Countries.ContainsKey(profile.PhoneCountryId))
            throw RequestException.BadRequest("Profile value \"phoneCountry\" must be the id of a known country");
        if (!reference.Areas.ContainsKey(profile.PrimaryLocationId))
            throw RequestException.BadRequest("Profile value \"primaryLocationId\" must be the id of a known area");
        // A golfer's number is dropped without an error. The pattern "is not > 0" also matches
        // null, so a club without a number is refused like one with -3.
        if (profile.IsGolfer) profile.ClubNumber = null;
        else if (profile.ClubNumber is not > 0)
            throw RequestException.BadRequest("Profile value \"clubId\" must be the club's number, a whole number above 0");
    }

    private static RequestException ClubNumberTaken(int number) =>
        RequestException.Conflict($"Club number {number} already belongs to another club");

    private void Apply(Profile p, string key, string value, OperationContext context)
    {
        if (value.Length > MaxTextLength) throw Bad(key, $"must be at most {MaxTextLength} characters");
        switch (key)
        {
            case "userType":
                p.UserType = value switch { "0" => 0, "1" => 1, _ => throw Bad(key, "must be 0 (golfer) or 1 (club)") };
                break;
            case "emailAddress":
                // A profile publishes only the account's own address, never someone else's.
                if (value.Length > 0 && !string.Equals(value, context.UserEmail, StringComparison.OrdinalIgnoreCase))
                    throw Bad(key, "must be the e-mail address of your account");
                p.EmailAddress = context.UserEmail;
                break;
            case "phoneCountry":
                p.PhoneCountryId = Int(key, value);
                if (!reference.Countries.ContainsKey(p.PhoneCountryId)) throw Bad(key, "must be the id of a known country");
                break;
            case "phoneNumber": p.PhoneNumber = value; break;
            case "primaryLocationId":
                p.PrimaryLocationId = Int(key, value);
                if (!reference.Areas.ContainsKey(p.PrimaryLocationId)) throw Bad(key, "must be the id of a known area");
                break;
            case "golferFirstName": p.GolferFirstName = value; break;
            case "golferLastName": p.GolferLastName = value; break;
            case "golferGender":
                p.GolferGender = value is "M" or "F" or "" ? value : throw Bad(key, "must be M or F");
                break;
            case "golferClubId": p.GolferClubId = OptionalInt(key, value); break;
            case "golferPlaceholderClubName": p.GolferPlaceholderClubName = value; break;
            case "golferMembershipId": p.GolferMembershipId = OptionalInt(key, value); break;
            // The day comes before the month, with or without leading zeros, so 3/7 is 3 July. The
            // value is stored as year-month-day text, and an empty one clears it.
            case "golferMembershipExpiry":
                if (value.Length == 0) p.GolferMembershipExpiry = "";
                else if (DateOnly.TryParseExact(value, "d/M/yyyy", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date))
                    p.GolferMembershipExpiry = date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
                else throw Bad(key, "must be a date in the form d/M/yyyy");
                break;
            // Empty means 0. The parser takes a sign, a decimal point and an exponent but no
            // comma, so "12.5" passes and "12,5" does not. IsFinite keeps out NaN and infinity,
            // which the parser accepts.
            case "golferHandicap":
                if (value.Length == 0) p.GolferHandicap = 0;
                else if (double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var h) && double.IsFinite(h))
                    p.GolferHandicap = h;
                else throw Bad(key, "must be a number");
                break;
            case "clubName": p.ClubName = value; break;
            case "clubContactName": p.ClubContactName = value; break;
            case "clubId":
                var number = OptionalInt(key, value);
                // Empty and "0" both become null, meaning no number. A negative number passes here
                // and is refused by Check if the profile is a club.
                p.ClubNumber = number == 0 ? null : number;
                break;
            default:
                // Reached only by a key that KeyColumns has and this switch lacks; a new key needs
                // an entry there and a case here.
                throw RequestException.BadRequest($"Unknown profile key \"{key}\"");
        }
    }

    /// <summary>
    /// Takes digits with an optional sign before them: "-4" passes, while "4.0", "1,000", an empty
    /// value and a number outside the int range are refused.
    /// </summary>
    private static int Int(string key, string value) =>
        int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : throw Bad(key, "must be a whole number");

    private static int OptionalInt(string key, string value) => value.Length == 0 ? 0 : Int(key, value);

    private static RequestException Bad(string key, string problem) => RequestException.BadRequest($"Profile value \"{key}\" {problem}");
}

/// <summary>
/// "userData"/"setGolferLocations": replaces the golfer's further areas with the [userId, areaId] pairs of
/// "locations" and answers {"locations": [location entries]} as saved. A list naming an area twice is refused.
/// </summary>
internal sealed class SetGolferLocations(ProfileStore profiles, ReferenceData reference) : IOperation
{
    public async ValueTask<OperationResult> HandleAsync(OperationContext context)
    {
        var userId = context.RequireInt("userId");
        var ids = new List<int>();
        // The list keeps the sent order for saving and answering; the set only finds repeats, so
        // 7, 3, 7 fails at the second 7.
        var seen = new HashSet<int>();
        foreach (var pair in context.RequireArray("locations").EnumerateArray())
        {
            if (pair.ValueKind != JsonValueKind.Array || pair.GetArrayLength() != 2)
                throw RequestException.BadRequest("Each entry of \"locations\" must be a pair [userId, locationId]");
            // One pair with another user id refuses the whole request; nothing is saved before the
            // loop has ended.
            if (OperationContext.ReadInt(pair[0], "The user id in \"locations\"") != userId)
                throw RequestException.Forbidden(AccessRule.NotYours);
            var areaId = OperationContext.ReadInt(pair[1], "The location id in \"locations\"");
            if (!reference.Areas.ContainsKey(areaId)) throw RequestException.BadRequest($"Unknown location id {areaId} in \"locations\"");
            if (!seen.Add(areaId))
                throw RequestException.BadRequest($"Location id {areaId} is in \"locations\" more than once");
            ids.Add(areaId);
        }
        var profile = await profiles.FindAsync(userId, context.Aborted);
        if (profile is not { IsGolfer: true })
            throw RequestException.BadRequest("Areas can only be set for a golfer profile; save the profile first");
        // An empty "locations" comes this far too and replaces the areas with none.
        await profiles.SetGolferAreasAsync(userId, ids, context.Aborted);
        return OperationResult.Json(w =>
        {
            w.WriteStartObject();
            w.WriteStartArray("locations");
            foreach (var id in ids) ReferenceData.WriteLocation(w, reference.Areas[id]);
            w.WriteEndArray();
            w.WriteEndObject();
        });
    }
}
