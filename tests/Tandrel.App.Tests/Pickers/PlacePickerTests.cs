/*
 * Drives a place picker built by the app's layout with simulated clicks, typing and keys, and
 * checks what it shows, picks and announces. The constructor attaches a listener that records
 * announced picks. A test sets server.Reply to a canned answer, acts on the picker, then pumps
 * frames until the answers are in before it asserts. Two kinds of request are covered: completing
 * typed text and finding the place at a point. The number given to PumpUntilAnswered counts from
 * the start of the test, so a second search waits for 2 and a third for 3.
 */
using Tandrel.App.Controls.Pickers;
using Tandrel.App.Layout;
using Tandrel.App.Records;
using Tandrel.App.Tests.ServerAccess;
using Tandrel.Tests.Shared;
using Tandrel.Toolkit;

namespace Tandrel.App.Tests.Pickers;

/// <summary>The place picker as the layout builds it, completing addresses and geocoding points through the real transport.</summary>
public sealed class PlacePickerTests : SceneHost
{
    private readonly PlacePicker picker;
    /// <summary>
    /// Filled by the onPlacePicked listener, so an empty list proves that nothing was announced.
    /// xUnit creates a new instance of the class for each test, so picks do not carry over from one
    /// test to another.
    /// </summary>
    private readonly List<Place> picked = new();

    /// <summary>
    /// Keyed by the exact, case-sensitive term. The number of entries matters: "Auck" has two, so
    /// Enter in the field is ambiguous, while "Auc" has one. Single entries also serve as the
    /// answer to a point lookup, which is one place object and not an array.
    /// </summary>
    private static readonly Dictionary<string, string[]> Suggestions = new()
    {
        ["A"] = [PlaceJson("a1", "Amsterdam, Netherlands", "Amsterdam", "Netherlands", 52.37, 4.89), PlaceJson("a2", "Athens, Greece", "Athens", "Greece", 37.98, 23.73)],
        ["Au"] = [PlaceJson("au1", "Austin, United States", "Austin", "United States", 30.27, -97.74)],
        ["Auc"] = [PlaceJson("auc1", "Auchterarder, United Kingdom", "Auchterarder", "United Kingdom", 56.3, -3.7)],
        ["Auck"] = [PlaceJson("auck1", "Auckland, New Zealand", "Auckland", "New Zealand", -36.85, 174.76), PlaceJson("auck2", "Auckland Park, South Africa", "Auckland Park", "South Africa", -26.18, 28.0)],
    };

    public PlacePickerTests() : base(HostOptions.ReplyServer)
    {
        picker = PickerLayout.BuildPlacePicker(layer);
        picker.onPlacePicked.AddListener(picked.Add);
        ui.RunFrame();
    }

    /// <summary>
    /// Answers a completion request from the table. A term that is not in it gets an empty array,
    /// which is a successful search without results and not a failure. The delay is worked out from
    /// the term, so a test can make one term answer later than another.
    /// </summary>
    private static CannedReply Completion(ReceivedRequest request, Func<string, int> delay)
    {
        var term = Member(request, "partialAddress");
        var places = Suggestions.TryGetValue(term, out var p) ? p : [];
        return CannedReply.Json("[" + string.Join(",", places) + "]", delay(term));
    }

    /// <summary>
    /// Reads the labels from the buttons themselves, in button order, so comparisons check both the
    /// content and the order of the suggestions.
    /// </summary>
    private List<string> SuggestionTexts() =>
        picker.buttons.Select(b => b.GetComponentInChildren<Label>()!.text).ToList();

