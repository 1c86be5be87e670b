/*
 * Runs the place picker and the location picker against the application server, covering text
 * completion, reverse geocoding and the area list. Each test builds its own picker under the
 * scene's controllers layer, after the constructor has logged in. Server answers arrive while
 * frames are pumped, so the tests wait for a visible change of state before they assert.
 */
using Tandrel.App.Controls.Locations;
using Tandrel.App.Controls.Pickers;
using Tandrel.App.Layout;
using Tandrel.App.Records;
using Tandrel.Toolkit;

namespace Tandrel.EndToEnd.Tests.Pickers;

/// <summary>The place picker and the location picker of the app against the real application server.</summary>
public sealed class PickersEndToEndTests : AppTest, IClassFixture<ServerFixture>
{
    private readonly ServerFixture server;
    private readonly UiObject layer;

    /// <summary>
    /// The layer must exist before a test builds a picker on it, and the login gives the pickers'
    /// requests a user. The GUID makes a separate account for each test on the shared server.
    /// </summary>
    public PickersEndToEndTests(ServerFixture server) : base(server.Host.ApiAddress)
    {
        this.server = server;
        layer = runtime.root["controllers"];
        LogIn(server.Host.AccountAddress, $"picker-{Guid.NewGuid():N}@example.org");
    }

    private static string SuggestionText(Button b) => b.GetComponentInChildren<Label>()!.text;

    [Fact]
    public void The_place_picker_completes_Auck_and_picks_a_suggestion()
    {
        var picker = PickerLayout.BuildPlacePicker(layer);
        var picked = new List<Place>();
        // Collecting the events in a list lets the test prove that one click reports exactly one
        // place.
        picker.onPlacePicked.AddListener(picked.Add);
        ui.RunFrame();

        ui.Click(picker.closedObject!);
        Assert.True(picker.open);
        ui.TypeText("Auck");
        ui.RunFrame();
        // Waiting for buttons alone could stop while a request is still under way, whose answer
        // might change the list being read.
        PumpUntil(() => picker.buttons.Count > 0 && transport.pendingRequests == 0, "the suggestions");
        Settle();

        var texts = picker.buttons.Select(SuggestionText).ToList();
        Assert.All(texts, t => Assert.Contains("auck", t, StringComparison.OrdinalIgnoreCase));
        var auckland = picker.buttons.First(b => SuggestionText(b).StartsWith("Auckland", StringComparison.Ordinal));
        Assert.False(picker.noPredictionsObject!.activeSelf);

        ui.Click(auckland);

        var place = Assert.Single(picked);
        Assert.Same(place, picker.place);
        Assert.Equal("Auckland, New Zealand", picker.text!.text);
        // The ranges allow for differences in the chosen centre of Auckland, roughly -36.85 and
        // 174.76, while still ruling out a wrong place or swapped coordinates.
        Assert.InRange(place.latitude, -37.2, -36.5);
        Assert.InRange(place.longitude, 174.5, 175.0);
        Assert.False(picker.open);
    }

    [Fact]
    public void The_place_picker_shows_the_address_of_a_map_point()
    {
        var picker = PickerLayout.BuildPlacePicker(layer);
        ui.RunFrame();

        // The picker locks at once and unlocks when the address has arrived, so locked is checked
        // before any frame is pumped and then serves as the signal to wait for.
        picker.SetPlaceFromLatLng(new GeoPoint(-36.8485, 174.7633));
        Assert.True(picker.locked);
        PumpUntil(() => !picker.locked, "the reverse geocoding");

        Assert.Equal("Auckland, New Zealand", picker.text!.text);
        Assert.True(picker.canvasGroup!.interactable);
    }

    [Fact]
    public void The_location_picker_offers_the_servers_areas_and_matches_a_stored_area_by_names()
    {
        var form = new UiObject("Form", layer);
        form.Stretch(16, 16, 16, 16);
        form.AddComponent<VerticalLayoutGroup>();
        var picker = PickerLayout.BuildLocationPicker(form);
        ui.RunFrame();
        PumpUntil(() => LocationPicker.locationsReady, "the areas");

        Assert.Equal(["Europe", "Oceania"], LocationPicker.continentOptions);
        // Identifier 0 and the empty point match no real area, so the names must decide. The
        // picker replaces the stored value with the server's Waikato area, identifier 2, and
        // offers the regions of New Zealand.
        picker.location = new Location(0, "Oceania", "New Zealand", "Waikato", new GeoPoint(0, 0), 0);
        Assert.True(picker.hasValue);
        Assert.Equal(2, picker.location!.id);
        Assert.Equal(["Auckland", "Waikato"], picker.regions);
    }
}
