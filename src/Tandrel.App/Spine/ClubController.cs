namespace Tandrel.App.Spine;

/// <summary>The club area: the club's tabbed screens under one header. Opens on the club's deals every time.</summary>
public class ClubController : TandrelController
{
    /// <summary>The tab opened whenever the area opens.</summary>
    public TandrelScreen? clubDealsScreen;
    public TandrelScreen? clubEventsScreen;
    public TandrelScreen? clubAccountScreen;
    /// <summary>The shared map; none until the map exists.</summary>
    public Requests.GolferMap? golferMap;

    public override void OnOpen() => clubDealsScreen?.Open();

    public override void OnClose() => AreaClosing.Close(golferMap);
}
