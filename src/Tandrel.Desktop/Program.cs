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
        StartMarks.Mark("Main");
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
        // The app's own starts only: the scene gallery and the operator's commands would overwrite its profile.
        if (!commandLine.Gallery) StartProfile.Begin();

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
        // Work that can wait (the embedded server's start, the notification icon's file) begins once the first
        // frame is on the screen, so it does not compete with the window, the scene and that frame.
        var firstFrame = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Ctrl+C and a polite kill end the program the way closing the window does, even while it opens.
        using var signals = new CloseOnSignal();
        // The map's tiles and the device position; neither ever waits on the interface thread.
        void Prepare(UiRuntime r) => r.mapBaseLayerFactory = () => Tandrel.Toolkit.Map.TileLayer.FromSettings(settings.Map);
        if (commandLine.Gallery)
        {
            using var galleryBackend = new RaylibBackend(WindowOptions(settings.Window, theme));
            signals.Attach(galleryBackend);
            return Gallery.SceneGallery.Run(galleryBackend, settings.App, commandLine.GalleryScreen, commandLine.FrameLimit, commandLine.ScreenshotPath, Prepare);
        }

        var iconPath = string.IsNullOrWhiteSpace(settings.App.Notifications.Icon) ? NotificationIconPath() : null;
        if (iconPath != null) settings.App.Notifications.Icon = iconPath;
        using var backend = RaylibBackend.Unopened(WindowOptions(settings.Window, theme));
        // The window opens on this thread while the scene is built on another (the window system and the graphics
        // driver take a good part of the start); this thread then runs the scene.
        var building = StartBuilding(() => BuildScene(backend, settings, commandLine, theme, firstFrame.Task, Prepare));
        try
        {
            backend.Open();
        }
        catch
        {
            // No window: what the build made is let go once it is done (its own failure is the lesser news).
            try { building.GetAwaiter().GetResult().Dispose(); }
            catch (Exception e) { Log.Exception(e, "The scene was not built"); }
            throw;
        }
        signals.Attach(backend);
        StartMarks.Mark("window open");
        if (iconPath != null) WriteNotificationIcon(theme, iconPath, firstFrame.Task);
        using var started = building.GetAwaiter().GetResult();
        started.runtime.TakeOverOnThisThread();
        StartMarks.Mark("scene handed over");
        return RunFrames(started.runtime, backend, commandLine, firstFrame);
    }

    // Runs the build on a thread of its own (its synchronization context is the scene's until the build is done).
    private static Task<BuiltScene> StartBuilding(Func<BuiltScene> build)
    {
        var done = new TaskCompletionSource<BuiltScene>(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            try { done.SetResult(build()); }
            catch (Exception e) { done.SetException(e); }
        })
        { IsBackground = true, Name = "Scene build" };
        thread.Start();
        return done.Task;
    }

    /// <summary>What the scene's build made, disposed in the reverse order when the window closes.</summary>
    private sealed class BuiltScene(UiRuntime runtime) : IDisposable
    {
        private readonly Stack<IDisposable> owned = new();

        public UiRuntime runtime { get; } = runtime;

        public T Own<T>(T item) where T : IDisposable
        {
            owned.Push(item);
            return item;
        }

        public void Dispose()
        {
            while (owned.TryPop(out var item)) item.Dispose();
            runtime.Dispose();
        }
    }

    private static BuiltScene BuildScene(RaylibBackend backend, DesktopSettings settings, CommandLine commandLine, Theme theme,
        Task firstFrame, Action<UiRuntime> prepare)
    {
        var runtime = new UiRuntime(backend);
        var built = new BuiltScene(runtime);
        try
        {
            prepare(runtime);
            var location = built.Own(new Tandrel.App.Platform.DesktopDeviceLocation(settings.Location));
            location.Start();
            runtime.deviceLocation = location;

            var preferences = built.Own(new PreferencesStore(
                string.IsNullOrWhiteSpace(settings.Preferences.Folder) ? PreferencesStore.DefaultFolder() : settings.Preferences.Folder,
                warn: message => Log.Warning("[Preferences] " + message)));

            // The transport exists before the first frame (the runtime was created first because it resets the
            // class-wide instances); an embedded server starts in the background once that frame is drawn, and
            // requests, the automatic login among them (under the busy lock), wait for it.
            var connection = built.Own(StartServer(settings, firstFrame));
            _ = new DataManager();
            string accountSetting = settings.Accounts.Address, resetSetting = settings.App.ForgotPasswordAddress;
            (settings.Accounts.Address, settings.App.ForgotPasswordAddress) =
                ServiceAddresses.Resolve(accountSetting, resetSetting, connection.Transport.address);
            var login = built.Own(WPLogin.Create(settings.Accounts, connection.Transport));
            login.loginClient.SendAfter(AccountAddress(connection.ApiAddress, accountSetting, resetSetting));
            var scene = AppScene.Build(runtime, settings.App, preferences, login, theme);
            if (commandLine.Operator) Tandrel.App.Admin.AdminScene.Build(scene);
            login.app = scene.app;
            ResolveResetPageWhenStarted(connection, scene, resetSetting, accountSetting);
            StartMarks.Mark("scene built");
            return built;
        }
        catch
        {
            built.Dispose();
            throw;
        }
    }

    // Where the window's icon is kept as a file for the desktop's notifications (they take a path, not pixels);
    // null when its folder cannot be made, and the service then shows its own.
    private static string? NotificationIconPath()
    {
        try
        {
            var folder = Path.Combine(Path.GetDirectoryName(Tandrel.Toolkit.Map.MapSettings.DefaultCacheFolder())!, "icons");
            Directory.CreateDirectory(folder);
            return Path.Combine(folder, "tandrel-64.png");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[Notifications] The notification icon could not be written: " + e.Message);
            return null;
        }
    }

    // The icon is drawn, encoded and written to <paramref name="path"/> on a pool thread once
    // <paramref name="after"/> completes.
    private static void WriteNotificationIcon(Theme theme, string path, Task after) =>
        after.ContinueWith(_ =>
        {
            try
            {
                using var icon = RaylibBackend.GlyphIcon(64, "golf", theme.primary);
                var bytes = Tandrel.App.ServerAccess.ImageCoding.EncodePng(icon);
                var temporary = path + "." + Environment.ProcessId + ".tmp";
                File.WriteAllBytes(temporary, bytes);
                File.Move(temporary, path, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                Log.Warning("[Notifications] The notification icon could not be written: " + e.Message);
            }
        }, TaskScheduler.Default);

    private static RaylibBackendOptions WindowOptions(WindowSettings window, Theme theme) => new()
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
    };

    // The configured server, or the embedded one starting in the background once <paramref name="firstFrame"/>
    // completes; a start that fails is written out and answers every request with its reason.
    private static ServerConnection StartServer(DesktopSettings settings, Task firstFrame)
    {
        var holdForTests = HoldServerForTests();
        async Task Hold(CancellationToken cancellation)
        {
            await firstFrame.WaitAsync(cancellation).ConfigureAwait(false);
            if (holdForTests != null) await holdForTests(cancellation).ConfigureAwait(false);
        }
        var connection = ServerConnection.OpenInBackground(settings.Server, string.IsNullOrWhiteSpace(settings.DataFolder) ? null : settings.DataFolder,
            embeddedPort: settings.EmbeddedServer.Port, holdStart: Hold);
        connection.ApiAddress.ContinueWith(started =>
        {
            if (started.IsCompletedSuccessfully)
            {
                if (connection.Embedded is { } embedded) Log.Info($"[Server] embedded server at {embedded.ApiAddress} ({embedded.DatabasePath})");
            }
            else if (started.Exception is { } failure)
            {
                Log.Exception(failure.GetBaseException(), "The application server could not be started");
                Console.Error.WriteLine("The application server could not be started: " + failure.GetBaseException().Message);
            }
        }, TaskScheduler.Default);
        return connection;
    }

    /// <summary>
    /// Test hook: with <c>TANDREL_TEST_HOLD_SERVER_UNTIL</c> naming a file, the embedded server starts only once
    /// that file exists (so a test can show what the window does before the server is up).
    /// </summary>
    private static Func<CancellationToken, Task>? HoldServerForTests()
    {
        var file = Environment.GetEnvironmentVariable("TANDREL_TEST_HOLD_SERVER_UNTIL");
        if (string.IsNullOrWhiteSpace(file)) return null;
        return async cancellation =>
        {
            while (!File.Exists(file)) await Task.Delay(50, cancellation).ConfigureAwait(false);
        };
    }

    private static async Task<string> AccountAddress(Task<string> apiAddress, string accountSetting, string resetSetting) =>
        ServiceAddresses.Resolve(accountSetting, resetSetting, await apiAddress.ConfigureAwait(false)).account;

    // The reset page beside the embedded server is known once it listens; set on the interface thread.
    private static async void ResolveResetPageWhenStarted(ServerConnection connection, AppScene scene, string resetSetting, string accountSetting)
    {
        if (!string.IsNullOrWhiteSpace(resetSetting) || connection.ApiAddress.IsCompletedSuccessfully) return;
        try
        {
            var api = await connection.ApiAddress;
            var page = ServiceAddresses.Resolve(accountSetting, resetSetting, api).resetPage;
            scene.settings.ForgotPasswordAddress = page;
            scene.accounts.loginController.forgotPasswordAddress = page;
        }
        catch (Exception)
        {
            // Written out by StartServer; the link keeps its address.
        }
    }

    // Until the window closes, or the frames the command line asks for (with its screenshot after the last);
    // <paramref name="firstFrame"/> completes once the first frame is drawn.
    private static int RunFrames(UiRuntime runtime, RaylibBackend backend, CommandLine commandLine, TaskCompletionSource firstFrame)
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
                if (i == 1) FirstFrameDrawn(firstFrame);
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
            if (!backend.CloseRequested)
            {
                runtime.RunFrame();
                FirstFrameDrawn(firstFrame);
            }
            runtime.Run();
        }
        return 0;
    }

    private static void FirstFrameDrawn(TaskCompletionSource firstFrame)
    {
        StartMarks.Mark("first frame");
        firstFrame.TrySetResult();
    }
}
