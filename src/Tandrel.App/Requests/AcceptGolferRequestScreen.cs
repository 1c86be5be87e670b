/*
 * Shows one golfer's request and lets the current user answer it. Open takes the scene's single
 * instance, resets it and calls Show, which fills the labels and map at once and asks DataManager
 * for the requester's contact data. The answer buttons stay disabled until that reply arrives.
 * CallGolfer and EmailGolfer then pass the prepared text to ExternalLinks and report the
 * acceptance, after which the nearby list refreshes. The map is shared and may not be ready yet,
 * so Update adds missing shapes later; request tells a late reply whether it still matters.
 */
using System.Globalization;
using Tandrel.App.Accounts;
using Tandrel.App.Records;
using Tandrel.App.ServerAccess;
using Tandrel.App.Spine;
using Tandrel.App.Spine.Links;
using Tandrel.App.Spine.Messages;
using Tandrel.App.Spine.PopUps;
using Tandrel.Toolkit;
using Tandrel.Toolkit.Map;

namespace Tandrel.App.Requests;

/// <summary>
/// Another golfer's request on the shared map with its details, answered by a prepared text message or e-mail
/// to the requester; answering marks the request as responded on the server.
/// </summary>
public sealed class AcceptGolferRequestScreen : PopUpScreen
{
    private static readonly Logger log = Log.For("[AcceptGolferRequestScreen] ");

    public const string EmailSubject = "Seek a Golfer Request, Tandrel";

    static AcceptGolferRequestScreen() => SceneStatics.Register(() => instance = null);

    public static AcceptGolferRequestScreen? instance { get; private set; }

    public GolferMap? golferMap;
    public UiObject? mapRect;
    public Label? userNameText, locationText, preferredClubText, numberOfPlayersText, descriptionText, dateText, timeText;
    public UiObject? timeObject;
    public Button? callButton, emailButton;

    public GolferRequest? request;
    public GolferInfo? golferInfo;
    public bool open;

    public MapMarker? marker;
    public MapCircle? circle;

