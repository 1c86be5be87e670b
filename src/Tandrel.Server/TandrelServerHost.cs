using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Tandrel.Server.Api;
using Tandrel.Server.Demo;
using Gazetteer = Tandrel.Server.Geography.Gazetteer;
using Tandrel.Server.Storage;

namespace Tandrel.Server;

/// <summary>
/// The application server, standalone or embedded: upgrades the database, loads the reference data and listens.
/// <code>
/// await using var server = await TandrelServerHost.StartAsync(new TandrelServerOptions { Address = "http://127.0.0.1:0", DatabasePath = path });
/// // post envelopes to server.ApiAddress, the account form to server.AccountAddress
/// </code>
/// </summary>
public sealed class TandrelServerHost : IAsyncDisposable, IDisposable
{
    private readonly WebApplication _app;
    private int _stopped;

    private TandrelServerHost(WebApplication app, TandrelServerOptions options, Uri baseAddress)
    {
        _app = app;
        Options = options;
        BaseAddress = baseAddress;
        ApiAddress = new Uri(baseAddress, options.ApiPath);
        AccountAddress = new Uri(baseAddress, options.AccountPath);
        ResetPageAddress = new Uri(baseAddress, options.ResetPasswordPath);
        HealthAddress = new Uri(baseAddress, options.HealthPath);
        ReadyAddress = new Uri(baseAddress, options.ReadyPath);
    }

    public TandrelServerOptions Options { get; }

    /// <summary>The address the server listens on, with the actual port when port 0 was asked for.</summary>
    public Uri BaseAddress { get; }
    public Uri ApiAddress { get; }
    public Uri AccountAddress { get; }
    public Uri ResetPageAddress { get; }
    public Uri HealthAddress { get; }
    public Uri ReadyAddress { get; }

    /// <summary>Starts and waits; safe to call from a thread with a single-threaded synchronization context.</summary>
    public static TandrelServerHost Start(TandrelServerOptions options, Action<ILoggingBuilder>? logging = null) =>
        Task.Run(() => StartAsync(options, logging)).GetAwaiter().GetResult();

    public static Task<TandrelServerHost> StartAsync(TandrelServerOptions options, Action<ILoggingBuilder>? logging = null,
        CancellationToken cancellation = default) => StartAsync(options, logging, null, cancellation);

    /// <summary>The standalone program: like <see cref="StartAsync(TandrelServerOptions, Action{ILoggingBuilder}?, CancellationToken)"/>, and Ctrl+C or SIGTERM stop the server.</summary>
    internal static Task<TandrelServerHost> StartStandaloneAsync(TandrelServerOptions options, CancellationToken cancellation) =>
        StartAsync(options, null, null, cancellation, consoleLifetime: true);

    /// <summary>Starts with further operations registered after the server's own (used by the tests).</summary>
    internal static async Task<TandrelServerHost> StartAsync(TandrelServerOptions options, Action<ILoggingBuilder>? logging,
        Action<OperationTable>? moreOperations, CancellationToken cancellation, bool consoleLifetime = false)
    {
        var app = Build(options, logging, moreOperations, consoleLifetime);
        try
        {
            var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Tandrel.Server");
            var database = app.Services.GetRequiredService<Database>();
            var dataFolder = ResolveDataFolder(options.DataFolder);
            var gazetteer = app.Services.GetRequiredService<Gazetteer>();
            database.Migrate(logger, (connection, transaction) =>
            {
                ReferenceData.Seed(connection, transaction, dataFolder, logger);
                DemoWorld.Seed(connection, transaction, options, gazetteer, app.Services.GetRequiredService<TimeProvider>(), logger);
                DemoPosts.Seed(connection, transaction, options, app.Services.GetRequiredService<TimeProvider>(), logger);
            });
            // Read once here, not on a request's thread: the reference data is the last blocking read.
            app.Services.GetRequiredService<ReferenceData>();
            app.Services.GetRequiredService<OperationTable>().CreateHandlers(app.Services);

            await app.StartAsync(cancellation);
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            var baseAddress = new Uri(address.Replace("[::]", "127.0.0.1").Replace("0.0.0.0", "127.0.0.1").TrimEnd('/') + "/");
            app.Services.GetRequiredService<Accounts.ResetPasswordPages>().PublicBase =
                options.PublicAddress.Length > 0 ? options.PublicAddress : baseAddress.ToString();
            logger.LogInformation("Tandrel server listening on {Address} with database {Database}", baseAddress, database.Description);
            return new TandrelServerHost(app, options, baseAddress);
        }
        catch
        {
            // Stopped before it is disposed: background services cancelled by a bare dispose (one whose pool thread
            // has not begun yet ends as a cancelled task) would be reported by the host as faults, with a stack trace.
            try
            {
                await app.StopAsync(CancellationToken.None);
            }
            catch (Exception stop)
            {
                app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Tandrel.Server")
                    .LogDebug("Stopping after the failed start: {Reason}", stop.Message);
            }
            await app.DisposeAsync();
            throw;
        }
    }

