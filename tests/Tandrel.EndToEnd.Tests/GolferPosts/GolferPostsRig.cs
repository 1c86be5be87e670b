using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Tandrel.App.Accounts;
using Tandrel.App.Platform;
using Tandrel.App.Spine;
using Tandrel.App.Spine.Links;
using Tandrel.EndToEnd.Tests.Accounts;
using Tandrel.EndToEnd.Tests.Areas;
using Tandrel.Server;

namespace Tandrel.EndToEnd.Tests.GolferPosts;

/// <summary>
/// A real server without the demo world and one club in Auckland with deals of every category and events of
/// every gender and handicap limit, inside and outside the golfer lists' date windows. Its golfers are members of
/// the club, so its members-only posts reach them.
/// </summary>
public sealed class GolferPostsFixture : IAsyncLifetime
{
    public const string ClubName = "Titirangi Golf Club";
    public const string Contact = "pro@titirangi.example.org";

    public string Folder { get; } = TestServer.NewFolder();
    public TandrelServerHost Host { get; private set; } = null!;
    public int ClubNumber { get; } = Profiles.NewClubNumber();

    /// <summary>A second club, without posts: its details are fetched by no screen until a test asks.</summary>
    public const string OtherClubName = "Waitakere Golf Club";
    public int OtherClubNumber { get; } = Profiles.NewClubNumber();

    /// <summary>The post ids by name.</summary>
    public Dictionary<string, int> Ids { get; } = new();

    public static DateTime Today => DateTime.Today;

    /// <summary>The deals the golfer lists keep (first day within a week, last day not past), by name.</summary>
    public static readonly (string Name, int Category, int StartIn, int? EndIn)[] Deals =
    [
        ("Green Fee Special", 0, 2, null),
        ("Summer Coaching", 1, -1, 5),
        ("Membership Drive", 2, 0, 20),
        ("Gear Sale", 3, 7, null),
        ("Tour Package", 4, 3, 4),
        ("Lessons Pack", 5, 1, null),
        ("Club Night", 6, 6, null),
        // outside the window: starts in eight days; ended yesterday
        ("Too Early", 0, 8, null),
        ("Finished", 1, -5, -1),
    ];

    public static readonly string[] DealsShown = Deals.Where(d => d.StartIn <= 7 && (d.EndIn ?? d.StartIn) >= 0).Select(d => d.Name).ToArray();

    /// <summary>The events: (name, gender, handicap type, min, max, start in, end in).</summary>
    public static readonly (string Name, int Gender, int Type, double Min, double Max, int StartIn, int? EndIn)[] Events =
    [
        ("Ladies Day", 2, 0, 0, 0, 4, null),
        ("Mens Medal", 1, 1, 10, 0, 5, null),
        ("Mixed Fourball", 0, 2, 0, 24.5, 6, null),
        ("Open Range", 0, 3, 5, 18, 3, 5),
        ("Autumn Classic", 0, 0, 0, 0, 60, 61),
        // outside the window: its last day was yesterday
        ("Past Event", 0, 0, 0, 0, -3, -1),
    ];

    public static readonly string[] EventsShown = Events.Where(e => (e.EndIn ?? e.StartIn) >= 0).Select(e => e.Name).ToArray();