    public override string title => "Accept Request";

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        // Cleared only while it still points here, so a newer screen that registered itself in
        // Awake is not forgotten when the older one is destroyed.
        if (instance == this) instance = null;
        base.OnDestroy();
    }

    /// <summary>Opens the pop-up on <paramref name="golferRequest"/>.</summary>
    public static void Open(GolferRequest golferRequest)
    {
        ArgumentNullException.ThrowIfNull(golferRequest);
        var screen = instance;
        if (screen == null)
        {
            Log.Error("[AcceptGolferRequestScreen] No accept screen in the scene");
            return;
        }
        if (currentlyOpen == screen)
        {
            // An open screen goes through the closing and opening steps by hand, so the previous
            // request's shapes, texts and contact data are gone before the new one is shown.
            screen.Disabled();
            screen.Enabled();
            screen.ClearScreen();
        }
        else screen.OpenScreen();
        // Must come after the reset, because ClearScreen sets request to null and empties the
        // labels.
        screen.Show(golferRequest);
    }

    protected override void OnOpen()
    {
        Enabled();
        ClearScreen();
    }

    protected override void OnClose() => Disabled();

    /// <summary>The view became active: the shared map is cleared and fitted to this screen's area.</summary>
    public void Enabled()
    {
        log.Info("Opening");
        golferMap?.ClearMap();
        golferMap?.SetMapRect(mapRect);
        // The old shapes went with ClearMap. A null marker is also what tells Update that this
        // request still has to be drawn.
        marker = null;
        circle = null;
        open = true;
    }

    /// <summary>The view became inactive: the map is hidden and cleared.</summary>
    public void Disabled()
    {
        log.Info("Closing");
        golferMap?.SetVisible(false);
        golferMap?.ClearMap();
        marker = null;
        circle = null;
        open = false;
    }

    private void ClearScreen()
    {
        request = null;
        golferInfo = null;
        foreach (var label in new[] { userNameText, locationText, preferredClubText, numberOfPlayersText, descriptionText, dateText, timeText })
            if (label != null) label.text = "";
        descriptionText?.gameObject.SetActive(false);
        timeObject?.SetActive(false);
        // Answering needs the requester's phone or e-mail, so both buttons wait for the contact
        // data that Show requests.
        if (callButton != null) callButton.interactable = false;
        if (emailButton != null) emailButton.interactable = false;
    }

    private void Show(GolferRequest r)
    {
        request = r;
        if (golferMap != null && r.latLng is { } point)
        {
            // The radius is in kilometres and AddCircle takes metres: 5 becomes 5000. While the
            // map is not ready both Add calls return null, which leaves marker null for Update to
            // try again.
            circle = golferMap.AddCircle(point, (double)(r.radius * 1000f));
            marker = golferMap.AddMarker(point);
            golferMap.Highlight(point);
        }
        SetText(locationText, r.GetReachText());
        SetText(preferredClubText, r.preferredClub);
        SetText(numberOfPlayersText, r.totalPlayers.ToString(CultureInfo.InvariantCulture));
        SetText(descriptionText, r.comment);
        descriptionText?.gameObject.SetActive(r.comment.Length > 0);
        SetText(dateText, r.GetDateRangeText());
        var times = r.GetTimeRangeText();
        // A null time text means there is no time range to show, so the whole time row is hidden
        // instead of standing empty.
        timeObject?.SetActive(times != null);
        SetText(timeText, times ?? "");

        DataManager.instance?.GetGolferInfo(r.requestorId, (error, info) =>
        {
            // The reply comes later, when the screen may already show another request. Such a
            // reply is dropped, error included, so that one golfer's contact data is never paired
            // with another's request.
            if (request != r) return;
            if (!string.IsNullOrEmpty(error))
            {
                MessageBox.DisplayMessage(error);
                return;
            }
            // Without contact data the name stays empty and the buttons stay disabled.
            if (info == null) return;
            golferInfo = info;
            SetText(userNameText, info.name);
            if (callButton != null) callButton.interactable = true;
            if (emailButton != null) emailButton.interactable = true;
        });
    }

    private static void SetText(Label? label, string text)
    {
        if (label != null) label.text = text;
    }

    protected override void Update()
    {
        // A closed screen must leave the shared map alone, or it would undo the hiding done in
        // Disabled.
        if (!open) return;
        // the map draws above the pop-up: not while the card is over it, nor while shapes are missing
        golferMap?.SetVisible(!MembershipScreen.open && !MembershipScreen.busy);
        // Catches up when the map became ready only after Show. Once marker is set the block is
        // skipped, so the shapes are not added every frame; a request without a point is never
        // drawn.
        if (golferMap is { mapReady: true } map && request?.latLng is { } point && marker == null)
        {
            circle = map.AddCircle(point, (double)(request.radius * 1000f));
            marker = map.AddMarker(point);
            map.Highlight(point);
        }
    }

    /// <summary>The text of the answer, with the placeholders the golfer fills in the mail or message.</summary>
    public static string ReplyText(GolferRequest r, string? userName) =>
        "Responding to your request for partners\n\nGame location: "
        + (r.place?.GetSimpleAddress() ?? "")
        + "\n\nSuggested Course: "
        + r.preferredClub
        + "\n\nNumber of players requested: "
        + r.totalPlayers.ToString(CultureInfo.InvariantCulture)
        + "\n\nDate: "
        + r.start.ToString("dd/MM/yy", CultureInfo.InvariantCulture)
        + "\n\n\n\nHi my name is "
        + (userName ?? "")
        + "\n\nI am available [Date] and [Time]\n\nI have [Number] players\n\nMy suggested course is [Course]\n\nMessage: [enter message here]\n\n";

    /// <summary>Answers by text message to the requester's phone.</summary>
    public void CallGolfer()
    {
        if (request == null || golferInfo == null) return;
        // ReplyText formats the start date independently of the device's culture, so 5 March 2024
        // reads 05/03/24; a missing place or user name leaves its spot blank.
        ExternalLinks.OpenSMS(golferInfo.phone, ReplyText(request, TandrelApp.currentUser?.name));
        // Runs as soon as OpenSMS returns; no result of the sending is looked at.
        MarkResponded(request);
    }

    /// <summary>Answers by e-mail to the requester's address.</summary>
    public void EmailGolfer()
    {
        if (request == null || golferInfo == null) return;
        ExternalLinks.OpenEmail(golferInfo.email, EmailSubject, ReplyText(request, TandrelApp.currentUser?.name));
        MarkResponded(request);
    }

    private static void MarkResponded(GolferRequest r)
    {
        var data = DataManager.instance;
        // With no data manager or no logged-in user nothing is reported, though the message was
        // already handed over.
        if (data == null || TandrelApp.currentUser is not { } user) return;
        data.AcceptRequest(user.userId, r.id, error =>
        {
            if (!string.IsNullOrEmpty(error)) MessageBox.DisplayMessage(error);
            // Refreshes after a failure too, so the list is reloaded whichever way the server
            // answered.
            NearbyRequestsScreen.instance?.Refresh();
        });
    }
}
