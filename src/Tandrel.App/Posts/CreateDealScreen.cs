using Tandrel.App.Records;
using Tandrel.App.Spine.PopUps;
using Tandrel.Toolkit;

namespace Tandrel.App.Posts;

/// <summary>The pop-up that makes a new deal of the logged-in club, empty or as a copy of another deal.</summary>
public sealed class CreateDealScreen : DealFormScreen
{
    public static CreateDealScreen? instance => Single<CreateDealScreen>();

    public override string title => "Create Deal";

    /// <summary>Opens the form for a new deal of the club <paramref name="clubData"/>, its e-mail filled in.</summary>
    public static void Open(UserData clubData)
    {
        if (Opened() is not { } screen) return;
        screen.clubId = clubData.clubId;
        screen.contactEmail = clubData.emailAddress;
        screen.RefreshRange(ClubLevelRange.Members);
    }

    /// <summary>Opens the form filled from <paramref name="original"/> (not its identifier: the copy is a new deal), dates included.</summary>
    public static void Open(Deal original)
    {
        if (Opened() is not { } screen) return;
        screen.Fill(original);
        screen.RefreshRange(original.notificationRange);
    }

    private static CreateDealScreen? Opened() => OpenForm(instance, "[CreateDealScreen] No deal form in the scene");

    /// <summary>The submit button: validate, send the new deal, then close and refresh the club's deal list.</summary>
    public void CreateDeal() => Submit(ValidateDeal, done => PostRequests.NewDeal(BuildDeal(-1), done), () =>
    {
        CloseScreen();
        dealsScreen?.RefreshDeals();
    });
}
