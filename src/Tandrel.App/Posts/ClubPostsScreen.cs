using Tandrel.App.Records;
using Tandrel.App.ServerAccess;
using Tandrel.App.Spine;
using Tandrel.App.Spine.Messages;
using Tandrel.Toolkit;

namespace Tandrel.App.Posts;

/// <summary>
/// A club's tab of its own posts: current posts (not ended) and past posts in two views, one card each in reply
/// order, a new-post button, and deleting after a confirmation under an input lock. Every refresh starts from
/// an empty list, and each successful reply clears the list before filling it.
/// </summary>
public abstract class ClubPostsScreen<TPost, TCard> : TandrelScreen where TPost : ClubPost where TCard : ClubPostCard<TPost>
{
    /// <summary>Selects the view of current posts; <see cref="pastToggle"/> selects past posts.</summary>
    public Toggle? currentToggle, pastToggle;
    public TCard? cardTemplate;
    public UiObject? currentParent, pastParent;
    /// <summary>The views' scrolling lists, shown by the toggles.</summary>
    public UiObject? currentView, pastView;
    /// <summary>Shown while the list is on its way.</summary>
    public UiObject? loadingObject;
    /// <summary>Shown when a view has no post.</summary>
    public UiObject? currentEmpty, pastEmpty;
    public UiObject? deleteDialog;
    public Label? deleteText;

    protected readonly List<TCard> cards = new();
    private TPost? target;
    private int loading;

    /// <summary>Every card on screen, in the order made.</summary>
    public IReadOnlyList<TCard> postCards => cards;

    /// <summary>The post the delete dialog asks about, or none.</summary>
    public TPost? deleteTarget => target;

    public bool isLoading => loading > 0;

    protected abstract string deleteLock { get; }

    // The single tab of each kind; the kind's screen gives it its own type.
    static ClubPostsScreen() => SceneStatics.Register(() => current = null);

    protected static ClubPostsScreen<TPost, TCard>? current { get; private set; }

    protected override void Awake()
    {
        current = this;
        base.Awake();
        currentToggle?.onValueChanged.AddListener(_ => ShowView());
        pastToggle?.onValueChanged.AddListener(_ => ShowView());
        deleteDialog?.SetActive(false);
        FocusManager.EscapePressed.AddListener(OnEscape);
        ShowState();
    }

    protected override void OnDestroy()
    {
        if (current == this) current = null;
        FocusManager.EscapePressed.RemoveListener(OnEscape);
        base.OnDestroy();
    }

    // Esc cancels the delete dialog, unless the deletion is already on its way.
    private void OnEscape()
    {
        if (deleteDialog is { activeSelf: true } && !LockScreen.locked) CancelDelete();
    }

    public override void OnOpen()
    {
        if (currentToggle != null) currentToggle.isOn = true;
        ShowView();
        Refresh();
    }

    public override void OnClose() => Clear();

    /// <summary>Destroys every card, hides the delete dialog and forgets its post.</summary>
    public void Clear()
    {
        foreach (var card in cards)
            if (!card.destroyed) card.gameObject.Destroy();
        cards.Clear();
        deleteDialog?.SetActive(false);
        target = null;
        ShowState();
    }

    /// <summary>Asks for the club's posts again and shows them.</summary>
    protected void Refresh()
    {
        Clear();
        var data = DataManager.instance;
        var club = TandrelApp.currentUser;
        if (data == null || club == null) return;
        loading++;
        ShowState();
        Fetch(data, club.clubId, (error, posts) =>
        {
            loading--;
            if (!string.IsNullOrEmpty(error) || posts == null)
            {
                if (!string.IsNullOrEmpty(error)) MessageBox.DisplayMessage(error);
                ShowState();
                return;
            }
            Clear();
            FillCurrent(posts.Where(p => !p.hasEnded));
            FillPast(posts.Where(p => p.hasEnded));
        });
    }

    /// <summary>A current-post card for each post, in order.</summary>
    protected void FillCurrent(IEnumerable<TPost> posts)
    {
        foreach (var p in posts) AddCard(currentParent, p, current: true);
        ShowState();
    }

    /// <summary>A past-post card for each post, in order.</summary>
    protected void FillPast(IEnumerable<TPost> posts)
    {
        foreach (var p in posts) AddCard(pastParent, p, current: false);
        ShowState();
    }

    protected abstract void Fetch(DataManager data, int clubId, Action<string?, IReadOnlyList<TPost>?> done);

    protected abstract void InitCard(TCard card, TPost post, bool current);

