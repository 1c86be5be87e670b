/*
 * Assembles two trees of UI objects and hands each to the component that runs it: the full-screen
 * list to CountryCodePicker and a form's phone row to PhonePicker. Each builder makes the objects
 * first, then adds the component with its references filled in, and hooks the click handlers last
 * because they are methods of that component. The trees hold no reference to each other: a click
 * on a prefix button reaches the list through CountryCodePicker.instance, so the list must exist
 * before a click can bring a choice. The picker itself makes the list's rows, by copying the
 * hidden template built here.
 */
using System.Numerics;
using Tandrel.App.Layout;
using Tandrel.App.Spine.PopUps;
using Tandrel.Toolkit;

namespace Tandrel.App.Controls.Phone;

/// <summary>
/// Builds the country code picker (a full-screen list on the dialogs layer) and the phone number control that
/// the profile forms place in their cards.
/// </summary>
public static class PhonePickerLayout
{
    public const string Title = "Country Code";
    public const string FilterPlaceholder = "Search country, code or prefix";
    public const float RowHeight = 52;

    /// <summary>The scene's country code picker on <paramref name="dialogsLayer"/>; it loads the list when it starts.</summary>
    public static CountryCodePicker BuildCountryCodePicker(UiObject dialogsLayer)
    {
        var t = Theme.current;
        // The holder carries the component and stays active while the page inside it is shown and
        // hidden, so the picker can start, and load its list, before it is first opened.
        var holder = new UiObject("CountryCodePicker", dialogsLayer);
        holder.Stretch();

        var (target, safe) = PopUpLayout.FullWindowPage(holder, "Picker");

        // green header with back arrow and title, running on into the search strip
        float searchStrip = 64;
        // One header covers both strips: the title bar takes the top t.headerHeight and the search
        // field sits in the remaining 64. The body's top inset uses the same sum, so change both
        // together.
        var header = Kit.PageHeader(safe, t.headerHeight + searchStrip);
        var titleBar = ScenePieces.TopStrip(header, "TitleBar", t.headerHeight);
        var back = Kit.HeaderIconButton(titleBar, "Back", "arrow-left", t.onPrimary, new Vector2(0, 0.5f), new Vector2(8, 0));
        var title = Kit.Paragraph(titleBar, "Title", Title, t.fontSizePopUpTitle, bold: true, t.onPrimary, Alignment.Center);
        title.wrap = false;
        // Equal insets on both sides keep the title centred in the window while leaving the left
        // end to the back button.
        title.gameObject.Stretch(64, 0, 64, 0);

        // Anchored to the header's bottom edge across its width. The field runs from 12 to 56
        // above that edge, which leaves 8 of the 64 high strip free above it.
        var search = new UiObject("Search", header);
        search.SetAnchors(Vector2.Zero, new Vector2(1, 0));
        search.pivot = new Vector2(0.5f, 0);
        search.offsetMin = new Vector2(t.padding, 12);
        search.offsetMax = new Vector2(-t.padding, 12 + 44);
        Kit.Pill(Kit.Paint(search.AddComponent<Image>(), t.surface), 44);
        var filter = search.AddComponent<InputField>();
        filter.placeholder = FilterPlaceholder;
        // The left padding of 44 keeps typed text clear of the search icon, which is 20 wide and
        // set 14 in from the left.
        filter.textPadding = new Padding(44, 16, 10, 10);
        filter.characterLimit = 40;
        var searchIcon = ScenePieces.Glyph(search, "Icon", "search", 20, t.textSecondary);
        searchIcon.gameObject.Place(new Vector2(0, 0.5f), new Vector2(20, 20), new Vector2(14, 0));

        // the body below the header: loading, the list, or the empty text
        var body = ScenePieces.Panel(safe, "Body", 0, 0, 0, t.headerHeight + searchStrip);

        // Loading, Empty and List fill the same body and overlap; the picker switches between them
        // as the codes arrive and the filter changes.
        var loading = ScenePieces.Panel(body, "Loading");
        var spinnerObject = new UiObject("Spinner", loading);
        spinnerObject.Place(new Vector2(0.5f, 0.6f), new Vector2(48, 48));
        spinnerObject.AddComponent<Spinner>().color = t.primary;
        var loadingText = Kit.Paragraph(loading, "Text", "Loading countries\u2026", t.fontSizeBody, bold: false, t.textSecondary, Alignment.Center);
        loadingText.gameObject.Place(new Vector2(0.5f, 0.6f), new Vector2(300, 24), new Vector2(0, -48));

        var empty = ScenePieces.Panel(body, "Empty");
        var emptyIcon = ScenePieces.Glyph(empty, "Icon", "search", 44, t.border);
        emptyIcon.gameObject.Place(new Vector2(0.5f, 0.62f), new Vector2(48, 48));
        // Starts blank because CountryCodePicker.Filter writes the text, which differs between a
        // list that did not load and a filter without a match.
        var emptyLabel = Kit.Paragraph(empty, "Text", "", t.fontSizeBody, bold: false, t.textSecondary, Alignment.Top);
        emptyLabel.gameObject.SetAnchors(new Vector2(0, 0.62f), new Vector2(1, 0.62f));
        emptyLabel.gameObject.pivot = new Vector2(0.5f, 1);
        emptyLabel.gameObject.offsetMin = new Vector2(32, -96);
        emptyLabel.gameObject.offsetMax = new Vector2(-32, -36);
        emptyLabel.alignment = Alignment.Top;

        // the entries sit on a white card that grows with them and scrolls with them
        var list = ScenePieces.Panel(body, "List");
        var scroll = list.AddComponent<ScrollList>();
        var content = new UiObject("Content", list);
        var contentStack = content.AddComponent<VerticalLayoutGroup>();
        contentStack.padding = new Padding(t.padding - 4, t.padding - 4, 12, t.padding);
        contentStack.childForceExpandWidth = true;
        // Sizes the content to its rows, so the scroll range follows the number of entries.
        // Without it the content would not grow with the list.
        content.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        scroll.content = content;
        var rows = new UiObject("Rows", content);
        Kit.Surface(rows, t.surface, t.cardCornerRadius, t.listShadow).raycastTarget = false;
        var stack = rows.AddComponent<VerticalLayoutGroup>();
        stack.padding = new Padding(0, 0, 6, 6);
        stack.childForceExpandWidth = true;

        // Parented to the holder and not to the rows, so the template is never one of the list's
        // own entries.
        var template = EntryTemplate(holder);

        // The references are set in the initializer so that they are in place when Awake runs,
        // which attaches the filter's listeners only if filterField is set.
        var picker = holder.AddComponent(new CountryCodePicker
        {
            target = target,
            listObject = list,
            loadingObject = loading,
            emptyObject = empty,
            emptyLabel = emptyLabel,
            filterField = filter,
            buttonTemplate = template,
            buttonsParent = rows,
            scrollList = scroll,
        });
        // Close answers the open choice with null, which PhonePicker takes as keeping its current
        // country.
        back.onClick.AddListener(picker.Close);
        // Loading is left active, so it is what the body shows if the picker opens before the
        // codes have arrived.
        list.SetActive(false);
        empty.SetActive(false);
        target.SetActive(false);
        return picker;
    }

