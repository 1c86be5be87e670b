/*
 * Checks how integer preferences reach the disk and come back: round trips, the delayed write,
 * damaged or leftover files, failed saves and two stores writing at once. Tests mostly write
 * through one store, close it and read through a second one, so that the value must come from the
 * file and not from memory. Each test instance has a temporary folder and a list of warnings of
 * its own, and time comes from a ManualClock. Two smaller classes cover the default folder and the
 * log, which touch process-wide state and so sit in named collections.
 */
using System.Text;
using System.Text.Json;
using Tandrel.Toolkit.Preferences;

namespace Tandrel.Toolkit.Tests.Preferences;

public sealed class PreferencesStoreTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tandrel-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _warnings = [];

    public void Dispose()
    {
        // The folder may not exist, as some tests never save, and Directory.Exists is also false
        // when a file has taken its name.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Without a clock argument the store gets a ManualClock that nobody advances, so the delayed
    /// write cannot fire and the file changes through Save or Dispose alone. The warning sink locks
    /// because two stores may report from different threads.
    /// </summary>
    private PreferencesStore Open(TimeProvider? time = null, TimeSpan? delay = null) =>
        new(_folder, delay ?? TimeSpan.FromMilliseconds(500), time ?? new ManualClock(), w => { lock (_warnings) _warnings.Add(w); });

    private string FilePath => Path.Combine(_folder, PreferencesStore.FileName);

    [Theory]
    [InlineData("plain", 1)]
    [InlineData("zero", 0)]
    [InlineData("min", int.MinValue)]
    [InlineData("max", int.MaxValue)]
    [InlineData("Ünïcødé ключ 🏌", -7)]
    [InlineData("quote\"back\\slash\nnewline", 42)]
    public void Values_survive_save_and_reopen(string key, int value)
    {
        using (var store = Open())
        {
            store.SetInt(key, value);
            Assert.True(store.Save());
        }
        using var again = Open();
        Assert.True(again.HasKey(key));
        // The default differs from the value in every row, so a lost key cannot pass as a stored
        // one.
        Assert.Equal(value, again.GetInt(key, 12345));
        Assert.Empty(_warnings);
    }

    [Fact]
    public void Missing_keys_give_the_default_and_deleted_keys_stay_deleted()
    {
        using (var store = Open())
        {
            Assert.False(store.HasKey("a"));
            Assert.Equal(-3, store.GetInt("a", -3));
            store.SetInt("a", 1);
            store.SetInt("b", 2);
            store.Save();
            // Deleted after the save, so the file still holds "a" here; the deletion reaches it
            // when the store is disposed at the end of the block.
            store.DeleteKey("a");
            Assert.False(store.HasKey("a"));
            Assert.Equal(9, store.GetInt("a", 9));
        }
        using var again = Open();
        Assert.False(again.HasKey("a"));
        Assert.Equal(2, again.GetInt("b"));
        Assert.False(File.Exists(FilePath + ".corrupt") || Directory.GetFiles(_folder, "*.tmp").Length > 0);
    }

    [Fact]
    public void Changes_are_written_once_after_the_quiet_time()
    {
        var clock = new ManualClock();
        using var store = Open(clock, TimeSpan.FromMilliseconds(500));
        // This write is due at 500 ms. The second change at 400 ms moves it to 900 ms, so there is
        // no file yet at 800 ms, and the last step of 100 ms lands exactly on the due time, which
        // ManualClock counts as due.
        store.SetInt("volume", 1);
        clock.Advance(TimeSpan.FromMilliseconds(400));
        store.SetInt("volume", 2);
        clock.Advance(TimeSpan.FromMilliseconds(400));
        Assert.False(File.Exists(FilePath)); // each change pushed the write back
        Assert.True(store.HasUnsavedChanges);

        clock.Advance(TimeSpan.FromMilliseconds(100));
        Assert.True(File.Exists(FilePath));
        Assert.False(store.HasUnsavedChanges);
        using var reader = Open();
        Assert.Equal(2, reader.GetInt("volume"));
    }

    [Fact]
    public void Dispose_writes_pending_changes_and_later_changes_are_refused()
    {
        var store = Open();
        store.SetInt("k", 5);
        // Disposed by hand because the store is used once more below; no Save came before, so the
        // 5 read back was written by Dispose.
        store.Dispose();
        using (var reader = Open()) Assert.Equal(5, reader.GetInt("k"));
        Assert.Throws<ObjectDisposedException>(() => store.SetInt("k", 6));
    }

    /// <summary>
    /// In order: an empty file, JSON cut short, a root that is not an object, an "int" section that
    /// is not an object, then a fraction, a string and a number above int.MaxValue as values, and
    /// last bytes that are not valid UTF-8. Several are well-formed JSON, so parsing alone does not
    /// catch them.
    /// </summary>
    public static TheoryData<byte[]> DamagedFiles => new()
    {
        Array.Empty<byte>(),
        Encoding.UTF8.GetBytes("{\"int\": {\"a\": 1"),
        Encoding.UTF8.GetBytes("[1, 2]"),
        Encoding.UTF8.GetBytes("{\"int\": 5}"),
        Encoding.UTF8.GetBytes("{\"int\": {\"a\": 1.5}}"),
        Encoding.UTF8.GetBytes("{\"int\": {\"a\": \"7\"}}"),
        Encoding.UTF8.GetBytes("{\"int\": {\"a\": 99999999999}}"),
        new byte[] { 0xFF, 0xFE, 0x00, 0x7B },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_moved_aside_and_the_store_starts_empty(byte[] content)
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllBytes(FilePath, content);

        using var store = Open();

        Assert.False(store.HasKey("a"));
        // The name has a suffix after ".corrupt-", hence the pattern; Assert.Single also returns
        // the path, which the warning must mention.
        var aside = Assert.Single(Directory.GetFiles(_folder, PreferencesStore.FileName + ".corrupt-*"));
        Assert.Equal(content, File.ReadAllBytes(aside));
        Assert.False(File.Exists(FilePath));
        Assert.Contains(_warnings, w => w.Contains("damaged") && w.Contains(aside));

        // The damaged file must not block later work: the same store can still save under the
        // normal name.
        store.SetInt("a", 3);
        Assert.True(store.Save());
        using var again = Open();
        Assert.Equal(3, again.GetInt("a"));
    }

    [Fact]
    public void A_second_damaged_file_in_the_same_second_does_not_overwrite_the_first_one_set_aside()
    {
        // Both stores share a clock that never moves, so a name built from the time alone would be
        // the same for both files.
        var clock = new ManualClock();
        Directory.CreateDirectory(_folder);
        File.WriteAllText(FilePath, "first");
        using (Open(clock)) { }
        File.WriteAllText(FilePath, "second");
        using (Open(clock)) { }
        // Directory listings have no promised order, so the contents are sorted before the
        // comparison.
        var asides = Directory.GetFiles(_folder, PreferencesStore.FileName + ".corrupt-*").Select(File.ReadAllText).Order();
        Assert.Equal(new[] { "first", "second" }, asides);
    }

    [Fact]
    public void Temporary_files_left_by_a_dead_save_are_removed_but_not_one_in_flight()
    {
        var clock = new ManualClock();
        Directory.CreateDirectory(_folder);
        var stale = Path.Combine(_folder, $".{PreferencesStore.FileName}.111.aaaa.tmp");
        var fresh = Path.Combine(_folder, $".{PreferencesStore.FileName}.222.bbbb.tmp");
        File.WriteAllText(stale, "{");
        File.WriteAllText(fresh, "{");
        // Ages are set against the manual clock, not the real one, because the store is opened
        // with that clock: an hour old counts as abandoned, a minute old as possibly still being
        // written.
        File.SetLastWriteTimeUtc(stale, clock.GetUtcNow().UtcDateTime.AddHours(-1));
        File.SetLastWriteTimeUtc(fresh, clock.GetUtcNow().UtcDateTime.AddMinutes(-1));

        using var store = Open(clock);

        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(fresh));
    }

    [Fact]
    public void A_failed_write_is_reported_and_kept_for_the_next_save()
    {
        // The folder's name is taken by a file, so the folder cannot be made.
        File.WriteAllText(_folder, "in the way");
        try
        {
            // Declared inside the try, so the store is disposed, with its change still unsaved,
            // before the finally block deletes the file in its way.
            using var store = Open();
            store.SetInt("k", 1);
            Assert.False(store.Save());
            Assert.True(store.HasUnsavedChanges);
            Assert.Contains(_warnings, w => w.Contains("could not save"));
        }
        finally
        {
            // The class's Dispose removes directories, not a plain file, so this one is deleted
            // here.
            File.Delete(_folder);
        }
    }

    [Fact]
    public async Task Two_stores_sharing_the_folder_never_leave_a_torn_file()
    {
        // The manual clocks never fire: the only writes are the explicit saves below.
        using var a = Open();
        using var b = Open();
        var stop = false;
        // Filled by the reader task alone and looked at after that task is awaited, so it needs no
        // lock.
        var readerFailures = new List<string>();
        var reader = Task.Run(() =>
        {
            while (!Volatile.Read(ref stop))
            {
                try
                {
                    // Reads without any coordination with the writers. Until the first save there
                    // is no file, which the first catch accepts; any other exception counts as a
                    // failure.
                    using var doc = JsonDocument.Parse(File.ReadAllBytes(FilePath));
                    var ints = doc.RootElement.GetProperty("int");
                    // Each writer sets its own two keys to the same value together; a torn or mixed file breaks that.
                    foreach (var w in new[] { "a", "b" })
                        if (ints.TryGetProperty(w + "1", out var one) && ints.GetProperty(w + "2").GetInt32() != one.GetInt32())
                            readerFailures.Add("mixed state");
                }
                catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { }
                catch (Exception e) { readerFailures.Add(e.GetType().Name + ": " + e.Message); }
            }
        });

        Parallel.For(0, 2, w =>
        {
            var store = w == 0 ? a : b;
            var name = w == 0 ? "a" : "b";
            for (var i = 0; i < 200; i++)
            {
                // Between these two calls the pair differs in memory, but no timer fires, so what
                // Save writes has equal values.
                store.SetInt(name + "1", i);
                store.SetInt(name + "2", i);
                Assert.True(store.Save());
            }
        });
        Volatile.Write(ref stop, true);
        await reader;

        Assert.Empty(readerFailures.Distinct());
        Assert.Empty(_warnings);
        Assert.Empty(Directory.GetFiles(_folder, "*.tmp"));
        using var last = Open();
        // Each store writes its own whole state, so the last save wins and the file holds one
        // writer's pair at 199, the final loop value. The other pair is missing and reads as -1,
        // hence the exclusive or.
        Assert.True((last.GetInt("a1", -1) == 199 && last.GetInt("a2", -1) == 199) ^ (last.GetInt("b1", -1) == 199 && last.GetInt("b2", -1) == 199));
    }
}

