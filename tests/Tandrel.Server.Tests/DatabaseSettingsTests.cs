/*
 * Checks that a server start with wrong database settings fails with a helpful message, and that
 * neither the message nor the description of a connection shows the password. The start tests take
 * options from ServerRig.OptionsFor, spoil one database setting, and hand the database back to
 * TestDatabase.Drop while the options still describe it correctly.
 */
using Npgsql;

namespace Tandrel.Server.Tests;

/// <summary>The settings that choose the database engine, and what a start that cannot reach the database says.</summary>
public class DatabaseSettingsTests
{
    [Theory]
    [InlineData("mysql")]
    [InlineData("sqlserver")]
    public async Task An_unknown_provider_is_refused_by_name(string provider)
    {
        var folder = Path.Combine(Path.GetTempPath(), "tandrel-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var options = ServerRig.OptionsFor(folder);
        try
        {
            options.Database.Provider = provider;
            var error = await Assert.ThrowsAsync<InvalidOperationException>(() => TandrelServerHost.StartAsync(options));
            Assert.Contains($"\"{provider}\"", error.Message);
            Assert.Contains("postgresql", error.Message);
        }
        finally
        {
            // Drop works from these same options, so the real provider has to be put back first.
            options.Database.Provider = TestEngine.Provider;
            TestDatabase.Drop(options);
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void The_connection_string_is_described_without_its_password()
    {
        var description = Storage.PostgresDialect.Describe("Host=db.example.com;Port=6432;Database=tandrel;Username=app;Password=hunter2-secret");
        Assert.Equal("postgresql://app@db.example.com:6432/tandrel", description);
    }

    [Fact]
    public async Task PostgreSQL_without_a_connection_string_is_refused_with_the_setting_named()
    {
        var options = ServerRig.OptionsFor(Path.Combine(Path.GetTempPath(), "tandrel-tests", Guid.NewGuid().ToString("N")));
        // Dropped before the next line replaces the database settings, since afterwards the
        // options no longer say which database it was.
        TestDatabase.Drop(options);
        options.Database = new DatabaseOptions { Provider = "postgresql" };
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => TandrelServerHost.StartAsync(options));
        Assert.Contains("Server:Database:ConnectionString", error.Message);
    }

    [PostgresFact]
    public async Task A_wrong_database_password_fails_the_start_without_showing_it()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tandrel-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var options = ServerRig.OptionsFor(folder);
        var right = options.Database.ConnectionString;
        try
        {
            const string wrong = "not-the-password-4711";
            // Only the password changes, so host, user and database stay valid and the failure
            // comes from authentication.
            options.Database.ConnectionString = new NpgsqlConnectionStringBuilder(right) { Password = wrong }.ToString();
            var error = await Assert.ThrowsAnyAsync<Exception>(() => TandrelServerHost.StartAsync(options));
            // The full text includes inner exceptions, where a driver's message could carry the
            // password.
            var text = error.ToString();
            Assert.Contains("password authentication failed", text);
            Assert.DoesNotContain(wrong, text);
        }
        finally
        {
            // Drop has to log in itself, which needs the right password again.
            options.Database.ConnectionString = right;
            TestDatabase.Drop(options);
            Directory.Delete(folder, true);
        }
    }
}
