using System.Numerics;
using Tandrel.App.Accounts.Forms;
using Tandrel.App.Controls.Images;
using Tandrel.App.Controls.Phone;
using Tandrel.App.Controls.Pickers;
using Tandrel.App.Layout;
using Tandrel.App.Spine.PopUps;
using Tandrel.Toolkit;

namespace Tandrel.App.Accounts.Forms;

/// <summary>
/// Builds the profile forms' cards into a top-down stack: the golfer form (picture, name, phone, gender, home
/// region, club membership) and the club form (picture, club, contact, phone, address). Controls are made in
/// the order Tab walks them; Enter in a field moves on to the next control.
/// </summary>
public static partial class ProfileFormLayout
{
    public const float FieldHeight = 48;

    /// <summary>The golfer form's cards under <paramref name="stack"/>, wired to <paramref name="form"/>.</summary>
    public static void BuildGolferForm(UiObject stack, GolferForm form, string heading, string intro)
    {
        var t = Theme.current;
        var about = Card(stack, "AboutYou");
        Heading(about, heading, intro);
        form.iconPicker = ImagePickerLayout.BuildIconPicker(about);
        Hint(about, "IconHint", "Tap the picture, or drop one on it, to choose your photo", Alignment.Center);
        form.firstNameField = Field(about, "FirstName", "First name", "Your first name", ContentType.Standard, 40);
        form.lastNameField = Field(about, "LastName", "Last name", "Your last name", ContentType.Standard, 40);
        form.phonePicker = PhoneRow(about);
        Caption(about, "GenderCaption", "Gender");
        (form.maleToggle, form.femaleToggle) = Segments(about, "Gender", "Male", "Female");

        var region = Card(stack, "HomeRegion");
        Heading(region, "Home region", "Where you usually play. You can add more regions later.");
        form.locationPicker = PickerLayout.BuildLocationPicker(region);

        var club = Card(stack, "Club");
        form.hasClubToggle = Switch(club, "HasClub", "I belong to a club", "Add your membership for your membership card.");
        var section = new UiObject("ClubSection", club);
        var sectionStack = section.AddComponent<VerticalLayoutGroup>();
        sectionStack.spacing = t.spacing;
        form.clubSection = section;
        form.clubNumberField = Field(section, "ClubNumber", "Club number", "The club's identification number", ContentType.IntegerNumber, 9);
        form.clubNameField = Field(section, "ClubName", "Club name", ClubNameHint.Locked, ContentType.Standard, 80);
        form.clubNameField.gameObject.AddComponent(new ClubNameHint { field = form.clubNameField });
        form.memberNumberField = Field(section, "MemberNumber", "Membership number", "Your membership number", ContentType.IntegerNumber, 9);
        form.handicapField = Field(section, "Handicap", "Handicap", "For example 12.4", ContentType.DecimalNumber, 6);
        Caption(section, "ExpiryCaption", "Membership expiry");
        var expiry = DateButton(section, "Expiry", "No expiry date", out var expiryLabel, out var expiryPlaceholder);
        form.expiryLabel = expiryLabel;
        form.expiryPlaceholder = expiryPlaceholder;
        form.expiryButton = expiry;
        expiry.onClick.AddListener(form.MembershipExpiryClicked);
        form.Bind();
    }

    /// <summary>The club form's cards under <paramref name="stack"/>, wired to <paramref name="form"/>.</summary>
    public static void BuildClubForm(UiObject stack, ClubForm form, string heading, string intro, string addressHeading)
    {
        var about = Card(stack, "AboutClub");
        Heading(about, heading, intro);
        form.iconPicker = ImagePickerLayout.BuildIconPicker(about);
        Hint(about, "IconHint", "Tap the picture, or drop one on it, to choose your logo", Alignment.Center);
        form.clubNameField = Field(about, "ClubName", "Club or organisation name", "For example Titirangi Golf Club", ContentType.Standard, 80);
        form.clubNumberField = Field(about, "ClubNumber", "Club number", "Your club's identification number", ContentType.IntegerNumber, 9);
        form.clubContactNameField = Field(about, "ContactName", "Contact person", "Who golfers will hear from", ContentType.Standard, 80);
        form.phonePicker = PhoneRow(about);

        var region = Card(stack, "Address");
        Heading(region, addressHeading, "The region your club or organisation is in.");
        form.locationPicker = PickerLayout.BuildLocationPicker(region);
    }

