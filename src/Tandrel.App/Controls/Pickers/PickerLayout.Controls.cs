/*
 * Builds the object trees of three form controls in code and connects them to the components that
 * run them: a nullable dropdown, a location picker made of three such dropdowns, and a place
 * picker with an address line and a search panel. Each builder makes the objects first, hands them
 * to the component through its fields, and only then adds the component to its object. The place
 * picker's buttons and search field are wired to its methods last. From then on PredictionsHint
 * runs each frame and words the text shown in place of suggestions from the picker's state.
 */
using System.Numerics;
using Tandrel.App.Controls.Dropdowns;
using Tandrel.App.Controls.Locations;
using Tandrel.App.Layout;
using Tandrel.Toolkit;

namespace Tandrel.App.Controls.Pickers;

/// <summary>A nullable dropdown as the layout builds it, with its caption and placeholder objects.</summary>
public sealed record DropdownParts(NullableDropdown dropdown, UiObject caption, UiObject placeholder);

// The form controls: the nullable dropdown, the location picker and the place picker.
public static partial class PickerLayout
{
    /// <summary>
    /// The loading row of the location picker uses this height too.
    /// </summary>
    public const float FieldHeight = 48;
    /// <summary>
    /// Together with ListMaxRows this also fixes the height of the dropdown's list template.
    /// </summary>
    public const float ItemHeight = 42;
    public const float ListMaxRows = 6;

    /// <summary>
    /// A nullable dropdown field in a form stack: white rounded field with the caption (or the grey
    /// <paramref name="placeholderText"/>) and an arrow; its list template hangs below it.
    /// </summary>
    public static DropdownParts Dropdown(UiObject parent, string name, string placeholderText)
    {
        // The field, its labels and the list template come first; the dropdown component itself is
        // added at the end, when it can be given all of them.
        var t = Theme.current;
        var field = new UiObject(name, parent);
        field.AddComponent<LayoutElement>().preferredHeight = FieldHeight;
        Kit.FieldSurface(field.AddComponent<Image>());
        var dropdown = new NullableDropdown();

        // entries are names from the server, shown as they are written (no mark-up)
        var captionLabel = ScenePieces.Text(field, "Caption", "");
        // With mark-up on, a name containing tag-like characters would be changed on screen.
        captionLabel.richText = false;
        var caption = captionLabel.gameObject;
        // The inset of 52 keeps long names clear of the arrow, a box of 24 placed 22 in from the
        // right edge.
        caption.Stretch(14, 0, 52, 0);

        // Lies in the same place as the caption, so the two must not be shown together; the
        // returned DropdownParts carries both objects, so that the owner can switch them.
        var placeholder = ScenePieces.Text(field, "Placeholder", placeholderText, color: t.placeholder).gameObject;
        placeholder.Stretch(14, 0, 52, 0);

        ScenePieces.Glyph(field, "Arrow", "chevron-down", 20, t.textSecondary).gameObject
            .Place(new Vector2(1, 0.5f), new Vector2(24, 24), new Vector2(-22, 0));

        // the list template: a card that scrolls its items
        var template = new UiObject("Template", field);
        // Anchored to the field's bottom edge over its full width, with the pivot at the top, so
        // the list grows downwards; the position of -4 leaves a small gap.
        template.SetAnchors(Vector2.Zero, new Vector2(1, 0));
        template.pivot = new Vector2(0.5f, 1);
        // Six rows of 42 and the stack's padding of 4 at both ends: 42 * 6 + 8 = 260. The width of
        // 0 is relative to the anchors and means as wide as the field.
        template.sizeDelta = new Vector2(0, ItemHeight * ListMaxRows + 8);
        template.anchoredPosition = new Vector2(0, -4);
        Kit.Surface(template, t.surface, t.controlCornerRadius, t.menuShadow).outlineColor = t.border.WithAlpha(120);
        var content = new UiObject("Content", template);
        var stack = content.AddComponent<VerticalLayoutGroup>();
        stack.padding = new Padding(0, 0, 4, 4);
        // The content grows with its items while the template keeps its height, and that
        // difference is what can be scrolled.
        content.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        var scroll = template.AddComponent<ScrollList>();
        scroll.content = content;

        var item = new UiObject("Item", content);
        item.AddComponent<LayoutElement>().preferredHeight = ItemHeight;
        var itemImage = item.AddComponent<Image>();
        // Fully transparent at rest, so the card shows through.
        itemImage.color = t.highlightRow.WithAlpha(0);
        var toggle = item.AddComponent<Toggle>();
        Kit.Tint(toggle, t.menuItemTint);
        var itemLabel = ScenePieces.Text(item, "Item Label", "");
        itemLabel.richText = false;
        itemLabel.gameObject.Stretch(14, 0, 52, 0);
        var checkIcon = ScenePieces.Glyph(item, "Check", "check", 18, t.primary);
        // Same box and offset as the field's arrow, so the check lines up under it and the label's
        // inset of 52 clears it as well.
        checkIcon.gameObject.Place(new Vector2(1, 0.5f), new Vector2(24, 24), new Vector2(-22, 0));
        // As the toggle's graphic, the check follows the toggle's state.
        toggle.graphic = checkIcon;

        dropdown.template = template;
        dropdown.captionText = captionLabel;
        dropdown.itemText = itemLabel;
        // Added after its template and labels are set, so the component is never on the field
        // without them.
        field.AddComponent(dropdown);
        return new DropdownParts(dropdown, caption, placeholder);
    }

