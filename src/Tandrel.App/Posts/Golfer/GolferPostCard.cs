using Tandrel.App.Records;
using Tandrel.App.ServerAccess;
using Tandrel.App.Spine;
using Tandrel.App.Spine.Messages;
using Tandrel.Toolkit;

namespace Tandrel.App.Posts.Golfer;

/// <summary>Which of the golfer's three groups a card is listed in.</summary>
public enum PostGroup
{
    Open,
    Responded,
    Ignored,
}

/// <summary>
/// What a golfer's deal card and event card share: the title, value, days and description of the post, the
/// posting club's name (which arrives after the card is shown), and the respond and ignore buttons.
/// </summary>
public abstract class GolferPostCard<TPost> : Component where TPost : ClubPost
{
    public Label? titleText, clubNameText, startText, endText, valueText, descriptionText;
    /// <summary>The line that shows the club's name; hidden until the name has arrived.</summary>
    public UiObject? clubNameObject;
    public UiObject? ignoreObject;

    /// <summary>The respond button.</summary>
    protected abstract UiObject? respondObject { get; }

    /// <summary>The post shown.</summary>
    protected TPost? shown;

    /// <summary>The group the card was made for.</summary>
    public PostGroup group { get; private set; }

    /// <summary>The club's name once it has arrived; null until then.</summary>
    public string? clubName { get; private set; }

    private Logger log => Log.For("[" + GetType().Name + "] ");

    protected override void Awake()
    {
        respondObject?.GetComponent<Button>()?.onClick.AddListener(Contact);
        ignoreObject?.GetComponent<Button>()?.onClick.AddListener(Ignore);
    }

    /// <summary>Fills the card for <paramref name="post"/> in <paramref name="inGroup"/>: both buttons, but no ignore in the ignored group.</summary>
    protected void InitIn(TPost post, PostGroup inGroup)
    {
        group = inGroup;
        Init(post);
        respondObject?.SetActive(true);
        ignoreObject?.SetActive(inGroup != PostGroup.Ignored);
    }

    /// <summary>Shows the post and asks for the club's name.</summary>
    public void Init(TPost post)
    {
        ArgumentNullException.ThrowIfNull(post);
        shown = post;
        SetText(titleText, post.name);
        SetText(valueText, post.value);
        SetText(startText, ResponseTexts.CardDate(post.start));
        SetText(endText, ResponseTexts.CardDate(ResponseTexts.LastDay(post)));
        SetText(descriptionText, post.description);
        DrawDetails(post);

        clubName = null;
        clubNameObject?.SetActive(false);
        SetText(clubNameText, "");
        DataManager.instance?.GetClubInfo(post.clubId, (error, info) =>
        {
            // a card destroyed by a later refresh, or filled again since, takes no answer
            if (destroyed || !ReferenceEquals(shown, post)) return;
            if (!string.IsNullOrEmpty(error))
            {
                log.Error(error);
                return;
            }
            if (info == null)
            {
                log.Error("No Info");
                return;
            }
            clubName = info.clubName;
            SetText(clubNameText, info.clubName);
            clubNameObject?.SetActive(true);
        });
    }

    /// <summary>The labels of the kind of post (category, venue, handicap).</summary>
    protected abstract void DrawDetails(TPost post);

    /// <summary>Opens the respond screen on the card's post.</summary>
    public abstract void Contact();

    /// <summary>Puts the post aside on the server (holding <see cref="ignoreLock"/> until it answers), then the tab reloads.</summary>
    public void Ignore()
    {
        var data = DataManager.instance;
        if (shown is not { } post || data == null || TandrelApp.currentUser is not { } user) return;
        var held = ignoreLock;
        LockScreen.AddLock(held);
        MarkSeen(post);
        SendIgnore(data, user.userId, post, error =>
        {
            LockScreen.RemoveLock(held);
            if (!string.IsNullOrEmpty(error)) MessageBox.DisplayMessage(error);
            RefreshTab();
        });
    }

    /// <summary>The lock held while an ignore is on its way.</summary>
    protected abstract string ignoreLock { get; }

    /// <summary>Takes the post's notification away.</summary>
    protected abstract void MarkSeen(TPost post);

    /// <summary>Sends the ignore of the kind of post.</summary>
    protected abstract void SendIgnore(DataManager data, int golferId, TPost post, ErrorHandler done);

    /// <summary>Reloads the card's tab.</summary>
    protected abstract void RefreshTab();

    protected static void SetText(Label? label, string text)
    {
        if (label != null) label.text = text;
    }
}
