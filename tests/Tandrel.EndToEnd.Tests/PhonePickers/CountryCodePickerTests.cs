/*
 * Tests choosing a country code, from the server's list through the picker to the phone control
 * that opened it. CountryServerFixture writes small reference tables and starts a server on them,
 * so expected names, identifiers and matches can be worked out by hand. For each test the
 * constructor logs in, builds the scene and a phone control on a card, and waits until the picker
 * has its list. Most tests then open the picker through the phone's prefix button, type or press
 * keys, and compare the shown entries or the phone's country.
 */
using Microsoft.Extensions.Logging;
using Tandrel.App.Controls.Phone;
using Tandrel.App.Layout;
using Tandrel.App.Spine;
using Tandrel.Server;
using Tandrel.Toolkit;

namespace Tandrel.EndToEnd.Tests.PhonePickers;

/// <summary>A real server whose country list is given in identifier order, which is not the order of the names.</summary>
public sealed class CountryServerFixture : IAsyncLifetime
{
    /// <summary>
    /// Tab-separated, with a header row. The tests depend on these rows: the full list has nine
    /// entries, New Zealand has identifier 3, and several filters are chosen for overlaps such as
    /// 64 inside 264. Adding or changing a row means working out the expected lists again.
    /// </summary>
    public const string Countries = """
        id	name	iso2	prefix	continent
        1	Zambia	ZM	260	Africa
        2	Namibia	NA	264	Africa
        3	New Zealand	NZ	64	Oceania
        4	Åland Islands	AX	358	Europe
        5	United Kingdom	GB	44	Europe
        6	Australia	AU	61	Oceania
        7	United States	US	1	North America
        8	Côte d'Ivoire	CI	225	Africa
        9	Niue	NU	683	Oceania
        """;

    /// <summary>
    /// A single region is enough here, as these tests look at countries and not at areas.
    /// </summary>
    public const string Areas = """
        id	continent	country	region	latitude	longitude	radiusKm
        1	Oceania	New Zealand	Auckland	-36.8485	174.7633	50
        """;

    /// <summary>
    /// Created with the fixture, before InitializeAsync, because both the data files and the server
    /// options are placed in it.
    /// </summary>
    public string Folder { get; } = TestServer.NewFolder();
    /// <summary>
    /// Null until InitializeAsync has finished; xUnit awaits that before it constructs a test class
    /// using the fixture.
    /// </summary>
    public TandrelServerHost Host { get; private set; } = null!;

    /// <summary>
    /// The tables must be on disk and DataFolder set before the server starts with these options.
    /// </summary>
    public async Task InitializeAsync()
    {
        var data = Directory.CreateDirectory(Path.Combine(Folder, "data")).FullName;
        // A raw string takes its line endings from the source file, so carriage returns are
        // removed to give the same bytes on every checkout. It also ends without a newline, which
        // is added for the last row.
        File.WriteAllText(Path.Combine(data, "countries.tsv"), Countries.Replace("\r", "") + "\n");
        File.WriteAllText(Path.Combine(data, "areas.tsv"), Areas.Replace("\r", "") + "\n");
        var options = TestServer.OptionsFor(Folder);
        options.DataFolder = data;
        Host = await TandrelServerHost.StartAsync(options, l => l.ClearProviders());
    }

    /// <summary>
    /// The server is stopped first, so that it no longer uses the folder when that is deleted.
    /// </summary>
    public async Task DisposeAsync()
    {
        await Host.DisposeAsync();
        TestServer.DeleteFolder(Folder);
    }
}

/// <summary>The country code picker and the phone control of a form, loading the list from the real server.</summary>
public sealed class CountryCodePickerTests : AppTest, IClassFixture<CountryServerFixture>
{
    private readonly AppScene scene;
    private readonly CountryCodePicker picker;
    private readonly PhonePicker phone;

    /// <summary>
    /// The login comes before the scene is built, and the wait at the end means each test starts
    /// with a complete list. A new GUID in the address keeps the accounts of different tests apart
    /// on the shared server.
    /// </summary>
    public CountryCodePickerTests(CountryServerFixture server) : base(server.Host.ApiAddress)
    {
        LogIn(server.Host.AccountAddress, $"phone-{Guid.NewGuid():N}@example.org");
        scene = AppScene.Build(runtime);
        picker = scene.controls.countryCodePicker;
        phone = PhonePickerLayout.BuildPhonePicker(Kit.PinnedCard(runtime.root["controllers"], "Form", 80));
        PumpUntil(() => picker.loaded, "the country list");
    }

