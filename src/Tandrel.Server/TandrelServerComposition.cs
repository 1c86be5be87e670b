/*
 * Registers the server's services in the dependency container and builds its request pipeline. The
 * host runs the registration step before it builds the application and the mapping step right
 * after, both with the same options object. Services registered by type or factory are created on
 * first resolve, so the host's order of resolving decides when the database and its reference data
 * are opened and read. Mapping resolves the endpoint singletons at once, before the host migrates
 * the database, so constructing them must not rely on a current schema.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tandrel.Server.Accounts;
using Tandrel.Server.Api;
using Tandrel.Server.Limits;
using Tandrel.Server.Mail;
using Tandrel.Server.Operations;
using Tandrel.Server.Storage;

namespace Tandrel.Server;

/// <summary>The server's composition: its services and its endpoints, each in one call.</summary>
internal static class TandrelServerComposition
{
    /// <summary>The storage services, which the server commands use without the rest of the server.</summary>
    public static IServiceCollection AddTandrelStorage(this IServiceCollection services, TandrelServerOptions options)
    {
        services.AddSingleton(options);
        // A clock set in the options drives the settings cache, the in-memory rate counter and the
        // purge alike, because they all take this one instance.
        services.AddSingleton(options.Clock ?? TimeProvider.System);
        services.AddSingleton(_ => Database.Create(options));
        services.AddSingleton<AccountStore>();
        services.AddSingleton<ProfileStore>();
        return services;
    }

    /// <summary>
    /// Every service of the server: storage, reference data, the gazetteer, accounts, mail and the operation table
    /// (with <paramref name="moreOperations"/> registered after the server's own).
    /// </summary>
    public static IServiceCollection AddTandrelServer(this IServiceCollection services, TandrelServerOptions options,
        Action<OperationTable>? moreOperations = null)
    {
        services.AddTandrelStorage(options);
        // Must first be resolved after the migration, which creates and seeds the tables it reads;
        // the host does so right after Migrate.
        services.AddSingleton(s => ReferenceData.Load(s.GetRequiredService<Database>()));
        services.AddSingleton<GolferRequestStore>();
        services.AddSingleton<PostStore>();
        services.AddSingleton<SettingsStore>();
        services.AddSingleton<AdminStore>();
        // Unlike the reference data, this comes from the data folder, so the host can resolve it
        // before migrating and hand it to the demo seeding.
        services.AddSingleton(s => GazetteerSource.Load(TandrelServerHost.ResolveDataFolder(options.DataFolder),
            s.GetRequiredService<ILoggerFactory>().CreateLogger("Tandrel.Server")));
        services.AddSingleton(_ => new PasswordHasher(options.PasswordIterations));
        services.AddSingleton<DatabaseRateCounter>();
        // Hands out the DatabaseRateCounter singleton itself, not a second one, when counts are
        // shared. With SharedCounters unset, the "sqlite" dialect gets the in-memory counter,
        // limited by MaxRateKeys.
        services.AddSingleton<IRateCounter>(s => UsesSharedCounters(s.GetRequiredService<Database>(), options)
            ? s.GetRequiredService<DatabaseRateCounter>()
            : new MemoryRateCounter(s.GetRequiredService<TimeProvider>(), options.Limits.MaxRateKeys));
        // The cast yields null when the in-memory counter was chosen, so the purge service is
        // hosted either way and has to accept a null counter.
        services.AddHostedService(s => new RateCountPurge(s.GetRequiredService<IRateCounter>() as DatabaseRateCounter, options,
            s.GetRequiredService<TimeProvider>(), s.GetRequiredService<ILogger<RateCountPurge>>()));
        services.AddSingleton<LoginThrottle>();
        services.AddSingleton(s => CommonPasswords.Load(TandrelServerHost.ResolveDataFolder(options.DataFolder),
            s.GetRequiredService<ILoggerFactory>().CreateLogger("Tandrel.Server")));
        services.AddSingleton<AccountService>();
        services.AddSingleton(_ =>
        {
            // The table has to be complete when this returns: the host calls CreateHandlers on it
            // once, before listening.
            var table = ServerOperations.Register(new OperationTable());
            moreOperations?.Invoke(table);
            return table;
        });
        services.AddSingleton<ApiEndpoint>();
        services.AddSingleton<AccountEndpoint>();
        services.AddSingleton(_ => IMailSender.Create(options.Mail));
        services.AddSingleton<MailQueue>();
        // Forwards to the singleton above. Registering the type again would start a second queue,
        // while senders filled the one that never runs.
        services.AddHostedService(s => s.GetRequiredService<MailQueue>());
        services.AddSingleton<ResetPasswordPages>();
        return services;
    }

    /// <summary>The addresses of <see cref="TandrelServerOptions.TrustedProxies"/>; a text that is no IP address stops the start.</summary>
    public static IReadOnlyList<System.Net.IPAddress> TrustedProxyAddresses(TandrelServerOptions options) =>
        options.TrustedProxies.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Select(text => System.Net.IPAddress.TryParse(text, out var address) ? address
                : throw new InvalidOperationException($"Server:TrustedProxies: \"{text}\" is not an IP address."))
            .ToList();

    /// <summary>Rate counts in the database: when set, else on every engine but SQLite (an embedded, one-process database).</summary>
    public static bool UsesSharedCounters(Database database, TandrelServerOptions options) =>
        options.Limits.SharedCounters ?? database.Dialect.Name != "sqlite";

    /// <summary>The envelope address, the account endpoint, the reset pages and the health check, each answer marked nosniff.</summary>
    public static WebApplication MapTandrelApi(this WebApplication app, TandrelServerOptions options)
    {
        var services = app.Services;
        // With no proxies listed the middleware is left out and X-Forwarded-For has no effect. A
        // malformed entry throws here, before the database is migrated.
        if (TrustedProxyAddresses(options) is { Count: > 0 } proxies)
        {
            // Only the configured proxies are believed (the framework would trust loopback by default).
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = 1 };
            forwarded.KnownProxies.Clear();
            forwarded.KnownIPNetworks.Clear();
            foreach (var proxy in proxies) forwarded.KnownProxies.Add(proxy);
            // Goes ahead of the other middleware so that they see the client's address. With a
            // limit of 1, only the last entry counts: "a, b" yields b.
            app.UseForwardedHeaders(forwarded);
        }
        app.Use((http, next) =>
        {
            // Set before the rest of the pipeline runs, since headers can't change once a response
            // has started.
            http.Response.Headers.XContentTypeOptions = "nosniff";
            return next(http);
        });
        app.MapPost(options.ApiPath, services.GetRequiredService<ApiEndpoint>().HandleAsync);
        app.MapMethods(options.AccountPath, ["GET", "POST"], services.GetRequiredService<AccountEndpoint>().HandleAsync);
        // Touches no database, so it tells only that the process answers; readiness is checked
        // separately below.
        app.MapGet(options.HealthPath, () => "ok");
        var database = services.GetRequiredService<Database>();
        var readyLog = services.GetRequiredService<ILoggerFactory>().CreateLogger("Tandrel.Server.Ready");
        app.MapGet(options.ReadyPath, async (Microsoft.AspNetCore.Http.HttpContext http) =>
        {
            http.Response.Headers.CacheControl = "no-store";
            // Null means ready and gives 200; a text becomes the body of a 503. The check also
            // ends when the client disconnects.
            var problem = await database.CheckReadyAsync(options.ReadyTimeout, readyLog, http.RequestAborted);
            http.Response.StatusCode = problem is null ? 200 : 503;
            http.Response.ContentType = "text/plain; charset=utf-8";
            await http.Response.WriteAsync(problem ?? "ready", http.RequestAborted);
        });
        services.GetRequiredService<ResetPasswordPages>().Map(app);
        return app;
    }
}
