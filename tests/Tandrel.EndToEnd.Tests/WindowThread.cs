using System.Runtime.ExceptionServices;
using Tandrel.Toolkit.Raylib;

namespace Tandrel.EndToEnd.Tests;

/// <summary>The real window for the window tests, on a thread of its own, and the folder their screenshots go to.</summary>
internal static class WindowThread
{
    /// <summary>
    /// Runs <paramref name="test"/> on a thread of its own named <paramref name="name"/> that owns a window titled
    /// <paramref name="title"/> (GL contexts belong to their thread), then rethrows what the test threw.
    /// </summary>
    public static void Run(string title, string name, Action<RaylibBackend> test)
    {
        ExceptionDispatchInfo? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                using var backend = new RaylibBackend(new RaylibBackendOptions { Title = title });
                test(backend);
            }
            catch (Exception e)
            {
                failure = ExceptionDispatchInfo.Capture(e);
            }
        }) { IsBackground = true, Name = name };
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromMinutes(2)), "the window test did not finish");
        failure?.Throw();
    }

    /// <summary>The folder named by TANDREL_SCREENSHOTS, or a temporary one when it is not set; created.</summary>
    public static string ScreenshotFolder()
    {
        var kept = Environment.GetEnvironmentVariable("TANDREL_SCREENSHOTS");
        var folder = string.IsNullOrEmpty(kept) ? Path.Combine(Path.GetTempPath(), "tandrel-screenshots") : kept;
        Directory.CreateDirectory(folder);
        return folder;
    }
}
