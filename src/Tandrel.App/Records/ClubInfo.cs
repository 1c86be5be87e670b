/*
 * Carries a club's contact details from the club-details reply, which FromReply turns into a
 * record through the constructor; phone and address are joined anew at each read, so they follow
 * later changes to the settable parts.
 */
using Tandrel.Toolkit.Json;

namespace Tandrel.App.Records;

/// <summary>Public details of a club.</summary>
public class ClubInfo
{
    public ClubInfo(string clubName, CountryCode phoneCountryCode, string phoneNumber, string emailAddress,
        string addressContinent, string addressCountry, string addressRegion)
    {
        this.clubName = clubName;
        this.phoneCountryCode = phoneCountryCode;
        this.phoneNumber = phoneNumber;
        this.emailAddress = emailAddress;
        this.addressContinent = addressContinent;
        this.addressCountry = addressCountry;
        this.addressRegion = addressRegion;
    }

    public string clubName { get; set; }
    public CountryCode phoneCountryCode { get; set; }
    public string phoneNumber { get; set; }
    public string emailAddress { get; set; }
    public string addressContinent { get; set; }
    public string addressCountry { get; set; }
    public string addressRegion { get; set; }

    /// <summary>
    /// A null country code adds no prefix, leaving the bare number; "+64" and "211234" give
    /// "+64211234", so the prefix must already hold its plus sign.
    /// </summary>
    public string phone => (phoneCountryCode?.phonePrefix ?? "") + phoneNumber;
    /// <summary>
    /// The comma stays when a part is empty: "Otago" with no country gives "Otago, ".
    /// </summary>
    public string address => addressRegion + ", " + addressCountry;

    /// <summary>Reads the reply of the club-details request.</summary>
    public static ClubInfo FromReply(JsonItem reply) =>
        new(reply["clubName"].AsText, CountryCode.FromDetails(reply), reply["phoneNumber"].AsText,
            reply["emailAddress"].AsText, reply["addressContinent"].AsText, reply["addressCountry"].AsText,
            reply["addressRegion"].AsText);
}