    /// <summary>The location picker as a block of a form stack: three dropdowns, or a spinner while the areas load.</summary>
    public static LocationPicker BuildLocationPicker(UiObject parent, string name = "LocationPicker")
    {
        var t = Theme.current;
        var root = new UiObject(name, parent);
        root.AddComponent<VerticalLayoutGroup>();

        // Form and Loading are both built ready to show; which of them is visible is left to the
        // LocationPicker, which receives both objects.
        var form = new UiObject("Form", root);
        var formStack = form.AddComponent<VerticalLayoutGroup>();
        formStack.spacing = t.spacing;
        var continent = Dropdown(form, "ContinentDropdown", "Select a continent");
        var country = Dropdown(form, "CountryDropdown", "Select a country");
        var region = Dropdown(form, "RegionDropdown", "Select a region");

        var loading = new UiObject("Loading", root);
        loading.AddComponent<LayoutElement>().preferredHeight = FieldHeight;
        var spinnerObject = new UiObject("Spinner", loading);
        spinnerObject.Place(new Vector2(0, 0.5f), new Vector2(28, 28), new Vector2(26, 0));
        var spinner = spinnerObject.AddComponent<Spinner>();
        spinner.radius = 11;
        spinner.thickness = 3;
        spinner.color = t.primary;
        // Starts at 62 to clear the spinner, which is 28 wide and placed at 26.
        ScenePieces.Text(loading, "Text", "Loading regions…", color: t.textSecondary).gameObject.Stretch(62, 0, 0, 0);

        // The initializer fills every reference before AddComponent receives the picker, so keep
        // new references inside it.
        return root.AddComponent(new LocationPicker
        {
            continentDropdown = continent.dropdown,
            countryDropdown = country.dropdown,
            regionDropdown = region.dropdown,
            continentText = continent.caption,
            countryText = country.caption,
            regionText = region.caption,
            continentPlaceholder = continent.placeholder,
            countryPlaceholder = country.placeholder,
            regionPlaceholder = region.placeholder,
            countryObject = country.dropdown.gameObject,
            regionObject = region.dropdown.gameObject,
            formObject = form,
            loadingObject = loading,
        });
    }

