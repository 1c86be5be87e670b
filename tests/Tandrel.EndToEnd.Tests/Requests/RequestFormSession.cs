using System.Net.Http.Headers;
using System.Text;
using Tandrel.App.Accounts;
using Tandrel.App.Records;
using Tandrel.App.Requests;
using Tandrel.App.Spine;
using Tandrel.App.Spine.PopUps;
using Tandrel.EndToEnd.Tests.Accounts;
using Tandrel.EndToEnd.Tests.Areas;
using Tandrel.Toolkit;
using Tandrel.Toolkit.Map;

namespace Tandrel.EndToEnd.Tests.Requests;

/// <summary>A device position the test moves, loses and gives back.</summary>
internal sealed class TestDeviceLocation : IDeviceLocation
{
    public DeviceFix? current { get; set; }
}

/// <summary>
/// A golfer with a saved profile (home region Auckland) logged in on a device against a real server, in the
/// golfer area with the membership card put away: the state in which a golfer taps "New Request".
/// </summary>
internal sealed class RequestFormSession : IDisposable
{
    public readonly LoginRig app;
    public readonly TestUser golfer;
    private readonly ServerFixture server;

    public RequestFormSession(ServerFixture server, string device, IUiBackend? backend = null)
    {
        this.server = server;
        golfer = Task.Run(() => Profiles.CreateAsync(server.Host.AccountAddress, server.Host.ApiAddress, Profiles.NewEmail("seeker"),
            email => Profiles.Golfer(email, "Kiri", "Ngata", 0, "", 0, "", ""))).GetAwaiter().GetResult();
        Profiles.RememberLogin(device, golfer.Email);
        app = new LoginRig(device, server.Host.AccountAddress, server.Host.ApiAddress, backend: backend);
        app.PumpUntil(() => TandrelController.currentlyOpen == app.scene.firstLoginController, "the welcome");
        app.scene.firstLoginController.Skip();
        app.Settle();
        app.scene.accounts.membershipScreen.ForceClose();
        app.Settle();
    }

    public CreateGolferRequestScreen create => app.scene.createGolferRequestScreen;
    public EditGolferRequestScreen edit => app.scene.editGolferRequestScreen;
    public GolferMap map => app.scene.golferMap;

    /// <summary>Opens the My Requests tab and taps its "New Request" button.</summary>
    public CreateGolferRequestScreen OpenNewRequest()
    {
        var tab = app.scene.golferController.myRequestsScreen!;
        tab.Open();
        app.Settle();
        app.Click(tab.screenObject!.FindDeep("NewRequestButton")!.GetComponent<Button>()!);
        app.Settle();
        Assert.Same(create, PopUpScreen.currentlyOpen);
        return create;
    }

    public void WaitForMap() => app.PumpUntil(() => map.mapReady, "the map to be ready");

    /// <summary>Picks a day in the open calendar and confirms it.</summary>
    public void PickDate(DateTime day)
    {
        var dialog = App.Controls.Pickers.CalendarDialog.instance!;
        Assert.True(dialog.Select(day), "the day can be chosen: " + day.ToShortDateString());
        dialog.Confirm();
        app.ui.RunFrame();
    }

    public void PickTime(int hour, int minute)
    {
        var dialog = App.Controls.Pickers.TimeDialog.instance!;
        dialog.SetTime(hour, minute);
        dialog.Confirm();
        app.ui.RunFrame();
    }

    public void Click(GolferRequestForm form, string name)
    {
        var o = form.screenObject!.FindDeep(name) ?? throw new InvalidOperationException("No " + name);
        o.parent?.GetComponentInParent<ScrollList>()?.ScrollIntoView(o);
        app.ui.RunFrame();
        app.ui.RunFrame();
        app.Click(o.GetComponent<Button>()!);
    }

    /// <summary>Fills page one with a start date, players and a comment; the region stays the home region.</summary>
    public void FillPageOne(GolferRequestForm form, DateTime start, string players = "3", string club = "Titirangi", string comment = "Friendly round")
    {
        Click(form, "StartDateButton");
        PickDate(start);
        form.totalPlayersField!.text = players;
        form.preferredClubField!.text = club;
        form.commentField!.text = comment;
    }

    /// <summary>The golfer's requests as the server stores them.</summary>
    public List<GolferRequest> StoredRequests()
    {
        var body = Task.Run(async () =>
        {
            using var http = new HttpClient();
            using var request = new HttpRequestMessage(HttpMethod.Post, server.Host.ApiAddress)
            {
                Content = new StringContent($"{{\"type\":\"golferRequests\",\"category\":\"getRequestsByGolfer\",\"golferId\":{golfer.Id}}}",
                    Encoding.UTF8, "application/json"),
            };
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", golfer.Token);
            using var response = await http.SendAsync(request);
            Assert.True(response.IsSuccessStatusCode, "getRequestsByGolfer: " + response.StatusCode);
            return await response.Content.ReadAsStringAsync();
        }).GetAwaiter().GetResult();
        Assert.True(GolferRequest.TryReadList(Toolkit.Json.JsonReader.Parse(body), out var list));
        return list;
    }

    public void Dispose() => app.Dispose();
}