    private static string Label(UiObject entry, string name) => entry.FindDeep(name)!.GetComponent<Label>()!.text;

    /// <summary>
    /// Reads the picker's filtered list in display order, so comparisons with it check the order as
    /// well as the matches.
    /// </summary>
    private List<string> Shown() => picker.shownCodes.Select(c => c.countryName).ToList();

    /// <summary>
    /// Opens the picker as a user would, which ties it to this phone control; the extra frame lets
    /// the opened picker settle before typing starts.
    /// </summary>
    private void OpenFromPhone()
    {
        ui.Click(phone.gameObject.Find("PrefixButton")!);
        Assert.True(picker.isOpen);
        ui.RunFrame();
    }

    [Fact]
    public void Entries_are_sorted_by_name_whatever_the_server_order_with_name_code_and_prefix()
    {
        // Accented letters sort with their base letters: Åland comes before Australia because l
        // precedes u. An ordinal sort would put Åland after Zambia.
        string[] sorted = ["Åland Islands", "Australia", "Côte d'Ivoire", "Namibia", "New Zealand", "Niue", "United Kingdom", "United States", "Zambia"];
        Assert.Equal(sorted, picker.countryCodes.Select(c => c.countryName));
        // the entries under the list, in the same order, each with its three labels
        var entries = picker.buttonsParent!.children.ToList();
        Assert.Equal(sorted, entries.Select(e => Label(e, "CountryName")));
        var nz = entries.Single(e => Label(e, "CountryName") == "New Zealand");
        Assert.Equal(("(NZ)", "+64"), (Label(nz, "CountryCode"), Label(nz, "PhonePrefix")));
        // The identifier is the one from the server's table, not the position in the sorted list,
        // where New Zealand is fifth.
        Assert.Equal(3, picker.countryCodes.Single(c => c.countryCode == "NZ").id);
        Assert.False(picker.loadingObject!.activeSelf);
        Assert.DoesNotContain(log.Messages(Tandrel.Toolkit.LogLevel.Info), m => m.StartsWith("[Message] ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The filter matches anywhere in the name, the code or the prefix with its plus sign. "64"
    /// finds +264 and +64, while "+2" finds just the prefixes that begin with 2: 225, 264 and 260.
    /// "us" finds Australia by name and United States by code. "aland" finds Åland without its
    /// accent and also the end of New Zealand.
    /// </summary>
    [Theory]
    [InlineData("64", new[] { "Namibia", "New Zealand" })]
    [InlineData("nz", new[] { "New Zealand" })]
    [InlineData("NZ", new[] { "New Zealand" })]
    [InlineData("ZEAL", new[] { "New Zealand" })]
    [InlineData("+2", new[] { "Côte d'Ivoire", "Namibia", "Zambia" })]
    [InlineData("ni", new[] { "Niue", "United Kingdom", "United States" })]
    [InlineData("us", new[] { "Australia", "United States" })]
    [InlineData("åland", new[] { "Åland Islands" })]
    [InlineData("aland", new[] { "Åland Islands", "New Zealand" })]
    [InlineData("COTE D", new[] { "Côte d'Ivoire" })]
    [InlineData("côte", new[] { "Côte d'Ivoire" })]
    [InlineData("", new[] { "Åland Islands", "Australia", "Côte d'Ivoire", "Namibia", "New Zealand", "Niue", "United Kingdom", "United States", "Zambia" })]
    public void Typing_a_filter_shows_the_entries_whose_name_code_or_prefix_contains_it_in_any_case_and_with_or_without_accents(string typed, string[] expected)
    {
        OpenFromPhone();
        Assert.True(picker.filterField!.isEditing); // the filter has the focus on opening
        ui.TypeText(typed);

        Assert.Equal(expected, Shown());
        var drawn = ui.DrawnTexts();
        // The filtered list alone would not show that the entries reach the screen, so the drawn
        // texts are checked too.
        foreach (var name in expected) Assert.Contains(name, drawn);
        Assert.False(picker.emptyObject!.activeSelf);
    }

    [Fact]
    public void A_filter_that_matches_nothing_says_so()
    {
        OpenFromPhone();
        ui.TypeText("xyz");
        Assert.Empty(Shown());
        Assert.True(picker.emptyObject!.activeSelf);
        Assert.Contains("No country matches \u201Cxyz\u201D", ui.DrawnTexts());
    }

    [Fact]
    public void Choosing_an_entry_sets_the_phone_country_and_closing_without_a_choice_keeps_it()
    {
        // Starts from no country, so the values asserted below can only come from the click.
        phone.countryCode = null;
        OpenFromPhone();
        ui.TypeText("zeal");
        ui.Click(picker.buttons[picker.countryCodes.Single(c => c.countryCode == "NZ")]);

        Assert.False(picker.isOpen);
        Assert.Equal(("NZ", 3), (phone.countryCode!.countryCode, phone.countryCode.id));
        Assert.Equal("+64", phone.prefixText!.text);
        Assert.False(phone.placeholderObject!.activeSelf);

        // opened again after filtering: the whole list and an empty filter
        OpenFromPhone();
        Assert.Equal("", picker.filterField!.text);
        Assert.Equal(9, Shown().Count);

        // Two countries are left by this filter, and Escape closes the picker without taking
        // either, so New Zealand stays.
        ui.TypeText("united");
        ui.KeyPress(Key.Escape);
        Assert.False(picker.isOpen);
        Assert.Equal("NZ", phone.countryCode!.countryCode);

        OpenFromPhone();
        ui.Click(picker.target!.FindDeep("Back")!);
        Assert.False(picker.isOpen);
        Assert.Equal("NZ", phone.countryCode!.countryCode);
    }

    [Fact]
    public void Enter_in_the_filter_takes_the_only_entry_left_and_does_nothing_while_several_are_left()
    {
        OpenFromPhone();
        // Leaves United Kingdom and United States, so Enter has no single entry to take and the
        // picker stays open.
        ui.TypeText("united");
        ui.KeyPress(Key.Enter);
        Assert.True(picker.isOpen);

        // Puts the focus back in the filter before typing goes on. Of the nine names, only United
        // States has a space followed by s, so one entry is left for Enter.
        picker.filterField!.Select();
        ui.TypeText(" s");
        Assert.Equal(["United States"], Shown());
        ui.KeyPress(Key.Enter);
        Assert.False(picker.isOpen);
        Assert.Equal("US", phone.countryCode!.countryCode);
        Assert.Equal("+1", phone.prefixText!.text);
    }

    [Fact]
    public void The_arrow_keys_walk_the_shown_entries_and_enter_takes_the_one_in_focus()
    {
        OpenFromPhone();
        ui.TypeText("n");   // Åland Islands, Namibia, New Zealand, Niue, United Kingdom, United States
        // Three steps down go from the filter to Åland Islands, Namibia and New Zealand; one up
        // returns to Namibia. Two more up pass Åland Islands and end in the filter, which takes
        // typing again.
        ui.KeyPress(Key.Down);
        ui.KeyPress(Key.Down);
        ui.KeyPress(Key.Down);
        ui.KeyPress(Key.Up);
        Assert.Same(picker.buttons[picker.countryCodes.Single(c => c.countryCode == "NA")], FocusManager.selected);

        ui.KeyPress(Key.Up);
        ui.KeyPress(Key.Up);
        Assert.True(picker.filterField!.isEditing); // back in the filter above the first entry
        ui.TypeText("ew");
        Assert.Equal(["New Zealand"], Shown());

        // Moves from the filter to the one entry left, so Enter here acts on the focused entry and
        // not on the filter.
        ui.KeyPress(Key.Down);
        ui.KeyPress(Key.Enter);
        Assert.False(picker.isOpen);
        Assert.Equal("NZ", phone.countryCode!.countryCode);
    }

    [Fact]
    public void A_phone_control_destroyed_while_the_picker_is_open_ignores_the_choice()
    {
        phone.countryCode = null;
        OpenFromPhone();
        // Destroys the card with the phone control on it while the picker still has a choice to
        // deliver. The picker must close normally, and the phone's country, still readable on the
        // destroyed control, must stay null.
        UiObject.Destroy(phone.gameObject.parent);
        ui.Click(picker.buttons[picker.countryCodes[0]]);

        Assert.False(picker.isOpen);
        Assert.Null(phone.countryCode);
    }
}
