namespace Tandrel.App.App;

/// <summary>The club area: the club's tabbed screens under one header.</summary>
public class ClubController : TandrelController
{
    /// <summary>The tab opened whenever the area opens.</summary>
    public TandrelScreen? clubDealsScreen;

    public override void OnOpen() => clubDealsScreen?.Open();
}
