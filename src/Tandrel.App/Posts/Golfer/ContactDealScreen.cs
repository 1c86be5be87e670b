using Tandrel.App.Records;
using Tandrel.Toolkit;

namespace Tandrel.App.Posts.Golfer;

/// <summary>
/// A club's deal in full, answered by a prepared e-mail to the deal's contact address; answering records the
/// golfer's standing as responded and reloads the Deals tab.
/// </summary>
public sealed class ContactDealScreen : ContactPostScreen<Deal>
{
    static ContactDealScreen() => SceneStatics.Register(() => instance = null);

    public static ContactDealScreen? instance { get; private set; }

    public Label? categoryField;

    /// <summary>The deal shown; none while closed.</summary>
    public Deal? deal => shown;

    public override string title => "Respond To Deal";

    protected override IEnumerable<Label?> labels =>
        [titleField, valueField, categoryField, startField, endField, clubField, descriptionField];

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        base.OnDestroy();
    }

    /// <summary>Opens the screen on <paramref name="deal"/>.</summary>
    public static void Open(Deal deal) => OpenOn(instance, deal, nameof(ContactDealScreen));

    protected override void ShowDetails(Deal d)
    {
        if (d.GetCategoryLabel() is { } category) Set(categoryField, category);
    }

    /// <summary>
    /// Opens the prepared e-mail to the deal's contact address and records the golfer's standing as responded;
    /// the Deals tab reloads when the server has answered. The screen stays open.
    /// </summary>
    public void ContactEmail() => Respond(ResponseTexts.DealBody,
        (data, golferId, d, done) => data.RespondToDeal(golferId, d.id, DealStatus.Responded, "", done),
        () => DealsScreen.instance?.RefreshDeals());
}
