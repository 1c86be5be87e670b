/*
 * Checks how the server treats its stored data, its connections and its log. The storage tests
 * cover parallel profile saves, Unix file modes, and the closing of idle or surplus connections,
 * which they observe through raw TCP clients. The refusal test adds a log provider that gathers
 * lines in a queue, sends hostile input and then searches the queue. Every test runs against its
 * own ServerRig.
 */
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;

namespace Tandrel.Server.Tests.Hardening;

public sealed class StorageTests
{
    [Fact]
    public async Task Parallel_saves_of_different_profile_keys_keep_both_changes()
    {
        await using var rig = await ServerRig.StartAsync();
        var kiri = await rig.NewUserAsync("kiri@example.com");
        await rig.SaveProfileAsync(kiri, ServerRig.GolferForm(kiri.Email));
        for (int i = 0; i < 100; i++)
        {
            // Both saves start together and touch different keys. If a save wrote back the whole
            // profile it had read, one of the two changes could be lost; a hundred rounds give
            // such an overlap many chances to show.
            await Task.WhenAll(
                rig.SaveProfileAsync(kiri, ("golferFirstName", $"First {i}")),
                rig.SaveProfileAsync(kiri, ("phoneNumber", $"21{i:D6}")));
            var profile = await rig.CallAsync(kiri, "userData", "getUserData", ServerRig.UserId(kiri.Id));
            // The values change with each round, for example "First 7" and "21000007", so a value
            // left over from the round before does not pass.
            Assert.Equal(($"First {i}", $"21{i:D6}"),
                (profile.GetProperty("golferFirstName").GetString(), profile.GetProperty("phoneNumber").GetString()));
        }
    }

    [SqliteFact("the modes of the database file and its side files")]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task The_database_its_side_files_and_the_outbox_are_the_server_users_alone()
    {
        string? databaseFolder = null;
        await using var rig = await ServerRig.StartAsync(o =>
        {
            // The database is moved two folders down, to data/db, neither of which the test
            // creates. The server has to make them itself, and their modes can then be checked.
            databaseFolder = Path.Combine(Path.GetDirectoryName(o.DatabasePath)!, "data", "db");
            o.DatabasePath = Path.Combine(databaseFolder, "tandrel.db");
        });
        var kiri = await rig.NewUserAsync("kiri@example.com");
        await rig.SaveProfileAsync(kiri, ServerRig.GolferForm(kiri.Email));
        // A reset request puts a mail in the outbox, so that there is a mail file whose mode can
        // be checked.
        using (var form = new FormUrlEncodedContent([KeyValuePair.Create("email", kiri.Email)]))
            (await rig.Http.PostAsync(rig.Host.ResetPageAddress, form)).Dispose();
        var mail = Assert.Single(await rig.OutboxAsync());

        // Read and write for the owner alone, 0600 in octal. A folder also needs the execute bit
        // to be entered, which makes it 0700.
        const UnixFileMode file = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        const UnixFileMode folder = file | UnixFileMode.UserExecute;
        var database = Path.Combine(databaseFolder!, "tandrel.db");
        // The side files exist while connections are open (another test clearing the pools may end them).
        foreach (var path in new[] { database, database + "-wal", database + "-shm", mail }.Where(p => p == database || p == mail || File.Exists(p)))
            Assert.Equal((path, file), (path, File.GetUnixFileMode(path)));
        // The path is part of each compared pair only so that a failure names the file or folder
        // at fault.
        foreach (var path in new[] { databaseFolder!, Path.GetDirectoryName(databaseFolder)!, rig.OutboxFolder })
            Assert.Equal((path, folder), (path, File.GetUnixFileMode(path)));
    }

    [Fact]
    public async Task An_idle_connection_is_closed_by_the_server()
    {
        // Both timeouts are shortened, so whichever governs a connection that has sent nothing, it
        // runs out after about a second.
        await using var rig = await ServerRig.StartAsync(o => o.Limits.KeepAliveTimeout = o.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(1));
        using var idle = new TcpClient();
        await idle.ConnectAsync(rig.Host.BaseAddress.Host, rig.Host.BaseAddress.Port);
        var stream = idle.GetStream();
        var buffer = new byte[256];
        // An upper bound for the whole wait: if the server never closes, the read is cancelled
        // after 60 seconds and the test fails.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        // Nothing is sent: the server gives up on the request line and closes (an answer, if any, then the end).
        int read;
        try
        {
            // Reads past any answer until a read returns zero, which is how TCP reports that the
            // other side has closed.
            while ((read = await stream.ReadAsync(buffer, limit.Token)) > 0) { }
        }
        catch (IOException)
        {
            // A reset surfaces as an IOException and counts as closed, just like an orderly end.
            read = 0;
        }
        Assert.Equal(0, read);
        Assert.False(limit.IsCancellationRequested);
    }

