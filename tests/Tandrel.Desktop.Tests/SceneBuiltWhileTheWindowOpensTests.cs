/*
 * Covers a start in which one thread builds the scene while another opens the window on the same
 * backend. The window thread makes the backend unopened, starts the builder, opens the window and
 * joins the builder; after that it takes over the runtime and draws. Locals captured by the
 * builder's lambda carry the runtime, the scene and any exceptions back, and are read after the
 * join. Two pixels of a captured frame then show that the scene was really drawn.
 */
using Tandrel.App;
using Tandrel.App.Layout;
using Tandrel.App.Spine;
using Tandrel.Tests.Shared;
using Tandrel.Toolkit;
using Tandrel.Toolkit.Preferences;
using Tandrel.Toolkit.Raylib;

namespace Tandrel.Desktop.Tests;

/// <summary>The app's scene built on one thread while the window opens on another, as the program starts.</summary>
[Collection(EnvironmentCollection.Name)]
public sealed class SceneBuiltWhileTheWindowOpensTests
{
    [SkippableFact]
    public void The_window_thread_takes_over_the_scene_built_beside_it_and_draws_it()
    {
        Skip.IfNot(PrivateDisplay.Available, "needs a display");
        PrivateDisplay.UseInThisProcess();
        WindowThread.Run(Run);
    }

    private static void Run()
    {
        var folder = Directory.CreateTempSubdirectory("tandrel-handover-").FullName;
        try
        {
            using var backend = RaylibBackend.Unopened(new RaylibBackendOptions { VSync = false, TargetFps = 0 });
            // Not open yet: the options' size, no clock, nothing drawn.
            Assert.False(backend.IsOpen);
            Assert.Equal(new BackendScreen(420, 860, 1, new Rect(0, 0, 420, 860)), backend.Screen);
            Assert.Equal(0, backend.Now);
            Assert.Throws<InvalidOperationException>(() => backend.Render(new DrawList()));

            UiRuntime? runtime = null;
            AppScene? scene = null;
            Exception? buildFailure = null, openElsewhere = null;
            int window = Environment.CurrentManagedThreadId, builder = 0, resumedOn = 0;
            using var preferences = new PreferencesStore(folder);
            // Stands for work begun during the build. Task.Yield queues the rest on the
            // synchronization context current at the call, so resumedOn tells which thread ran it.
            async void StartedDuringTheBuild()
            {
                await Task.Yield();
                resumedOn = Environment.CurrentManagedThreadId;
            }
            var build = new Thread(() =>
            {
                // An exception that escaped a plain thread would end the whole test process, so it
                // is kept and raised again after the join.
                try
                {
                    builder = Environment.CurrentManagedThreadId;
                    runtime = new UiRuntime(backend);
                    scene = AppScene.Build(runtime, new AppSettings(), preferences);
                    StartedDuringTheBuild();
                    // Has its own catch, so that the expected refusal is not taken for a build
                    // failure.
                    try { backend.Open(); }
                    catch (InvalidOperationException e) { openElsewhere = e; }
                }
                catch (Exception e) { buildFailure = e; }
            });
            build.Start();
            backend.Open();
            Assert.True(build.Join(TimeSpan.FromMinutes(1)), "the build did not finish");
            if (buildFailure != null) throw new Xunit.Sdk.XunitException(buildFailure.ToString());
            Assert.NotNull(openElsewhere); // the window belongs to the thread that made the backend
            Assert.True(backend.IsOpen);
            // Using declarations are disposed in reverse order, so the runtime goes before the
            // preferences and the backend it was built on.
            using var _ = runtime!;

            runtime!.TakeOverOnThisThread();
            // Still zero: taking over does not itself run the queued continuation; the next frame
            // does, on this thread.
            Assert.Equal(0, resumedOn);
            runtime.RunFrame();
            // Asked for before the frame that is to fill LastCapture.
            backend.RequestCapture();
            runtime.RunFrame();

            Assert.NotEqual(window, builder);
            Assert.Equal(window, resumedOn);
            Assert.Same(scene!.accounts.loginController, TandrelController.currentlyOpen);
            var shot = backend.LastCapture!;
            float scale = shot.Width / 420f;
            var theme = new Theme();
            // Positions are in the 420-wide layout and scaled to the picture: at a width of 840
            // the scale is 2, and y 52 becomes 104.
            AssertColour(theme.primary, shot.PixelAt(5, (int)((24 + 28) * scale)));
            AssertColour(theme.background, shot.PixelAt((int)(210 * scale), (int)(700 * scale)));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    private static void AssertColour(Color expected, Color actual)
    {
        // Each channel may differ by up to 6, so 100 matches 106 but not 107; alpha is not
        // compared.
        bool close = Math.Abs(expected.R - actual.R) <= 6 && Math.Abs(expected.G - actual.G) <= 6 && Math.Abs(expected.B - actual.B) <= 6;
        Assert.True(close, $"expected {expected}, got {actual}");
    }
}
