using Tandrel.App;
using Tandrel.App.Controls;
using Tandrel.App.Layout;
using Tandrel.App.Records;
using Tandrel.App.Spine;
using Tandrel.Tests.Shared;
using Tandrel.Toolkit;
using Tandrel.Toolkit.Preferences;
using Tandrel.Toolkit.Raylib;
using RL = Raylib_cs.Raylib;

namespace Tandrel.Desktop.Tests;

/// <summary>The app's scene in this process's one real window (on a thread of its own, as raylib wants).</summary>
[Collection(EnvironmentCollection.Name)]
public sealed class ResizeTests
{
    private static bool HasDisplay => PrivateDisplay.Available;

    [SkippableFact]
    public void ResizingTheWindowRefitsThePanelsAndTheTabBar()
    {
        Skip.IfNot(HasDisplay, "needs a display");
        PrivateDisplay.UseInThisProcess();
        WindowThread.Run(Run);
    }

    private static void Run()
    {
        var folder = Directory.CreateTempSubdirectory("tandrel-resize-").FullName;
        try
        {
            using var backend = new RaylibBackend(new RaylibBackendOptions { VSync = false, TargetFps = 0 });
            using var runtime = new UiRuntime(backend);
            using var preferences = new PreferencesStore(folder);
            var scene = AppScene.Build(runtime, new AppSettings(), preferences);

            // A golfer who has been here before goes straight to the golfer area.
            preferences.SetInt(TandrelApp.FirstLoginKey(5), 1);
            TandrelApp.currentUser = new UserData(5, "golfer@example.com") { hasData = true, isGolfer = true };
            scene.app.Refresh();
            // TANDREL_SCREENSHOT_DIR=<folder> also writes the golfer area's picture there (for the docs).
            var shots = Environment.GetEnvironmentVariable("TANDREL_SCREENSHOT_DIR");
            for (int i = 0; i < 3; i++)
            {
                if (i == 2 && !string.IsNullOrEmpty(shots)) backend.RequestScreenshot(Path.Combine(shots, "screenshot-golfer.png"));
                runtime.RunFrame();
            }
            Assert.Same(scene.golferController, TandrelController.currentlyOpen);
            Assert.Equal(new Rect(0, 0, 420, 836), scene.golferArea.view.canvas.worldRect);

            RL.SetWindowSize(520, 700);
            // The window system answers the resize asynchronously (and the framebuffer size may lag a frame).
            int steady = 0;
            for (int i = 0; i < 300 && steady < 3; i++)
            {
                Thread.Sleep(5);
                runtime.RunFrame();
                steady = Math.Abs(Screen.width - 520) < 0.01f ? steady + 1 : 0;
            }

            Assert.Equal(520, Screen.width, 0.01f);
            Assert.Equal(new Rect(0, 0, 520, 676), SafeAreaTrimmer.safeArea);
            Assert.Equal(new Rect(0, 0, 520, 676), scene.golferArea.view.canvas.worldRect);
            var tabs = scene.golferArea.tabBar.children;
            Assert.Equal(520, tabs[^1].worldRect.XMax, 0.5f);
            Assert.Equal(520f / tabs.Count, tabs[0].worldRect.Width, 0.5f);

            // A wide window: the tabs become a rail at the left and the screens a centred column.
            Tandrel.App.Accounts.MembershipScreen.instance?.ForceClose();
            RL.SetWindowSize(1200, 760);
            steady = 0;
            for (int i = 0; i < 300 && steady < 3; i++)
            {
                Thread.Sleep(5);
                runtime.RunFrame();
                steady = Math.Abs(Screen.width - 1200) < 0.01f ? steady + 1 : 0;
            }
            Assert.Equal(1200, Screen.width, 0.01f);
            runtime.RunFrame();
            Assert.True(AreaWidthLayout.railShown);
            Assert.Equal(0, scene.golferArea.tabBar.worldRect.X);
            Assert.Equal(new Theme().navigationRailWidth, scene.golferArea.tabBar.worldRect.Width, 0.5f);
            if (!string.IsNullOrEmpty(shots)) backend.RequestScreenshot(Path.Combine(shots, "screenshot-wide.png"));
            runtime.RunFrame();

            // Shrunk far below its minimum (there is no window manager here to stop it), the window comes back
            // to the minimum size and the area fills it.
            RL.SetWindowSize(120, 160);
            steady = 0;
            for (int i = 0; i < 300 && steady < 3; i++)
            {
                Thread.Sleep(5);
                runtime.RunFrame();
                steady = Math.Abs(Screen.width - 320) < 0.01f && Math.Abs(Screen.height - 480) < 0.01f ? steady + 1 : 0;
            }
            Assert.Equal(320, Screen.width, 0.01f);
            Assert.Equal(480, Screen.height, 0.01f);
            if (!string.IsNullOrEmpty(shots)) backend.RequestScreenshot(Path.Combine(shots, "screenshot-minimum.png"));
            runtime.RunFrame();
            Assert.Equal(new Rect(0, 0, 320, 456), scene.golferArea.view.canvas.worldRect);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
