/*
 * Builds the interface through which an operator corrects golfers' placeholder clubs, and wires it
 * to the components that do the work. Build makes the tab and its manager, then the dialog, which
 * is handed that manager so that saving can send the correction and reload the list. A row's
 * button reaches the dialog through its static instance, not through a reference set here. Nothing
 * is requested from the server while building.
 */
using Tandrel.App.Controls.Pickers;
using Tandrel.App.Layout;
using Tandrel.App.Spine;
using Tandrel.Toolkit;

namespace Tandrel.App.Admin;

/// <summary>Builds the club name resolution's tab (a page of golfer rows with a page bar) and the correction dialog.</summary>
public static class UserClubManagerLayout
{
    public static UserClubManagerScreen Build(AreaView area, UiObject dialogsLayer, int pageSize)
    {
        var t = Theme.current;
        var screen = area.AddScreen<UserClubManagerScreen>("Club Names", "users");
        var content = screen.screenObject!;
        var manager = content.AddComponent<UserClubManager>();
        screen.manager = manager;
        manager.controls = content.AddComponent<InputGroup>();

        var intro = ScenePieces.TopStrip(content, "Intro", 56);
        Kit.Hint(intro, "Text", "Golfers whose club number matched no club when they saved it. Correct each one once the club's account exists.")
            .gameObject.Stretch(t.padding, 4, t.padding, 8);
        // Room for the page bar with one padding above and one below. The 56 passed to the list
        // repeats the intro strip's height, so change both together.
        var bottom = AdminPieces.BarHeight + 2 * t.padding;
        var list = manager.list;
        var (_, stack, _) = AdminPieces.PagedList(content, "GolferList", "Pages", 56, bottom, list, "No placeholder clubs",
            "Every golfer's club is a club account.", pageSize, manager.Refresh);

        var (card, _, title) = AdminPieces.RowCard(stack, "GolferRowTemplate", withId: false);
        var row = new UserClubTab { placeholderLabel = title };
        row.clubIdLabel = AdminPieces.Line(card, "ClubId", "Club number");
        row.membershipLabel = AdminPieces.Line(card, "Membership", "Membership");
        row.resolveButton = AdminPieces.RowButton(card, "ResolveButton", "Resolve", "pencil");
        // The card is only the pattern for the rows, so it is hidden and does not show as an empty
        // golfer.
        card.SetActive(false);
        list.template = card.AddComponent(row);

        manager.loadingObject = AdminPieces.Spinner(content);
        BuildDialog(dialogsLayer, manager);
        return screen;
    }

    private static void BuildDialog(UiObject dialogsLayer, UserClubManager manager)
    {
        var t = Theme.current;
        // The dialog's close callback is needed before the screen exists. It captures this
        // variable, not its value, so it finds the screen assigned further down.
        ResolveClubNameScreen? screen = null;
        var (dialog, card) = Kit.Dialog(dialogsLayer, "ResolveClubNameDialog", "Resolve Club", () => screen?.Close());
        Kit.Caption(card, "CurrentCaption", "Now");
        var oldName = AdminPieces.Line(card, "OldName", "Club name");
        var oldClub = AdminPieces.Line(card, "OldClub", "Club number");
        var oldMembership = AdminPieces.Line(card, "OldMembership", "Membership");
        var newClub = Kit.CaptionedField(card, "NewClub", "New club number", "Club number", ContentType.IntegerNumber, 12, 8);
        var newName = Kit.Paragraph(card, "NewName", ResolveClubNameScreen.NoClubFoundText, t.fontSizeBody, bold: true, t.placeholder);
        // Club names from the server must show literally, even with markup characters in them.
        newName.richText = false;
        var newMembership = Kit.CaptionedField(card, "NewMembership", "New membership number", "Membership number", ContentType.IntegerNumber, 12);
        Kit.Gap(card, "ButtonsGap", 4);
        var (cancel, save) = Kit.DialogButtons(card, "Cancel", "Save");
        // The fields are filled before the component is added, because Awake skips any that are
        // null and their listeners would silently be missing.
        screen = dialog.AddComponent(new ResolveClubNameScreen
        {
            target = dialog, oldClubLabel = oldClub, oldNameLabel = oldName, oldMembershipLabel = oldMembership,
            newClubField = newClub, newMembershipField = newMembership, newNameLabel = newName, saveButton = save,
            userClubManager = manager, foundColor = t.primary, notFoundColor = t.placeholder,
        });
        // Awake wires Save but knows no Cancel button, so that is wired here; closing only hides
        // the dialog for reuse.
        cancel.onClick.AddListener(screen.Close);
    }
}
