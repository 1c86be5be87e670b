using Tandrel.Toolkit.Json;

namespace Tandrel.App.Records;

/// <summary>The logged-in user's own profile, golfer or club.</summary>
/// <remarks>
/// Golfer fields are filled only for golfers and club fields only for clubs; the others keep their empty values.
/// For a club (and before a profile was read) <see cref="golferLocations"/> and <see cref="allLocations"/> are null.
/// </remarks>
public class UserData
{
    public UserData(int userId, string emailAddress)
    {
        this.userId = userId;
        this.emailAddress = emailAddress;
    }

    public int userId { get; set; }
    /// <summary>True once a profile was read from the server.</summary>
    public bool hasData { get; set; }
    public bool isGolfer { get; set; }
    /// <summary>The address the user logged in with; not read from the profile reply.</summary>
    public string emailAddress { get; set; }
    public CountryCode? phoneCountryCode { get; set; }
    /// <summary>Phone number without the country prefix.</summary>
    public string phoneNumber { get; set; } = "";
    public Location? primaryLocation { get; set; }

    public string golferFirstName { get; set; } = "";
    public string golferLastName { get; set; } = "";
    /// <summary>"M" or "F".</summary>
    public string golferGender { get; set; } = "";
    /// <summary>Identifier of the golfer's club; 0 when none.</summary>
    public int golferClubId { get; set; }
    /// <summary>Club name typed by the golfer when the club identifier matched no club account.</summary>
    public string golferPlaceholderClubName { get; set; } = "";
    public int golferMembershipId { get; set; }
    public DateTime? golferMembershipExpiry { get; set; }
    public float golferHandicap { get; set; }
    /// <summary>Further areas of the golfer, without the primary one.</summary>
    public List<Location>? golferLocations { get; set; }
    /// <summary><see cref="golferLocations"/> followed by <see cref="primaryLocation"/>.</summary>
    public List<Location>? allLocations { get; set; }

    public string clubName { get; set; } = "";
    public string clubContactName { get; set; } = "";
    /// <summary>The club's own identification number, as entered on the club form.</summary>
    public int clubId { get; set; }

    /// <summary>Golfer: first name, a space, last name; club: the club name.</summary>
    public string name => isGolfer ? golferFirstName + " " + golferLastName : clubName;
    /// <summary>The text form of the primary location; empty when there is none.</summary>
    public string address => primaryLocation?.ToString() ?? "";
    /// <summary>The prefix followed directly by the number.</summary>
    public string phone => (phoneCountryCode?.phonePrefix ?? "") + phoneNumber;
    public bool golferIsMale => golferGender == "M";
    public bool golferIsFemale => golferGender == "F";
    public bool hasClub => golferClubId != 0 || !string.IsNullOrEmpty(golferPlaceholderClubName);

    /// <summary>Fills the profile from a profile reply; a reply without data (or none) leaves it unchanged.</summary>
    public void SetData(JsonItem? reply)
    {
        if (reply == null || Replies.HasNoData(reply))
            return;

        hasData = true;
        isGolfer = reply["userType"].AsInt == 0;

        phoneCountryCode = new CountryCode(reply["phoneCountryId"].AsInt, reply["phoneCountryName"].AsText,
            "+" + reply["phoneCountryPrefix"].AsText, reply["phoneCountryCode"].AsText);
        phoneNumber = reply["phoneNumber"].AsText;

        primaryLocation = new Location(reply["primaryLocationId"].AsInt, reply["continent"].AsText,
            reply["country"].AsText, reply["region"].AsText,
            Replies.SinglePoint(reply, "defaultLatitude", "defaultLongitude"), reply["defaultRadius"].AsInt);

        if (isGolfer)
        {
            golferFirstName = reply["golferFirstName"].AsText;
            golferLastName = reply["golferLastName"].AsText;
            golferGender = reply["golferGender"].AsText;
            golferClubId = reply["golferClubId"].AsInt;
            golferPlaceholderClubName = reply["golferPlaceholderClubName"].AsText;
            golferMembershipId = reply["golferMembershipId"].AsInt;
            golferMembershipExpiry = WireDate.ParseOrNone(reply["golferMembershipExpiry"].AsText);
            golferHandicap = reply["golferHandicap"].AsFloat;
            UpdateLocations(Location.ReadList(reply["locations"]));
        }
        else
        {
            clubName = reply["clubName"].AsText;
            clubContactName = reply["clubContactName"].AsText;
            clubId = reply["clubId"].AsInt;
        }
    }

    /// <summary>
    /// Replaces the further areas with a copy of <paramref name="locations"/> and rebuilds
    /// <see cref="allLocations"/> as that copy followed by the primary location.
    /// </summary>
    public void UpdateLocations(IEnumerable<Location> locations)
    {
        golferLocations = new List<Location>(locations);
        allLocations = new List<Location>(golferLocations);
        if (primaryLocation != null)
            allLocations.Add(primaryLocation);
    }
}
