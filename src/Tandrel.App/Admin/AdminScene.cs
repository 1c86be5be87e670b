using Tandrel.App.Spine;

namespace Tandrel.App.Admin;

/// <summary>
/// The operator tools: an area with the posts manager, the club name resolution and the club levels tool, shown
/// after login in place of the golfer and club areas.
/// </summary>
public static class AdminScene
{
    /// <summary>Rows per page of the tools' long lists.</summary>
    public const int PageSize = 50;

    public static OperatorController Build(AppScene scene)
    {
        var area = scene.BuildArea("OperatorCanvas");
        area.view.titleLabel.text = "Operator Tools";
        var posts = PostsManagerLayout.Build(area, scene.dialogsLayer, PageSize);
        UserClubManagerLayout.Build(area, scene.dialogsLayer, PageSize);
        ClubLevelsToolLayout.Build(area);
        var controller = OperatorLayout.Build(scene, area);
        controller.firstScreen = posts;
        scene.app.operatorController = controller;
        scene.app.Refresh();
        return controller;
    }
}
