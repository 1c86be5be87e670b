using Tandrel.App.Records;
using Tandrel.Toolkit;

namespace Tandrel.App.Notifications;

/// <summary>
/// The device's category switches on a card: each shows and stores whether postings of its category are
/// announced on this device; a line says whether desktop notifications are available.
/// </summary>
public sealed class DeviceSwitches : Component
{
    public const string AvailableText = "Desktop notifications are available";
    public const string UnavailableText = "No desktop notification service answers: new posts show in a banner in the window";
    public const string CheckingText = "Looking for the desktop's notification service…";
    public const string EditorText = "Notifications are written to the message box (development mode)";

    public SystemSettings? systemSettings;
    public readonly Dictionary<DealCategory, Toggle> switches = new();
    public Label? availabilityText;

    private bool showing;

    protected override void Awake()
    {
        foreach (var (category, toggle) in switches)
            toggle.onValueChanged.AddListener(on =>
            {
                if (!showing) systemSettings?.SetNotificationsAllowedForCategory(category, on);
            });
    }

    protected override void OnEnable() => Show();

    /// <summary>Shows the stored switches and the service's state.</summary>
    public void Show()
    {
        if (systemSettings == null) return;
        showing = true;
        try
        {
            foreach (var (category, toggle) in switches) toggle.isOn = systemSettings.AreNotificationsAllowedForCategory(category);
        }
        finally { showing = false; }
        if (availabilityText != null) availabilityText.text = Availability();
    }

    private string Availability() => systemSettings?.settingsManager switch
    {
        DesktopSettingsManager desktop => desktop.serviceAvailable switch
        {
            true => AvailableText + (desktop.serviceDescription is { Length: > 0 } d ? " (" + d + ")" : ""),
            false => UnavailableText,
            null => CheckingText,
        },
        _ => EditorText,
    };

    protected override void Update()
    {
        // the service look-up may end while the sheet is open
        if (availabilityText != null && systemSettings != null && availabilityText.text != Availability()) availabilityText.text = Availability();
    }
}
