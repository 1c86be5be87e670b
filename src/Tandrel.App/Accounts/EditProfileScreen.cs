using Tandrel.App.Accounts.Forms;
using Tandrel.App.Records;
using Tandrel.App.Spine;
using Tandrel.App.Spine.PopUps;
using Tandrel.Toolkit;

namespace Tandrel.App.Accounts;

/// <summary>
/// Base of the pop-ups that edit a stored profile: the one instance in the scene, opening filled from the profile,
/// emptying the form on open and close, and the save that refreshes the account screen and closes.
/// </summary>
public abstract class EditProfileScreen<TScreen> : PopUpScreen where TScreen : EditProfileScreen<TScreen>
{
    static EditProfileScreen() => SceneStatics.Register(() => instance = null);

    public static TScreen? instance { get; private set; }

    public TandrelApp? app;

    /// <summary>The account screen refreshed after a save; reopened when it is open.</summary>
    public TandrelScreen? accountScreen;

    public override string title => ProfileTexts.EditTitle;

    protected override void Awake() => instance = (TScreen)this;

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
            Log.Error($"[{typeof(TScreen).Name}] No edit pop-up in the scene");
            return;
        }
        if (currentlyOpen == screen) screen.ClearForm();
        else screen.OpenScreen();
        screen.Init(userData);
    }

    public void Init(UserData currentData) => FillForm(currentData);

    protected override void OnOpen() => ClearForm();

    protected override void OnClose() => ClearForm();

    public abstract string? ValidateInput();

    /// <summary>The save button: validate, send, then refresh the account screen and close, whatever the outcome.</summary>
    public void OnRegisterClicked() => WhenReadyToSave(() =>
        ProfileSave.Submit(app, ValidateInput(), BuildProfile, icon, _ =>
        {
            if (accountScreen is { screenOpen: true } account) account.Open();
            CloseScreen();
        }));

    /// <summary>Runs the save now, or once work it depends on (a club look-up) has answered.</summary>
    protected virtual void WhenReadyToSave(Action save) => save();

    /// <summary>Empties the form the way this pop-up shows it.</summary>
    protected abstract void ClearForm();

    protected abstract void FillForm(UserData data);

    protected abstract OrderedDictionary<string, string> BuildProfile(string emailAddress);

    /// <summary>The icon picked in the form, sent with the profile.</summary>
    protected abstract Texture? icon { get; }
}
