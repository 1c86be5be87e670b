/*
 * Tests the three-step choice of continent, country and region against a small list of areas from
 * a local reply server. The first picker built starts the load, and the result is kept in static
 * members of LocationPicker that later pickers read, so tests wait for locationsReady before
 * choosing. Each choice narrows the next step: a single remaining entry is chosen for the user,
 * several leave a placeholder, and a changed step clears those below it. Only a full set of three
 * names gives the picker a value, which is then the matching object from the shared list.
 */
using System.Globalization;
using Tandrel.App.Controls.Dropdowns;
using Tandrel.App.Controls.Locations;
using Tandrel.App.Controls.Pickers;
using Tandrel.App.Layout;
using Tandrel.App.Records;
using Tandrel.App.Spine.Messages;
using Tandrel.App.Tests.ServerAccess;
using Tandrel.Toolkit;

namespace Tandrel.App.Tests.Pickers;

/// <summary>The location picker as the layout builds it, over an area list served on 127.0.0.1.</summary>
public sealed class LocationPickerTests : SceneHost
{
    /// <summary>
    /// The shape of the list drives the tests: Europe leads to one area, Oceania has two countries,
    /// Canada is the single North American country but has two regions. Names are out of
    /// alphabetical order so that sorting by the picker shows.
    /// </summary>
    private static readonly (int Id, string Continent, string Country, string Region)[] Areas =
    [
        (1, "Oceania", "New Zealand", "Waikato"),
        (2, "Oceania", "New Zealand", "Auckland"),
        (3, "Oceania", "Australia", "Victoria"),
        (4, "Europe", "United Kingdom", "Fife"),
        (5, "North America", "Canada", "British Columbia"),
        (6, "North America", "Canada", "Ontario"),
    ];

    /// <summary>
    /// In this raw string single braces are plain JSON and double braces insert a value. Position
    /// and radius are the same for each area, so the names and the id tell them apart.
    /// </summary>
    private static string AreasJson => "[" + string.Join(",", Areas.Select(a =>
        $$"""{"id":{{a.Id}},"continent":"{{a.Continent}}","country":"{{a.Country}}","region":"{{a.Region}}","defaultLatitude":-36.8,"defaultLongitude":174.7,"defaultRadius":40}""")) + "]";

    private readonly MessageBox messages;
    private UiObject stack = null!;

    /// <summary>
    /// The reply is delayed by 100 ms so that a test can still see the loading state after the
    /// picker's first frame.
    /// </summary>
    public LocationPickerTests() : base(HostOptions.ReplyServer)
    {
        (messages, _) = MessagesLayout.Build(runtime.root, 3f, 4f);
        server.Reply = _ => CannedReply.Json(AreasJson, delayMs: 100);
    }

    /// <summary>
    /// Returns after one frame without waiting for the list, for tests that look at the loading
    /// state or set a value early.
    /// </summary>
    private LocationPicker NewPicker()
    {
        stack = new UiObject("Form", layer);
        stack.Stretch(16, 16, 16, 16);
        stack.AddComponent<VerticalLayoutGroup>().spacing = 8;
        var picker = PickerLayout.BuildLocationPicker(stack);
        ui.RunFrame();
        return picker;
    }

    private LocationPicker LoadedPicker()
    {
        var picker = NewPicker();
        PumpUntil(() => LocationPicker.locationsReady, "the areas");
        return picker;
    }

    /// <summary>
    /// The entries exist once the opened list has had a frame. Single fails on a missing or
    /// repeated entry, and the 0.3 seconds let the list close before the next step.
    /// </summary>
    private void Pick(NullableDropdown dropdown, string entry)
    {
        ui.Click(dropdown);
        ui.RunFrame();
        var item = dropdown.items.Single(i => i.text!.text == entry);
        ui.Click(item.gameObject);
        ui.RunSeconds(0.3);
    }

    /// <summary>
    /// Looks at the whole chain of parents, so an active object inside a hidden step counts as not
    /// shown. Null counts as not shown too.
    /// </summary>
    private static bool Shown(UiObject? o) => o != null && o.activeInHierarchy;

