/*
 * Drives the app in a real window through two login paths: one typed in by hand, up to the
 * registration choice, and an automatic one against an address that refuses connections. Each test
 * makes its own device folder, runs its steps in a callback of WindowThread.Run with that window
 * as the backend of a LoginRig, and deletes the folder in a finally block. The app moves on only
 * as frames run, so the steps follow one pattern: cause something, pump frames until a condition
 * holds, then assert. Both tests are skipped without a display, and the typed one also without the
 * XTest extension.
 */
using Tandrel.App.Spine;
using Tandrel.App.Spine.Messages;
using Tandrel.Tests.Shared;
using Tandrel.Toolkit;

namespace Tandrel.EndToEnd.Tests.Accounts;

/// <summary>
/// The login in the real window under a display (Xvfb in CI), typed with synthetic X key presses. Set
/// TANDREL_SCREENSHOTS to a folder to keep the screenshots taken on the way.
/// </summary>
[Collection(EndToEndCollection.Name)]
public sealed class LoginWindowTests : IClassFixture<ServerFixture>
{
    private readonly ServerFixture server;

    public LoginWindowTests(ServerFixture server) => this.server = server;

    [SkippableFact]
    public void A_login_typed_on_the_keyboard_shows_the_lock_and_lands_on_the_registration_placeholder()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display (DISPLAY is not set)");
        using var keyboard = XTest.TryOpen();
        Skip.If(keyboard is null, "the display has no XTest extension");
        // Eight random hex digits keep the address unique, so creating the user does not collide
        // with one left on the same server by another run.
        var email = "window-" + Guid.NewGuid().ToString("N")[..8] + "@example.org";
        TestServer.NewUser(server.Host.AccountAddress, email);
        var device = TestServer.NewFolder();
        var screenshots = WindowThread.ScreenshotFolder();
        Log.SetStandardErrorEnabled(false);