    /// <summary>
    /// The place picker pinned to the top of <paramref name="parent"/>: the address line (tap to search) and the
    /// search panel that hangs down over what lies below, with the field, the suggestions and a hint when there
    /// are none. The field asks for suggestions on every change.
    /// </summary>
    public static PlacePicker BuildPlacePicker(UiObject parent, string name = "PlacePicker")
    {
        var t = Theme.current;
        var root = new UiObject(name, parent);
        // Spans the parent's width at its top edge with a fixed height of 52. The open panel is a
        // child that may grow past this height, so opening it does not change the size of the
        // root.
        root.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        root.pivot = new Vector2(0.5f, 1);
        root.sizeDelta = new Vector2(0, 52);
        var group = root.AddComponent<InputGroup>();

        // closed: the address line
        var closed = new UiObject("Closed", root);
        closed.Stretch();
        // The 52 repeats the root's height, which this object fills; change both together.
        Kit.Pill(Kit.CardSurface(closed.AddComponent<Image>()), 52);
        var openButton = closed.AddComponent<Button>();
        Kit.Tint(openButton, t.fieldButtonTint);
        ScenePieces.Glyph(closed, "Pin", "map-pin", 20, t.primary).gameObject
            .Place(new Vector2(0, 0.5f), new Vector2(24, 24), new Vector2(26, 0));
        // addresses from the server and what the user typed are shown as written (no mark-up)
        var addressLabel = ScenePieces.Text(closed, "Address", "");
        addressLabel.richText = false;
        addressLabel.gameObject.Stretch(60, 0, 58, 0);
        var hintLabel = ScenePieces.Text(closed, "Placeholder", "Search for a place", color: t.placeholder);
        // Shares the address label's insets because the two take the same place; the picker gets
        // both labels.
        hintLabel.gameObject.Stretch(60, 0, 58, 0);
        ScenePieces.Glyph(closed, "Search", "search", 20, t.textSecondary).gameObject
            .Place(new Vector2(1, 0.5f), new Vector2(24, 24), new Vector2(-26, 0));

        // open: the search panel
        var open = new UiObject("Open", root);
        // Hangs from the root's top edge, so the panel lies over the address line as well as over
        // what is below.
        open.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        open.pivot = new Vector2(0.5f, 1);
        Kit.Surface(open, t.surface, t.dialogCornerRadius, t.panelShadow);
        var panelStack = open.AddComponent<VerticalLayoutGroup>();
        panelStack.padding = new Padding(0, 0, 0, 6);
        // The panel is as tall as its rows ask for, so it grows and shrinks with the suggestions.
        open.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;

        var searchRow = new UiObject("SearchRow", open);
        searchRow.AddComponent<LayoutElement>().preferredHeight = 56;
        var fieldObject = new UiObject("Field", searchRow);
        fieldObject.Stretch(8, 6, 52, 6);
        // The 44 is the height left for the field in its row: 56 less the insets of 6 above and
        // below.
        Kit.Pill(Kit.Paint(fieldObject.AddComponent<Image>(), t.background), 44);
        var field = fieldObject.AddComponent<InputField>();
        field.placeholder = "Type part of an address";
        field.textPadding = new Padding(16, 12, 10, 10);
        // The button is 40 wide and placed 26 in from the right edge, so it fits into the 52 that
        // the field leaves free.
        var close = IconButton(searchRow, "Close", "x", new Vector2(1, 0.5f), new Vector2(-26, 0));

        var suggestions = new UiObject("Predictions", open);
        var suggestionStack = suggestions.AddComponent<VerticalLayoutGroup>();
        suggestionStack.spacing = 0;

        var empty = new UiObject("NoPredictions", open);
        empty.AddComponent<LayoutElement>().preferredHeight = 48;
        var emptyLabel = ScenePieces.Text(empty, "Text", "", t.fontSizeCaption + 1, color: t.textSecondary);
        // The hint quotes what the user typed, which must not be read as mark-up.
        emptyLabel.richText = false;
        emptyLabel.gameObject.Stretch(20, 0, 20, 0);
        // The hint needs the picker and the picker needs this object, so the hint is added without
        // a picker, which is set further down; until then its LateUpdate returns at once.
        empty.AddComponent<PredictionsHint>().label = emptyLabel;

        // Sits in the panel beside the suggestions' parent and not inside it, so that parent
        // starts out empty.
        var template = SuggestionTemplate(open);

        var picker = new PlacePicker
        {
            canvasGroup = group,
            placeholder = hintLabel,
            text = addressLabel,
            closedObject = closed,
            openObject = open,
            noPredictionsObject = empty,
            pickerField = field,
            predictionTemplate = template,
            predictionParent = suggestions,
        };
        // The component was added to this object above, so the lookup finds it. Removing that step
        // would make this line fail on null.
        empty.GetComponent<PredictionsHint>()!.picker = picker;
        root.AddComponent(picker);
        // These listeners are how presses and typing reach the picker. GetPlaces runs for each
        // change of the field's text, so a change made by code that raises the event starts it
        // too.
        openButton.onClick.AddListener(picker.OpenPicker);
        close.onClick.AddListener(picker.ClosePicker);
        field.onValueChanged.AddListener(picker.GetPlaces);
        return picker;
    }

