using Tandrel.App.ServerAccess;
using Tandrel.App.Spine;
using Tandrel.App.Spine.Links;
using Tandrel.App.Spine.Messages;
using Tandrel.Toolkit;

namespace Tandrel.App.Accounts;

/// <summary>
/// The login controller: the login panel, the account-creation panel, the forgotten-password link and the
/// automatic login with the stored credentials each time the controller opens.
/// </summary>
public class LoginController : TandrelController
{
    public const string FillInAllFieldsText = "Please fill in all fields";
    public const string PasswordsDoNotMatchText = "Given passwords do not match";

    private static readonly Logger log = Log.For("[LoginController] ");

    public UiObject? loginObject;
    public InputField? loginEmailField, loginPasswordField;
    public UiObject? registerObject;
    public InputField? registerEmailField, registerPasswordField, registerConfirmPasswordField;

    /// <summary>Web address of the password-reset page.</summary>
    public string forgotPasswordAddress = "";

    /// <summary>The "Try again" row of the login panel, shown after an automatic login could not connect.</summary>
    public UiObject? tryAgainObject;

    public TandrelApp? app;
    public WPLogin? login;

    /// <summary>The running automatic login, if any (tests and the window wait on it).</summary>
    public Task autoLogin { get; private set; } = Task.CompletedTask;

    public override void OnOpen() => autoLogin = AutoLogin();

    /// <summary>Hides both panels, then logs in with the stored credentials, or shows the login panel when there are none.</summary>
    private async Task AutoLogin()
    {
        loginObject?.SetActive(false);
        registerObject?.SetActive(false);
        if (login == null)
        {
            Open(true);
            return;
        }

        // One read of the store, under the busy lock (a keyring may be slow to answer): it both tells whether a
        // login is stored and gives it. Without one the attempt fails at once, without a message.
        var answered = new TaskCompletionSource<WPLogin.LoginData>();
        login.AttemptAutoLogin(data => answered.TrySetResult(data));
        var result = await answered.Task;
        if (result.successfulLogin)
        {
            app?.LoggedIn(result.userId, result.emailAddress);
            return;
        }
        Open(true);
        if (result.connectionFailed)
        {
            // The stored login is kept: say what happened and offer the same login again.
            log.Error(result.error);
            MessageBox.DisplayMessage(WithoutTransportPrefix(result.error));
            tryAgainObject?.SetActive(true);
        }
    }

    /// <summary>The "Try again" button: runs the automatic login with the stored credentials once more.</summary>
    public void OnTryAgainClicked()
    {
        if (!autoLogin.IsCompleted) return;
        autoLogin = AutoLogin();
    }

    private static string WithoutTransportPrefix(string error) =>
        error.Replace(AccountLoginClient.TransportErrorPrefix, "", StringComparison.Ordinal);

    /// <summary>Shows the login panel (<paramref name="showLogin"/> true) or the account-creation panel, with all fields empty.</summary>
    public void Open(bool showLogin)
    {
        loginObject?.SetActive(showLogin);
        registerObject?.SetActive(!showLogin);
        tryAgainObject?.SetActive(false);
        foreach (var field in new[] { loginEmailField, loginPasswordField, registerEmailField, registerPasswordField, registerConfirmPasswordField })
            if (field != null) field.text = "";
        // the panel opens ready to type: its first field has the focus
        var first = showLogin ? loginEmailField : registerEmailField;
        if (first != null && first.gameObject.activeInHierarchy) FocusManager.Select(first);
    }

    /// <summary>Opens the login panel when neither panel is shown (after a failed profile load that followed an automatic login).</summary>
    public void ShowLoginPanelIfHidden()
    {
        bool loginShown = loginObject?.activeSelf ?? false;
        bool registerShown = registerObject?.activeSelf ?? false;
        if (!loginShown && !registerShown) Open(true);
    }

    public void OnLogInClicked() => AttemptLogin(loginEmailField?.text ?? "", loginPasswordField?.text ?? "");

    public void OnRegisterClicked() =>
        AttemptRegister(registerEmailField?.text ?? "", registerPasswordField?.text ?? "", registerConfirmPasswordField?.text ?? "");

    public void OnSwitchToLogin() => Open(true);

    public void OnSwitchToRegister() => Open(false);

    /// <summary>Opens <see cref="forgotPasswordAddress"/> (the program resolves it before the scene is built).</summary>
    public void OnForgotPasswordClicked()
    {
        var address = forgotPasswordAddress;
        if (string.IsNullOrWhiteSpace(address))
        {
            log.Warning("No password-reset address is set.");
            return;
        }
        ExternalLinks.OpenURL(address);
    }

    public void AttemptLogin(string email, string password)
    {
        if (!ValidateLogin(email, password)) return;
        if (login == null)
        {
            MessageBox.DisplayMessage(WPLogin.CouldNotConnectText);
            return;
        }
        login.AttemptLogin(email, password, data =>
        {
            if (data.successfulLogin)
            {
                app?.LoggedIn(data.userId, data.emailAddress);
                return;
            }
            log.Error(data.error);
            MessageBox.DisplayMessage(WithoutTransportPrefix(data.error));
        });
    }

    public void AttemptRegister(string email, string password, string confirmPassword)
    {
        if (!ValidateRegister(email, password, confirmPassword)) return;
        if (login == null)
        {
            MessageBox.DisplayMessage(WPLogin.CouldNotConnectText);
            return;
        }
        login.AttemptRegistration(email, password, data =>
        {
            if (data.successfulLogin)
            {
                app?.LoggedIn(data.userId, data.emailAddress);
                return;
            }
            log.Error(data.error);
            MessageBox.DisplayMessage(data.error);
        });
    }

    /// <summary>True when both texts are given; otherwise shows why not.</summary>
    public bool ValidateLogin(string email, string password)
    {
        if (string.IsNullOrEmpty(email) || string.IsNullOrEmpty(password))
        {
            MessageBox.DisplayMessage(FillInAllFieldsText);
            return false;
        }
        return true;
    }

    /// <summary>True when all three texts are given and the two passwords are the same; otherwise shows why not.</summary>
    public bool ValidateRegister(string email, string password, string confirmPassword)
    {
        if (string.IsNullOrEmpty(email) || string.IsNullOrEmpty(password) || string.IsNullOrEmpty(confirmPassword))
        {
            MessageBox.DisplayMessage(FillInAllFieldsText);
            return false;
        }
        if (!string.Equals(password, confirmPassword, StringComparison.Ordinal))
        {
            MessageBox.DisplayMessage(PasswordsDoNotMatchText);
            return false;
        }
        return true;
    }
}
