/*
 * Runs the server's command line in a separate process and judges it by exit code and printed
 * text. RunServerCommandAsync starts the process and collects both output streams. The role test
 * also keeps a server running on the same database and calls the Probe operation to see whether a
 * change made by the other process takes effect there.
 */
using System.Diagnostics;
using System.Net;

namespace Tandrel.Server.Tests;

/// <summary>The server executable's operator commands, run as their own process on the test server's database.</summary>
public class ServerCommandTests
{
    private static async Task<(int ExitCode, string Output)> RunServerCommandAsync(params string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // ArgumentList hands over each entry as one argument, so paths and connection strings with
        // spaces need no quoting.
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tandrel.Server.dll"));
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        // Both reads start before the wait: a process that fills an unread pipe would block and
        // never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        // A command that keeps running, such as a server that started after all, fails the test
        // with a timeout after two minutes.
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(2));
        return (process.ExitCode, await output + await error);
    }

    /// <summary>
    /// Does nothing but succeed, so the reply's status depends on the access rule alone.
    /// </summary>
    private sealed class Probe : Api.IOperation
    {
        public ValueTask<Api.OperationResult> HandleAsync(Api.OperationContext context) => ValueTask.FromResult(Api.OperationResult.Empty);
    }

    [Fact]
    public async Task GrantAndRevokeOperatorCommandsChangeTheRoleInTheConfiguredDatabase()
    {
        // The role is changed from outside this server, so with a zero cache lifetime the very
        // next request must see it.
        await using var rig = await ServerRig.StartAsync(o => o.CacheLifetime = TimeSpan.Zero,
            t => t.Add<Probe>("admin", "probe", Api.AccessRule.Operator));
        var user = await rig.NewUserAsync("op@example.com");
        var database = rig.DatabaseSettings();

        var (code, output) = await RunServerCommandAsync(["grant-operator", "Op@Example.com", .. database]);
        Assert.True(code == 0, output);
        using (var allowed = await rig.PostAsync(user.Token, ServerRig.Envelope("admin", "probe")))
            Assert.Equal(HttpStatusCode.OK, allowed.StatusCode);

        (code, output) = await RunServerCommandAsync(["revoke-operator", "op@example.com", .. database]);
        Assert.True(code == 0, output);
        await rig.RefusedAsync(user.Token, HttpStatusCode.Forbidden, "admin", "probe");

        (code, output) = await RunServerCommandAsync(["grant-operator", "nobody@example.com", .. database]);
        // An unknown address must fail with a message that names it.
        Assert.Equal(1, code);
        Assert.Contains("nobody@example.com", output);
    }

    [Theory]
    [InlineData("Unknown argument \"--adress=http://127.0.0.1:0\"", "--adress=http://127.0.0.1:0")]
    [InlineData("Unknown argument \"databse.db\"", "serve", "databse.db")]
    [InlineData("Unknown argument \"--Server:Address\"", "--Server:Address")]
    [InlineData("'abc' at 'Server:PasswordIterations'", "--Server:PasswordIterations=abc")]
    [InlineData("Invalid url: 'nonsense'", "--Server:Address=nonsense", "--Server:DemoWorld:Enabled=false")]
    public async Task BadArgumentsAndSettingsEndWithOneClearLineAndExitCode1(string expected, params string[] arguments)
    {
        // Each case gets its own folder for the database path, removed again even when an
        // assertion fails.
        var folder = Path.Combine(Path.GetTempPath(), "tandrel-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var (code, output) = await RunServerCommandAsync([.. arguments, "--Server:DatabasePath=" + Path.Combine(folder, "t.db")]);
            Assert.Equal(1, code);
            Assert.Contains(expected, output);
            // Lines of a .NET stack trace begin with this text, so an unhandled exception would be
            // caught here.
            Assert.DoesNotContain("   at ", output);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public async Task HelpNamesTheCommandsAndHowSettingsAreGiven()
    {
        var (code, output) = await RunServerCommandAsync("--help");
        Assert.Equal(0, code);
        // "TANDREL_" is the prefix for settings given as environment variables; the entries ending
        // in "=" show the command-line form.
        foreach (var text in new[] { "grant-operator", "revoke-operator", "serve", "--Server:Address=", "--Server:DatabasePath=", "--Server:Database:Provider=postgresql",
            "--Server:Database:ConnectionString=", "TANDREL_" })
            Assert.Contains(text, output);
    }
}
