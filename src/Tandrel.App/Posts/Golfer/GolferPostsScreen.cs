using Tandrel.App.Records;
using Tandrel.App.ServerAccess;
using Tandrel.App.Spine;
using Tandrel.App.Spine.Messages;
using Tandrel.Toolkit;

namespace Tandrel.App.Posts.Golfer;

/// <summary>
/// What the golfer's Deals and Events tabs share: the posts that reach the golfer in three groups by the
/// golfer's standing (open, responded, ignored), fetched afresh whenever the tab opens and after every answer,
/// with a busy line while the list loads and words for a group without posts.
/// </summary>
public abstract class GolferPostsScreen<TPost, TCard> : TandrelScreen
    where TPost : ClubPost
    where TCard : GolferPostCard<TPost>
{
    /// <summary>Selects the open posts; its partners select the responded and ignored ones.</summary>
    public Toggle? openToggle;
    public TCard? cardTemplate;
    public UiObject? openCardsParent, respondedCardsParent, ignoredCardsParent;
    /// <summary>Shown while the list loads.</summary>
    public UiObject? loadingObject;
    /// <summary>The words each group shows when it has no cards.</summary>
    public UiObject? openEmpty, respondedEmpty, ignoredEmpty;

    /// <summary>Opens the golfer's notification settings, where the reach of each category is chosen.</summary>
    public Action? notificationSettings;

    /// <summary>Every card on screen, in the order created.</summary>
    protected readonly List<TCard> cards = new();

    /// <summary>The empty open group's button: the notification settings, where the golfer widens their reach.</summary>
    public void OpenNotificationSettings() => notificationSettings?.Invoke();

    /// <summary>List requests still on their way.</summary>
    public int loadsRunning { get; private set; }

    // Only the newest refresh of the golfer still logged in fills the tab.
    private readonly LatestLoad refreshes = new();

    // The single tab of each kind; the kind's screen gives it its own type.
    static GolferPostsScreen() => SceneStatics.Register(() => current = null);

    protected static GolferPostsScreen<TPost, TCard>? current { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        current = this;
    }

    protected override void OnDestroy()
    {
        if (current == this) current = null;
        base.OnDestroy();
    }

    public override void OnOpen()
    {
        if (openToggle != null) openToggle.isOn = true;
        Refresh();
    }

    public override void OnClose() => Clear();

    /// <summary>Destroys every card.</summary>
    public void Clear()
    {
        foreach (var card in cards)
            if (!card.destroyed) UiObject.Destroy(card.gameObject);
        cards.Clear();
    }

    /// <summary>Clears the tab and asks for the golfer's posts; on an error the message box shows it and the tab stays empty.</summary>
    protected void Refresh()
    {
        Clear();
        var data = DataManager.instance;
        if (data == null || TandrelApp.currentUser is not { } user) return;
        var current = refreshes.Begin(user);
        loadsRunning++;
        Fetch(data, user, (error, posts) =>
        {
            loadsRunning--;
            if (destroyed || !current()) return;
            if (!string.IsNullOrEmpty(error))
            {
                MessageBox.DisplayMessage(error);
                return;
            }
            if (posts != null) Fill(posts);
        });
    }

    /// <summary>Asks the server for the golfer's posts with the golfer's standing towards each, in reply order.</summary>
    protected abstract void Fetch(DataManager data, UserData golfer, Action<string?, IReadOnlyList<(TPost post, int status)>?> done);

    /// <summary>Clears, then makes the cards of the open, responded and ignored posts in that order; other standings are not shown.</summary>
    protected void Fill(IReadOnlyList<(TPost post, int status)> posts)
    {
        Clear();
        var open = new List<TPost>();
        var responded = new List<TPost>();
        var ignored = new List<TPost>();
        foreach (var (post, status) in posts)
        {
            switch (status)
            {
                case 0: open.Add(post); break;
                case 1: responded.Add(post); break;
                case 2: ignored.Add(post); break;
            }
        }
        MakeCards(openCardsParent, open, PostGroup.Open);
        MakeCards(respondedCardsParent, responded, PostGroup.Responded);
        MakeCards(ignoredCardsParent, ignored, PostGroup.Ignored);
    }

    /// <summary>A card per post under <paramref name="parent"/>, made from the template for <paramref name="group"/>.</summary>
    protected void MakeCards(UiObject? parent, IEnumerable<TPost> posts, PostGroup group)
    {
        if (parent == null || cardTemplate == null) return;
        foreach (var post in posts)
        {
            var copy = UiObject.Instantiate(cardTemplate.gameObject, parent);
            copy.SetActive(true);
            var card = copy.GetComponent<TCard>()!;
            InitCard(card, post, group);
            cards.Add(card);
        }
    }

    protected abstract void InitCard(TCard card, TPost post, PostGroup group);

    /// <summary>The cards under <paramref name="parent"/> (one group), in order.</summary>
    public IEnumerable<TCard> CardsIn(UiObject? parent) => cards.Where(c => !c.destroyed && c.gameObject.parent == parent);

    // The busy line while the list loads, and the words of a group without cards.
    protected override void Update()
    {
        if (!screenOpen) return;
        bool loading = loadsRunning > 0;
        if (loadingObject != null && loadingObject.activeSelf != loading) loadingObject.SetActive(loading);
        ShowEmpty(openEmpty, openCardsParent, loading);
        ShowEmpty(respondedEmpty, respondedCardsParent, loading);
        ShowEmpty(ignoredEmpty, ignoredCardsParent, loading);
    }

    public void FillOpen(IEnumerable<TPost> posts) => MakeCards(openCardsParent, posts, PostGroup.Open);
    public void FillResponded(IEnumerable<TPost> posts) => MakeCards(respondedCardsParent, posts, PostGroup.Responded);
    public void FillIgnored(IEnumerable<TPost> posts) => MakeCards(ignoredCardsParent, posts, PostGroup.Ignored);

    private void ShowEmpty(UiObject? empty, UiObject? parent, bool loading)
    {
        if (empty == null || parent == null) return;
        bool none = !loading && !CardsIn(parent).Any();
        if (empty.activeSelf != none) empty.SetActive(none);
    }
}

