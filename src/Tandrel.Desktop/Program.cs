using System.Runtime.InteropServices;
using Microsoft.Extensions.Configuration;
using Tandrel.App;
using Tandrel.App.Accounts;
using Tandrel.App.Layout;
using Tandrel.App.ServerAccess;
using Tandrel.Desktop.Server;
using Tandrel.Toolkit;
using Tandrel.Toolkit.Raylib;
using Tandrel.Toolkit.Preferences;

namespace Tandrel.Desktop;

/// <summary>What the program is running with; handed to the start-up and shut-down hooks.</summary>
public sealed class DesktopContext
{
    internal DesktopContext(IConfigurationRoot configuration, DesktopSettings settings, CommandLine commandLine)
    {
        Configuration = configuration;
        Settings = settings;
        CommandLine = commandLine;
    }

    public IConfigurationRoot Configuration { get; }
    public DesktopSettings Settings { get; }
    public CommandLine CommandLine { get; }

    /// <summary>Disposed in reverse order when the program ends (after the window has closed).</summary>
    public List<IAsyncDisposable> Resources { get; } = new();
}

public static partial class Program
{
    public static int Main(string[] args)
    {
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

        DesktopContext context;
        try
        {
            var configuration = SettingsLoader.BuildConfiguration(commandLine.SettingArgs);
            context = new DesktopContext(configuration, SettingsLoader.Bind(configuration), commandLine);
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException or InvalidDataException)
        {
            Console.Error.WriteLine("The settings could not be read: " + ex.Message);
            return 2;
        }

        try
        {
            // Hook for the embedded application server (Server/): starts it before the window opens when no
            // server address is configured, and adds it to context.Resources so it stops after the window.
            OnStarting(context);
            return RunWindow(context);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "Tandrel stopped");
            return 1;
        }
        finally
        {
            try { OnStopping(context); }
            catch (Exception ex) { Log.Exception(ex, "Shutting down"); }
            for (int i = context.Resources.Count - 1; i >= 0; i--)
            {
                try { context.Resources[i].DisposeAsync().AsTask().GetAwaiter().GetResult(); }
                catch (Exception ex) { Log.Exception(ex, "Shutting down"); }
            }
        }
    }

    /// <summary>Runs before the window opens (the embedded server starts here).</summary>
    static partial void OnStarting(DesktopContext context);

    /// <summary>Runs after the window has closed, before <see cref="DesktopContext.Resources"/> are disposed.</summary>
    static partial void OnStopping(DesktopContext context);

    private static int RunWindow(DesktopContext context)
    {
        var settings = context.Settings;
        var window = settings.Window;
        var theme = new Theme(settings.App);

        using var backend = new RaylibBackend(new RaylibBackendOptions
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
        });
        // Ctrl+C and a polite kill end the program the way closing the window does.
        using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, CloseWindow);
        using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, CloseWindow);
        void CloseWindow(PosixSignalContext signal)
        {
            signal.Cancel = true;
            backend.RequestClose();
        }

        using var runtime = new UiRuntime(backend);
        var folder = string.IsNullOrWhiteSpace(settings.Preferences.Folder) ? PreferencesStore.DefaultFolder() : settings.Preferences.Folder;
        using var preferences = new PreferencesStore(folder, warn: message => Log.Warning("[Preferences] " + message));

        if (context.CommandLine.Operator)
            Log.Warning("The operator tools are not part of this build yet; starting the app.");

        // The server (configured or embedded) and the transport exist before the first frame; the runtime was
        // created first because it resets the class-wide instances.
        ServerConnection connection;
        try
        {
            connection = ServerConnection.Open(settings.Server, string.IsNullOrWhiteSpace(settings.DataFolder) ? null : settings.DataFolder);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "The application server could not be started");
            Console.Error.WriteLine("The application server could not be started: " + ex.Message);
            return 1;
        }
        using var serverConnection = connection;
        if (connection.Embedded is { } embedded) Log.Info($"[Server] embedded server at {embedded.ApiAddress} ({embedded.DatabasePath})");
        _ = new DataManager();
        using var login = WPLogin.Create(settings.Accounts, connection.Transport);
        var scene = AppScene.Build(runtime, settings.App, preferences, login);
        login.app = scene.app;

        var limit = context.CommandLine.FrameLimit;
        if (limit is { } frames)
        {
            // An old picture at that path must not pass for this run's.
            if (context.CommandLine.ScreenshotPath is { } target && File.Exists(target)) File.Delete(target);
            for (int i = 1; i <= frames && !backend.CloseRequested; i++)
            {
                if (i == frames && context.CommandLine.ScreenshotPath is { } path) backend.RequestScreenshot(path);
                runtime.RunFrame();
            }
            if (context.CommandLine.ScreenshotPath is { } shot)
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
