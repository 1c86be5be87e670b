/*
 * Parses the command line and runs one of the commands: the server itself, a database backup, or
 * granting and revoking the operator role. The parser knows only the commands and their own
 * arguments; settings such as --Server:Name=value are left over as unmatched tokens. The actions
 * pass these tokens to ServerCommands.RunAsync, which checks them, loads the options from them and
 * the other sources, and calls the command with the result. The command's return value becomes the
 * exit code, 0 for success and 1 for a failure that was reported.
 */
using System.CommandLine;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Tandrel.Server;
using Tandrel.Server.Accounts;
using Tandrel.Server.Storage;

// Settings: appsettings.json beside the executable, then TANDREL_ environment variables (TANDREL_Server__DatabasePath),
// then command-line settings (--Server:DatabasePath=...). Commands: serve (default), grant-operator, revoke-operator, backup.
const string Description = """
    Tandrel application server and account service.

    Without a command the server runs (the same as "serve") until Ctrl+C.

    Settings come from appsettings.json beside the program, then TANDREL_ environment variables, then
    arguments of the form --Server:Name=value, for example:
      --Server:Address=http://127.0.0.1:5080    listening address (port 0 picks a free port)
      --Server:DatabasePath=tandrel.db          SQLite database file, relative to the working folder
      --Server:Database:Provider=postgresql     PostgreSQL instead of SQLite (the default "sqlite"), with
      --Server:Database:ConnectionString="Host=db;Database=tandrel;Username=tandrel;Password=..."
                                                (its password is never logged; better given as
                                                TANDREL_Server__Database__ConnectionString)
      --Server:PublicAddress=https://...        base of the links in reset mails
      --Server:Mail:Transport=Smtp              send mail by SMTP instead of the outbox folder
      --Server:DemoWorld:Enabled=false          no demo golfers in a fresh database
      --Server:Limits:WritesPerUser=120         bounds of inputs, lists and rates (Limits:*)
      TANDREL_Server__DatabasePath=/var/lib/tandrel/tandrel.db
    Every setting is listed in docs/notes/server.md.
    """;
// Unmatched tokens must not be errors here or on the subcommands, or the parser would refuse the
// settings. Mistyped arguments are still caught, by UnknownArgument.
var root = new RootCommand(Description) { TreatUnmatchedTokensAsErrors = false };
var serve = new Command("serve", "Run the server (the default)") { TreatUnmatchedTokensAsErrors = false };
// One argument object serves both grant and revoke; GetValue reads it from the command that was
// parsed.
var email = new Argument<string>("EMAIL") { Description = "E-mail address of the account" };
var grant = new Command("grant-operator", "Give an account the operator role") { TreatUnmatchedTokensAsErrors = false };
grant.Arguments.Add(email);
var revoke = new Command("revoke-operator", "Take the operator role from an account") { TreatUnmatchedTokensAsErrors = false };
revoke.Arguments.Add(email);
var backupFile = new Argument<string>("FILE") { Description = "Where the copy of the database is written" };
var overwrite = new Option<bool>("--overwrite") { Description = "Replace FILE when it exists" };
var backup = new Command("backup", "Copy the SQLite database to FILE while the server runs (SQLite's online backup)")
{
    TreatUnmatchedTokensAsErrors = false,
};
backup.Arguments.Add(backupFile);
backup.Options.Add(overwrite);
root.Subcommands.Add(serve);
root.Subcommands.Add(backup);
root.Subcommands.Add(grant);
root.Subcommands.Add(revoke);

// Runs when no subcommand is named, and does the same as "serve".
root.SetAction((parse, cancellation) => ServerCommands.RunAsync(parse.UnmatchedTokens, "start the server",
    options => ServerCommands.ServeAsync(options, cancellation)));
serve.SetAction((parse, cancellation) => ServerCommands.RunAsync(parse.UnmatchedTokens, "start the server",
    options => ServerCommands.ServeAsync(options, cancellation)));
// SetOperator runs synchronously and takes no cancellation token, so its exit code is only wrapped
// in a task. The parser requires EMAIL, so the value is not null here.
grant.SetAction((parse, _) => ServerCommands.RunAsync(parse.UnmatchedTokens, "change the operator role",
    options => Task.FromResult(ServerCommands.SetOperator(options, parse.GetValue(email)!, true))));
revoke.SetAction((parse, _) => ServerCommands.RunAsync(parse.UnmatchedTokens, "change the operator role",
    options => Task.FromResult(ServerCommands.SetOperator(options, parse.GetValue(email)!, false))));

backup.SetAction((parse, cancellation) => ServerCommands.RunAsync(parse.UnmatchedTokens, "back up the database",
    options => ServerCommands.BackupAsync(options, parse.GetValue(backupFile)!, parse.GetValue(overwrite), cancellation)));

