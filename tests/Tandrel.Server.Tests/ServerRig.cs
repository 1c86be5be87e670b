/*
 * Starts a real Tandrel server on a loopback port and gives tests the means to talk to it over
 * HTTP. StartAsync makes a unique temporary folder, builds the options, lets the test change them
 * and wraps the running host. The helpers build on one another: NewUserAsync goes through the
 * account form to get a token, and CallAsync and RefusedAsync send a token with a JSON envelope.
 * Host and Http belong together, and RestartAsync replaces both, so a test must not hold on to the
 * old client. A sibling rig shares the folder and database of the rig that made it and has to be
 * disposed first.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tandrel.Server;
using Tandrel.Server.Accounts;
using Tandrel.Server.Api;

namespace Tandrel.Server.Tests;

/// <summary>A real server on 127.0.0.1 with a fresh database of the test engine (<see cref="TestDatabase"/>) and its own folder, and HTTP helpers for the tests.</summary>
public sealed class ServerRig : IAsyncDisposable
{
    public const string Password = "correct horse";

    /// <summary>
    /// False for a rig made by StartSiblingAsync: its DisposeAsync stops its own server but leaves
    /// the folder and the database to the rig that created them.
    /// </summary>
    private readonly bool _ownsFolder;

    /// <summary>
    /// Needs a host that is already running: the options ask for port 0, so the real address is
    /// known only from the host.
    /// </summary>
    private ServerRig(string folder, TandrelServerHost host, bool ownsFolder = true)
    {
        _ownsFolder = ownsFolder;
        Folder = folder;
        Host = host;
        Http = new HttpClient { BaseAddress = host.BaseAddress };
    }

    public string Folder { get; }
    public TandrelServerHost Host { get; private set; }
    public HttpClient Http { get; private set; }
    public string OutboxFolder => Path.Combine(Folder, "outbox");
    /// <summary>
    /// The same path that TestDatabase.Configure writes into the options. With PostgreSQL the rows
    /// live on the cluster, so tests that read rows on either engine go through OpenDatabase.
    /// </summary>
    public string DatabasePath => Path.Combine(Folder, "tandrel.db");

    /// <summary>The test settings of a server in <paramref name="folder"/>, on a new empty database of the test engine.</summary>
    public static TandrelServerOptions OptionsFor(string folder)
    {
        var options = BaseOptions(folder);
        TestDatabase.Configure(options, folder);
        return options;
    }

    /// <summary>The command-line settings that point a server command at the rig's database.</summary>
    public string[] DatabaseSettings() => Host.Options.Database.Provider == "postgresql"
        ? ["--Server:Database:Provider=postgresql", "--Server:Database:ConnectionString=" + Host.Options.Database.ConnectionString]
        : ["--Server:DatabasePath=" + Host.Options.DatabasePath];

    /// <summary>An open connection to the rig's database, for a test's own look at the stored rows.</summary>
    public System.Data.Common.DbConnection OpenDatabase() => TestDatabase.Open(Host.Options);

    /// <summary>
    /// Holds the settings that do not depend on the engine; OptionsFor adds the database. Port 0
    /// lets the system pick a free port, so several rigs can run side by side. The outbox path must
    /// stay equal to OutboxFolder, or OutboxAsync would look in the wrong place.
    /// </summary>
    private static TandrelServerOptions BaseOptions(string folder) => new()
    {
        Address = "http://127.0.0.1:0",
        DataFolder = Path.Combine(AppContext.BaseDirectory, "Fixtures"),
        PasswordIterations = 1000,
        Mail = new MailOptions { OutboxFolder = Path.Combine(folder, "outbox") },
        LogLevel = LogLevel.Warning,
        // Every test client is 127.0.0.1: the per-client rates are raised here and lowered by the tests of the limits.
        Limits = new LimitOptions { AccountsPerClient = 10_000, WritesPerUser = 100_000 },
    };

    public static async Task<ServerRig> StartAsync(Action<TandrelServerOptions>? configure = null, Action<OperationTable>? moreOperations = null,
        Action<ILoggingBuilder>? logging = null)
    {
        // The GUID gives each rig its own folder, so tests running at the same time share neither
        // a SQLite file nor an outbox.
        var folder = Path.Combine(Path.GetTempPath(), "tandrel-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var options = OptionsFor(folder);
        // Runs after the defaults and the database are set and before the server starts, so a test
        // can override any of them.
        configure?.Invoke(options);
        var host = await TandrelServerHost.StartAsync(options, logging, moreOperations, CancellationToken.None);
        return new ServerRig(folder, host);
    }

    /// <summary>A second server instance on the same database, settings and clock (another port); the first rig keeps the folder and the database.</summary>
    public async Task<ServerRig> StartSiblingAsync()
    {
        // Passes the first host's own options, which carry the database and the address with port
        // 0. Logging and extra operations given to the first StartAsync are not passed on, so the
        // sibling lacks them.
        var host = await TandrelServerHost.StartAsync(Host.Options, null, null, CancellationToken.None);
        return new ServerRig(Folder, host, ownsFolder: false);
    }

    /// <summary>Stops the server and starts a new one on the same database file.</summary>
    public async Task RestartAsync()
    {
        // The options are kept so that the new host opens the same database. The old host is
        // stopped completely before the new one starts, and port 0 may yield another port, which
        // is why the client is rebuilt too. Extra operations and logging from StartAsync are not
        // carried over.
        var options = Host.Options;
        Http.Dispose();
        await Host.DisposeAsync();
        Host = await TandrelServerHost.StartAsync(options, null, null, CancellationToken.None);
        Http = new HttpClient { BaseAddress = Host.BaseAddress };
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Host.DisposeAsync();
        if (!_ownsFolder) return;
        // Comes after the host has stopped and before the folder is deleted: for SQLite this
        // releases pooled connections that could still hold the database file open.
        TestDatabase.Drop(Host.Options);
        // A file still in use leaves the folder behind in the temporary directory instead of
        // failing a test that has passed.
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }

    /// <summary>Waits until the server's mail queue has sent everything queued so far (mail is sent off the request's path).</summary>
    public async Task MailSettledAsync()
    {
        var queue = Host.App.Services.GetRequiredService<Tandrel.Server.Mail.MailQueue>();
        // Adds up the requested delays and not the elapsed time, so the real limit is somewhat
        // above 30 seconds: it throws once waited reaches 30,010.
        for (var waited = 0; queue.Pending > 0; waited += 10)
        {
            if (waited > 30_000) throw new TimeoutException("The mail queue did not settle");
            await Task.Delay(10);
        }
    }

    /// <summary>The outbox's mails once the mail queue has settled.</summary>
    public async Task<string[]> OutboxAsync()
    {
        await MailSettledAsync();
        // A missing folder counts as no mail. The paths are sorted because GetFiles promises no
        // order.
        return Directory.Exists(OutboxFolder) ? Directory.GetFiles(OutboxFolder, "*.eml").Order().ToArray() : [];
    }

    // ---- account form ----

    public async Task<Dictionary<string, string>> AccountAsync(params (string Name, string Value)[] fields)
    {
        // Checks only that the reply is 200 and holds at least one record, then answers the first.
        // Whether the action worked is in that record's "success" field, which the caller has to
        // check.
        using var content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Name, f.Value)));
        using var response = await Http.PostAsync(Host.AccountAddress, content);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var records = AccountProtocol.Decode(await response.Content.ReadAsStringAsync());
        Assert.NotNull(records);
        Assert.NotEmpty(records);
        return records[0];
    }

    /// <summary>
    /// The email address doubles as the user name, and LoginAsync relies on the same pairing and
    /// the same default password.
    /// </summary>
    public Task<Dictionary<string, string>> CreateAccountAsync(string email, string password = Password) =>
        AccountAsync(("action", "CreateUser"), ("username", email), ("email", email), ("password", password),
            ("fields", "uid,user_email"), ("gameid", "tandrel"), ("client", "tests"));

    public Task<Dictionary<string, string>> LoginAsync(string email, string password = Password) =>
        AccountAsync(("action", "AuthorizeUser"), ("username", email), ("password", password),
            ("fields", "uid,user_email"), ("gameid", "tandrel"), ("client", "tests"));

    /// <summary>Creates an account and logs it in.</summary>
    public async Task<User> NewUserAsync(string email)
    {
        // The address must be new to this rig's database. The token is taken from the login
        // record, so both steps are needed before CallAsync can be used.
        var created = await CreateAccountAsync(email);
        Assert.Equal("true", created["success"]);
        var login = await LoginAsync(email);
        Assert.Equal("true", login["success"]);
        return new User(int.Parse(login["uid"]), login["user_email"], login["token"]);
    }

    // ---- envelope ----

    public async Task<HttpResponseMessage> PostAsync(string? token, string body)
    {
        // A null token sends no Authorization header, for calls without a login. The caller owns
        // the response and must dispose it.
        using var request = new HttpRequestMessage(HttpMethod.Post, Host.ApiAddress)
        {
            Content = new StringContent(body, Encoding.UTF8, "application/json"),
        };
        request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
        if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return await Http.SendAsync(request);
    }

    /// <summary>
    /// Empties the given members while building the text, so each call needs a fresh object. With
    /// type "userData", category "getUserData" and a userId of 5 the result is
    /// {"type":"userData","category":"getUserData","userId":5}.
    /// </summary>
    public static string Envelope(string type, string category, JsonObject? members = null)
    {
        var envelope = new JsonObject { ["type"] = type, ["category"] = category };
        if (members is not null)
            foreach (var (name, value) in members.ToList())
            {
                // A JSON node can have only one parent, so it must leave members before it joins
                // the envelope. The loop runs over a ToList snapshot because the object changes
                // underneath it.
                members.Remove(name);
                envelope[name] = value;
            }
        return envelope.ToJsonString();
    }

    /// <summary>Posts an envelope that must succeed and answers its JSON reply.</summary>
    public async Task<JsonElement> CallAsync(User user, string type, string category, JsonObject? members = null)
    {
        using var response = await PostAsync(user.Token, Envelope(type, category, members));
        // Read before the assertion so that a failure message shows what the server said.
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(response.StatusCode == HttpStatusCode.OK, $"{type}/{category}: {(int)response.StatusCode} {text}");
        // The clone does not depend on the JsonDocument, so the caller has nothing to dispose.
        return JsonDocument.Parse(text).RootElement.Clone();
    }

    /// <summary>Posts an envelope that must be refused with <paramref name="status"/>; answers the refusal text.</summary>
    public async Task<string> RefusedAsync(string? token, HttpStatusCode status, string type, string category, JsonObject? members = null)
    {
        // The status must match exactly and the body must not be blank, so a bare error code
        // without an explanation fails the test.
        using var response = await PostAsync(token, Envelope(type, category, members));
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(response.StatusCode == status, $"expected {(int)status}, got {(int)response.StatusCode} {text}");
        Assert.False(string.IsNullOrWhiteSpace(text));
        return text;
    }

    /// <summary>
    /// Values travel as texts in a list of pairs, so order and repeated keys survive: ("userType",
    /// "0") becomes {"data":[{"key":"userType","value":"0"}]}.
    /// </summary>
    public static JsonObject Data(params (string Key, string Value)[] pairs) =>
        new() { ["data"] = new JsonArray(pairs.Select(p => (JsonNode)new JsonObject { ["key"] = p.Key, ["value"] = p.Value }).ToArray()) };

    /// <summary>
    /// A valid golfer form (userType 0) for the fixture reference data, where country 151 is New
    /// Zealand and location 1 is Auckland. Changing a value here breaks the expectations in
    /// UserDataTests.
    /// </summary>
    public static (string, string)[] GolferForm(string email) =>
    [
        ("userType", "0"), ("emailAddress", email), ("phoneCountry", "151"), ("phoneNumber", "211234567"),
        ("primaryLocationId", "1"), ("golferFirstName", "Kiri"), ("golferLastName", "Ngata"), ("golferGender", "F"),
        ("golferClubId", "17"), ("golferPlaceholderClubName", "Titirangi"), ("golferMembershipId", "4521"),
        ("golferMembershipExpiry", "5/3/2027"), ("golferHandicap", "12.5"), ("clubName", ""), ("clubContactName", ""), ("clubId", ""),
    ];

    /// <summary>
    /// A valid club form (userType 1) with country 44, the United Kingdom, and location 3, Fife.
    /// The club number must be free, or the server answers 409.
    /// </summary>
    public static (string, string)[] ClubForm(string email, string clubNumber) =>
    [
        ("userType", "1"), ("emailAddress", email), ("phoneCountry", "44"), ("phoneNumber", "1334460000"),
        ("primaryLocationId", "3"), ("golferFirstName", ""), ("golferLastName", ""), ("golferGender", ""),
        ("golferClubId", ""), ("golferMembershipId", ""), ("golferHandicap", ""),
        ("clubName", "St Andrews Links"), ("clubContactName", "Morag Reid"), ("clubId", clubNumber),
    ];

    public async Task<JsonElement> SaveProfileAsync(User user, params (string, string)[] form)
    {
        var members = Data(form);
        // The userId stands beside "data" as a JSON number, not among its text pairs.
        members.Insert(0, "userId", user.Id);
        return await CallAsync(user, "userData", "setUserData", members);
    }

    public static JsonObject UserId(int id) => new() { ["userId"] = id };
}

public sealed record User(int Id, string Email, string Token);
