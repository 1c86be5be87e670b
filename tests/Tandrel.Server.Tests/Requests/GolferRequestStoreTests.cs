/*
 * Calls the request store directly, with no server in between, to place a delete exactly between
 * looking up a request and answering it. The constructor builds the state the test shares: a
 * migrated database in a folder of its own, two accounts and the store on top. xUnit calls Dispose
 * after the test to take it down again.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Tandrel.Server.Accounts;
using Tandrel.Server.Api;
using Tandrel.Server.Storage;

namespace Tandrel.Server.Tests.Requests;

/// <summary>The request store on a fresh database of the test engine, for what no HTTP sequence can line up on purpose.</summary>
public sealed class GolferRequestStoreTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tandrel-tests", Guid.NewGuid().ToString("N"));
    private readonly TandrelServerOptions options;
    private readonly Database database;
    private readonly GolferRequestStore store;
    private readonly int poster, answerer;

    public GolferRequestStoreTests()
    {
        Directory.CreateDirectory(folder);
        options = ServerRig.OptionsFor(folder);
        database = Database.Create(options);
        // Migration comes first because the accounts and requests below need its tables; the
        // reference data is seeded in the same step.
        database.Migrate(NullLogger.Instance, (connection, transaction) =>
            ReferenceData.Seed(connection, transaction, options.DataFolder, NullLogger.Instance));
        var accounts = new AccountStore(database, TimeProvider.System, options);
        // A constructor cannot await, so the two account calls block until their ids are there.
        poster = accounts.CreateAsync("kiri@example.com", "x", default).GetAwaiter().GetResult().Id;
        answerer = accounts.CreateAsync("tama@example.com", "x", default).GetAwaiter().GetResult().Id;
        store = new GolferRequestStore(database, TimeProvider.System, options);
    }

    public void Dispose()
    {
        database.Dispose();
        TestDatabase.Drop(options);
        // A file still held open makes the delete throw an IOException; leftovers in the temp
        // folder do not fail the test.
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// A null id from the store throws at .Value, so a refused insert stops the test here.
    /// </summary>
    private async Task<int> InsertAsync() => (await store.InsertAsync(new GolferRequestRow
    {
        GolferId = poster, Latitude = -36.85, Longitude = 174.76, Radius = 25, LocationId = 1,
        StartDay = DateOnly.FromDateTime(DateTime.Today).DayNumber + 3, PlaceJson = "{}",
    }, 0, 20, default))!.Value;

    [Fact]
    public async Task A_standing_towards_a_request_deleted_after_it_was_looked_up_is_refused_not_a_fault()
    {
        var kept = await InsertAsync();
        var gone = await InsertAsync();
        // The handler has found the request's poster; then the poster deletes it before the standing is stored.
        Assert.Equal(poster, await store.OwnerOfAsync(gone, default));
        Assert.True(await store.DeleteAsync(new OwnedItem(gone, poster), default));

        // The result is false, not an exception, and the Keys check below shows that no standing
        // was left behind for the deleted request.
        Assert.False(await store.SetStandingAsync(gone, answerer, RequestStanding.Responded, "", 0, default));
        Assert.True(await store.SetStandingAsync(kept, answerer, RequestStanding.Ignored, "", 0, default));

        Assert.Equal([kept], (await store.StandingsOfAsync(answerer, default)).Keys);
        Assert.Equal((int)RequestStanding.Ignored, (await store.StandingsOfAsync(answerer, default))[kept].Status);
        // A second standing for the same pair replaces the first: status, message and player count
        // all take the new values, with Responded read back as 1.
        Assert.True(await store.SetStandingAsync(kept, answerer, RequestStanding.Responded, "see you there", 2, default));
        Assert.Equal(new Standing(1, "see you there", 2), (await store.StandingsOfAsync(answerer, default))[kept]);
    }
}