    // One entry: the country's name on the left, its two-letter code and the prefix in a green pill on the right.
    private static UiObject EntryTemplate(UiObject holder)
    {
        var t = Theme.current;
        var entry = new UiObject("CountryTemplate", holder);
        entry.AddComponent<LayoutElement>().preferredHeight = RowHeight;
        // clear over the card, tinted green on hover and press
        Kit.ListRow(entry);

        // CountryCodePicker finds "CountryName", "CountryCode" and "PhonePrefix" by these names
        // and skips a label it can't find, so a renamed one leaves its text blank without an
        // error.
        var name = Kit.Paragraph(entry, "CountryName", "", t.fontSizeBody, bold: false, t.text, Alignment.Left);
        name.wrap = false;
        name.overflow = TextOverflow.Ellipsis;
        // The right inset of 140 reserves the code and prefix columns: the code label is 48 wide
        // and ends 88 from the right, so it begins at 136 and leaves a gap of 4. Longer names end
        // in an ellipsis.
        name.gameObject.Stretch(t.padding + 4, 0, 140, 0);

        var code = Kit.Paragraph(entry, "CountryCode", "", t.fontSizeCaption, bold: false, t.textSecondary, Alignment.Center);
        code.wrap = false;
        code.gameObject.SetAnchors(new Vector2(1, 0), new Vector2(1, 1));
        code.gameObject.pivot = new Vector2(1, 0.5f);
        code.gameObject.sizeDelta = new Vector2(48, 0);
        code.gameObject.anchoredPosition = new Vector2(-88, 0);

        var pill = new UiObject("Pill", entry);
        // The pill reaches 68 + t.padding in from the right edge, so it stays clear of the code
        // label, which ends at 88, while t.padding is at most 20.
        pill.Place(new Vector2(1, 0.5f), new Vector2(68, 30), new Vector2(-t.padding, 0));
        Kit.Pill(Kit.Paint(pill.AddComponent<Image>(), t.primary.WithAlpha(28)), 30).raycastTarget = false;
        var prefix = Kit.Paragraph(pill, "PhonePrefix", "", t.fontSizeBody - 1, bold: true, t.primary, Alignment.Center);
        prefix.wrap = false;
        prefix.gameObject.Stretch();

        var rule = new UiObject("Separator", entry);
        rule.SetAnchors(Vector2.Zero, new Vector2(1, 0));
        rule.pivot = new Vector2(0.5f, 0);
        rule.offsetMin = new Vector2(t.padding + 4, 0);
        rule.offsetMax = new Vector2(0, 1);
        var ruleImage = rule.AddComponent<Image>();
        ruleImage.color = t.border.WithAlpha(140);
        ruleImage.raycastTarget = false;

        // Copies are made from a hidden object, so MakeEntries switches each one on after
        // instantiating it.
        entry.SetActive(false);
        return entry;
    }

