using Tandrel.App.Records;
using Tandrel.App.ServerAccess;
using Tandrel.App.Spine.Messages;
using Tandrel.Toolkit;

namespace Tandrel.App.Controls.Pickers;

/// <summary>
/// Shows a form's place as a short address and lets the user search another by typing part of an address: the
/// server completes it and the user taps a suggestion. Only the replies to the newest search term are shown.
/// <see cref="SetPlaceFromLatLng(GeoPoint)"/> shows the place at a map point (reverse geocoding); while that
/// request is in flight the control is <see cref="locked"/>; when several are in flight only the newest one's
/// answer counts.
/// </summary>
public sealed class PlacePicker : Component
{
    private static readonly Logger log = Log.For("[PlacePicker] ");

    public InputGroup? canvasGroup;
    public Label? placeholder;
    public Label? text;
    public UiObject? closedObject;
    public UiObject? openObject;
    public UiObject? noPredictionsObject;
    public InputField? pickerField;
    /// <summary>One suggestion button; its first label shows the suggestion.</summary>
    public Button? predictionTemplate;
    public UiObject? predictionParent;

    /// <summary>Raised when the user picks a suggestion (never when <see cref="place"/> is set by code).</summary>
    public readonly UiEvent<Place> onPlacePicked = new();

    private Place? m_place;
    private readonly List<Button> m_buttons = new();
    private bool m_open;
    private bool m_interactable = true;
    private bool m_locked;
    // Counts the reverse geocodings asked for; only the answer to the newest one is used.
    private int geocodeRequest;

    /// <summary>The suggestions on screen, in reply order.</summary>
    public IReadOnlyList<Button> buttons => m_buttons;

    /// <summary>The most recent search term sent; null after the panel was cleared.</summary>
    public string? currentSearch { get; private set; }

    /// <summary>True while the answer to <see cref="currentSearch"/> is on its way.</summary>
    public bool searching { get; private set; }

    /// <summary>True when the answer to <see cref="currentSearch"/> was a failure (the suggestions shown stay).</summary>
    public bool searchFailed { get; private set; }

    /// <summary>The hint where the suggestions would be after a failed search.</summary>
    public const string SearchFailedText = "Places could not be searched just now";

    /// <summary>The current place; setting it shows its short address, closes and clears the search panel.</summary>
    public Place? place
    {
        get => m_place;
        set
        {
            m_place = value;
            if (placeholder != null) placeholder.enabled = value == null;
            if (text != null) text.text = value?.GetSimpleAddress() ?? "";
            ClosePicker();
        }
    }

    /// <summary>The search panel is shown (else the address line).</summary>
    public bool open
    {
        get => m_open;
        set
        {
            // a keyboard user closing the panel (a pick, Esc) carries on from the address line
            var focused = FocusManager.selectedObject;
            bool focusInPanel = !value && focused != null && openObject != null && openObject.IsAncestorOf(focused);
            bool fromKeyboard = FocusManager.focusFromKeyboard;
            m_open = value;
            openObject?.SetActive(value);
            closedObject?.SetActive(!value);
            if (focusInPanel && closedObject?.GetComponent<Button>() is { } addressLine && addressLine.isActiveAndEnabled)
                FocusManager.Select(addressLine, fromKeyboard);
        }
    }

    /// <summary>Set by the owning form (false while the device's own position is used).</summary>
    public bool interactable
    {
        get => m_interactable;
        set { m_interactable = value; UpdateInput(); }
    }

    /// <summary>True while a reverse geocoding is in flight.</summary>
    public bool locked
    {
        get => m_locked;
        set { m_locked = value; UpdateInput(); }
    }

    protected override void Awake()
    {
        open = false;
        ClearPicker();
        place = null;
        UpdateInput();
        pickerField?.onSubmit.AddListener(_ => TakeOnlySuggestion());
    }

    protected override void Update()
    {
        noPredictionsObject?.SetActive(m_buttons.Count == 0);
        if (m_open && !LockScreen.locked && InputGroup.AllowsInteraction(gameObject)) MoveFocusWithArrows();
    }

