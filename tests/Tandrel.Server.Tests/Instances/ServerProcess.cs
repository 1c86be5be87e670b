/*
 * Launches the built server with dotnet as a child process and talks to it over HTTP, so that a
 * test can also signal it and read its exit code. StartAsync starts the process and two pumps copy
 * its output into one buffer; the pump that meets the listening line completes a task with the
 * address, and BaseAddress and the request helpers build on that. RunCommandAsync shares the start
 * information but creates no instance. Whoever receives an instance must dispose it, which kills a
 * process still running.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.RegularExpressions;
using Tandrel.Server.Accounts;

namespace Tandrel.Server.Tests.Instances;

/// <summary>The real server executable (the build of src/Tandrel.Server beside the tests) run as a child process on 127.0.0.1.</summary>
public sealed partial class ServerProcess : IAsyncDisposable
{
    private readonly Process _process;
    /// <summary>
    /// Two pumps append while a test may be reading Output. StringBuilder is not thread-safe, so
    /// each access takes the lock on this object.
    /// </summary>
    private readonly StringBuilder _output = new();
    /// <summary>
    /// Continuations run asynchronously so that the code waiting in StartAsync does not run inside
    /// the pump's reading loop and hold it up.
    /// </summary>
    private readonly TaskCompletionSource<Uri> _listening = new(TaskCreationOptions.RunContinuationsAsynchronously);

    [GeneratedRegex(@"listening on (http://127\.0\.0\.1:\d+)/")]
    private static partial Regex ListeningLine();

    private ServerProcess(Process process)
    {
        _process = process;
        Http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 2000 }) { Timeout = TimeSpan.FromMinutes(2) };
    }

    public HttpClient Http { get; }
    /// <summary>
    /// Null only until StartAsync has seen the listening line; the instance is handed out after
    /// that.
    /// </summary>
    public Uri BaseAddress { get; private set; } = null!;
    public Uri ApiAddress => new(BaseAddress, "/api");
    public Uri AccountAddress => new(BaseAddress, "/account");
    public int Id => _process.Id;
    public bool HasExited => _process.HasExited;

    /// <summary>What the process wrote so far (standard output and error), for failure messages.</summary>
    public string Output { get { lock (_output) return _output.ToString(); } }

    /// <summary>
    /// Redirecting the streams and editing the environment both need UseShellExecute off.
    /// ArgumentList passes each entry as one argument, so a path or connection string with spaces
    /// stays whole. The variable names are copied to a list before removal, so the collection does
    /// not change while it is enumerated.
    /// </summary>
    private static ProcessStartInfo StartInfo(IEnumerable<string> arguments)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tandrel.Server.dll"));
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        // The child reads no settings of the test machine's environment.
        foreach (var name in start.Environment.Keys.Where(k => k.StartsWith("TANDREL_", StringComparison.Ordinal)).ToList())
            start.Environment.Remove(name);
        return start;
    }

    /// <summary>
    /// The settings every child server gets: a free port, the database of <paramref name="options"/> (a test engine's
    /// database from <see cref="ServerRig.OptionsFor"/>), the test fixtures' reference data, cheap hashes.
    /// </summary>
    public static string[] Settings(TandrelServerOptions options, params string[] more) =>
    [
        "--Server:Address=http://127.0.0.1:0",
        .. options.Database.Provider == "postgresql"
            ? new[] { "--Server:Database:Provider=postgresql", "--Server:Database:ConnectionString=" + options.Database.ConnectionString }
            : new[] { "--Server:DatabasePath=" + options.DatabasePath },
        "--Server:DataFolder=" + Path.Combine(AppContext.BaseDirectory, "Fixtures"),
        "--Server:PasswordIterations=1000",
        "--Server:Mail:OutboxFolder=" + options.Mail.OutboxFolder,
        "--Server:Limits:AccountsPerClient=100000",
        "--Server:Limits:WritesPerUser=100000",
        .. more,
    ];

    /// <summary>Starts "serve" with <paramref name="settings"/> and waits until it listens.</summary>
    public static async Task<ServerProcess> StartAsync(params string[] settings)
    {
        var server = new ServerProcess(Process.Start(StartInfo(["serve", .. settings]))!);
        // Both streams must be drained from the start: a child that fills a pipe nobody reads
        // blocks on its next write and might never reach the listening line.
        server.Pump(server._process.StandardOutput);
        server.Pump(server._process.StandardError);
        var exited = server._process.WaitForExitAsync();
        // Three outcomes race: the server listens, it exits early, or two minutes pass. WhenAny
        // itself does not throw, so the comparison below decides.
        var first = await Task.WhenAny(server._listening.Task, exited, Task.Delay(TimeSpan.FromMinutes(2)));
        if (first != server._listening.Task)
        {
            // The caller never gets this instance, so a child that is still running has to be
            // ended here. Output stays readable after disposal.
            await server.DisposeAsync();
            throw new InvalidOperationException("The server did not start:\n" + server.Output);
        }
        server.BaseAddress = new Uri(server._listening.Task.Result + "/");
        return server;
    }

    /// <summary>
    /// Reads until the child closes the stream and ReadLineAsync returns null. Nobody awaits the
    /// task. TrySetResult ignores a second matching line, where SetResult would throw and end the
    /// pump.
    /// </summary>
    private void Pump(StreamReader reader) => _ = Task.Run(async () =>
    {
        while (await reader.ReadLineAsync() is { } line)
        {
            lock (_output) _output.AppendLine(line);
            if (ListeningLine().Match(line) is { Success: true } match) _listening.TrySetResult(new Uri(match.Groups[1].Value));
        }
    });

    /// <summary>Runs a server command (not "serve") to its end.</summary>
    public static async Task<(int ExitCode, string Output)> RunCommandAsync(params string[] arguments)
    {
        using var process = Process.Start(StartInfo(arguments))!;
        // Both reads begin before the wait, since a child blocked on a full pipe would never exit.
        // The result holds all of standard output first, then standard error, not interleaved as
        // written.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(2));
        return (process.ExitCode, await output + await error);
    }

    /// <summary>
    /// Process.Kill cannot send SIGTERM, hence the direct call to libc, which ties the signal
    /// methods to Unix-like systems. It returns 0 on success, which both callers assert.
    /// </summary>
    [DllImport("libc", SetLastError = true, EntryPoint = "kill")]
    private static extern int SendSignal(int pid, int signal);

    /// <summary>SIGTERM: the server stops as a service manager asks it to.</summary>
    public void Terminate() => Assert.Equal(0, SendSignal(_process.Id, 15));

    /// <summary>SIGKILL: the process ends at once, nothing of it runs on.</summary>
    public void Kill() => Assert.Equal(0, SendSignal(_process.Id, 9));

    /// <summary>
    /// Sends no signal itself. When the time runs out it throws TimeoutException and the process
    /// keeps running until disposal.
    /// </summary>
    public async Task<int> WaitForExitAsync(TimeSpan timeout)
    {
        await _process.WaitForExitAsync().WaitAsync(timeout);
        return _process.ExitCode;
    }

    /// <summary>
    /// An HTTP error status throws, but a refusal sent with a success status is returned, so
    /// callers check "success" themselves.
    /// </summary>
    public async Task<Dictionary<string, string>> AccountAsync(params (string Name, string Value)[] fields)
    {
        using var content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Name, f.Value)));
        using var response = await Http.PostAsync(AccountAddress, content);
        response.EnsureSuccessStatusCode();
        return AccountProtocol.Decode(await response.Content.ReadAsStringAsync())![0];
    }

    public Task<Dictionary<string, string>> LoginAsync(string email, string password = ServerRig.Password) =>
        AccountAsync(("action", "AuthorizeUser"), ("username", email), ("password", password));

    /// <summary>Creates an account and logs it in.</summary>
    public async Task<User> NewUserAsync(string email)
    {
        // Each answer is asserted before it is used, so a refusal fails with the server's message
        // and not at the parsing of a missing uid.
        var created = await AccountAsync(("action", "CreateUser"), ("username", email), ("email", email), ("password", ServerRig.Password));
        Assert.True(created["success"] == "true", created.GetValueOrDefault("message"));
        var login = await LoginAsync(email);
        Assert.True(login["success"] == "true", login.GetValueOrDefault("message"));
        return new User(int.Parse(login["uid"]), login["user_email"], login["token"]);
    }

    /// <summary>
    /// Returns the response whatever its status; the caller disposes it.
    /// </summary>
    public async Task<HttpResponseMessage> PostAsync(string token, string body, CancellationToken cancellation = default)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, ApiAddress) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return await Http.SendAsync(request, cancellation);
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        if (!_process.HasExited)
        {
            // The process can end between the check and this call, and that must not fail the
            // disposal.
            try { _process.Kill(); } catch (InvalidOperationException) { }
            await _process.WaitForExitAsync();
        }
        _process.Dispose();
    }
}
