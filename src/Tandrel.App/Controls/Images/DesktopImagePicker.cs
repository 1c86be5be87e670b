using Tandrel.App.ServerAccess;
using Tandrel.Toolkit;

namespace Tandrel.App.Controls.Images;

/// <summary>
/// The desktop's stand-in for the phone's gallery: opens the <see cref="PictureChooser"/> for one picture and
/// loads the chosen file at full size on a worker thread, checked against the size limits.
/// </summary>
public sealed class DesktopImagePicker : IImagePicker
{
    public const string NoChooserText = "Pictures cannot be chosen here.";

    private readonly PictureChooser? chooser;
    private readonly ImagePickerSettings settings;

    public DesktopImagePicker(PictureChooser? chooser, ImagePickerSettings settings)
    {
        this.chooser = chooser;
        this.settings = settings;
    }

    public void OpenImagePicker(Texture2DHandler callback)
    {
        var view = chooser;
        if (view == null || view.destroyed)
        {
            callback(NoChooserText, null);
            return;
        }
        view.Open(path =>
        {
            if (path == null) callback(null, null);
            else LoadFile(path, callback);
        });
    }

    /// <summary>Loads a picture file (a chosen or dropped one) and answers in a later frame.</summary>
    public async void LoadFile(string path, Texture2DHandler callback)
    {
        (string? Error, Texture? Picture) result;
        try { result = await PictureFiles.LoadAsync(path, settings); }
        catch (Exception e)
        {
            Log.Exception(e, "[ImagePicker] Loading a picture failed");
            result = ($"\u201C{Path.GetFileName(path)}\u201D could not be read.", null);
        }
        callback(result.Error, result.Picture);
    }
}