    [Fact]
    public void The_first_picker_loads_the_areas_once_under_a_lock_and_a_later_picker_shares_them()
    {
        var first = NewPicker();
        // The lock is held while the list is on its way and must be gone afterwards, or the screen
        // would stay blocked.
        Assert.Contains(LocationPicker.InitLocationsLock, LockScreen.locks);
        Assert.True(Shown(first.loadingObject));
        Assert.False(Shown(first.formObject));

        PumpUntil(() => LocationPicker.locationsReady, "the areas");

        Assert.Empty(LockScreen.locks);
        // Six areas give three continents: repeated names are merged and the result is sorted.
        Assert.Equal(["Europe", "North America", "Oceania"], LocationPicker.continentOptions);
        Assert.False(Shown(first.loadingObject));
        Assert.True(Shown(first.formObject));
        Assert.Contains(log.Messages(LogLevel.Info), m => m.EndsWith("Loading Locations"));
        Assert.Contains(log.Messages(LogLevel.Info), m => m.EndsWith("Locations Loaded"));

        var second = NewPicker();
        ui.RunFrames(10);
        // Ten frames after the second picker the server has still seen one request, so its options
        // came from the shared list.
        Assert.Single(server.Requests);
        Assert.Equal(["Europe", "North America", "Oceania"], second.continentDropdown!.options.Select(o => o.text));
        Assert.True(Shown(second.continentPlaceholder));
        Assert.False(Shown(second.countryObject));
    }

    /// <summary>
    /// One pick is enough here: Europe has just the United Kingdom, which has just Fife, so both
    /// later steps fill themselves and area 4 is the value.
    /// </summary>
    [Fact]
    public void A_continent_with_one_country_and_one_region_chooses_the_area_at_once()
    {
        var picker = LoadedPicker();
        Pick(picker.continentDropdown!, "Europe");

        Assert.True(picker.hasValue);
        Assert.Equal(4, picker.location!.id);
        Assert.Equal(("Europe", "United Kingdom", "Fife"), (picker.currentContinent, picker.currentCountry, picker.currentRegion));
        Assert.True(Shown(picker.countryText) && Shown(picker.regionText));
        Assert.False(Shown(picker.countryPlaceholder) || Shown(picker.regionPlaceholder));
        Assert.Contains("Fife", ui.DrawnTexts());
    }

    /// <summary>
    /// The dropdown's index is 0 even while nothing is chosen, so the open list must not tick entry
    /// 0 then. After the pick exactly the chosen entry is ticked.
    /// </summary>
    [Fact]
    public void The_open_list_of_a_step_showing_its_placeholder_marks_no_entry_and_marks_the_chosen_one_after_a_pick()
    {
        var picker = LoadedPicker();
        Pick(picker.continentDropdown!, "Oceania");
        var countries = picker.countryDropdown!;
        Assert.True(Shown(picker.countryPlaceholder));

        ui.Click(countries);
        ui.RunFrame();
        Assert.DoesNotContain(countries.items, i => i.toggle!.isOn);
        ui.Click(countries.items.Single(i => i.text!.text == "Australia").gameObject);
        ui.RunSeconds(0.3);
        Assert.Equal("Australia", picker.currentCountry);

        ui.Click(countries);
        ui.RunFrame();
        Assert.Equal(["Australia"], countries.items.Where(i => i.toggle!.isOn).Select(i => i.text!.text));
    }

    [Fact]
    public void A_continent_with_two_countries_waits_for_the_country_and_the_first_country_can_be_picked()
    {
        var picker = LoadedPicker();
        Pick(picker.continentDropdown!, "Oceania");

        Assert.False(picker.hasValue);
        Assert.Null(picker.currentCountry);
        Assert.True(Shown(picker.countryPlaceholder));
        Assert.False(Shown(picker.regionObject));
        Assert.Equal(["Australia", "New Zealand"], picker.countries);
        Assert.Equal(0, picker.countryDropdown!.value);

        // the dropdown holds index 0 while the placeholder shows: picking entry 0 is still heard
        Pick(picker.countryDropdown, "Australia");
        Assert.Equal("Australia", picker.currentCountry);
        Assert.Equal(3, picker.location!.id);

        // New Zealand has two regions, so the area chosen through Australia is dropped and the
        // picker has no value until a region is picked.
        Pick(picker.countryDropdown, "New Zealand");
        Assert.False(picker.hasValue);
        Assert.Equal(["Auckland", "Waikato"], picker.regions);
        Pick(picker.regionDropdown!, "Waikato");
        Assert.Equal(1, picker.location!.id);

        // a new continent discards the country and the region below it
        Pick(picker.continentDropdown!, "North America");
        // Canada is filled in as the one country of North America, but its two regions keep the
        // picker without a value.
        Assert.Equal("Canada", picker.currentCountry);
        Assert.Null(picker.currentRegion);
        Assert.False(picker.hasValue);
    }