// The server's host handles SIGTERM and Ctrl+C itself, draining requests in flight for up to Server:ShutdownTimeout;
// the parser's own handling would end the process two seconds after the signal.
return await root.Parse(args).InvokeAsync(new InvocationConfiguration { ProcessTerminationTimeout = null });

internal static class ServerCommands
{
    /// <summary>
    /// Runs a command with the options read from the settings and <paramref name="settings"/>. An argument that is
    /// no setting, a setting that does not convert, or a command that fails (a port in use, a database that cannot
    /// be opened) is reported in one line (exit 1), not as a stack trace.
    /// </summary>
    public static async Task<int> RunAsync(IReadOnlyList<string> settings, string what, Func<TandrelServerOptions, Task<int>> command)
    {
        // Checked first because the configuration's command-line source silently skips a bare
        // word, and the command would then run without what the user meant to set.
        if (UnknownArgument(settings) is { } unknown)
        {
            Console.Error.WriteLine($"Unknown argument \"{unknown}\". Settings are given as --Server:Name=value; see --help.");
            return 1;
        }
        // Loading the options is inside the try as well, so a setting that does not convert is
        // reported like a failing command. Cancellation is no failure and passes through to the
        // caller.
        try
        {
            return await command(LoadOptions(settings));
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Console.Error.WriteLine($"Could not {what}: {Describe(e)}");
            return 1;
        }
    }

    /// <summary>The first argument that is not a setting (--Section:Name=value, or --Section:Name followed by its value).</summary>
    internal static string? UnknownArgument(IReadOnlyList<string> arguments)
    {
        for (int i = 0; i < arguments.Count; i++)
        {
            var argument = arguments[i];
            // Both prefixes of the configuration's command-line source are accepted, "--" and "/".
            // Anything else leaves name null and is unknown.
            var name = argument.StartsWith("--", StringComparison.Ordinal) ? argument[2..] : argument.StartsWith('/') ? argument[1..] : null;
            // Cut at the first "=" only, as a value may contain more of them:
            // "--Server:Database:ConnectionString=Host=db" gives the key
            // "Server:Database:ConnectionString".
            var key = name?.Split('=', 2)[0];
            // A setting has a section and a name, so the colon must stand inside the key:
            // "--port=80" and "--Server:=x" are both returned as unknown.
            if (key is null || !key.Contains(':') || key.StartsWith(':') || key.EndsWith(':')) return argument;
            if (!name!.Contains('='))
            {
                // The value is the next argument; another setting there means this one has none.
                if (i + 1 >= arguments.Count || arguments[i + 1].StartsWith("--", StringComparison.Ordinal)) return argument;
                // Steps over the value, which would otherwise be judged as a setting. A value may
                // start with "/", so "--Server:DatabasePath /data/a.db" is read as one setting
                // with its path.
                i++;
            }
        }
        return null;
    }

    internal static TandrelServerOptions LoadOptions(IReadOnlyList<string> settings)
    {
        // A later source overrides an earlier one, so the order of these calls is the order of
        // precedence. The base path is the program's folder, not the working folder. The prefix
        // TANDREL_ is removed and "__" stands for ":", so TANDREL_Server__DatabasePath sets
        // Server:DatabasePath.
        var configuration = new ConfigurationBuilder()
            .SetBasePath(AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true)
            .AddEnvironmentVariables("TANDREL_")
            .AddCommandLine(settings.ToArray())
            .Build();
        var options = new TandrelServerOptions();
        // Names that no source sets keep the defaults of TandrelServerOptions. A value that does
        // not convert throws, which RunAsync reports.
        configuration.GetSection("Server").Bind(options);
        return options;
    }

    /// <summary>
    /// Joins the messages of the exception and its inner ones, as the outer one often lacks the
    /// cause. A message already contained in the text is not added again.
    /// </summary>
    private static string Describe(Exception e)
    {
        var text = e.Message;
        for (var inner = e.InnerException; inner is not null; inner = inner.InnerException)
            if (!text.Contains(inner.Message, StringComparison.Ordinal)) text += " " + inner.Message;
        return text;
    }

    public static async Task<int> ServeAsync(TandrelServerOptions options, CancellationToken cancellation)
    {
        // A failed start throws and is reported by RunAsync. Once started, the host is disposed on
        // every way out, after the wait for shutdown has ended.
        await using var host = await TandrelServerHost.StartStandaloneAsync(options, cancellation);
        await host.WaitForShutdownAsync(cancellation);
        return 0;
    }

