using Tandrel.App.Records;
using Tandrel.App.ServerAccess;
using Tandrel.App.Spine;
using Tandrel.App.Spine.Messages;
using Tandrel.Toolkit;

namespace Tandrel.App.Requests;

/// <summary>The map tab's panel of one request, with its accept action; shown exactly while it has a request.</summary>
public sealed class RequestMarkerPopup : Component
{
    /// <summary>Held while an accept is on its way.</summary>
    public const string AcceptLock = "AcceptingRequest";

    public UiObject? target;
    public Label? locationText, totalPlayersText, commentText, dateText, timeText, userNameText;
    public UiObject? timeObject;
    public Image? userIcon;
    public SeekAGolferScreen? seekAGolferScreen;
    /// <summary>Told after an accept went through (the layer reloads).</summary>
    public readonly UiEvent onAccepted = new();

    private GolferRequest? m_request;

    public GolferRequest? request
    {
        get => m_request;
        set
        {
            m_request = value;
            target?.SetActive(value != null);
            if (value == null) return;
            SetText(locationText, value.preferredClub);
            SetText(totalPlayersText, value.GetPlayersText());
            SetText(commentText, value.comment);
            commentText?.gameObject.SetActive(!string.IsNullOrEmpty(value.comment));
            SetText(dateText, value.GetDateRangeText(twoDigitDay: true));
            var times = value.GetTimeRangeText();
            timeObject?.SetActive(times != null);
            SetText(timeText, times ?? "");
        }
    }

    private static void SetText(Label? label, string text)
    {
        if (label != null) label.text = text;
    }

    /// <summary>Marks the request answered under <see cref="AcceptLock"/>; once the server agrees, opens the accept screen.</summary>
    public void AcceptRequest()
    {
        var data = DataManager.instance;
        var r = m_request;
        if (r == null || data == null || TandrelApp.currentUser is not { } user) return;
        LockScreen.AddLock(AcceptLock);
        data.AcceptRequest(user.userId, r.id, error =>
        {
            LockScreen.RemoveLock(AcceptLock);
            if (!string.IsNullOrEmpty(error))
            {
                MessageBox.DisplayMessage(error);
                return;
            }
            AcceptGolferRequestScreen.Open(r);
            onAccepted.Invoke();
        });
    }

    /// <summary>The close button: the panel hides.</summary>
    public void Close() => request = null;
}