    /// <summary>
    /// With (4 - length) * 150 the delays are 450 ms for "A", 300 for "Au", 150 for "Auc" and 0 for
    /// "Auck". The newest term is therefore answered first, and the three older answers then come
    /// in while its suggestions are on screen and must not replace them.
    /// </summary>
    [Fact]
    public void Quick_typing_leaves_only_the_newest_terms_suggestions_when_older_replies_arrive_later()
    {
        // the older the term, the later its answer
        server.Reply = r => Completion(r, term => (4 - term.Length) * 150);
        ui.Click(picker.closedObject!);
        Assert.True(picker.open);
        // One character per frame, so that each prefix becomes a search of its own. Typing the
        // whole word in one call, as the other tests do, leads to a single request.
        foreach (var c in "Auck")
        {
            ui.TypeText(c.ToString());
            ui.RunFrame();
        }
        Assert.Equal("Auck", picker.currentSearch);

        // Stops as soon as suggestions appear instead of waiting for all four answers; the check
        // that follows needs older requests to be still pending. The frame limit ends the loop if
        // nothing ever appears.
        for (int frame = 0; frame < 3000 && picker.buttons.Count == 0; frame++)
        {
            ui.RunFrame();
            Thread.Sleep(1);
        }
        Assert.True(transport.pendingRequests > 0, "the older answers should still be on their way");
        PumpUntilAnswered(4);

        // Sorted first, so the check does not depend on the order in which the four requests
        // reached the server.
        Assert.Equal(["A", "Au", "Auc", "Auck"], server.Requests.Select(r => Member(r, "partialAddress")).Order(StringComparer.Ordinal));
        Assert.Equal(["Auckland, New Zealand", "Auckland Park, South Africa"], SuggestionTexts());
        Assert.Equal("places", Member(server.Requests[0], "type"));
        Assert.Equal("autoCompleteAddress", Member(server.Requests[0], "category"));
        Assert.False(picker.noPredictionsObject!.activeSelf);
    }

    /// <summary>
    /// The broken entry stands between two good ones, so the expected list shows that parsing goes
    /// on after it and that the remaining entries keep their order.
    /// </summary>
    [Fact]
    public void An_unparsable_suggestion_is_skipped_and_the_others_are_shown_in_reply_order()
    {
        var broken = PlaceJson("", "Nowhere", "Nowhere", "Nowhere", 0, 0);
        server.Reply = _ => CannedReply.Json("[" + Suggestions["Auck"][0] + "," + broken + "," + Suggestions["A"][1] + "]");
        picker.OpenPicker();
        ui.TypeText("Auck");
        PumpUntilAnswered();

        Assert.Equal(["Auckland, New Zealand", "Athens, Greece"], SuggestionTexts());
    }

    /// <summary>
    /// Goes through the indicator's states on one open panel: the hint before typing, the searching
    /// text, hidden while there are suggestions, and the no-results text. The 100 ms delays keep a
    /// search running long enough for the frames in between to show it.
    /// </summary>
    [Fact]
    public void No_suggestions_show_the_indicator_and_a_failed_search_keeps_what_is_shown()
    {
        server.Reply = r => Completion(r, _ => 100);
        picker.OpenPicker();
        ui.RunFrame();
        Assert.True(picker.noPredictionsObject!.activeSelf);
        Assert.Contains("Start typing an address to see suggestions", ui.DrawnTexts());
        ui.TypeText("Auck");
        ui.RunFrames(2);
        Assert.Contains("Searching\u2026", ui.DrawnTexts());
        PumpUntilAnswered();
        Assert.Equal(2, picker.buttons.Count);
        Assert.False(picker.noPredictionsObject.activeSelf);

        // The text is now "Auckl" and its search fails. The two suggestions for "Auck" must stay,
        // and the failure goes to the log with its status code.
        server.Reply = _ => CannedReply.Text(500, "gazetteer unavailable");
        ui.TypeText("l");
        PumpUntilAnswered(2);
        Assert.Equal(2, picker.buttons.Count);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("Error: ") && m.Contains("500"));