    /// <summary>
    /// Copies the SQLite database to <paramref name="file"/> with SQLite's online backup (a consistent copy while
    /// servers write to it), through a temporary file beside it that is checked and then renamed; an existing file
    /// is replaced only when <paramref name="overwrite"/> is set.
    /// </summary>
    public static async Task<int> BackupAsync(TandrelServerOptions options, string file, bool overwrite, CancellationToken cancellation)
    {
        // Null means that the database is not an SQLite file. The advice goes to the error stream
        // with exit code 1, because no backup was made.
        if (Database.SqliteFile(options) is not { } databaseFile)
        {
            Console.Error.WriteLine(PostgresBackupText(options));
            return 1;
        }
        // Full paths make the comparison below meaningful: "a.db" and "./a.db" become the same
        // text.
        var source = Path.GetFullPath(databaseFile);
        var target = Path.GetFullPath(file);
        if (!File.Exists(source))
        {
            Console.Error.WriteLine($"There is no database at {source}.");
            return 1;
        }
        if (string.Equals(source, target, StringComparison.Ordinal))
        {
            Console.Error.WriteLine("The backup file is the database itself; name another file.");
            return 1;
        }
        // Refuses early, before a long copy. The move at the end is given the same flag, so a file
        // that appears at the target meanwhile is not replaced either.
        if (File.Exists(target) && !overwrite)
        {
            Console.Error.WriteLine($"{target} exists; give --overwrite to replace it.");
            return 1;
        }
        // In the target's own folder, so that the final move is a rename within one file system.
        // The random part keeps backups running at the same time apart.
        var partial = target + ".partial-" + Guid.NewGuid().ToString("N");
        try
        {
            // Must come before the connections: the copy is opened in ReadWrite mode, which
            // creates no file, so it has to exist after this call.
            PrivateFiles.Restrict(partial);
            // ReadWrite, not ReadWriteCreate: a database that went away meanwhile is an error, not a new empty file.
            await using (var from = new SqliteConnection(BackupConnection(source)))
            await using (var to = new SqliteConnection(BackupConnection(partial)))
            {
                await from.OpenAsync(cancellation);
                await to.OpenAsync(cancellation);
                from.BackupDatabase(to);
                // SQLite answers the single text "ok" for a sound database and otherwise describes
                // what is wrong. A failed check throws before the move, so an existing target
                // keeps its content.
                var check = await Dapper.SqlMapper.ExecuteScalarAsync<string>(to, "PRAGMA quick_check");
                if (check != "ok") throw new InvalidDataException($"the copy does not check out ({check})");
            }
            // Both connections are closed by the end of the block above, so the file is complete
            // and no longer held open when it gets its final name.
            File.Move(partial, target, overwrite);
            Console.WriteLine($"Backed up {source} to {target} ({new FileInfo(target).Length} bytes).");
            return 0;
        }
        finally
        {
            // After a failure this removes the unfinished copy. After success the copy has already
            // been renamed, and only SQLite's side files could remain.
            foreach (var leftover in new[] { partial, partial + "-journal", partial + "-wal", partial + "-shm" })
                if (File.Exists(leftover)) File.Delete(leftover);
        }
    }

    /// <summary>How a PostgreSQL database is backed up: with the engine's own tools, named with the configured server, database and user (never the password).</summary>
    internal static string PostgresBackupText(TandrelServerOptions options)
    {
        // Only the four named parts are taken from the connection string, so the password stays
        // out of the text. A port that is not set shows as the builder's default, 5432.
        var settings = new Npgsql.NpgsqlConnectionStringBuilder(options.Database.ConnectionString);
        var target = $"host={settings.Host ?? "localhost"} port={settings.Port} dbname={settings.Database ?? "tandrel"} user={settings.Username ?? "tandrel"}";
        return $"""
            This server's database is PostgreSQL: back it up with PostgreSQL's own tools, which take a consistent snapshot
            while the servers run, for example
              pg_dump --format=custom --file=tandrel.dump "{target}"
            and restore it with
              pg_restore --clean --if-exists --dbname="{target}" tandrel.dump
            (the password from ~/.pgpass or PGPASSWORD). See docs/notes/server.md, "Operations".
            """;
    }

    /// <summary>
    /// Without pooling, closing a connection really releases the file; a pooled one would stay open
    /// during the rename and the deletion of leftovers. The timeout is in seconds.
    /// </summary>
    private static string BackupConnection(string path) =>
        new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWrite, Pooling = false, DefaultTimeout = 30 }.ToString();

    public static int SetOperator(TandrelServerOptions options, string email, bool isOperator)
    {
        // Builds only logging and storage, no listening host, so the command needs no free port.
        var services = new ServiceCollection();
        services.AddLogging();
        services.AddTandrelStorage(options);
        using var provider = services.BuildServiceProvider();
        var logger = Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;
        // Runs before the account is looked up, so that the lookup meets the current tables. The
        // null logger keeps log lines out of the command's output.
        provider.GetRequiredService<Database>().Migrate(logger);
        if (!provider.GetRequiredService<AccountStore>().SetOperator(email, isOperator))
        {
            Console.Error.WriteLine($"No account has the e-mail address {email} in {provider.GetRequiredService<Database>().Description}.");
            return 1;
        }
        Console.WriteLine(isOperator ? $"{email} is now an operator." : $"{email} is no longer an operator.");
        return 0;
    }
}
