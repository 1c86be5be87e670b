using System.Numerics;
using Tandrel.App.Controls.Pickers;
using Tandrel.App.Layout;
using Tandrel.App.Spine.PopUps;
using Tandrel.Toolkit;

namespace Tandrel.App.Requests;

/// <summary>
/// Builds the request form's two pages into a pop-up of the shared frame and wires them to the form. Page one
/// scrolls: region, dates, times, players, club and comment, then the next button. Page two is fixed: the
/// address search on top, the choice of the point, the map area, the radius and the submit button.
/// </summary>
public static class RequestFormLayout
{
    private const float RowGap = 8;
    private const float PlacePickerHeight = 52;
    private const float SegmentsHeight = 44, NoteHeight = 20, TopBlockHeight = SegmentsHeight + 4 + NoteHeight;
    private const float RadiusRowHeight = 40;
    private static float SubmitHeight => Kit.ButtonHeight;
    private static float BottomBlockHeight => RadiusRowHeight + RowGap + SubmitHeight;

    public static T Build<T>(PopUpFrame frame, string name, GolferMap map, RequestFormSettings values, string submitText) where T : GolferRequestForm, new()
    {
        var form = PopUpLayout.AddPopUp<T>(frame, name);
        form.map = map;
        form.minRadius = values.MinRadius;
        form.maxRadius = values.MaxRadius;
        form.defaultRadius = values.DefaultRadius;
        var root = form.screenObject!;
        BuildPageOne(root, form);
        BuildPageTwo(root, form, submitText);
        // the slider limits are set now that the slider exists (creation ran before the layout was wired)
        form.radiusSlider!.minValue = form.minRadius;
        form.radiusSlider.maxValue = form.maxRadius;
        form.radiusSlider.value = form.defaultRadius;
        return form;
    }

    private static void BuildPageOne(UiObject root, GolferRequestForm form)
    {
        var page = ScenePieces.Panel(root, "PageOne");
        var scroll = page.AddComponent<ScrollList>();
        var stack = PopUpLayout.StackedContent(page);
        scroll.content = stack;
        page.AddComponent<ScrollToStartOnShow>();
        form.pageOneObject = page;

        var region = Kit.Card(stack, "Region");
        Kit.SectionTitle(region, "Where", "The region whose golfers will see your request.");
        form.locationPicker = PickerLayout.BuildLocationPicker(region);

        var when = Kit.Card(stack, "When");
        Kit.SectionTitle(when, "When", "A day, or up to two weeks from it, and a time if you like.");
        Kit.Caption(when, "StartDateCaption", "Date");
        Kit.DateField(when, "StartDate", "Choose a date", out form.startDateLabel, out var startPlaceholder).onClick.AddListener(form.StartDateClicked);
        form.startDatePlaceholder = startPlaceholder;

        var addEnd = AddButton(when, "AddEndDate", "Add an end date");
        addEnd.onClick.AddListener(form.AddEndDateClicked);
        form.addEndDateObject = addEnd.gameObject;
        form.endDateObject = RemovableRow(when, "EndDate", "End date", "Choose an end date", glyph: null,
            form.EndDateClicked, form.RemoveEndDateClicked, out form.endDateLabel, out form.endDatePlaceholder);

        var addTime = AddButton(when, "AddTime", "Add a time");
        addTime.onClick.AddListener(form.AddTimeClicked);
        form.addTimeObject = addTime.gameObject;
        var timeBlock = new UiObject("TimeBlock", when);
        timeBlock.AddComponent<VerticalLayoutGroup>().spacing = Theme.current.spacing;
        form.timeObject = timeBlock;
        RemovableRow(timeBlock, "StartTime", "Time", "Choose a time", "clock",
            form.StartTimeClicked, form.RemoveTimeClicked, out form.startTimeLabel, out form.startTimePlaceholder);
        var addEndTime = AddButton(timeBlock, "AddEndTime", "Add an end time");
        addEndTime.onClick.AddListener(form.AddEndTimeClicked);
        form.addEndTimeButton = addEndTime.gameObject;
        form.endTimeObject = RemovableRow(timeBlock, "EndTime", "Until", "Choose an end time", "clock",
            form.EndTimeClicked, form.RemoveEndTimeClicked, out form.endTimeLabel, out form.endTimePlaceholder);

        var game = Kit.Card(stack, "Game");
        Kit.SectionTitle(game, "The game");
        form.totalPlayersField = Kit.CaptionedField(game, "TotalPlayers", "Total players", "How many players, you included", ContentType.IntegerNumber, 3);
        form.preferredClubField = Kit.CaptionedField(game, "PreferredClub", "Preferred club", "Where you would like to play (optional)", ContentType.Standard, 200);
        form.commentField = Kit.CaptionedField(game, "Comment", "Comment", "Anything golfers should know (optional)", ContentType.Standard, 2000);
        form.commentField.multiLine = true;
        form.commentField.GetComponent<LayoutElement>()!.preferredHeight = Kit.FieldHeight * 2;
        // Enter in a field of page one is the next button (Ctrl+Enter in the comment, where Enter starts a line)
        foreach (var field in new[] { form.totalPlayersField, form.preferredClubField, form.commentField })
            field.onSubmit.AddListener(_ => form.AddDetails());

        Kit.Button(stack, "NextButton", "Next: the place").onClick.AddListener(form.AddDetails);
    }

