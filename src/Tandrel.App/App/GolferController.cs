namespace Tandrel.App.App;

/// <summary>The golfer area: the golfer's tabbed screens under one header.</summary>
public class GolferController : TandrelController
{
    /// <summary>The tab opened the first time the area opens in a run.</summary>
    public TandrelScreen? nearbyRequestsScreen;

    /// <summary>True until the area has opened once in this run.</summary>
    public bool firstTime = true;

    public override void OnOpen()
    {
        if (firstTime)
        {
            nearbyRequestsScreen?.Open();
            firstTime = false;
        }
    }
}
