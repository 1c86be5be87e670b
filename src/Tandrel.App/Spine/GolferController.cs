using Tandrel.App.Accounts;
using Tandrel.App.Records;
using Tandrel.App.Spine.PopUps;
using Tandrel.Toolkit;

namespace Tandrel.App.Spine;

/// <summary>
/// The golfer area: the golfer's tabbed screens under one header, with the membership card over them. The
/// nearby-requests tab opens the first time the area opens in a run; the card opens at once, filled from the
/// current user, every time.
/// </summary>
public class GolferController : TandrelController
{
    public TandrelScreen? myRequestsScreen;
    /// <summary>The map tab of requests around a point.</summary>
    public TandrelScreen? seekAGolferScreen;
    /// <summary>The tab opened the first time the area opens in a run.</summary>
    public TandrelScreen? nearbyRequestsScreen;
    public TandrelScreen? eventsScreen;
    public TandrelScreen? dealsScreen;
    public TandrelScreen? notificationsScreen;
    public TandrelScreen? accountScreen;
    /// <summary>The shared map; none until the map exists.</summary>
    public Requests.GolferMap? golferMap;
    public MembershipScreen? membershipScreen;

    private IEnumerable<TandrelScreen?> screens =>
        [nearbyRequestsScreen, myRequestsScreen, seekAGolferScreen, eventsScreen, dealsScreen, notificationsScreen, accountScreen];

    /// <summary>True until the area has opened once in this run.</summary>
    public bool firstTime = true;

    // The user record the card was last filled from.
    private UserData? cardUser;

    public override void OnOpen()
    {
        if (firstTime)
        {
            nearbyRequestsScreen?.Open();
            firstTime = false;
        }
        else
        {
            // The tab stays as it was, but it may still show the golfer who logged out from it: open it again
            // so that its content and the header's title are the current golfer's.
            foreach (var screen in screens)
                if (screen is { screenOpen: true, destroyed: false })
                {
                    screen.Open();
                    break;
                }
        }
        if (membershipScreen == null) return;
        membershipScreen.Open(true);
        FillCard();
    }

    // A profile saved while the area is shown (the edit pop-up) leaves the area open with a new user record:
    // the card shows the new details from then on, without moving.
    protected override void Update()
    {
        if (TandrelController.currentlyOpen == this && TandrelApp.currentUser != null && !ReferenceEquals(TandrelApp.currentUser, cardUser))
            FillCard();
    }

    private void FillCard()
    {
        cardUser = TandrelApp.currentUser;
        if (membershipScreen != null && cardUser != null) membershipScreen.Init(cardUser);
    }

    public override void OnClose() => AreaClosing.Close(golferMap);
}

/// <summary>What the golfer and club areas do when they close.</summary>
internal static class AreaClosing
{
    /// <summary>Closes any open pop-up, then returns the map to its default area.</summary>
    public static void Close(Requests.GolferMap? map)
    {
        PopUpScreen.currentlyOpen = null;
        map?.SetMapRect(null);
    }
}
