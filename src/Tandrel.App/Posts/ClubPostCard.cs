using System.Globalization;
using Tandrel.App.Records;
using Tandrel.Toolkit;

namespace Tandrel.App.Posts;

/// <summary>
/// One card of a club's post list: the post's title, days, value and description, with the actions its view
/// allows: edit and delete (or the cannot-delete button once the post has begun) for a current post, copy for a past one.
/// </summary>
public abstract class ClubPostCard<TPost> : Component where TPost : ClubPost
{
    /// <summary>The form of the card's dates: Tue, 5 Mar 2024, in the user's month and weekday names.</summary>
    public const string DateFormat = "ddd, d MMM yyyy";

    public Label? titleText, startText, endText, valueText, descriptionText;
    public UiObject? editObject, copyObject, deleteObject, noDeleteObject;

    /// <summary>The post shown.</summary>
    protected TPost? post;

    protected override void Awake()
    {
        Wire(editObject, Edit);
        Wire(copyObject, Copy);
        Wire(deleteObject, Delete);
        Wire(noDeleteObject, NoDelete);
    }

    /// <summary>A current post: edit, and delete until its first day has passed.</summary>
    protected void InitCurrent(TPost p)
    {
        Init(p);
        editObject?.SetActive(true);
        copyObject?.SetActive(false);
        deleteObject?.SetActive(!p.hasStarted);
        noDeleteObject?.SetActive(p.hasStarted);
    }

    /// <summary>A past post: copy only.</summary>
    protected void InitPast(TPost p)
    {
        Init(p);
        editObject?.SetActive(false);
        copyObject?.SetActive(true);
        deleteObject?.SetActive(false);
        noDeleteObject?.SetActive(false);
    }

    /// <summary>Shows the post's texts; a one-day post shows its day as start and end.</summary>
    protected virtual void Init(TPost p)
    {
        post = p;
        SetText(titleText, p.name);
        SetText(valueText, p.value);
        SetText(startText, FormatDate(p.start));
        SetText(endText, FormatDate(p.end ?? p.start));
        SetText(descriptionText, p.description);
    }

    public static string FormatDate(DateTime date) => date.ToString(DateFormat, CultureInfo.CurrentCulture);

    public abstract void Edit();
    public abstract void Copy();
    public abstract void Delete();
    public abstract void NoDelete();

    protected static void SetText(Label? label, string text)
    {
        if (label != null) label.text = text;
    }

    private static void Wire(UiObject? button, Action action) => button?.GetComponent<Button>()?.onClick.AddListener(action);
}

/// <summary>A card of the club's deal list.</summary>
public sealed class ClubDealCard : ClubPostCard<Deal>
{
    public const string NoDeleteText = "Cannot delete a deal once it has begun";

    public Label? categoryText;

    public Deal? deal => post;

    public void InitCurrentDeal(Deal d) => InitCurrent(d);
    public void InitPastDeal(Deal d) => InitPast(d);

    protected override void Init(Deal d)
    {
        base.Init(d);
        // a category number that names no category keeps the label as it was
        if (categoryText != null && d.GetCategoryLabel() is { } label) categoryText.text = label;
    }

    public override void Edit() { if (post != null) EditDealScreen.Open(post); }
    public override void Copy() { if (post != null) CreateDealScreen.Open(post); }
    public override void Delete() { if (post != null) ClubDealsScreen.instance?.OpenDeleteDialog(post); }
    public override void NoDelete() => Spine.Messages.MessageBox.DisplayMessage(NoDeleteText);
}

/// <summary>A card of the club's event list.</summary>
public sealed class ClubEventCard : ClubPostCard<Event>
{
    public const string NoDeleteText = "Cannot delete an event once it has begun";

    public Label? venueText;

    public Event? ev => post;

    public void InitCurrentEvent(Event e) => InitCurrent(e);
    public void InitPastEvent(Event e) => InitPast(e);

    protected override void Init(Event e)
    {
        base.Init(e);
        SetText(venueText, e.venue);
    }

    public override void Edit() { if (post != null) EditEventScreen.Open(post); }
    public override void Copy() { if (post != null) CreateEventScreen.Open(post); }
    public override void Delete() { if (post != null) ClubEventsScreen.instance?.OpenDeleteDialog(post); }
    public override void NoDelete() => Spine.Messages.MessageBox.DisplayMessage(NoDeleteText);
}
