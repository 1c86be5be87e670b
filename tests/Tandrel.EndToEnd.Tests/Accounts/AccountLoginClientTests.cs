/*
 * Tests AccountLoginClient over HTTP: creating accounts, logging in and out, refusals, failed
 * connections, and the checks on signature and game identifier. A test builds a client from
 * ClientSettings or its own settings, attaches an Events recorder before the first call, sends a
 * Form and then reads which events fired and with what record. Where a session matters, an
 * APIInterface takes the bearer token, and PostEnvelope asks the API whether the server still
 * accepts that token. Most tests share one server, so each makes its own random email address.
 */
using System.Net;
using Microsoft.Extensions.Logging;
using System.Net.Http.Headers;
using System.Text;
using Tandrel.App.Accounts;
using Tandrel.App.ServerAccess;
using Tandrel.Server;

namespace Tandrel.EndToEnd.Tests.Accounts;

/// <summary>The account-login client against the real account endpoint.</summary>
[Collection(EndToEndCollection.Name)]
public sealed class AccountLoginClientTests : IClassFixture<ServerFixture>
{
    private readonly ServerFixture server;

    public AccountLoginClientTests(ServerFixture server) => this.server = server;

    /// <summary>
    /// The configure callback runs after the address is set, so it can override anything, the
    /// address included.
    /// </summary>
    private AccountLoginSettings ClientSettings(TandrelServerHost host, Action<AccountLoginSettings>? configure = null)
    {
        var settings = new AccountLoginSettings { Address = host.AccountAddress.ToString() };
        configure?.Invoke(settings);
        return settings;
    }

    /// <summary>
    /// Ten random hex digits keep addresses apart, since accounts made by other tests stay on the
    /// shared server.
    /// </summary>
    private static string NewEmail() => "golfer-" + Guid.NewGuid().ToString("N")[..10] + "@example.org";

    private const string Password = TestServer.Password;

    /// <summary>Collects what the client's events report.</summary>
    private sealed class Events
    {
        /// <summary>
        /// Holds the event names in the order they fired, so tests can check the sequence and also
        /// that nothing else was raised.
        /// </summary>
        public readonly List<string> order = new();
        public IReadOnlyList<AccountRecord>? succeeded, created;
        public AccountRecord? loginFailure, creationFailure;

        /// <summary>
        /// Must be attached before the client is used, because events raised earlier are not
        /// recorded.
        /// </summary>
        public Events(AccountLoginClient client)
        {
            client.LoginSucceeded += r => { succeeded = r; order.Add("LoginSucceeded"); };
            client.LoginFailed += r => { loginFailure = r; order.Add("LoginFailed"); };
            client.AccountCreated += r => { created = r; order.Add("AccountCreated"); };
            client.AccountCreationFailed += r => { creationFailure = r; order.Add("AccountCreationFailed"); };
            client.StateChanged += () => order.Add("StateChanged");
        }
    }

    /// <summary>
    /// The email address doubles as the username. Only account creation sends it a second time
    /// under its own key.
    /// </summary>
    private static Dictionary<string, string> Form(string email, string password, bool withEmail = false)
    {
        var form = new Dictionary<string, string> { ["username"] = email, ["password"] = password };
        if (withEmail) form["email"] = email;
        return form;
    }

