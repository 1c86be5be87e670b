/*
 * Draws its own sample photos, then steps the real window frame by frame through three states: the
 * form card, the open chooser and a subfolder. After each state settles a PNG is written, and
 * after the first two a few pixels are read back to prove that something was really drawn. The
 * photos must be on disk before the chooser opens, and they are deleted when the run ends, whether
 * it passed or failed.
 */
using SkiaSharp;
using Tandrel.App.Controls.Images;
using Tandrel.App.Controls.Phone;
using Tandrel.App.Layout;
using Tandrel.App.Records;
using Tandrel.App.Spine;
using Tandrel.App.Tests.Spine;
using Tandrel.Tests.Shared;
using Tandrel.Toolkit;
using Tandrel.Toolkit.Raylib;

namespace Tandrel.App.Tests.ImagePickers;

/// <summary>
/// Renders the picture chooser over a folder of sample photos, and a form card with the icon and phone controls,
/// in the real window, writing PNGs to the folder named by TANDREL_SCREENSHOTS. Runs only when that variable and
/// a display are set.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class ScreenshotTests
{
    [SkippableFact]
    public void Picture_chooser_and_form_controls_in_the_window()
    {
        // Skipping happens before anything is written, so a skipped run leaves no files behind.
        var folder = ScreenshotWindow.FolderOrSkip();
        // The unique part sits in the parent folder so that the folder offered to the chooser is
        // simply called Pictures. Clean-up therefore deletes the parent.
        var pictures = Path.Combine(Path.GetTempPath(), "tandrel-shots-" + Guid.NewGuid().ToString("N"), "Pictures");
        try
        {
            SamplePhotos(pictures);
            ScreenshotWindow.Run(folder, window => Render(window, pictures));
        }
        finally { Directory.Delete(Path.GetDirectoryName(pictures)!, true); }
    }

    private static void Render(ScreenshotWindow window, string pictures)
    {
        var runtime = window.runtime;
        var settings = new AppSettings();
        settings.ImagePicker.Folders.Add(pictures);
        var scene = AppScene.Build(runtime, settings);
        scene.app.OpenRegister();
        scene.accounts.registerView.placeholder?.SetActive(false);
        // the card stands alone on the page, not over the choice of golfer or club
        foreach (var child in scene.accounts.registerView.content.children.ToList()) child.SetActive(false);
        // The card is added after the existing children are hidden. Added earlier, it would be
        // hidden with them.
        var card = Kit.PinnedCard(scene.accounts.registerView.content, "Form", 16);
        ScenePieces.Text(card, "Heading", "Your profile", Theme.current.fontSizeTitle, bold: true);
        var icon = ImagePickerLayout.BuildIconPicker(card);
        ScenePieces.Text(card, "PhoneCaption", "Phone", Theme.current.fontSizeCaption, bold: true, color: Theme.current.textSecondary);
        var phone = PhonePickerLayout.BuildPhonePicker(card);
        phone.countryCode = CountryCode.DefaultCode;
        phone.number = "21 555 0147";
        // Nothing advances the scene except these calls. The short sleep gives worker threads time
        // to finish listings and thumbnails between frames.
        void Frames(int n)
        {
            for (int i = 0; i < n; i++) { runtime.RunFrame(); Thread.Sleep(2); }
        }

        icon.value = EditorImagePicker.DummyTexture();
        // A new value shows only after layout and drawing, so some frames run before the shot and
        // the pixel check.
        Frames(5);
        window.Shot("form-icon-and-phone.png");
        var frame = icon.gameObject.Find("Frame")!.worldRect;
        var middle = window.At(frame.Center.X, frame.Center.Y);
        Assert.NotEqual(Color.White, middle); // the picture, not the white card

        var chooser = PictureChooser.instance!;
        icon.IconPickerClicked();
        // Waits for the listing and the thumbnails together, but for no more than 600 frames,
        // about 1.2 seconds of sleep plus drawing time, so a stuck load cannot hang the run.
        for (int i = 0; i < 600 && (chooser.listing || chooser.thumbnailsPending > 0); i++) Frames(1);
        Frames(5);
        window.Shot("picture-chooser.png");
        var header = chooser.target!.FindDeep("Header")!.worldRect;
        Assert.Equal(Theme.current.primary, window.At(header.X + 80, header.Y + 6));
        var tile = chooser.gridParent!.FindDeep("Ninth green.jpg")!.FindDeep("Thumb")!.worldRect;
        // The colour is compared loosely because scaling and JPEG shift the exact values. Both the
        // sky and the grass of this photo have more green than red.
        var px = window.At(tile.Center.X, tile.Center.Y);
        Assert.True(px.G > px.R, $"the thumbnail of a green should be green, not {px}");

        chooser.Navigate(Path.Combine(pictures, "Club Open 2024"));
        for (int i = 0; i < 600 && (chooser.listing || chooser.thumbnailsPending > 0); i++) Frames(1);
        Frames(5);
        window.Shot("picture-chooser-folder.png");
        chooser.Cancel();
    }

    // Photo-like pictures: a sky, hills, a sun or a flag, in a few moods.
    private static void SamplePhotos(string folder)
    {
        // Creating a subfolder also creates the pictures folder above it. Photo does not create
        // folders, so this has to come first. The other two stay empty and serve only as folder
        // tiles.
        Directory.CreateDirectory(Path.Combine(folder, "Club Open 2024"));
        Directory.CreateDirectory(Path.Combine(folder, "Golf trips"));
        Directory.CreateDirectory(Path.Combine(folder, "Screenshots"));
        var moods = new (string Name, SKColor SkyTop, SKColor SkyBottom, SKColor Grass, bool Flag)[]
        {
            ("Ninth green.jpg", new(92, 160, 220), new(200, 230, 246), new(44, 140, 70), true),
            ("Sunset at Muriwai.jpg", new(250, 120, 80), new(255, 210, 140), new(50, 90, 60), false),
            ("Morning fog.jpg", new(190, 200, 205), new(235, 238, 240), new(110, 150, 120), true),
            ("Dunes.jpg", new(120, 180, 230), new(220, 236, 250), new(200, 180, 120), false),
            ("Winter round.jpg", new(150, 170, 200), new(220, 228, 236), new(90, 130, 100), true),
            ("Clubhouse.jpg", new(70, 120, 200), new(170, 210, 240), new(60, 120, 60), false),
            ("Evening practice.jpg", new(60, 60, 120), new(240, 150, 110), new(30, 70, 45), true),
        };
        // Seeds run from 1 to 7 here and from 11 to 13 below, so no two photos share a sun
        // position and hill line.
        int seed = 1;
        foreach (var m in moods) Photo(Path.Combine(folder, m.Name), m.SkyTop, m.SkyBottom, m.Grass, m.Flag, seed++);
        Photo(Path.Combine(folder, "Club Open 2024", "Prize giving.jpg"), new(90, 150, 220), new(210, 230, 250), new(50, 140, 80), false, 11);
        Photo(Path.Combine(folder, "Club Open 2024", "First tee.jpg"), new(110, 170, 230), new(225, 240, 250), new(60, 150, 70), true, 12);
        Photo(Path.Combine(folder, "Club Open 2024", "Leaderboard.jpg"), new(230, 140, 90), new(250, 220, 170), new(40, 100, 60), true, 13);
    }

    /// <summary>
    /// Paints from back to front: sky, sun, three hills, then the flag. The random numbers are
    /// drawn in a fixed order, with the sun's x, y and radius before the flag's x, so an extra draw
    /// in between would move the flag in every flagged photo.
    /// </summary>
    private static void Photo(string path, SKColor top, SKColor bottom, SKColor grass, bool flag, int seed)
    {
        const int w = 960, h = 720;
        var random = new Random(seed);
        using var surface = SKSurface.Create(new SKImageInfo(w, h));
        var c = surface.Canvas;
        // The gradient ends at 60% of the height, y = 432, and Clamp carries the bottom colour on
        // below that.
        using (var sky = new SKPaint { Shader = SKShader.CreateLinearGradient(new(0, 0), new(0, h * 0.6f), [top, bottom], SKShaderTileMode.Clamp) })
            c.DrawRect(0, 0, w, h, sky);
        using (var sun = new SKPaint { Color = new SKColor(255, 240, 200, 220), IsAntialias = true })
            c.DrawCircle(random.Next(120, w - 120), random.Next(80, 220), random.Next(40, 80), sun);
        for (int layer = 0; layer < 3; layer++)
        {
            // Canvas y grows downwards, so each layer starts lower and covers part of the one
            // before: 396, 482.4 and 568.8. The waves flatten from 30 to 22 to 14.
            float baseY = h * (0.55f + layer * 0.12f);
            using var hill = new SKPath();
            hill.MoveTo(0, h);
            hill.LineTo(0, baseY);
            for (int x = 0; x <= w; x += 40)
                hill.LineTo(x, baseY + (float)Math.Sin(x / (120.0 + layer * 40) + seed) * (30 - layer * 8));
            hill.LineTo(w, h);
            hill.Close();
            // Shades are 0.8, 0.92 and 1.04. The last one brightens, so a grass channel must not
            // exceed 246 or the cast to byte would overflow; the highest used, 200, becomes 208.
            float shade = 0.8f + layer * 0.12f;
            using var paint = new SKPaint { Color = new SKColor((byte)(grass.Red * shade), (byte)(grass.Green * shade), (byte)(grass.Blue * shade)), IsAntialias = true };
            c.DrawPath(hill, paint);
        }
        if (flag)
        {
            // The pole runs from y = 576 up to 316. With x below 700 the cloth, 110 to the right
            // at its tip, stays well inside the 960-wide picture.
            float x = random.Next(300, 700), y = h * 0.8f;
            using var pole = new SKPaint { Color = SKColors.White, StrokeWidth = 8, IsAntialias = true };
            c.DrawLine(x, y, x, y - 260, pole);
            using var cloth = new SKPaint { Color = new SKColor(220, 50, 45), IsAntialias = true };
            using var tri = new SKPath();
            tri.MoveTo(x + 4, y - 260);
            tri.LineTo(x + 110, y - 225);
            tri.LineTo(x + 4, y - 190);
            tri.Close();
            c.DrawPath(tri, cloth);
            using var hole = new SKPaint { Color = new SKColor(20, 30, 25), IsAntialias = true };
            // Drawn last, so that the dark hole covers the foot of the pole.
            c.DrawOval(x, y + 4, 34, 10, hole);
        }
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Jpeg, 88);
        File.WriteAllBytes(path, data.ToArray());
    }
}
