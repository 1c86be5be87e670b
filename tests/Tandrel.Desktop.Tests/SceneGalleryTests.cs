/*
 * Runs the scene gallery on a headless backend, so no display is needed. One test starts it at
 * each entry in turn and checks the gallery bar, the routing and the log; the other drives a
 * single gallery with keys and its list. Input is queued or set first and its effect read after
 * RunFrame.
 */
using Tandrel.App;
using Tandrel.App.Spine;
using Tandrel.Desktop.Gallery;
using Tandrel.Toolkit;

namespace Tandrel.Desktop.Tests;

/// <summary>
/// Theme.current and TandrelController.currentlyOpen are static, so the class joins the collection
/// that does not run in parallel.
/// </summary>
[Collection(EnvironmentCollection.Name)]
public sealed class SceneGalleryTests
{
    /// <summary>
    /// Taken from the entry list itself, so an added entry gets its own test case without a change
    /// here.
    /// </summary>
    public static TheoryData<int> EntryIndexes => new(Enumerable.Range(0, SceneGallery.Entries.Count));

    [Theory]
    [MemberData(nameof(EntryIndexes))]
    public void Every_screen_comes_up_with_its_sample_data_and_the_bar(int index)
    {
        var backend = new HeadlessBackend();
        using var log = Log.Capture();
        using var gallery = new SceneGallery(backend, new AppSettings(), index);
        for (int i = 0; i < 5; i++) gallery.RunFrame();

        Assert.Equal(index, gallery.entry);
        Assert.NotNull(gallery.runtime.root[SceneGallery.Layer].FindDeep("GalleryBar"));
        // the scene routed somewhere and shows something over the safe area
        Assert.NotNull(TandrelController.currentlyOpen);
        // the gallery has no server: screens may say they cannot load, but nothing throws
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains("Exception", StringComparison.Ordinal) || l.Message.Contains("   at ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_keys_and_the_lists_pick_screens_and_theme_values_and_each_pick_builds_afresh()
    {
        var backend = new HeadlessBackend();
        using var gallery = new SceneGallery(backend, new AppSettings());
        var first = gallery.scene;

        backend.QueueKey(Key.F3);
        gallery.RunFrame();
        Assert.Equal(1, gallery.entry);
        Assert.NotSame(first, gallery.scene);

        // One key per frame: from entry 1 the first F2 goes to 0 and the second wraps to the last.
        backend.QueueKey(Key.F2);
        gallery.RunFrame();
        backend.QueueKey(Key.F2);
        gallery.RunFrame();
        Assert.Equal(SceneGallery.Entries.Count - 1, gallery.entry);   // wraps round

        var primary = Theme.current.primary;
        backend.QueueKey(Key.F4);
        gallery.RunFrame();
        Assert.Equal(1, gallery.theme);
        Assert.NotEqual(primary, Theme.current.primary);

        // Fetched after the key presses, because each pick builds a new scene and an earlier
        // reference could belong to a discarded one.
        var list = gallery.runtime.root[SceneGallery.Layer].FindDeep("Screens")!.GetComponent<Dropdown>()!;
        Assert.Equal(SceneGallery.Entries[gallery.entry].name, list.selectedText);
        list.value = 3;
        gallery.RunFrame();
        // Picking another screen keeps the theme chosen before.
        Assert.Equal((3, 1), (gallery.entry, gallery.theme));
    }
}