    [Fact]
    public async Task Connections_beyond_the_limit_are_closed_at_once()
    {
        await using var rig = await ServerRig.StartAsync(o =>
        {
            o.Limits.MaxConnections = 2;
            // With ten minute timeouts, the idle rule cannot be what closes the third connection
            // within the 60 seconds allowed below.
            o.Limits.KeepAliveTimeout = o.Limits.RequestHeadersTimeout = TimeSpan.FromMinutes(10);
        });
        // The clients are kept in a list so that they stay open, and fill the limit, until the
        // finally block.
        var held = new List<TcpClient>();
        try
        {
            for (int i = 0; i < 2; i++)
            {
                var client = new TcpClient();
                await client.ConnectAsync(rig.Host.BaseAddress.Host, rig.Host.BaseAddress.Port);
                held.Add(client);
            }
            // Give the server the two connections before the third arrives.
            await Task.Delay(200);
            using var third = new TcpClient();
            await third.ConnectAsync(rig.Host.BaseAddress.Host, rig.Host.BaseAddress.Port);
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            int read;
            try
            {
                // The TCP connect itself can succeed, because the system completes it before the
                // server decides; the refusal shows only in this read, as zero bytes or a reset.
                read = await third.GetStream().ReadAsync(new byte[16], limit.Token);
            }
            catch (IOException)
            {
                read = 0;
            }
            Assert.Equal(0, read);
            Assert.False(limit.IsCancellationRequested);
        }
        finally
        {
            foreach (var client in held) client.Dispose();
        }
    }
}

public sealed class RefusalLogTests
{
    /// <summary>
    /// Gathers lines from all categories into one queue. The queue is concurrent because the server
    /// logs from several threads at once.
    /// </summary>
    private sealed class Collector : ILoggerProvider
    {
        public System.Collections.Concurrent.ConcurrentQueue<(LogLevel Level, string Text)> Lines { get; } = new();
        public ILogger CreateLogger(string categoryName) => new Logger(this);
        public void Dispose() { }

        private sealed class Logger(Collector owner) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
            public bool IsEnabled(LogLevel logLevel) => true;
            /// <summary>
            /// Formats the line at once and appends the exception text, so input leaked through an
            /// exception would be found too.
            /// </summary>
            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
                owner.Lines.Enqueue((logLevel, formatter(state, exception) + exception));
        }
    }

    [Theory]
    [InlineData(LogLevel.Information)]
    [InlineData(LogLevel.Debug)]
    public async Task Refusals_are_logged_at_debug_with_a_short_reason_and_never_the_input(LogLevel level)
    {
        var collector = new Collector();
        await using var rig = await ServerRig.StartAsync(o => o.LogLevel = level, logging: b => b.AddProvider(collector));
        var kiri = await rig.NewUserAsync("kiri@example.com");
        // Line breaks, an escape sequence and a marker text try to forge a log line, and 5000 more
        // characters test that long input is not copied.
        var hostile = "\r\n\u001b[31mFAKE LINE " + new string('A', 5000);
        // The hostile text goes in by three routes: as envelope category, as profile key, and
        // below as a login password.
        using (await rig.PostAsync(kiri.Token, ServerRig.Envelope(hostile, "x"))) { }
        using (await rig.PostAsync(kiri.Token, ServerRig.Envelope("userData", "setUserData", new JsonObject
        {
            ["userId"] = kiri.Id,
            ["data"] = new JsonArray(new JsonObject { ["key"] = hostile, ["value"] = "1" }),
        }))) { }
        // The first 400 characters still contain the line break, the escape character and the
        // marker.
        await rig.LoginAsync("kiri@example.com", hostile[..400]);
        // Stops the server before the queue is read, so that lines logged during the shutdown are
        // searched as well.
        await rig.Host.StopAsync();

        var lines = collector.Lines.ToList();
        Assert.All(lines, l => Assert.DoesNotContain("FAKE LINE", l.Text));
        Assert.All(lines, l => Assert.DoesNotContain('\u001b', l.Text));
        // This also passes when no line matches, so the branches below settle whether refusals
        // must be present or absent at each level.
        Assert.All(lines.Where(l => l.Text.Contains("refused")), l => Assert.Equal(LogLevel.Debug, l.Level));
        if (level == LogLevel.Debug)
        {
            Assert.Contains(lines, l => l.Text.Contains("refused with 400: unknown request type or category"));
            Assert.Contains(lines, l => l.Text.Contains("userData/setUserData refused with 400: unknown profile key"));
        }
        else Assert.DoesNotContain(lines, l => l.Text.Contains("refused"));
    }
}