[Collection(nameof(EnvironmentCollection))]
public sealed class PreferencesFolderTests
{
    /// <summary>
    /// An absolute path is used as the base; an unset, empty or relative one falls back to .config
    /// in the home folder.
    /// </summary>
    [Theory]
    [InlineData("/tmp/cfg", "/tmp/cfg/tandrel")]
    [InlineData(null, "~/.config/tandrel")]
    [InlineData("", "~/.config/tandrel")]
    [InlineData("relative/dir", "~/.config/tandrel")]
    public void The_default_folder_follows_the_desktop_config_convention(string? xdg, string expected)
    {
        // The variable belongs to the whole process, so it is put back in the finally block even
        // when the assertion fails.
        var saved = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", xdg);
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            Assert.Equal(expected.Replace("~", home), PreferencesStore.DefaultFolder());
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", saved);
        }
    }
}

/// <summary>
/// Keeps tests that change environment variables from running beside other collections, which would
/// see the changed values.
/// </summary>
[CollectionDefinition(nameof(EnvironmentCollection), DisableParallelization = true)]
public sealed class EnvironmentCollection;

[Collection(SceneCollection.Name)] // the log is process-wide
public sealed class PreferencesLogTests
{
    [Fact]
    public void Without_a_warning_sink_a_damaged_file_is_reported_in_the_toolkit_log()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tandrel-prefs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            File.WriteAllText(Path.Combine(folder, PreferencesStore.FileName), "not json");
            // Capture starts before the store is opened, since the warning is raised within the
            // next line.
            using var log = Log.Capture();
            using (new PreferencesStore(folder)) { }
            Assert.Contains(log.Messages(LogLevel.Warning), m => m.StartsWith("[Preferences] ") && m.Contains("damaged"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
