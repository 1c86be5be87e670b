using System.Globalization;
using Tandrel.App.Platform;
using Tandrel.App.ServerAccess;
using Tandrel.App.Spine;
using Tandrel.App.Spine.Links;
using Tandrel.App.Spine.Messages;
using Tandrel.Toolkit;

namespace Tandrel.App.Accounts;

/// <summary>
/// The adapter between the app and the account-login client: runs one login or account creation at a time,
/// keeps the last accepted e-mail address and password in the credential store, and answers each attempt with
/// a <see cref="LoginData"/>.
/// </summary>
/// <remarks>
/// While an attempt runs, <see cref="busy"/> is true and the lock <see cref="BusyLock"/> is held. A refusal by
/// the account service deletes the stored credentials; a connection failure (server or network down for a
/// moment) and a refusal of a second attempt ("WPLogin Busy") keep them.
/// Everything runs on the UI thread.
/// </remarks>
public sealed class WPLogin : IDisposable
{
    public const string BusyLock = "WPLogInBusy";
    public const string BusyText = "WPLogin Busy";
    public const string RegisterSuccessfulText = "Register Successful";
    public const string CouldNotConnectText = "Could Not Connect";
    public const string NoStoredLoginText = "No Stored Login";

    private static readonly Logger log = Log.For("[WPLogin] ");

    /// <summary>The result of one login attempt.</summary>
    public sealed class LoginData
    {
        public bool successfulLogin;
        public int userId = -1;
        public string emailAddress = "";
        public string error = "";
        public string message = "";
        /// <summary>
        /// True when the account service could not be reached or its answer not read (the stored credentials are
        /// kept); false on success, on a refusal by the service and on the adapter's own refusals.
        /// </summary>
        public bool connectionFailed;

        public static LoginData Failed(string error) => new() { error = error };
    }

    public delegate void LoginDataHandler(LoginData loginData);

    /// <summary>The name under which the last accepted e-mail address is stored.</summary>
    public readonly string autoEmailKey = "autoEmail";

    /// <summary>The name under which the last accepted password is stored.</summary>
    public readonly string autoPassKey = "autoPass";

    private readonly AccountLoginClient client;
    private readonly ICredentialStore credentials;
    // Reads wait for a delete still running, so a logout is never undone by the next automatic login.
    private Task pendingDelete = Task.CompletedTask;
    private bool isBusy;
    private bool disposed;

    public WPLogin(AccountLoginClient client, ICredentialStore credentials)
    {
        this.client = client ?? throw new ArgumentNullException(nameof(client));
        this.credentials = credentials ?? throw new ArgumentNullException(nameof(credentials));
        client.LoginSucceeded += OnLoginSucceeded;
        client.AccountCreated += OnAccountCreated;
        client.LoginFailed += OnFailed;
        client.AccountCreationFailed += OnFailed;
        if (client.isLoggedIn) _ = client.LogOut();
    }

    /// <summary>
    /// The adapter for the desktop program: a client of <paramref name="settings"/>' account endpoint (or the
    /// one beside <paramref name="transport"/>'s server when none is set) that hands its session to
    /// <paramref name="transport"/>, over <paramref name="credentials"/> (the desktop's credential storage
    /// when null). Disposing the adapter disposes the client and the storage it made.
    /// </summary>
    public static WPLogin Create(AccountLoginSettings settings, APIInterface transport, ICredentialStore? credentials = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(transport);
        if (string.IsNullOrWhiteSpace(settings.Address))
            throw new ArgumentException("The account endpoint's address is not set.", nameof(settings));
        var resolved = new AccountLoginSettings
        {
            Address = settings.Address,
            GameId = settings.GameId,
            SecurityPhrase = settings.SecurityPhrase,
            UseQueryParameters = settings.UseQueryParameters,
            Fields = settings.Fields,
            TimeoutSeconds = settings.TimeoutSeconds,
        };
        var ownStore = credentials == null ? new DesktopCredentialStore() : null;
        return new WPLogin(new AccountLoginClient(resolved, transport), credentials ?? ownStore!) { ownsClient = true, ownedStore = ownStore };
    }

    // Set by Create, which made the client (and the store, when it was not given): disposed with the adapter.
    private bool ownsClient;
    private IDisposable? ownedStore;

    /// <summary>The app object.</summary>
    public TandrelApp? app;

    /// <summary>The account-login client this adapter drives.</summary>
    public AccountLoginClient loginClient => client;

    /// <summary>The store of the auto-login credentials.</summary>
    public ICredentialStore credentialStore => credentials;

    /// <summary>True while an attempt runs; setting it takes or frees the lock <see cref="BusyLock"/>.</summary>
    public bool busy
    {
        get => isBusy;
        private set
        {
            isBusy = value;
            if (value) LockScreen.AddLock(BusyLock);
            else LockScreen.RemoveLock(BusyLock);
        }
    }

    public string? currentEmail { get; private set; }
    public string? currentPassword { get; private set; }
    public LoginDataHandler? currentCallback { get; private set; }

    /// <summary>The stored auto-login credentials, read together.</summary>
    public sealed class StoredLogin(string email, string password)
    {
        public string email { get; } = email;
        public string password { get; } = password;
    }

    /// <summary>Completes with true when a stored e-mail address exists.</summary>
    public async Task<bool> HasAutoLoginDetails() => !string.IsNullOrEmpty((await ReadStored()).GetValueOrDefault(autoEmailKey));

    /// <summary>Reads the stored e-mail address and password in one pass; null when either is missing.</summary>
    public async Task<StoredLogin?> ReadAutoLoginDetails()
    {
        var stored = await ReadStored();
        return stored.TryGetValue(autoEmailKey, out var email) && email.Length > 0 && stored.TryGetValue(autoPassKey, out var password)
            ? new StoredLogin(email, password)
            : null;
    }

