using Tandrel.App.Accounts.Forms;
using Tandrel.App.App;
using Tandrel.App.App.PopUps;
using Tandrel.App.Records;
using Tandrel.Toolkit;

namespace Tandrel.App.Accounts;

/// <summary>The club's profile in a pop-up, filled from the stored profile.</summary>
public sealed class EditClubScreen : PopUpScreen
{
    static EditClubScreen() => SceneStatics.Register(() => instance = null);

    public static EditClubScreen? instance { get; private set; }

    public ClubForm form = new(editing: true);

    public TandrelApp? app;

    /// <summary>The club's account screen refreshed after a save; reopened when it is open.</summary>
    public TandrelScreen? accountScreen;

    public override string title => ProfileTexts.EditTitle;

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
            Log.Error("[EditClubScreen] No edit pop-up in the scene");
            return;
        }
        if (currentlyOpen == screen) screen.form.Clear();
        else screen.OpenScreen();
        screen.Init(userData);
    }

    public void Init(UserData currentData) => form.Fill(currentData);

    protected override void OnOpen() => form.Clear();

    protected override void OnClose() => form.Clear();

    public string? ValidateInput() => form.ValidateInput();

    public void OnRegisterClicked() =>
        ProfileSave.Submit(app, form.ValidateInput(), form.BuildProfile, form.iconPicker?.value, _ =>
        {
            if (accountScreen is { screenOpen: true } account) account.Open();
            CloseScreen();
        });
}