    // The phone caption and number row of a form card; the number takes digits only.
    private static Controls.Phone.PhonePicker PhoneRow(UiObject card)
    {
        Caption(card, "PhoneCaption", "Phone");
        var picker = PhonePickerLayout.BuildPhonePicker(card, height: FieldHeight);
        picker.numberField!.contentType = ContentType.IntegerNumber;
        NextOnEnter(picker.numberField);
        return picker;
    }

    /// <summary>A scrolling, top-down stack filling <paramref name="parent"/>: the body of a registration form.</summary>
    public static UiObject ScrollingStack(UiObject parent, out ScrollList scroll)
    {
        scroll = parent.AddComponent<ScrollList>();
        var content = PopUpLayout.StackedContent(parent);
        scroll.content = content;
        return content;
    }

    /// <summary>The primary button at the end of a form.</summary>
    public static Button PrimaryButton(UiObject parent, string name, string text) =>
        ScenePieces.PrimaryButton(parent, name, text, FieldHeight + 2);

    /// <summary>A quiet text button (back, log out).</summary>
    public static Button TextButton(UiObject parent, string name, string text, string? glyph = null)
    {
        var t = Theme.current;
        var o = new UiObject(name, parent);
        o.AddComponent<LayoutElement>().preferredHeight = 40;
        var glow = o.AddComponent<Image>();
        glow.color = Color.White;
        glow.cornerRadius = 20;
        var button = o.AddComponent<Button>();
        button.targetGraphic = glow;
        button.colors = new ColorBlock(t.primary.WithAlpha(0), t.primary.WithAlpha(18), t.primary.WithAlpha(40), t.primary.WithAlpha(0));
        var label = ScenePieces.Text(o, "Label", text, t.fontSizeBody, bold: true, color: t.primary, alignment: Alignment.Center);
        label.gameObject.Stretch();
        if (glyph != null)
        {
            var icon = ScenePieces.Glyph(o, "Icon", glyph, 20, t.primary);
            icon.gameObject.Place(new Vector2(0, 0.5f), new Vector2(24, 24), new Vector2(16, 0));
        }
        return button;
    }

    /// <summary>A white card that stacks its children.</summary>
    public static UiObject Card(UiObject parent, string name) => PopUpLayout.Card(parent, name, Alignment.TopLeft);

    public static void Heading(UiObject card, string title, string intro)
    {
        var t = Theme.current;
        PopUpLayout.Text(card, "Heading", title, t.fontSizeBody + 2, bold: true, t.text);
        if (intro.Length > 0) PopUpLayout.Text(card, "Intro", intro, t.fontSizeCaption + 1, bold: false, t.textSecondary);
        var gap = new UiObject("HeadingGap", card);
        gap.AddComponent<LayoutElement>().preferredHeight = 4;
    }

    private static void Hint(UiObject card, string name, string text, Alignment alignment)
    {
        var t = Theme.current;
        PopUpLayout.Text(card, name, text, t.fontSizeCaption, bold: false, t.textSecondary, alignment);
    }

    private static void Caption(UiObject card, string name, string text)
    {
        var t = Theme.current;
        var gap = new UiObject(name + "Gap", card);
        gap.AddComponent<LayoutElement>().preferredHeight = 2;
        PopUpLayout.Text(card, name, text, t.fontSizeCaption, bold: true, t.textSecondary);
    }

    /// <summary>A caption above a text input field; returns the field.</summary>
    public static InputField Field(UiObject card, string name, string caption, string placeholder, ContentType type, int limit)
    {
        Caption(card, name + "Caption", caption);
        var field = ScenePieces.TextInput(card, name + "Field", placeholder, type, limit, FieldHeight);
        NextOnEnter(field);
        return field;
    }

    // Enter in a field moves on, as Tab does.
    private static void NextOnEnter(InputField? field) => field?.onSubmit.AddListener(_ => FocusManager.MoveFocus(false));

