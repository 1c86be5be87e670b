using Tandrel.App.Controls.Dropdowns;
using Tandrel.App.Records;
using Tandrel.App.ServerAccess;
using Tandrel.App.Spine.Messages;
using Tandrel.Toolkit;

namespace Tandrel.App.Controls.Locations;

/// <summary>
/// Chooses one area of the server's list in three steps (continent, country, region), each a
/// <see cref="NullableDropdown"/> that shows a placeholder while nothing is chosen. The list of areas is loaded
/// once per run, by the first picker shown, and shared by all pickers. Choosing a continent discards the
/// country and region below it; a step with a single entry is chosen at once.
/// </summary>
public sealed class LocationPicker : Component
{
    public const string InitLocationsLock = "InitLocations";

    private static readonly Logger log = Log.For("[LocationPicker] ");

    static LocationPicker() => SceneStatics.Register(ResetShared);

    /// <summary>Every area; none until the load has finished.</summary>
    public static List<Location>? locations { get; private set; }

    /// <summary>The distinct continent names of <see cref="locations"/>, in ascending text order.</summary>
    public static List<string>? continentOptions { get; private set; }

    /// <summary>True until a load was started in this run.</summary>
    public static bool firstTime { get; private set; } = true;

    public static bool locationsReady => locations != null;

    /// <summary>Forgets the shared list (a new scene loads it again).</summary>
    public static void ResetShared()
    {
        locations = null;
        continentOptions = null;
        firstTime = true;
    }

    public NullableDropdown? continentDropdown, countryDropdown, regionDropdown;
    public UiObject? continentText, countryText, regionText;
    public UiObject? continentPlaceholder, countryPlaceholder, regionPlaceholder;
    public UiObject? countryObject, regionObject;
    public UiObject? formObject, loadingObject;

    private List<string> countryOptions = new();
    private List<string> regionOptions = new();
    private List<Location> locationOptions = new();
    private string? m_currentContinent, m_currentCountry, m_currentRegion;
    private Location? m_location;
    private bool continentsPrepped;
    private bool listening;
    private bool hasPending;
    private Location? pendingLocation;

    public IReadOnlyList<string> countries => countryOptions;
    public IReadOnlyList<string> regions => regionOptions;

    /// <summary>The chosen area, or none; writing shows the given area (<see cref="SetValue"/>).</summary>
    public Location? location
    {
        get => m_location;
        set => SetValue(value);
    }

    /// <summary>An area is chosen.</summary>
    public bool hasValue => m_location != null;

    public string? currentContinent
    {
        get => m_currentContinent;
        set
        {
            Show(continentText, continentPlaceholder, value != null);
            if (continentDropdown != null) continentDropdown.nothingChosen = value == null;
            if (value != null)
                continentDropdown?.SetValueWithoutNotify((continentOptions ?? []).IndexOf(value));
            m_currentContinent = value;
            RefreshCountries();
        }
    }

    public string? currentCountry
    {
        get => m_currentCountry;
        set
        {
            Show(countryText, countryPlaceholder, value != null);
            if (countryDropdown != null) countryDropdown.nothingChosen = value == null;
            if (value != null) countryDropdown?.SetValueWithoutNotify(countryOptions.IndexOf(value));
            m_currentCountry = value;
            RefreshRegions();
        }
    }

    public string? currentRegion
    {
        get => m_currentRegion;
        set
        {
            Show(regionText, regionPlaceholder, value != null);
            if (regionDropdown != null) regionDropdown.nothingChosen = value == null;
            if (value != null)
            {
                int index = regionOptions.IndexOf(value);
                regionDropdown?.SetValueWithoutNotify(index);
                m_location = index >= 0 && index < locationOptions.Count ? locationOptions[index] : null;
            }
            else
            {
                m_location = null;
            }
            m_currentRegion = value;
        }
    }

    protected override void Awake() => Listen();

    private void Listen()
    {
        if (listening) return;
        listening = true;
        continentDropdown?.onValueChanged.AddListener(OnContinentChanged);
        countryDropdown?.onValueChanged.AddListener(OnCountryChanged);
        regionDropdown?.onValueChanged.AddListener(OnRegionChanged);
    }

    protected override void Start()
    {
        Listen();
        LoadLocations();
        UpdateShown();
    }

    protected override void Update() => UpdateShown();

    private void UpdateShown()
    {
        loadingObject?.SetActive(!locationsReady);
        formObject?.SetActive(locationsReady);
        if (!locationsReady) return;
        if (hasPending)
            SetValue(pendingLocation);
        else if (!continentsPrepped && m_currentContinent == null)
            SetValue(null);
    }

