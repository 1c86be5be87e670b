/*
 * Holds another golfer's contact details as settable values and derives display strings from them.
 * FromReply picks members out of the reply by name, hands the whole reply to
 * CountryCode.FromDetails for the phone's country code, and passes the results to the constructor,
 * which stores them unchecked. The combined strings are rebuilt on each read, so they follow later
 * changes to the properties.
 */
using Tandrel.Toolkit.Json;

namespace Tandrel.App.Records;

/// <summary>Public details of another golfer.</summary>
public class GolferInfo
{
    public GolferInfo(string firstName, string lastName, CountryCode phoneCountryCode, string phoneNumber, string email,
        string addressContinent, string addressCountry, string addressRegion)
    {
        this.firstName = firstName;
        this.lastName = lastName;
        this.phoneCountryCode = phoneCountryCode;
        this.phoneNumber = phoneNumber;
        this.email = email;
        this.addressContinent = addressContinent;
        this.addressCountry = addressCountry;
        this.addressRegion = addressRegion;
    }

    public string firstName { get; set; }
    public string lastName { get; set; }
    public CountryCode phoneCountryCode { get; set; }
    public string phoneNumber { get; set; }
    public string email { get; set; }
    public string addressContinent { get; set; }
    public string addressCountry { get; set; }
    public string addressRegion { get; set; }

    public string name => firstName + " " + lastName;
    /// <summary>
    /// A null country code, or one with a null prefix, counts as an empty prefix, which leaves
    /// phoneNumber alone. The two parts are joined with no separator.
    /// </summary>
    public string phone => (phoneCountryCode?.phonePrefix ?? "") + phoneNumber;
    /// <summary>
    /// Region comes before country, and the continent is left out: "Auckland" and "New Zealand"
    /// give "Auckland, New Zealand".
    /// </summary>
    public string address => addressRegion + ", " + addressCountry;

    /// <summary>Reads the reply of the golfer-details request.</summary>
    public static GolferInfo FromReply(JsonItem reply) =>
        new(reply["golferFirstName"].AsText, reply["golferLastName"].AsText, CountryCode.FromDetails(reply),
            reply["phoneNumber"].AsText, reply["emailAddress"].AsText,
            reply["addressContinent"].AsText, reply["addressCountry"].AsText, reply["addressRegion"].AsText);
}