    public async Task InitializeAsync()
    {
        var options = TestServer.OptionsFor(Folder);
        options.DemoWorld.Enabled = false;
        Host = await TandrelServerHost.StartAsync(options, l => l.ClearProviders());
        var club = await Profiles.CreateAsync(Host.AccountAddress, Host.ApiAddress, Profiles.NewEmail("club"),
            email => Profiles.Club(email, ClubName, ClubNumber));
        await Profiles.CreateAsync(Host.AccountAddress, Host.ApiAddress, Profiles.NewEmail("other"),
            email => Profiles.Club(email, OtherClubName, OtherClubNumber));
        foreach (var d in Deals)
        {
            var reply = await Api(Host.ApiAddress, club.Token, new Dictionary<string, object>
            {
                ["type"] = "deals", ["category"] = "newDeal", ["clubId"] = ClubNumber, ["name"] = d.Name, ["value"] = "$45",
                ["start"] = Wire(Today.AddDays(d.StartIn)), ["end"] = d.EndIn is { } e ? Wire(Today.AddDays(e)) : "",
                ["description"] = "Book at the pro shop", ["dealCategory"] = d.Category,
                ["otherCategory"] = d.Category == 5 ? "Lessons" : "", ["contactEmail"] = Contact, ["notificationRange"] = 0, ["published"] = 1,
            });
            Ids[d.Name] = JsonDocument.Parse(reply).RootElement.GetProperty("id").GetInt32();
        }
        foreach (var ev in Events)
        {
            var reply = await Api(Host.ApiAddress, club.Token, new Dictionary<string, object>
            {
                ["type"] = "events", ["category"] = "newEvent", ["clubId"] = ClubNumber, ["name"] = ev.Name, ["value"] = "Free entry",
                ["start"] = Wire(Today.AddDays(ev.StartIn)), ["end"] = ev.EndIn is { } e ? Wire(Today.AddDays(e)) : "",
                ["gender"] = ev.Gender, ["handicapType"] = ev.Type, ["handicapMin"] = ev.Min, ["handicapMax"] = ev.Max,
                ["description"] = "Stableford, tee times from 8", ["venue"] = "North course", ["contactEmail"] = Contact,
                ["notificationRange"] = 0, ["published"] = 1,
            });
            Ids[ev.Name] = JsonDocument.Parse(reply).RootElement.GetProperty("id").GetInt32();
        }
    }

    public static string Wire(DateTime d) => d.ToString("d/M/yyyy", CultureInfo.InvariantCulture);

    public static async Task<string> Api(Uri api, string token, Dictionary<string, object> envelope)
    {
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, api)
        {
            Content = new StringContent(JsonSerializer.Serialize(envelope), Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await http.SendAsync(request);
        var body = await response.Content.ReadAsStringAsync();
        Assert.True(response.StatusCode == HttpStatusCode.OK, $"{envelope["category"]}: {body}");
        return body;
    }

    public async Task DisposeAsync()
    {
        await Host.DisposeAsync();
        TestServer.DeleteFolder(Folder);
    }
}

/// <summary>Links handed to the desktop, recorded; the desktop takes them all.</summary>
internal sealed class RecordingLinkOpener : ILinkOpener
{
    public readonly List<string> links = new();

    public Task<bool> OpenAsync(string link)
    {
        links.Add(link);
        return Task.FromResult(true);
    }
}

/// <summary>Files handed to the desktop, recorded; <see cref="takes"/> says whether the desktop opens them.</summary>
internal sealed class RecordingFileOpener(bool takes) : IFileOpener
{
    public readonly List<string> paths = new();

    public Task<bool> OpenAsync(string path)
    {
        paths.Add(path);
        return Task.FromResult(takes);
    }
}

/// <summary>
/// A member of the fixture's club (no gender, handicap 12.5, membership 4417) logged in on a headless device, in
/// the golfer area with the membership card put away, links recorded instead of opened.
/// </summary>
internal sealed class GolferSession : IDisposable
{
    public readonly LoginRig app;
    public readonly TestUser golfer;
    public readonly RecordingLinkOpener links = new();
    public readonly string device = TestServer.NewFolder();

    public GolferSession(TandrelServerHost host, int clubNumber, int region = 1, string first = "Kiri", string last = "Ngata")
    {
        golfer = Task.Run(() => Profiles.CreateAsync(host.AccountAddress, host.ApiAddress, Profiles.NewEmail("golfer"), email =>
        {
            var form = Profiles.Golfer(email, first, last, clubNumber, "", clubNumber == 0 ? 0 : 4417, "", "12.5");
            form[form.FindIndex(p => p.Key == "golferGender")] = new("golferGender", "");
            form[form.FindIndex(p => p.Key == "primaryLocationId")] = new("primaryLocationId", region.ToString(CultureInfo.InvariantCulture));
            return form;
        })).GetAwaiter().GetResult();
        Profiles.RememberLogin(device, golfer.Email);
        app = new LoginRig(device, host.AccountAddress, host.ApiAddress);
        ExternalLinks.opener = links;
        app.PumpUntil(() => TandrelController.currentlyOpen == app.scene.firstLoginController, "the welcome");
        app.scene.firstLoginController.Skip();
        app.Settle();
        app.scene.accounts.membershipScreen.ForceClose();
        app.Settle();
    }

    public void Dispose()
    {
        app.Dispose();
        TestServer.DeleteFolder(device);
    }
}
