namespace Tandrel.Desktop;

/// <summary>
/// The desktop program's settings with their defaults. Read from appsettings.json beside the executable, then
/// environment variables (TANDREL_ prefix, "__" for nesting, e.g. TANDREL_Window__Width), then the command line
/// (e.g. --Window:Width=500).
/// </summary>
public sealed class DesktopSettings
{
    public WindowSettings Window { get; set; } = new();

    /// <summary>The app's scene and interface settings ("App" section).</summary>
    public Tandrel.App.AppSettings App { get; set; } = new();

    public PreferencesSettings Preferences { get; set; } = new();

    /// <summary>The application server ("Server" section): an empty Address starts the embedded server.</summary>
    public Tandrel.App.ServerAccess.ServerAccessSettings Server { get; set; } = new();

    /// <summary>The account endpoint ("Accounts" section): an empty Address means the one beside the server.</summary>
    public Tandrel.App.Accounts.AccountLoginSettings Accounts { get; set; } = new();

    /// <summary>The map view ("Map" section): online tiles, caches.</summary>
    public Tandrel.Toolkit.Map.MapSettings Map { get; set; } = new();

    /// <summary>The device position ("Location" section): GeoClue, else a fixed point.</summary>
    public Tandrel.App.Platform.LocationSettings Location { get; set; } = new();

    /// <summary>Folder of the embedded server's database; empty for $XDG_DATA_HOME/tandrel (else ~/.local/share/tandrel).</summary>
    public string DataFolder { get; set; } = "";

    /// <summary>The embedded server ("EmbeddedServer" section).</summary>
    public EmbeddedServerSettings EmbeddedServer { get; set; } = new();
}

public sealed class EmbeddedServerSettings
{
    /// <summary>
    /// The port the embedded server prefers on 127.0.0.1; another one only when it is taken, and the choice is
    /// remembered in the data folder, so reset links keep working after a restart. 0: a free port at every start.
    /// </summary>
    public int Port { get; set; } = 5180;
}

/// <summary>The window, in logical pixels.</summary>
public sealed class WindowSettings
{
    public int Width { get; set; } = 420;
    public int Height { get; set; } = 860;
    public int MinWidth { get; set; } = 320;
    public int MinHeight { get; set; } = 480;
    public string Title { get; set; } = "Tandrel";
    public bool VSync { get; set; } = true;
    public int TargetFps { get; set; } = 60;
    public bool Multisample { get; set; } = true;
}

public sealed class PreferencesSettings
{
    /// <summary>Folder of the preferences file; empty for $XDG_CONFIG_HOME/tandrel (else ~/.config/tandrel).</summary>
    public string Folder { get; set; } = "";
}
