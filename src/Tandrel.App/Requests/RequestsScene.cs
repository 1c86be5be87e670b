using Tandrel.App.Spine;
using Tandrel.App.Accounts.Forms;
using Tandrel.Toolkit;

namespace Tandrel.App.Requests;

/// <summary>Adds the "Seek a Golfer" screens to the scene: the create and the edit request forms.</summary>
public static class RequestsScene
{
    public static void Build(AppScene scene)
    {
        var settings = scene.settings.RequestForm;
        var create = RequestFormLayout.Build<CreateGolferRequestScreen>(scene.popUpFrame, "CreateGolferRequest", settings, "Post Request");
        var edit = RequestFormLayout.Build<EditGolferRequestScreen>(scene.popUpFrame, "EditGolferRequest", settings, "Save Changes");
        scene.createGolferRequestScreen = create;
        scene.editGolferRequestScreen = edit;
        var golfer = scene.golferController;
        create.requestsScreen = edit.requestsScreen = golfer.myRequestsScreen;
        if (golfer.myRequestsScreen is { screenObject: { } tab })
            AddNewRequestButton(tab, create);
    }

    // The golfer area's way into a new request: a button on the My Requests tab.
    private static void AddNewRequestButton(UiObject tab, CreateGolferRequestScreen create)
    {
        var card = tab.FindDeep("Placeholder") ?? tab;
        var button = ProfileFormLayout.PrimaryButton(card, "NewRequestButton", "New Request");
        button.onClick.AddListener(create.Open);
    }
}
