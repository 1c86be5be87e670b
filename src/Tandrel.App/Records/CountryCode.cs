using Tandrel.Toolkit.Json;

namespace Tandrel.App.Records;

/// <summary>One entry of the telephone country-code list.</summary>
public class CountryCode
{
    public CountryCode(int id, string countryName, string phonePrefix, string countryCode)
    {
        this.id = id;
        this.countryName = countryName;
        this.phonePrefix = phonePrefix;
        this.countryCode = countryCode;
    }

    public int id { get; set; }
    public string countryName { get; set; }
    /// <summary>Dialling prefix including the plus sign, for example "+64".</summary>
    public string phonePrefix { get; set; }
    /// <summary>Two-letter country code, for example "NZ".</summary>
    public string countryCode { get; set; }

    /// <summary>New Zealand, a new record each time.</summary>
    public static CountryCode DefaultCode => new(151, "New Zealand", "+64", "NZ");

    /// <summary>Reads an entry of the country-code list; the prefix gets a "+" in front.</summary>
    public static CountryCode FromListEntry(JsonItem node) =>
        new(node["id"].AsInt, node["countryName"].AsText, "+" + node["phonePrefix"].AsText, node["countryCode"].AsText);

    /// <summary>Reads every entry of a country-code list reply in order.</summary>
    public static List<CountryCode> ReadList(JsonItem? reply) => Replies.ListEntries(reply).Select(FromListEntry).ToList();

    /// <summary>Reads the phone country of a golfer or club details reply; the prefix is used unchanged.</summary>
    internal static CountryCode FromDetails(JsonItem reply) =>
        new(reply["phoneCountryId"].AsInt, reply["phoneCountryName"].AsText,
            reply["phoneCountryPrefix"].AsText, reply["phoneCountryCode"].AsText);
}
