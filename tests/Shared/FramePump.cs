using Tandrel.Toolkit;

namespace Tandrel.Tests.Shared;

/// <summary>
/// Frames of a headless runtime with real time passing between them, so answers from worker threads and HTTP can
/// arrive; a cap makes a lost callback fail the test instead of hanging it.
/// </summary>
internal static class FramePump
{
    /// <summary>Runs frames until <paramref name="done"/> holds; fails after <paramref name="cap"/> frames.</summary>
    public static void Until(HeadlessBackend ui, Func<bool> done, int cap, string what, int sleepMs = 2)
    {
        for (int frame = 0; frame < cap; frame++)
        {
            if (done())
                return;
            ui.RunFrame();
            Thread.Sleep(sleepMs);
        }
        Assert.Fail($"Waited {cap} frames for {what}.");
    }

    /// <summary>Runs a few more frames, so that a late or second, unwanted callback would show.</summary>
    public static void Settle(HeadlessBackend ui, int frames = 20)
    {
        for (int i = 0; i < frames; i++)
        {
            ui.RunFrame();
            Thread.Sleep(1);
        }
    }
}
