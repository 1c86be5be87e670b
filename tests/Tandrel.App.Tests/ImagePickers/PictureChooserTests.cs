/*
 * Drives the picture chooser through a headless scene, with real picture files in a temporary
 * folder behind it. Tests fill that folder first, then build the scene, open the chooser from the
 * icon and act through taps, keys or Navigate. Listings and thumbnails arrive over later frames,
 * so a test pumps frames until chooser.listing is false or thumbnailsPending is 0 before it looks
 * at entries, tiles or textures. The results are read from the chooser's own state and from the
 * tile objects in its grid.
 */
using SkiaSharp;
using Tandrel.App.Controls.Images;
using Tandrel.Toolkit;

namespace Tandrel.App.Tests.ImagePickers;

public sealed class PictureChooserTests : SceneHost
{
    /// <summary>
    /// By plain name order Apple.jpg would come before Archive, so the expected list also proves
    /// that folders are grouped ahead of pictures. Archive holds nothing and is still listed, and
    /// the upper-case .PNG counts as a picture.
    /// </summary>
    [Fact]
    public void A_folder_shows_its_folders_then_its_pictures_by_name_without_hidden_or_other_files()
    {
        Write("zebra.PNG", Picture(20, 20, SKColors.Black));
        Write("Apple.jpg", Picture(20, 20, SKColors.Red, SKEncodedImageFormat.Jpeg));
        Write("notes.txt", "not shown"u8.ToArray());
        Write(".hidden.png", Picture(20, 20, SKColors.Red));
        Write("Holiday/beach.webp", Picture(20, 20, SKColors.Yellow, SKEncodedImageFormat.Webp));
        Directory.CreateDirectory(Path.Combine(pictures, ".cache"));
        Directory.CreateDirectory(Path.Combine(pictures, "Archive"));
        BuildPictureScene();

        OpenChooser();

        Assert.Equal(["Archive", "Holiday", "Apple.jpg", "zebra.PNG"], chooser.entries.Select(e => e.Name));
        Assert.Equal([true, true, false, false], chooser.entries.Select(e => e.IsFolder));
        Assert.True(Tile("Archive").FindDeep("Folder")!.activeSelf);
        Assert.False(Tile("Apple.jpg").FindDeep("Folder")!.activeSelf);
        // The chooser was given a single folder to offer, and the label of that place is the
        // folder's last path segment.
        Assert.Equal(Path.GetFileName(pictures), chooser.places.Single().Label);
    }

    [Fact]
    public void Folders_open_with_a_tap_and_the_up_button_and_backspace_go_back_out()
    {
        Write("Holiday/Fiji/reef.png", Picture(20, 20, SKColors.Blue));
        BuildPictureScene();
        OpenChooser();

        ui.Click(Tile("Holiday"));
        // The tap only starts the listing. Reading entries before it ends would not test the new
        // folder.
        Pump(() => !chooser.listing);
        Assert.Equal(Path.Combine(pictures, "Holiday"), chooser.currentFolder);
        Assert.Equal(["Fiji"], chooser.entries.Select(e => e.Name));

        ui.Click(Tile("Fiji"));
        Pump(() => !chooser.listing);
        Assert.Equal(["reef.png"], chooser.entries.Select(e => e.Name));
        // The path text starts at the place's label, not at the root of the disk, and adds one
        // segment for each folder entered.
        Assert.Equal(Path.GetFileName(pictures) + " \u203A Holiday \u203A Fiji", chooser.pathLabel!.text);

        ui.Click(chooser.upObject!);
        Pump(() => !chooser.listing);
        Assert.Equal(Path.Combine(pictures, "Holiday"), chooser.currentFolder);

        ui.KeyPress(Key.Backspace);
        Pump(() => !chooser.listing);
        Assert.Equal(pictures, chooser.currentFolder);

        // the place chip brings the user back from anywhere
        ui.Click(Tile("Holiday"));
        Pump(() => !chooser.listing);
        ui.Click(chooser.placesParent!.GetChild(0));
        Pump(() => !chooser.listing);
        Assert.Equal(pictures, chooser.currentFolder);
    }

