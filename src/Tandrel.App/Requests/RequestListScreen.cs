using Tandrel.App.Records;
using Tandrel.App.Spine;
using Tandrel.Toolkit;

namespace Tandrel.App.Requests;

/// <summary>
/// What the Requests and My Requests tabs share: the one tab of its kind in the scene (<see cref="instance"/>),
/// the card template and the cards made from it, the loads still running and the busy line.
/// </summary>
public abstract class RequestListScreen<TSelf> : TandrelScreen where TSelf : RequestListScreen<TSelf>
{
    static RequestListScreen() => SceneStatics.Register(() => instance = null);

    public static TSelf? instance { get; private set; }

    public GolferRequestCard? requestCardTemplate;
    /// <summary>Shown while the lists load.</summary>
    public UiObject? loadingObject;

    /// <summary>Every card shown, in creation order.</summary>
    public readonly List<GolferRequestCard> requestCards = new();

    /// <summary>Loads still waiting for the server.</summary>
    public int loadsRunning { get; protected set; }

    private readonly LatestLoad loads = new();

    /// <summary>
    /// Counts a load of <paramref name="user"/>'s lists as running and answers whether its reply may still fill the
    /// tab or show its error (see <see cref="LatestLoad"/>).
    /// </summary>
    protected Func<bool> BeginLoad(UserData user)
    {
        var current = loads.Begin(user);
        loadsRunning++;
        ShowState();
        return current;
    }

    protected override void Awake()
    {
        base.Awake();
        instance = (TSelf)this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
        base.OnDestroy();
    }

    /// <summary>A card per item under <paramref name="parent"/>, each filled by <paramref name="init"/>.</summary>
    protected void AddCards<T>(UiObject? parent, IEnumerable<T> items, Action<GolferRequestCard, T> init)
    {
        if (parent == null || requestCardTemplate == null) return;
        foreach (var item in items)
        {
            var copy = UiObject.Instantiate(requestCardTemplate.gameObject, parent);
            copy.SetActive(true);
            var card = copy.GetComponent<GolferRequestCard>()!;
            init(card, item);
            requestCards.Add(card);
        }
        ShowState();
    }

    /// <summary>Destroys every card.</summary>
    public void Clear()
    {
        foreach (var card in requestCards)
            if (!card.destroyed) UiObject.Destroy(card.gameObject);
        requestCards.Clear();
        ShowState();
    }

    /// <summary>Shows the busy line while loads run, and the words of each section without cards.</summary>
    protected abstract void ShowState();

    /// <summary>Shows <paramref name="empty"/> exactly when it is not <paramref name="hidden"/> and <paramref name="parent"/> holds no card.</summary>
    protected void ShowEmpty(UiObject? empty, UiObject? parent, bool hidden)
    {
        if (empty == null || parent == null) return;
        bool show = !hidden && !requestCards.Any(c => c.gameObject.parent == parent);
        if (empty.activeSelf != show) empty.SetActive(show);
    }
}
