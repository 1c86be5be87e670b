using System.CommandLine;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Tandrel.Server;
using Tandrel.Server.Accounts;
using Tandrel.Server.Storage;

// Settings: appsettings.json beside the executable, then TANDREL_ environment variables (TANDREL_Server__DatabasePath),
// then command-line settings (--Server:DatabasePath=...). Commands: serve (default), grant-operator, revoke-operator.
var root = new RootCommand("Tandrel application server and account service") { TreatUnmatchedTokensAsErrors = false };
var serve = new Command("serve", "Run the server (the default)") { TreatUnmatchedTokensAsErrors = false };
var email = new Argument<string>("EMAIL") { Description = "E-mail address of the account" };
var grant = new Command("grant-operator", "Give an account the operator role") { TreatUnmatchedTokensAsErrors = false };
grant.Arguments.Add(email);
var revoke = new Command("revoke-operator", "Take the operator role from an account") { TreatUnmatchedTokensAsErrors = false };
revoke.Arguments.Add(email);
root.Subcommands.Add(serve);
root.Subcommands.Add(grant);
root.Subcommands.Add(revoke);

root.SetAction(async (parse, cancellation) => await ServerCommands.ServeAsync(LoadOptions(parse.UnmatchedTokens), cancellation));
serve.SetAction(async (parse, cancellation) => await ServerCommands.ServeAsync(LoadOptions(parse.UnmatchedTokens), cancellation));
grant.SetAction(parse => ServerCommands.SetOperator(LoadOptions(parse.UnmatchedTokens), parse.GetValue(email)!, true));
revoke.SetAction(parse => ServerCommands.SetOperator(LoadOptions(parse.UnmatchedTokens), parse.GetValue(email)!, false));

return await root.Parse(args).InvokeAsync();

static TandrelServerOptions LoadOptions(IReadOnlyList<string> settings)
{
    var configuration = new ConfigurationBuilder()
        .SetBasePath(AppContext.BaseDirectory)
        .AddJsonFile("appsettings.json", optional: true)
        .AddEnvironmentVariables("TANDREL_")
        .AddCommandLine(settings.ToArray())
        .Build();
    var options = new TandrelServerOptions();
    configuration.GetSection("Server").Bind(options);
    return options;
}

internal static class ServerCommands
{
    public static async Task<int> ServeAsync(TandrelServerOptions options, CancellationToken cancellation)
    {
        await using var host = await TandrelServerHost.StartStandaloneAsync(options, cancellation);
        await host.WaitForShutdownAsync(cancellation);
        return 0;
    }

    public static int SetOperator(TandrelServerOptions options, string email, bool isOperator)
    {
        var services = new ServiceCollection();
        services.AddLogging();
        TandrelServerHost.AddServerServices(services, options);
        using var provider = services.BuildServiceProvider();
        var logger = Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;
        provider.GetRequiredService<Database>().Migrate(logger);
        if (!provider.GetRequiredService<AccountStore>().SetOperator(email, isOperator))
        {
            Console.Error.WriteLine($"No account has the e-mail address {email} in {options.DatabasePath}.");
            return 1;
        }
        Console.WriteLine(isOperator ? $"{email} is now an operator." : $"{email} is no longer an operator.");
        return 0;
    }
}
