/*
 * Gives a test its own server through an asynchronous factory, and client settings that point at
 * it. StartAsync makes a randomly named folder, starts the host on it and wraps the two;
 * ClientSettings reads the address from the running host, and DisposeAsync stops the host before
 * it deletes the folder.
 */
using Microsoft.Extensions.Logging;
using Tandrel.App.Accounts;
using Tandrel.Server;

namespace Tandrel.EndToEnd.Tests.Accounts;

/// <summary>A real application server on 127.0.0.1 with a fresh database in its own folder.</summary>
public sealed class AccountServer : IAsyncDisposable
{
    public const string Password = "fairway-42";

    private AccountServer(string folder, TandrelServerHost host)
    {
        Folder = folder;
        Host = host;
    }

    public string Folder { get; }
    public TandrelServerHost Host { get; }

    public static async Task<AccountServer> StartAsync(Action<TandrelServerOptions>? configure = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "tandrel-login-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // Port 0 lets the system pick a free port, so clients must take the address from Host.
        var options = new TandrelServerOptions
        {
            Address = "http://127.0.0.1:0",
            DatabasePath = Path.Combine(folder, "tandrel.db"),
            PasswordIterations = 1000,
            Mail = new MailOptions { OutboxFolder = Path.Combine(folder, "outbox") },
            LogLevel = LogLevel.Warning,
        };
        // Runs after the defaults are set, so a test can override them.
        configure?.Invoke(options);
        return new AccountServer(folder, await TandrelServerHost.StartAsync(options));
    }

    public AccountLoginSettings ClientSettings(Action<AccountLoginSettings>? configure = null)
    {
        var settings = new AccountLoginSettings { Address = Host.AccountAddress.ToString() };
        configure?.Invoke(settings);
        return settings;
    }

    /// <summary>A fresh e-mail address for an account of this test.</summary>
    public static string NewEmail() => "golfer-" + Guid.NewGuid().ToString("N")[..10] + "@example.org";

    public async ValueTask DisposeAsync()
    {
        await Host.DisposeAsync();
        // Pooled SQLite connections can hold the database file open after the host has stopped,
        // which can block the delete.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
