using System.Net.Http.Headers;
using System.Text;
using Tandrel.App.Accounts;
using Tandrel.App.Records;
using Tandrel.App.Spine;
using Tandrel.EndToEnd.Tests.Accounts;
using Tandrel.EndToEnd.Tests.Areas;
using Tandrel.Toolkit;
using Tandrel.Toolkit.Json;

namespace Tandrel.EndToEnd.Tests.AccountTabs;

/// <summary>
/// A golfer (home region Auckland) or a club logged in on a device against a real server, on the area's account
/// tab with the membership card put away.
/// </summary>
internal sealed class AccountSession : IDisposable
{
    public readonly LoginRig app;
    public readonly TestUser user;
    private readonly ServerFixture server;

    public AccountSession(ServerFixture server, string device, bool golfer, IUiBackend? backend = null, Action<TestUser>? beforeLogin = null)
    {
        this.server = server;
        user = Task.Run(() => Profiles.CreateAsync(server.Host.AccountAddress, server.Host.ApiAddress,
            Profiles.NewEmail(golfer ? "golfer" : "club"),
            email => golfer ? Profiles.Golfer(email, "Kiri", "Ngata", 0, "", 0, "", "")
                : Profiles.Club(email, "Titirangi Golf Club", Profiles.NewClubNumber()))).GetAwaiter().GetResult();
        beforeLogin?.Invoke(user);
        Profiles.RememberLogin(device, user.Email);
        app = new LoginRig(device, server.Host.AccountAddress, server.Host.ApiAddress, backend: backend);
        if (golfer)
        {
            app.PumpUntil(() => TandrelController.currentlyOpen == app.scene.firstLoginController, "the welcome");
            app.scene.firstLoginController.Skip();
            app.Settle();
            app.scene.accounts.membershipScreen.ForceClose();
        }
        else app.PumpUntil(() => TandrelController.currentlyOpen == app.scene.clubController, "the club area");
        app.Settle();
        tab.Open();
        app.Settle();
    }

    public AccountTabScreen tab => TandrelApp.currentUser is { isGolfer: false }
        ? app.scene.accounts.clubAccountScreen : app.scene.accounts.golferAccountScreen;

    public AccountScreen golfer => app.scene.accounts.golferAccountScreen;

    public Button Row(string name) =>
        tab.screenObject!.FindDeep(name)?.GetComponent<Button>() ?? throw new InvalidOperationException("No row " + name);

    /// <summary>Clicks a row or button of the tab and waits for what it sent.</summary>
    public void Click(string name)
    {
        var row = Row(name);
        // in the real window (no synthetic pointer here) the row's action runs as its click would run it
        if (app.backend is HeadlessBackend) app.Click(row);
        else row.onClick.Invoke();
        app.Settle();
    }

    /// <summary>Opens the add window, picks the region (by its names, as the dropdowns do) and presses Add.</summary>
    public void Add(string continent, string country, string region)
    {
        Click("AddRegionButton");
        var picker = golfer.locationPicker!;
        app.PumpUntil(() => App.Controls.Locations.LocationPicker.locationsReady, "the areas");
        picker.location = new Location(0, continent, country, region, new GeoPoint(0, 0), 0);
        Assert.True(picker.hasValue, "the picker holds " + region);
        app.runtime.RunFrame();
        Assert.True(golfer.addButton!.interactable);
        Click("AddButton");
    }

    /// <summary>The texts of the rows shown, with whether each is grey.</summary>
    public List<(string text, bool grey)> Rows() =>
        golfer.locationParent!.GetComponentsInChildren<UserLocationTab>()
            .Select(t => (t.label!.text, t.background!.color == App.Theme.current.alternateRow)).ToList();

    /// <summary>The ids of the golfer's further areas as the server stores them.</summary>
    public List<int> Stored()
    {
        var body = Send($"{{\"type\":\"userData\",\"category\":\"getUserData\",\"userId\":{user.Id}}}");
        return Location.ReadList(JsonReader.Parse(body)!["locations"]).Select(l => l.id).ToList();
    }

    /// <summary>Stores <paramref name="icon"/> as the user's icon on the server, as the profile forms do.</summary>
    public void UploadIcon(Texture icon)
    {
        var image = Convert.ToBase64String(App.ServerAccess.ImageCoding.EncodeJpeg(icon, 80));
        Send($"{{\"type\":\"userIcons\",\"category\":\"setUserIcon\",\"userId\":{user.Id},\"image\":\"{image}\"}}");
    }

    public string Send(string json) => Task.Run(async () =>
    {
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, server.Host.ApiAddress)
        {
            Content = new StringContent(json, Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", user.Token);
        using var response = await http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, json + ": " + response.StatusCode + " " + text);
        return text;
    }).GetAwaiter().GetResult();

    public void Dispose() => app.Dispose();
}
