/*
 * Follows a golfer's login from a stored profile to the membership card, and checks which card
 * texts come from the profile and which from the club lookup. Create saves an account and its
 * profile on the shared server, RememberLogin puts the login on the device, and Run starts the
 * app, in that order. The app then shows the welcome once per golfer and device before it opens
 * the golfer area.
 */
using Tandrel.App.Accounts;
using Tandrel.App.Spine;
using Tandrel.EndToEnd.Tests.Accounts;
using Tandrel.Toolkit;

namespace Tandrel.EndToEnd.Tests.Areas;

/// <summary>
/// A golfer whose profile was saved on a real server logs in on a device: the welcome, then the golfer area
/// with the membership card filled from the profile and the club looked up on the server.
/// </summary>
[Collection(EndToEndCollection.Name)]
public sealed class MembershipCardFlowTests : IClassFixture<ServerFixture>, IDisposable
{
    private readonly ServerFixture server;
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each one starts on an empty
    /// device. The rigs are disposed inside the test methods, before Dispose deletes the folder.
    /// </summary>
    private readonly string device = TestServer.NewFolder();

    public MembershipCardFlowTests(ServerFixture server)
    {
        this.server = server;
        Log.SetStandardErrorEnabled(false);
    }

    public void Dispose() => TestServer.DeleteFolder(device);

    /// <summary>
    /// Creates the account and then its profile from the form, which receives the generated email
    /// address. It runs on the thread pool so that blocking here can't stall its continuations.
    /// </summary>
    private TestUser Create(string name, Func<string, List<KeyValuePair<string, string>>> form) =>
        Task.Run(() => Profiles.CreateAsync(server.Host.AccountAddress, server.Host.ApiAddress, Profiles.NewEmail(name), form))
            .GetAwaiter().GetResult();

    /// <summary>
    /// Starts the app on the same device folder each time, so a second call within a test sees what
    /// the first run stored.
    /// </summary>
    private LoginRig Run() => new(device, server.Host.AccountAddress, server.Host.ApiAddress);

    public enum Club { Registered, Unknown, None }

    /// <summary>
    /// Expiry dates are read day first: "5/3/2027" is 5 March, not 3 May. An empty date shows as a
    /// dash.
    /// </summary>
    [Theory]
    [InlineData(Club.Registered, "Titirangi Golf Club", "5/3/2027", "5 Mar 2027")]
    [InlineData(Club.Unknown, "Muriwai Links (typed)", "28/2/2026", "28 Feb 2026")]
    [InlineData(Club.Registered, "Titirangi Golf Club", "", "-")]
    public void TheCardShowsTheProfileAndTheClubFoundByItsNumber(Club club, string clubShown, string expiry, string expiryShown)
    {
        int number = Profiles.NewClubNumber();
        // For Unknown the number stays unregistered, and the card falls back to the name the
        // golfer typed. For Registered the club's own name wins over that typed name.
        if (club == Club.Registered)
            Create("club", email => Profiles.Club(email, "Titirangi Golf Club", number));
        var golfer = Create("aroha", email => Profiles.Golfer(email, "Aroha", "Te Rangi", number, "Muriwai Links (typed)", 30718, expiry, "12.44"));
        Profiles.RememberLogin(device, golfer.Email);

        using var app = Run();
        app.PumpUntil(() => TandrelController.currentlyOpen == app.scene.firstLoginController, "the welcome");
        app.Click(app.scene.firstLoginView.canvas.FindDeep("SkipButton")!.GetComponent<Button>()!);
        Assert.Same(app.scene.golferController, TandrelController.currentlyOpen);
        var card = app.scene.accounts.membershipScreen;
        // The name stays empty until the lookup has answered, so it marks the moment when the card
        // is complete.
        app.PumpUntil(() => card.clubName!.text.Length > 0, "the club name");
        app.Settle();

        // State 0 is the card fully open and at rest.
        Assert.Equal((true, 0f), (MembershipScreen.open, card.state));
        Assert.True(card.membershipDetails!.activeInHierarchy);
        Assert.Equal("Aroha Te Rangi", card.nameField!.text);
        Assert.Equal(clubShown, card.clubName!.text);
        Assert.Equal(number.ToString(), card.clubNumber!.text);
        Assert.Equal("30718", card.memberNumber!.text);
        Assert.Equal(expiryShown, card.expiryDate!.text);
        // The handicap is shown with one decimal, so 12.44 becomes 12.4.
        Assert.Equal("12.4", card.handicapField!.text);
        Assert.Empty(app.shownMessages);
    }

    [Fact]
    public void AGolferWithoutAClubSeesOnlyTheirName()
    {
        // Club number 0 with an empty typed name means no club at all, so the details stay hidden
        // and only the name is filled in.
        var golfer = Create("wiremu", email => Profiles.Golfer(email, "Wiremu", "Pohatu", 0, "", 0, "", ""));
        Profiles.RememberLogin(device, golfer.Email);

        using var app = Run();
        app.PumpUntil(() => TandrelController.currentlyOpen == app.scene.firstLoginController, "the welcome");
        app.scene.firstLoginController.Skip();
        app.Settle();

        var card = app.scene.accounts.membershipScreen;
        Assert.Equal("Wiremu Pohatu", card.nameField!.text);
        Assert.False(card.membershipDetails!.activeInHierarchy);
        Assert.Equal("", card.clubName!.text);
    }

    [Fact]
    public void TheWelcomeIsRememberedOnTheDeviceAcrossRuns()
    {
        var golfer = Create("mere", email => Profiles.Golfer(email, "Mere", "Kawhia", 0, "", 0, "", ""));
        Profiles.RememberLogin(device, golfer.Email);

        using (var first = Run())
        {
            first.PumpUntil(() => TandrelController.currentlyOpen == first.scene.firstLoginController, "the welcome");
            // The welcome is shown but not skipped before the log-out, so having seen it is enough
            // for it to be remembered.
            first.app.LogOut();
            first.Settle();
        }
        // The login is stored again after the log-out, so the second run can sign in by itself.
        // The welcome marker is kept under the golfer's id and has to survive that log-out.
        Profiles.RememberLogin(device, golfer.Email);
        using var second = Run();
        second.PumpUntil(() => TandrelController.currentlyOpen == second.scene.golferController, "the golfer area");
        Assert.True(second.preferences.HasKey("FirstLogin." + golfer.Id));
        Assert.Equal("Mere Kawhia", second.scene.accounts.membershipScreen.nameField!.text);
    }
}
