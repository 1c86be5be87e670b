using Tandrel.App.Layout;
using Tandrel.App.Spine;

namespace Tandrel.App.Requests;

/// <summary>Adds the "Seek a Golfer" pieces to the scene: the shared map, wired into the golfer and club areas.</summary>
public static class RequestsScene
{
    public static GolferMap Build(AppScene scene)
    {
        var map = GolferMapLayout.Build(scene);
        scene.golferController.golferMap = map;
        scene.clubController.golferMap = map;
        return map;
    }
}
