using SkiaSharp;
using Tandrel.App.Controls.Images;
using Tandrel.App.Layout;
using Tandrel.App.Spine;
using Tandrel.App.Tests.Spine;
using Tandrel.Tests.Shared;
using Tandrel.Toolkit;

namespace Tandrel.App.Tests.ImagePickers;

/// <summary>
/// The app's scene with the picture chooser offering one temporary folder of real picture files, and an icon
/// picker on a card of the controllers layer, as a form has it.
/// </summary>
public abstract class PictureScene : HeadlessTest
{
    protected readonly string pictures = Path.Combine(Path.GetTempPath(), "tandrel-pictures-" + Guid.NewGuid().ToString("N"));
    protected AppScene scene = null!;
    protected IconPicker icon = null!;
    protected PictureChooser chooser = null!;
    protected ImagePicker picker = null!;

    protected PictureScene()
    {
        Directory.CreateDirectory(pictures);
    }

    /// <summary>Builds the scene; call after the folder is filled.</summary>
    protected void Build(Action<ImagePickerSettings>? configure = null)
    {
        var settings = new AppSettings();
        settings.ImagePicker.Folders.Add(pictures);
        configure?.Invoke(settings.ImagePicker);
        scene = BuildScene(settings);
        picker = scene.controls.imagePicker;
        chooser = PictureChooser.instance!;
        var card = Kit.PinnedCard(layer, "Form", 80);
        icon = ImagePickerLayout.BuildIconPicker(card);
        ui.RunFrame();
    }

    protected string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(pictures, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    protected static byte[] Picture(int width, int height, SKColor color, SKEncodedImageFormat format = SKEncodedImageFormat.Png)
    {
        using var bitmap = new SKBitmap(width, height);
        bitmap.Erase(color);
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(format, 90);
        return data.ToArray();
    }

    /// <summary>Runs frames (letting worker threads finish) until the condition holds.</summary>
    protected void Pump(Func<bool> done, string what = "the pictures") => FramePump.Until(ui, done, 3000, what, sleepMs: 1);

    /// <summary>A few more frames so a late or second answer would show.</summary>
    protected void Settle(int frames = 20) => FramePump.Settle(ui, frames);

    /// <summary>Taps the icon and waits for the chooser's folder list.</summary>
    protected void OpenChooser()
    {
        ui.Click(icon.gameObject.Find("Frame")!);
        Assert.True(chooser.isOpen);
        Pump(() => !chooser.listing, "the folder list");
    }

    protected UiObject Tile(string name) =>
        chooser.gridParent!.FindDeep(name) ?? throw new Xunit.Sdk.XunitException("No tile " + name);

    /// <summary>Texts the message box was given.</summary>
    protected List<string> Messages() =>
        log.Messages(LogLevel.Info).Where(m => m.StartsWith("[Message] ", StringComparison.Ordinal)).Select(m => m["[Message] ".Length..]).ToList();

    public override void Dispose()
    {
        base.Dispose();
        try { Directory.Delete(pictures, true); } catch (IOException) { }
    }
}