    // Down from the field walks into the suggestions, Up from the first one goes back to the field.
    private void MoveFocusWithArrows()
    {
        bool down = Input.GetKeyDown(Key.Down), up = Input.GetKeyDown(Key.Up);
        if (down == up || m_buttons.Count == 0) return;
        var selected = FocusManager.selected;
        int at = selected is Button b ? m_buttons.IndexOf(b) : -1;
        if (at < 0 && (selected == null || selected != pickerField)) return;
        int next = down ? Math.Min(at + 1, m_buttons.Count - 1) : at - 1;
        if (next < 0)
        {
            if (pickerField != null) FocusManager.Select(pickerField, fromKeyboard: true);
            return;
        }
        if (m_buttons[next].destroyed) return;
        FocusManager.Select(m_buttons[next], fromKeyboard: true);
    }

    // Enter in the field takes the suggestion when there is only one.
    private void TakeOnlySuggestion()
    {
        if (m_open && m_buttons.Count == 1 && !m_buttons[0].destroyed) m_buttons[0].Press();
    }

    private void UpdateInput()
    {
        if (canvasGroup != null) canvasGroup.interactable = m_interactable && !m_locked;
    }

    public void OpenPicker()
    {
        open = true;
        ClearPicker();
        if (pickerField != null && pickerField.isActiveAndEnabled) pickerField.Select();
    }

    public void ClosePicker()
    {
        open = false;
        ClearPicker();
    }

    /// <summary>Empties the search field and removes the suggestions; replies still on their way are dropped.</summary>
    public void ClearPicker()
    {
        pickerField?.SetTextWithoutNotify("");
        currentSearch = null;
        searching = false;
        searchFailed = false;
        ClearButtons();
    }

    public void ClearButtons()
    {
        foreach (var button in m_buttons)
            if (!button.destroyed) UiObject.Destroy(button.gameObject);
        m_buttons.Clear();
    }

    /// <summary>Asks the server for suggestions for <paramref name="searchTerm"/> (bound to the field's changes).</summary>
    public void GetPlaces(string? searchTerm)
    {
        searchTerm ??= "";
        if (searchTerm.Length == 0) ClearPicker();
        var data = DataManager.instance;
        if (data == null)
        {
            Error("No DataManager to complete the address with");
            return;
        }
        string sent = searchTerm;
        currentSearch = sent;
        searching = true;
        searchFailed = false;
        data.AutoCompleteAddress(sent, (error, places) =>
        {
            if (sent == currentSearch)
            {
                searching = false;
                searchFailed = !string.IsNullOrEmpty(error);
            }
            if (!string.IsNullOrEmpty(error))
            {
                Error(error);
                return;
            }
            if (sent != currentSearch || destroyed) return; // a newer search is pending
            ClearButtons();
            foreach (var suggestion in places ?? [])
                AddButton(suggestion);
        });
    }

    private void AddButton(Place suggestion)
    {
        if (predictionTemplate == null || predictionParent == null) return;
        var copy = UiObject.Instantiate(predictionTemplate.gameObject, predictionParent);
        copy.name = "Prediction " + m_buttons.Count;
        copy.SetActive(true);
        var label = copy.GetComponentInChildren<Label>();
        if (label != null) label.text = suggestion.description;
        var button = copy.GetComponent<Button>()!;
        button.onClick.AddListener(() => PickPlace(suggestion));
        m_buttons.Add(button);
    }

    public void SetPlaceFromLatLng(GeoPoint latLng) => SetPlaceFromLatLng(latLng.latitude, latLng.longitude);

    /// <summary>Shows the place at the point; on failure the current place stays and the error is logged.</summary>
    public void SetPlaceFromLatLng(double latitude, double longitude)
    {
        var data = DataManager.instance;
        if (data == null)
        {
            Error("No DataManager to find the place with");
            return;
        }
        locked = true;
        int request = ++geocodeRequest;
        data.GetPlaceFromLatLng(latitude, longitude, (error, found) =>
        {
            // An older point answered after a newer one was asked for: the newer one decides, and unlocks.
            if (request != geocodeRequest) return;
            locked = false;
            if (!string.IsNullOrEmpty(error) || found == null)
            {
                Error(string.IsNullOrEmpty(error) ? DataManager.UnparsablePlaceText : error);
                return;
            }
            if (!destroyed) place = found;
        });
    }

    /// <summary>Sets the place, closes the search panel and tells the form.</summary>
    public void PickPlace(Place picked)
    {
        place = picked;
        onPlacePicked.Invoke(picked);
    }

    public void Error(string error) => log.Error("Error: " + error);
}
