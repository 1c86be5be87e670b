using System.Globalization;
using System.Text;
using Tandrel.App.Records;
using Tandrel.App.ServerAccess;
using Tandrel.App.Spine.Messages;
using Tandrel.Toolkit;

namespace Tandrel.App.Controls.Phone;

/// <summary>Receives the chosen country code, or null when the picker was closed without a choice.</summary>
public delegate void CountryCodeHandler(CountryCode? countryCode);

/// <summary>
/// The full-screen list of every phone country code the server knows, with a filter field. Loads the list once,
/// when it starts; <see cref="OpenCountryPicker"/> shows it for one choice. Lives on an object that stays shown
/// (so it starts with the scene); <see cref="target"/> is the list itself.
/// </summary>
public sealed class CountryCodePicker : Component
{
    static CountryCodePicker() => SceneStatics.Register(() => instance = null);

    private static readonly Logger log = Log.For("[CountryCodePicker] ");

    /// <summary>The scene's single picker.</summary>
    public static CountryCodePicker? instance { get; private set; }

    /// <summary>The whole picker; shown only while a choice is open.</summary>
    public UiObject? target;
    /// <summary>The list of entries; hidden while no entry is shown.</summary>
    public UiObject? listObject;
    /// <summary>Shown while the list loads.</summary>
    public UiObject? loadingObject;
    /// <summary>Shown in place of the list when no entry is shown (nothing loaded, or nothing matches the filter).</summary>
    public UiObject? emptyObject;
    public Label? emptyLabel;
    public InputField? filterField;
    /// <summary>One entry: a button holding the labels "CountryName", "CountryCode" and "PhonePrefix".</summary>
    public UiObject? buttonTemplate;
    /// <summary>Where the entries are placed.</summary>
    public UiObject? buttonsParent;
    /// <summary>The list's scroll view; back at the top whenever the filter changes.</summary>
    public ScrollList? scrollList;

    /// <summary>The receiver of the open choice.</summary>
    public CountryCodeHandler? callback { get; private set; }

    /// <summary>The loaded list, sorted by country name.</summary>
    public List<CountryCode> countryCodes { get; private set; } = new();

    /// <summary>One entry per country code.</summary>
    public Dictionary<CountryCode, Button> buttons { get; } = new();

    /// <summary>True once the list has been answered (with codes or with an error).</summary>
    public bool loaded { get; private set; }

    /// <summary>True while a choice is open.</summary>
    public bool isOpen => target != null && target.activeSelf;

    public const string NothingLoadedText = "The country codes could not be loaded.";
    public const string NoMatchText = "No country matches \u201C{0}\u201D";

