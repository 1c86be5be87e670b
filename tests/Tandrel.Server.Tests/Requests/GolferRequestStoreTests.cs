using Microsoft.Extensions.Logging.Abstractions;
using Tandrel.Server.Accounts;
using Tandrel.Server.Storage;

namespace Tandrel.Server.Tests.Requests;

/// <summary>The request store on a fresh SQLite file, for what no HTTP sequence can line up on purpose.</summary>
public sealed class GolferRequestStoreTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tandrel-tests", Guid.NewGuid().ToString("N"));
    private readonly Database database;
    private readonly GolferRequestStore store;
    private readonly int poster, answerer;

    public GolferRequestStoreTests()
    {
        Directory.CreateDirectory(folder);
        var options = ServerRig.OptionsFor(folder);
        database = new Database(new SqliteDialect(options.DatabasePath));
        database.Migrate(NullLogger.Instance, (connection, transaction) =>
            ReferenceData.Seed(connection, transaction, options.DataFolder, NullLogger.Instance));
        var accounts = new AccountStore(database, TimeProvider.System, options);
        poster = accounts.Create("kiri@example.com", "x").Id;
        answerer = accounts.Create("tama@example.com", "x").Id;
        store = new GolferRequestStore(database, TimeProvider.System, options);
    }

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    private int Insert() => store.Insert(new GolferRequestRow
    {
        GolferId = poster, Latitude = -36.85, Longitude = 174.76, Radius = 25, LocationId = 1,
        StartDay = DateOnly.FromDateTime(DateTime.Today).DayNumber + 3, PlaceJson = "{}",
    });

    [Fact]
    public void A_standing_towards_a_request_deleted_after_it_was_looked_up_is_refused_not_a_fault()
    {
        var kept = Insert();
        var gone = Insert();
        // The handler has found the request's poster; then the poster deletes it before the standing is stored.
        Assert.Equal(poster, store.OwnerOf(gone));
        Assert.True(store.Delete(gone));

        Assert.False(store.SetStanding(gone, answerer, RequestStanding.Responded, "", 0));
        Assert.True(store.SetStanding(kept, answerer, RequestStanding.Ignored, "", 0));

        Assert.Equal([kept], store.StandingsOf(answerer).Keys);
        Assert.Equal((int)RequestStanding.Ignored, store.StandingsOf(answerer)[kept].Status);
        Assert.True(store.SetStanding(kept, answerer, RequestStanding.Responded, "see you there", 2));
        Assert.Equal(new Standing(1, "see you there", 2), store.StandingsOf(answerer)[kept]);
    }
}