    [Fact]
    public void Thumbnails_are_small_squares_made_away_from_the_interface_thread_and_kept_for_the_next_visit()
    {
        Write("wide.png", Picture(900, 300, SKColors.SeaGreen));
        Write("tall.jpg", Picture(120, 600, SKColors.SkyBlue, SKEncodedImageFormat.Jpeg));
        Write("tiny.png", Picture(12, 12, SKColors.Gold));
        // The name passes the listing because of its extension, but these seven bytes are no
        // complete picture, so decoding fails and the tile has to show its Broken mark with no
        // texture.
        Write("broken.png", [0x89, 0x50, 0x4E, 0x47, 1, 2, 3]);
        BuildPictureScene(s => s.ThumbnailPixels = 96);
        OpenChooser();

        Pump(() => chooser.thumbnailsPending == 0, "the thumbnails");

        Texture Thumb(string name) => Tile(name).FindDeep("Thumb")!.GetComponent<Image>()!.texture!;
        // Neither source is square, yet both come out as 96 by 96. The 12 by 12 picture is below
        // the limit and keeps its size.
        Assert.Equal((96, 96), (Thumb("wide.png").Width, Thumb("wide.png").Height));
        Assert.Equal((96, 96), (Thumb("tall.jpg").Width, Thumb("tall.jpg").Height));
        Assert.Equal((12, 12), (Thumb("tiny.png").Width, Thumb("tiny.png").Height)); // never blown up
        var px = Thumb("wide.png").Pixels;
        // Pixels holds four bytes for each pixel, row after row. Row 48, column 48 of a 96-wide
        // picture is pixel 4656, so its red byte is at 18624, followed by green, blue and alpha.
        int middle = (48 * 96 + 48) * 4;
        Assert.Equal((SKColors.SeaGreen.Red, SKColors.SeaGreen.Green, SKColors.SeaGreen.Blue, (byte)255), (px[middle], px[middle + 1], px[middle + 2], px[middle + 3]));
        Assert.Equal(0, px[3]); // the rounded corner is clear
        Assert.Null(Tile("broken.png").FindDeep("Thumb")!.GetComponent<Image>()!.texture);
        Assert.True(Tile("broken.png").FindDeep("Broken")!.activeSelf);
        Assert.False(Tile("wide.png").FindDeep("Placeholder")!.activeSelf);

        var first = Thumb("wide.png");
        ui.KeyPress(Key.Escape);
        OpenChooser();
        // The same texture object, not just an equal one: closing and reopening the chooser must
        // not decode an unchanged file again.
        Assert.Same(first, Thumb("wide.png"));

        // a changed file gets a new thumbnail
        ui.KeyPress(Key.Escape);
        var path = Write("wide.png", Picture(300, 300, SKColors.Crimson));
        // The time is pushed a minute ahead so that it surely differs from the first write, even
        // when both writes fall within one tick of a coarse file clock.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(1));
        OpenChooser();
        Pump(() => chooser.thumbnailsPending == 0, "the new thumbnail");
        Assert.NotSame(first, Thumb("wide.png"));
        // Red alone tells the two pictures apart: 220 for crimson against 46 for the old sea
        // green.
        Assert.Equal(SKColors.Crimson.Red, Thumb("wide.png").Pixels[(48 * 96 + 48) * 4]);
    }

    [Fact]
    public void The_grid_takes_as_many_columns_as_the_window_width_allows()
    {
        // Two digits keep name order and number order alike, so shot01.png is the first tile and
        // shot10.png does not sort before shot2.
        for (int i = 1; i <= 12; i++) Write($"shot{i:00}.png", Picture(10, 10, SKColors.Gray));
        BuildPictureScene();
        OpenChooser();
        ui.RunFrame();
        int RowsNow() => chooser.gridParent!.children.Count(c => c.name.StartsWith("Row ", StringComparison.Ordinal));
        // Twelve tiles at three to a row fill exactly four rows. In the wider window below, seven
        // to a row gives 7 + 5, hence two.
        Assert.Equal(4, RowsNow()); // three to a row in a phone-wide window

        ui.SetScreen(900, 860);
        // The new screen size takes effect through layout, so frames have to run before the rows
        // are counted again.
        ui.RunFrames(3);
        Assert.Equal(2, RowsNow()); // seven to a row
        var first = Tile("shot01.png").worldRect;
        Assert.True(first.Width >= chooser.minTileSize, $"tiles stay at least {chooser.minTileSize} wide: {first.Width}");
        Assert.Equal(12, chooser.shownEntries.Count());
    }

