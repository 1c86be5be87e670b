using Tandrel.App.Records;
using Tandrel.App.ServerAccess;
using Tandrel.App.Spine;
using Tandrel.App.Spine.Messages;
using Tandrel.Toolkit;

namespace Tandrel.App.Requests;

/// <summary>The My Requests tab: the golfer's own requests, current ones (to edit) apart from past ones (to copy).</summary>
public sealed class MyRequestsScreen : RequestListScreen<MyRequestsScreen>
{
    public Toggle? currentToggle;
    public UiObject? myCurrentCardsParent, myPastCardsParent;
    /// <summary>The words shown when the golfer has no requests at all, and when a section is empty.</summary>
    public UiObject? noRequestsObject, currentEmpty, pastEmpty;

    public override string titleLabel => "My Requests";

    public override void OnOpen()
    {
        Clear();
        if (currentToggle != null) currentToggle.isOn = true;
        RefreshRequests();
    }

    public override void OnClose() => Clear();

    /// <summary>Reloads the golfer's requests and splits them into current and past.</summary>
    public void RefreshRequests()
    {
        var data = DataManager.instance;
        if (data == null || TandrelApp.currentUser is not { } user) return;
        var current = BeginLoad(user);
        data.GetGolferRequestsByGolfer(user.userId, (error, requests) =>
        {
            loadsRunning--;
            if (destroyed) return;
            if (!string.IsNullOrEmpty(error) || requests == null)
            {
                if (!string.IsNullOrEmpty(error) && current()) MessageBox.DisplayMessage(error);
            }
            else if (screenOpen && current())
            {
                Clear();
                FillMyCurrentRequests(requests.Where(r => !r.past));
                FillMyPastRequests(requests.Where(r => r.past));
            }
            ShowState();
        });
    }

    /// <summary>A card per request under <paramref name="parent"/>, as the golfer's own request.</summary>
    public void FillRequests(UiObject? parent, IEnumerable<GolferRequest> requests) =>
        AddCards(parent, requests, (card, request) => card.InitMyRequest(request));

    public void FillMyCurrentRequests(IEnumerable<GolferRequest> requests) => FillRequests(myCurrentCardsParent, requests);
    public void FillMyPastRequests(IEnumerable<GolferRequest> requests) => FillRequests(myPastCardsParent, requests);

    // The busy line while loading; the words for no requests at all, or for an empty section.
    protected override void ShowState()
    {
        bool loading = loadsRunning > 0;
        loadingObject?.SetActive(loading);
        bool none = !loading && requestCards.Count == 0;
        noRequestsObject?.SetActive(none);
        ShowEmpty(currentEmpty, myCurrentCardsParent, loading || none);
        ShowEmpty(pastEmpty, myPastCardsParent, loading || none);
    }
}
