using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Tandrel.App;
using Tandrel.App.Notifications;
using Tandrel.App.Spine;
using Tandrel.EndToEnd.Tests.Accounts;
using Tandrel.EndToEnd.Tests.Areas;
using Tandrel.Server;
using Tandrel.Toolkit;

namespace Tandrel.EndToEnd.Tests.Notifications;

/// <summary>
/// The server side of the notifier's tests, on a server without the demo world: a club, golfers who are its members (so its posts reach them with the
/// settings every golfer starts with), and the club's deals and events, all made over HTTP as the app would.
/// </summary>
internal sealed class NotifierWorld
{
    private readonly TandrelServerHost server;

    public NotifierWorld(TandrelServerHost server, string clubName = "Titirangi Golf Club")
    {
        this.server = server;
        clubNumber = Profiles.NewClubNumber();
        club = Run(() => Profiles.CreateAsync(server.AccountAddress, server.ApiAddress, Profiles.NewEmail("club"),
            e => Profiles.Club(e, clubName, clubNumber)));
    }

    public readonly int clubNumber;
    public readonly TestUser club;

    public TestUser NewGolfer(string first) =>
        Run(() => Profiles.CreateAsync(server.AccountAddress, server.ApiAddress, Profiles.NewEmail(first.ToLowerInvariant()),
            e => Profiles.Golfer(e, first, "Ngata", clubNumber, "", 0, "", "")));

    private static string Day(DateTime d) => d.ToString("d/M/yyyy", CultureInfo.InvariantCulture);

    /// <summary>A published deal of the club for its members; answers its identifier.</summary>
    public int NewDeal(string name, int category = 0, DateTime? start = null, DateTime? end = null) => Post(new()
    {
        ["type"] = "deals", ["category"] = "newDeal", ["clubId"] = clubNumber, ["name"] = name, ["value"] = "$30",
        ["start"] = Day(start ?? DateTime.Today.AddDays(2)), ["end"] = end is { } e ? Day(e) : "", ["description"] = "At the pro shop",
        ["dealCategory"] = category, ["otherCategory"] = category == 5 ? "Junior golf" : "", ["contactEmail"] = "pro@club.example.org",
        ["notificationRange"] = 0, ["published"] = 1,
    });

    public int NewEvent(string name, DateTime? start = null, DateTime? end = null) => Post(new()
    {
        ["type"] = "events", ["category"] = "newEvent", ["clubId"] = clubNumber, ["name"] = name, ["value"] = "Free",
        ["start"] = Day(start ?? DateTime.Today.AddDays(5)), ["end"] = end is { } e ? Day(e) : "", ["gender"] = 0, ["handicapType"] = 0,
        ["handicapMin"] = 0.0, ["handicapMax"] = 0.0, ["description"] = "Stableford", ["venue"] = "North course",
        ["contactEmail"] = "pro@club.example.org", ["notificationRange"] = 0, ["published"] = 1,
    });

    private int Post(Dictionary<string, object> envelope) => Run(async () =>
    {
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, server.ApiAddress)
        {
            Content = new StringContent(JsonSerializer.Serialize(envelope), Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", club.Token);
        using var response = await http.SendAsync(request);
        var body = await response.Content.ReadAsStringAsync();
        Assert.True(response.StatusCode == HttpStatusCode.OK, envelope["category"] + ": " + body);
        using var reply = JsonDocument.Parse(body);
        return reply.RootElement.GetProperty("id").GetInt32();
    });

    private static T Run<T>(Func<Task<T>> work) => Task.Run(work).GetAwaiter().GetResult();

    /// <summary>
    /// The app on <paramref name="device"/> with <paramref name="golfer"/>'s stored login, past the welcome and the
    /// membership card, in the golfer area. The notifier's period is long, so only the first check runs by itself.
    /// </summary>
    public LoginRig Open(string device, TestUser golfer, string? busAddress = null, string service = "Desktop", bool skipWelcome = true,
        float refreshRate = 3600, IUiBackend? backend = null)
    {
        Profiles.RememberLogin(device, golfer.Email);
        var app = new LoginRig(device, server.AccountAddress, server.ApiAddress, backend: backend, configureApp: s =>
        {
            s.Notifications.RefreshRate = refreshRate;
            s.Notifications.Service = service;
            // no bus of the test's: an address where none answers, never the user's own session bus
            s.Notifications.BusAddress = busAddress ?? "unix:path=" + Path.Combine(device, "no-bus");
            s.Notifications.ConnectTimeoutSeconds = 5;
            s.Notifications.BannerSeconds = 30;
        });
        if (skipWelcome)
        {
            app.PumpUntil(() => TandrelController.currentlyOpen == app.scene.firstLoginController
                || TandrelController.currentlyOpen == app.scene.golferController, "the welcome or the golfer area");
            if (TandrelController.currentlyOpen == app.scene.firstLoginController) app.scene.firstLoginController.Skip();
            app.Settle();
            app.scene.accounts.membershipScreen.ForceClose();
            app.Settle();
        }
        return app;
    }

    /// <summary>Runs frames until the notifier has finished <paramref name="checks"/> checks in this run.</summary>
    public static void WaitForChecks(LoginRig app, int checks)
    {
        var notifier = app.scene.notifications.notifier;
        app.PumpUntil(() => notifier.checksStarted >= checks && !notifier.refreshing, checks + " checks of the notifier");
        app.Settle();
    }
}
