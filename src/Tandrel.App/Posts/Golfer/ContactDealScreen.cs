using Tandrel.App.Records;
using Tandrel.App.ServerAccess;
using Tandrel.App.Spine;
using Tandrel.App.Spine.Links;
using Tandrel.App.Spine.Messages;
using Tandrel.App.Spine.PopUps;
using Tandrel.Toolkit;

namespace Tandrel.App.Posts.Golfer;

/// <summary>
/// A club's deal in full, answered by a prepared e-mail to the deal's contact address; answering records the
/// golfer's standing as responded and reloads the Deals tab.
/// </summary>
public sealed class ContactDealScreen : PopUpScreen
{
    static ContactDealScreen() => SceneStatics.Register(() => instance = null);

    public static ContactDealScreen? instance { get; private set; }

    public Label? titleField, valueField, categoryField, startField, endField, clubField, descriptionField;

    /// <summary>The deal shown; none while closed.</summary>
    public Deal? deal { get; private set; }

    public override string title => "Respond To Deal";

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        base.OnDestroy();
    }

    /// <summary>Opens the screen on <paramref name="deal"/>.</summary>
    public static void Open(Deal deal)
    {
        ArgumentNullException.ThrowIfNull(deal);
        if (instance is not { } screen)
        {
            Log.Error("[ContactDealScreen] No respond screen in the scene");
            return;
        }
        screen.OpenScreen();
        screen.Show(deal);
    }

    protected override void OnOpen() => Clear();

    protected override void OnClose() => Clear();

    /// <summary>Forgets the deal and empties every label.</summary>
    public void Clear()
    {
        deal = null;
        foreach (var label in new[] { titleField, valueField, categoryField, startField, endField, clubField, descriptionField })
            if (label != null) label.text = "";
    }

    private void Show(Deal d)
    {
        deal = d;
        Set(titleField, d.name);
        Set(valueField, d.value);
        Set(descriptionField, d.description);
        Set(startField, ResponseTexts.ScreenDate(d.start));
        Set(endField, ResponseTexts.ScreenDate(ResponseTexts.LastDay(d)));
        if (d.GetCategoryLabel() is { } category) Set(categoryField, category);
        Set(clubField, "");
        DataManager.instance?.GetClubInfo(d.clubId, (error, info) =>
        {
            if (destroyed || !ReferenceEquals(deal, d)) return;
            Set(clubField, string.IsNullOrEmpty(error) && info != null ? info.clubName : "");
        });
    }

    /// <summary>
    /// Opens the prepared e-mail to the deal's contact address and records the golfer's standing as responded;
    /// the Deals tab reloads when the server has answered. The screen stays open.
    /// </summary>
    public void ContactEmail()
    {
        var data = DataManager.instance;
        if (deal is not { } d || TandrelApp.currentUser is not { } golfer) return;
        ExternalLinks.OpenEmail(d.contactEmail, ResponseTexts.Subject(d), ResponseTexts.DealBody(d, golfer));
        if (data == null) return;
        data.RespondToDeal(golfer.userId, d.id, DealStatus.Responded, "", error =>
        {
            if (!string.IsNullOrEmpty(error)) MessageBox.DisplayMessage(error);
            DealsScreen.instance?.RefreshDeals();
        });
    }

    private static void Set(Label? label, string text)
    {
        if (label != null) label.text = text;
    }
}
