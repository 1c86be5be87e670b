/*
 * Checks how settings from defaults, a JSON file, environment variables and the command line are
 * combined and bound to typed objects. Each test fills a temporary folder or sets variables as
 * needed, then passes the result of SettingsLoader.BuildConfiguration to Bind. Variables belong to
 * the whole process, so SettingsTests notes each one it sets and Dispose clears them. The
 * collection defined here keeps such tests from running beside others.
 */
namespace Tandrel.Desktop.Tests;

/// <summary>
/// xUnit runs this collection apart from the parallel ones. A test class that changes or depends on
/// process-wide state must carry its name to get that protection.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EnvironmentCollection
{
    public const string Name = "Process environment";
}

[Collection(EnvironmentCollection.Name)]
public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so a settings file written by one test is not seen
    /// by the next.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("tandrel-settings-").FullName;
    private readonly List<string> variables = new();

    private void SetVariable(string name, string value)
    {
        // Noted before it is set, so Dispose clears it whatever happens afterwards.
        variables.Add(name);
        Environment.SetEnvironmentVariable(name, value);
    }

    public void Dispose()
    {
        // A null value deletes the variable, so later tests do not see it.
        foreach (var v in variables) Environment.SetEnvironmentVariable(v, null);
        Directory.Delete(folder, true);
    }

    [Fact]
    public void WithoutAnySourceTheDefaultsHold()
    {
        var settings = SettingsLoader.Bind(SettingsLoader.BuildConfiguration([], folder));
        // Compared with a fresh AppSettings, so a changed app default needs no edit here; the
        // window size is fixed by number.
        var defaults = new Tandrel.App.AppSettings();

        Assert.Equal(420, settings.Window.Width);
        Assert.Equal(860, settings.Window.Height);
        Assert.Equal(defaults.SwipeDistanceThreshold, settings.App.SwipeDistanceThreshold);
        Assert.Equal(defaults.SafeAreaPadding.Top, settings.App.SafeAreaPadding.Top);
        Assert.Equal(defaults.Colors.Primary, settings.App.Colors.Primary);
    }

    [Fact]
    public void FileThenEnvironmentThenCommandLine()
    {
        File.WriteAllText(Path.Combine(folder, "appsettings.json"), """
            {
              "Window": { "Width": 480, "Height": 900, "Title": "From file" },
              "App": { "SwipeDistanceThreshold": 70, "SafeAreaPadding": { "Top": 30, "Left": 4 } }
            }
            """);
        // A double underscore separates sections: after the prefix, App__Colors__Primary is the
        // key App:Colors:Primary.
        SetVariable("TANDREL_Window__Width", "500");
        SetVariable("TANDREL_Window__Height", "910");
        SetVariable("TANDREL_App__Colors__Primary", "#112233");

        // Covers both ways to write an argument: key and value joined by "=", and as two separate
        // entries.
        var settings = SettingsLoader.Bind(SettingsLoader.BuildConfiguration(["--Window:Width=510", "--App:Layout:OuterPadding", "12"], folder));

        Assert.Equal(510, settings.Window.Width);            // command line over environment over file
        Assert.Equal(910, settings.Window.Height);           // environment over file
        Assert.Equal("From file", settings.Window.Title);
        Assert.Equal(70f, settings.App.SwipeDistanceThreshold);
        Assert.Equal(30, settings.App.SafeAreaPadding.Top);
        Assert.Equal(4, settings.App.SafeAreaPadding.Left);
        // The file gives just Top and Left, so a partly filled section leaves Bottom at its
        // default.
        Assert.Equal(0, settings.App.SafeAreaPadding.Bottom);
        Assert.Equal("#112233", settings.App.Colors.Primary);
        Assert.Equal(12f, settings.App.Layout.OuterPadding);
    }

    [Fact]
    public void TheMapAndLocationSectionsBindAtTheTopLevel()
    {
        SetVariable("TANDREL_Map__TileUrl", "https://tiles.example.org/{z}/{x}/{y}.png");
        var settings = SettingsLoader.Bind(SettingsLoader.BuildConfiguration(
            ["--Map:Attribution=© Example", "--Map:MemoryCacheMegabytes=32", "--Location:Fixed=-36.85,174.76"], folder));

        Assert.Equal("https://tiles.example.org/{z}/{x}/{y}.png", settings.Map.TileUrl);
        Assert.Equal("© Example", settings.Map.Attribution);
        Assert.Equal(32, settings.Map.MemoryCacheMegabytes);
        // Not set by any source here: changing the memory cache size leaves the disk cache at its
        // default.
        Assert.Equal(256, settings.Map.DiskCacheMegabytes);
        Assert.Equal("-36.85,174.76", settings.Location.Fixed);
        // Made without the loader, so the variable set above plays no part and the plain default
        // shows.
        Assert.Equal("", new DesktopSettings().Map.TileUrl);
    }

    [Fact]
    public void ABrokenSettingsFileIsReportedAsUnreadable()
    {
        // Program.Main turns these two into "The settings could not be read" and exit code 2.
        File.WriteAllText(Path.Combine(folder, "appsettings.json"), "{ \"Window\": ");
        // Truncated JSON already fails while the file is read, before any binding.
        Assert.Throws<InvalidDataException>(() => SettingsLoader.BuildConfiguration([], folder));

        File.WriteAllText(Path.Combine(folder, "appsettings.json"), "{ \"Window\": { \"Width\": \"wide\" } }");
        // This JSON is well formed, so it loads; the failure comes when Bind has to turn "wide"
        // into a number.
        Assert.Throws<InvalidOperationException>(() => SettingsLoader.Bind(SettingsLoader.BuildConfiguration([], folder)));
    }
}
