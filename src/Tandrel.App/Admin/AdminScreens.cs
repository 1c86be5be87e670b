/*
 * Ties each operator tool to a tab: opening the tab runs OnOpen, which passes the call on to the
 * tool's Shown. The layout code sets the tool field after adding the screen; while it is null,
 * opening does nothing.
 */
using Tandrel.App.Spine;

namespace Tandrel.App.Admin;

/// <summary>The posts manager's tab.</summary>
public sealed class PostsManagerScreen : TandrelScreen
{
    public PostsManager? manager;
    public override string titleLabel => "Posts";
    public override void OnOpen() => manager?.Shown();
}

/// <summary>The club name resolution's tab.</summary>
public sealed class UserClubManagerScreen : TandrelScreen
{
    public UserClubManager? manager;
    public override string titleLabel => "Club Names";
    public override void OnOpen() => manager?.Shown();
}

/// <summary>The club levels tool's tab.</summary>
public sealed class ClubLevelsToolScreen : TandrelScreen
{
    public ClubLevelsManagerTool? tool;
    public override string titleLabel => "Club Levels";
    public override void OnOpen() => tool?.Shown();
}
