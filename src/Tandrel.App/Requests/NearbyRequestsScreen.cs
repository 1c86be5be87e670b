using System.Globalization;
using Tandrel.App.Records;
using Tandrel.App.ServerAccess;
using Tandrel.App.Spine;
using Tandrel.App.Spine.Messages;
using Tandrel.Toolkit;

namespace Tandrel.App.Requests;

/// <summary>
/// The Requests tab: the requests of the golfer's regions in three sections — open, responded, declined —
/// loaded together from two lists and shown only when both have arrived.
/// </summary>
public sealed class NearbyRequestsScreen : RequestListScreen<NearbyRequestsScreen>
{
    public Toggle? unreadToggle;
    public Label? locationCountLabel;
    public UiObject? openCardsParent, respondedCardsParent, ignoredCardsParent;
    /// <summary>The account tab, where the golfer's regions are chosen.</summary>
    public TandrelScreen? accountScreen;
    /// <summary>The words each section shows when it has no cards.</summary>
    public UiObject? openEmpty, respondedEmpty, ignoredEmpty;

    public override string titleLabel => "Requests";

    public override void OnOpen()
    {
        if (unreadToggle != null) unreadToggle.isOn = true;
        int regions = TandrelApp.currentUser?.allLocations?.Count ?? 0;
        if (locationCountLabel != null)
            locationCountLabel.text = "Showing Requests from " + regions.ToString(CultureInfo.InvariantCulture) + " Regions";
        Refresh();
    }

    public override void OnClose() => Clear();

    /// <summary>Reloads the three sections.</summary>
    public void Refresh()
    {
        Clear();
        var data = DataManager.instance;
        if (data == null || TandrelApp.currentUser is not { } user) return;
        var locations = user.allLocations ?? [];
        List<GolferRequestData>? responded = null, ignored = null, open = null;
        bool answered = false, nearby = false, failed = false;
        var current = BeginLoad(user);

        void Join()
        {
            if (!answered || !nearby) return;
            loadsRunning--;
            if (destroyed) return;
            if (!failed && screenOpen && current())
            {
                Clear();
                FillRespondedRequests(responded!);
                FillIgnoredRequests(ignored!);
                FillOpenRequests(open!);
            }
            ShowState();
        }

        data.GetGolferRequestsWithResponses(user.userId, (error, list) =>
        {
            if (!string.IsNullOrEmpty(error) || list == null)
            {
                failed = true;
                if (!string.IsNullOrEmpty(error) && current()) MessageBox.DisplayMessage(error);
            }
            else
            {
                responded = list.Where(d => d.golferRequestResponse.requestStatus == RequestStatus.Responded).ToList();
                ignored = list.Where(d => d.golferRequestResponse.requestStatus == RequestStatus.Ignored).ToList();
            }
            answered = true;
            Join();
        });
        data.GetNearbyGolferRequests(user.userId, locations, (error, list) =>
        {
            if (!string.IsNullOrEmpty(error) || list == null)
            {
                failed = true;
                if (!string.IsNullOrEmpty(error) && current()) MessageBox.DisplayMessage(error);
            }
            else
            {
                open = list.Where(d => d.golferRequestResponse.requestStatus == RequestStatus.Open).ToList();
            }
            nearby = true;
            Join();
        });
    }

    /// <summary>A card per request under <paramref name="parent"/>, as another golfer's request.</summary>
    public void FillRequests(UiObject? parent, IEnumerable<GolferRequestData> requests) =>
        AddCards(parent, requests, (card, pair) => card.InitOtherRequest(pair.golferRequest, pair.golferRequestResponse));

    public void FillOpenRequests(IEnumerable<GolferRequestData> requests) => FillRequests(openCardsParent, requests);
    public void FillRespondedRequests(IEnumerable<GolferRequestData> requests) => FillRequests(respondedCardsParent, requests);
    public void FillIgnoredRequests(IEnumerable<GolferRequestData> requests) => FillRequests(ignoredCardsParent, requests);

    /// <summary>Opens the account tab on its list of regions, where the golfer chooses the regions of this tab.</summary>
    public void EditRegions()
    {
        accountScreen?.Open();
        (accountScreen as Accounts.AccountScreen)?.OpenLocationSettings();
    }

    // The busy indicator while lists load, and the words of a section without cards.
    protected override void ShowState()
    {
        bool loading = loadsRunning > 0;
        loadingObject?.SetActive(loading);
        ShowEmpty(openEmpty, openCardsParent, loading);
        ShowEmpty(respondedEmpty, respondedCardsParent, loading);
        ShowEmpty(ignoredEmpty, ignoredCardsParent, loading);
    }
}
