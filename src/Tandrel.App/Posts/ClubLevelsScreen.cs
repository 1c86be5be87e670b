using Tandrel.App.Spine.PopUps;

namespace Tandrel.App.Posts;

/// <summary>The pop-up that shows the club-levels panel; each opening asks for the levels again.</summary>
public sealed class ClubLevelsScreen : PopUpScreen
{
    public ClubLevelsManager? manager;

    public override string title => "Club Levels";

    protected override void OnOpen() => manager?.Refresh();
}