    /// <summary>
    /// A tile cannot be wider than the 420-wide window, so even at scale 2 it needs at most 840
    /// pixels and the limit of 1000 never applies. The limit of 150 applies at scale 2 once a tile
    /// is wider than 75. The source is 1200 pixels on its short side, so the rule against enlarging
    /// small pictures plays no part.
    /// </summary>
    [Theory]
    [InlineData(1f, 1000)]
    [InlineData(2f, 1000)]
    [InlineData(2f, 150)]
    public void Thumbnails_are_as_sharp_as_the_tile_on_the_screen_up_to_the_setting(float dpiScale, int limit)
    {
        Write("big.jpg", Picture(1600, 1200, SKColors.Teal, SKEncodedImageFormat.Jpeg));
        BuildPictureScene(s => s.ThumbnailPixels = limit);
        // The scale is set before the chooser opens, so the thumbnail is requested for the screen
        // on which it is measured.
        ui.SetScreen(420, 860, dpiScale: dpiScale);
        ui.RunFrame();
        OpenChooser();
        Pump(() => chooser.thumbnailsPending == 0, "the thumbnail");

        var thumb = Tile("big.jpg").FindDeep("Thumb")!;
        int expected = Math.Min(limit, (int)MathF.Ceiling(thumb.worldRect.Width * dpiScale));
        Assert.Equal(expected, thumb.GetComponent<Image>()!.texture!.Width);
    }

    [Fact]
    public void A_long_folder_shows_a_page_of_tiles_and_the_rest_on_request()
    {
        for (int i = 1; i <= 5; i++) Write($"shot{i}.png", Picture(10, 10, SKColors.Gray));
        BuildPictureScene(s => s.EntriesPerPage = 2);
        OpenChooser();

        Assert.Equal(["shot1.png", "shot2.png"], chooser.shownEntries.Select(e => e.Name));
        // Tiles have no child called Label, so this search finds the button for the next page. Its
        // parent is the object that takes the click.
        var more = chooser.gridParent!.FindDeep("Label")!;
        // Three pictures are still hidden, but the button offers one page: the smaller of the page
        // size 2 and the 3 left.
        Assert.Equal("Show 2 more", more.GetComponent<Label>()!.text);

        ui.Click(more.parent!);
        ui.RunFrame();
        Assert.Equal(4, chooser.shownEntries.Count());
        // The label is searched for again after the grid has changed. This click reveals the one
        // remaining picture, and with nothing left to show the button disappears.
        ui.Click(chooser.gridParent!.FindDeep("Label")!.parent!);
        ui.RunFrame();
        Assert.Equal(5, chooser.shownEntries.Count());
        Assert.Null(chooser.gridParent!.FindDeep("Label"));
    }

    [Fact]
    public void The_keyboard_takes_the_chooser_from_the_icon_walks_the_grid_opens_folders_and_chooses()
    {
        Write("Holiday/Fiji/reef.png", Picture(20, 20, SKColors.Blue));
        // With the folder in front there are seven entries. At three to a row they lie as Holiday
        // p1 p2, p3 p4 p5, p6, which gives p1 a neighbour below it.
        foreach (var n in new[] { "p1", "p2", "p3", "p4", "p5", "p6" })
            Write(n + ".png", Picture(30, 20, SKColors.Green));
        BuildPictureScene();
        var frame = icon.gameObject.Find("Frame")!.GetComponent<Button>()!;
        // Focus is marked as coming from the keyboard, and the chooser must keep that mark when it
        // moves the focus to its first tile.
        FocusManager.Select(frame, fromKeyboard: true);

        ui.KeyPress(Key.Enter);
        Assert.True(chooser.isOpen);
        Pump(() => !chooser.listing, "the folder list");
        // the keys now belong to the chooser, not to the icon below it
        Assert.Same(Tile("Holiday"), FocusManager.selectedObject);
        Assert.True(FocusManager.focusFromKeyboard);
        ui.KeyPress(Key.Enter);
        Pump(() => !chooser.listing, "the folder list");
        Assert.Equal(Path.Combine(pictures, "Holiday"), chooser.currentFolder);
        Assert.Same(Tile("Fiji"), FocusManager.selectedObject);

        ui.KeyPress(Key.Backspace);
        Pump(() => !chooser.listing, "the folder list");
        Assert.Equal(pictures, chooser.currentFolder);
        Assert.Same(Tile("Holiday"), FocusManager.selectedObject); // back on the folder the user came from

        ui.KeyPress(Key.Right);
        Assert.Same(Tile("p1.png"), FocusManager.selectedObject);
        ui.KeyPress(Key.Down);
        var below = FocusManager.selectedObject!;
        Assert.NotSame(Tile("p1.png"), below);
        // The tile below is checked by position and not by name, so the test does not depend on
        // the column count. World y grows upwards: the lower tile's top edge, YMax, must not pass
        // the upper tile's bottom edge, Y.
        Assert.Equal(Tile("p1.png").worldRect.X, below.worldRect.X, 0.5f);
        Assert.True(below.worldRect.YMax <= Tile("p1.png").worldRect.Y);
        ui.KeyPress(Key.Up);
        Assert.Same(Tile("p1.png"), FocusManager.selectedObject);
        ui.KeyPress(Key.Up); // nothing above the first row
        Assert.Same(Tile("p1.png"), FocusManager.selectedObject);

        ui.KeyPress(Key.Enter);
        Assert.False(chooser.isOpen);
        // The chooser closes at once, while the picture is still being loaded. The icon has its
        // value only when isPicking turns false.
        Pump(() => !imagePicker.isPicking, "the picture");
        Assert.Equal("p1.png", icon.value?.Name);
        Assert.Same(frame, FocusManager.selected);
    }

