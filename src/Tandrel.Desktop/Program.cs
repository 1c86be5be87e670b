using Tandrel.App;
using Tandrel.App.Accounts;
using Tandrel.App.Layout;
using Tandrel.App.ServerAccess;
using Tandrel.App.Spine;
using Tandrel.Desktop.Server;
using Tandrel.Toolkit;
using Tandrel.Toolkit.Preferences;
using Tandrel.Toolkit.Raylib;

namespace Tandrel.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        if (OperatorCommand.Handles(args)) return OperatorCommand.Run(args);
        var commandLine = CommandLine.Parse(args, out var error);
        if (error != null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (commandLine.ShowHelp)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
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

        try
        {
            return RunWindow(settings, commandLine);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "Tandrel stopped");
            return 1;
        }
    }

    private static int RunWindow(DesktopSettings settings, CommandLine commandLine)
    {
        var theme = new Theme(settings.App);
        // Ctrl+C and a polite kill end the program the way closing the window does, even while it opens.
        using var signals = new CloseOnSignal();
        using var backend = OpenWindow(settings.Window, theme);
        signals.Attach(backend);
        if (string.IsNullOrWhiteSpace(settings.App.Notifications.Icon))
            settings.App.Notifications.Icon = WriteNotificationIcon(theme) ?? "";
        // The map's tiles and the device position; neither ever waits on the interface thread.
        void Prepare(UiRuntime r) => r.mapBaseLayerFactory = () => Tandrel.Toolkit.Map.TileLayer.FromSettings(settings.Map);
        if (commandLine.Gallery)
            return Gallery.SceneGallery.Run(backend, settings.App, commandLine.GalleryScreen, commandLine.FrameLimit, commandLine.ScreenshotPath, Prepare);
        using var runtime = new UiRuntime(backend);
        Prepare(runtime);
        using var location = new Tandrel.App.Platform.DesktopDeviceLocation(settings.Location);
        location.Start();
        runtime.deviceLocation = location;

        using var preferences = new PreferencesStore(
            string.IsNullOrWhiteSpace(settings.Preferences.Folder) ? PreferencesStore.DefaultFolder() : settings.Preferences.Folder,
            warn: message => Log.Warning("[Preferences] " + message));

        // The server (configured or embedded) and the transport exist before the first frame; the runtime was
        // created first because it resets the class-wide instances.
        using var connection = StartServer(settings);
        if (connection == null) return 1;
        _ = new DataManager();
        (settings.Accounts.Address, settings.App.ForgotPasswordAddress) =
            ServiceAddresses.Resolve(settings.Accounts.Address, settings.App.ForgotPasswordAddress, connection.Transport.address);
        using var login = WPLogin.Create(settings.Accounts, connection.Transport);
        var scene = AppScene.Build(runtime, settings.App, preferences, login, theme);
        if (commandLine.Operator) Tandrel.App.Admin.AdminScene.Build(scene);
        login.app = scene.app;
        return RunFrames(runtime, backend, commandLine);
    }

    // The window's icon as a file for the desktop's notifications (they take a path, not pixels); null when it
    // cannot be written, and the service then shows its own.
    private static string? WriteNotificationIcon(Theme theme)
    {
        try
        {
            var folder = Path.Combine(Path.GetDirectoryName(Tandrel.Toolkit.Map.MapSettings.DefaultCacheFolder())!, "icons");
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, "tandrel-64.png");
            using var icon = RaylibBackend.GlyphIcon(64, "golf", theme.primary);
            var bytes = Tandrel.App.ServerAccess.ImageCoding.EncodePng(icon);
            var temporary = path + ".tmp";
            File.WriteAllBytes(temporary, bytes);
            File.Move(temporary, path, overwrite: true);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Warning("[Notifications] The notification icon could not be written: " + e.Message);
            return null;
        }
    }

    private static RaylibBackend OpenWindow(WindowSettings window, Theme theme) => new(new RaylibBackendOptions
    {
        Width = window.Width,
        Height = window.Height,
        MinWidth = window.MinWidth,
        MinHeight = window.MinHeight,
        Title = window.Title,
        VSync = window.VSync,
        TargetFps = window.TargetFps,
        Multisample = window.Multisample,
        ClearColor = theme.primaryDark,
        IconGlyph = "golf",
        IconColor = theme.primary,
    });

    // The configured server, or the embedded one; null (with the reason written out) when it cannot start.
    private static ServerConnection? StartServer(DesktopSettings settings)
    {
        try
        {
            var connection = ServerConnection.Open(settings.Server, string.IsNullOrWhiteSpace(settings.DataFolder) ? null : settings.DataFolder,
                embeddedPort: settings.EmbeddedServer.Port);
            if (connection.Embedded is { } embedded) Log.Info($"[Server] embedded server at {embedded.ApiAddress} ({embedded.DatabasePath})");
            return connection;
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "The application server could not be started");
            Console.Error.WriteLine("The application server could not be started: " + ex.Message);
            return null;
        }
    }

    // Until the window closes, or the frames the command line asks for (with its screenshot after the last).
    private static int RunFrames(UiRuntime runtime, RaylibBackend backend, CommandLine commandLine)
    {
        var limit = commandLine.FrameLimit;
        if (limit is { } frames)
        {
            // An old picture at that path must not pass for this run's.
            if (commandLine.ScreenshotPath is { } target && File.Exists(target)) File.Delete(target);
            for (int i = 1; i <= frames && !backend.CloseRequested; i++)
            {
                if (i == frames && commandLine.ScreenshotPath is { } path) backend.RequestScreenshot(path);
                runtime.RunFrame();
            }
            if (commandLine.ScreenshotPath is { } shot)
            {
                var full = Path.GetFullPath(shot);
                if (!File.Exists(full))
                {
                    Console.Error.WriteLine("No screenshot was written: the window closed before the last frame.");
                    return 1;
                }
                Console.WriteLine("Screenshot written to " + full);
            }
        }
        else
        {
            runtime.Run();
        }
        return 0;
    }
}
