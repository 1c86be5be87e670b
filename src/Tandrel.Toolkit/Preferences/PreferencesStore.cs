using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Tandrel.Toolkit.Preferences;

/// <summary>
/// Integer values by text key, kept in a JSON file (<c>preferences.json</c>) in a folder of their own.
/// </summary>
/// <remarks>
/// <para>Changes are held in memory and written <see cref="SaveDelay"/> after the last change (a debounced
/// timer), on <see cref="Save"/>, and on <see cref="Dispose"/>; a burst of changes costs one write.</para>
/// <para>Every write goes to a temporary file in the same folder, is flushed to disk and then renamed over the
/// real file, so a reader (another app process, or the next start after a crash) sees either the old or the new
/// file, never a torn one. Two processes sharing the folder: the last save wins whole.</para>
/// <para>A file that cannot be read as preferences is renamed aside to
/// <c>preferences.json.corrupt-&lt;UTC timestamp&gt;</c>, a warning is logged, and the store starts empty.
/// A failed write is logged and retried on the next change or save; it never throws.</para>
/// <para>All members may be called from any thread.</para>
/// </remarks>
public sealed class PreferencesStore : IDisposable
{
    public const string FileName = "preferences.json";

    private readonly object _gate = new();
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly TimeProvider _time;
    private readonly Action<string> _warn;
    private ITimer? _timer;
    private bool _dirty;
    private bool _disposed;

    /// <param name="folder">Folder holding the file; created on the first save. See <see cref="DefaultFolder"/>.</param>
    /// <param name="saveDelay">Quiet time after a change before it is written; default 500 ms.</param>
    /// <param name="time">Clock for the save timer; the system clock by default.</param>
    /// <param name="warn">Where warnings go; the toolkit's <see cref="Log"/> by default.</param>
    public PreferencesStore(string folder, TimeSpan? saveDelay = null, TimeProvider? time = null, Action<string>? warn = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Folder = folder;
        FilePath = Path.Combine(folder, FileName);
        SaveDelay = saveDelay ?? TimeSpan.FromMilliseconds(500);
        if (SaveDelay < TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(saveDelay));
        _time = time ?? TimeProvider.System;
        _warn = warn ?? (message => Log.Warning("[Preferences] " + message));
        Load();
    }

    /// <summary><c>$XDG_CONFIG_HOME/tandrel</c>, else <c>~/.config/tandrel</c>.</summary>
    public static string DefaultFolder()
    {
        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config) || !Path.IsPathRooted(config))
            config = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(config, "tandrel");
    }

    public string Folder { get; }
    public string FilePath { get; }
    public TimeSpan SaveDelay { get; }

    /// <summary>True while changes wait to be written.</summary>
    public bool HasUnsavedChanges { get { lock (_gate) return _dirty; } }

    public bool HasKey(string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        lock (_gate) return _ints.ContainsKey(key);
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        lock (_gate) return _ints.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_ints.TryGetValue(key, out var old) && old == value) return;
            _ints[key] = value;
            Changed();
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_ints.Remove(key)) Changed();
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_ints.Count == 0) return;
            _ints.Clear();
            Changed();
        }
    }

    /// <summary>Writes pending changes now. Returns false (after logging why) when the file could not be written.</summary>
    public bool Save()
    {
        lock (_gate)
        {
            _timer?.Dispose();
            _timer = null;
            return !_dirty || Write();
        }
    }

    /// <summary>Writes pending changes and stops the timer.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            Save();
            _disposed = true;
        }
    }

    private void Changed()
    {
        _dirty = true;
        if (SaveDelay == TimeSpan.Zero)
        {
            Write();
            return;
        }
        // Debounce: each change pushes the write back by the full delay.
        if (_timer is null)
            _timer = _time.CreateTimer(static s => ((PreferencesStore)s!).OnTimer(), this, SaveDelay, Timeout.InfiniteTimeSpan);
        else
            _timer.Change(SaveDelay, Timeout.InfiniteTimeSpan);
    }

    private void OnTimer()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _timer?.Dispose();
            _timer = null;
            if (_dirty) Write();
        }
    }

    // Caller holds _gate.
    private bool Write()
    {
        string? temp = null;
        try
        {
            Directory.CreateDirectory(Folder);
            var bytes = Serialize();
            temp = Path.Combine(Folder, $".{FileName}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
            temp = null;
            _dirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _warn($"could not save preferences to {FilePath}: {e.Message}");
            return false;
        }
        finally
        {
            if (temp is not null)
            {
                try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteStartObject("int");
            foreach (var (k, v) in _ints.OrderBy(p => p.Key, StringComparer.Ordinal)) w.WriteNumber(k, v);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private void Load()
    {
        RemoveStaleTemporaryFiles();
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _warn($"could not read preferences from {FilePath}: {e.Message}; starting with none");
            return;
        }

        try
        {
            Parse(bytes, _ints);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or DecoderFallbackException)
        {
            _ints.Clear();
            MoveAside(e.Message);
        }
    }

    /// <summary>Temporary files left by a process that died mid-save; recent ones may be another process's save in flight.</summary>
    private void RemoveStaleTemporaryFiles()
    {
        try
        {
            if (!Directory.Exists(Folder)) return;
            var cutoff = _time.GetUtcNow().UtcDateTime - TimeSpan.FromMinutes(10);
            foreach (var temp in Directory.EnumerateFiles(Folder, $".{FileName}.*.tmp"))
                if (File.GetLastWriteTimeUtc(temp) < cutoff) File.Delete(temp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static void Parse(byte[] bytes, Dictionary<string, int> into)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the file is not a JSON object");
        if (!root.TryGetProperty("int", out var ints)) return;
        if (ints.ValueKind != JsonValueKind.Object) throw new FormatException("\"int\" is not an object");
        foreach (var p in ints.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out var v) || p.Name.Length == 0)
                throw new FormatException($"\"{p.Name}\" is not a whole number of 32 bits");
            into[p.Name] = v;
        }
    }

    private void MoveAside(string reason)
    {
        var stamp = _time.GetUtcNow().ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = FilePath + ".corrupt-" + stamp;
        for (var n = 2; File.Exists(aside); n++) aside = FilePath + ".corrupt-" + stamp + "-" + n;
        try
        {
            File.Move(FilePath, aside);
            _warn($"preferences file {FilePath} is damaged ({reason}); moved it to {aside} and started with none");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _warn($"preferences file {FilePath} is damaged ({reason}) and could not be moved aside ({e.Message}); started with none");
        }
    }
}