    /// <summary>
    /// Logs in with the stored credentials, read in one pass while <see cref="busy"/> (and its lock) is held;
    /// fails with <see cref="NoStoredLoginText"/>, deleting nothing, when none are stored.
    /// </summary>
    public async void AttemptAutoLogin(LoginDataHandler callback)
    {
        if (busy)
        {
            RefuseBusy(callback);
            return;
        }
        // Busy while the store is read, so no other attempt starts in between.
        busy = true;
        var stored = await ReadAutoLoginDetails();
        if (disposed) return;
        busy = false;
        AttemptAutoLogin(stored, callback);
    }

    /// <summary>Logs in with stored credentials already read by <see cref="ReadAutoLoginDetails"/>; the store is not read again.</summary>
    public void AttemptAutoLogin(StoredLogin? stored, LoginDataHandler callback)
    {
        if (busy)
        {
            RefuseBusy(callback);
            return;
        }
        if (stored == null)
        {
            Call(callback, LoginData.Failed(NoStoredLoginText));
            return;
        }
        AttemptLogin(stored.email, stored.password, callback);
    }

    /// <summary>Logs in; the account e-mail address is the user name.</summary>
    public void AttemptLogin(string email, string password, LoginDataHandler callback)
    {
        if (busy)
        {
            RefuseBusy(callback);
            return;
        }
        Begin(email, password, callback);
        _ = client.LogIn(new Dictionary<string, string> { ["username"] = email, ["password"] = password });
    }

    /// <summary>Creates the account, then logs it in.</summary>
    public void AttemptRegistration(string email, string password, LoginDataHandler callback)
    {
        if (busy)
        {
            RefuseBusy(callback);
            return;
        }
        Begin(email, password, callback);
        _ = client.CreateAccount(new Dictionary<string, string> { ["username"] = email, ["email"] = email, ["password"] = password });
    }

    /// <summary>Forgets the running attempt and clears <see cref="busy"/>.</summary>
    public void Clear()
    {
        currentEmail = null;
        currentPassword = null;
        currentCallback = null;
        busy = false;
    }

    /// <summary>
    /// Deletes the stored credentials and ends the session: the transport stops sending the token and the
    /// server is asked to revoke it. Completes when both are done.
    /// </summary>
    public Task LogOut() => Task.WhenAll(DeleteStored(), client.LogOut());

    private void Begin(string email, string password, LoginDataHandler callback)
    {
        busy = true;
        currentEmail = email;
        currentPassword = password;
        currentCallback = callback;
    }

    private static void RefuseBusy(LoginDataHandler callback) => Call(callback, LoginData.Failed(BusyText));

    private void OnAccountCreated(IReadOnlyList<AccountRecord> records)
    {
        MessageBox.DisplayMessage(RegisterSuccessfulText);
        var (email, password, callback) = (currentEmail, currentPassword, currentCallback);
        Clear();
        if (email == null || password == null || callback == null) return;
        AttemptLogin(email, password, callback);
    }

    private async void OnLoginSucceeded(IReadOnlyList<AccountRecord> records)
    {
        var (email, password, callback) = (currentEmail, currentPassword, currentCallback);
        if (email != null && password != null)
        {
            try
            {
                await credentials.WriteAsync(new Dictionary<string, string> { [autoEmailKey] = email, [autoPassKey] = password });
            }
            catch (Exception e)
            {
                log.Warning("The login could not be stored for the next start: " + e.Message);
                // The pair is kept together or not at all: no half-written or older pair may log in next time.
                await DeleteStored();
            }
        }
        if (disposed) return;
        var first = records.Count > 0 ? records[0] : new AccountRecord();
        int.TryParse(first.Text("uid"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var uid);
        var data = new LoginData { successfulLogin = true, userId = uid, emailAddress = first.Text("user_email") };
        Clear();
        if (callback != null) Call(callback, data);
    }

    private async void OnFailed(AccountRecord record)
    {
        var callback = currentCallback;
        // Only the service's refusal says the stored login is wrong; a failed connection says nothing about it.
        bool connectionFailed = AccountLoginClient.IsConnectionFailure(record);
        if (!connectionFailed) await DeleteStored();
        if (disposed) return;
        var text = record.Text("message").ToTitleCase();
        var error = text == "Unknown Error" ? CouldNotConnectText : text;
        Clear();
        if (callback != null)
        {
            var data = LoginData.Failed(error);
            data.connectionFailed = connectionFailed;
            Call(callback, data);
        }
    }

    private async Task<IReadOnlyDictionary<string, string>> ReadStored()
    {
        try
        {
            await pendingDelete;
            return await credentials.ReadAsync([autoEmailKey, autoPassKey]);
        }
        catch (Exception e)
        {
            log.Warning("The stored login could not be read: " + e.Message);
            return new Dictionary<string, string>();
        }
    }

    private Task DeleteStored() => pendingDelete = Delete();

    private async Task Delete()
    {
        try
        {
            await credentials.DeleteAsync([autoEmailKey, autoPassKey]);
        }
        catch (Exception e)
        {
            log.Warning("The stored login could not be deleted: " + e.Message);
        }
    }

    private static void Call(LoginDataHandler callback, LoginData data) => Log.Guard(() => callback(data), "[WPLogin] A login callback failed");

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        client.LoginSucceeded -= OnLoginSucceeded;
        client.AccountCreated -= OnAccountCreated;
        client.LoginFailed -= OnFailed;
        client.AccountCreationFailed -= OnFailed;
        if (isBusy) Clear();
        if (ownsClient)
        {
            client.Dispose();
            ownedStore?.Dispose();
        }
    }
}
