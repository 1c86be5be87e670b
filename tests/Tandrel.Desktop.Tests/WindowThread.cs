namespace Tandrel.Desktop.Tests;

/// <summary>Runs a window test on a thread of its own (a window and its GL context belong to their thread).</summary>
internal static class WindowThread
{
    /// <summary>Runs <paramref name="test"/> on a new thread, waits for it, and fails with what it threw.</summary>
    public static void Run(Action test)
    {
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try { test(); }
            catch (Exception ex) { failure = ex; }
        });
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromMinutes(2)), "the window thread did not finish");
        if (failure != null) throw new Xunit.Sdk.XunitException(failure.ToString());
    }
}
