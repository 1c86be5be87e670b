using Tandrel.App.Controls.Dropdowns;
using Tandrel.App.Records;
using Tandrel.Toolkit;

namespace Tandrel.App.Posts;

/// <summary>
/// The fields of a deal shared by the create and the edit form: the category, whose club level limits the
/// reach (the reach list is rebuilt when the user changes it), the club's own category name for Other, and
/// the deal's checks in their order.
/// </summary>
public abstract class DealFormScreen : PostFormScreen
{
    public const string CategoryText = "Please Specify a Category";

    public NullableDropdown? categoryDropdown;
    public InputField? otherCategoryField;
    /// <summary>What is shown and hidden with the other-category field (its caption and the field); the field itself when none.</summary>
    public UiObject? otherCategoryRow;

    /// <summary>The club's deal list; refreshed or opened after a successful submit.</summary>
    public ClubDealsScreen? dealsScreen;

    private DealCategory shownCategory;

    protected override string sendLock => "SubmittingDeal";

    public DealCategory category
    {
        get => (DealCategory)(categoryDropdown?.value ?? 0);
        set
        {
            categoryDropdown?.SetValueWithoutNotify((int)value);
            shownCategory = category;
            ShowOtherCategory();
        }
    }

    /// <summary>The field's text for the category Other; the empty text for every other category. Writing sets the field.</summary>
    public string otherCategory
    {
        get => category == DealCategory.Other ? otherCategoryField?.text ?? "" : "";
        set { if (otherCategoryField != null) otherCategoryField.text = value; }
    }

    /// <summary>
    /// Bound to the category list: a change to Other shows the other-category field empty, another category
    /// hides it; then the reach list is rebuilt for the new category with the reach chosen now as target.
    /// Picking the category already chosen changes nothing.
    /// </summary>
    public void CategoryChanged()
    {
        var now = category;
        if (now == shownCategory) return;
        shownCategory = now;
        if (now == DealCategory.Other) otherCategory = "";
        ShowOtherCategory();
        RefreshRange(notificationRange);
    }

    protected override void ResetForm()
    {
        base.ResetForm();
        otherCategory = "";
        category = DealCategory.Membership;
    }

    protected override ClubLevelRange LevelFor(ClubLevels levels) => levels[category];

    /// <summary>Fills every field but the identifier from <paramref name="source"/>; the other-category text is kept as it came.</summary>
    protected void Fill(Deal source)
    {
        clubId = source.clubId;
        name = source.name;
        value = source.value;
        start = source.start;
        end = source.end;
        description = source.description;
        otherCategory = source.otherCategory;
        category = source.category;
        contactEmail = source.contactEmail;
        published = source.published;
    }

    /// <summary>True when the input may be sent; otherwise shows the first failing check's message.</summary>
    public bool ValidateDeal() => Passes(FirstDealFailure());

    /// <summary>The first failing check of a deal, or null.</summary>
    protected virtual string? FirstDealFailure() => FirstFailure(() => null, () =>
    {
        if (description.Length == 0) return DescriptionText;
        if (category == DealCategory.Other && otherCategory.Length == 0) return CategoryText;
        if (contactEmail.Length == 0) return ContactText;
        return null;
    });

    /// <summary>The deal the form holds, with <paramref name="id"/>.</summary>
    protected Deal BuildDeal(int id) => new(id, clubId ?? 0, name, value, start!.Value, end, description, category,
        otherCategory, contactEmail, notificationRange, published);

    private void ShowOtherCategory() =>
        (otherCategoryRow ?? otherCategoryField?.gameObject)?.SetActive(category == DealCategory.Other);
}
