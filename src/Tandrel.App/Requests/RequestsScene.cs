using Tandrel.App.Layout;
using Tandrel.App.Spine;
using Tandrel.Toolkit;

namespace Tandrel.App.Requests;

/// <summary>
/// Adds the "Seek a Golfer" pieces to the scene: the shared map, wired into the golfer and club areas, and the
/// create and edit request forms on it, the Requests tab's content and the accept screen.
/// </summary>
public static class RequestsScene
{
    public static void Build(AppScene scene)
    {
        var map = GolferMapLayout.Build(scene);
        scene.golferMap = map;
        scene.golferController.golferMap = map;
        scene.clubController.golferMap = map;

        var settings = scene.settings.RequestForm;
        var create = RequestFormLayout.Build<CreateGolferRequestScreen>(scene.popUpFrame, "CreateGolferRequest", map, settings, "Post Request");
        var edit = RequestFormLayout.Build<EditGolferRequestScreen>(scene.popUpFrame, "EditGolferRequest", map, settings, "Save Changes");
        scene.createGolferRequestScreen = create;
        scene.editGolferRequestScreen = edit;
        var golfer = scene.golferController;
        create.requestsScreen = edit.requestsScreen = golfer.myRequestsScreen;

        if (golfer.nearbyRequestsScreen is NearbyRequestsScreen nearby)
            NearbyRequestsLayout.BuildTab(nearby, golfer.accountScreen, create.Open);
        scene.acceptGolferRequestScreen = NearbyRequestsLayout.BuildAcceptScreen(scene.popUpFrame, map);
        if (golfer.myRequestsScreen is MyRequestsScreen mine)
            MyRequestsLayout.BuildTab(mine, create.Open);
        if (golfer.seekAGolferScreen is SeekAGolferScreen seek)
        {
            scene.nearbyRequestsViewer = SeekAGolferLayout.BuildTab(seek, map, settings);
            seek.createRequestAt = create.OpenAt;
        }
    }
}
