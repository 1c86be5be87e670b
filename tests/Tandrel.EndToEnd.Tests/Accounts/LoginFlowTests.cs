/*
 * Drives login, registration, automatic login, logout and profile saving through the app's own
 * screens against a real server, and checks messages, lock, focus, open controller and stored
 * login. A test gets its app from Start, types and clicks through the rig, and calls Settle or
 * PumpUntil so that answers can arrive. Calling Start again disposes the running rig and builds a
 * new one on the same device folder, which is how a restart is played. The current user, open
 * controller, lock screen and focus are static, so one rig at a time may run.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Microsoft.Extensions.Logging;
using Tandrel.App.Accounts;
using Tandrel.App.Platform;
using Tandrel.App.Records;
using Tandrel.App.Spine;
using Tandrel.App.Spine.Links;
using Tandrel.App.Spine.Messages;
using Tandrel.Toolkit;

namespace Tandrel.EndToEnd.Tests.Accounts;

/// <summary>The login controller, the adapter and the app's account flows against the real server.</summary>
[Collection(EndToEndCollection.Name)]
public sealed class LoginFlowTests : IClassFixture<ServerFixture>, IDisposable
{
    /// <summary>
    /// NewAccount passes no password to TestServer.NewUser, yet the tests log in with this value,
    /// so it has to stay the one that TestServer uses.
    /// </summary>
    private const string Password = TestServer.Password;

    private readonly ServerFixture server;
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every theory row gets its
    /// own folder. The rigs of one case share it, and so a stored login outlives a restart.
    /// </summary>
    private readonly string device = TestServer.NewFolder();
    private readonly LogCapture log;
    /// <summary>
    /// The running rig, or null. Tests that run their own server dispose the rig themselves and set
    /// this back to null, so that Dispose has nothing left to end.
    /// </summary>
    private LoginRig? current;

    public LoginFlowTests(ServerFixture server)
    {
        this.server = server;
        Log.SetStandardErrorEnabled(false);
        // Captured for the whole test, so that a test can check both that a failure was logged and
        // that no password or token was.
        log = Log.Capture();
    }

    public void Dispose()
    {
        // The rig ends before its folder is deleted, because it works on files in there.
        current?.Dispose();
        log.Dispose();
        TestServer.DeleteFolder(device);
    }

    /// <summary>Starts (or restarts) the app on this test's device.</summary>
    private LoginRig Start(Uri? apiAddress = null, Uri? accountAddress = null, Action<AccountLoginSettings>? configureClient = null,
        string forgotPasswordAddress = "", Func<ICredentialStore, ICredentialStore>? wrapStore = null)
    {
        // The old rig has to end first: both use the same device folder and the same static app
        // state. An address left null falls back to the shared server, and wrapStore lets a test
        // put its own store around the real one.
        current?.Dispose();
        current = new LoginRig(device, accountAddress ?? server.Host.AccountAddress, apiAddress ?? server.Host.ApiAddress,
            forgotPasswordAddress, configureClient: configureClient, wrapStore: wrapStore);
        return current;
    }

    /// <summary>
    /// The server is shared by the tests of this class, so a random part of ten hex digits keeps
    /// one test's account from colliding with another's.
    /// </summary>
    private static string NewEmail() => "player-" + Guid.NewGuid().ToString("N")[..10] + "@example.org";

    private TestUser NewAccount(string email) => NewAccountOn(server.Host.AccountAddress, email);

    /// <summary>
    /// Blocks until the status is there, for use in synchronous tests and PumpUntil conditions.
    /// Task.Run starts the request away from the caller's synchronization context, so its
    /// continuations do not wait for the thread that is blocked here.
    /// </summary>
    private HttpStatusCode PostEnvelope(string token, int userId) => Task.Run(() => PostEnvelopeAsync(token, userId)).GetAwaiter().GetResult();

    private static TestUser NewAccountOn(Uri accountAddress, string email) =>
        TestServer.NewUser(accountAddress, email);

    /// <summary>
    /// Asks for a user's data with a given token, past the app's transport, and returns the bare
    /// status: OK while the server accepts the token, Unauthorized once it refuses it. That makes
    /// it a probe for whether a session still lives on the server.
    /// </summary>
    private async Task<HttpStatusCode> PostEnvelopeAsync(string token, int userId)
    {
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, server.Host.ApiAddress)
        {
            Content = new StringContent($"{{\"type\":\"userData\",\"category\":\"getUserData\",\"userId\":{userId}}}", Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await http.SendAsync(request);
        return response.StatusCode;
    }

    /// <summary>
    /// Values are strings, as UpdateUserData takes them. The server has to turn them into typed
    /// fields: the icon upload test reads golferMembershipId "4521" back as the number 4521.
    /// </summary>
    private static Dictionary<string, string> GolferProfile(string email) => new()
    {
        ["userType"] = "0", ["emailAddress"] = email, ["phoneCountry"] = "151", ["phoneNumber"] = "211234567",
        ["primaryLocationId"] = "1", ["golferFirstName"] = "Kiri", ["golferLastName"] = "Ngata", ["golferGender"] = "F",
        ["golferClubId"] = "0", ["golferPlaceholderClubName"] = "Titirangi", ["golferMembershipId"] = "4521",
        ["golferMembershipExpiry"] = "5/3/2027", ["golferHandicap"] = "12.5",
    };

    /// <summary>
    /// The number goes into both the club's name and its id. The caller passes 70,000 plus the
    /// account id, so account 12 would save "Links 70012" with clubId "70012", and two accounts do
    /// not claim the same club.
    /// </summary>
    private static Dictionary<string, string> ClubProfile(string email, int number) => new()
    {
        ["userType"] = "1", ["emailAddress"] = email, ["phoneCountry"] = "44", ["phoneNumber"] = "1334460000",
        ["primaryLocationId"] = "3", ["clubName"] = "Links " + number, ["clubContactName"] = "Morag Reid", ["clubId"] = number.ToString(),
    };

    /// <summary>Logs in through the form and waits until the app has routed.</summary>
    private void LogInThroughForm(LoginRig app, string email, string password)
    {
        app.Type(app.controller.loginEmailField!, email);
        app.Type(app.controller.loginPasswordField!, password);
        app.Click(app.ButtonNamed("LogInButton"));
        app.Settle();
    }

    /// <summary>
    /// Needs a logged-in user. Success answers null, so the answer starts as "not called": a
    /// callback that did not run then fails the assertion instead of passing as a success.
    /// </summary>
    private void SaveProfile(LoginRig app, Dictionary<string, string> profile)
    {
        string? answer = "not called";
        app.app.UpdateUserData(profile, null, e => answer = e);
        app.Settle();
        Assert.Null(answer);
    }

    /// <summary>
    /// A new account is logged in right after it is created. It has no profile yet, so hasData is
    /// false and the app routes to the registration controller rather than to a golfer or club
    /// screen.
    /// </summary>
    [Fact]
    public void Creating_an_account_says_so_logs_in_and_opens_the_registration_controller()
    {
        var app = Start();
        app.Settle();
        Assert.True(app.LoginPanelShown);
        app.Click(app.ButtonNamed("SwitchToRegister"));
        Assert.True(app.RegisterPanelShown);
        Assert.False(app.LoginPanelShown);

        var email = NewEmail();
        app.Type(app.controller.registerEmailField!, email);
        app.Type(app.controller.registerPasswordField!, Password);
        app.Type(app.controller.registerConfirmPasswordField!, Password);
        app.Click(app.ButtonNamed("CreateAccountButton"));
        // Checked before Settle: the click itself must take the lock, so that the user cannot act
        // again while the request is under way.
        Assert.True(LockScreen.locked);
        Assert.Contains(WPLogin.BusyLock, LockScreen.locks);
        app.Settle();

        Assert.Contains(WPLogin.RegisterSuccessfulText, app.shownMessages);
        Assert.Same(app.scene.accounts.registerController, TandrelController.currentlyOpen);
        Assert.NotNull(TandrelApp.currentUser);
        Assert.False(TandrelApp.currentUser.hasData);
        Assert.Equal(email, TandrelApp.currentUser.emailAddress);
        Assert.False(LockScreen.locked);
        Assert.False(app.login.busy);
        Assert.Equal((email, Password), app.Stored());
        Assert.False(string.IsNullOrEmpty(app.transport.bearerToken));

        // The stored login on disk holds neither the password nor the address in the clear.
        var bytes = File.ReadAllBytes(app.DataFile);
        // IndexOf gives a negative number when the bytes do not occur. The search looks for the
        // UTF-8 form of each text.
        Assert.True(bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(Password)) < 0);
        Assert.True(bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(email)) < 0);
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains(Password));
    }

    /// <summary>
    /// The saved profile decides the route. Without one, both runs open the registration
    /// controller; a club gets the club controller both times; a golfer sees the first-login
    /// controller in the first run and the golfer controller after the restart.
    /// </summary>
    [Theory]
    [InlineData("none")]
    [InlineData("golfer")]
    [InlineData("club")]
    public void Logging_in_loads_the_profile_and_routes_and_a_restart_comes_back_without_the_form(string profile)
    {
        var email = NewEmail();
        var account = NewAccount(email);
        var app = Start();
        app.Settle();
        LogInThroughForm(app, email, Password);
        Assert.Equal(account.Id, TandrelApp.currentUser?.userId);
        Assert.Same(app.scene.accounts.registerController, TandrelController.currentlyOpen);
        // Saving comes after the login because UpdateUserData refuses to work without a current
        // user. In the "none" case neither line applies and the account stays without a profile.
        if (profile == "golfer") SaveProfile(app, GolferProfile(email));
        if (profile == "club") SaveProfile(app, ClubProfile(email, 70_000 + account.Id));
        // Takes the rig as a parameter because the restarted app has its own scene, and
        // Assert.Same compares controller instances.
        TandrelController expectedOf(LoginRig r, bool firstRun) => profile switch
        {
            "golfer" => firstRun ? r.scene.firstLoginController : r.scene.golferController,
            "club" => r.scene.clubController,
            _ => r.scene.accounts.registerController,
        };
        Assert.Same(expectedOf(app, firstRun: true), TandrelController.currentlyOpen);
        // The welcome was seen on this device.
        app.preferences.SetInt(TandrelApp.FirstLoginKey(account.Id), 1);
        // Has to be written before the restart, as the next rig is a new run on the same device.
        // The golfer case depends on this flag to get past the first-login controller.
        app.preferences.Save();

        // A new run of the app on the same device logs in with the stored login; the form never shows.
        var again = Start();
        // Sampled once before the first frame and again through the callback during Settle. The |=
        // keeps an earlier true, so a form that flashes up and is gone by the end still fails the
        // test.
        bool formSeen = again.LoginPanelShown || again.RegisterPanelShown;
        again.Settle(() => formSeen |= again.LoginPanelShown || again.RegisterPanelShown);

        Assert.False(formSeen);
        // The stored login is read once per start: each read is a file decrypt or a keyring call.
        Assert.Equal(1, again.store.reads);
        Assert.Same(expectedOf(again, firstRun: false), TandrelController.currentlyOpen);
        Assert.Equal(account.Id, TandrelApp.currentUser?.userId);
        Assert.Empty(again.shownMessages);
    }

    /// <summary>
    /// A valid login is stored first, so that the empty store at the end proves a deletion. A typed
    /// login that the server refuses takes the stored one with it, even though that one was right.
    /// </summary>
    [Fact]
    public void A_wrong_password_deletes_the_stored_login_and_shows_the_server_text_without_the_prefix()
    {
        var email = NewEmail();
        NewAccount(email);
        var app = Start();
        app.Settle();
        app.Store(email, Password);

        LogInThroughForm(app, email, "not the password");

        Assert.Equal(["Invalid Email Address Or Password"], app.shownMessages);
        Assert.Equal((null, null), app.Stored());
        Assert.False(LockScreen.locked);
        Assert.False(app.login.busy);
        Assert.Null(TandrelApp.currentUser);
        Assert.Same(app.controller, TandrelController.currentlyOpen);
        // The user sees the short text, and the log still gets the failure as an error. The
        // qualified name picks the Tandrel.Toolkit LogLevel, since Microsoft.Extensions.Logging,
        // also imported here, has a type of that name.
        Assert.Contains(log.Messages(Toolkit.LogLevel.Error), m => m.Contains("Invalid Email Address Or Password"));
    }

    /// <summary>
    /// An automatic login that the server rejects is silent: the user typed nothing, so there is no
    /// message and no prefilled field. The stored pair is deleted, or the next start would fail in
    /// the same way. Compare the unreachable server below, where the pair is kept.
    /// </summary>
    [Fact]
    public void Stored_credentials_the_server_now_rejects_leave_the_empty_login_panel_and_no_message()
    {
        var email = NewEmail();
        NewAccount(email);
        Directory.CreateDirectory(device);
        var first = Start();
        first.Settle();
        // The first run serves to put a login with the wrong password into the device's store; the
        // second run then finds it at start.
        first.Store(email, "an old password");

        var app = Start();
        app.Settle();

        Assert.True(app.LoginPanelShown);
        Assert.False(app.RegisterPanelShown);
        Assert.Equal("", app.controller.loginEmailField!.text);
        Assert.Equal("", app.controller.loginPasswordField!.text);
        Assert.Empty(app.shownMessages);
        Assert.Empty(app.PendingMessages());
        Assert.Equal((null, null), app.Stored());
        Assert.Equal(1, app.store.reads);
        Assert.False(LockScreen.locked);
    }

    /// <summary>
    /// Covers the time between the app's start and the answer of a slow store, both with a login to
    /// find and with none.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void While_the_stored_login_is_read_at_start_the_busy_indicator_shows(bool stored)
    {
        var email = NewEmail();
        NewAccount(email);
        if (stored)
        {
            var first = Start();
            first.Settle();
            first.Store(email, Password);
        }
        // Set by the wrapper when the rig's store is made. The test keeps the reference to see
        // when the read has begun and to open the gate later.
        GatedCredentialStore? slow = null;
        var app = Start(wrapStore: s => slow = new GatedCredentialStore(s));
        app.PumpUntil(() => slow!.readStarted, "the read of the stored login");
        // The read cannot end while the gate is shut, so these five frames show the app purely
        // waiting. A panel that opened too early would appear in them.
        for (int i = 0; i < 5; i++) app.runtime.RunFrame();

        Assert.False(app.LoginPanelShown || app.RegisterPanelShown);
        Assert.Contains(WPLogin.BusyLock, LockScreen.locks);
        // The lock must also be visible: each of its objects has to be active together with its
        // parents.
        Assert.All(LockScreen.instance!.lockObjects, o => Assert.True(o.activeInHierarchy));

        slow!.Open();
        app.Settle();
        Assert.False(LockScreen.locked);
        // With a stored login the app goes straight on to the registration controller, as this
        // account has no profile. Without one the login panel opens with no message, because an
        // empty store is not an error.
        if (stored)
        {
            Assert.Equal(email, TandrelApp.currentUser?.emailAddress);
            Assert.Same(app.scene.accounts.registerController, TandrelController.currentlyOpen);
        }
        else
        {
            Assert.True(app.LoginPanelShown);
            Assert.Empty(app.shownMessages);
        }
    }

    /// <summary>
    /// The store fails in two ways: after one entry of the pair has been written, or before
    /// anything can be written.
    /// </summary>
    [Theory]
    [InlineData("keyring gone half-way")]
    [InlineData("configuration folder cannot be made")]
    public void A_login_the_store_fails_to_keep_leaves_no_stored_login_behind(string failure)
    {
        var email = NewEmail();
        NewAccount(email);
        Func<ICredentialStore, ICredentialStore>? wrap = null;
        // The wrapper passes the first entry to the real store and then throws, so the app has to
        // remove that entry again. In the other case wrap stays null and the real store itself
        // runs into the error.
        if (failure == "keyring gone half-way") wrap = s => new HalfWritingCredentialStore(s);
        else
        {
            // A plain file where the folder of the stored login belongs: nothing can be written there.
            Directory.CreateDirectory(device);
            File.WriteAllText(Path.Combine(device, "config"), "");
        }
        var app = Start(wrapStore: wrap);
        app.Settle();
        LogInThroughForm(app, email, Password);

        // The login itself goes on; only remembering it failed, and no half of the pair stays behind.
        Assert.Equal(email, TandrelApp.currentUser?.emailAddress);
        Assert.False(LockScreen.locked);
        // An entry left over from the half-done write would make one side of this pair non-null.
        Assert.Equal((null, null), app.Stored());
        Assert.Contains(log.Lines, l => l.Message.Contains("could not be stored"));
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains(Password));

        // Started without the wrapper, so the plain store is read. It must find nothing to log in
        // with, and the form opens.
        var again = Start();
        again.Settle();
        Assert.True(again.LoginPanelShown);
        Assert.Null(TandrelApp.currentUser);
    }

    /// <summary>
    /// The app forgets the session at once, while the server is told separately. The test therefore
    /// checks the local state directly and polls for the server's side.
    /// </summary>
    [Fact]
    public void Logout_returns_to_the_login_controller_and_the_server_refuses_the_old_token()
    {
        var email = NewEmail();
        var account = NewAccount(email);
        var app = Start();
        app.Settle();
        LogInThroughForm(app, email, Password);
        // Kept aside now, because LogOut clears it from the transport.
        var token = app.transport.bearerToken!;
        // Shows that the token works before the logout. Otherwise a later Unauthorized could also
        // mean that it had not been valid at all.
        Assert.Equal(HttpStatusCode.OK, PostEnvelope(token, account.Id));

        app.app.LogOut();
        // Checked before any further frame: the token must be gone by the time LogOut returns, so
        // that no later request can carry it.
        Assert.Null(app.transport.bearerToken);
        app.Settle();

        Assert.Null(TandrelApp.currentUser);
        Assert.Same(app.controller, TandrelController.currentlyOpen);
        Assert.True(app.LoginPanelShown);
        Assert.Equal((null, null), app.Stored());
        Assert.False(app.client.isLoggedIn);
        // The revocation travels on its own after the logout: wait for the server to refuse the old token.
        app.PumpUntil(() => PostEnvelope(token, account.Id) == HttpStatusCode.Unauthorized, "the server to refuse the old token");
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains(token) || l.Message.Contains(Password));

        // The next start shows the login form.
        var again = Start();
        again.Settle();
        Assert.True(again.LoginPanelShown);
        Assert.Null(TandrelApp.currentUser);
    }

    /// <summary>
    /// Runs the login without a single click, starting from the focus that the panel sets when it
    /// opens.
    /// </summary>
    [Fact]
    public void Keyboard_only_Tab_moves_between_the_fields_and_Enter_submits()
    {
        var email = NewEmail();
        NewAccount(email);
        var app = Start();
        app.Settle();

        // the panel opens with the e-mail field focused
        Assert.Same(app.controller.loginEmailField, FocusManager.selected);
        app.ui.TypeText(email);
        app.ui.KeyPress(Key.Tab);
        app.ui.RunFrame();
        Assert.Same(app.controller.loginPasswordField, FocusManager.selected);
        app.ui.TypeText(Password);
        app.ui.KeyPress(Key.Enter);
        app.ui.RunFrame();
        // The lock is the sign that Enter has submitted the form, seen before the answer is
        // processed.
        Assert.True(LockScreen.locked);
        app.Settle();

        Assert.Equal(email, TandrelApp.currentUser?.emailAddress);
        Assert.Same(app.scene.accounts.registerController, TandrelController.currentlyOpen);
    }

    /// <summary>
    /// After a refusal the user should be able to type on without reaching for the mouse, so focus
    /// must come back to the password field and still count as set from the keyboard.
    /// </summary>
    [Fact]
    public void A_login_refused_after_Enter_leaves_the_focus_in_the_password_field_to_try_again()
    {
        var email = NewEmail();
        NewAccount(email);
        var app = Start();
        app.Settle();

        Assert.Same(app.controller.loginEmailField, FocusManager.selected);
        app.ui.TypeText(email);
        app.ui.KeyPress(Key.Tab);
        app.ui.TypeText("not the password");
        app.ui.KeyPress(Key.Enter);
        app.ui.RunFrame();
        app.Settle();

        Assert.Equal(["Invalid Email Address Or Password"], app.shownMessages);
        Assert.Same(app.controller.loginPasswordField, FocusManager.selected);
        Assert.True(FocusManager.focusFromKeyboard);
        // Types one more character to show that the field really takes input. EndsWith leaves open
        // whether the refused password is still in the field.
        app.ui.TypeText("x");
        app.ui.RunFrame();
        Assert.EndsWith("x", app.controller.loginPasswordField!.text);
    }

    /// <summary>
    /// The rows also fix the order of the checks: a password with an empty confirmation is reported
    /// as a missing field, not as a mismatch. The comparison is exact, so "Secret-Pass" differs
    /// from "secret-pass", and so does "secret-pass " with its trailing space. The confirmation is
    /// unused in the login rows.
    /// </summary>
    public static TheoryData<string, string, string, string, string> Refusals => new()
    {
        // panel, e-mail, password, confirmation, message
        { "login", "", "secret-pass", "", LoginController.FillInAllFieldsText },
        { "login", "a@example.org", "", "", LoginController.FillInAllFieldsText },
        { "register", "a@example.org", "secret-pass", "", LoginController.FillInAllFieldsText },
        { "register", "", "secret-pass", "secret-pass", LoginController.FillInAllFieldsText },
        { "register", "a@example.org", "Secret-Pass", "secret-pass", LoginController.PasswordsDoNotMatchText },
        { "register", "a@example.org", "secret-pass", "secret-pass ", LoginController.PasswordsDoNotMatchText },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Incomplete_or_mismatched_forms_are_refused_before_anything_is_sent(string panel, string email, string password, string confirm, string message)
    {
        var app = Start();
        app.Settle();
        if (panel == "register") app.Click(app.ButtonNamed("SwitchToRegister"));
        var c = app.controller;
        if (panel == "login")
        {
            app.Type(c.loginEmailField!, email);
            app.Type(c.loginPasswordField!, password);
            app.Click(app.ButtonNamed("LogInButton"));
        }
        else
        {
            app.Type(c.registerEmailField!, email);
            app.Type(c.registerPasswordField!, password);
            app.Type(c.registerConfirmPasswordField!, confirm);
            app.Click(app.ButtonNamed("CreateAccountButton"));
        }
        // Looked at before Settle, because a fast answer could have ended an attempt by then. Not
        // being busy right after the click shows that none was started.
        Assert.False(app.login.busy);
        app.Settle();

        Assert.Equal([message], app.shownMessages);
        Assert.Null(TandrelApp.currentUser);
        Assert.Same(c, TandrelController.currentlyOpen);
    }

    /// <summary>
    /// The login fields are filled before the first switch and the registration fields before the
    /// second, so the check at the end covers both directions.
    /// </summary>
    [Fact]
    public void Switching_between_the_panels_empties_all_fields()
    {
        var app = Start();
        app.Settle();
        var c = app.controller;
        app.Type(c.loginEmailField!, "typed@example.org");
        app.Type(c.loginPasswordField!, "typed password");
        app.Click(app.ButtonNamed("SwitchToRegister"));
        app.Type(c.registerEmailField!, "other@example.org");
        app.Type(c.registerPasswordField!, "pw one");
        app.Type(c.registerConfirmPasswordField!, "pw two");
        app.Click(app.ButtonNamed("SwitchToLogin"));

        Assert.True(app.LoginPanelShown);
        Assert.All(new[] { c.loginEmailField, c.loginPasswordField, c.registerEmailField, c.registerPasswordField, c.registerConfirmPasswordField },
            f => Assert.Equal("", f!.text));
    }

    /// <summary>
    /// The adapter runs one attempt at a time. A refused call gets its answer at once and must
    /// leave the running attempt and the stored login alone.
    /// </summary>
    [Fact]
    public void A_second_attempt_while_one_runs_is_refused_as_busy_without_touching_the_stored_login()
    {
        var email = NewEmail();
        NewAccount(email);
        var app = Start();
        app.Settle();
        app.Store(email, Password);
        var answers = new List<WPLogin.LoginData>();

        app.login.AttemptLogin(email, Password, answers.Add);
        app.login.AttemptRegistration(NewEmail(), Password, answers.Add);
        app.login.AttemptAutoLogin(answers.Add);

        // No frame has run since the three calls, so these two answers came from within
        // AttemptRegistration and AttemptAutoLogin themselves.
        Assert.Equal(2, answers.Count);
        Assert.All(answers, a =>
        {
            Assert.False(a.successfulLogin);
            Assert.Equal(WPLogin.BusyText, a.error);
            Assert.Equal(-1, a.userId);
        });
        app.PumpUntil(() => answers.Count == 3, "the running login");
        // Index 2 belongs to the first call: it was made first but answered last, after the two
        // refusals had filled 0 and 1.
        Assert.True(answers[2].successfulLogin);
        Assert.Equal(email, answers[2].emailAddress);
        Assert.Equal((email, Password), app.Stored());
        Assert.False(LockScreen.locked);
    }

    /// <summary>
    /// The panels to submit from. The unknown character set test uses the same rows.
    /// </summary>
    public static TheoryData<string> Unreachable => new() { "login", "register" };

    // Types a new address and the password into the login panel ("login") or the account creation panel, submits
    // it and lets the answer come.
    private static void SubmitNewAccountDetails(LoginRig app, string panel)
    {
        // Expects a settled app with the login panel open. For "register" it switches panels
        // first, which empties the fields, so the typing has to come after the switch.
        var c = app.controller;
        if (panel == "login")
        {
            app.Type(c.loginEmailField!, NewEmail());
            app.Type(c.loginPasswordField!, Password);
            app.Click(app.ButtonNamed("LogInButton"));
        }
        else
        {
            app.Click(app.ButtonNamed("SwitchToRegister"));
            app.Type(c.registerEmailField!, NewEmail());
            app.Type(c.registerPasswordField!, Password);
            app.Type(c.registerConfirmPasswordField!, Password);
            app.Click(app.ButtonNamed("CreateAccountButton"));
        }
        app.Settle();
    }

    /// <summary>
    /// The same transport error reads differently by panel: login strips the transport prefix,
    /// while account creation shows it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Unreachable))]
    public void An_unreachable_server_is_reported_without_the_prefix_on_login_and_with_it_on_account_creation(string panel)
    {
        // Finds a port where nothing answers: the listener takes a free one from the system, its
        // number is read, and the listener stops again. The app's connection to it then fails.
        var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        var app = Start(accountAddress: new Uri($"http://127.0.0.1:{port}/account"));
        app.Settle();
        var c = app.controller;
        SubmitNewAccountDetails(app, panel);

        var shown = Assert.Single(app.shownMessages);
        if (panel == "login") Assert.DoesNotContain(AccountLoginClient.TransportErrorPrefix, shown);
        else Assert.StartsWith(AccountLoginClient.TransportErrorPrefix, shown);
        // A reason has to be there, not just a prefix: on account creation more than three
        // characters must follow it, and on login the bare reason must be longer than that same
        // total.
        Assert.True(shown.Length > AccountLoginClient.TransportErrorPrefix.Length + 3);
        Assert.False(LockScreen.locked);
    }

    /// <summary>
    /// An unreachable server says nothing about whether the stored login is right, so unlike a
    /// rejection it must not delete it. The user gets a message and a button to try again.
    /// </summary>
    [Fact]
    public void An_automatic_login_that_cannot_reach_the_server_keeps_the_stored_login_says_so_and_tries_again_on_request()
    {
        // Picks a port that is free now. The app is pointed at it while it is dead, and a real
        // server is started on the same port later, so the retry needs no new address.
        var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        var email = NewEmail();
        Directory.CreateDirectory(device);
        var first = Start();
        first.Settle();
        first.Store(email, Password);

        // the server is down for a moment at start
        var app = Start(apiAddress: new Uri($"http://127.0.0.1:{port}/api"), accountAddress: new Uri($"http://127.0.0.1:{port}/account"));
        app.Settle();

        Assert.Equal((email, Password), app.Stored());
        var shown = Assert.Single(app.shownMessages);
        Assert.DoesNotContain(AccountLoginClient.TransportErrorPrefix, shown);
        Assert.True(app.LoginPanelShown);
        var tryAgain = app.ButtonNamed("TryAgainButton");
        Assert.True(tryAgain.gameObject.activeInHierarchy);
        Assert.False(LockScreen.locked);
        Assert.Null(TandrelApp.currentUser);

        // back up, on the same address: trying again logs the stored account in
        var folder = TestServer.NewFolder();
        var options = TestServer.OptionsFor(folder);
        options.Address = $"http://127.0.0.1:{port}";
        // This server has a fresh database, so the account has to be created on it before the
        // retry can succeed.
        using var host = Tandrel.Server.TandrelServerHost.Start(options, l => l.ClearProviders());
        try
        {
            NewAccountOn(host.AccountAddress, email);
            app.Click(tryAgain);
            app.Settle();

            Assert.Equal(email, TandrelApp.currentUser?.emailAddress);
            Assert.Same(app.scene.accounts.registerController, TandrelController.currentlyOpen);
            Assert.False(tryAgain.gameObject.activeInHierarchy);
            // Still the one message from the failed start; the successful retry adds none.
            Assert.Single(app.shownMessages);
        }
        finally
        {
            // The app ends first, then its server, then the server's folder. Setting current to
            // null keeps Dispose from ending the same rig again.
            current?.Dispose();
            current = null;
            host.Dispose();
            TestServer.DeleteFolder(folder);
        }
    }

    [Theory]
    [MemberData(nameof(Unreachable))]
    public void An_answer_with_an_unknown_character_set_is_still_read_and_the_lock_released(string panel)
    {
        // The records are plain ASCII; only the header names a character set nobody knows.
        var records = Convert.ToBase64String(Encoding.UTF8.GetBytes("""[{"success":"false","message":"invalid email address or password"}]"""));
        // In .NET, reading content as a string throws when the header names an unknown character
        // set. The client has to get at the records all the same, and must not stay busy or
        // locked.
        using var site = RawAnswerServer.Ok("text/html; charset=no-such-charset",
            AccountLoginClient.StartMarker + records + AccountLoginClient.EndMarker);
        var app = Start(accountAddress: site.Address);
        app.Settle();
        var c = app.controller;
        SubmitNewAccountDetails(app, panel);

        // One request means that the answer was used as it came, with no second try. The record's
        // "invalid email address or password" reaches the user with each word capitalized.
        Assert.Equal(1, site.requests);
        Assert.Equal(["Invalid Email Address Or Password"], app.shownMessages);
        Assert.False(app.login.busy);
        Assert.False(LockScreen.locked);
        Assert.Same(c, TandrelController.currentlyOpen);
    }

    /// <summary>
    /// Login and profile load are two steps at two addresses. Here the first succeeds and the
    /// second gets a 404, so the app must fall back to the login panel and not go on with half a
    /// session.
    /// </summary>
    [Fact]
    public void When_the_profile_cannot_be_loaded_after_an_automatic_login_the_login_panel_opens_with_the_error()
    {
        var email = NewEmail();
        NewAccount(email);
        var first = Start();
        first.Settle();
        first.Store(email, Password);

        // The account endpoint answers, the envelopes go nowhere.
        var app = Start(apiAddress: new Uri(server.Host.BaseAddress, "/no-such-api"));
        app.Settle();

        Assert.True(app.LoginPanelShown);
        // A user becomes current once the profile is loaded, not when the login alone succeeds.
        Assert.Null(TandrelApp.currentUser);
        Assert.Same(app.controller, TandrelController.currentlyOpen);
        var shown = Assert.Single(app.shownMessages);
        Assert.Contains("404", shown);
        Assert.False(LockScreen.locked);
    }

    /// <summary>
    /// The counterpart for a login typed by hand: the form is already open, and the address stays
    /// in it so that the user can try again without typing it anew.
    /// </summary>
    [Fact]
    public void A_failed_profile_load_after_a_typed_login_keeps_the_form_as_it_is()
    {
        var email = NewEmail();
        NewAccount(email);
        var app = Start(apiAddress: new Uri(server.Host.BaseAddress, "/no-such-api"));
        app.Settle();
        LogInThroughForm(app, email, Password);

        Assert.True(app.LoginPanelShown);
        Assert.Equal(email, app.controller.loginEmailField!.text);
        Assert.Single(app.shownMessages);
        Assert.Null(TandrelApp.currentUser);
    }

    /// <summary>
    /// Fields and picture succeed or fail separately. The server's limit of 6 KiB lets the fields
    /// through and refuses the icon, so the save is half done and the app has to keep the half that
    /// worked.
    /// </summary>
    [Fact]
    public void A_profile_save_whose_icon_upload_fails_adopts_the_saved_profile_routes_on_and_reports_the_picture()
    {
        var folder = TestServer.NewFolder();
        var options = TestServer.OptionsFor(folder);
        options.MaxRequestBodyBytes = 6 * 1024;
        using var small = Tandrel.Server.TandrelServerHost.Start(options, l => l.ClearProviders());
        try
        {
            var email = NewEmail();
            NewAccountOn(small.AccountAddress, email);
            var app = Start(apiAddress: small.ApiAddress, accountAddress: small.AccountAddress);
            app.Settle();
            LogInThroughForm(app, email, Password);
            var before = TandrelApp.currentUser;
            Assert.NotNull(before);
            Assert.False(before.hasData);

            // Noise does not compress: the icon's envelope is far above the server's limit.
            var random = new Random(7);
            // 256 x 256 pixels of four bytes make 262,144 bytes, over forty times the limit of
            // 6,144. The fixed seed gives the same noise on every run.
            var pixels = new byte[256 * 256 * 4];
            random.NextBytes(pixels);
            string? answer = "not called";
            app.app.UpdateUserData(GolferProfile(email), new Texture(256, 256, pixels), e => answer = e);
            Assert.Contains(TandrelApp.UpdateUserDataLock, LockScreen.locks);
            app.Settle();

            // The callback gets the upload's error although the fields were saved, so a caller
            // cannot take a non-null answer to mean that nothing was stored.
            Assert.NotNull(answer);
            Assert.Contains("413", answer);
            var shown = Assert.Single(app.shownMessages);
            Assert.StartsWith(TandrelApp.PictureNotSavedPrefix, shown);
            Assert.Contains(answer, shown);
            Assert.False(LockScreen.locked);

            // The fields were saved: the app holds the saved profile and the new golfer moves on to the welcome.
            var adopted = TandrelApp.currentUser;
            // The app swaps in a new user object instead of changing the old one, so a reference
            // taken before the save still shows the old state.
            Assert.NotSame(before, adopted);
            Assert.True(adopted!.hasData);
            Assert.Equal(("Kiri", "Titirangi", 4521), (adopted.golferFirstName, adopted.golferPlaceholderClubName, adopted.golferMembershipId));
            Assert.Same(app.scene.firstLoginController, TandrelController.currentlyOpen);
            UserData? loaded = null;
            // Loads the profile again through the app's data access, to show that the server holds
            // the fields and not just the app's memory.
            app.data.GetUserData(before.userId, email, (_, u) => loaded = u);
            app.PumpUntil(() => loaded != null, "the profile");
            Assert.True(loaded!.hasData);
            Assert.Equal("Kiri", loaded.golferFirstName);
        }
        finally
        {
            current?.Dispose();
            current = null;
            small.Dispose();
            TestServer.DeleteFolder(folder);
        }
    }

    /// <summary>
    /// The answer comes before UpdateUserData returns, so no Settle is needed. With no lock and no
    /// pending request, nothing has been started that would have to be undone.
    /// </summary>
    [Fact]
    public void A_profile_save_without_a_user_fails_at_once_without_a_lock()
    {
        var app = Start();
        app.Settle();
        string? answer = null;
        app.app.UpdateUserData(GolferProfile("x@example.org"), null, e => answer = e);
        Assert.Equal(TandrelApp.MustBeLoggedInText, answer);
        Assert.False(LockScreen.locked);
        Assert.Equal(0, app.transport.pendingRequests);
    }

    [Theory]
    [InlineData("")]
    [InlineData("https://accounts.example.org/lost-password")]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void Forgot_password_opens_the_set_page_or_else_the_reset_page_of_the_server(string setting)
    {
        // Stands in for the browser: the script writes its first argument to this file. It uses
        // printf without a newline, so the content equals the opened address exactly.
        var opened = Path.Combine(device, "opened.txt");
        var script = Path.Combine(device, "open-link.sh");
        Directory.CreateDirectory(device);
        File.WriteAllText(script, "#!/bin/sh\nprintf '%s' \"$1\" > \"" + opened + "\"\n");
        // Without the execute right the system would refuse to start the script.
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // as the program resolves it: an empty setting is the server's own page
        var app = Start(forgotPasswordAddress: Tandrel.Desktop.ServiceAddresses.Resolve("", setting, server.Host.ApiAddress.ToString()).resetPage);
        app.Settle();
        // The opener is static, so the link that the app opens goes to the script and not to the
        // desktop's own handler.
        ExternalLinks.opener = new DesktopLinkOpener(script);

        app.Click(app.ButtonNamed("ForgotPassword"));
        // The shell creates the file before printf fills it, so waiting for its existence alone
        // could read an empty text.
        app.PumpUntil(() => File.Exists(opened) && new FileInfo(opened).Length > 0, "the link handler");

        Assert.Equal(setting.Length > 0 ? setting : server.Host.ResetPageAddress.ToString(), File.ReadAllText(opened));
    }

    /// <summary>
    /// Reaching a server is not enough: an answer without records is treated like a failed
    /// connection, and the user gets that fixed text.
    /// </summary>
    [Fact]
    public void An_answer_the_client_cannot_read_is_shown_as_could_not_connect()
    {
        // The health address answers "ok": no records to read.
        var app = Start(accountAddress: server.Host.HealthAddress, configureClient: c => c.UseQueryParameters = true);
        app.Settle();
        app.Type(app.controller.loginEmailField!, NewEmail());
        app.Type(app.controller.loginPasswordField!, Password);
        app.Click(app.ButtonNamed("LogInButton"));
        app.Settle();
        Assert.Equal([WPLogin.CouldNotConnectText], app.shownMessages);
    }

    /// <summary>
    /// Works on the adapter without a rig or frames, so the answer is awaited rather than pumped
    /// for.
    /// </summary>
    [Fact]
    public async Task The_desktop_adapter_finds_the_account_endpoint_beside_the_server_and_logs_out_a_session_left_open()
    {
        var email = NewEmail();
        NewAccount(email);
        using var transport = new Tandrel.App.ServerAccess.APIInterface(new() { Address = server.Host.ApiAddress.ToString() });
        var store = new EncryptedFileCredentialStore(Path.Combine(device, "c", "credentials.bin"), Path.Combine(device, "k", "credentials.key"));
        // With both settings empty, the account address is derived from the API address. The
        // assertion below compares it with the one the server reports.
        var (account, _) = Tandrel.Desktop.ServiceAddresses.Resolve("", "", server.Host.ApiAddress.ToString());
        var login = WPLogin.Create(new AccountLoginSettings { Address = account }, transport, store);
        try
        {
            Assert.Equal(server.Host.AccountAddress.ToString(), login.loginClient.endpoint);
            // Turns the callback into something to await. Running continuations asynchronously
            // keeps the rest of the test from executing inside the adapter's callback.
            var answered = new TaskCompletionSource<WPLogin.LoginData>(TaskCreationOptions.RunContinuationsAsynchronously);
            login.AttemptLogin(email, Password, d => answered.TrySetResult(d));
            var data = await answered.Task.WaitAsync(TimeSpan.FromSeconds(30));
            Assert.True(data.successfulLogin, data.error);
            // Taken now, since the second adapter clears it from the transport.
            var token = transport.bearerToken!;

            // A second adapter over the same client finds it logged in and ends that session.
            using var second = new WPLogin(login.loginClient, store);
            Assert.False(login.loginClient.isLoggedIn);
            Assert.Null(transport.bearerToken);
            await WaitForStatus(token, data.userId, HttpStatusCode.Unauthorized);
        }
        finally
        {
            login.Dispose();
        }
    }

    /// <summary>
    /// Enter does one of two things: while a field is still empty it moves the focus there, and
    /// once all are filled it submits.
    /// </summary>
    [Fact]
    public void Enter_moves_on_to_the_next_empty_field_and_submits_once_the_form_is_filled()
    {
        var app = Start();
        app.Settle();
        app.Click(app.ButtonNamed("SwitchToRegister"));
        var c = app.controller;
        var email = NewEmail();

        app.Type(c.registerEmailField!, email);
        app.ui.KeyPress(Key.Enter);
        app.ui.RunFrame();
        Assert.Same(c.registerPasswordField, FocusManager.selected);
        app.ui.TypeText(Password);
        app.ui.KeyPress(Key.Enter);
        app.ui.RunFrame();
        Assert.Same(c.registerConfirmPasswordField, FocusManager.selected);
        // Enter in the password field must not have submitted, as the confirmation is still empty.
        Assert.False(LockScreen.locked);
        app.ui.TypeText(Password);
        app.ui.KeyPress(Key.Enter);
        app.ui.RunFrame();
        Assert.True(LockScreen.locked);
        app.Settle();

        Assert.Equal([WPLogin.RegisterSuccessfulText], app.shownMessages);
        Assert.Equal(email, TandrelApp.currentUser?.emailAddress);
    }

    /// <summary>
    /// Polls until the server gives the expected status: at most 100 requests with 20 ms after each
    /// miss, so about two seconds plus the time of the requests. When the tries run out, status
    /// holds the last answer and the assertion reports it.
    /// </summary>
    private async Task WaitForStatus(string token, int userId, HttpStatusCode expected)
    {
        var status = HttpStatusCode.OK;
        for (int i = 0; i < 100 && (status = await PostEnvelopeAsync(token, userId)) != expected; i++) await Task.Delay(20);
        Assert.Equal(expected, status);
    }
}
