using Tandrel.App.Records;
using Tandrel.Toolkit;

namespace Tandrel.App.Controls.Phone;

/// <summary>
/// The phone number control of the profile forms: a country-prefix button that opens the
/// <see cref="CountryCodePicker"/>, and a field for the number without its prefix.
/// </summary>
public sealed class PhonePicker : Component
{
    private CountryCode? _countryCode;

    /// <summary>Shows the chosen prefix.</summary>
    public Label? prefixText;
    /// <summary>Shows the chosen country's two-letter code beside the prefix (empty without a country).</summary>
    public Label? countryText;
    /// <summary>The prefix display; shown only when a country is chosen.</summary>
    public UiObject? prefixObject;
    /// <summary>Shown only when no country is chosen.</summary>
    public UiObject? placeholderObject;
    /// <summary>The number without prefix.</summary>
    public InputField? numberField;

    protected override void Awake() => Apply();

    /// <summary>The chosen country, or null.</summary>
    public CountryCode? countryCode
    {
        get => _countryCode;
        set
        {
            _countryCode = value;
            Apply();
        }
    }

    /// <summary>The number field's text; writing null empties it.</summary>
    public string number
    {
        get => numberField?.text ?? "";
        set { if (numberField != null) numberField.text = value ?? ""; }
    }

    /// <summary>Opens the country code picker; a chosen code replaces the country, closing it keeps the current one.</summary>
    public void CountryCodeClicked()
    {
        CountryCodePicker.OpenCountryPicker(code =>
        {
            if (destroyed || code == null) return;
            countryCode = code;
        });
    }

    private void Apply()
    {
        var v = _countryCode;
        prefixObject?.SetActive(v != null);
        placeholderObject?.SetActive(v == null);
        if (prefixText != null)
        {
            prefixText.richText = false;
            prefixText.text = v?.phonePrefix ?? "";
        }
        if (countryText != null)
        {
            countryText.richText = false;
            countryText.text = v?.countryCode ?? "";
        }
    }
}
