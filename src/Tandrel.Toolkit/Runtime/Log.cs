namespace Tandrel.Toolkit;

/// <summary>Severity of a log line.</summary>
public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>Receives log lines; add with <see cref="Log.AddSink"/>.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>
/// The process-wide log. Lines go to every sink (by default one writing to standard error). Use
/// <see cref="For"/> for a source with a fixed prefix, <see cref="Capture"/> in tests.
/// </summary>
public static class Log
{
    private static readonly object gate = new();
    private static ILogSink[] sinks = { new StandardErrorSink() };

    /// <summary>Lines below this level are dropped.</summary>
    public static LogLevel MinimumLevel { get; set; } = LogLevel.Debug;

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Logs an exception with its stack trace as an error.</summary>
    public static void Exception(Exception ex, string? context = null) =>
        Write(LogLevel.Error, context == null ? ex.ToString() : context + ": " + ex);

    /// <summary>
    /// Runs <paramref name="callback"/> (a caller's callback or handler); what it throws is logged with
    /// <paramref name="context"/> and goes no further, so the code that called it finishes its own work.
    /// </summary>
    public static void Guard(Action callback, string context)
    {
        try { callback(); }
        catch (Exception ex) { Exception(ex, context); }
    }

    /// <summary><see cref="Guard(Action, string)"/> for a callback with an argument (no closure needed).</summary>
    public static void Guard<T>(Action<T> callback, T arg, string context)
    {
        try { callback(arg); }
        catch (Exception ex) { Exception(ex, context); }
    }

    /// <summary><see cref="Guard(Action, string)"/> for a callback with two arguments (no closure needed).</summary>
    public static void Guard<T1, T2>(Action<T1, T2> callback, T1 a, T2 b, string context)
    {
        try { callback(a, b); }
        catch (Exception ex) { Exception(ex, context); }
    }

    /// <summary>A logger that puts <paramref name="prefix"/> in front of each line (e.g. "[GolferMap] ").</summary>
    public static Logger For(string prefix) => new(prefix);

    public static void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel) return;
        var current = sinks;
        foreach (var s in current)
        {
            try { s.Write(level, message); }
            catch { /* a failing sink must not break the caller */ }
        }
    }

    public static void AddSink(ILogSink sink)
    {
        lock (gate) sinks = [.. sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (gate) sinks = sinks.Where(s => s != sink).ToArray();
    }

    /// <summary>Removes the standard-error sink (or puts it back).</summary>
    public static void SetStandardErrorEnabled(bool enabled)
    {
        lock (gate)
        {
            sinks = sinks.Where(s => s is not StandardErrorSink).ToArray();
            if (enabled) sinks = [.. sinks, new StandardErrorSink()];
        }
    }

    /// <summary>Collects the lines written until the returned object is disposed (for tests).</summary>
    public static LogCapture Capture() => new();

    private sealed class StandardErrorSink : ILogSink
    {
        public void Write(LogLevel level, string message) =>
            Console.Error.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {level.ToString().ToUpperInvariant(),-7} {message}");
    }
}

/// <summary>A log source with a prefix.</summary>
public readonly struct Logger(string prefix)
{
    public string Prefix => prefix;
    public void Debug(string message) => Log.Debug(prefix + message);
    public void Info(string message) => Log.Info(prefix + message);
    public void Warning(string message) => Log.Warning(prefix + message);
    public void Error(string message) => Log.Error(prefix + message);
}

/// <summary>The lines logged while it is alive; dispose to stop collecting.</summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    private readonly List<(LogLevel Level, string Message)> lines = new();

    internal LogCapture() => Log.AddSink(this);

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get { lock (lines) return lines.ToArray(); }
    }

    public IEnumerable<string> Messages(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Message);

    void ILogSink.Write(LogLevel level, string message)
    {
        lock (lines) lines.Add((level, message));
    }

    public void Dispose() => Log.RemoveSink(this);
}