    protected override void Awake()
    {
        instance = this;
        if (filterField != null)
        {
            filterField.onValueChanged.AddListener(Filter);
            filterField.onSubmit.AddListener(_ => ChooseSingleMatch());
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    // The server answers reference look-ups only for a logged-in user: before a login the list is loaded when the
    // picker first opens (it is reachable only from the profile forms, after login).
    protected override void Start()
    {
        if (!string.IsNullOrEmpty(APIInterface.instance?.bearerToken)) Load(atOpen: false);
    }

    private bool loading;
    // the control that had the focus before the picker opened; it gets it back when the picker closes
    private readonly FocusReturn returnFocus = new();

    // Once per run. A scene built without server access (no operations object yet) tries again when first opened.
    private void Load(bool atOpen)
    {
        if (loaded || loading) return;
        loadingObject?.SetActive(true);
        listObject?.SetActive(false);
        emptyObject?.SetActive(false);
        var data = DataManager.instance;
        if (data == null)
        {
            if (!atOpen)
            {
                log.Warning("No operations object yet to load the country codes from.");
                return;
            }
            log.Error("No operations object to load the country codes from.");
            OnCodesLoaded(NothingLoadedText, null);
            return;
        }
        loading = true;
        data.GetCountryCodes(OnCodesLoaded);
    }

    private void OnCodesLoaded(string? error, List<CountryCode>? codes)
    {
        loading = false;
        if (destroyed) return;
        loaded = true;
        if (!string.IsNullOrEmpty(error) || codes == null)
        {
            MessageBox.DisplayMessage(string.IsNullOrEmpty(error) ? NothingLoadedText : error);
            codes = new List<CountryCode>();
        }
        // the device language's text order; a stable sort keeps the server's order among equal names
        var order = StringComparer.Create(CultureInfo.CurrentCulture, CompareOptions.None);
        countryCodes = codes.OrderBy(c => c.countryName ?? "", order).ToList();
        MakeEntries();
        loadingObject?.SetActive(false);
        listObject?.SetActive(true);
        Filter(filterField?.text ?? "");
    }

    private void MakeEntries()
    {
        buttons.Clear();
        if (buttonTemplate == null || buttonsParent == null) return;
        foreach (var code in countryCodes)
        {
            var entry = UiObject.Instantiate(buttonTemplate, buttonsParent);
            entry.name = "Country " + code.countryCode;
            entry.SetActive(true);
            SetLabel(entry, "CountryName", code.countryName);
            SetLabel(entry, "CountryCode", "(" + code.countryCode + ")");
            SetLabel(entry, "PhonePrefix", code.phonePrefix);
            var button = entry.GetComponent<Button>() ?? entry.AddComponent<Button>();
            var chosen = code;
            button.onClick.AddListener(() => OnButtonClicked(chosen));
            buttons.TryAdd(code, button);
        }
    }

    private static void SetLabel(UiObject entry, string name, string text)
    {
        var label = entry.FindDeep(name)?.GetComponent<Label>();
        if (label == null) return;
        label.richText = false;
        label.text = text ?? "";
    }

    /// <summary>Opens the scene's picker for one choice.</summary>
    public static void OpenCountryPicker(CountryCodeHandler callback)
    {
        if (instance == null)
        {
            log.Error("There is no country code picker in the scene.");
            callback(null);
            return;
        }
        instance.Open(callback);
    }

    /// <summary>Shows the whole list with an empty filter for one choice answered to <paramref name="callback"/>.</summary>
    public void Open(CountryCodeHandler callback)
    {
        // a choice still open for someone else ends as closed, so every caller hears back once
        var previous = this.callback;
        this.callback = null;
        if (previous != null && previous != callback) Answer(previous, null);
        this.callback = callback;
        returnFocus.Remember(target);
        if (filterField != null) filterField.text = "";
        Filter("");
        target?.SetActive(true);
        Load(atOpen: true);
        scrollList?.ScrollToStart();
        filterField?.Select();
    }

    /// <summary>
    /// Shows the entries whose name, two-letter code or prefix contains the filter text, ignoring case. A filter
    /// typed without accents also ignores the accents of the entries ("turk" finds Türkiye); one typed with
    /// accents matches them as typed.
    /// </summary>
    public void Filter(string? filter)
    {
        var f = (filter ?? "").ToLowerInvariant();
        Func<string?, string> key = Fold(f) == f.Normalize(NormalizationForm.FormC) ? Fold : t => (t ?? "").ToLowerInvariant();
        f = key(f);
        int shown = 0;
        foreach (var (code, button) in buttons)
        {
            bool show = f.Length == 0
                || key(code.countryName).Contains(f, StringComparison.Ordinal)
                || key(code.countryCode).Contains(f, StringComparison.Ordinal)
                || key(code.phonePrefix).Contains(f, StringComparison.Ordinal);
            if (!button.destroyed) button.gameObject.SetActive(show);
            if (show) shown++;
        }
        if (loaded)
        {
            bool empty = shown == 0;
            emptyObject?.SetActive(empty);
            listObject?.SetActive(!empty);
            if (empty && emptyLabel != null)
                emptyLabel.text = buttons.Count == 0 || f.Length == 0 ? NothingLoadedText : string.Format(CultureInfo.CurrentCulture, NoMatchText, filter);
        }
        scrollList?.ScrollToStart();
    }

    // lower case without accents, for the filter
    private static string Fold(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var decomposed = text.Normalize(NormalizationForm.FormD);
        var folded = new StringBuilder(decomposed.Length);
        foreach (char c in decomposed)
            if (CharUnicodeInfo.GetUnicodeCategory(c) != UnicodeCategory.NonSpacingMark) folded.Append(c);
        return folded.ToString().Normalize(NormalizationForm.FormC).ToLowerInvariant();
    }

    /// <summary>The entries shown now, in list order.</summary>
    public IEnumerable<CountryCode> shownCodes =>
        countryCodes.Where(c => buttons.TryGetValue(c, out var b) && !b.destroyed && b.gameObject.activeSelf);

    /// <summary>Answers the open choice with <paramref name="code"/>; without an open choice nothing happens.</summary>
    public void OnButtonClicked(CountryCode code)
    {
        var receiver = callback;
        if (receiver == null) return;
        Finished();
        Answer(receiver, code);
    }

    /// <summary>Closes the picker without a choice.</summary>
    public void Close()
    {
        var receiver = callback;
        Finished();
        if (receiver != null) Answer(receiver, null);
    }

    /// <summary>Forgets the callback and hides the picker.</summary>
    public void Finished()
    {
        callback = null;
        target?.SetActive(false);
        returnFocus.Restore(target);
    }

    private void ChooseSingleMatch()
    {
        var shown = shownCodes.Take(2).ToList();
        if (shown.Count == 1) OnButtonClicked(shown[0]);
    }

    // Esc closes the picker, also while the filter field has the focus; the arrow keys walk the entries shown,
    // Up from the first one goes back to the filter.
    protected override void Update()
    {
        if (!isOpen || LockScreen.locked) return;
        if (Input.GetKeyDown(Key.Escape))
        {
            Close();
            return;
        }
        bool down = Input.GetKeyDown(Key.Down), up = Input.GetKeyDown(Key.Up);
        if (down == up) return;
        var shown = shownCodes.Select(c => buttons[c]).ToList();
        if (shown.Count == 0) return;
        int at = FocusManager.selected is Button b ? shown.IndexOf(b) : -1;
        int next = down ? Math.Min(at + 1, shown.Count - 1) : at - 1;
        if (next < 0)
        {
            filterField?.Select();
            scrollList?.ScrollToStart();
            return;
        }
        shown[next].Select();
        scrollList?.ScrollIntoView(shown[next].gameObject);
    }

    private static void Answer(CountryCodeHandler receiver, CountryCode? code) =>
        Log.Guard(() => receiver(code), log.Prefix + "A country code callback failed");
}
