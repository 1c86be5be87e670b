using Tandrel.App.Records;
using Tandrel.App.ServerAccess;
using Tandrel.Toolkit;

namespace Tandrel.App.Posts.Golfer;

/// <summary>One deal in the golfer's Deals tab.</summary>
public sealed class GolferDealCard : GolferPostCard<Deal>
{
    /// <summary>Held while an ignore is on its way.</summary>
    public const string IgnoreLock = "RejectingDeal";

    public Label? categoryText;
    /// <summary>The respond button.</summary>
    public UiObject? openObject;

    protected override UiObject? respondObject => openObject;

    /// <summary>The deal shown.</summary>
    public Deal? deal => shown;

    public void InitOpenDeal(Deal deal) => InitIn(deal, PostGroup.Open);
    public void InitRespondedDeal(Deal deal) => InitIn(deal, PostGroup.Responded);
    public void InitIgnoredDeal(Deal deal) => InitIn(deal, PostGroup.Ignored);

    protected override void DrawDetails(Deal post)
    {
        // a category number that names none leaves the label as it was
        if (post.GetCategoryLabel() is { } label) SetText(categoryText, label);
    }

    public override void Contact()
    {
        if (deal != null) ContactDealScreen.Open(deal);
    }

    protected override string ignoreLock => IgnoreLock;
    protected override void MarkSeen(Deal post) => SeenMarks.DealSeen(post);
    protected override void SendIgnore(DataManager data, int golferId, Deal post, ErrorHandler done) =>
        data.RespondToDeal(golferId, post.id, DealStatus.Ignored, "", done);
    protected override void RefreshTab() => DealsScreen.instance?.RefreshDeals();
}
