using Tandrel.App.Accounts.Forms;
using Tandrel.App.App;
using Tandrel.App.App.PopUps;
using Tandrel.App.Records;
using Tandrel.Toolkit;

namespace Tandrel.App.Accounts;

/// <summary>The golfer's profile in a pop-up: the registration form's fields, filled from the stored profile.</summary>
public sealed class EditGolferScreen : PopUpScreen
{
    static EditGolferScreen() => SceneStatics.Register(() => instance = null);

    public static EditGolferScreen? instance { get; private set; }

    public GolferForm form = new(editing: true);

    public TandrelApp? app;

    /// <summary>The account screen refreshed after a save; reopened when it is open.</summary>
    public TandrelScreen? accountScreen;

    /// <summary>Whether the membership card is open, and how to close it at once; wired by the golfer area.</summary>
    public Func<bool>? membershipCardOpen;
    public Action? forceCloseMembershipCard;

    public override string title => ProfileTexts.EditTitle;

    public DateTime? membershipExpiry
    {
        get => form.membershipExpiry;
        set => form.membershipExpiry = value;
    }

    /// <summary>The stored placeholder club name.</summary>
    public string placeholder => form.placeholder;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        base.OnDestroy();
    }

    /// <summary>Opens the pop-up filled from <paramref name="userData"/>.</summary>
    public static void Open(UserData userData)
    {
        var screen = instance;
        if (screen == null)
        {
            Log.Error("[EditGolferScreen] No edit pop-up in the scene");
            return;
        }
        if (currentlyOpen == screen) screen.form.Clear(clubSectionOn: true);
        else screen.OpenScreen();
        screen.Init(userData);
    }

    public void Init(UserData currentData) => form.Fill(currentData);

    protected override void OnOpen() => form.Clear(clubSectionOn: true);

    protected override void OnClose() => form.Clear(clubSectionOn: true);

    protected override void Update()
    {
        if (currentlyOpen == this && membershipCardOpen?.Invoke() == true) forceCloseMembershipCard?.Invoke();
    }

    public void MembershipExpiryClicked() => form.MembershipExpiryClicked();

    public void ClubIdChanged() => form.ClubIdChanged();

    public string? ValidateInput() => form.ValidateInput();

    /// <summary>The save button: validate, send, then refresh the account screen and close, whatever the outcome.</summary>
    public void OnRegisterClicked() =>
        ProfileSave.Submit(app, form.ValidateInput(), form.BuildProfile, form.iconPicker?.value, _ =>
        {
            if (accountScreen is { screenOpen: true } account) account.Open();
            CloseScreen();
        });
}