    [Fact]
    public void An_area_is_matched_by_its_names_and_shown_as_the_object_of_the_shared_list()
    {
        var picker = LoadedPicker();
        // The stored area has the names of area 2 but another position and radius. The picker must
        // hand out the shared list's object, so these old figures do not survive.
        var stored = new Location(2, "Oceania", "New Zealand", "Auckland", new GeoPoint(0, 0), 1);

        picker.location = stored;

        Assert.True(picker.hasValue);
        Assert.NotSame(stored, picker.location);
        Assert.Same(LocationPicker.locations!.Single(l => l.id == 2), picker.location);
        Assert.Equal(("Oceania", "New Zealand", "Auckland"), (picker.currentContinent, picker.currentCountry, picker.currentRegion));
        Assert.Equal("Auckland", picker.regionDropdown!.captionText!.text);
        Assert.Equal("New Zealand", picker.countryDropdown!.captionText!.text);
        Assert.Equal("Oceania", picker.continentDropdown!.captionText!.text);

        // Null takes the picker back to its first step: the continent placeholder shows and the
        // two later steps are hidden.
        picker.SetValue(null);
        Assert.False(picker.hasValue);
        Assert.True(Shown(picker.continentPlaceholder));
        Assert.False(Shown(picker.countryObject));
        Assert.False(Shown(picker.regionObject));
    }

    /// <summary>
    /// Names are matched from the top and matching stops at the first that does not fit its parent.
    /// Oceania, Canada, Ontario keeps Oceania and leaves the country open, although Canada is in
    /// the list under another continent. An unknown continent leaves nothing chosen.
    /// </summary>
    [Theory]
    [InlineData("Oceania", "New Zealand", "Fife", "Oceania", "New Zealand")]          // region of another country
    [InlineData("Oceania", "New Zealand", "Nelson", "Oceania", "New Zealand")]        // region not in the list
    [InlineData("Oceania", "Canada", "Ontario", "Oceania", null)]                     // country of another continent
    [InlineData("Antarctica", "Ross Dependency", "Scott Base", null, null)]
    [InlineData("", "", "", null, null)]
    public void An_area_whose_names_are_not_in_the_list_shows_the_steps_from_the_first_unknown_name_as_not_chosen(
        string continent, string country, string region, string? shownContinent, string? shownCountry)
    {
        var picker = LoadedPicker();
        picker.location = new Location(99, continent, country, region, new GeoPoint(0, 0), 1);

        Assert.False(picker.hasValue);
        Assert.Null(picker.location);
        Assert.Equal(shownContinent, picker.currentContinent);
        Assert.Equal(shownCountry, picker.currentCountry);
        Assert.Null(picker.currentRegion);
        Assert.Equal(shownContinent == null, Shown(picker.continentPlaceholder));
        // The placeholder of a step is checked just when the step above it is known, since later
        // steps are not shown otherwise.
        if (shownContinent != null) Assert.Equal(shownCountry == null, Shown(picker.countryPlaceholder));
        if (shownCountry != null) Assert.True(Shown(picker.regionPlaceholder));
    }

    /// <summary>
    /// The area is remembered while there is no list to match it with, and hasValue stays false
    /// until then. When the list arrives the names are matched without another call from the owner.
    /// </summary>
    [Fact]
    public void An_area_set_before_the_list_arrives_is_shown_when_it_comes()
    {
        var picker = NewPicker();
        picker.location = new Location(6, "North America", "Canada", "Ontario", new GeoPoint(0, 0), 1);
        Assert.False(picker.hasValue);

        PumpUntil(() => picker.hasValue, "the area to show");

        Assert.Equal(6, picker.location!.id);
        Assert.Equal("Ontario", picker.regionDropdown!.captionText!.text);
    }

    [Fact]
    public void A_failed_load_is_told_once_and_leaves_an_empty_list_for_the_rest_of_the_run()
    {
        // Set before the picker is built, because building it starts the load.
        server.Reply = _ => CannedReply.Text(503, "areas unavailable");
        var picker = NewPicker();
        PumpUntil(() => LocationPicker.locationsReady, "the failed load");

        // A failed load still counts as ready, with an empty list and the lock released, so the
        // form appears without options instead of loading forever.
        Assert.Empty(LocationPicker.locations!);
        Assert.Empty(LockScreen.locks);
        // The report may be on show already or still waiting in the queue, depending on how many
        // frames have run.
        Assert.StartsWith("HTTP/1.1 503", messages.currentMessage ?? messages.waiting.FirstOrDefault());
        Assert.True(Shown(picker.formObject));
        Assert.Empty(picker.continentDropdown!.options);

        // The server would now answer properly, but a new picker takes the empty list as final and
        // sends no second request.
        server.Reply = _ => CannedReply.Json(AreasJson);
        NewPicker();
        ui.RunFrames(20);
        Assert.Single(server.Requests);
    }
}