    /// <summary>Loads the shared list of areas, the first time any picker asks in this run.</summary>
    public static void LoadLocations()
    {
        if (!firstTime) return;
        var data = DataManager.instance;
        if (data == null)
        {
            log.Error("No DataManager to load the locations from");
            return;
        }
        firstTime = false;
        log.Info("Loading Locations");
        LockScreen.AddLock(InitLocationsLock);
        data.GetLocations((error, list) =>
        {
            LockScreen.RemoveLock(InitLocationsLock);
            log.Info("Locations Loaded");
            if (string.IsNullOrEmpty(error) && list != null)
            {
                locations = new List<Location>(list);
            }
            else
            {
                MessageBox.DisplayMessage(error);
                locations = new List<Location>();
            }
            continentOptions = locations.Select(l => l.continent).Distinct(StringComparer.Ordinal)
                .OrderBy(n => n, StringComparer.CurrentCulture).ToList();
        });
    }

    /// <summary>
    /// Shows the area of the shared list with the names of <paramref name="value"/> (the very object of the list),
    /// or nothing chosen. Before the list has arrived the area is remembered and shown when it comes.
    /// </summary>
    public void SetValue(Location? value)
    {
        if (!locationsReady)
        {
            hasPending = value != null;
            pendingLocation = value;
            PrepareContinents();
            m_location = null;
            return;
        }
        hasPending = false;
        pendingLocation = null;
        PrepareContinents();
        if (value == null)
        {
            currentContinent = null;
            currentCountry = null;
            currentRegion = null;
            return;
        }
        var all = locations!;
        string continent = value.continent, country = value.country, region = value.region;
        if (string.IsNullOrEmpty(continent) || !all.Any(l => l.continent == continent))
        {
            currentContinent = null;
            return;
        }
        currentContinent = continent;
        // The country is looked for under the continent, and the region under both: a name that exists only
        // elsewhere in the list shows as not chosen rather than as an entry the dropdown does not hold.
        if (string.IsNullOrEmpty(country) || !countryOptions.Contains(country))
        {
            currentCountry = null;
            return;
        }
        currentCountry = country;
        if (string.IsNullOrEmpty(region) || !regionOptions.Contains(region))
        {
            currentRegion = null;
            return;
        }
        currentRegion = region;
    }

    private void PrepareContinents()
    {
        if (continentsPrepped || continentOptions == null || continentDropdown == null) return;
        continentDropdown.ClearOptions();
        continentDropdown.AddOptions(new List<string>(continentOptions));
        continentsPrepped = true;
    }

    private void RefreshCountries()
    {
        if (m_currentContinent == null)
        {
            countryObject?.SetActive(false);
            currentCountry = null;
            return;
        }
        countryObject?.SetActive(true);
        countryOptions = (locations ?? []).Where(l => l.continent == m_currentContinent).Select(l => l.country)
            .Distinct(StringComparer.Ordinal).OrderBy(n => n, StringComparer.CurrentCulture).ToList();
        if (countryDropdown != null)
        {
            countryDropdown.ClearOptions();
            countryDropdown.AddOptions(new List<string>(countryOptions));
            countryDropdown.value = 0;
        }
        currentCountry = countryOptions.Count == 1 ? countryOptions[0] : null;
    }

    private void RefreshRegions()
    {
        if (m_currentCountry == null)
        {
            regionObject?.SetActive(false);
            currentRegion = null;
            return;
        }
        regionObject?.SetActive(true);
        locationOptions = (locations ?? []).Where(l => l.continent == m_currentContinent && l.country == m_currentCountry)
            .OrderBy(l => l.region, StringComparer.CurrentCulture).ToList();
        regionOptions = locationOptions.Select(l => l.region).ToList();
        if (regionDropdown != null)
        {
            regionDropdown.ClearOptions();
            regionDropdown.AddOptions(new List<string>(regionOptions));
            regionDropdown.value = 0;
        }
        currentRegion = regionOptions.Count == 1 ? regionOptions[0] : null;
    }

    public void OnContinentChanged(int index)
    {
        var list = continentOptions ?? [];
        if (index < 0 || index >= list.Count) return;
        var name = list[index];
        if (name != m_currentContinent) currentContinent = string.IsNullOrEmpty(name) ? null : name;
    }

    public void OnCountryChanged(int index)
    {
        if (index < 0 || index >= countryOptions.Count) return;
        var name = countryOptions[index];
        if (name != m_currentCountry) currentCountry = string.IsNullOrEmpty(name) ? null : name;
    }

    public void OnRegionChanged(int index)
    {
        if (index < 0 || index >= regionOptions.Count) return;
        var name = regionOptions[index];
        if (name != m_currentRegion) currentRegion = string.IsNullOrEmpty(name) ? null : name;
    }

    private static void Show(UiObject? text, UiObject? placeholder, bool hasValue)
    {
        text?.SetActive(hasValue);
        placeholder?.SetActive(!hasValue);
    }
}
