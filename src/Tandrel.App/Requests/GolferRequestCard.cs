using Tandrel.App.Controls.Images;
using Tandrel.App.Records;
using Tandrel.App.ServerAccess;
using Tandrel.App.Spine;
using Tandrel.App.Spine.Messages;
using Tandrel.Toolkit;

namespace Tandrel.App.Requests;

/// <summary>
/// One request in a list: region, players, reach, course, dates, times and the requester's name and picture
/// (which arrive after the card is shown), with the buttons that fit whose request it is.
/// </summary>
public sealed class GolferRequestCard : Component
{
    /// <summary>Held while a decline is on its way.</summary>
    public const string RejectLock = "RejectingRequest";

    public Label? regionText, totalPlayersText, locationText, suggestedCourseText, dateText, timeText, userNameText;
    public IconPicker? iconPicker;
    public UiObject? timeObject;
    public UiObject? rejectButton, editButton, copyButton, openButton;
    /// <summary>Who answered the golfer's own current request (hidden on other cards).</summary>
    public Label? answersText;

    /// <summary>The request shown.</summary>
    public GolferRequest? request;

    protected override void Awake()
    {
        Wire(rejectButton, RejectRequest);
        Wire(editButton, Edit);
        Wire(copyButton, Copy);
        Wire(openButton, Open);
    }

    private static void Wire(UiObject? o, Action action) => o?.GetComponent<Button>()?.onClick.AddListener(action);

    /// <summary>Another golfer's request: decline (unless declined already) and open.</summary>
    public void InitOtherRequest(GolferRequest golferRequest, GolferRequestResponse golferRequestResponse)
    {
        DrawDetails(golferRequest);
        rejectButton?.SetActive(golferRequestResponse.requestStatus != RequestStatus.Ignored);
        openButton?.SetActive(true);
        editButton?.SetActive(false);
        copyButton?.SetActive(false);
        answersText?.gameObject.SetActive(false);
    }

    /// <summary>The golfer's own request: edit while it is current, copy once it has passed.</summary>
    public void InitMyRequest(GolferRequest golferRequest)
    {
        DrawDetails(golferRequest);
        editButton?.SetActive(!golferRequest.past);
        copyButton?.SetActive(golferRequest.past);
        rejectButton?.SetActive(false);
        openButton?.SetActive(false);
        ShowAnswers(golferRequest);
    }

    // A current request of the golfer's own says who answered it, once the server has told.
    private void ShowAnswers(GolferRequest r)
    {
        if (answersText == null) return;
        answersText.gameObject.SetActive(false);
        answersText.text = "";
        if (r.past || DataManager.instance is not { } data) return;
        data.GetRequestAnswers(r.id, (error, answers) =>
        {
            if (destroyed || request != r || answersText == null) return;
            if (!string.IsNullOrEmpty(error) || answers == null)
            {
                if (!string.IsNullOrEmpty(error)) Log.Error("[GolferRequestCard] " + error);
                return;
            }
            answersText.text = answers.text;
            answersText.gameObject.SetActive(true);
        });
    }

    private void DrawDetails(GolferRequest r)
    {
        SetText(regionText, r.location?.ToString() ?? "");
        SetText(totalPlayersText, r.GetPlayersText());
        SetText(locationText, r.GetReachText());
        SetText(suggestedCourseText, r.preferredClub);
        SetText(dateText, r.GetDateRangeText());
        var times = r.GetTimeRangeText();
        timeObject?.SetActive(times != null);
        SetText(timeText, times ?? "");
        SetText(userNameText, "");
        request = r;
        var data = DataManager.instance;
        if (data == null) return;
        data.GetGolferInfo(r.requestorId, (error, info) =>
        {
            if (destroyed || request != r) return;
            if (!string.IsNullOrEmpty(error))
            {
                MessageBox.DisplayMessage(error);
                return;
            }
            if (info != null) SetText(userNameText, info.name);
        });
        data.GetUserIcon(r.requestorId, (error, texture) =>
        {
            if (destroyed || request != r || !string.IsNullOrEmpty(error) || iconPicker == null) return;
            iconPicker.value = texture;
        });
    }

    private static void SetText(Label? label, string text)
    {
        if (label != null) label.text = text;
    }

    public void Edit()
    {
        if (request != null) EditGolferRequestScreen.Open(request);
    }

    public void Copy()
    {
        if (request != null) CreateGolferRequestScreen.Open(request);
    }

    public void Open()
    {
        if (request != null) AcceptGolferRequestScreen.Open(request);
    }

    /// <summary>Declines the request under <see cref="RejectLock"/>, then reloads the Requests tab.</summary>
    public void RejectRequest()
    {
        var data = DataManager.instance;
        if (request == null || data == null || TandrelApp.currentUser is not { } user) return;
        LockScreen.AddLock(RejectLock);
        data.RejectRequest(user.userId, request.id, error =>
        {
            LockScreen.RemoveLock(RejectLock);
            if (!string.IsNullOrEmpty(error))
            {
                MessageBox.DisplayMessage(error);
                return;
            }
            NearbyRequestsScreen.instance?.Refresh();
        });
    }
}
