using Tandrel.Toolkit;
using Tandrel.Toolkit.Raylib;

namespace Tandrel.Tests.Shared;

/// <summary>
/// The real window for the tests that write screenshots: a Raylib backend with its runtime, pixel reads of the last
/// capture in layout units, and PNGs written to the folder named by TANDREL_SCREENSHOTS.
/// </summary>
internal sealed class ScreenshotWindow : IDisposable
{
    public ScreenshotWindow(string folder)
    {
        this.folder = folder;
        backend = new RaylibBackend();
        runtime = new UiRuntime(backend);
    }

    public readonly string folder;
    public readonly RaylibBackend backend;
    public readonly UiRuntime runtime;

    /// <summary>
    /// The folder named by TANDREL_SCREENSHOTS, created; skips the test when that variable or a display is not set,
    /// so the test process never opens a window otherwise.
    /// </summary>
    public static string FolderOrSkip()
    {
        var folder = Environment.GetEnvironmentVariable("TANDREL_SCREENSHOTS");
        Skip.If(string.IsNullOrEmpty(folder), "set TANDREL_SCREENSHOTS to a folder to render the screenshots");
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display (DISPLAY is not set)");
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>
    /// Opens a window writing to <paramref name="folder"/> on a thread of its own, which owns it, runs
    /// <paramref name="render"/> there, closes the window and rethrows what the rendering threw.
    /// </summary>
    public static void Run(string folder, Action<ScreenshotWindow> render)
    {
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                using var window = new ScreenshotWindow(folder);
                render(window);
            }
            catch (Exception e) { failure = e; }
        }) { Name = "screenshot window" };
        thread.Start();
        thread.Join();
        if (failure != null) throw new Exception("Rendering failed", failure);
    }

    /// <summary>The pixel of the last capture at a point in layout units (y up from the bottom).</summary>
    public Color At(float x, float y)
    {
        var s = backend.Screen;
        return backend.LastCapture!.PixelAt((int)(x * s.DpiScale), (int)((s.Height - y) * s.DpiScale));
    }

    /// <summary>Renders one frame, writing it to <paramref name="name"/> in the folder and keeping it for <see cref="At"/>.</summary>
    public void Shot(string name)
    {
        backend.RequestScreenshot(Path.Combine(folder, name));
        runtime.RunFrame();
    }

    public void Dispose()
    {
        runtime.Dispose();
        backend.Dispose();
    }
}
