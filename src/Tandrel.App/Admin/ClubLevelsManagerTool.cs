using System.Globalization;
using Tandrel.App.Controls.Dropdowns;
using Tandrel.App.Records;
using Tandrel.App.ServerAccess;
using Tandrel.App.Spine.Messages;
using Tandrel.Toolkit;

namespace Tandrel.App.Admin;

/// <summary>
/// The operator's club levels tool: looks a club up by its number, shows its stored levels, and stores the seven
/// choices (one per deal category) as the club's new levels.
/// </summary>
public sealed class ClubLevelsManagerTool : Component
{
    public const string NoClubIdText = "No Club Id Given";
    public const string NotANumberText = "Club Id Must Be A Number";
    public const string NotFoundText = "Club Not Found";

    public InputField? clubSelectField;
    public InputGroup? allGroup, bodyGroup;
    public Label? clubNameText, clubIdText, currentLevelsText;
    public NullableDropdown? greenFeesDropdown, coachingDropdown, membershipDropdown, clothingDropdown, travelDropdown, otherDropdown, eventsDropdown;
    public Button? saveButton;
    public UiObject? loadingObject;

    /// <summary>Level names by reach number.</summary>
    public string[] levels = ["Members Only", "Region", "Country", "World"];

    public int clubId { get; private set; } = -1;
    public ClubInfo? clubInfo { get; private set; }
    public ClubLevels? clubLevels { get; private set; }

    /// <summary>The selection or save now running (a completed task when none).</summary>
    public Task running { get; private set; } = Task.CompletedTask;

    private bool changed, shownOnce;

    /// <summary>The choices were changed since the club was shown; writing it gates the save button.</summary>
    public bool hasChanges
    {
        get => changed;
        set
        {
            changed = value;
            if (saveButton != null) saveButton.interactable = value;
        }
    }

    /// <summary>The seven lists in the order of the levels' keys.</summary>
    public NullableDropdown?[] dropdowns =>
        [greenFeesDropdown, coachingDropdown, membershipDropdown, clothingDropdown, travelDropdown, otherDropdown, eventsDropdown];

    /// <summary>The first time the tool becomes visible it shows no club.</summary>
    public void Shown()
    {
        if (shownOnce) return;
        shownOnce = true;
        Refresh(-1, null, null);
    }

    public void SelectClub()
    {
        var text = clubSelectField?.text ?? "";
        if (text.Length == 0)
        {
            Error(NoClubIdText);
            return;
        }
        if (!int.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id))
        {
            Error(NotANumberText);
            return;
        }
        running = LoadAsync(id);
    }

    public void ValueChanged() => hasChanges = true;

    public void SaveChanges() => running = SaveAsync();

    private async Task LoadAsync(int id)
    {
        SetBusy(true);
        ClubInfo? details = null;
        ClubLevels? read = null;
        try
        {
            await APIInterface.RequestRoutine(AdminOperations.GetClubInfo.CreateRequest().Add("clubId", id), reply =>
            {
                if (Replies.HasNoData(reply)) Error(NotFoundText);
                else details = DataManager.ReadClubInfo(reply);
            }, Error);
            await APIInterface.RequestRoutine(AdminOperations.GetClubLevels.CreateRequest().Add("clubId", id),
                reply => read = ClubLevels.FromReply(reply), Error);
            if (details != null && read != null) Refresh(id, details, read);
        }
        finally
        {
            SetBusy(false);
        }
    }

    private async Task SaveAsync()
    {
        var id = clubId;
        SetBusy(true);
        try
        {
            var pairs = new RequestArray();
            var lists = dropdowns;
            for (int i = 0; i < ClubLevels.Keys.Count; i++)
                pairs.Add(new RequestObject().Add("key", ClubLevels.Keys[i]).Add("value", Math.Max(0, lists[i]?.value ?? 0)));
            await APIInterface.RequestRoutine(AdminOperations.SetClubLevels.CreateRequest().Add("clubId", id).Add("data", pairs), _ => { }, Error);
        }
        finally
        {
            SetBusy(false);
        }
        await LoadAsync(id);
    }

    /// <summary>Every text "-", every list at Members Only, nothing changed.</summary>
    public void Clear()
    {
        if (clubNameText != null) clubNameText.text = "-";
        if (clubIdText != null) clubIdText.text = "-";
        if (currentLevelsText != null) currentLevelsText.text = "-\n-\n-\n-\n-\n-\n-";
        foreach (var dropdown in dropdowns) dropdown?.SetValueWithoutNotify(0);
        hasChanges = false;
    }

    public void Refresh(int clubId, ClubInfo? clubInfo, ClubLevels? clubLevels)
    {
        Clear();
        this.clubId = clubId;
        this.clubInfo = clubInfo;
        this.clubLevels = clubLevels;
        if (bodyGroup != null) bodyGroup.interactable = clubInfo != null;
        if (clubInfo == null) return;
        var l = clubLevels ?? new ClubLevels();
        if (clubNameText != null) clubNameText.text = clubInfo.clubName;
        if (clubIdText != null) clubIdText.text = clubId.ToString(CultureInfo.InvariantCulture);
        if (currentLevelsText != null)
            currentLevelsText.text = "Green Fees: " + Name(l.greenFees) + "\nCoaching: " + Name(l.coaching) + "\nMembership: " + Name(l.membership)
                + "\nClothing and Equipment: " + Name(l.equipmentAndClothing) + "\nTravel: " + Name(l.golfTravel)
                + "\nOther: " + Name(l.other) + "\nEvents: " + Name(l.events);
        var values = l.GetValues().Values.ToArray();
        var lists = dropdowns;
        // A list moved from Members Only announces it, so a club with wider levels can be saved at once.
        for (int i = 0; i < lists.Length; i++)
            if (lists[i] is { } list && values[i] is >= 0 and <= 3 && list.value != values[i]) list.value = values[i];
    }

    /// <summary>A level's name; a stored number outside 0 to 3 shows as "Level n".</summary>
    public string Name(ClubLevelRange level) =>
        (int)level is >= 0 and <= 3 ? levels[(int)level] : "Level " + ((int)level).ToString(CultureInfo.InvariantCulture);

    public void Error(string? error)
    {
        Log.Error("[ClubLevelsManagerTool] " + error);
        MessageBox.DisplayMessage(error);
    }

    private void SetBusy(bool value)
    {
        if (allGroup != null) allGroup.interactable = !value;
        loadingObject?.SetActive(value);
    }
}