    /// <summary>
    /// A phone number row for a form: a prefix button (the chosen prefix and code, or "Code" without a country)
    /// that opens the country code picker, and the number field. Returns its <see cref="PhonePicker"/>; the row
    /// asks its layout group for <paramref name="height"/>.
    /// </summary>
    public static PhonePicker BuildPhonePicker(UiObject parent, string name = "PhonePicker", float height = 48)
    {
        var t = Theme.current;
        var row = new UiObject(name, parent);
        row.AddComponent<LayoutElement>().preferredHeight = height;
        // Sets the height directly as well, for a parent that has no layout group to read the
        // preferred height.
        row.sizeDelta = new Vector2(row.sizeDelta.X, height);
        const float prefixWidth = 104;

        var prefixButtonObject = new UiObject("PrefixButton", row);
        prefixButtonObject.SetAnchors(Vector2.Zero, new Vector2(0, 1));
        prefixButtonObject.pivot = new Vector2(0, 0.5f);
        prefixButtonObject.sizeDelta = new Vector2(prefixWidth, 0);
        prefixButtonObject.anchoredPosition = Vector2.Zero;
        Kit.FieldSurface(prefixButtonObject.AddComponent<Image>());
        var prefixButton = prefixButtonObject.AddComponent<Button>();

        // Insets of 12 and 28 leave 64 of the button's 104 for text. The prefix gives up 26 of
        // that on the right for the country code, which keeps 38 for itself.
        var shown = ScenePieces.Panel(prefixButtonObject, "Prefix", 12, 0, 28, 0);
        var prefixText = Kit.Paragraph(shown, "PrefixText", "", t.fontSizeBody, bold: true, t.text, Alignment.Left);
        prefixText.wrap = false;
        prefixText.gameObject.Stretch(0, 0, 26, 0);
        var countryText = Kit.Paragraph(shown, "CountryText", "", t.fontSizeCaption, bold: false, t.textSecondary, Alignment.Right);
        countryText.wrap = false;
        countryText.gameObject.Stretch();

        // Has the same insets as the prefix panel because it takes its place: PhonePicker.Apply
        // shows exactly one of the two, depending on whether a country is chosen.
        var placeholder = ScenePieces.Panel(prefixButtonObject, "Placeholder", 12, 0, 28, 0);
        var placeholderText = Kit.Paragraph(placeholder, "Text", "Code", t.fontSizeBody, bold: false, Theme.current.placeholder, Alignment.Left);
        placeholderText.wrap = false;
        placeholderText.gameObject.Stretch();

        var chevron = ScenePieces.Glyph(prefixButtonObject, "Chevron", "chevron-down", 18, t.textSecondary);
        // The chevron, 18 wide and 8 from the edge, fits in the 28 that both text panels leave
        // free on the right.
        chevron.gameObject.Place(new Vector2(1, 0.5f), new Vector2(18, 18), new Vector2(-8, 0));

        var numberObject = new UiObject("Number", row);
        numberObject.Stretch(prefixWidth + t.spacing, 0, 0, 0);
        var field = numberObject.AddComponent<InputField>();
        field.placeholder = "Phone number";
        field.characterLimit = 20;

        // PhonePicker.Awake applies the empty choice to these references, so a new row starts with
        // the placeholder showing and the prefix hidden.
        var picker = row.AddComponent(new PhonePicker
        {
            prefixText = prefixText,
            countryText = countryText,
            prefixObject = shown,
            placeholderObject = placeholder,
            numberField = field,
        });
        prefixButton.onClick.AddListener(picker.CountryCodeClicked);
        return picker;
    }
}
