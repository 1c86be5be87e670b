using System.Numerics;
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
        var about = Kit.Card(stack, "AboutYou");
        Kit.SectionTitle(about, heading, intro);
        form.iconPicker = ImagePickerLayout.BuildIconPicker(about);
        Kit.Hint(about, "IconHint", "Tap the picture, or drop one on it, to choose your photo", Alignment.Center);
        form.firstNameField = Field(about, "FirstName", "First name", "Your first name", ContentType.Standard, 40);
        form.lastNameField = Field(about, "LastName", "Last name", "Your last name", ContentType.Standard, 40);
        form.phonePicker = PhoneRow(about);
        Kit.Caption(about, "GenderCaption", "Gender");
        (form.maleToggle, form.femaleToggle) = Segments(about, "Gender", "Male", "Female");

        var region = Kit.Card(stack, "HomeRegion");
        Kit.SectionTitle(region, "Home region", "Where you usually play. You can add more regions later.");
        form.locationPicker = PickerLayout.BuildLocationPicker(region);

        var club = Kit.Card(stack, "Club");
        form.hasClubToggle = Kit.Switch(club, "HasClub", "I belong to a club", "Add your membership for your membership card.");
        var section = new UiObject("ClubSection", club);
        var sectionStack = section.AddComponent<VerticalLayoutGroup>();
        sectionStack.spacing = t.spacing;
        form.clubSection = section;
        form.clubNumberField = Field(section, "ClubNumber", "Club number", "The club's identification number", ContentType.IntegerNumber, 9);
        form.clubNameField = Field(section, "ClubName", "Club name", ClubNameHint.Locked, ContentType.Standard, 80);
        form.clubNameField.gameObject.AddComponent(new ClubNameHint { field = form.clubNameField });
        form.memberNumberField = Field(section, "MemberNumber", "Membership number", "Your membership number", ContentType.IntegerNumber, 9);
        form.handicapField = Field(section, "Handicap", "Handicap", "For example 12.4", ContentType.DecimalNumber, 6);
        Kit.Caption(section, "ExpiryCaption", "Membership expiry");
        var expiry = Kit.DateField(section, "Expiry", "No expiry date", out var expiryLabel, out var expiryPlaceholder);
        form.expiryLabel = expiryLabel;
        form.expiryPlaceholder = expiryPlaceholder;
        form.expiryButton = expiry;
        expiry.onClick.AddListener(form.MembershipExpiryClicked);
        form.Bind();
    }

    /// <summary>The club form's cards under <paramref name="stack"/>, wired to <paramref name="form"/>.</summary>
    public static void BuildClubForm(UiObject stack, ClubForm form, string heading, string intro, string addressHeading)
    {
        var about = Kit.Card(stack, "AboutClub");
        Kit.SectionTitle(about, heading, intro);
        form.iconPicker = ImagePickerLayout.BuildIconPicker(about);
        Kit.Hint(about, "IconHint", "Tap the picture, or drop one on it, to choose your logo", Alignment.Center);
        form.clubNameField = Field(about, "ClubName", "Club or organisation name", "For example Titirangi Golf Club", ContentType.Standard, 80);
        form.clubNumberField = Field(about, "ClubNumber", "Club number", "Your club's identification number", ContentType.IntegerNumber, 9);
        form.clubContactNameField = Field(about, "ContactName", "Contact person", "Who golfers will hear from", ContentType.Standard, 80);
        form.phonePicker = PhoneRow(about);

        var region = Kit.Card(stack, "Address");
        Kit.SectionTitle(region, addressHeading, "The region your club or organisation is in.");
        form.locationPicker = PickerLayout.BuildLocationPicker(region);
    }

    // The phone caption and number row of a form card; the number takes digits only.
    private static Controls.Phone.PhonePicker PhoneRow(UiObject card)
    {
        Kit.Caption(card, "PhoneCaption", "Phone");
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
    public static Button PrimaryButton(UiObject parent, string name, string text) => Kit.Button(parent, name, text);

    /// <summary>A caption above a text input field; returns the field.</summary>
    public static InputField Field(UiObject card, string name, string caption, string placeholder, ContentType type, int limit)
    {
        var field = Kit.CaptionedField(card, name, caption, placeholder, type, limit);
        NextOnEnter(field);
        return field;
    }

    // Enter in a field moves on, as Tab does.
    private static void NextOnEnter(InputField? field) => field?.onSubmit.AddListener(_ => FocusManager.MoveFocus(false));

    /// <summary>Two exclusive choices side by side, drawn as a segmented control; the first starts on.</summary>
    private static (Toggle first, Toggle second) Segments(UiObject card, string name, string first, string second)
    {
        var toggles = Kit.Segments(card, name, first, second);
        return (toggles[0], toggles[1]);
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
