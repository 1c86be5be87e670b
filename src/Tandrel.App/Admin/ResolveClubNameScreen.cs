using System.Globalization;
using Tandrel.App.Records;
using Tandrel.App.ServerAccess;
using Tandrel.App.Spine.Messages;
using Tandrel.Toolkit;

namespace Tandrel.App.Admin;

/// <summary>
/// The correction dialog of a golfer's placeholder club: the current values, the new club number (checked against
/// the server's clubs) and membership number, and a save button that takes input only while a club is found.
/// </summary>
public sealed class ResolveClubNameScreen : Component
{
    public const string NoClubFoundText = "No Club Found";

    static ResolveClubNameScreen() => SceneStatics.Register(() => instance = null);

    public static ResolveClubNameScreen? instance { get; private set; }

    public UiObject? target;
    public Label? oldClubLabel, oldNameLabel, oldMembershipLabel, newNameLabel;
    public InputField? newClubField, newMembershipField;
    public Button? saveButton;
    public UserClubManager? userClubManager;
    public Color foundColor = Color.Black, notFoundColor = new(128, 128, 128);
    public UserClubInfo? userClubInfo { get; private set; }

    /// <summary>The club check now running (a completed task when none).</summary>
    public Task checking { get; private set; } = Task.CompletedTask;
    private int checkNumber;

    private ClubInfo? club;

    /// <summary>The club found for the new number; writing it shows its name (or "No Club Found" in grey) and gates the save button.</summary>
    public ClubInfo? clubInfo
    {
        get => club;
        set
        {
            club = value;
            if (newNameLabel != null)
            {
                newNameLabel.text = value?.clubName ?? NoClubFoundText;
                // the toolkit has no italic face: the missing club shows in the placeholder grey
                newNameLabel.color = value == null ? notFoundColor : foundColor;
            }
            if (saveButton != null) saveButton.interactable = value != null;
        }
    }

    public bool isOpen => target != null && target.activeSelf;

    protected override void Awake()
    {
        instance = this;
        FocusManager.EscapePressed.AddListener(OnEscape);
        newClubField?.onEndEdit.AddListener(CheckClubExists);
        newClubField?.onValueChanged.AddListener(_ => ClearCurrent());
        saveButton?.onClick.AddListener(ConfirmEdit);
        target?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        FocusManager.EscapePressed.RemoveListener(OnEscape);
        if (instance == this) instance = null;
    }

    // Esc cancels, as a click beside the dialog does.
    private void OnEscape()
    {
        if (isOpen) Close();
    }

    public static void Open(UserClubInfo info) => instance?.Init(info);

    public void Init(UserClubInfo info)
    {
        userClubInfo = info;
        if (oldClubLabel != null) oldClubLabel.text = info.golferClubId;
        if (oldNameLabel != null) oldNameLabel.text = info.golferPlaceholderClubName;
        if (oldMembershipLabel != null) oldMembershipLabel.text = info.golferMembershipId;
        newClubField?.SetTextWithoutNotify(info.golferClubId);
        newMembershipField?.SetTextWithoutNotify(info.golferMembershipId);
        clubInfo = null;
        CheckClubExists(info.golferClubId);
        target?.SetActive(true);
    }

    /// <summary>Checks the club number when the text is a whole number; otherwise nothing changes.</summary>
    public void CheckClubExists(string clubId)
    {
        if (int.TryParse(clubId.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number))
            checking = CheckAsync(number);
    }

    private async Task CheckAsync(int number)
    {
        var mine = ++checkNumber;
        clubInfo = null;
        if (newClubField != null) newClubField.readOnly = true;
        ClubInfo? found = null;
        try
        {
            await APIInterface.RequestRoutine(AdminOperations.GetClubInfo.CreateRequest().Add("clubId", number),
                reply => found = DataManager.ReadClubInfo(reply), Error);
        }
        finally
        {
            if (newClubField != null) newClubField.readOnly = false;
        }
        // A later check (or an edit since) decides.
        if (mine == checkNumber && found != null) clubInfo = found;
    }

    /// <summary>Any change of the club number locks saving until the next check.</summary>
    public void ClearCurrent()
    {
        checkNumber++;
        clubInfo = null;
    }

    /// <summary>Only with a club found and both fields filled: resolves on the list and closes.</summary>
    public void ConfirmEdit()
    {
        var clubText = newClubField?.text.Trim() ?? "";
        var membership = newMembershipField?.text.Trim() ?? "";
        if (clubInfo == null || userClubInfo == null || clubText.Length == 0 || membership.Length == 0) return;
        userClubManager?.Resolve(userClubInfo.id, clubText, membership);
        Close();
    }

    public void Close() => target?.SetActive(false);

    public void Error(string? error)
    {
        Log.Error("[ResolveClubNameScreen] " + error);
        MessageBox.DisplayMessage(error);
    }
}
