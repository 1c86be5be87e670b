using Dapper;
using Microsoft.Extensions.DependencyInjection;
using Tandrel.Server.Storage;

namespace Tandrel.Server.Tests.Instances;

public sealed class DurabilityTests
{
    [Fact]
    public async Task Server_connections_write_ahead_and_sync_every_commit()
    {
        await using var rig = await ServerRig.StartAsync(o => o.DemoWorld.Enabled = false);
        var database = rig.Host.App.Services.GetRequiredService<Database>();
        await using var connection = await database.OpenAsync(CancellationToken.None);
        Assert.Equal("wal", await connection.ExecuteScalarAsync<string>("PRAGMA journal_mode"));
        Assert.Equal(2, await connection.ExecuteScalarAsync<long>("PRAGMA synchronous"));
    }
}
