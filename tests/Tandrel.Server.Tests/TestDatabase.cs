using System.Collections.Concurrent;
using System.Data.Common;
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Tandrel.Server.Tests;

/// <summary>
/// The test servers' databases on the engine of <see cref="TestEngine.Provider"/>: a SQLite file in the test's folder,
/// or a fresh PostgreSQL database on the throw-away cluster named by TANDREL_TEST_POSTGRES (tools/test-postgres.sh),
/// dropped when the test is done. Without that variable the cluster is started through the script for the run and
/// stopped at its end; in CI (TANDREL_TEST_POSTGRES_REQUIRED or CI set) a missing variable fails every PostgreSQL test.
/// </summary>
public static class TestDatabase
{
    public static bool IsPostgres => TestEngine.Provider == "postgresql";

    private static readonly ConcurrentDictionary<string, string> Databases = new();
    private static readonly Lazy<string> Cluster = new(FindCluster);

    /// <summary>Points <paramref name="options"/> at a new empty database of the test engine for the test folder <paramref name="folder"/>.</summary>
    public static void Configure(TandrelServerOptions options, string folder)
    {
        options.DatabasePath = Path.Combine(folder, "tandrel.db");
        if (!IsPostgres) return;
        var name = "t_" + Guid.NewGuid().ToString("N");
        using (var admin = new NpgsqlConnection(Cluster.Value))
        {
            admin.Open();
            using var create = new NpgsqlCommand($"CREATE DATABASE {name}", admin);
            create.ExecuteNonQuery();
        }
        if (Databases.IsEmpty) AppDomain.CurrentDomain.ProcessExit += (_, _) => DropLeftovers();
        Databases[name] = folder;
        options.Database.Provider = "postgresql";
        options.Database.ConnectionString = new NpgsqlConnectionStringBuilder(Cluster.Value) { Database = name }.ToString();
    }

    /// <summary>An open connection to the database of <paramref name="options"/>, for a test's own look at the stored rows.</summary>
    public static DbConnection Open(TandrelServerOptions options)
    {
        DbConnection connection = options.Database.Provider == "postgresql"
            ? new NpgsqlConnection(options.Database.ConnectionString)
            : new SqliteConnection($"Data Source={options.DatabasePath}");
        connection.Open();
        return connection;
    }

    /// <summary>Drops the PostgreSQL database made for <paramref name="options"/> (SQLite: lets go of the file's pooled connections).</summary>
    public static void Drop(TandrelServerOptions options)
    {
        if (options.Database.Provider != "postgresql")
        {
            SqliteConnection.ClearAllPools();
            return;
        }
        var name = new NpgsqlConnectionStringBuilder(options.Database.ConnectionString).Database!;
        if (!Databases.TryRemove(name, out _)) return;
        // the server's own pool went with its data source; this clears what the test itself opened
        using (var own = new NpgsqlConnection(options.Database.ConnectionString)) NpgsqlConnection.ClearPool(own);
        using var admin = new NpgsqlConnection(Cluster.Value);
        admin.Open();
        using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", admin);
        drop.ExecuteNonQuery();
    }

    // Databases of tests that made their own options and did not drop them go when the run ends.
    private static void DropLeftovers()
    {
        try
        {
            NpgsqlConnection.ClearAllPools();
            using var admin = new NpgsqlConnection(Cluster.Value);
            admin.Open();
            foreach (var name in Databases.Keys)
            {
                using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", admin);
                drop.ExecuteNonQuery();
            }
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException)
        {
            // the cluster is already gone: nothing is left to drop
        }
    }

    private static string FindCluster()
    {
        var given = Environment.GetEnvironmentVariable("TANDREL_TEST_POSTGRES");
        if (!string.IsNullOrWhiteSpace(given)) return given;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("TANDREL_TEST_POSTGRES_REQUIRED")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI")))
            throw new InvalidOperationException(
                "TANDREL_TEST_POSTGRES is not set: .ci/run starts the test cluster with tools/test-postgres.sh and exports it (see TestResults/ci/postgres.log).");
        return StartOwnCluster();
    }

    /// <summary>Starts the script's cluster for this test run and stops it when the run ends.</summary>
    private static string StartOwnCluster()
    {
        var script = FindScript() ?? throw new InvalidOperationException(
            "TANDREL_TEST_POSTGRES is not set and tools/test-postgres.sh was not found; run: eval \"$(tools/test-postgres.sh start)\"");
        var start = new ProcessStartInfo("bash", [script, "start"]) { RedirectStandardOutput = true, RedirectStandardError = true };
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd();
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"TANDREL_TEST_POSTGRES is not set and tools/test-postgres.sh could not start a cluster: {error.Trim()}");
        string Exported(string name) => output.Split('\n').Select(l => l.Trim())
            .First(l => l.StartsWith($"export {name}=", StringComparison.Ordinal))[$"export {name}=".Length..].Trim('\'');
        var connection = Exported("TANDREL_TEST_POSTGRES");
        var folder = Exported("TANDREL_TEST_POSTGRES_DIR");
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            NpgsqlConnection.ClearAllPools();
            using var stop = Process.Start(new ProcessStartInfo("bash", [script, "stop", folder]) { RedirectStandardOutput = true, RedirectStandardError = true });
            stop?.WaitForExit(30_000);
        };
        return connection;
    }

    private static string? FindScript()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            var script = Path.Combine(folder.FullName, "tools", "test-postgres.sh");
            if (File.Exists(script)) return script;
        }
        return null;
    }
}

/// <summary>A test of what only the SQLite engine has (its file, the file's modes, its own statements); skipped on PostgreSQL with the reason.</summary>
public sealed class SqliteFactAttribute : FactAttribute
{
    public SqliteFactAttribute(string reason)
    {
        if (TestDatabase.IsPostgres) Skip = "SQLite only: " + reason;
    }
}

/// <summary>The theory form of <see cref="SqliteFactAttribute"/>.</summary>
public sealed class SqliteTheoryAttribute : TheoryAttribute
{
    public SqliteTheoryAttribute(string reason)
    {
        if (TestDatabase.IsPostgres) Skip = "SQLite only: " + reason;
    }
}

/// <summary>A test of the PostgreSQL engine alone; skipped in the SQLite project, which needs no cluster.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (!TestDatabase.IsPostgres) Skip = "PostgreSQL only: runs in Tandrel.Server.PostgresTests";
    }
}
