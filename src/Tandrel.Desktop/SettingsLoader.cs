using Microsoft.Extensions.Configuration;

namespace Tandrel.Desktop;

/// <summary>Reads the program's configuration in the .NET order: appsettings.json, environment, command line.</summary>
public static class SettingsLoader
{
    public const string EnvironmentPrefix = "TANDREL_";

    public static IConfigurationRoot BuildConfiguration(IReadOnlyList<string> settingArgs, string? baseDirectory = null)
    {
        return new ConfigurationBuilder()
            .SetBasePath(baseDirectory ?? AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true, reloadOnChange: false)
            .AddEnvironmentVariables(EnvironmentPrefix)
            .AddCommandLine(settingArgs.ToArray())
            .Build();
    }

    /// <summary>The settings bound from the configuration over their defaults.</summary>
    public static DesktopSettings Bind(IConfiguration configuration)
    {
        var settings = new DesktopSettings();
        configuration.Bind(settings);
        return settings;
    }
}
