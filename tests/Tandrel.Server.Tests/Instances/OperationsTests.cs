/*
 * Checks what an operator depends on: the health and readiness addresses, an orderly stop, and the
 * backup command. Readiness is tested by taking the database away or locking it under a running
 * server. The stop tests hold a request open with the Held operation, or with a slowed login, and
 * then stop the host or send the process a signal. The backup tests run the command as a process
 * of its own and open the copy, in one case with a second server.
 */
using System.Net;
using Dapper;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Tandrel.Server.Api;

namespace Tandrel.Server.Tests.Instances;

/// <summary>What an operator relies on: liveness and readiness, a stop that answers requests in flight, backups.</summary>
public sealed class OperationsTests
{
    // ---- readiness ----

    public enum Outage { FolderRemoved, FileNotADatabase }

    /// <summary>
    /// Runs on SQLite only, since both outages are made by damaging files on disk.
    /// </summary>
    [SqliteTheory("the database file itself goes; PostgreSQL has its own case below")]
    [InlineData(Outage.FolderRemoved)]
    [InlineData(Outage.FileNotADatabase)]
    public async Task Ready_answers_200_while_the_database_answers_and_503_with_the_reason_when_it_is_gone(Outage outage)
    {
        await using var rig = await ServerRig.StartAsync(o => o.DemoWorld.Enabled = false);
        using (var ready = await rig.Http.GetAsync(rig.Host.ReadyAddress))
        {
            Assert.Equal(HttpStatusCode.OK, ready.StatusCode);
            Assert.Equal("ready", await ready.Content.ReadAsStringAsync());
        }

        // Pooled connections keep the file open and could go on answering after it is gone, so
        // they are closed before the damage is done.
        SqliteConnection.ClearAllPools();
        if (outage == Outage.FolderRemoved) Directory.Delete(rig.Folder, true);
        else
        {
            // The side files have to go too, or SQLite could use the log to bring back pages of
            // the overwritten file.
            foreach (var side in new[] { "-wal", "-shm" }) File.Delete(rig.DatabasePath + side);
            // Plain text where the database header should be, so opening the file succeeds but the
            // first query fails.
            await File.WriteAllTextAsync(rig.DatabasePath, new string('x', 8192));
        }

        using var notReady = await rig.Http.GetAsync(rig.Host.ReadyAddress);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, notReady.StatusCode);
        Assert.Equal("The database is not reachable", await notReady.Content.ReadAsStringAsync());
        // The reason is plain text that a person or a probe can read as it stands.
        Assert.StartsWith("text/plain", notReady.Content.Headers.ContentType!.ToString());
        // Liveness does not touch the database.
        using var health = await rig.Http.GetAsync(rig.Host.HealthAddress);
        Assert.Equal(HttpStatusCode.OK, health.StatusCode);
    }

    [PostgresFact]
    public async Task Ready_answers_503_once_the_database_is_dropped()
    {
        await using var rig = await ServerRig.StartAsync(o => o.DemoWorld.Enabled = false);
        using (var ready = await rig.Http.GetAsync(rig.Host.ReadyAddress)) Assert.Equal(HttpStatusCode.OK, ready.StatusCode);

        // Dropped while the server runs, after one good answer, so readiness must ask the database
        // again instead of remembering the first result.
        TestDatabase.Drop(rig.Host.Options);
        using var notReady = await rig.Http.GetAsync(rig.Host.ReadyAddress);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, notReady.StatusCode);
        Assert.Equal("The database is not reachable", await notReady.Content.ReadAsStringAsync());
    }

    [PostgresFact]
    public async Task Ready_answers_503_when_the_database_does_not_answer_within_the_timeout()
    {
        await using var rig = await ServerRig.StartAsync(o =>
        {
            o.DemoWorld.Enabled = false;
            // Short enough to keep the test quick; the message below repeats it as 0.5 s.
            o.ReadyTimeout = TimeSpan.FromMilliseconds(500);
        });
        // Another session holds the schema table: the check's query waits behind it.
        await using var holder = rig.OpenDatabase();
        // The lock lasts as long as the transaction, so this must stay open until the 503 has been
        // seen.
        await using var transaction = await holder.BeginTransactionAsync();
        // Access exclusive is the PostgreSQL lock mode that blocks even a plain SELECT.
        await holder.ExecuteAsync("LOCK TABLE schema_version IN ACCESS EXCLUSIVE MODE", transaction: transaction);

        using var notReady = await rig.Http.GetAsync(rig.Host.ReadyAddress);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, notReady.StatusCode);
        // The wording differs from that for an unreachable database, so an operator can tell slow
        // from gone.
        Assert.Equal("The database did not answer within 0.5 s", await notReady.Content.ReadAsStringAsync());

        // Releasing the lock must bring readiness back without a restart.
        await transaction.RollbackAsync();
        using var ready = await rig.Http.GetAsync(rig.Host.ReadyAddress);
        Assert.Equal(HttpStatusCode.OK, ready.StatusCode);
    }

    // ---- stopping ----

    /// <summary>An envelope that holds its request until the test lets it go.</summary>
    private sealed class Held : IOperation
    {
        /// <summary>
        /// Static because the operation is registered by type and the test never holds the
        /// instance. Each test that uses them puts in new sources before it starts its server.
        /// </summary>
        public static TaskCompletionSource Started = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public static TaskCompletionSource Release = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public async ValueTask<OperationResult> HandleAsync(OperationContext context)
        {
            Started.TrySetResult();
            // Waits for the test or for the request to be aborted, so a request that is never
            // released still ends with its connection.
            await Release.Task.WaitAsync(context.Aborted);
            return OperationResult.Json("{\"answered\":true}"u8.ToArray());
        }
    }

    [Fact]
    public async Task A_request_in_flight_when_the_stop_begins_is_answered_before_the_server_ends()
    {
        // A source completes only once. One left from another test would already be set, and the
        // request would not be held at all.
        Held.Started = new(TaskCreationOptions.RunContinuationsAsynchronously);
        Held.Release = new(TaskCreationOptions.RunContinuationsAsynchronously);
        // The held operation is added to this server's table under a category and type of its own.
        await using var rig = await ServerRig.StartAsync(o => o.DemoWorld.Enabled = false,
            t => t.Add<Held>("test", "held", AccessRule.AnyUser, OperationKind.Read));
        var kiri = await rig.NewUserAsync("kiri@example.com");

        var inFlight = rig.PostAsync(kiri.Token, ServerRig.Envelope("test", "held"));
        // Waits until the operation is running. A stop that began earlier might turn the request
        // away instead of finding it in flight.
        await Held.Started.Task.WaitAsync(TimeSpan.FromSeconds(30));
        var stopping = rig.Host.StopAsync();
        // Makes sure the stop has really begun before the request is let go; otherwise the answer
        // would prove nothing about stopping.
        await WhenStoppingAsync(rig);
        // The stop has to wait for the held request, so it cannot be complete yet.
        Assert.False(stopping.IsCompleted);

        Held.Release.SetResult();
        using var response = await inFlight.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("{\"answered\":true}", await response.Content.ReadAsStringAsync());
        // With its last request answered, the stop must now finish by itself.
        await stopping.WaitAsync(TimeSpan.FromSeconds(30));
    }

    [Fact]
    public async Task A_request_that_outlasts_the_shutdown_timeout_does_not_hold_the_stop()
    {
        Held.Started = new(TaskCreationOptions.RunContinuationsAsynchronously);
        Held.Release = new(TaskCreationOptions.RunContinuationsAsynchronously);
        await using var rig = await ServerRig.StartAsync(o =>
        {
            o.DemoWorld.Enabled = false;
            // The drain time is cut to 300 ms, so the stop gives up on the held request soon.
            o.ShutdownTimeout = TimeSpan.FromMilliseconds(300);
        }, t => t.Add<Held>("test", "held", AccessRule.AnyUser, OperationKind.Read));
        var kiri = await rig.NewUserAsync("kiri@example.com");

        var inFlight = rig.PostAsync(kiri.Token, ServerRig.Envelope("test", "held"));
        await Held.Started.Task.WaitAsync(TimeSpan.FromSeconds(30));
        // Never released: the stop ends the connection once the drain time is up.
        await rig.Host.StopAsync().WaitAsync(TimeSpan.FromSeconds(60));
        // How the request fails is left open: the connection may break, or an error status may
        // come back, which EnsureSuccessStatusCode turns into an exception.
        await Assert.ThrowsAnyAsync<Exception>(async () =>
        {
            using var response = await inFlight.WaitAsync(TimeSpan.FromSeconds(60));
            response.EnsureSuccessStatusCode();
        });
    }

    /// <summary>
    /// Returns once the host has signalled that it is stopping. If that happened before the call,
    /// Register runs the callback at once, so the signal cannot be missed.
    /// </summary>
    private static async Task WhenStoppingAsync(ServerRig rig)
    {
        var stopping = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var registration = rig.Host.App.Services.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping.Register(stopping.SetResult);
        await stopping.Task.WaitAsync(TimeSpan.FromSeconds(30));
    }

    /// <summary>
    /// Uses a real process, because the signal and the exit code cannot be tested with a host
    /// inside the test's own process.
    /// </summary>
    [Fact]
    public async Task SIGTERM_lets_a_login_in_flight_finish_and_the_server_exits_cleanly()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tandrel-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var options = ServerRig.OptionsFor(folder);
        try
        {
            // Every login check first waits SlowLoginDelay: a request that is certainly in flight for seconds.
            await using var server = await ServerProcess.StartAsync(ServerProcess.Settings(options,
                "--Server:DemoWorld:Enabled=false", "--Server:FailedLoginsBeforeSlowing=0", "--Server:SlowLoginDelay=00:00:05"));
            // The account is made first, so that the login is the only request open when the
            // signal arrives.
            await server.AccountAsync(("action", "CreateUser"), ("username", "kiri@example.com"), ("email", "kiri@example.com"),
                ("password", ServerRig.Password));

            var login = server.LoginAsync("kiri@example.com");
            // The pause lets the login reach the server, and 1.5 of the 5 seconds leaves plenty of
            // the delay for the signal to fall into.
            await Task.Delay(TimeSpan.FromSeconds(1.5));
            // A login already done would make the test pass without testing anything. The server's
            // output is given as the message to explain a failure.
            Assert.False(login.IsCompleted, server.Output);
            server.Terminate();

            var answer = await login.WaitAsync(TimeSpan.FromSeconds(60));
            // The login must succeed in full, not merely get some answer.
            Assert.True(answer["success"] == "true", server.Output);
            // Exit code 0 means the process ended by its own shutdown and not by the signal's
            // default action.
            Assert.Equal(0, await server.WaitForExitAsync(TimeSpan.FromSeconds(60)));
        }
        finally
        {
            TestDatabase.Drop(options);
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    // ---- backups ----

    [SqliteFact("SQLite's online backup; PostgreSQL's is pg_dump")]
    public async Task The_backup_command_copies_the_database_while_it_is_written_into_one_the_server_opens_with_every_row()
    {
        await using var rig = await ServerRig.StartAsync();
        var kiri = await rig.NewUserAsync("kiri@example.com");
        await rig.SaveProfileAsync(kiri, ServerRig.GolferForm(kiri.Email));
        // The copy gets a folder of its own, which later also serves as the folder of the restored
        // server.
        var backup = Path.Combine(rig.Folder, "copy", "tandrel-backup.db");
        Directory.CreateDirectory(Path.GetDirectoryName(backup)!);
        var database = "--Server:DatabasePath=" + rig.DatabasePath;

        // Accounts are made on another connection all through the backup.
        using var stop = new CancellationTokenSource();
        // Serves as the count and as the number in the next address. It goes up only after the
        // account is confirmed, so each address is new.
        var made = 0;
        var writer = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                var created = await rig.CreateAccountAsync($"golfer{made}@example.com");
                Assert.True(created["success"] == "true", created.GetValueOrDefault("message"));
                made++;
            }
        });
        // Gives the writer time to get going, so the backup starts in the middle of writes.
        await Task.Delay(200);
        var madeBefore = made;
        var (code, output) = await ServerProcess.RunCommandAsync("backup", backup, database);
        // The writer sees this after its current account, and awaiting it brings out any failed
        // creation and makes the count final.
        stop.Cancel();
        await writer;
        Assert.True(code == 0, output);
        Assert.Contains("Backed up", output);
        // The copy must be complete in one file; a log beside it could hold rows that are lost
        // when only the main file is moved.
        Assert.False(File.Exists(backup + "-wal"));
        // The copy holds the same password hashes as the live database, so it must be readable by
        // its owner alone.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(backup));

        // Without pooling the file is released when the connection closes, before a server is
        // started on it.
        await using (var copy = new SqliteConnection($"Data Source={backup};Pooling=False"))
        {
            Assert.Equal("ok", await copy.ExecuteScalarAsync<string>("PRAGMA integrity_check"));
            var accounts = await copy.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM users WHERE email LIKE 'golfer%'");
            // Accounts confirmed before the backup must be in the copy, and it cannot hold more
            // than were made by the end. With 10 before and 30 at the end, 10 to 30 would be
            // accepted.
            Assert.InRange(accounts, madeBefore, made);
            // Every table holds what the live one held at some moment between the two counts.
            await using var live = new SqliteConnection($"Data Source={rig.DatabasePath};Pooling=False");
            // The other tables are not changed by the writer, so their counts must match exactly.
            // The three left out can change while accounts are made.
            foreach (var table in await live.QueryAsync<string>("SELECT name FROM sqlite_master WHERE type = 'table' AND name NOT IN ('users', 'sessions', 'rate_counts')"))
                Assert.Equal(await live.ExecuteScalarAsync<long>($"SELECT COUNT(*) FROM \"{table}\""),
                    await copy.ExecuteScalarAsync<long>($"SELECT COUNT(*) FROM \"{table}\""));
        }

        // A server started on the copy knows the account, its password and its profile.
        var options = ServerRig.OptionsFor(Path.GetDirectoryName(backup)!);
        // Points the options at the copy itself, so the server opens the backup file under the
        // name it was given.
        options.DatabasePath = backup;
        await using (var restored = await TandrelServerHost.StartAsync(options))
        using (var http = new HttpClient())
        {
            using var form = new FormUrlEncodedContent([KeyValuePair.Create("action", "AuthorizeUser"),
                KeyValuePair.Create("username", "kiri@example.com"), KeyValuePair.Create("password", ServerRig.Password)]);
            using var login = await http.PostAsync(restored.AccountAddress, form);
            var record = Accounts.AccountProtocol.Decode(await login.Content.ReadAsStringAsync())![0];
            Assert.Equal("true", record["success"]);
            using var request = new HttpRequestMessage(HttpMethod.Post, restored.ApiAddress)
            {
                Content = new StringContent(ServerRig.Envelope("userData", "getUserData", ServerRig.UserId(kiri.Id))),
            };
            // The token comes from the login on the restored server, so the profile is read
            // through a session stored in the copy.
            request.Headers.Authorization = new("Bearer", record["token"]);
            using var profile = await http.SendAsync(request);
            Assert.Contains("\"golferFirstName\":\"Kiri\"", await profile.Content.ReadAsStringAsync());
        }
        // Closes pooled connections to the copy, so that its file is no longer held open when the
        // rig clears up its folder.
        SqliteConnection.ClearAllPools();
    }

    [SqliteFact("SQLite's online backup; PostgreSQL's is pg_dump")]
    public async Task The_backup_command_replaces_an_existing_file_only_when_told_to()
    {
        await using var rig = await ServerRig.StartAsync(o => o.DemoWorld.Enabled = false);
        var backup = Path.Combine(rig.Folder, "existing.db");
        // Text that is no database shows both that a refusal leaves the file untouched and that
        // the overwrite later replaces all of it.
        await File.WriteAllTextAsync(backup, "keep me");
        var database = "--Server:DatabasePath=" + rig.DatabasePath;

        var (code, output) = await ServerProcess.RunCommandAsync("backup", backup, database);
        // Without the option the command must fail with an exit code that a script can see, and
        // not only with a message.
        Assert.Equal(1, code);
        Assert.Contains("exists; give --overwrite to replace it", output);
        Assert.Equal("keep me", await File.ReadAllTextAsync(backup));

        (code, output) = await ServerProcess.RunCommandAsync("backup", backup, "--overwrite", database);
        Assert.True(code == 0, output);
        await using var copy = new SqliteConnection($"Data Source={backup};Pooling=False");
        // Rows in areas prove that the file is now a real copy and not just an empty database.
        Assert.True(await copy.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM areas") > 0);
        // No partially written copy may be left behind after a successful run.
        Assert.Empty(Directory.GetFiles(rig.Folder, "*.partial-*"));

        (code, output) = await ServerProcess.RunCommandAsync("backup", backup, "--overwrite", "--Server:DatabasePath=" + Path.Combine(rig.Folder, "missing.db"));
        // The overwrite option is given, so this refusal can only be about the missing source and
        // not about the existing target.
        Assert.Equal(1, code);
        Assert.Contains("There is no database at", output);
    }

    [PostgresFact]
    public async Task The_backup_command_on_PostgreSQL_names_pg_dump_and_never_the_password()
    {
        await using var rig = await ServerRig.StartAsync(o => o.DemoWorld.Enabled = false);
        var backup = Path.Combine(rig.Folder, "copy.db");
        // Puts a distinctive password into the real connection settings, so that finding it in the
        // output can only mean the command printed it.
        var connection = new Npgsql.NpgsqlConnectionStringBuilder(rig.Host.Options.Database.ConnectionString) { Password = "s3cret-Passw0rd" };

        var (code, output) = await ServerProcess.RunCommandAsync("backup", backup, "--Server:Database:Provider=postgresql",
            "--Server:Database:ConnectionString=" + connection);
        Assert.Equal(1, code);
        Assert.Contains("pg_dump --format=custom", output);
        // The database name may be shown, and has to be, so that the suggested pg_dump call fits
        // this server.
        Assert.Contains("dbname=" + connection.Database, output);
        Assert.DoesNotContain("s3cret-Passw0rd", output);
        // Nothing may be left at the target path that could be taken for a backup.
        Assert.False(File.Exists(backup));
    }
}
