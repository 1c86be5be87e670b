/*
 * Drives the operator tools through a headless app and checks the outcome on the screen, through
 * the app's own transport and by direct calls to the API. The tests share one demo server from the
 * class fixture, so they make fresh accounts and club numbers and look rows up by id; the test of
 * empty lists starts a server of its own. A typical test creates an account, makes it an operator,
 * starts a LoginRig whose device remembers that login, and pumps frames until a condition holds.
 * Pumping matters because the app advances in the test's own thread.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Tandrel.App.Admin;
using Tandrel.App.Posts;
using Tandrel.App.Records;
using Tandrel.App.ServerAccess;
using Tandrel.App.Spine;
using Tandrel.EndToEnd.Tests.Accounts;
using Tandrel.EndToEnd.Tests.Areas;
using Tandrel.Server;
using Tandrel.Toolkit;
using Tandrel.Toolkit.Json;

namespace Tandrel.EndToEnd.Tests.Admin;

/// <summary>The operator tools of the app (headless) against a real server with the demo world.</summary>
[Collection(EndToEndCollection.Name)]
public sealed class OperatorToolsTests : IClassFixture<ServerFixture>
{
    private readonly ServerFixture server;

    public OperatorToolsTests(ServerFixture server) => this.server = server;

    private TandrelServerHost Host => server.Host;

    /// <summary>
    /// The login is stored in a new device folder before the rig starts, so the app comes up with
    /// this account and no login form has to be filled in. AdminScene is added to the scene because
    /// the operator canvas and its tools are built there.
    /// </summary>
    private LoginRig OperatorApp(string email)
    {
        var device = TestServer.NewFolder();
        Profiles.RememberLogin(device, email);
        return new LoginRig(device, Host.AccountAddress, Host.ApiAddress, buildMore: s => AdminScene.Build(s));
    }

    /// <summary>
    /// The account must exist before SetOperator can find it by its email address; a result of 0 is
    /// required, so a failed grant stops the test here and not later in a confusing wait.
    /// </summary>
    private TestUser NewOperator()
    {
        var op = TestServer.NewUser(Host.AccountAddress, Profiles.NewEmail("op"));
        Assert.Equal(0, TandrelServerHost.SetOperator(Host.Options, op.Email, true));
        return op;
    }

    /// <summary>
    /// Task.Run starts the work on the thread pool, away from the caller's synchronization context,
    /// so blocking here can't hold up a continuation that needs that context. GetResult rethrows
    /// the first exception itself, without an AggregateException around it.
    /// </summary>
    private static T Sync<T>(Func<Task<T>> run) => Task.Run(run).GetAwaiter().GetResult();

    private static OperatorController Operator(LoginRig app) => (OperatorController)app.app.operatorController!;

    /// <summary>
    /// Passing true includes inactive objects: tools on tabs that are not showing, and those hidden
    /// from a refused account, are found as well.
    /// </summary>
    private static T Tool<T>(LoginRig app) where T : Component => Operator(app).canvasObject!.GetComponentInChildren<T>(true)!;

    /// <summary>An envelope through the app's own transport; answers (error, reply).</summary>
    private static (string? error, JsonItem? reply) Send(LoginRig app, RequestObject request)
    {
        string? error = null;
        JsonItem? reply = null;
        var done = APIInterface.RequestRoutine(request, r => reply = r, e => error = e);
        app.PumpUntil(() => done.IsCompleted, request.ToString() ?? "a request");
        return (error, reply);
    }

    /// <summary>
    /// Bypasses the app and asks the API directly with an account's own token, which lets a test
    /// compare the server's state with what the screen says. Any status but 200 fails the test with
    /// the response body as the message. Clone detaches the element from its JsonDocument, so it
    /// can outlive it.
    /// </summary>
    private static async Task<JsonElement> CallAsync(Uri api, string token, string body)
    {
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, api) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(response.StatusCode == HttpStatusCode.OK, text);
        return JsonDocument.Parse(text).RootElement.Clone();
    }

    [Fact]
    public void A_plain_account_is_refused_everywhere_changes_nothing_and_can_log_out()
    {
        int number = Profiles.NewClubNumber();
        var club = Sync(() => Profiles.CreateAsync(Host.AccountAddress, Host.ApiAddress, Profiles.NewEmail("club"),
            e => Profiles.Club(e, "Muriwai Golf Club", number)));
        // The golfer gets number + 1, under which this test registers no club, together with a
        // typed club name. That is the placeholder state the refused resolve request below would
        // change.
        var golfer = Sync(() => Profiles.CreateAsync(Host.AccountAddress, Host.ApiAddress, Profiles.NewEmail("rua"),
            e => Profiles.Golfer(e, "Rua", "Kahu", number + 1, "Bethells Links", 5150, "5/3/2027", "18")));
        using var app = OperatorApp(golfer.Email);
        app.PumpUntil(() => Operator(app).refusalObject!.activeSelf, "the refusal");
        Assert.Equal(OperatorController.NotOperatorText, Operator(app).refusalTitle!.text);
        Assert.Contains(golfer.Email, Operator(app).refusalText!.text);
        Assert.False(app.scene.clubArea.view.canvas.activeInHierarchy);
        // The listing tool exists in the scene even for this account, so the check is that it's
        // hidden, not that it's absent.
        Assert.False(Tool<PostsManager>(app).gameObject.activeInHierarchy);

        // Sets each key to 3. A new club starts at Members Only, so a stored change would show up
        // when the levels are read again.
        var levels = new RequestArray();
        foreach (var key in ClubLevels.Keys) levels.Add(new RequestObject().Add("key", key).Add("value", 3));
        // Read with the club's token, not the golfer's, and kept as raw JSON text so that a
        // difference in any field counts.
        var before = Sync(() => CallAsync(Host.ApiAddress, club.Token,
            $$"""{"type":"clubLevels","category":"getClubLevels","clubId":{{number}}}""")).GetRawText();
        var demoRequests = Send(app, AdminOperations.GetRequests.CreateRequest());
        // Covers reading, deleting, resolving and setting levels. Each request goes through the
        // signed-in app's transport and has to fail with an error that contains 403; the
        // comparisons after the loop then show that the refusals came without side effects.
        foreach (var request in new[]
        {
            AdminOperations.GetRequests.CreateRequest(), AdminOperations.GetEvents.CreateRequest(), AdminOperations.GetDeals.CreateRequest(),
            AdminOperations.DeleteEvent.CreateRequest().Add("eventId", 1), AdminOperations.DeleteDeal.CreateRequest().Add("dealId", 1),
            AdminOperations.DeleteRequest.CreateRequest().Add("requestId", 1), AdminOperations.GetUsersWithPlaceholderClub.CreateRequest(),
            AdminOperations.ResolveUserClub.CreateRequest().Add("golferClubId", number.ToString()).Add("golferMembershipId", "1").Add("golferId", golfer.Id),
            AdminOperations.SetClubLevels.CreateRequest().Add("clubId", number).Add("data", levels),
        })
        {
            var (error, _) = Send(app, request);
            Assert.NotNull(error);
            Assert.Contains("403", error);
        }
        var after = Sync(() => CallAsync(Host.ApiAddress, club.Token,
            $$"""{"type":"clubLevels","category":"getClubLevels","clubId":{{number}}}""")).GetRawText();
        Assert.Equal(before, after);
        var profile = Sync(() => CallAsync(Host.ApiAddress, golfer.Token,
            $$"""{"type":"userData","category":"getUserData","userId":{{golfer.Id}}}"""));
        // The typed name is still there, so the resolve request left the profile alone.
        Assert.Equal("Bethells Links", profile.GetProperty("golferPlaceholderClubName").GetString());
        Assert.NotNull(demoRequests.error);

        // A refused account must still have a way out: the button on the operator canvas leads
        // back to the login and clears the current user.
        app.Click(Operator(app).canvasObject!.FindDeep("LogOutButton")!.GetComponent<Button>()!);
        app.PumpUntil(() => TandrelController.currentlyOpen == app.controller, "the login");
        Assert.Null(TandrelApp.currentUser);
    }

    [Fact]
    public void An_operator_lists_every_post_deletes_one_after_confirming_and_finds_it_in_the_audit_log()
    {
        var op = NewOperator();
        using var app = OperatorApp(op.Email);
        app.PumpUntil(() => Operator(app).isOperator, "the operator tools");
        var manager = Tool<PostsManager>(app);
        // A completed task alone doesn't prove that rows have arrived, so the wait also asks for a
        // non-empty list.
        app.PumpUntil(() => manager.running.IsCompleted && manager.eventList.all.Count > 0, "the listing");
        Assert.True(manager.requestList.all.Count > 0 && manager.dealList.all.Count > 0);
        Assert.True(manager.controls!.interactable);
        // Rows are built for one page at most: with a page size of 20, 35 events would give 20
        // rows and 7 events would give 7.
        Assert.Equal(Math.Min(AdminScene.PageSize, manager.eventList.all.Count), manager.eventTabs.Count);
        var count = manager.eventList.all.Count;
        var row = manager.eventTabs[0];
        var target = row.ev!;
        Assert.Equal(target.id.ToString(), row.idLabel!.text);
        Assert.Equal(target.name, row.nameLabel!.text);
        // a request's "Preferred club" line shows only when it names one (the demo world has both kinds)
        Assert.Contains(manager.requestTabs, r => string.IsNullOrWhiteSpace(r.request!.preferredClub));
        Assert.All(manager.requestTabs, r => Assert.Equal(!string.IsNullOrWhiteSpace(r.request!.preferredClub),
            r.preferredLabel!.gameObject.parent!.activeSelf));

        // The events list is shown by its segment; Delete asks first, Cancel sends nothing.
        app.Click(Operator(app).canvasObject!.FindDeep("Events")!.GetComponent<Toggle>()!);
        // The same row is used for both ways of backing out, first the Cancel button and then
        // Escape. The confirmation must name the row's own post, since that is what a later
        // confirm would delete.
        app.Click(row.deleteButton!);
        var confirm = DeletePostScreen.instance!;
        Assert.True(confirm.isOpen);
        Assert.Equal(("Delete Event?", target.id.ToString(), target.name), (confirm.headerLabel!.text, confirm.idLabel!.text, confirm.nameLabel!.text));
        app.Click(confirm.target!.FindDeep("CancelButton")!.GetComponent<Button>()!);
        Assert.False(confirm.isOpen);
        app.Click(row.deleteButton!);
        app.ui.KeyPress(Key.Escape);
        // The frame lets the app handle the key before the screen is checked.
        app.ui.RunFrame();
        Assert.False(confirm.isOpen);
        // Settling gives a request sent by mistake time to take effect; without it the unchanged
        // count would prove little.
        app.Settle();
        Assert.Equal(count, manager.eventList.all.Count);

        app.Click(manager.eventTabs[0].deleteButton!);
        app.Click(confirm.target!.FindDeep("ConfirmButton")!.GetComponent<Button>()!);
        // Waits for exactly one event fewer, and the next check makes sure that the missing one is
        // the target.
        app.PumpUntil(() => manager.running.IsCompleted && manager.eventList.all.Count == count - 1, "the event to go");
        Assert.DoesNotContain(manager.eventList.all, e => e.id == target.id);

        var (error, reply) = Send(app, AdminOperations.GetAuditLog.CreateRequest());
        Assert.Null(error);
        // The deletion just made is expected at index 0. Its target is the kind and the id joined
        // by a space, so event 12 would read "event 12".
        var entry = reply![0];
        Assert.Equal(("admin/deleteEvent", "event " + target.id, op.Email), (entry["operation"].AsText, entry["target"].AsText, entry["operatorEmail"].AsText));
    }

    [Fact]
    public async Task A_server_without_postings_gives_three_empty_lists_that_say_so()
    {
        var folder = TestServer.NewFolder();
        try
        {
            // The demo world is switched off before the start, so this server has no posts. At the
            // end of the try block the app is disposed first and then the server, and the folder
            // is deleted after both.
            var options = TestServer.OptionsFor(folder);
            options.DemoWorld.Enabled = false;
            await using var empty = await TandrelServerHost.StartAsync(options, l => { });
            var op = await TestServer.NewUserAsync(empty.AccountAddress, Profiles.NewEmail("op"));
            Assert.Equal(0, TandrelServerHost.SetOperator(empty.Options, op.Email, true));
            var device = TestServer.NewFolder();
            Profiles.RememberLogin(device, op.Email);
            using var app = new LoginRig(device, empty.AccountAddress, empty.ApiAddress, buildMore: s => AdminScene.Build(s));
            app.PumpUntil(() => Operator(app).isOperator, "the operator tools");
            var manager = Tool<PostsManager>(app);
            // An empty result can't be awaited by its row count, so the wait ends when the task is
            // done and the transport has no requests left.
            app.PumpUntil(() => manager.running.IsCompleted && app.transport.pendingRequests == 0, "the listing");
            app.Settle();
            Assert.Equal((0, 0, 0), (manager.requestTabs.Count, manager.eventTabs.Count, manager.dealTabs.Count));
            Assert.True(manager.controls!.interactable);
            Assert.True(manager.requestList.emptyObject!.activeInHierarchy);
            Assert.Empty(app.shownMessages);
        }
        finally { TestServer.DeleteFolder(folder); }
    }

    [Fact]
    public void An_operator_resolves_a_golfers_placeholder_club_to_an_existing_club()
    {
        int number = Profiles.NewClubNumber();
        // The club is registered under number, while the golfer is given number + 1 and a
        // differently spelled name. The profile therefore points to no registered club until the
        // operator corrects it.
        Sync(() => Profiles.CreateAsync(Host.AccountAddress, Host.ApiAddress, Profiles.NewEmail("club"),
            e => Profiles.Club(e, "Waitakere Golf Club", number)));
        var golfer = Sync(() => Profiles.CreateAsync(Host.AccountAddress, Host.ApiAddress, Profiles.NewEmail("mere"),
            e => Profiles.Golfer(e, "Mere", "Tane", number + 1, "Waitakere GC", 7788, "5/3/2027", "20")));
        var op = NewOperator();
        using var app = OperatorApp(op.Email);
        app.PumpUntil(() => Operator(app).isOperator, "the operator tools");
        app.Click(Operator(app).canvasObject!.FindDeep("UserClubManagerScreenTab")!.GetComponent<Toggle>()!);
        var manager = Tool<UserClubManager>(app);
        // Other tests on this server can leave golfers with placeholder clubs too, so the row is
        // picked by the golfer's id and not by position or count.
        app.PumpUntil(() => manager.running.IsCompleted && manager.list.all.Any(i => i.id == golfer.Id), "the golfer's row");
        var info = manager.list.all.Single(i => i.id == golfer.Id);
        Assert.Equal(((number + 1).ToString(), "Waitakere GC", "7788"), (info.golferClubId, info.golferPlaceholderClubName, info.golferMembershipId));
        var row = manager.userClubTabs.Single(r => r.userClubInfo!.id == golfer.Id);

        app.Click(row.resolveButton!);
        var dialog = ResolveClubNameScreen.instance!;
        // Opening the dialog already checks the golfer's stored number. Nothing is registered
        // under number + 1, so it reports no club and keeps saving disabled.
        app.PumpUntil(() => dialog.checking.IsCompleted && dialog.isOpen, "the club check");
        Assert.Equal((ResolveClubNameScreen.NoClubFoundText, false), (dialog.newNameLabel!.text, dialog.saveButton!.interactable));

        app.Type(dialog.newClubField!, number.ToString());
        // Typing a number isn't enough to allow saving. Enter starts the lookup, and the button
        // comes on once a club has been found.
        Assert.False(dialog.saveButton.interactable);
        app.ui.KeyPress(Key.Enter);
        app.ui.RunFrame();
        app.PumpUntil(() => dialog.checking.IsCompleted && dialog.clubInfo != null, "the club to be found");
        Assert.Equal("Waitakere Golf Club", dialog.newNameLabel.text);
        Assert.True(dialog.saveButton.interactable);
        app.Type(dialog.newMembershipField!, "9911");
        app.Click(dialog.saveButton);
        // The dialog closes on the click itself, while the save and the new listing are still to
        // be waited for.
        Assert.False(dialog.isOpen);
        app.PumpUntil(() => manager.running.IsCompleted && manager.list.all.All(i => i.id != golfer.Id), "the row to go");

        // Reads the stored profile to confirm all three changes: the registered number, an emptied
        // placeholder name and the new membership number 9911.
        var profile = Sync(() => CallAsync(Host.ApiAddress, golfer.Token,
            $$"""{"type":"userData","category":"getUserData","userId":{{golfer.Id}}}"""));
        Assert.Equal((number, "", 9911), (profile.GetProperty("golferClubId").GetInt32(),
            profile.GetProperty("golferPlaceholderClubName").GetString(), profile.GetProperty("golferMembershipId").GetInt32()));
    }

    [Fact]
    public void Club_levels_set_by_the_operator_are_read_back_and_limit_the_clubs_event_form()
    {
        int number = Profiles.NewClubNumber();
        var club = Sync(() => Profiles.CreateAsync(Host.AccountAddress, Host.ApiAddress, Profiles.NewEmail("club"),
            e => Profiles.Club(e, "Huia Golf Club", number)));
        var op = NewOperator();
        // The operator's app is disposed before the club's app starts, because currentlyOpen,
        // currentUser and the screens' instances are static and would be shared by two running
        // apps.
        using (var app = OperatorApp(op.Email))
        {
            app.PumpUntil(() => Operator(app).isOperator, "the operator tools");
            app.Click(Operator(app).canvasObject!.FindDeep("ClubLevelsToolScreenTab")!.GetComponent<Toggle>()!);
            var tool = Tool<ClubLevelsManagerTool>(app);
            // With no club selected the name is a dash and there are seven dashes below it, one
            // for each level line shown later.
            Assert.Equal(("-", "-\n-\n-\n-\n-\n-\n-", false), (tool.clubNameText!.text, tool.currentLevelsText!.text, tool.bodyGroup!.interactable));

            tool.SelectClub();
            app.Settle();
            Assert.Contains(ClubLevelsManagerTool.NoClubIdText, app.shownMessages);
            app.Type(tool.clubSelectField!, "abc");
            // Remembers the transport's counter. If it's the same after SelectClub, the text "abc"
            // was rejected without a request, and clubId stays at -1.
            var sent = app.transport.debugId;
            tool.SelectClub();
            app.Settle();
            // The second message may still be queued behind the first, so shown and pending
            // messages are both searched.
            Assert.Contains(ClubLevelsManagerTool.NotANumberText, app.shownMessages.Concat(app.PendingMessages()));
            Assert.Equal((-1, sent), (tool.clubId, app.transport.debugId));

            // Spaces around the number are accepted: the club is still selected by the bare
            // number.
            app.Type(tool.clubSelectField!, $"  {number} ");
            app.Click(tool.clubSelectField!.gameObject.parent!.FindDeep("SelectButton")!.GetComponent<Button>()!);
            app.PumpUntil(() => tool.running.IsCompleted && tool.clubId == number, "the club");
            Assert.Equal(("Huia Golf Club", number.ToString(), false), (tool.clubNameText.text, tool.clubIdText!.text, tool.saveButton!.interactable));
            Assert.StartsWith("Green Fees: Members Only\nCoaching: Members Only", tool.currentLevelsText.text);

            // The dropdown index is the level: 1 reads back as Region and 2 as Country, while the
            // five levels left alone stay at Members Only.
            tool.greenFeesDropdown!.value = 1;
            tool.eventsDropdown!.value = 2;
            Assert.True(tool.saveButton.interactable);
            // The button may lie outside the visible part of the list, where a click would miss
            // it. The frame after scrolling puts it in its new place.
            tool.gameObject.parent!.GetComponent<ScrollList>()!.ScrollIntoView(tool.saveButton.gameObject);
            app.ui.RunFrame();
            app.Click(tool.saveButton);
            // The text changes to Country after the save, so waiting for it covers both the
            // request and the reading back.
            app.PumpUntil(() => tool.running.IsCompleted && tool.currentLevelsText.text.Contains("Events: Country"), "the levels read back");
            Assert.Equal("Green Fees: Region\nCoaching: Members Only\nMembership: Members Only\nClothing and Equipment: Members Only\n" +
                "Travel: Members Only\nOther: Members Only\nEvents: Country", tool.currentLevelsText.text);
            // Levels above Members Only are announced as they are shown: the save button is on at once.
            Assert.True(tool.saveButton.interactable);
        }

        // The club itself now gets reaches up to Country in its event form.
        var device = TestServer.NewFolder();
        Profiles.RememberLogin(device, club.Email);
        using var clubApp = new LoginRig(device, Host.AccountAddress, Host.ApiAddress);
        clubApp.PumpUntil(() => TandrelController.currentlyOpen == clubApp.scene.clubController, "the club area");
        clubApp.Settle();
        CreateEventScreen.Open(TandrelApp.currentUser!);
        var form = CreateEventScreen.instance!;
        // The list is filled after the form opens, so the wait needs the refresh to be over and
        // more than one option present.
        clubApp.PumpUntil(() => !form.refreshingRange && form.notificationRangeDropdown!.options.Count > 1, "the reach list");
        // The events level saved above was 2, so the form offers levels 0 to 2, three entries, and
        // nothing wider than Country.
        Assert.Equal(new[] { "Members Only", "Region", "Country" }, form.notificationRangeDropdown!.options.Select(o => o.text ?? "").ToArray());
    }
}
