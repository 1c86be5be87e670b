using System.Net;
using Microsoft.Extensions.Logging;
using Tandrel.App.ServerAccess;
using Tandrel.Server;
using Tandrel.Server.Accounts;
using Tandrel.Tests.Shared;
using Tandrel.Toolkit;

namespace Tandrel.EndToEnd.Tests;

/// <summary>The app's class-wide instances are shared, so the end-to-end tests run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EndToEndCollection
{
    public const string Name = "EndToEnd";
}

public sealed record TestUser(int Id, string Email, string Token);

/// <summary>Server options for a test: a database in <paramref name="folder"/>, the fixture reference data, fast hashing.</summary>
public static class TestServer
{
    public const string Password = "fairway-and-green";

    public static string ReferenceData => Path.Combine(AppContext.BaseDirectory, "Fixtures");

    public static void Configure(TandrelServerOptions options, string folder)
    {
        options.DataFolder = ReferenceData;
        options.PasswordIterations = 1000;
        options.Mail.OutboxFolder = Path.Combine(folder, "outbox");
        options.LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning;
        // Every test client is 127.0.0.1, and a test class shares one server: the per-client account limit is raised.
        options.Limits.AccountsPerClient = 10_000;
        options.Limits.WritesPerUser = 100_000;
    }

    public static TandrelServerOptions OptionsFor(string folder)
    {
        var options = new TandrelServerOptions
        {
            Address = "http://127.0.0.1:0",
            DatabasePath = Path.Combine(folder, "tandrel.db"),
        };
        Configure(options, folder);
        return options;
    }

    public static string NewFolder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tandrel-e2e", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }

    public static void DeleteFolder(string folder)
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Runs <paramref name="use"/> against a server on a throw-away folder with the shipped reference data (the whole
    /// gazetteer and country list, as a user sees them) and a new logged-in user, then removes the folder.
    /// </summary>
    public static async Task WithShippedDataAsync(Action<TandrelServerHost, TestUser> use)
    {
        var data = NewFolder();
        try
        {
            var options = OptionsFor(data);
            options.DataFolder = Path.Combine(AppContext.BaseDirectory, "data");
            await using var host = await TandrelServerHost.StartAsync(options, l => l.ClearProviders());
            var user = await NewUserAsync(host.AccountAddress, $"shots-{Guid.NewGuid():N}@example.org");
            use(host, user);
        }
        finally { DeleteFolder(data); }
    }

    /// <summary><see cref="NewUserAsync"/> waited for off the calling thread, for tests that run on the UI thread.</summary>
    public static TestUser NewUser(Uri accountAddress, string email) =>
        Task.Run(() => NewUserAsync(accountAddress, email)).GetAwaiter().GetResult();

    /// <summary>Creates an account and logs it in through the account endpoint, as the login client does.</summary>
    public static async Task<TestUser> NewUserAsync(Uri accountAddress, string email)
    {
        using var http = new HttpClient();
        var created = await AccountAsync(http, accountAddress, ("action", "CreateUser"), ("username", email), ("email", email),
            ("password", Password), ("fields", "uid,user_email"), ("gameid", "tandrel"), ("client", "e2e"));
        Assert.True(created.GetValueOrDefault("success") == "true", "account creation: " + created.GetValueOrDefault("message"));
        var login = await AccountAsync(http, accountAddress, ("action", "AuthorizeUser"), ("username", email),
            ("password", Password), ("fields", "uid,user_email"), ("gameid", "tandrel"), ("client", "e2e"));
        Assert.True(login.GetValueOrDefault("success") == "true", "login: " + login.GetValueOrDefault("message"));
        return new TestUser(int.Parse(login["uid"]), login["user_email"], login["token"]);
    }

    private static async Task<Dictionary<string, string>> AccountAsync(HttpClient http, Uri address, params (string Name, string Value)[] fields)
    {
        using var form = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Name, f.Value)));
        using var response = await http.PostAsync(address, form).ConfigureAwait(false);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var records = AccountProtocol.Decode(await response.Content.ReadAsStringAsync().ConfigureAwait(false));
        Assert.NotNull(records);
        return Assert.Single(records);
    }
}

/// <summary>A real application server on 127.0.0.1 with a fresh SQLite file, shared by the tests of one class.</summary>
public sealed class ServerFixture : IAsyncLifetime
{
    public string Folder { get; } = TestServer.NewFolder();
    public TandrelServerHost Host { get; private set; } = null!;

    public async Task InitializeAsync() =>
        Host = await TandrelServerHost.StartAsync(TestServer.OptionsFor(Folder), l => l.ClearProviders());

    public async Task DisposeAsync()
    {
        await Host.DisposeAsync();
        TestServer.DeleteFolder(Folder);
    }
}

/// <summary>
/// The app side of a test: a headless runtime, the real transport and operations object pointed at a server, and
/// a frame pump with a cap so a lost callback fails the test instead of hanging it.
/// </summary>
[Collection(EndToEndCollection.Name)]
public abstract class AppTest : IDisposable
{
    protected const int FrameCap = 3000;

    protected readonly HeadlessBackend ui;
    protected readonly UiRuntime runtime;
    protected readonly LogCapture log;
    protected APIInterface transport;
    protected readonly DataManager data;

    protected AppTest(Uri apiAddress)
    {
        Log.SetStandardErrorEnabled(false);
        log = Log.Capture();
        (ui, runtime) = HeadlessBackend.CreateRuntime();
        transport = new APIInterface(new ServerAccessSettings { Address = apiAddress.ToString() });
        data = new DataManager();
    }

    /// <summary>Creates and logs in a user (off the UI thread) and hands the token to the transport, as the login does.</summary>
    protected TestUser LogIn(Uri accountAddress, string email)
    {
        var user = TestServer.NewUser(accountAddress, email);
        transport.bearerToken = user.Token;
        return user;
    }

    protected void PumpUntil(Func<bool> done, string what = "the callback") => FramePump.Until(ui, done, FrameCap, what);

    /// <summary>A few more frames, so that a second, unwanted callback would show.</summary>
    protected void Settle(int frames = 20) => FramePump.Settle(ui, frames);

    /// <summary>Starts an operation, pumps frames until its callback ran, and checks that it ran exactly once.</summary>
    protected T Await<T>(Action<Action<T>> start)
    {
        var calls = new List<T>();
        start(calls.Add);
        PumpUntil(() => calls.Count > 0);
        Settle();
        return Assert.Single(calls);
    }

    public virtual void Dispose()
    {
        transport.Dispose();
        runtime.Dispose();
        log.Dispose();
    }
}