    /// <summary>
    /// Builds the pattern row for a suggestion: a pin disc, a one-line label and a separator. The
    /// label and the separator both start at 72, clear of the disc, which is 32 wide and placed at
    /// 24.
    /// </summary>
    private static Button SuggestionTemplate(UiObject parent)
    {
        var t = Theme.current;
        var o = new UiObject("PredictionTemplate", parent);
        o.AddComponent<LayoutElement>().preferredHeight = 52;
        var button = Kit.ListRow(o);
        var label = ScenePieces.Text(o, "Label", "", t.fontSizeBody - 1);
        // Suggestions are addresses from the server and are shown as written.
        label.richText = false;
        label.gameObject.Stretch(72, 0, 16, 0);
        Kit.GlyphDisc(o, "Pin", 32, t.highlightRow, "map-pin", 16, t.primary, new Vector2(0, 0.5f), new Vector2(24, 0));
        var line = new UiObject("Separator", o);
        line.SetAnchors(Vector2.Zero, new Vector2(1, 0));
        line.pivot = new Vector2(0.5f, 0);
        line.offsetMin = new Vector2(72, 0);
        line.offsetMax = new Vector2(0, 1);
        var lineImage = line.AddComponent<Image>();
        lineImage.color = t.border.WithAlpha(110);
        // The line must not take presses meant for the row's button.
        lineImage.raycastTarget = false;
        // The pattern itself stays hidden; left active, it would stand as an empty row of 52 in
        // the panel's stack.
        o.SetActive(false);
        return button;
    }

    /// <summary>
    /// A square press area of 40 by 40, larger than the glyph of 22, which is stretched over all of
    /// it. The position is relative to the anchor, so a button at the right edge needs a negative
    /// X.
    /// </summary>
    private static Button IconButton(UiObject parent, string name, string glyph, Vector2 anchor, Vector2 position)
    {
        var t = Theme.current;
        var o = new UiObject(name, parent);
        o.Place(anchor, new Vector2(40, 40), position);
        var button = Kit.GlowButton(o);
        ScenePieces.Glyph(o, "Icon", glyph, 22, t.textSecondary).gameObject.Stretch();
        return button;
    }
}

/// <summary>The words shown where the suggestions would be: a hint before typing, "no places" after a search.</summary>
internal sealed class PredictionsHint : Component
{
    public PlacePicker? picker;
    public Label? label;
    /// <summary>
    /// Null until the first words are set. The typed text is never null when compared, so the first
    /// pass always differs and fills the label, even for an empty field.
    /// </summary>
    private string? shownFor;
    private bool shownSearching;
    private bool shownFailed;

    protected override void LateUpdate()
    {
        if (picker == null || label == null) return;
        var typed = picker.pickerField?.text ?? "";
        // the words are built again only when what they depend on changed
        if (typed == shownFor && picker.searching == shownSearching && picker.searchFailed == shownFailed) return;
        // All three are stored together; one left out would make the test above rebuild the words
        // on every frame or miss a change.
        shownFor = typed;
        shownSearching = picker.searching;
        shownFailed = picker.searchFailed;
        var trimmed = typed.Trim();
        // The order decides: blank text gives the opening hint even while a search runs, and a
        // running search hides an earlier failure. For " Rome " the last case quotes "Rome"
        // without the spaces. Whether there are suggestions is not checked here, since the picker
        // holds this object as its noPredictionsObject.
        label.text = trimmed.Length == 0 ? "Start typing an address to see suggestions"
            : picker.searching ? "Searching\u2026"
            : picker.searchFailed ? PlacePicker.SearchFailedText
            : "No places found for \u201C" + trimmed + "\u201D";
    }
}
