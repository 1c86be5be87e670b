/*
 * Builds the operator area's controller and its refusal card on top of an existing view. The
 * controller gets the content and tab bar as the objects to hide during its server check, and the
 * card to show when that check fails. Build leaves firstScreen unset, and without it an accepted
 * operator gets no tab opened.
 */
using Tandrel.App.Layout;
using Tandrel.App.Spine;
using Tandrel.Toolkit;

namespace Tandrel.App.Admin;

/// <summary>Builds the operator area: its tabbed tools and the refusal shown to an account that is not an operator.</summary>
public static class OperatorLayout
{
    public static OperatorController Build(AppScene scene, AreaView area)
    {
        var t = Theme.current;
        var view = area.view;
        var controller = scene.appObject.AddComponent(new OperatorController { canvasObject = view.canvas });
        controller.toolsObjects = [view.content, area.tabBar];

        var refusal = ScenePieces.Panel(view.canvas, "Refusal", 0, 0, 0, t.headerHeight);
        var card = Kit.PinnedCard(refusal, "Card", t.padding);
        controller.refusalTitle = Kit.Paragraph(card, "Title", OperatorController.NotOperatorText, t.fontSizeTitle, bold: true, t.text);
        controller.refusalText = Kit.Paragraph(card, "Body", "", t.fontSizeBody, bold: false, t.textSecondary);
        // The body can hold an account's email address or the server's error text, so it is shown
        // literally.
        controller.refusalText.richText = false;
        Kit.Gap(card, "ButtonsGap", 4);
        Kit.Button(card, "LogOutButton", "Log Out", glyph: "logout").onClick.AddListener(controller.LogOut);
        Kit.Button(card, "TryAgainButton", "Try Again", ButtonKind.Secondary).onClick.AddListener(controller.TryAgain);
        refusal.SetActive(false);
        controller.refusalObject = refusal;
        controller.loadingObject = AdminPieces.Spinner(view.canvas);
        return controller;
    }
}
