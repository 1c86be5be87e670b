using Tandrel.App.Records;
using Tandrel.App.ServerAccess;
using Tandrel.App.Spine.Messages;
using Tandrel.Toolkit;

namespace Tandrel.App.Admin;

/// <summary>A golfer whose club is a typed placeholder name, as the server sends it.</summary>
public sealed record UserClubInfo(int id, string golferClubId, string golferPlaceholderClubName, string golferMembershipId);

/// <summary>
/// The operator's list of golfers with a placeholder club, and the correction of each golfer's club number and
/// membership number. Each request is waited for before the controls take input again.
/// </summary>
public sealed class UserClubManager : Component
{
    public InputGroup? controls;
    public UiObject? loadingObject;
    public readonly PagedRows<UserClubInfo, UserClubTab> list = new() { fill = (row, info) => row.Init(info) };

    public List<UserClubTab> userClubTabs => list.rows;

    /// <summary>The listing or correction now running (a completed task when none).</summary>
    public Task running { get; private set; } = Task.CompletedTask;

    private bool listedOnce;

    /// <summary>Lists once, when the tool first shows.</summary>
    public void Shown()
    {
        if (listedOnce) return;
        listedOnce = true;
        Refresh();
    }

    public void Refresh() => running = RefreshAsync();

    /// <summary>Destroys every row and empties the list.</summary>
    public void Clear() => list.Clear();

    public void Resolve(int id, string golferClubId, string golferMembershipId) =>
        running = ResolveAsync(id, golferClubId, golferMembershipId);

    public void Error(string? error)
    {
        Log.Error("[UserClubManager] " + error);
        MessageBox.DisplayMessage(error);
    }

    private async Task RefreshAsync()
    {
        listedOnce = true;
        Clear();
        SetBusy(true);
        try
        {
            await APIInterface.RequestRoutine(AdminOperations.GetUsersWithPlaceholderClub.CreateRequest(), reply =>
                Replies.ListEntries(reply).Select(e => new UserClubInfo(e["id"].AsInt, e["golferClubId"].AsText,
                    e["golferPlaceholderClubName"].AsText, e["golferMembershipId"].AsText)).ToList(), list.AddRange, Error);
        }
        finally
        {
            SetBusy(false);
        }
    }

    private async Task ResolveAsync(int id, string golferClubId, string golferMembershipId)
    {
        await running;
        SetBusy(true);
        try
        {
            var request = AdminOperations.ResolveUserClub.CreateRequest()
                .Add("golferClubId", golferClubId).Add("golferMembershipId", golferMembershipId).Add("golferId", id);
            await APIInterface.RequestRoutine(request, _ => { }, Error);
        }
        finally
        {
            SetBusy(false);
        }
        await RefreshAsync();
    }

    private void SetBusy(bool value)
    {
        if (controls != null) controls.interactable = !value;
        loadingObject?.SetActive(value);
    }
}

/// <summary>One golfer of the list: club number, placeholder name and membership number, and a button to correct them.</summary>
public sealed class UserClubTab : Component
{
    public Label? clubIdLabel, placeholderLabel, membershipLabel;
    public Button? resolveButton;
    public UserClubInfo? userClubInfo { get; private set; }

    protected override void Awake() => resolveButton?.onClick.AddListener(Resolve);

    public void Init(UserClubInfo info)
    {
        userClubInfo = info;
        if (clubIdLabel != null) clubIdLabel.text = info.golferClubId;
        if (placeholderLabel != null) placeholderLabel.text = info.golferPlaceholderClubName;
        if (membershipLabel != null) membershipLabel.text = info.golferMembershipId;
    }

    public void Resolve()
    {
        if (userClubInfo != null) ResolveClubNameScreen.Open(userClubInfo);
    }
}