    internal static string ResolveDataFolder(string folder) =>
        Path.IsPathRooted(folder) ? folder : Path.Combine(AppContext.BaseDirectory, folder);

    internal WebApplication App => _app;

    private static WebApplication Build(TandrelServerOptions options, Action<ILoggingBuilder>? logging,
        Action<OperationTable>? moreOperations, bool consoleLifetime)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(TandrelServerHost).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = Environments.Production,
        });
        // Every setting comes from the options object; nothing is read from the process's configuration here.
        builder.Configuration.Sources.Clear();
        builder.Configuration.AddInMemoryCollection();
        builder.WebHost.UseUrls(options.Address);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = options.MaxRequestBodyBytes;
            // Idle and half-open connections are closed: no client can hold thousands of them open.
            if (options.Limits.MaxConnections > 0)
            {
                kestrel.Limits.MaxConcurrentConnections = options.Limits.MaxConnections;
                kestrel.Limits.MaxConcurrentUpgradedConnections = options.Limits.MaxConnections;
            }
            kestrel.Limits.KeepAliveTimeout = options.Limits.KeepAliveTimeout;
            kestrel.Limits.RequestHeadersTimeout = options.Limits.RequestHeadersTimeout;
            kestrel.Limits.MaxRequestHeadersTotalSize = 32 * 1024;
            kestrel.Limits.MinRequestBodyDataRate = new Microsoft.AspNetCore.Server.Kestrel.Core.MinDataRate(240, TimeSpan.FromSeconds(5));
        });

        builder.Logging.ClearProviders();
        if (logging is null) builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        else logging(builder.Logging);
        builder.Logging.SetMinimumLevel(options.LogLevel);
        // Request lines carry query strings (reset tokens): keep the framework's own request logging quiet.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.Hosting", LogLevel.Warning);
        // A failed start is thrown to the caller, which reports it; the host's own stack-trace line would repeat it.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.Critical);

        // Embedded, the server leaves the process's signals to its owner and stops only when asked.
        if (!consoleLifetime) builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        // A stop lets requests in flight finish, for at most this long; Kestrel then closes what is left.
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = options.ShutdownTimeout);
        builder.Services.AddTandrelServer(options, moreOperations);

        var app = builder.Build();
        app.MapTandrelApi(options);
        return app;
    }

    /// <summary>Completes when the server is asked to stop (Ctrl+C, SIGTERM, or <see cref="StopAsync"/>).</summary>
    public Task WaitForShutdownAsync(CancellationToken cancellation = default) => _app.WaitForShutdownAsync(cancellation);

    public async Task StopAsync(CancellationToken cancellation = default)
    {
        if (Interlocked.Exchange(ref _stopped, 1) == 0) await _app.StopAsync(cancellation);
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        await _app.DisposeAsync();
    }

    /// <summary>Stops and waits; like <see cref="Start"/>, it does not need the caller's synchronization context.</summary>
    public void Dispose() => Task.Run(() => DisposeAsync().AsTask()).GetAwaiter().GetResult();

    private sealed class EmbeddedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    /// <summary>
    /// Grants or revokes the operator role of the account with <paramref name="email"/> in the database of
    /// <paramref name="options"/> (creating or upgrading the schema if needed); 0 when done, 1 when no account has
    /// the address. Writes one line saying which.
    /// </summary>
    public static int SetOperator(TandrelServerOptions options, string email, bool isOperator) =>
        ServerCommands.SetOperator(options, email, isOperator);
}