/// <summary>The golfer's Deals tab.</summary>
public sealed class DealsScreen : GolferPostsScreen<Deal, GolferDealCard>
{
    /// <summary>The single deal tab.</summary>
    public static DealsScreen? instance => current as DealsScreen;

    public override string titleLabel => "Deals";

    /// <summary>Every deal card on screen, in the order created.</summary>
    public IReadOnlyList<GolferDealCard> dealCards => cards;

    public void RefreshDeals() => Refresh();

    public void FillDeals(OrderedDictionary<Deal, DealResponse> deals)
    {
        ArgumentNullException.ThrowIfNull(deals);
        Fill(deals.Select(p => (p.Key, (int)p.Value.requestStatus)).ToList());
    }

    protected override void Fetch(DataManager data, UserData golfer, Action<string?, IReadOnlyList<(Deal post, int status)>?> done) =>
        data.GetDealsForGolfer(golfer, (error, deals) =>
            done(error, deals?.Select(p => (p.Key, (int)p.Value.requestStatus)).ToList()));

    protected override void InitCard(GolferDealCard card, Deal post, PostGroup group)
    {
        switch (group)
        {
            case PostGroup.Open: card.InitOpenDeal(post); break;
            case PostGroup.Responded: card.InitRespondedDeal(post); break;
            default: card.InitIgnoredDeal(post); break;
        }
    }
}

/// <summary>The golfer's Events tab.</summary>
public sealed class EventsScreen : GolferPostsScreen<Event, GolferEventCard>
{
    /// <summary>The single event tab.</summary>
    public static EventsScreen? instance => current as EventsScreen;

    public override string titleLabel => "Events";

    /// <summary>Every event card on screen, in the order created.</summary>
    public IReadOnlyList<GolferEventCard> eventCards => cards;

    public void RefreshEvents() => Refresh();

    public void FillEvents(OrderedDictionary<Event, EventResponse> events)
    {
        ArgumentNullException.ThrowIfNull(events);
        Fill(events.Select(p => (p.Key, (int)p.Value.requestStatus)).ToList());
    }

    protected override void Fetch(DataManager data, UserData golfer, Action<string?, IReadOnlyList<(Event post, int status)>?> done) =>
        data.GetEventsForGolfer(golfer, (error, events) =>
            done(error, events?.Select(p => (p.Key, (int)p.Value.requestStatus)).ToList()));

    protected override void InitCard(GolferEventCard card, Event post, PostGroup group)
    {
        switch (group)
        {
            case PostGroup.Open: card.InitOpenEvent(post); break;
            case PostGroup.Responded: card.InitRespondedEvent(post); break;
            default: card.InitIgnoredEvent(post); break;
        }
    }
}
