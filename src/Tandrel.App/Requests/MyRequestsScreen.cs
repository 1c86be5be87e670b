using Tandrel.App.Records;
using Tandrel.App.ServerAccess;
using Tandrel.App.Spine;
using Tandrel.App.Spine.Messages;
using Tandrel.Toolkit;

namespace Tandrel.App.Requests;

/// <summary>The My Requests tab: the golfer's own requests, current ones (to edit) apart from past ones (to copy).</summary>
public sealed class MyRequestsScreen : TandrelScreen
{
    static MyRequestsScreen() => SceneStatics.Register(() => instance = null);

    public static MyRequestsScreen? instance { get; private set; }

    public Toggle? currentToggle;
    public GolferRequestCard? requestCardTemplate;
    public UiObject? myCurrentCardsParent, myPastCardsParent;
    /// <summary>Shown while the list loads.</summary>
    public UiObject? loadingObject;
    /// <summary>The words shown when the golfer has no requests at all, and when a section is empty.</summary>
    public UiObject? noRequestsObject, currentEmpty, pastEmpty;

    /// <summary>Every card shown, in creation order.</summary>
    public readonly List<GolferRequestCard> requestCards = new();

    /// <summary>Loads still waiting for the server.</summary>
    public int loadsRunning { get; private set; }

    public override string titleLabel => "My Requests";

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
        loadsRunning++;
        ShowState();
        data.GetGolferRequestsByGolfer(user.userId, (error, requests) =>
        {
            loadsRunning--;
            if (destroyed) return;
            if (!string.IsNullOrEmpty(error) || requests == null)
            {
                if (!string.IsNullOrEmpty(error)) MessageBox.DisplayMessage(error);
            }
            else if (screenOpen)
            {
                Clear();
                FillMyCurrentRequests(requests.Where(r => !r.past));
                FillMyPastRequests(requests.Where(r => r.past));
            }
            ShowState();
        });
    }

    /// <summary>A card per request under <paramref name="parent"/>, as the golfer's own request.</summary>
    public void FillRequests(UiObject? parent, IEnumerable<GolferRequest> requests)
    {
        if (parent == null || requestCardTemplate == null) return;
        foreach (var request in requests)
        {
            var copy = UiObject.Instantiate(requestCardTemplate.gameObject, parent);
            copy.SetActive(true);
            var card = copy.GetComponent<GolferRequestCard>()!;
            card.InitMyRequest(request);
            requestCards.Add(card);
        }
        ShowState();
    }

    public void FillMyCurrentRequests(IEnumerable<GolferRequest> requests) => FillRequests(myCurrentCardsParent, requests);
    public void FillMyPastRequests(IEnumerable<GolferRequest> requests) => FillRequests(myPastCardsParent, requests);

    public void Clear()
    {
        foreach (var card in requestCards)
            if (!card.destroyed) UiObject.Destroy(card.gameObject);
        requestCards.Clear();
        ShowState();
    }

    // The busy line while loading; the words for no requests at all, or for an empty section.
    private void ShowState()
    {
        bool loading = loadsRunning > 0;
        loadingObject?.SetActive(loading);
        bool none = !loading && requestCards.Count == 0;
        noRequestsObject?.SetActive(none);
        SetEmpty(currentEmpty, myCurrentCardsParent, loading || none);
        SetEmpty(pastEmpty, myPastCardsParent, loading || none);
    }

    private void SetEmpty(UiObject? empty, UiObject? parent, bool hide)
    {
        if (empty == null || parent == null) return;
        bool show = !hide && !requestCards.Any(c => c.gameObject.parent == parent);
        if (empty.activeSelf != show) empty.SetActive(show);
    }
}
