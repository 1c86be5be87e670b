/*
 * Changes an account's operator role directly in the embedded server's database file, without
 * opening a window. Program.Main asks Handles first and, on a match, returns Run's result as the
 * exit code. Run checks arguments, then settings, then the database, and only then hands over to
 * TandrelServerHost.SetOperator.
 */
using Tandrel.Desktop.Server;
using Tandrel.Server;

namespace Tandrel.Desktop;

/// <summary>
/// "grant-operator EMAIL" and "revoke-operator EMAIL": the operator role of an account of the embedded server's
/// database (in the configured data folder). Further arguments are setting overrides, as for the app.
/// </summary>
public static class OperatorCommand
{
    /// <summary>
    /// The "or" joins the two patterns, not two conditions, so the count check guards both names
    /// and an empty list gives false.
    /// </summary>
    public static bool Handles(IReadOnlyList<string> args) => args.Count > 0 && args[0] is "grant-operator" or "revoke-operator";

    /// <summary>
    /// Call only after Handles returned true: args[0] is read unchecked, and any word but
    /// "grant-operator" revokes. Unusable arguments or settings return 2, a configured remote
    /// server or missing database 1.
    /// </summary>
    public static int Run(IReadOnlyList<string> args)
    {
        var grant = args[0] == "grant-operator";
        // In "grant-operator --Section:Key=value" the override stands where EMAIL belongs, so
        // usage is printed.
        if (args.Count < 2 || args[1].StartsWith("--", StringComparison.Ordinal))
        {
            Console.Error.WriteLine($"Usage: Tandrel.Desktop {args[0]} EMAIL [--Section:Key=value ...]");
            return 2;
        }
        var commandLine = CommandLine.Parse(args.Skip(2).ToList(), out var error);
        if (error != null)
        {
            Console.Error.WriteLine(error);
            return 2;
        }
        DesktopSettings settings;
        try
        {
            settings = SettingsLoader.Bind(SettingsLoader.BuildConfiguration(commandLine.SettingArgs));
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException or InvalidDataException)
        {
            Console.Error.WriteLine("The settings could not be read: " + ex.Message);
            return 2;
        }
        if (!string.IsNullOrWhiteSpace(settings.Server.Address))
        {
            Console.Error.WriteLine($"This desktop uses the server at {settings.Server.Address}; run {args[0]} on that server.");
            return 1;
        }
        // Must resolve to the folder EmbeddedServer.StartAsync uses, or the role would change in
        // another database; a relative setting depends on the current directory.
        var folder = Path.GetFullPath(string.IsNullOrWhiteSpace(settings.DataFolder) ? EmbeddedServer.DefaultDataFolder() : settings.DataFolder);
        var database = Path.Combine(folder, EmbeddedServer.DatabaseFileName);
        if (!File.Exists(database))
        {
            Console.Error.WriteLine($"There is no database at {database} yet: start the app once and create the account first.");
            return 1;
        }
        return TandrelServerHost.SetOperator(new TandrelServerOptions { DatabasePath = database }, args[1], grant);
    }
}