    /// <summary>Two exclusive choices side by side, drawn as a segmented control; the first starts on.</summary>
    private static (Toggle first, Toggle second) Segments(UiObject card, string name, string first, string second)
    {
        var t = Theme.current;
        var row = new UiObject(name, card);
        row.AddComponent<LayoutElement>().preferredHeight = 44;
        var rowImage = row.AddComponent<Image>();
        rowImage.color = t.background;
        rowImage.cornerRadius = 22;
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
        var a = Segment(row, first, group);
        var b = Segment(row, second, group);
        a.isOn = true;
        return (a, b);
    }

    private static Toggle Segment(UiObject row, string text, ToggleGroup group)
    {
        var t = Theme.current;
        var o = new UiObject(text, row);
        var hit = o.AddComponent<Image>();
        hit.color = Color.White.WithAlpha(0);
        hit.cornerRadius = 19;
        var on = new UiObject("On", o);
        on.Stretch();
        var onImage = on.AddComponent<Image>();
        onImage.color = t.primary;
        onImage.cornerRadius = 19;
        onImage.shadowColor = t.shadow;
        onImage.shadowBlur = 4;
        onImage.raycastTarget = false;
        var label = ScenePieces.Text(o, "Label", text, t.fontSizeBody, bold: true, color: t.textSecondary, alignment: Alignment.Center);
        label.gameObject.Stretch();
        var toggle = o.AddComponent<Toggle>();
        toggle.targetGraphic = hit;
        toggle.graphic = onImage;
        toggle.group = group;
        o.AddComponent(new SegmentLabel { toggle = toggle, label = label, on = t.onPrimary, off = t.textSecondary });
        return toggle;
    }

    /// <summary>A row with a title, a line of explanation and a switch at the right.</summary>
    private static Toggle Switch(UiObject card, string name, string title, string subtitle)
    {
        var t = Theme.current;
        var row = new UiObject(name, card);
        row.AddComponent<LayoutElement>().preferredHeight = 52;
        var toggle = row.AddComponent<Toggle>();
        toggle.look = ToggleLook.Switch;
        var titleLabel = ScenePieces.Text(row, "Title", title, t.fontSizeBody + 1, bold: true);
        titleLabel.gameObject.Stretch(0, 24, 64, 0);
        var sub = ScenePieces.Text(row, "Subtitle", subtitle, t.fontSizeCaption, color: t.textSecondary);
        sub.gameObject.Stretch(0, 0, 64, 28);
        return toggle;
    }

    /// <summary>A field-shaped button that shows a date (or a grey placeholder) with a calendar mark.</summary>
    private static Button DateButton(UiObject card, string name, string placeholderText, out Label valueLabel, out UiObject placeholder)
    {
        var t = Theme.current;
        var o = new UiObject(name + "Button", card);
        o.AddComponent<LayoutElement>().preferredHeight = FieldHeight;
        var image = o.AddComponent<Image>();
        image.color = t.surface;
        image.cornerRadius = t.controlCornerRadius;
        image.outlineColor = t.border;
        var button = o.AddComponent<Button>();
        button.targetGraphic = image;
        valueLabel = ScenePieces.Text(o, "Value", "", t.fontSizeBody);
        valueLabel.gameObject.Stretch(14, 0, 48, 0);
        var hint = ScenePieces.Text(o, "Placeholder", placeholderText, t.fontSizeBody, color: t.placeholder);
        hint.gameObject.Stretch(14, 0, 48, 0);
        placeholder = hint.gameObject;
        var icon = ScenePieces.Glyph(o, "Calendar", "calendar-event", 20, t.textSecondary);
        icon.gameObject.Place(new Vector2(1, 0.5f), new Vector2(24, 24), new Vector2(-24, 0));
        return button;
    }
}

/// <summary>Keeps a segment's label readable on and off its green fill.</summary>
internal sealed class SegmentLabel : Component
{
    public Toggle? toggle;
    public Label? label;
    public Color on, off;

    protected override void LateUpdate()
    {
        if (toggle != null && label != null) label.color = toggle.isOn ? on : off;
    }
}

/// <summary>The club name's grey hint: filled in from the number while locked, typed by the golfer once open.</summary>
internal sealed class ClubNameHint : Component
{
    public const string Locked = "Filled in from the club number";
    public const string Open = "Type your club's name";

    public InputField? field;

    protected override void LateUpdate()
    {
        if (field != null) field.placeholder = field.interactable ? Open : Locked;
    }
}
