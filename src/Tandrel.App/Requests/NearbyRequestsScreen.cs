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
public sealed class NearbyRequestsScreen : TandrelScreen
{
    static NearbyRequestsScreen() => SceneStatics.Register(() => instance = null);

    public static NearbyRequestsScreen? instance { get; private set; }

    public Toggle? unreadToggle;
    public Label? locationCountLabel;
    public GolferRequestCard? requestCardTemplate;
    public UiObject? openCardsParent, respondedCardsParent, ignoredCardsParent;
    /// <summary>The account tab, where the golfer's regions are chosen.</summary>
    public TandrelScreen? accountScreen;
    /// <summary>Shown while the two lists load.</summary>
    public UiObject? loadingObject;
    /// <summary>The words each section shows when it has no cards.</summary>
    public UiObject? openEmpty, respondedEmpty, ignoredEmpty;

    /// <summary>Every card shown, in creation order.</summary>
    public readonly List<GolferRequestCard> requestCards = new();

    /// <summary>Refreshes still waiting for their lists.</summary>
    public int loadsRunning { get; private set; }

    public override string titleLabel => "Requests";

    protected override void Awake()
    {
        base.Awake();
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        base.OnDestroy();
    }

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
        loadsRunning++;
        ShowState();

        void Join()
        {
            if (!answered || !nearby) return;
            loadsRunning--;
            if (destroyed) return;
            if (!failed && screenOpen)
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
                if (!string.IsNullOrEmpty(error)) MessageBox.DisplayMessage(error);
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
                if (!string.IsNullOrEmpty(error)) MessageBox.DisplayMessage(error);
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
    public void FillRequests(UiObject? parent, IEnumerable<GolferRequestData> requests)
    {
        if (parent == null || requestCardTemplate == null) return;
        foreach (var pair in requests)
        {
            var copy = UiObject.Instantiate(requestCardTemplate.gameObject, parent);
            copy.SetActive(true);
            var card = copy.GetComponent<GolferRequestCard>()!;
            card.InitOtherRequest(pair.golferRequest, pair.golferRequestResponse);
            requestCards.Add(card);
        }
        ShowState();
    }

    public void FillOpenRequests(IEnumerable<GolferRequestData> requests) => FillRequests(openCardsParent, requests);
    public void FillRespondedRequests(IEnumerable<GolferRequestData> requests) => FillRequests(respondedCardsParent, requests);
    public void FillIgnoredRequests(IEnumerable<GolferRequestData> requests) => FillRequests(ignoredCardsParent, requests);

    public void Clear()
    {
        foreach (var card in requestCards)
            if (!card.destroyed) UiObject.Destroy(card.gameObject);
        requestCards.Clear();
        ShowState();
    }

    /// <summary>Opens the account tab on its list of regions, where the golfer chooses the regions of this tab.</summary>
    public void EditRegions()
    {
        accountScreen?.Open();
        (accountScreen as Accounts.AccountScreen)?.OpenLocationSettings();
    }

    // The busy indicator while lists load, and the words of a section without cards.
    private void ShowState()
    {
        bool loading = loadsRunning > 0;
        loadingObject?.SetActive(loading);
        ShowEmpty(openEmpty, openCardsParent, loading);
        ShowEmpty(respondedEmpty, respondedCardsParent, loading);
        ShowEmpty(ignoredEmpty, ignoredCardsParent, loading);
    }

    private void ShowEmpty(UiObject? empty, UiObject? parent, bool loading)
    {
        if (empty == null || parent == null) return;
        bool none = !loading && !requestCards.Any(c => c.gameObject.parent == parent);
        if (empty.activeSelf != none) empty.SetActive(none);
    }
}
