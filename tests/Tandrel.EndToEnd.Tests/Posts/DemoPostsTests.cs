/*
 * Starts a server with the demo world left as the test options have it, registers a golfer in a
 * given region, and checks the deals and events the app's data layer returns for that golfer. The
 * fixture owns the server and its folder for the test class; the region cases share them, so each
 * case registers a newcomer of its own.
 */
using Microsoft.Extensions.Logging;
using Tandrel.App.Records;
using Tandrel.EndToEnd.Tests.Areas;
using Tandrel.Server;

namespace Tandrel.EndToEnd.Tests.Posts;

/// <summary>A real server with the demo world, as a first start makes it.</summary>
public sealed class DemoServerFixture : IAsyncLifetime
{
    public string Folder { get; } = TestServer.NewFolder();
    public TandrelServerHost Host { get; private set; } = null!;

    public async Task InitializeAsync() => Host = await TandrelServerHost.StartAsync(TestServer.OptionsFor(Folder), l => l.ClearProviders());

    public async Task DisposeAsync()
    {
        // The host stops first, because the folder it was started on is deleted next.
        await Host.DisposeAsync();
        TestServer.DeleteFolder(Folder);
    }
}

/// <summary>A newcomer in a demo region sees demo clubs' deals and events in the app's lists at once.</summary>
public sealed class DemoPostsTests(DemoServerFixture server) : AppTest(server.Host.ApiAddress), IClassFixture<DemoServerFixture>
{
    [Theory]
    [InlineData(1)] // Auckland
    [InlineData(4)] // Victoria
    public void A_newcomer_sees_demo_deals_and_events_of_the_coming_weeks(int region)
    {
        var user = LogIn(server.Host.AccountAddress, Profiles.NewEmail("newcomer"));
        var form = Profiles.Golfer(user.Email, "New", "Comer", 0, "", 0, "", "");
        // The form is a list of key and value pairs, so the region replaces the existing entry at
        // its own position.
        form[form.FindIndex(p => p.Key == "primaryLocationId")] = new("primaryLocationId", region.ToString());
        var (saveError, golfer) = Await<(string?, UserData?)>(done => data.UpdateUserData(user.Id, user.Email, form, (e, u) => done((e, u))));
        Assert.Null(saveError);

        var (dealError, deals) = Await<(string?, OrderedDictionary<Deal, DealResponse>?)>(done =>
            data.GetDealsForGolfer(golfer, (e, l) => done((e, l))));
        var (eventError, events) = Await<(string?, OrderedDictionary<Event, EventResponse>?)>(done =>
            data.GetEventsForGolfer(golfer, (e, l) => done((e, l))));

        Assert.Null(dealError);
        Assert.Null(eventError);
        Assert.NotEmpty(deals!);
        Assert.NotEmpty(events!);
        Assert.All(deals!, d => Assert.Equal(DealStatus.Open, d.Value.requestStatus));
        // Today counts as 0, so the accepted starts run from today to four weeks ahead.
        Assert.All(events!.Keys, e => Assert.InRange((e.start - DateTime.Today).TotalDays, 0, 28));
        // Concat needs the common base type named, because the keys are deals in one list and
        // events in the other.
        Assert.All(deals!.Keys.Concat<ClubPost>(events.Keys), p => Assert.True(p.published));
    }
}
