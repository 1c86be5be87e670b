using System.Diagnostics;

namespace Tandrel.Toolkit;

/// <summary>
/// Marks along the program's start, for finding what stands before the first frame: with the environment
/// variable <c>TANDREL_START_MARKS=1</c> each <see cref="Mark"/> writes the time since the process started (and
/// since the previous mark) to standard error; otherwise a mark costs one flag test.
/// </summary>
public static class StartMarks
{
    private static readonly bool on = Environment.GetEnvironmentVariable("TANDREL_START_MARKS") == "1";
    private static readonly DateTime processStart = on ? Process.GetCurrentProcess().StartTime.ToUniversalTime() : default;
    private static double previous;

    public static bool Enabled => on;

    public static void Mark(string what)
    {
        if (!on) return;
        var since = (DateTime.UtcNow - processStart).TotalMilliseconds;
        double step;
        lock (typeof(StartMarks))
        {
            step = since - previous;
            previous = since;
        }
        var jitted = System.Runtime.JitInfo.GetCompiledMethodCount();
        var jitTime = System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds;
        Console.Error.WriteLine($"[Start] {since,7:0} ms (+{step,5:0}) {what} [thread {Environment.CurrentManagedThreadId}; JIT so far {jitted} methods, {jitTime:0} ms]");
    }
}
