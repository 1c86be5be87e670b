/*
 * Checks the way from choosing a picture to the icon showing it, along with the ways it can fail
 * or be cancelled. A typical test writes files into the pictures folder, builds the scene, opens
 * the chooser and clicks a tile or drops a file. Reading the picture goes on after the chooser has
 * closed, so tests pump frames until imagePicker.isPicking is false before they look at icon.value
 * and the messages. Where nothing should happen, they settle first, so that a late effect would
 * still be noticed.
 */
using SkiaSharp;
using Tandrel.App.Controls.Images;
using Tandrel.App.Layout;
using Tandrel.Toolkit;

namespace Tandrel.App.Tests.ImagePickers;

public sealed class IconPickerTests : SceneHost
{
    [Fact]
    public void Writing_none_hides_the_icon_and_writing_a_picture_after_that_shows_the_new_one()
    {
        BuildPictureScene();
        var first = Texture.Solid(8, 8, Color.White);
        var second = Texture.Solid(4, 6, new Color(200, 0, 0));
        // An icon without a value starts hidden.
        Assert.False(icon.iconObject!.activeSelf);

        icon.value = first;
        Assert.True(icon.iconObject.activeSelf);
        Assert.Same(first, icon.iconImage!.texture);

        icon.value = null;
        Assert.Null(icon.value);
        Assert.False(icon.iconObject.activeInHierarchy);
        // So the image's texture cannot tell whether an icon is set; only value can.
        Assert.Same(first, icon.iconImage.texture); // kept, hidden

        icon.value = second;
        Assert.True(icon.iconObject.activeInHierarchy);
        Assert.Same(second, icon.iconImage.texture);
    }

    [Fact]
    public void Choosing_a_picture_in_the_chooser_makes_it_the_icon_at_full_size()
    {
        Write("Fairway.png", Picture(300, 200, SKColors.ForestGreen));
        BuildPictureScene();
        // A tiny picture to start with, so the 300 x 200 below can only have come from the file.
        icon.value = Texture.Solid(2, 2, Color.White);

        OpenChooser();
        Assert.True(imagePicker.imageProcessingScreen!.activeSelf);
        ui.Click(Tile("Fairway.png"));
        // The chooser closes on the click itself, before the picture has been read.
        Assert.False(chooser.isOpen);
        Pump(() => !imagePicker.isPicking, "the picture");

        Assert.NotNull(icon.value);
        Assert.Equal((300, 200), (icon.value!.Width, icon.value.Height));
        var p = icon.value.Pixels;
        // Pixels holds four bytes for each pixel, red first. PNG loses nothing, so the colour must
        // match exactly.
        Assert.Equal((SKColors.ForestGreen.Red, SKColors.ForestGreen.Green, SKColors.ForestGreen.Blue), (p[0], p[1], p[2]));
        Assert.False(imagePicker.imageProcessingScreen.activeSelf);
        Assert.Empty(Messages());
    }

