using System.Numerics;
using Tandrel.App.Accounts.Forms;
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
    private const float FieldHeight = 48;
    private const float RowGap = 8;
    private const float PlacePickerHeight = 52;
    private const float SegmentsHeight = 44, NoteHeight = 20, TopBlockHeight = SegmentsHeight + 4 + NoteHeight;
    private const float RadiusRowHeight = 40, SubmitHeight = FieldHeight + 2, BottomBlockHeight = RadiusRowHeight + 8 + SubmitHeight;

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
        var t = Theme.current;
        var page = ScenePieces.Panel(root, "PageOne");
        var scroll = page.AddComponent<ScrollList>();
        var stack = PopUpLayout.StackedContent(page);
        scroll.content = stack;
        page.AddComponent<ScrollToStartOnShow>();
        form.pageOneObject = page;

        var region = ProfileFormLayout.Card(stack, "Region");
        ProfileFormLayout.Heading(region, "Where", "The region whose golfers will see your request.");
        form.locationPicker = PickerLayout.BuildLocationPicker(region);

        var when = ProfileFormLayout.Card(stack, "When");
        ProfileFormLayout.Heading(when, "When", "A day, or up to two weeks from it, and a time if you like.");
        Caption(when, "StartDateCaption", "Date");
        var start = ValueButton(when, "StartDate", "Choose a date", "calendar-event", out form.startDateLabel, out form.startDatePlaceholder);
        start.onClick.AddListener(form.StartDateClicked);

        var addEnd = AddButton(when, "AddEndDate", "Add an end date");
        addEnd.onClick.AddListener(form.AddEndDateClicked);
        form.addEndDateObject = addEnd.gameObject;
        var endRow = RemovableRow(when, "EndDate", "End date", "Choose an end date", "calendar-event", out var end, out var removeEnd,
            out form.endDateLabel, out form.endDatePlaceholder);
        end.onClick.AddListener(form.EndDateClicked);
        removeEnd.onClick.AddListener(form.RemoveEndDateClicked);
        form.endDateObject = endRow;

        var addTime = AddButton(when, "AddTime", "Add a time");
        addTime.onClick.AddListener(form.AddTimeClicked);
        form.addTimeObject = addTime.gameObject;
        var timeBlock = new UiObject("TimeBlock", when);
        var timeStack = timeBlock.AddComponent<VerticalLayoutGroup>();
        timeStack.spacing = t.spacing;
        form.timeObject = timeBlock;
        RemovableRow(timeBlock, "StartTime", "Time", "Choose a time", "clock", out var startTime, out var removeTime,
            out form.startTimeLabel, out form.startTimePlaceholder);
        startTime.onClick.AddListener(form.StartTimeClicked);
        removeTime.onClick.AddListener(form.RemoveTimeClicked);
        var addEndTime = AddButton(timeBlock, "AddEndTime", "Add an end time");
        addEndTime.onClick.AddListener(form.AddEndTimeClicked);
        form.addEndTimeButton = addEndTime.gameObject;
        var endTimeRow = RemovableRow(timeBlock, "EndTime", "Until", "Choose an end time", "clock", out var endTime, out var removeEndTime,
            out form.endTimeLabel, out form.endTimePlaceholder);
        endTime.onClick.AddListener(form.EndTimeClicked);
        removeEndTime.onClick.AddListener(form.RemoveEndTimeClicked);
        form.endTimeObject = endTimeRow;

        var game = ProfileFormLayout.Card(stack, "Game");
        ProfileFormLayout.Heading(game, "The game", "");
        form.totalPlayersField = Field(game, "TotalPlayers", "Total players", "How many players, you included", ContentType.IntegerNumber, 3);
        form.preferredClubField = Field(game, "PreferredClub", "Preferred club", "Where you would like to play (optional)", ContentType.Standard, 200);
        form.commentField = Field(game, "Comment", "Comment", "Anything golfers should know (optional)", ContentType.Standard, 2000, multiLine: true);
        // Enter in a field of page one is the next button (Ctrl+Enter in the comment, where Enter starts a line)
        foreach (var field in new[] { form.totalPlayersField, form.preferredClubField, form.commentField })
            field.onSubmit.AddListener(_ => form.AddDetails());

        var next = ProfileFormLayout.PrimaryButton(stack, "NextButton", "Next: the place");
        next.onClick.AddListener(form.AddDetails);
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
        bottom.sizeDelta = new Vector2(-2 * pad, 0);
        bottom.anchoredPosition = new Vector2(0, pad);
        var bottomStack = bottom.AddComponent<VerticalLayoutGroup>();
        bottomStack.spacing = RowGap;
        bottom.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;

        var radiusRow = new UiObject("RadiusRow", bottom);
        radiusRow.AddComponent<LayoutElement>().preferredHeight = RadiusRowHeight;
        form.radiuslabel = ScenePieces.Text(radiusRow, "RadiusLabel", "Range: 25Km", t.fontSizeBody, bold: true);
        form.radiuslabel.gameObject.Stretch(0, 0, 0, 0);
        form.radiuslabel.gameObject.SetAnchors(new Vector2(0, 0), new Vector2(0.3f, 1));
        var sliderObject = new UiObject("RadiusSlider", radiusRow);
        sliderObject.SetAnchors(new Vector2(0.3f, 0), new Vector2(1, 1));
        sliderObject.sizeDelta = Vector2.Zero;
        var slider = sliderObject.AddComponent<Slider>();
        slider.wholeNumbers = true;
        slider.minValue = form.minRadius;
        slider.maxValue = form.maxRadius;
        slider.fillColor = t.primary;
        slider.handleColor = t.primary;
        slider.trackColor = t.border;
        slider.onValueChanged.AddListener(form.RadiusChanged);
        form.radiusSlider = slider;

        var submit = ProfileFormLayout.PrimaryButton(bottom, "SubmitButton", submitText);
        submit.onClick.AddListener(form.SubmitRequestClicked);

        // top block: the choice of the point and its note, under the address search
        var top = new UiObject("Top", page);
        top.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        top.pivot = new Vector2(0.5f, 1);
        top.sizeDelta = new Vector2(-2 * pad, 0);
        top.anchoredPosition = new Vector2(0, -(pad + PlacePickerHeight + RowGap));
        var topStack = top.AddComponent<VerticalLayoutGroup>();
        topStack.spacing = 4;
        top.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        (form.otherLocationToggle, form.userLocationToggle) = Segments(top, "PointChoice", "A point I choose", "My position");
        form.otherLocationToggle.onValueChanged.AddListener(_ => form.LocationChanged());
        form.userLocationToggle.onValueChanged.AddListener(_ => form.LocationChanged());
        form.usageNote = PopUpLayout.Text(top, "UsageNote", RequestFormTexts.OtherLocationNote, t.fontSizeCaption, bold: false, t.textSecondary);
        form.usageNote.gameObject.AddComponent<LayoutElement>().preferredHeight = NoteHeight;

        // the map's area between the two blocks; it follows their heights
        var area = new UiObject("MapRect", page);
        var areaImage = area.AddComponent<Image>();
        areaImage.color = t.border;
        areaImage.cornerRadius = t.controlCornerRadius;
        areaImage.raycastTarget = false;
        area.Stretch(pad, pad + BottomBlockHeight + RowGap, pad, pad + PlacePickerHeight + RowGap + TopBlockHeight + RowGap);
        area.AddComponent(new GolferMapRect { golferMap = form.map });
        form.mapRect = area;

        // the address search last, so its panel hangs over the rest of the page
        var searchHolder = ScenePieces.Panel(page, "Search", pad, 0, pad, pad);
        form.placePicker = PickerLayout.BuildPlacePicker(searchHolder);
        form.placePicker.onPlacePicked.AddListener(form.OnPlacePicked);
        page.SetActive(false);
    }

    private static void Caption(UiObject card, string name, string text)
    {
        var t = Theme.current;
        PopUpLayout.Text(card, name, text, t.fontSizeCaption, bold: true, t.textSecondary);
    }

    private static InputField Field(UiObject card, string name, string caption, string placeholder, ContentType type, int limit, bool multiLine = false)
    {
        Caption(card, name + "Caption", caption);
        var field = ScenePieces.TextInput(card, name + "Field", placeholder, type, limit, multiLine ? FieldHeight * 2 : FieldHeight);
        field.multiLine = multiLine;
        return field;
    }

    /// <summary>A field-shaped button showing a value (or a grey placeholder) with a mark on its right.</summary>
    private static Button ValueButton(UiObject parent, string name, string placeholderText, string glyph, out Label? valueLabel, out UiObject? placeholder)
    {
        var t = Theme.current;
        var o = new UiObject(name + "Button", parent);
        o.AddComponent<LayoutElement>().preferredHeight = FieldHeight;
        var image = o.AddComponent<Image>();
        image.color = t.surface;
        image.cornerRadius = t.controlCornerRadius;
        image.outlineColor = t.border;
        var button = o.AddComponent<Button>();
        button.targetGraphic = image;
        var value = ScenePieces.Text(o, "Value", "", t.fontSizeBody);
        value.gameObject.Stretch(14, 0, 48, 0);
        var hint = ScenePieces.Text(o, "Placeholder", placeholderText, t.fontSizeBody, color: t.placeholder);
        hint.gameObject.Stretch(14, 0, 48, 0);
        ScenePieces.Glyph(o, "Mark", glyph, 20, t.textSecondary).gameObject.Place(new Vector2(1, 0.5f), new Vector2(24, 24), new Vector2(-24, 0));
        valueLabel = value;
        placeholder = hint.gameObject;
        return button;
    }

    /// <summary>A caption with a value button and a round remove button beside it.</summary>
    private static UiObject RemovableRow(UiObject parent, string name, string caption, string placeholderText, string glyph,
        out Button valueButton, out Button removeButton, out Label? valueLabel, out UiObject? placeholder)
    {
        var t = Theme.current;
        var block = new UiObject(name + "Row", parent);
        var blockStack = block.AddComponent<VerticalLayoutGroup>();
        blockStack.spacing = 4;
        Caption(block, name + "Caption", caption);
        var row = new UiObject("Row", block);
        row.AddComponent<LayoutElement>().preferredHeight = FieldHeight;
        var holder = ScenePieces.Panel(row, "Value", 0, 0, FieldHeight + 4, 0);
        valueButton = ValueButton(holder, name, placeholderText, glyph, out valueLabel, out placeholder);
        valueButton.gameObject.Stretch();
        var remove = new UiObject("Remove" + name + "Button", row);
        remove.Place(new Vector2(1, 0.5f), new Vector2(FieldHeight, FieldHeight), new Vector2(-FieldHeight / 2, 0));
        var glow = remove.AddComponent<Image>();
        glow.color = Color.White;
        glow.cornerRadius = FieldHeight / 2;
        removeButton = remove.AddComponent<Button>();
        removeButton.targetGraphic = glow;
        removeButton.colors = new ColorBlock(t.primary.WithAlpha(0), t.primary.WithAlpha(18), t.primary.WithAlpha(40), t.primary.WithAlpha(0));
        ScenePieces.Glyph(remove, "Icon", "x", 20, t.textSecondary).gameObject.Place(new Vector2(0.5f, 0.5f), new Vector2(24, 24));
        return block;
    }

    /// <summary>A quiet "+ …" button that adds an optional row, its text beside the mark.</summary>
    private static Button AddButton(UiObject parent, string name, string text)
    {
        var button = ProfileFormLayout.TextButton(parent, name + "Button", text, "plus");
        var label = button.gameObject.FindDeep("Label")!.GetComponent<Label>()!;
        label.alignment = Alignment.Left;
        label.gameObject.Stretch(48, 0, 8, 0);
        return button;
    }

    /// <summary>Two exclusive choices side by side, drawn as a segmented control; the first starts on.</summary>
    private static (Toggle first, Toggle second) Segments(UiObject parent, string name, string first, string second)
    {
        var t = Theme.current;
        var row = new UiObject(name, parent);
        row.AddComponent<LayoutElement>().preferredHeight = SegmentsHeight;
        var rowImage = row.AddComponent<Image>();
        rowImage.color = t.surface;
        rowImage.cornerRadius = 22;
        rowImage.outlineColor = t.border;
        rowImage.raycastTarget = false;
        var layout = row.AddComponent<HorizontalLayoutGroup>();
        layout.padding = Padding.All(3);
        layout.spacing = 4;
        layout.childForceExpandWidth = true;
        layout.childForceExpandHeight = true;
        layout.childControlWidth = true;
        layout.childControlHeight = true;
        var group = row.AddComponent<ToggleGroup>();
        group.allowSwitchOff = false;
        var a = Segment(row, name + "First", first, group);
        var b = Segment(row, name + "Second", second, group);
        a.SetIsOnWithoutNotify(true);
        return (a, b);
    }

    private static Toggle Segment(UiObject row, string name, string text, ToggleGroup group)
    {
        var t = Theme.current;
        var o = new UiObject(name, row);
        var hit = o.AddComponent<Image>();
        hit.color = Color.White.WithAlpha(0);
        hit.cornerRadius = 19;
        var on = new UiObject("On", o);
        on.Stretch();
        var onImage = on.AddComponent<Image>();
        onImage.color = t.primary;
        onImage.cornerRadius = 19;
        onImage.raycastTarget = false;
        var label = ScenePieces.Text(o, "Label", text, t.fontSizeBody, bold: true, color: t.textSecondary, alignment: Alignment.Center);
        label.gameObject.Stretch();
        var toggle = o.AddComponent<Toggle>();
        toggle.targetGraphic = hit;
        toggle.graphic = onImage;
        toggle.group = group;
        o.AddComponent(new ChoiceLabel { toggle = toggle, label = label, on = t.onPrimary, off = t.textSecondary, disabled = t.placeholder });
        return toggle;
    }
}

/// <summary>Keeps a choice's label readable on its green fill, and grey while the choice takes no input.</summary>
internal sealed class ChoiceLabel : Component
{
    public Toggle? toggle;
    public Label? label;
    public Color on, off, disabled;

    protected override void LateUpdate()
    {
        if (toggle != null && label != null) label.color = toggle.isOn ? on : toggle.interactable ? off : disabled;
    }
}