    [Fact]
    public void An_empty_folder_and_a_vanished_folder_say_so()
    {
        Directory.CreateDirectory(Path.Combine(pictures, "Empty"));
        BuildPictureScene();
        OpenChooser();
        ui.Click(Tile("Empty"));
        Pump(() => !chooser.listing);
        Assert.True(chooser.emptyObject!.activeSelf);
        Assert.Equal(PictureChooser.EmptyFolderText, chooser.emptyLabel!.text);

        Directory.Delete(Path.Combine(pictures, "Empty"));
        // Navigate is called directly because no tile leads to a deleted folder. It must end in a
        // message and an empty list, not in an exception.
        chooser.Navigate(Path.Combine(pictures, "Empty"));
        Pump(() => !chooser.listing);
        Assert.Equal("This folder no longer exists.", chooser.emptyLabel.text);
        Assert.Empty(chooser.entries);
    }

    /// <summary>
    /// The platform attribute lets the analyzer accept the Unix file mode calls. The skip
    /// conditions in the body decide whether the test runs.
    /// </summary>
    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_folder_that_may_not_be_read_says_so_instead_of_passing_for_an_empty_one()
    {
        Skip.If(OperatingSystem.IsWindows(), "folder modes are a Unix matter");
        Skip.If(Environment.IsPrivilegedProcess, "the superuser may read every folder");
        Write("Private/secret.png", Picture(10, 10, SKColors.Gray));
        var locked = Path.Combine(pictures, "Private");
        File.SetUnixFileMode(locked, UnixFileMode.None);
        try
        {
            BuildPictureScene();
            OpenChooser();
            ui.Click(Tile("Private"));
            Pump(() => !chooser.listing);

            // The reason is kept in folderError as well as shown in the label, so a refused folder
            // can be told from one that is really empty.
            Assert.Equal("You may not open this folder.", chooser.folderError);
            Assert.True(chooser.emptyObject!.activeSelf);
            Assert.Equal("You may not open this folder.", chooser.emptyLabel!.text);
        }
        finally
        {
            // Without these rights the folder could not be listed, and deleting the temporary tree
            // after the test would fail.
            File.SetUnixFileMode(locked, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    /// <summary>
    /// Both calls are made with no frame between them, so A's listing is already out of date when
    /// it arrives. Accepting it would put one.png in the grid under B's path.
    /// </summary>
    [Fact]
    public void A_folder_answer_that_comes_after_the_user_moved_on_is_dropped()
    {
        Write("A/one.png", Picture(10, 10, SKColors.Gray));
        Write("B/two.png", Picture(10, 10, SKColors.Gray));
        BuildPictureScene();
        OpenChooser();

        chooser.Navigate(Path.Combine(pictures, "A"));
        chooser.Navigate(Path.Combine(pictures, "B")); // before A's listing came back
        Pump(() => !chooser.listing);
        // The pump stops as soon as B is listed. The extra frames give a late answer for A the
        // chance to do its damage before the checks.
        Settle();

        Assert.Equal(Path.Combine(pictures, "B"), chooser.currentFolder);
        Assert.Equal(["two.png"], chooser.entries.Select(e => e.Name));
    }
}