    private static void BuildPageTwo(UiObject root, GolferRequestForm form, string submitText)
    {
        var t = Theme.current;
        float pad = t.padding;
        var page = ScenePieces.Panel(root, "PageTwo");
        form.pageTwoObject = page;

        // bottom block: the radius and the submit button
        var bottom = new UiObject("Bottom", page);
        bottom.SetAnchors(Vector2.Zero, new Vector2(1, 0));
        bottom.pivot = new Vector2(0.5f, 0);
        bottom.sizeDelta = new Vector2(-2 * pad, BottomBlockHeight);
        bottom.anchoredPosition = new Vector2(0, pad);
        var bottomStack = bottom.AddComponent<VerticalLayoutGroup>();
        bottomStack.spacing = RowGap;

        var radiusRow = new UiObject("RadiusRow", bottom);
        radiusRow.AddComponent<LayoutElement>().preferredHeight = RadiusRowHeight;
        (form.radiuslabel, form.radiusSlider) = RadiusControls(radiusRow, t, GolferRequestForm.RangeText(form.defaultRadius));
        form.radiusSlider.onValueChanged.AddListener(form.RadiusChanged);

        Kit.Button(bottom, "SubmitButton", submitText).onClick.AddListener(form.SubmitRequestClicked);

        // top block: the choice of the point and its note, under the address search
        var top = new UiObject("Top", page);
        top.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        top.pivot = new Vector2(0.5f, 1);
        top.sizeDelta = new Vector2(-2 * pad, TopBlockHeight);
        top.anchoredPosition = new Vector2(0, -(pad + PlacePickerHeight + RowGap));
        top.AddComponent<VerticalLayoutGroup>().spacing = 4;
        var choice = Kit.Segments(top, "PointChoice", "A point I choose", "My position");
        (form.otherLocationToggle, form.userLocationToggle) = (choice[0], choice[1]);
        form.otherLocationToggle.onValueChanged.AddListener(_ => form.LocationChanged());
        form.userLocationToggle.onValueChanged.AddListener(_ => form.LocationChanged());
        form.usageNote = Kit.Hint(top, "UsageNote", RequestFormTexts.OtherLocationNote);
        form.usageNote.gameObject.AddComponent<LayoutElement>().preferredHeight = NoteHeight;

        // the map's area between the two blocks
        var area = new UiObject("MapRect", page);
        Kit.Paint(area.AddComponent<Image>(), t.border, t.controlCornerRadius).raycastTarget = false;
        area.Stretch(pad, pad + BottomBlockHeight + RowGap, pad, pad + PlacePickerHeight + RowGap + TopBlockHeight + RowGap);
        area.AddComponent(new GolferMapRect { golferMap = form.map });
        form.mapRect = area;

        // the address search last, so its panel hangs over the rest of the page
        var searchHolder = ScenePieces.Panel(page, "Search", pad, 0, pad, pad);
        form.placePicker = PickerLayout.BuildPlacePicker(searchHolder);
        form.placePicker.onPlacePicked.AddListener(form.OnPlacePicked);
        page.SetActive(false);
    }

    /// <summary>
    /// A caption over a field-shaped button that shows a value (or a grey placeholder), with a remove button
    /// beside it; a date mark unless <paramref name="glyph"/> names another.
    /// </summary>
    private static UiObject RemovableRow(UiObject parent, string name, string caption, string placeholderText, string? glyph,
        Action onValue, Action onRemove, out Label? valueLabel, out UiObject? placeholder)
    {
        var block = new UiObject(name + "Row", parent);
        block.AddComponent<VerticalLayoutGroup>().spacing = 4;
        Kit.Caption(block, name + "Caption", caption, gap: 0);
        var row = new UiObject("Row", block);
        row.AddComponent<LayoutElement>().preferredHeight = Kit.FieldHeight;
        var value = Kit.DateField(row, name, placeholderText, out var label, out var hint);
        value.gameObject.Stretch(0, 0, Kit.FieldHeight + 8, 0);
        value.onClick.AddListener(onValue);
        if (glyph != null && value.gameObject.FindDeep("Calendar")?.GetComponent<Icon>() is { } mark) mark.glyph = glyph;
        var remove = Kit.FieldIconButton(row, "Remove" + name + "Button", "x");
        remove.gameObject.Place(new Vector2(1, 0.5f), new Vector2(Kit.FieldHeight, Kit.FieldHeight), new Vector2(-Kit.FieldHeight / 2, 0));
        remove.onClick.AddListener(onRemove);
        valueLabel = label;
        placeholder = hint;
        return block;
    }

    /// <summary>A quiet "+ …" button that adds an optional row.</summary>
    private static Button AddButton(UiObject parent, string name, string text) =>
        Kit.Button(parent, name + "Button", text, ButtonKind.Text, glyph: "plus");

    /// <summary>The radius row's contents: its label on the left third and a whole-number slider in the rest.</summary>
    internal static (Label label, Slider slider) RadiusControls(UiObject row, Theme t, string text)
    {
        var label = ScenePieces.Text(row, "RadiusLabel", text, t.fontSizeBody, bold: true);
        label.gameObject.SetAnchors(new Vector2(0, 0), new Vector2(0.3f, 1));
        label.gameObject.sizeDelta = Vector2.Zero;
        var sliderObject = new UiObject("RadiusSlider", row);
        sliderObject.SetAnchors(new Vector2(0.3f, 0), new Vector2(1, 1));
        sliderObject.sizeDelta = Vector2.Zero;
        var slider = sliderObject.AddComponent<Slider>();
        slider.wholeNumbers = true;
        slider.fillColor = t.primary;
        slider.handleColor = t.primary;
        slider.trackColor = t.border;
        return (label, slider);
    }
}