    /// <summary>
    /// Sends a request for the user's data with the given token: OK means the session is alive,
    /// Unauthorized that the server no longer accepts it.
    /// </summary>
    private async Task<HttpStatusCode> PostEnvelope(string? token, int userId)
    {
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, server.Host.ApiAddress)
        {
            Content = new StringContent($"{{\"type\":\"userData\",\"category\":\"getUserData\",\"userId\":{userId}}}", Encoding.UTF8, "application/json"),
        };
        if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await http.SendAsync(request);
        return response.StatusCode;
    }

    [Fact]
    public async Task Create_login_and_logout_hand_the_session_to_the_transport_and_revoke_it()
    {
        using var transport = new APIInterface(new ServerAccessSettings { Address = server.Host.ApiAddress.ToString() });
        using var client = new AccountLoginClient(ClientSettings(server.Host), transport);
        var events = new Events(client);
        var email = NewEmail();

        await client.CreateAccount(Form(email, Password, withEmail: true));
        Assert.NotNull(events.created);
        var uid = int.Parse(events.created[0]["uid"]);
        Assert.Equal(email, events.created[0]["user_email"]);
        // Creating an account does not log in: there is no session yet and the transport has no
        // token.
        Assert.False(client.isLoggedIn);
        Assert.Null(transport.bearerToken);

        await client.LogIn(Form(email, Password));
        // StateChanged comes before LoginSucceeded, so a handler of the latter already sees the
        // client logged in. Creation raised no StateChanged.
        Assert.Equal(["AccountCreated", "StateChanged", "LoginSucceeded"], events.order);
        Assert.NotNull(events.succeeded);
        Assert.Equal(uid.ToString(), events.succeeded[0]["uid"]);
        Assert.Equal(email, events.succeeded[0]["user_email"]);
        // The token reaches the transport but is kept out of the record that the event hands to
        // listeners.
        Assert.False(events.succeeded[0].ContainsKey("token"));
        Assert.True(client.isLoggedIn);
        // Kept in a local because logging out clears it on the transport, and the last check needs
        // the old value to show that the server itself has revoked it.
        var token = transport.bearerToken;
        Assert.False(string.IsNullOrEmpty(token));
        Assert.Equal(HttpStatusCode.OK, await PostEnvelope(token, uid));

        await client.LogOut();
        Assert.False(client.isLoggedIn);
        Assert.Null(transport.bearerToken);
        Assert.Equal("StateChanged", events.order[^1]);
        Assert.Equal(HttpStatusCode.Unauthorized, await PostEnvelope(token, uid));
    }

    /// <summary>
    /// The first two rows expect the same text, so the answer does not tell an unknown address from
    /// a wrong password.
    /// </summary>
    public static TheoryData<string, bool, string> Refusals => new()
    {
        // what the form does, whether it is a login, the server's message passed on unchanged
        { "wrong password", true, "Invalid email address or password" },
        { "unknown account", true, "Invalid email address or password" },
        { "existing account", false, "An account with this email address already exists" },
        { "short password", false, "Password must be at least 8 characters long" },
        { "bad address", false, "Please enter a valid email address" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_refusal_passes_the_server_record_on_and_leaves_the_client_logged_out(string situation, bool login, string message)
    {
        using var client = new AccountLoginClient(ClientSettings(server.Host), transport: null);
        var events = new Events(client);
        var email = NewEmail();
        // Made for every row, though only the wrong password and the existing account depend on
        // it.
        await client.CreateAccount(Form(email, Password, withEmail: true));
        // Drops the AccountCreated entry of the setup, so the list compared below holds only what
        // the refused call raised.
        events.order.Clear();

        var form = situation switch
        {
            "wrong password" => Form(email, "not-the-password"),
            "unknown account" => Form(NewEmail(), Password),
            "existing account" => Form(email, Password, withEmail: true),
            "short password" => Form(NewEmail(), "short", withEmail: true),
            _ => Form("not an address", Password, withEmail: true),
        };
        if (login) await client.LogIn(form);
        else await client.CreateAccount(form);

        var failure = login ? events.loginFailure : events.creationFailure;
        // Exactly one event: a refusal raises no StateChanged, because the client was logged out
        // before and stays so.
        Assert.Equal([login ? "LoginFailed" : "AccountCreationFailed"], events.order);
        Assert.NotNull(failure);
        // Record values are strings, so success is compared as text and not as a bool.
        Assert.Equal("false", failure["success"]);
        Assert.Equal(message, failure["message"]);
        Assert.False(client.isLoggedIn);
    }

    [Fact]
    public async Task Transport_failures_carry_the_prefix_and_the_reason()
    {
        // Nothing listens on a port that was just freed.
        var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // Port 0 lets the system choose a free port, and the chosen number must be read while the
        // listener is still running.
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();

        using var refused = new AccountLoginClient(new AccountLoginSettings { Address = $"http://127.0.0.1:{port}/account" });
        var refusedEvents = new Events(refused);
        await refused.LogIn(Form(NewEmail(), Password));
        var message = refusedEvents.loginFailure!["message"];
        Assert.StartsWith(AccountLoginClient.TransportErrorPrefix, message);
        // The reason comes from the platform and varies, so only its presence after the prefix is
        // checked.
        Assert.True(message.Length > AccountLoginClient.TransportErrorPrefix.Length);

        using var missing = new AccountLoginClient(new AccountLoginSettings { Address = new Uri(server.Host.BaseAddress, "/no-such-endpoint").ToString() });
        var missingEvents = new Events(missing);
        await missing.CreateAccount(Form(NewEmail(), Password, withEmail: true));
        // Here the server does answer, so the status line is the reason and the full text can be
        // compared.
        Assert.Equal(AccountLoginClient.TransportErrorPrefix + "HTTP 404 Not Found", missingEvents.creationFailure!["message"]);
    }

    [Fact]
    public async Task An_answer_without_records_is_an_unknown_error()
    {
        // The health address answers 200 "ok": no markers, nothing to read.
        using var client = new AccountLoginClient(new AccountLoginSettings { Address = server.Host.HealthAddress.ToString(), UseQueryParameters = true });
        var events = new Events(client);
        await client.LogIn(Form(NewEmail(), Password));
        // A successful HTTP status is not enough: an answer without a readable record counts as a
        // failed login.
        Assert.Equal(AccountLoginClient.UnknownErrorText, events.loginFailure!["message"]);
        Assert.False(client.isLoggedIn);
    }

    /// <summary>
    /// A null refusal marks the case that must succeed. Each other row changes one setting of the
    /// client, and the server names the check that failed.
    /// </summary>
    [Theory]
    [InlineData("shared phrase", "tandrel", false, null)]
    // The server refuses a password in the address, so the client's opt-in query form cannot log in.
    [InlineData("shared phrase", "tandrel", true, "Send the password in the form body, never in the address")]
    [InlineData("another phrase", "tandrel", false, "Invalid request signature")]
    [InlineData("", "tandrel", false, "Invalid request signature")]
    [InlineData("shared phrase", "another-game", false, "Unknown game")]
    public async Task The_digest_and_game_identifier_are_checked_by_the_server(string clientPhrase, string gameId, bool query, string? refusal)
    {
        // These options differ from those of the shared fixture, so the test starts its own server
        // on its own folder.
        var folder = TestServer.NewFolder();
        var options = TestServer.OptionsFor(folder);
        options.SecurityPhrase = "shared phrase";
        options.GameId = "tandrel";
        var guarded = await TandrelServerHost.StartAsync(options, l => l.ClearProviders());
        try
        {
            using var client = new AccountLoginClient(ClientSettings(guarded, s =>
            {
                s.SecurityPhrase = clientPhrase;
                s.GameId = gameId;
                s.UseQueryParameters = query;
            }));
            var events = new Events(client);
            var email = NewEmail();

            // The checks apply to account creation too, so the refused cases already fail here and
            // have no need to try a login.
            await client.CreateAccount(Form(email, Password, withEmail: true));

            if (refusal == null)
            {
                Assert.NotNull(events.created);
                await client.LogIn(Form(email, Password));
                Assert.True(client.isLoggedIn);
            }
            else
            {
                Assert.Equal(refusal, events.creationFailure!["message"]);
            }
        }
        finally
        {
            // The server is stopped before its folder is deleted, and both happen even when an
            // assertion fails.
            await guarded.DisposeAsync();
            TestServer.DeleteFolder(folder);
        }
    }

    [Fact]
    public async Task A_new_login_revokes_the_session_it_replaces()
    {
        using var transport = new APIInterface(new ServerAccessSettings { Address = server.Host.ApiAddress.ToString() });
        using var client = new AccountLoginClient(ClientSettings(server.Host), transport);
        var events = new Events(client);
        var email = NewEmail();
        await client.CreateAccount(Form(email, Password, withEmail: true));
        await client.LogIn(Form(email, Password));
        // Read between the two logins, because the second one replaces it on the transport.
        var first = transport.bearerToken;
        await client.LogIn(Form(email, Password));
        var second = transport.bearerToken;
        var uid = int.Parse(events.succeeded![0]["uid"]);

        Assert.NotEqual(first, second);
        // Only the first login changes the state from logged out to logged in; the second replaces
        // the session without a further StateChanged.
        Assert.Single(events.order, "StateChanged");
        // The same user id is sent both times, so the token alone decides the outcome: the
        // replaced one is refused and the current one works.
        Assert.Equal(HttpStatusCode.Unauthorized, await PostEnvelope(first, uid));
        Assert.Equal(HttpStatusCode.OK, await PostEnvelope(second, uid));
    }
}
