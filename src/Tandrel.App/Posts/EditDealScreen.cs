using Tandrel.App.Records;
using Tandrel.App.Spine.PopUps;
using Tandrel.Toolkit;

namespace Tandrel.App.Posts;

/// <summary>The pop-up that changes a stored deal of the club; a begun deal keeps its start date.</summary>
public sealed class EditDealScreen : DealFormScreen
{
    public const string NoDealIdText = "No Deal Id Given";

    public static EditDealScreen? instance => Single<EditDealScreen>();

    /// <summary>The deal being changed; none until the form is filled.</summary>
    public int? dealId;

    public override string title => "Edit Deal";

    protected override void ResetForm()
    {
        base.ResetForm();
        dealId = null;
    }

    /// <summary>
    /// Opens the form filled from <paramref name="deal"/>. The start date can be changed only when the deal starts
    /// after this moment (in practice tomorrow or later).
    /// </summary>
    public static void Open(Deal deal)
    {
        if (OpenForm(instance, "[EditDealScreen] No deal form in the scene") is not { } screen) return;
        screen.dealId = deal.id;
        screen.Fill(deal);
        screen.ShowStored(deal.start, deal.notificationRange);
    }

    protected override string? FirstDealFailure() => dealId == null ? NoDealIdText : base.FirstDealFailure();

    /// <summary>The submit button: validate, send the changed deal, then close and open the club's deals tab.</summary>
    public void EditDeal() => Submit(ValidateDeal, done => PostRequests.EditDeal(BuildDeal(dealId!.Value), done), () =>
    {
        CloseScreen();
        dealsScreen?.Open();
    });
}
