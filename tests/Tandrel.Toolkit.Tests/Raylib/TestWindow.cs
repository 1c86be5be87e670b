using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using Tandrel.Tests.Shared;
using Tandrel.Toolkit.Raylib;

namespace Tandrel.Toolkit.Tests.Raylib;

/// <summary>
/// The one real window of the test process, owned by a thread of its own: GL contexts belong to the thread
/// that made them, and the GL stack under Xvfb does not survive closing and reopening windows many times.
/// </summary>
internal static class TestWindow
{
    private static readonly BlockingCollection<Action> Work = new();
    private static readonly Lazy<Thread> Owner = new(Start);
    private static RaylibBackend? s_backend;
    private static Exception? s_openFailure;

    /// <summary>Runs <paramref name="test"/> on the window's thread; skips where there is no display.</summary>
    public static void Run(Action<RaylibBackend> test)
    {
        Skip.IfNot(PrivateDisplay.UseInThisProcess(), "needs a display (DISPLAY is not set)");
        _ = Owner.Value;
        ExceptionDispatchInfo? failure = null;
        using var done = new ManualResetEventSlim();
        Work.Add(() =>
        {
            try
            {
                if (s_openFailure is not null) throw new InvalidOperationException("The window did not open.", s_openFailure);
                test(s_backend!);
            }
            catch (Exception e) { failure = ExceptionDispatchInfo.Capture(e); }
            finally { done.Set(); }
        });
        done.Wait();
        failure?.Throw();
    }

    private static Thread Start()
    {
        var t = new Thread(() =>
        {
            try { s_backend = new RaylibBackend(); }
            catch (Exception e) { s_openFailure = e; }
            foreach (var work in Work.GetConsumingEnumerable()) work();
        }) { IsBackground = true, Name = "test window" };
        t.Start();
        return t;
    }
}