        try
        {
            WindowThread.Run("Tandrel login test", "login window", window =>
            {
                // With the window as backend, the rig's Type and Click helpers cannot be used,
                // since they cast the backend to HeadlessBackend; input has to come through the
                // XTest keyboard instead.
                using var app = new LoginRig(device, server.Host.AccountAddress, server.Host.ApiAddress,
                    server.Host.ResetPageAddress.ToString(), window);
                // The device folder is new and holds no stored login, so once the automatic login
                // has completed the login panel is what remains.
                app.Settle();
                Assert.True(app.LoginPanelShown);
                void Screenshot(string name)
                {
                    var path = Path.Combine(screenshots, name);
                    // A picture left by an earlier run would satisfy the File.Exists wait at once,
                    // so it is removed before the new one is requested.
                    File.Delete(path);
                    window.RequestScreenshot(path);
                    app.PumpUntil(() => File.Exists(path), name);
                }
                Screenshot("screenshot-login-panel-empty.png");
                app.controller.OnSwitchToRegister();
                Screenshot("screenshot-register-panel.png");
                app.controller.OnSwitchToLogin();

                void Keys(Action press, Func<bool> until, string what)
                {
                    press();
                    int frames = 0;
                    // Gives up quietly after 120 frames, well below the rig's own cap of 3000, so
                    // that after typing the Assert.Equal that follows reports the text which
                    // really arrived instead of a bare timeout. The condition is tested first, and
                    // the counter rises only while it is false.
                    app.PumpUntil(() => until() || ++frames > 120, what, () => Thread.Sleep(5));
                }

                var c = app.controller;
                // the panel opens with the e-mail field focused, ready to type
                Keys(() => { }, () => FocusManager.selected == c.loginEmailField, "the e-mail field focused on opening");
                // A window takes a limited number of typed characters per frame: one key per frame, as a person types.
                void TypeSlowly(string text)
                {
                    // windows of other test processes on this display may have taken the keyboard since this one opened
                    Raylib_cs.Raylib.SetWindowFocused();
                    foreach (var ch in text)
                    {
                        keyboard!.Press(ch);
                        Thread.Sleep(5);
                        app.runtime.RunFrame();
                    }
                }
                // Waiting on the length rather than on equality lets wrong characters end the wait
                // too; the assertion below then shows the difference.
                Keys(() => TypeSlowly(email), () => c.loginEmailField!.text.Length >= email.Length, "the typed e-mail address");
                Assert.Equal(email, c.loginEmailField!.text);
                Keys(() => keyboard!.Press(XTest.XK_Tab), () => FocusManager.selected == c.loginPasswordField, "Tab to the password field");
                Keys(() => TypeSlowly(TestServer.Password), () => c.loginPasswordField!.text.Length >= TestServer.Password.Length, "the typed password");
                Assert.Equal(TestServer.Password, c.loginPasswordField!.text);
                Screenshot("screenshot-login-panel.png");

                // The lock is gone again by the time the wait below ends, so these flags are
                // gathered after each frame and, once set, stay set.
                bool lockSeen = false, lockDrawn = false, lockShot = false;
                keyboard!.Press(XTest.XK_Return);
                app.PumpUntil(() => TandrelController.currentlyOpen == app.scene.accounts.registerController && !LockScreen.locked, "the registration controller",
                    () =>
                    {
                        lockSeen |= LockScreen.locked;
                        // Counts as drawn only if every lock object is active while the lock is
                        // held, which is stricter than lockSeen.
                        lockDrawn |= LockScreen.instance!.lockObjects.All(o => o.activeInHierarchy) && LockScreen.locked;
                        // Requests a single picture, on the first frame with the indicator up, and
                        // does not wait for the file because the frames are already being pumped
                        // by the enclosing wait.
                        if (lockDrawn && !lockShot)
                        {
                            lockShot = true;
                            window.RequestScreenshot(Path.Combine(screenshots, "screenshot-login-busy.png"));
                        }
                        Thread.Sleep(5);
                    });

                Assert.True(lockSeen, "the lock was never taken");
                Assert.True(lockDrawn, "the busy indicator was never shown");
                Assert.Equal(email, TandrelApp.currentUser?.emailAddress);
                // the registration controller shows its golfer-or-club choice
                Assert.True(app.scene.accounts.registerController.canvasObject!.activeInHierarchy);
                Assert.True(app.scene.accounts.registerController.mainScreen!.activeInHierarchy);
                Assert.False(app.controller.canvasObject!.activeInHierarchy);
                app.Settle();
                Screenshot("screenshot-after-login.png");

                // Clicks with no hold time at all (press and release sent together, as a touchpad tap or a fast
                // click gives them) on the choice and the forms' Back buttons: every one lands.
                var register = app.scene.accounts.registerController;
                void ZeroHoldClick(UiObject target)
                {
                    var screen = window.Screen;
                    var origin = Raylib_cs.Raylib.GetWindowPosition();
                    var at = target.worldRect.Center;
                    Raylib_cs.Raylib.SetWindowFocused();
                    // Scene coordinates grow upwards and display coordinates downwards, so y is
                    // flipped against the screen height before scaling and adding the window's
                    // origin. With origin (100, 50), height 600 and scale 1, a centre at (200,
                    // 150) becomes (300, 500).
                    keyboard!.MoveTo((int)(origin.X + at.X * screen.DpiScale), (int)(origin.Y + (screen.Height - at.Y) * screen.DpiScale));
                    keyboard.Button(1, true);
                    keyboard.Button(1, false);
                }
                var choice = register.canvasObject!;
                // Rounds 0 and 2 open the golfer form and round 1 the club form, so the golfer
                // form is also reopened after a visit to the other one.
                for (int round = 0; round < 3; round++)
                {
                    bool golfer = round != 1;
                    var form = golfer ? register.registerGolferScreen!.target! : register.registerClubScreen!.target!;
                    ZeroHoldClick(choice.FindDeep(golfer ? "SelectGolfer" : "SelectClub")!);
                    app.PumpUntil(() => form.activeInHierarchy, $"the {(golfer ? "golfer" : "club")} form after a zero-hold click (round {round})", () => Thread.Sleep(5));
                    app.Settle();
                    ZeroHoldClick(form.FindDeep("BackButton")!);
                    app.PumpUntil(() => register.mainScreen!.activeInHierarchy && !form.activeInHierarchy, $"the choice after a zero-hold click on Back (round {round})", () => Thread.Sleep(5));
                }
            });
        }
        finally
        {
            TestServer.DeleteFolder(device);
        }
    }

    [SkippableFact]
    public void An_automatic_login_that_cannot_connect_shows_the_login_card_with_Try_again_on_it()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display (DISPLAY is not set)");
        // Port 0 makes the system pick a free port; stopping the listener after reading the number
        // leaves an address where nothing listens, so connecting fails quickly.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        var device = TestServer.NewFolder();
        var screenshots = WindowThread.ScreenshotFolder();
        Log.SetStandardErrorEnabled(false);

        try
        {
            WindowThread.Run("Tandrel try again test", "login window", window =>
            {
                var down = new Uri($"http://127.0.0.1:{port}/account");
                using var app = new LoginRig(device, down, new Uri($"http://127.0.0.1:{port}/api"), backend: window);
                // nothing stored yet at start; then a login is stored and the automatic login runs again, as at the next start
                app.Settle();
                app.Store("kiri@example.org", "a stored password");
                // Starts the automatic login again, now with credentials to send; the Settle after
                // it waits for that attempt to complete.
                app.controller.OnTryAgainClicked();
                app.Settle();
                Assert.True(app.LoginPanelShown);
                var tryAgain = app.ButtonNamed("TryAgainButton").gameObject;
                Assert.True(tryAgain.activeInHierarchy);
                // Being active does not show where the button is, so its centre is also checked
                // against the card's rectangle.
                var card = app.controller.loginObject!.FindDeep("LoginCard")!.worldRect;
                Assert.True(card.Contains(tryAgain.worldRect.Center), "Try again lies on the login card");
                var path = Path.Combine(screenshots, "screenshot-login-try-again.png");
                File.Delete(path);
                window.RequestScreenshot(path);
                app.PumpUntil(() => File.Exists(path), "the screenshot");
            });
        }
        finally
        {
            TestServer.DeleteFolder(device);
        }
    }
}
