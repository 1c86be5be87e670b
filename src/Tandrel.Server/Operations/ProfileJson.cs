using System.Globalization;
using System.Text.Json;
using Tandrel.Server.Storage;

namespace Tandrel.Server.Operations;

/// <summary>Reply objects about users: the own profile and the public details of golfers and clubs.</summary>
internal static class ProfileJson
{
    /// <summary>The profile reply of "getUserData" and "setUserData".</summary>
    public static void WriteUserData(Utf8JsonWriter w, Profile p, IReadOnlyList<int> areaIds, ReferenceData reference)
    {
        w.WriteStartObject();
        w.WriteNumber("userId"u8, p.UserId);
        w.WriteNumber("userType"u8, p.UserType);
        w.WriteString("emailAddress"u8, p.EmailAddress);
        WritePhone(w, p, reference, plusPrefix: false);
        var area = reference.Areas.GetValueOrDefault(p.PrimaryLocationId);
        w.WriteNumber("primaryLocationId"u8, p.PrimaryLocationId);
        ReferenceData.WriteAreaMembers(w, area);
        if (p.IsGolfer)
        {
            w.WriteString("golferFirstName"u8, p.GolferFirstName);
            w.WriteString("golferLastName"u8, p.GolferLastName);
            w.WriteString("golferGender"u8, p.GolferGender);
            w.WriteNumber("golferClubId"u8, p.GolferClubId);
            w.WriteString("golferPlaceholderClubName"u8, p.GolferPlaceholderClubName);
            w.WriteNumber("golferMembershipId"u8, p.GolferMembershipId);
            w.WriteString("golferMembershipExpiry"u8, WireDate(p.GolferMembershipExpiry));
            w.WriteNumber("golferHandicap"u8, p.GolferHandicap);
            w.WriteStartArray("locations"u8);
            foreach (var id in areaIds)
                if (reference.Areas.TryGetValue(id, out var a)) ReferenceData.WriteLocation(w, a);
            w.WriteEndArray();
        }
        else
        {
            w.WriteString("clubName"u8, p.ClubName);
            w.WriteString("clubContactName"u8, p.ClubContactName);
            w.WriteNumber("clubId"u8, p.ClubNumber ?? 0);
        }
        w.WriteEndObject();
    }

    /// <summary>"getGolferInfo": names, phone, e-mail and home area; without the contact details the phone number and e-mail are empty.</summary>
    public static void WriteGolferInfo(Utf8JsonWriter w, Profile p, ReferenceData reference, bool withContact)
    {
        w.WriteStartObject();
        w.WriteNumber("userId", p.UserId);
        w.WriteString("golferFirstName", p.GolferFirstName);
        w.WriteString("golferLastName", p.GolferLastName);
        WritePhone(w, p, reference, plusPrefix: true, withNumber: withContact);
        w.WriteString("emailAddress", withContact ? p.EmailAddress : "");
        WriteAddress(w, p, reference);
        w.WriteEndObject();
    }

    /// <summary>"getClubInfo": name, phone, e-mail and address of a club.</summary>
    public static void WriteClubInfo(Utf8JsonWriter w, Profile p, ReferenceData reference)
    {
        w.WriteStartObject();
        w.WriteNumber("userId", p.UserId);
        w.WriteNumber("clubId", p.ClubNumber ?? 0);
        w.WriteString("clubName", p.ClubName);
        WritePhone(w, p, reference, plusPrefix: true);
        w.WriteString("emailAddress", p.EmailAddress);
        WriteAddress(w, p, reference);
        w.WriteEndObject();
    }

    /// <summary>
    /// The phone country members. The own profile carries the bare digits (the app puts the "+" in front); the
    /// public details are shown as sent, so they carry the "+".
    /// </summary>
    private static void WritePhone(Utf8JsonWriter w, Profile p, ReferenceData reference, bool plusPrefix, bool withNumber = true)
    {
        var country = reference.Countries.GetValueOrDefault(p.PhoneCountryId);
        w.WriteNumber("phoneCountryId"u8, p.PhoneCountryId);
        w.WriteString("phoneCountryName"u8, country?.Name ?? "");
        w.WriteString("phoneCountryPrefix"u8, country is null ? "" : plusPrefix ? "+" + country.Prefix : country.Prefix);
        w.WriteString("phoneCountryCode"u8, country?.Iso2 ?? "");
        w.WriteString("phoneNumber"u8, withNumber ? p.PhoneNumber : "");
    }

    private static void WriteAddress(Utf8JsonWriter w, Profile p, ReferenceData reference)
    {
        var area = reference.Areas.GetValueOrDefault(p.PrimaryLocationId);
        w.WriteString("addressContinent", area?.Continent ?? "");
        w.WriteString("addressCountry", area?.Country ?? "");
        w.WriteString("addressRegion", area?.Region ?? "");
    }

    /// <summary>Stored yyyy-MM-dd to the wire's d/M/yyyy; empty stays empty.</summary>
    public static string WireDate(string stored) =>
        DateOnly.TryParseExact(stored, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d)
            ? d.ToString("d/M/yyyy", CultureInfo.InvariantCulture)
            : "";
}