    protected abstract void Delete(DataManager data, int id, ErrorHandler done);

    public void OpenDeleteDialog(TPost post)
    {
        deleteDialog?.SetActive(true);
        target = post;
        if (deleteText != null) deleteText.text = "Are you sure you want to delete " + post.name + "?\nThis action cannot be undone";
    }

    public void CancelDelete()
    {
        deleteDialog?.SetActive(false);
        target = null;
    }

    public void ConfirmDelete()
    {
        if (target is not { } post || DataManager.instance is not { } data)
        {
            deleteDialog?.SetActive(false);
            target = null;
            return;
        }
        string lockName = deleteLock;
        LockScreen.AddLock(lockName);
        target = null;
        Delete(data, post.id, OnDelete);
    }

    public void OnDelete(string? error)
    {
        LockScreen.RemoveLock(deleteLock);
        deleteDialog?.SetActive(false);
        Refresh();
        if (!string.IsNullOrEmpty(error)) MessageBox.DisplayMessage("Error: " + error);
    }

    private void AddCard(UiObject? parent, TPost post, bool current)
    {
        if (cardTemplate == null || parent == null) return;
        var card = UiObject.Instantiate(cardTemplate, parent);
        card.gameObject.SetActive(true);
        InitCard(card, post, current);
        cards.Add(card);
    }

    private void ShowView()
    {
        bool past = pastToggle?.isOn == true && currentToggle?.isOn != true;
        currentView?.SetActive(!past);
        pastView?.SetActive(past);
    }

    private void ShowState()
    {
        loadingObject?.SetActive(loading > 0);
        bool anyCurrent = cards.Any(c => c.gameObject.parent == currentParent);
        bool anyPast = cards.Any(c => c.gameObject.parent == pastParent);
        currentEmpty?.SetActive(loading == 0 && !anyCurrent);
        pastEmpty?.SetActive(loading == 0 && !anyPast);
    }
}

/// <summary>The club's Deals tab.</summary>
public sealed class ClubDealsScreen : ClubPostsScreen<Deal, ClubDealCard>
{
    public static ClubDealsScreen? instance => current as ClubDealsScreen;

    public override string titleLabel => "Deals";

    protected override string deleteLock => "DeleteDeal";

    public IReadOnlyList<ClubDealCard> dealCards => cards;

    public void RefreshDeals() => Refresh();
    public void FillCurrentDeals(IEnumerable<Deal> deals) => FillCurrent(deals);
    public void FillPastDeals(IEnumerable<Deal> deals) => FillPast(deals);

    /// <summary>The new-deal button: the create form for the logged-in club.</summary>
    public void CreateDeal()
    {
        if (TandrelApp.currentUser is { } club) CreateDealScreen.Open(club);
    }

    protected override void Fetch(DataManager data, int clubId, Action<string?, IReadOnlyList<Deal>?> done) =>
        data.GetDealsByClub(clubId, (error, deals) => done(error, deals));

    protected override void InitCard(ClubDealCard card, Deal post, bool current)
    {
        if (current) card.InitCurrentDeal(post);
        else card.InitPastDeal(post);
    }

    protected override void Delete(DataManager data, int id, ErrorHandler done) => data.DeleteDeal(id, done);
}

/// <summary>The club's Events tab.</summary>
public sealed class ClubEventsScreen : ClubPostsScreen<Event, ClubEventCard>
{
    public static ClubEventsScreen? instance => current as ClubEventsScreen;

    public override string titleLabel => "Events";

    protected override string deleteLock => "DeleteEvent";

    public IReadOnlyList<ClubEventCard> eventCards => cards;

    public void RefreshEvents() => Refresh();
    public void FillCurrentEvents(IEnumerable<Event> events) => FillCurrent(events);
    public void FillPastEvents(IEnumerable<Event> events) => FillPast(events);

    /// <summary>The new-event button: the create form for the logged-in club.</summary>
    public void CreateEvent()
    {
        if (TandrelApp.currentUser is { } club) CreateEventScreen.Open(club);
    }

    protected override void Fetch(DataManager data, int clubId, Action<string?, IReadOnlyList<Event>?> done) =>
        data.GetEventsByClub(clubId, (error, events) => done(error, events));

    protected override void InitCard(ClubEventCard card, Event post, bool current)
    {
        if (current) card.InitCurrentEvent(post);
        else card.InitPastEvent(post);
    }

    protected override void Delete(DataManager data, int id, ErrorHandler done) => data.DeleteEvent(id, done);
}