        // An empty array is a real answer, so unlike the failure before it, it clears the
        // suggestions. The message quotes the whole text typed so far: "Auck" + "l" + "x".
        server.Reply = _ => CannedReply.Json("[]", delayMs: 100);
        ui.TypeText("x");
        ui.RunFrames(2);
        Assert.True(picker.searching);
        PumpUntilAnswered(3);
        Assert.False(picker.searching);
        Assert.Empty(picker.buttons);
        Assert.True(picker.noPredictionsObject.activeSelf);
        Assert.Contains("No places found for \u201CAucklx\u201D", ui.DrawnTexts());
    }

    /// <summary>
    /// Checks three places where text from outside is drawn: the suggestion's label, the address
    /// line after a pick, and the no-results message. If one of them interpreted the tags, the
    /// drawn text would no longer equal the string with its literal &lt;b&gt;.
    /// </summary>
    [Fact]
    public void Addresses_and_typed_text_that_look_like_mark_up_are_shown_as_written()
    {
        const string description = "<b>Bold</b> Bay, Fiji";
        server.Reply = r => Member(r, "partialAddress") == "<b>Bo"
            ? CannedReply.Json("[" + PlaceJson("m1", description, "<b>Bold</b> Bay", "Fiji", -17, 178) + "]")
            : CannedReply.Json("[]");
        picker.OpenPicker();
        ui.TypeText("<b>Bo");
        PumpUntilAnswered();
        Assert.Contains(description, ui.DrawnTexts());

        ui.Click(picker.buttons.Single());
        ui.RunFrame();
        Assert.Contains(description, ui.DrawnTexts()); // the short address: locality and country

        // The pick emptied the field, so this text is a complete new term and not an addition to
        // "<b>Bo".
        picker.OpenPicker();
        ui.TypeText("<b>Box");
        PumpUntilAnswered(2);
        ui.RunFrame();
        Assert.Contains("No places found for \u201C<b>Box\u201D", ui.DrawnTexts());
    }

    /// <summary>
    /// Here no earlier suggestions can stay on screen, so the indicator appears and has to tell a
    /// failed search from one that found nothing.
    /// </summary>
    [Fact]
    public void A_failed_search_with_nothing_shown_says_the_search_failed_not_that_no_places_were_found()
    {
        server.Reply = _ => CannedReply.Text(500, "gazetteer unavailable");
        picker.OpenPicker();
        ui.TypeText("Auck");
        PumpUntilAnswered();

        Assert.Empty(picker.buttons);
        Assert.True(picker.noPredictionsObject!.activeSelf);
        Assert.Contains(PlacePicker.SearchFailedText, ui.DrawnTexts());
        Assert.DoesNotContain(ui.DrawnTexts(), t => t.StartsWith("No places found", StringComparison.Ordinal));

        // the next answer that comes through shows what it found
        server.Reply = r => Completion(r, _ => 0);
        // The space and the Backspace change the text twice and leave it at "Auck" again. That
        // makes two more searches after the failed one, hence three answers in all.
        ui.TypeText(" ");
        ui.KeyPress(Key.Backspace);
        PumpUntilAnswered(3);
        Assert.Equal(["Auckland, New Zealand", "Auckland Park, South Africa"], SuggestionTexts());
        Assert.DoesNotContain(PlacePicker.SearchFailedText, ui.DrawnTexts());
    }

    /// <summary>
    /// The second suggestion is clicked, so code that took the first regardless would fail. The
    /// announced place and picker.place must be the same object, and closing must also empty the
    /// field and the list.
    /// </summary>
    [Fact]
    public void Tapping_a_suggestion_picks_it_shows_its_short_address_and_closes_the_panel()
    {
        server.Reply = r => Completion(r, _ => 0);
        picker.OpenPicker();
        ui.TypeText("Auck");
        PumpUntilAnswered();

        ui.Click(picker.buttons[1]);

        var place = Assert.Single(picked);
        Assert.Equal("auck2", place.placeId);
        Assert.Same(place, picker.place);
        Assert.Equal("Auckland Park, South Africa", picker.text!.text);
        Assert.False(picker.placeholder!.enabled);
        Assert.False(picker.open);
        Assert.True(picker.closedObject!.activeSelf);
        Assert.Empty(picker.buttons);
        Assert.Equal("", picker.pickerField!.text);
    }

    /// <summary>
    /// Follows the focus through a whole round by keyboard: address line, field, suggestions and
    /// back to the address line, then a second round in which Enter is pressed in the field itself.
    /// </summary>
    [Fact]
    public void The_keyboard_walks_from_the_field_into_the_suggestions_picks_one_and_carries_on_from_the_address_line()
    {
        server.Reply = r => Completion(r, _ => 0);
        var addressLine = picker.closedObject!.GetComponent<Button>()!;
        FocusManager.Select(addressLine, fromKeyboard: true);
        ui.KeyPress(Key.Enter);
        Assert.True(picker.open);
        Assert.Same(picker.pickerField, FocusManager.selected);
        ui.TypeText("Auck");
        PumpUntilAnswered();
        Assert.Equal(2, picker.buttons.Count);

        ui.KeyPress(Key.Down);
        Assert.Same(picker.buttons[0], FocusManager.selected);
        ui.KeyPress(Key.Down);
        ui.KeyPress(Key.Down); // the last one stays
        Assert.Same(picker.buttons[1], FocusManager.selected);
        // From the second suggestion, one Up reaches the first and another returns to the field.
        // The next two Downs then land on the second again, so Enter picks "auck2".
        ui.KeyPress(Key.Up);
        ui.KeyPress(Key.Up);
        Assert.Same(picker.pickerField, FocusManager.selected);
        ui.KeyPress(Key.Down);
        ui.KeyPress(Key.Down);
        ui.KeyPress(Key.Enter);

        Assert.Equal("auck2", Assert.Single(picked).placeId);
        Assert.False(picker.open);
        Assert.Same(addressLine, FocusManager.selected);
        Assert.True(FocusManager.focusFromKeyboard);

        // Enter in the field takes a suggestion only when it is the only one
        ui.KeyPress(Key.Enter);
        Assert.True(picker.open);
        Assert.Same(picker.pickerField, FocusManager.selected);
        // Two suggestions match "Auck", so Enter picks nothing and the panel stays open. Backspace
        // shortens the term to "Auc", which has one suggestion, and the same key now takes it.
        ui.TypeText("Auck");
        PumpUntilAnswered(2);
        ui.KeyPress(Key.Enter);
        Assert.Single(picked);
        Assert.True(picker.open);
        // Puts the focus back in the field so that the Backspace edits the search text.
        picker.pickerField!.Select();
        ui.KeyPress(Key.Backspace);
        PumpUntilAnswered(3);
        Assert.Equal(["Auchterarder, United Kingdom"], SuggestionTexts());
        ui.KeyPress(Key.Enter);
        Assert.Equal("auc1", picked[^1].placeId);
        Assert.Same(addressLine, FocusManager.selected);
    }

    /// <summary>
    /// The frame before closing lets the request go out, and the 300 ms delay keeps its answer away
    /// until the panel is closed. Pumping until the answer is in makes the empty list meaningful.
    /// </summary>
    [Fact]
    public void A_reply_arriving_after_the_panel_was_closed_shows_nothing()
    {
        server.Reply = r => Completion(r, _ => 300);
        picker.OpenPicker();
        ui.TypeText("Auck");
        ui.RunFrame();
        picker.ClosePicker();
        PumpUntilAnswered();
        Assert.Empty(picker.buttons);
    }

    /// <summary>
    /// The 150 ms delay leaves time to see the lock, during which a click on the address line must
    /// not open the panel. The place is set afterwards without an entry in picked, since nobody
    /// chose it from the list.
    /// </summary>
    [Fact]
    public void Showing_the_place_at_a_point_locks_the_control_until_the_answer_and_does_not_announce_a_pick()
    {
        server.Reply = _ => CannedReply.Json(Suggestions["Auck"][0], delayMs: 150);
        picker.SetPlaceFromLatLng(new GeoPoint(-36.85, 174.76));
        Assert.True(picker.locked);
        Assert.False(picker.canvasGroup!.interactable);
        ui.Click(picker.closedObject!);
        Assert.False(picker.open);

        PumpUntilAnswered();

        Assert.False(picker.locked);
        Assert.True(picker.canvasGroup.interactable);
        Assert.Equal("Auckland, New Zealand", picker.text!.text);
        Assert.Equal("auck1", picker.place!.placeId);
        Assert.Empty(picked);
        Assert.Equal("getPlaceFromLatLng", Member(server.Requests[0], "category"));
        Assert.Equal("-36.85", Member(server.Requests[0], "latitude"));
    }

    /// <summary>
    /// Two lookups overlap and the delays of 50 and 600 ms decide which is answered first. With
    /// true, Austin's answer comes first and must be dropped without unlocking; with false, it
    /// comes last and must not replace Auckland.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Only_the_newest_point_decides_the_place_and_only_its_answer_unlocks_the_control(bool olderAnswersFirst)
    {
        // the point near Austin is asked first, the one at Auckland second
        server.Reply = r => Member(r, "latitude").StartsWith("30", StringComparison.Ordinal)
            ? CannedReply.Json(Suggestions["Au"][0], delayMs: olderAnswersFirst ? 50 : 600)
            : CannedReply.Json(Suggestions["Auck"][0], delayMs: olderAnswersFirst ? 600 : 50);
        picker.SetPlaceFromLatLng(30.27, -97.74);
        ui.RunFrame();
        picker.SetPlaceFromLatLng(-36.85, 174.76);

        // the first answer to come in
        FramePump.Until(ui, () => transport.pendingRequests < 2 && server.Requests.Count == 2, 3000, "the first answer");
        // Gives the picker a few frames to act on the answer before its state is checked.
        ui.RunFrames(3);
        if (olderAnswersFirst)
        {
            Assert.True(picker.locked, "the newer point is still being looked up");
            Assert.False(picker.canvasGroup!.interactable);
            Assert.Null(picker.place);
        }
        PumpUntilAnswered(2);

        Assert.Equal("auck1", picker.place!.placeId);
        Assert.Equal("Auckland, New Zealand", picker.text!.text);
        Assert.False(picker.locked);
        Assert.True(picker.canvasGroup!.interactable);
    }

    /// <summary>
    /// Three ways for a lookup to fail: an error status, valid JSON that does not yield a usable
    /// place, and an empty reply. Each has to end in the same state.
    /// </summary>
    public static TheoryData<CannedReply> FailedGeocoding => new()
    {
        CannedReply.Text(503, "try later"),
        CannedReply.Json(PlaceJson("", "Nowhere", "Nowhere", "Nowhere", 0, 0)),
        CannedReply.Empty(),
    };

    /// <summary>
    /// A successful lookup comes first so that there is an address to keep. The failure must still
    /// release the lock, or the control would stay unusable after one bad answer.
    /// </summary>
    [Theory]
    [MemberData(nameof(FailedGeocoding))]
    public void A_failed_reverse_geocoding_keeps_the_previous_address_and_accepts_input_again(CannedReply reply)
    {
        server.Reply = _ => CannedReply.Json(Suggestions["Au"][0]);
        picker.SetPlaceFromLatLng(30.27, -97.74);
        PumpUntilAnswered();
        Assert.Equal("Austin, United States", picker.text!.text);

        server.Reply = _ => reply;
        picker.SetPlaceFromLatLng(0, 0);
        PumpUntilAnswered(2);

        Assert.Equal("Austin, United States", picker.text.text);
        Assert.Equal("au1", picker.place!.placeId);
        Assert.False(picker.locked);
        Assert.True(picker.canvasGroup!.interactable);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith("[PlacePicker] Error: "));
    }

    /// <summary>
    /// The lock during a lookup and the form's own interactable setting both govern whether input
    /// is accepted. The end of the lookup may lift only the lock; the control opens again once the
    /// form sets interactable back to true.
    /// </summary>
    [Fact]
    public void A_form_that_turns_the_control_off_keeps_it_off_through_a_geocoding()
    {
        server.Reply = _ => CannedReply.Json(Suggestions["Au"][0]);
        picker.interactable = false;
        picker.SetPlaceFromLatLng(30.27, -97.74);
        PumpUntilAnswered();
        Assert.False(picker.canvasGroup!.interactable);
        ui.Click(picker.closedObject!);
        Assert.False(picker.open);

        picker.interactable = true;
        ui.Click(picker.closedObject!);
        Assert.True(picker.open);
    }

    /// <summary>
    /// The panel is open with text half typed when the place is set, so the assignment has to close
    /// it and empty the field. The address line is made from the locality and country components,
    /// and null brings the placeholder back.
    /// </summary>
    [Fact]
    public void Setting_the_place_by_code_shows_it_closes_the_panel_and_announces_nothing()
    {
        picker.OpenPicker();
        ui.TypeText("Par");
        var place = new Place("x", "Paris, France", new() { ["locality"] = ["Paris"], ["country"] = ["France"] }, 48.85, 2.35);

        picker.place = place;

        Assert.Equal("Paris, France", picker.text!.text);
        Assert.False(picker.open);
        Assert.Equal("", picker.pickerField!.text);
        Assert.Empty(picked);

        picker.place = null;
        Assert.True(picker.placeholder!.enabled);
        Assert.Equal("", picker.text.text);
        ui.RunFrame();
        Assert.Contains("Search for a place", ui.DrawnTexts());
    }
}
