/*
 * Runs a server at trace level with a provider that keeps its log lines in memory, and takes one
 * account through login, a refused request, a password reset and logout. The host is then stopped
 * and the joined lines are searched: the refusal and the database description must be there, the
 * passwords and tokens must not.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Logging;

namespace Tandrel.Server.Tests;

public class LoggingTests
{
    private sealed class Collector : ILoggerProvider
    {
        /// <summary>
        /// Loggers of all categories write to this one queue, possibly from several threads at
        /// once.
        /// </summary>
        public ConcurrentQueue<string> Lines { get; } = new();
        public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);
        public void Dispose() { }

        private sealed class Logger(Collector owner, string category) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
            public bool IsEnabled(LogLevel logLevel) => true;
            /// <summary>
            /// The exception's full text is kept beside the message, so a secret that appears only
            /// in an exception is found too.
            /// </summary>
            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
                owner.Lines.Enqueue($"{category} {logLevel}: {formatter(state, exception)} {exception}");
        }
    }

    [Fact]
    public async Task RequestsAreLoggedWithTheirNumberAndNoSecretIsLogged()
    {
        var collector = new Collector();
        await using var rig = await ServerRig.StartAsync(o => o.LogLevel = LogLevel.Trace, logging: b => b.AddProvider(collector));
        const string password = "very secret pw";
        var created = await rig.CreateAccountAsync("kiri@example.com", password);
        var wrong = await rig.LoginAsync("kiri@example.com", "wrong secret pw");
        var login = await rig.LoginAsync("kiri@example.com", password);
        var user = new User(int.Parse(login["uid"]), "kiri@example.com", login["token"]);
        await rig.CallAsync(user, "locations", "getLocations");
        // Asking for the data of another user id provokes the 403 whose log line is checked below.
        await rig.RefusedAsync(user.Token, HttpStatusCode.Forbidden, "userData", "getUserData", ServerRig.UserId(user.Id + 1));

        using (var form = new FormUrlEncodedContent([KeyValuePair.Create("email", "kiri@example.com")]))
            (await rig.Http.PostAsync(rig.Host.ResetPageAddress, form)).Dispose();
        // Single also asserts that the reset request produced exactly one mail.
        var mail = await MimeKit.MimeMessage.LoadAsync((await rig.OutboxAsync()).Single());
        var link = Regex.Match(mail.TextBody ?? "", @"\S+confirm\?token=\S+").Value;
        (await rig.Http.GetAsync(link)).Dispose();
        // Skips the 6 characters of "token=" and decodes the rest, so "token=a%2Fb" gives "a/b",
        // the plain form to search for.
        var resetToken = WebUtility.UrlDecode(link[(link.IndexOf("token=", StringComparison.Ordinal) + 6)..]);

        await rig.AccountAsync(("action", "Logout"), ("token", user.Token));
        // Stopping first lets the lines written during shutdown be part of the search.
        await rig.Host.StopAsync();

        var log = string.Join("\n", collector.Lines);
        Assert.Contains("refused with 403", log);
        // The start line names the database; a PostgreSQL password in the connection string never shows.
        using (var database = Storage.Database.Create(rig.Host.Options)) Assert.Contains("with database " + database.Description, log);
        if (TestDatabase.IsPostgres)
            Assert.DoesNotContain(new Npgsql.NpgsqlConnectionStringBuilder(rig.Host.Options.Database.ConnectionString).Password!, log);
        Assert.Matches(@"\[\d+\]: userData/getUserData refused", log);
        foreach (var secret in new[] { password, "wrong secret pw", user.Token, resetToken })
            Assert.DoesNotContain(secret, log);
        // Confirms that one password was accepted and the other refused, without which their
        // absence from the log would prove little.
        Assert.Equal("true", created["success"]);
        Assert.Equal("false", wrong["success"]);
    }
}
