using Dapper;
using Microsoft.Extensions.DependencyInjection;
using Tandrel.Server.Storage;

namespace Tandrel.Server.Tests.Instances;

public sealed class DurabilityTests
{
    /// <summary>
    /// WAL, and commits at least written to the log before they return (synchronous NORMAL or FULL, never OFF): what a
    /// 2xx promises against a killed process. FULL also syncs every commit, NORMAL only at checkpoints.
    /// </summary>
    [SqliteFact("SQLite's own journal and sync settings; PostgreSQL's are the cluster's")]
    public async Task Server_connections_write_ahead_and_never_turn_syncing_off()
    {
        await using var rig = await ServerRig.StartAsync(o => o.DemoWorld.Enabled = false);
        var database = rig.Host.App.Services.GetRequiredService<Database>();
        await using var connection = await database.OpenAsync(CancellationToken.None);
        Assert.Equal("wal", await connection.ExecuteScalarAsync<string>("PRAGMA journal_mode"));
        Assert.InRange(await connection.ExecuteScalarAsync<long>("PRAGMA synchronous"), 1, 2);
    }
}
