/*
 * Builds the posts tab and connects three parallel sets of parts: a segment toggle, a paged list
 * with its bar, and a row template. PostsManager is created first because the lists, the spinner
 * and the confirmation all refer to it. It fills the lists when the tab first opens, and PagedRows
 * copies the templates for the rows of the current page. A row's delete button opens the
 * DeletePostScreen built here, which calls back into the manager, and that deletes and lists
 * again.
 */
using Tandrel.App.Layout;
using Tandrel.App.Spine;
using Tandrel.Toolkit;

namespace Tandrel.App.Admin;

/// <summary>
/// Builds the posts manager's tab: a switch between the request, event and deal lists, each a page of row cards
/// with a page bar under it, and the delete confirmation on the dialogs layer.
/// </summary>
public static class PostsManagerLayout
{
    public static PostsManagerScreen Build(AreaView area, UiObject dialogsLayer, int pageSize)
    {
        var t = Theme.current;
        var screen = area.AddScreen<PostsManagerScreen>("Posts", "list");
        var content = screen.screenObject!;
        // Must be on the content before the lists are built: List fetches it from there for its
        // Refresh callback, and Build would throw if it were missing.
        var manager = content.AddComponent<PostsManager>();
        screen.manager = manager;
        manager.controls = content.AddComponent<InputGroup>();

        // Serves as both the strip's height and the lists' top inset, so the two can't drift
        // apart; a padding of 12 gives 44 + 24 = 68.
        var switchHeight = 44 + 2 * t.padding;
        var segments = ScenePieces.TopStrip(content, "Views", switchHeight);
        segments.AddComponent<VerticalLayoutGroup>().padding = Padding.All(t.padding);
        var toggles = Kit.Segments(segments, "Segments", "Requests", "Events", "Deals");
        var bottom = AdminPieces.BarHeight + 2 * t.padding;

        var requests = List(content, "RequestList", switchHeight, bottom, manager.requestList, "No golfer requests",
            "Every golfer's request for playing partners shows here.", pageSize);
        var events = List(content, "EventList", switchHeight, bottom, manager.eventList, "No events",
            "Every club's events, past and unpublished ones too, show here.", pageSize);
        var deals = List(content, "DealList", switchHeight, bottom, manager.dealList, "No deals",
            "Every club's deals, past and unpublished ones too, show here.", pageSize);
        // Templates can follow the lists because they need each list's stack as parent, and
        // PagedRows creates no rows while its template is null.
        manager.requestList.template = RequestRow(requests.stack);
        manager.eventList.template = EventRow(events.stack);
        manager.dealList.template = DealRow(deals.stack);

        var views = new[] { requests, events, deals };
        for (int i = 0; i < views.Length; i++)
        {
            // The handlers run after the loop, and a for variable is shared by all of them;
            // without this copy each would read i as 3, past the end of views.
            var index = i;
            views[i].view.SetActive(i == 0);
            views[i].bar.SetActive(i == 0);
            // Each handler touches its own list and bar only, so hiding the previous list relies
            // on its toggle reporting off.
            toggles[i].onValueChanged.AddListener(on =>
            {
                views[index].view.SetActive(on);
                views[index].bar.SetActive(on);
            });
        }
        manager.loadingObject = AdminPieces.Spinner(content);
        BuildConfirmation(dialogsLayer, manager);
        return screen;
    }

    /// <summary>
    /// The callback is the manager's Refresh, so using it from any one list clears and reloads all
    /// three.
    /// </summary>
    private static (UiObject view, UiObject stack, UiObject bar) List<TItem, TRow>(UiObject content, string name, float top, float bottom,
        PagedRows<TItem, TRow> rows, string emptyTitle, string emptyBody, int pageSize) where TRow : Component =>
        AdminPieces.PagedList(content, name, name + "Pages", top, bottom, rows, emptyTitle, emptyBody, pageSize,
            content.GetComponent<PostsManager>()!.Refresh);

    private static ManageRequestTab RequestRow(UiObject stack)
    {
        var (card, id, title) = AdminPieces.RowCard(stack, "RequestRowTemplate");
        var row = new ManageRequestTab { idLabel = id, datesLabel = title };
        // ManageRequestTab.Init hides this label's parent when no club is named, so the label
        // needs a container of its own; placed directly on the card, it would take the whole row
        // with it.
        row.preferredLabel = AdminPieces.Line(card, "Preferred", "Preferred club");
        row.commentLabel = AdminPieces.Body(card, "Comment");
        row.deleteButton = AdminPieces.RowButton(card, "DeleteButton", "Delete", "trash");
        return Finish(card, row);
    }

    private static ManageEventTab EventRow(UiObject stack)
    {
        var (card, id, title) = AdminPieces.RowCard(stack, "EventRowTemplate");
        var row = new ManageEventTab { idLabel = id, nameLabel = title };
        row.valueLabel = AdminPieces.Line(card, "Value", "Value");
        row.venueLabel = AdminPieces.Line(card, "Venue", "Venue");
        row.descriptionLabel = AdminPieces.Body(card, "Description");
        row.deleteButton = AdminPieces.RowButton(card, "DeleteButton", "Delete", "trash");
        return Finish(card, row);
    }

    private static ManageDealTab DealRow(UiObject stack)
    {
        var (card, id, title) = AdminPieces.RowCard(stack, "DealRowTemplate");
        var row = new ManageDealTab { idLabel = id, nameLabel = title };
        row.valueLabel = AdminPieces.Line(card, "Value", "Value");
        row.descriptionLabel = AdminPieces.Body(card, "Description");
        row.deleteButton = AdminPieces.RowButton(card, "DeleteButton", "Delete", "trash");
        return Finish(card, row);
    }

    /// <summary>
    /// Expects a row whose deleteButton is already set: Awake subscribes to the button and skips a
    /// null one, so a button assigned later would not respond. The card stays inactive as a
    /// pattern, and PagedRows activates each copy.
    /// </summary>
    private static T Finish<T>(UiObject card, T row) where T : Component
    {
        card.SetActive(false);
        card.AddComponent(row);
        return row;
    }

    private static void BuildConfirmation(UiObject dialogsLayer, PostsManager manager)
    {
        var t = Theme.current;
        // Declared ahead of the dialog because the close callback needs it before the component
        // exists; the lambda captures the variable and so sees the later assignment.
        DeletePostScreen? screen = null;
        var (dialog, card) = Kit.Dialog(dialogsLayer, "DeletePostDialog", "", () => screen?.Close());
        var header = Kit.Paragraph(card, "Header", "", t.fontSizeTitle, bold: true, t.text);
        var id = AdminPieces.Line(card, "Id", "Id");
        var name = Kit.Paragraph(card, "Name", "", t.fontSizeBody, bold: false, t.text);
        // Shows a posting's name, or a request's comment, exactly as written.
        name.richText = false;
        Kit.Hint(card, "Warning", "This cannot be undone; golfers' responses to it go too.");
        var (cancel, confirm) = Kit.DialogButtons(card, "Cancel", "Delete");
        // The target is set in the initializer because Awake hides it; set later, the dialog would
        // stay visible at the start. Awake also publishes the static instance through which the
        // rows open it.
        screen = dialog.AddComponent(new DeletePostScreen { target = dialog, headerLabel = header, idLabel = id, nameLabel = name, postsManager = manager });
        cancel.onClick.AddListener(screen.Close);
        // The manager's Delete takes only the posting's id along, so the dialog can close and
        // forget the posting while the request is still running.
        confirm.onClick.AddListener(screen.ConfirmDelete);
    }
}
