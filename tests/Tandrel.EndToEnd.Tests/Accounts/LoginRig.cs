using Tandrel.App;
using Tandrel.App.Accounts;
using Tandrel.App.Layout;
using Tandrel.App.Platform;
using Tandrel.App.ServerAccess;
using Tandrel.App.Spine;
using Tandrel.App.Spine.Messages;
using Tandrel.Toolkit;
using Tandrel.Toolkit.Preferences;

namespace Tandrel.EndToEnd.Tests.Accounts;

/// <summary>
/// One run of the app on a headless runtime against a real server: the transport, the operations object, the
/// account-login client, the login adapter over an encrypted credential file in <see cref="DeviceFolder"/>
/// (the "device": it outlives the run, so a second run finds the stored login) and the whole app scene.
/// </summary>
public sealed class LoginRig : IDisposable
{
    private const int FrameCap = 3000;

    /// <param name="backend">The backend to run on (a real window); a headless one when null.</param>
    /// <param name="wrapStore">Puts a store of the test's around the counting one, for the adapter to use.</param>
    /// <param name="configureApp">Changes the app's settings before the scene is built.</param>
    /// <param name="buildMore">Adds to the scene before the first frame (the operator tools).</param>
    public LoginRig(string deviceFolder, Uri accountAddress, Uri apiAddress, string forgotPasswordAddress = "",
        IUiBackend? backend = null, Action<AccountLoginSettings>? configureClient = null, Func<ICredentialStore, ICredentialStore>? wrapStore = null,
        Action<AppSettings>? configureApp = null, Action<AppScene>? buildMore = null)
    {
        DeviceFolder = deviceFolder;
        this.backend = backend ?? new HeadlessBackend();
        runtime = new UiRuntime(this.backend);
        runtime.RunFrame();
        transport = new APIInterface(new ServerAccessSettings { Address = apiAddress.ToString() });
        data = new DataManager();
        credentials = new EncryptedFileCredentialStore(DataFile, KeyFile);
        store = new CountingCredentialStore(credentials);
        var clientSettings = new AccountLoginSettings { Address = accountAddress.ToString() };
        configureClient?.Invoke(clientSettings);
        client = new AccountLoginClient(clientSettings, transport);
        login = new WPLogin(client, wrapStore?.Invoke(store) ?? store);
        preferences = new PreferencesStore(Path.Combine(deviceFolder, "preferences"), TimeSpan.FromMinutes(10));
        var appSettings = new AppSettings { ForgotPasswordAddress = forgotPasswordAddress };
        // new posts of the demo world must not raise banners over the screens under test, nor reach the user's desktop
        appSettings.Notifications.Service = Tandrel.App.Notifications.NotificationsScene.EditorService;
        configureApp?.Invoke(appSettings);
        scene = AppScene.Build(runtime, appSettings, preferences, login);
        buildMore?.Invoke(scene);
        login.app = scene.app;
    }

    public string DeviceFolder { get; }
    public string DataFile => Path.Combine(DeviceFolder, "config", "credentials.bin");
    public string KeyFile => Path.Combine(DeviceFolder, "keys", "credentials.key");

    public readonly IUiBackend backend;
    public readonly UiRuntime runtime;

    /// <summary>The headless backend, for tests that drive it.</summary>
    public HeadlessBackend ui => (HeadlessBackend)backend;
    public readonly APIInterface transport;
    public readonly DataManager data;
    public readonly EncryptedFileCredentialStore credentials;
    /// <summary>The store the adapter uses: <see cref="credentials"/>, counting its reads.</summary>
    public readonly CountingCredentialStore store;
    public readonly AccountLoginClient client;
    public readonly WPLogin login;
    public readonly PreferencesStore preferences;
    public readonly AppScene scene;

    public TandrelApp app => scene.app;
    public LoginController controller => scene.accounts.loginController;
    public bool LoginPanelShown => controller.loginObject!.activeInHierarchy;
    public bool RegisterPanelShown => controller.registerObject!.activeInHierarchy;

    /// <summary>Every text the message box showed or holds, in order.</summary>
    public readonly List<string> shownMessages = new();

    /// <summary>Runs frames until <paramref name="done"/> holds, recording what the message box shows; fails after a cap.</summary>
    public void PumpUntil(Func<bool> done, string what, Action? eachFrame = null)
    {
        for (int frame = 0; frame < FrameCap; frame++)
        {
            if (done()) return;
            runtime.RunFrame();
            Record();
            eachFrame?.Invoke();
            Thread.Sleep(2);
        }
        Assert.Fail($"Waited {FrameCap} frames for {what}.");
    }

    /// <summary>Runs frames until no request, lock or stored-login work is pending.</summary>
    public void Settle(Action? eachFrame = null)
    {
        PumpUntil(() => transport.pendingRequests == 0 && !LockScreen.locked && controller.autoLogin.IsCompleted, "the app to settle", eachFrame);
        for (int i = 0; i < 10; i++)
        {
            runtime.RunFrame();
            Record();
            eachFrame?.Invoke();
            Thread.Sleep(1);
        }
    }

    private void Record()
    {
        var box = MessageBox.instance;
        if (box?.currentMessage is { } m && (shownMessages.Count == 0 || shownMessages[^1] != m)) shownMessages.Add(m);
    }

    /// <summary>Messages on display or waiting now.</summary>
    public IEnumerable<string> PendingMessages()
    {
        var box = MessageBox.instance!;
        if (box.currentMessage != null) yield return box.currentMessage;
        foreach (var m in box.waiting) yield return m;
    }

    /// <summary>Clicks a field and types into it, as a user does.</summary>
    public void Type(InputField field, string text)
    {
        ui.Click(field);
        ui.KeyPress(Key.A, KeyModifiers.Control);
        ui.TypeText(text);
        ui.RunFrame();
    }

    public void Click(Component c)
    {
        ui.Click(c);
        ui.RunFrame();
    }

    public Button ButtonNamed(string name) =>
        controller.canvasObject!.FindDeep(name)?.GetComponent<Button>() ?? throw new InvalidOperationException("No button " + name);

    /// <summary>Stored auto-login credentials, read straight from the store.</summary>
    public (string? Email, string? Password) Stored()
    {
        var store = new EncryptedFileCredentialStore(DataFile, KeyFile);
        return Task.Run(async () => (await store.ReadAsync("autoEmail"), await store.ReadAsync("autoPass"))).GetAwaiter().GetResult();
    }

    public void Store(string email, string password)
    {
        var store = new EncryptedFileCredentialStore(DataFile, KeyFile);
        Task.Run(() => store.WriteAsync(new Dictionary<string, string> { ["autoEmail"] = email, ["autoPass"] = password })).GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        scene.notifications.desktop?.Dispose();
        login.Dispose();
        client.Dispose();
        transport.Dispose();
        preferences.Dispose();
        runtime.Dispose();
    }
}
