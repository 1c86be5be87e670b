using System.Globalization;
using Tandrel.App.Controls.Locations;
using Tandrel.App.Controls.Phone;
using Tandrel.App.Records;
using Tandrel.Toolkit;

namespace Tandrel.App.Accounts.Forms;

/// <summary>The control handling the golfer's and the club's profile forms have in common.</summary>
internal static class ProfileFields
{
    internal static void Set(InputField? field, string? text) => field?.SetTextWithoutNotify(text ?? "");

    internal static string Text(InputField? field) => field?.text ?? "";

    internal static bool Empty(InputField? field) => Text(field).Length == 0;

    /// <summary>Back to the default country code and no number.</summary>
    internal static void ClearPhone(PhonePicker? phonePicker)
    {
        if (phonePicker == null) return;
        phonePicker.countryCode = CountryCode.DefaultCode;
        phonePicker.number = "";
    }

    /// <summary>The stored profile's country code and number.</summary>
    internal static void FillPhone(PhonePicker? phonePicker, UserData data)
    {
        if (phonePicker == null) return;
        phonePicker.countryCode = data.phoneCountryCode;
        phonePicker.number = data.phoneNumber;
    }

    /// <summary>True when the country code or the number is missing.</summary>
    internal static bool PhoneMissing(PhonePicker? phonePicker) => phonePicker?.countryCode == null || phonePicker.number.Length == 0;

    /// <summary>
    /// The first entries of every profile map: user type, e-mail address, phone and primary location. Call only
    /// after the form's validation passed.
    /// </summary>
    internal static OrderedDictionary<string, string> StartProfile(string userType, string emailAddress, PhonePicker? phonePicker, LocationPicker? locationPicker) => new()
    {
        ["userType"] = userType,
        ["emailAddress"] = emailAddress,
        ["phoneCountry"] = phonePicker!.countryCode!.id.ToString(CultureInfo.InvariantCulture),
        ["phoneNumber"] = phonePicker.number,
        ["primaryLocationId"] = locationPicker!.location!.id.ToString(CultureInfo.InvariantCulture),
    };
}
