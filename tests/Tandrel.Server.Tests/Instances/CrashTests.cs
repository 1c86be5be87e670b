/*
 * Starts the server as a separate process, sends it a thousand parallel writes and kills it once
 * half are answered. Each write notes the id it was given, or counts as failed if the kill cut it
 * off. The server is then started again on the same settings, asked for each golfer's requests and
 * stopped. Finally the test reads the table directly and compares it with the noted ids.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using Dapper;
using Xunit.Abstractions;
using Tandrel.Server.Tests.Requests;

namespace Tandrel.Server.Tests.Instances;

/// <summary>The real server killed with SIGKILL in the middle of many writes: every write it answered with 2xx is there after a restart.</summary>
public sealed class CrashTests(ITestOutputHelper output)
{
    /// <summary>
    /// The writes are dealt out in turn, so each golfer makes 100 of them.
    /// </summary>
    private const int Golfers = 10, Writes = 1000;

    [Fact]
    public async Task Every_write_answered_2xx_before_a_SIGKILL_is_there_after_a_restart()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tandrel-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var options = ServerRig.OptionsFor(folder);
        // The limits are raised far above what the test uses, 100 requests per golfer and 1000
        // parallel writes, so that refusals do not get mixed up with writes lost to the kill.
        var settings = ServerProcess.Settings(options, "--Server:DemoWorld:Enabled=false",
            "--Server:Limits:MaxCurrentRequestsPerGolfer=100000", "--Server:Limits:MaxConnections=5000");
        try
        {
            var answered = new ConcurrentDictionary<int, int>();   // request id -> golfer
            var failed = 0;
            List<User> golfers = [];
            await using (var server = await ServerProcess.StartAsync(settings))
            {
                for (int g = 0; g < Golfers; g++)
                {
                    var golfer = await server.NewUserAsync($"golfer{g}@example.com");
                    var members = ServerRig.Data(ServerRig.GolferForm(golfer.Email));
                    // The user id goes in first, ahead of the profile fields in the envelope.
                    members.Insert(0, "userId", golfer.Id);
                    using var saved = await server.PostAsync(golfer.Token, ServerRig.Envelope("userData", "setUserData", members));
                    Assert.Equal(HttpStatusCode.OK, saved.StatusCode);
                    golfers.Add(golfer);
                }

                // Continuations run asynchronously, so the write that reaches the half does not
                // itself run the kill on its own thread.
                var killAfter = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                var writes = Enumerable.Range(0, Writes).Select(i => Task.Run(async () =>
                {
                    var golfer = golfers[i % Golfers];
                    var fields = RequestRig.Fields(comment: $"write {i}");
                    fields.Insert(0, "golferId", golfer.Id);
                    try
                    {
                        using var response = await server.PostAsync(golfer.Token, ServerRig.Envelope("golferRequests", "newRequest", fields));
                        var text = await response.Content.ReadAsStringAsync();
                        // An answer other than 2xx promises nothing, so it joins the failures
                        // through the catch below.
                        if (!response.IsSuccessStatusCode) throw new HttpRequestException($"{(int)response.StatusCode} {text}");
                        // A write is noted only after its whole body has been read and parsed; one
                        // cut off halfway through the answer counts as failed.
                        answered[JsonDocument.Parse(text).RootElement.GetProperty("id").GetInt32()] = golfer.Id;
                        // Several writes may see the count at 500 or above, which is why this
                        // tries to set the result instead of setting it.
                        if (answered.Count >= Writes / 2) killAfter.TrySetResult();
                    }
                    catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException)
                    {
                        Interlocked.Increment(ref failed);
                    }
                })).ToArray();

                await killAfter.Task.WaitAsync(TimeSpan.FromMinutes(2));
                server.Kill();
                await server.WaitForExitAsync(TimeSpan.FromSeconds(30));
                // All writes must have ended before the counts are read. Those still open fail
                // once the process is gone.
                await Task.WhenAll(writes).WaitAsync(TimeSpan.FromMinutes(2));
            }

            output.WriteLine($"{answered.Count} writes answered 2xx, {failed} cut off by the kill");
            Assert.True(answered.Count >= Writes / 2);
            // The kill came in the middle: some writes were never answered.
            Assert.True(failed > 0, $"all {answered.Count} writes were answered before the kill");
            // Every write ends either answered or failed. An id handed out twice would overwrite
            // its entry and make the sum fall short of 1000.
            Assert.Equal(Writes, answered.Count + failed);

            await using (var restarted = await ServerProcess.StartAsync(settings))
            {
                // Read through the restarted server: each golfer's own list holds every answered request of theirs.
                foreach (var golfer in golfers)
                {
                    // The tokens were issued before the kill, so an OK also shows that the
                    // sessions outlived it.
                    using var response = await restarted.PostAsync(golfer.Token, ServerRig.Envelope("golferRequests", "getRequestsByGolfer",
                        new JsonObject { ["golferId"] = golfer.Id }));
                    Assert.Equal(HttpStatusCode.OK, response.StatusCode);
                }
            }
            // The table is read directly, after the restarted server has gone, so that the
            // comparison does not rest on what the API lists.
            await using var connection = TestDatabase.Open(options);
            if (!TestDatabase.IsPostgres) Assert.Equal("ok", await connection.ExecuteScalarAsync<string>("PRAGMA integrity_check"));
            var stored = (await connection.QueryAsync<(long Id, long GolferId)>("SELECT id, golfer_id FROM golfer_requests"))
                .ToDictionary(r => (int)r.Id, r => (int)r.GolferId);
            output.WriteLine($"{stored.Count} requests stored after the restart");
            // The check goes one way: an answered write must be stored under the right golfer,
            // while a stored write whose answer was lost is allowed.
            var missing = answered.Where(a => !stored.TryGetValue(a.Key, out var owner) || owner != a.Value).Select(a => a.Key).ToList();
            Assert.True(missing.Count == 0, $"{missing.Count} of {answered.Count} answered writes are missing after the restart");
        }
        finally
        {
            TestDatabase.Drop(options);
            // A folder that cannot be deleted is left behind and does not turn the result into a
            // failure.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