    /// <summary>
    /// Each row is a name, the bytes and part of the message. The first three are not recognised as
    /// pictures at all. The truncated one keeps its full 33 bytes of signature and header but loses
    /// picture data, so it counts as damaged. The scratched one is noise of 80 x 80 pixels, about
    /// 19 KB, and stays under the size limit, so it is the damage that gets reported.
    /// </summary>
    public static TheoryData<string, byte[], string> Unusable => new()
    {
        { "corrupt.jpg", [0xFF, 0xD8, 0xFF, 0xE0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12], "is not a picture that can be used" },
        { "notes.png", "these are my golf notes, not a picture"u8.ToArray(), "is not a picture that can be used" },
        { "empty.png", [], "is not a picture that can be used" },
        { "truncated.png", Picture(64, 64, SKColors.Red)[..60], "is damaged and cannot be used" },
        { "scratched.png", Scratched(Noise(80, 80)), "is damaged and cannot be used" },
        { "wide.png", Picture(1200, 10, SKColors.Blue), "too large: 1200 \u00D7 10 pixels (at most 1000 on a side)" },
        { "heavy.png", Noise(200, 200), "too large: files of at most 40 KB can be used" },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void A_file_that_cannot_be_used_gives_its_error_and_the_old_icon_stays(string name, byte[] bytes, string expected)
    {
        Write(name, bytes);
        // Low limits keep the test files small. 1200 pixels is over 1000, and noise of 200 x 200
        // pixels hardly compresses from its 120,000 bytes of colour, so it is well over 40,960.
        BuildPictureScene(s =>
        {
            s.MaxPixelsPerSide = 1000;
            s.MaxFileBytes = 40 * 1024;
        });
        var old = Texture.Solid(3, 3, Color.White);
        icon.value = old;

        OpenChooser();
        ui.Click(Tile(name));
        Pump(() => !imagePicker.isPicking, "the answer");
        // Gives a second message time to appear, which the Single below would catch.
        Settle();

        Assert.Same(old, icon.value);
        Assert.True(icon.iconObject!.activeSelf);
        var message = Assert.Single(Messages());
        Assert.Contains("\u201C" + name + "\u201D", message);
        Assert.Contains(expected, message);
        // The message may already be on show or still be queued, so both places are looked at.
        Assert.Equal(message, scene.messageBox.currentMessage ?? scene.messageBox.waiting.FirstOrDefault());
    }

    /// <summary>
    /// Opening a named pipe for reading normally blocks until something opens it for writing, which
    /// nothing does here. The picker has to turn it down without such a read, or the pump would
    /// never see the pick end.
    /// </summary>
    [SkippableFact]
    public void A_pipe_named_like_a_picture_is_refused_at_once_instead_of_keeping_the_pick_waiting()
    {
        Skip.If(OperatingSystem.IsWindows(), "named pipes in folders are a Unix matter");
        var path = Path.Combine(pictures, "pipe.png");
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]))
            mkfifo.WaitForExit();
        Assert.True(File.Exists(path));
        BuildPictureScene();
        var old = Texture.Solid(3, 3, Color.White);
        icon.value = old;

        OpenChooser();
        ui.Click(Tile("pipe.png"));
        Pump(() => !imagePicker.isPicking, "the answer");

        Assert.Same(old, icon.value);
        Assert.Contains("\u201Cpipe.png\u201D is not a picture that can be used.", Assert.Single(Messages()));
        // The thumbnails read the same folder, so the pipe must not hold them up either.
        Pump(() => chooser.thumbnailsPending == 0, "the thumbnails");
    }

    /// <summary>
    /// The last number is an index into corners: the stored corner that must end up at the top
    /// left. Orientation 3 is a half turn, so bottom right (2) moves there. 6 and 8 are quarter
    /// turns, which also swap the sides from 40 x 20 to 20 x 40.
    /// </summary>
    [Theory]
    [InlineData(1, 40, 20, 0)]
    [InlineData(6, 20, 40, 1)]   // taken turned right: shown upright, the top-left corner comes from the left column
    [InlineData(3, 40, 20, 2)]
    [InlineData(8, 20, 40, 3)]
    public void A_photo_is_turned_upright_as_its_camera_recorded(int orientation, int width, int height, int cornerFrom)
    {
        // a 40 x 20 picture whose four corners have their own colours
        SKColor[] corners = [SKColors.Red, SKColors.Lime, SKColors.Blue, SKColors.Yellow]; // top-left, bottom-left, bottom-right, top-right
        using var bitmap = new SKBitmap(40, 20);
        bitmap.Erase(SKColors.Gray);
        // Paints a block of 6 x 6 pixels in each corner, mirrored through 39 - x and 19 - y, big
        // enough for the pixel sampled below to lie well inside it.
        for (int y = 0; y < 6; y++)
            for (int x = 0; x < 6; x++)
            {
                bitmap.SetPixel(x, y, corners[0]);
                bitmap.SetPixel(x, 19 - y, corners[1]);
                bitmap.SetPixel(39 - x, 19 - y, corners[2]);
                bitmap.SetPixel(39 - x, y, corners[3]);
            }
        using var image = SKImage.FromBitmap(bitmap);
        using var jpeg = image.Encode(SKEncodedImageFormat.Jpeg, 95);
        Write("Turned.jpg", WithOrientation(jpeg.ToArray(), orientation));
        BuildPictureScene();

        OpenChooser();
        ui.Click(Tile("Turned.jpg"));
        Pump(() => !imagePicker.isPicking, "the picture");

        Assert.Equal((width, height), (icon.value!.Width, icon.value.Height));
        var p = icon.value.Pixels;
        var expected = corners[cornerFrom];
        // Samples the pixel at (2, 2): for a width of 20 that is (2 * 20 + 2) * 4 = byte 168. JPEG
        // shifts colours a little, hence the 40 either way.
        Assert.InRange(p[(2 * width + 2) * 4 + 0], expected.Red - 40, expected.Red + 40);
        Assert.InRange(p[(2 * width + 2) * 4 + 1], expected.Green - 40, expected.Green + 40);
        Assert.InRange(p[(2 * width + 2) * 4 + 2], expected.Blue - 40, expected.Blue + 40);
    }

    // A JPEG with an Exif segment holding only the orientation tag, placed right after the start marker.
    private static byte[] WithOrientation(byte[] jpeg, int orientation)
    {
        byte[] tiff =
        [
            (byte)'M', (byte)'M', 0, 42, 0, 0, 0, 8,        // big-endian header, first directory at 8
            0, 1,                                           // one entry
            0x01, 0x12, 0, 3, 0, 0, 0, 1, 0, (byte)orientation, 0, 0, // orientation, SHORT, 1 value
            0, 0, 0, 0,                                     // no next directory
        ];
        var exif = "Exif\0\0"u8.ToArray().Concat(tiff).ToArray();
        // The length field of a JPEG segment counts its own two bytes but not the marker: 6 for
        // the Exif name + 26 of tiff + 2 = 34, stored high byte first.
        int length = exif.Length + 2;
        var segment = new byte[] { 0xFF, 0xE1, (byte)(length >> 8), (byte)length }.Concat(exif);
        return jpeg.Take(2).Concat(segment).Concat(jpeg.Skip(2)).ToArray();
    }

    /// <summary>
    /// Both outcomes are tried, since a picture and an error each have to be dropped when the form
    /// is gone.
    /// </summary>
    [Theory]
    [InlineData("Fairway.png")]
    [InlineData("corrupt.jpg")]
    public void A_result_that_arrives_after_the_form_was_destroyed_is_ignored(string chosen)
    {
        Write("Fairway.png", Picture(40, 40, SKColors.Green));
        Write("corrupt.jpg", [1, 2, 3, 4, 5, 6, 7, 8]);
        BuildPictureScene();
        var old = Texture.Solid(3, 3, Color.White);
        icon.value = old;

        OpenChooser();
        UiObject.Destroy(icon.gameObject.parent); // the form closes while the chooser is up
        ui.Click(Tile(chosen));
        Pump(() => !imagePicker.isPicking, "the answer");
        Settle();

        Assert.Same(old, icon.value);
        Assert.Empty(Messages());
        // The busy screen belongs to the picker, not the form, so it must still come down.
        Assert.False(imagePicker.imageProcessingScreen!.activeSelf);
    }

    [Theory]
    [InlineData("close button")]
    [InlineData("escape")]
    public void Closing_the_chooser_without_a_choice_keeps_the_icon_and_says_nothing(string how)
    {
        Write("Fairway.png", Picture(40, 40, SKColors.Green));
        BuildPictureScene();
        var old = Texture.Solid(3, 3, Color.White);
        icon.value = old;

        OpenChooser();
        if (how == "escape") ui.KeyPress(Key.Escape);
        else ui.Click(chooser.target!.FindDeep("Close")!);
        // No pick was started, so there is no result to pump for; settling is enough.
        Settle();

        Assert.False(chooser.isOpen);
        Assert.False(imagePicker.isPicking);
        Assert.False(imagePicker.imageProcessingScreen!.activeSelf);
        Assert.Same(old, icon.value);
        Assert.Empty(Messages());
    }

    [Fact]
    public void A_picture_dropped_on_the_open_chooser_is_the_choice()
    {
        // A subfolder, so the file does not lie directly in the folder the tests pick from.
        var outside = Path.Combine(pictures, "elsewhere");
        Directory.CreateDirectory(outside);
        var dropped = Path.Combine(outside, "Dropped Shot.jpg");
        File.WriteAllBytes(dropped, Picture(64, 48, SKColors.Orange, SKEncodedImageFormat.Jpeg));
        BuildPictureScene();

        OpenChooser();
        ui.DropFiles(dropped);
        Assert.False(chooser.isOpen);
        Pump(() => !imagePicker.isPicking, "the dropped picture");

        Assert.Equal((64, 48), (icon.value!.Width, icon.value.Height));
    }

    [Fact]
    public void A_picture_dropped_on_the_icon_is_taken_and_one_dropped_elsewhere_is_not()
    {
        var file = Write("Dropped.png", Picture(50, 50, SKColors.Purple));
        BuildPictureScene();

        var away = layer.worldRect;
        // The mouse position decides who gets the drop, so it is set before each one. This point
        // is just inside the layer's corner, away from the icon.
        ui.SetMouse(away.X + 10, away.Y + 10);
        ui.DropFiles(file);
        // Without this, a pick that started late would go unseen and the checks below would pass
        // too early.
        Settle();
        Assert.Null(icon.value);
        Assert.False(imagePicker.isPicking);

        var centre = icon.gameObject.Find("Frame")!.worldRect.Center;
        ui.SetMouse(centre.X, centre.Y);
        ui.DropFiles(file);
        // the decoding may already be over by the end of the drop's frame, so wait for the icon, not the busy state
        Pump(() => icon.value != null && !imagePicker.isPicking, "the dropped picture");
        Assert.Equal((50, 50), (icon.value!.Width, icon.value.Height));
        Assert.False(chooser.isOpen);
    }

    [Fact]
    public void A_picture_dropped_where_a_dialog_covers_the_icon_is_not_taken()
    {
        var file = Write("Dropped.png", Picture(50, 50, SKColors.Purple));
        BuildPictureScene();
        // Taken before the dialog opens; the same point would be accepted if nothing covered it.
        var centre = icon.gameObject.Find("Frame")!.worldRect.Center;
        Tandrel.App.Controls.Pickers.DateAndTimePicker.PickDate(null, (_, _) => { });
        ui.RunFrame();
        Assert.True(Tandrel.App.Controls.Pickers.CalendarDialog.instance!.isOpen);

        ui.SetMouse(centre.X, centre.Y);
        ui.DropFiles(file);
        Settle();
        Assert.False(imagePicker.isPicking);
        Assert.Null(icon.value);

        // with the dialog gone, a drop on the icon's row beside the round picture is taken
        Tandrel.App.Controls.Pickers.CalendarDialog.instance!.Cancel();
        ui.RunFrame();
        var row = icon.gameObject.worldRect;
        var beside = new System.Numerics.Vector2(row.X + 12, icon.gameObject.parent!.worldRect.Center.Y);
        // Guards the test itself: the point is put together from the row's left edge and the
        // parent's centre, and must really lie in the row.
        Assert.True(row.Contains(beside));
        ui.SetMouse(beside.X, beside.Y);
        ui.DropFiles(file);
        Pump(() => !imagePicker.isPicking, "the dropped picture");
        Assert.Equal((50, 50), (icon.value!.Width, icon.value.Height));
    }

    [Fact]
    public void The_development_picker_answers_with_a_new_copy_of_the_shipped_picture_each_time()
    {
        BuildPictureScene(s => s.UseDevelopmentPicker = true);
        icon.IconPickerClicked();
        // Read without pumping, as this picker answers within the click.
        var first = icon.value;
        icon.IconPickerClicked();
        var second = icon.value;

        Assert.NotNull(first);
        Assert.NotNull(second);
        // Equal pixels in separate objects: changing or destroying one icon's texture cannot harm
        // the next.
        Assert.NotSame(first, second);
        Assert.Equal((256, 256), (first!.Width, first.Height));
        Assert.True(first.Pixels.SequenceEqual(second!.Pixels));
        Assert.False(chooser.isOpen);
        // it is a picture, not one flat colour
        Assert.NotEqual(first.Pixels[..4].ToArray(), first.Pixels.Slice(first.Pixels.Length - 4, 4).ToArray());
    }

    [Fact]
    public void Picking_without_a_picker_in_the_scene_answers_with_an_error_once()
    {
        BuildPictureScene();
        UiObject.Destroy(imagePicker.gameObject);
        // A list and not a single variable, so that a second answer would be noticed. The callback
        // has to run before PickImage returns, as no frame is run in between.
        var calls = new List<(string?, Texture?)>();
        ImagePicker.PickImage((e, t) => calls.Add((e, t)));
        var (error, texture) = Assert.Single(calls);
        Assert.Equal(ImagePicker.NoPickerText, error);
        Assert.Null(texture);
    }

    // a picture whose header is sound but whose picture data has a run of wrong bytes in the middle
    private static byte[] Scratched(byte[] bytes)
    {
        // Works on a copy, so the caller's bytes stay as they were.
        var copy = (byte[])bytes.Clone();
        // XOR with a value other than zero changes each of the 64 bytes for certain, whatever it
        // held. Starting at the middle keeps clear of the header, but the input must be at least
        // 127 bytes long or the loop runs past its end.
        for (int i = copy.Length / 2; i < copy.Length / 2 + 64; i++) copy[i] ^= 0x5A;
        return copy;
    }

    private static byte[] Noise(int width, int height)
    {
        // The fixed seed gives the same picture, and so about the same file size, on each run; the
        // size limits in Unusable depend on that.
        var random = new Random(7);
        using var bitmap = new SKBitmap(width, height);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                bitmap.SetPixel(x, y, new SKColor((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256)));
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}
